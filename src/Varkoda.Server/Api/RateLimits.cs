/*
 * Registers three fixed-window limits and the shared answer for refused requests. Endpoints choose
 * a limit by its policy name, and Window then gives each client address its own counter under that
 * name.
 */
using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;

namespace Varkoda.Server.Api;

/// <summary>Per-address limits on sign-in, sending codes and checking codes.</summary>
internal static class RateLimits
{
    public const string SignIn = "signin";
    public const string CodeSend = "code-send";
    public const string CodeCheck = "code-check";

    public static void AddVarkodaRateLimits(this IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        // Configured through the options system so that VarkodaOptions can be injected; the
        // numbers are read once, when the limiter options are built.
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<VarkodaOptions>>((r, options) =>
        {
            var o = options.Value.RateLimits;
            r.AddPolicy(SignIn, ctx => Window(ctx, SignIn, o.SignInPerMinute, TimeSpan.FromMinutes(1)));
            r.AddPolicy(CodeSend, ctx => Window(ctx, CodeSend, o.CodeSendPerTenMinutes, TimeSpan.FromMinutes(10)));
            r.AddPolicy(CodeCheck, ctx => Window(ctx, CodeCheck, o.CodeCheckPerMinute, TimeSpan.FromMinutes(1)));
            r.OnRejected = async (context, ct) =>
            {
                var response = context.HttpContext.Response;
                response.StatusCode = StatusCodes.Status429TooManyRequests;
                // Retry-After takes whole seconds, so the wait is rounded up: 12.2 becomes 13, and
                // a client never returns too early.
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var retry))
                    response.Headers.RetryAfter = ((int)Math.Ceiling(retry.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                await response.WriteAsJsonAsync(Reply.No(Texts.TooMany), Http.Json, ct);
            };
        });
    }

    /// <summary>
    /// Requests without an address share the "unknown" counter. A permit setting of 0 or less
    /// becomes 1, and with no queue, excess requests are refused at once.
    /// </summary>
    private static RateLimitPartition<string> Window(HttpContext ctx, string policy, int permits, TimeSpan window) =>
        RateLimitPartition.GetFixedWindowLimiter(policy + ":" + (ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown"),
            _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, permits), Window = window, QueueLimit = 0 });
}
