using System.Reflection;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Accounts;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Api;

/// <summary>
/// The player a request's "token" field signs in as, resolved once per request for every endpoint of the
/// signed-in group. The group's filter answers status 3 before the handler runs when the token is not valid,
/// so a handler that takes this parameter always has a player.
/// </summary>
internal sealed class SignedIn
{
    private readonly UserRecord? _user;
    private readonly WalletBalance? _balance;

    private SignedIn(SignedInRecord? found, string? maintenance, string token, IFormCollection form)
    {
        StoredMaintenance = maintenance;
        _user = found?.User;
        _balance = found is null ? null : new WalletBalance(found.DepositMinor, found.WinningsMinor);
        Token = token;
        Form = form;
    }

    /// <summary>The player's balances as they stood when the request was signed in (read with the session).</summary>
    public WalletBalance Balance => _balance ?? throw new InvalidOperationException("No player signed in; the group's filter answers first.");

    public UserRecord User => _user ?? throw new InvalidOperationException("No player signed in; the group's filter answers first.");

    public long UserId => User.Id;

    public string Token { get; }

    public IFormCollection Form { get; }

    public string Field(string name) => Form.Field(name);

    /// <summary>The stored maintenance switch, read with the session (the account service's filter checks it).</summary>
    public string? StoredMaintenance { get; }

    /// <summary>False when the token was missing, unknown, revoked or expired.</summary>
    public bool IsSignedIn => _user is not null;

    public static async ValueTask<SignedIn?> BindAsync(HttpContext ctx, ParameterInfo _)
    {
        var form = await Http.FormAsync(ctx);
        var token = form.Field("token");
        var (found, maintenance) = await AccountServices.Of(ctx).Sessions.ResolveSignedInAsync(token, MaintenanceState.Key);
        return new SignedIn(found, maintenance, token, form);
    }
}

internal static class SignedInGroup
{
    /// <summary>The group of endpoints that need a signed-in player.</summary>
    public static RouteGroupBuilder MapSignedInGroup(this RouteGroupBuilder api) =>
        api.MapGroup("").AddEndpointFilter((ctx, next) => Find(ctx) is { IsSignedIn: false } ? new(Http.Send(Reply.Expired())) : next(ctx));

    /// <summary>The request's signed-in player among the endpoint's arguments, if it takes one.</summary>
    public static SignedIn? Find(EndpointFilterInvocationContext ctx)
    {
        var arguments = ctx.Arguments;
        for (var i = 0; i < arguments.Count; i++)
            if (arguments[i] is SignedIn me) return me;
        return null;
    }
}
