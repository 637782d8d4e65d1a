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

    private SignedIn(SignedInRecord? found, string token, IFormCollection form)
    {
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

    /// <summary>False when the token was missing, unknown, revoked or expired.</summary>
    public bool IsSignedIn => _user is not null;

    public static async ValueTask<SignedIn?> BindAsync(HttpContext ctx, ParameterInfo _)
    {
        var form = await Http.FormAsync(ctx);
        var token = form.Field("token");
        var found = await ctx.RequestServices.GetRequiredService<SessionService>().ResolveSignedInAsync(token);
        return new SignedIn(found, token, form);
    }
}

internal static class SignedInGroup
{
    /// <summary>The group of endpoints that need a signed-in player.</summary>
    public static RouteGroupBuilder MapSignedInGroup(this RouteGroupBuilder api) =>
        api.MapGroup("").AddEndpointFilter(async (ctx, next) =>
        {
            foreach (var argument in ctx.Arguments)
                if (argument is SignedIn { IsSignedIn: false })
                    return Http.Send(Reply.Expired());
            return await next(ctx);
        });
}
