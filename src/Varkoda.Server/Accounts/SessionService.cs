using System.Globalization;
using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Accounts;

/// <summary>Sign-in tokens: random, stored only as a hash, expiring, revocable. The realtime layer resolves players here.</summary>
public sealed class SessionService(IAccountStore store, [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock, IOptions<VarkodaOptions> options)
{
    public async Task<string> IssueAsync(long userId)
    {
        var token = Secrets.NewToken();
        var now = clock.GetUtcNow();
        await store.CreateSessionAsync(new(Secrets.Hash(token), userId, now.ToUnixTimeMilliseconds(),
            now.AddDays(options.Value.Security.TokenLifetimeDays).ToUnixTimeMilliseconds(), null));
        return token;
    }

    /// <summary>The signed-in player, or null for an unknown, revoked or expired token.</summary>
    public async Task<UserRecord?> ResolveAsync(string? token) => (await ResolveSignedInAsync(token))?.User;

    /// <summary>The live session of a token with its player and balances, or null (missing, unknown, revoked, expired).</summary>
    public async Task<SignedInRecord?> ResolveSignedInAsync(string? token) =>
        IsWellFormed(token) ? Live(await store.FindSignedInAsync(Secrets.Hash(token))) : null;

    /// <summary><see cref="ResolveSignedInAsync(string?)"/> and one stored setting, read together.</summary>
    public ValueTask<(SignedInRecord? SignedIn, string? Setting)> ResolveSignedInAsync(string? token, string settingKey)
    {
        if (!IsWellFormed(token)) return SettingOnly(settingKey);
        // Answered at once by a store that reads synchronously, with nothing allocated for the wait.
        var read = store.FindSignedInWithSettingAsync(Secrets.Hash(token), settingKey);
        if (!read.IsCompletedSuccessfully) return Later(read);
        var (found, setting) = read.Result;
        return new((Live(found), setting));

        async ValueTask<(SignedInRecord?, string?)> Later(ValueTask<(SignedInRecord? SignedIn, string? Setting)> pending)
        {
            var (found, setting) = await pending;
            return (Live(found), setting);
        }
    }

    private async ValueTask<(SignedInRecord?, string?)> SettingOnly(string settingKey) => (null, await store.GetSettingAsync(settingKey));

    private static bool IsWellFormed([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? token) => !string.IsNullOrEmpty(token) && token.Length <= 200;

    private SignedInRecord? Live(SignedInRecord? found)
    {
        if (found is null || found.Session.RevokedAt is not null) return null;
        if (found.Session.ExpiresAt <= clock.GetUtcNow().ToUnixTimeMilliseconds()) return null;
        return found;
    }

    public Task RevokeAsync(string token) => store.RevokeSessionAsync(Secrets.Hash(token), clock.GetUtcNow().ToUnixTimeMilliseconds());

    public Task RevokeOthersAsync(long userId, string? keepToken) => store.RevokeUserSessionsAsync(userId,
        keepToken is null ? null : Secrets.Hash(keepToken), clock.GetUtcNow().ToUnixTimeMilliseconds());
}
