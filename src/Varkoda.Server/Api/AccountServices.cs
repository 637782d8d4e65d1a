using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;

namespace Varkoda.Server.Api;

/// <summary>
/// The singletons every account request asks for, found through its endpoint's metadata: taken from the request's
/// services instead, they would give every request a service scope of its own to make and dispose.
/// </summary>
internal sealed class AccountServices(IServiceProvider services)
{
    private SessionService? _sessions;
    private MaintenanceState? _maintenance;
    private FormOptions? _form;
    private VarkodaOptions? _options;

    // Resolved on first use; two requests racing resolve the same singleton.
    public SessionService Sessions => _sessions ??= services.GetRequiredService<SessionService>();

    public MaintenanceState Maintenance => _maintenance ??= services.GetRequiredService<MaintenanceState>();

    public FormOptions FormLimits => _form ??= services.GetRequiredService<IOptions<FormOptions>>().Value;

    public VarkodaOptions Options => _options ??= services.GetRequiredService<IOptions<VarkodaOptions>>().Value;

    /// <summary>The account service's own, or (an endpoint outside it) the request's services'.</summary>
    public static AccountServices Of(HttpContext ctx) =>
        ctx.GetEndpoint()?.Metadata.GetMetadata<AccountServices>() ?? new AccountServices(ctx.RequestServices);
}
