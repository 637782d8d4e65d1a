using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Accounts;

public enum CodeCheck { Ok, Missing, Expired, Wrong, TooManyTries }

/// <summary>One-time codes for the mobile number, and single-use links for e-mail verification and password reset.</summary>
public sealed class CodeService(IAccountStore store, IMessageSender sender, [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock, IOptions<VarkodaOptions> options)
{
    public const string Mobile = "mobile";
    public const string VerifyEmail = "verify_email";
    public const string ResetPassword = "reset";

    private SecurityOptions O => options.Value.Security;
    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Sends a new code unless one went out within the cooldown; returns the seconds still to wait (0 = sent).</summary>
    public async Task<(int WaitSeconds, bool HasUsableCode)> SendMobileCodeAsync(UserRecord user)
    {
        var existing = await store.FindCodeAsync(user.Id, Mobile);
        if (existing is not null)
        {
            var since = Now - existing.CreatedAt;
            var cooldown = O.CodeResendSeconds * 1000L;
            if (since < cooldown)
            {
                var usable = existing.ExpiresAt > Now && existing.Tries < O.CodeMaxTries;
                return ((int)Math.Ceiling((cooldown - since) / 1000.0), usable);
            }
        }
        var code = Secrets.NewCode();
        await store.SaveCodeAsync(new(user.Id, Mobile, Secrets.HashCode(user.Id, Mobile, code), Now,
            Now + O.CodeLifetimeMinutes * 60_000L, 0));
        await sender.SendAsync(new(MessageChannel.Sms, user.MobileNo ?? "", "Varkoda code",
            $"Your Varkoda code is {code}. It is valid for {O.CodeLifetimeMinutes} minutes. Do not share it.", clock.GetUtcNow()));
        return (0, true);
    }

    public async Task<(CodeCheck Result, int TriesLeft)> CheckMobileCodeAsync(UserRecord user, string code)
    {
        // The try is counted before the comparison, in the same step as the cap is checked: concurrent guesses
        // cannot all slip under the cap between a read and a write.
        var taken = await store.TakeCodeTryAsync(user.Id, Mobile, O.CodeMaxTries, Now);
        if (taken is null)
        {
            var stored = await store.FindCodeAsync(user.Id, Mobile);
            if (stored is null) return (CodeCheck.Missing, 0);
            return (stored.ExpiresAt <= Now ? CodeCheck.Expired : CodeCheck.TooManyTries, 0);
        }
        if (!Secrets.FixedTimeEquals(taken.CodeHash, Secrets.HashCode(user.Id, Mobile, code.Trim())))
        {
            var left = Math.Max(0, O.CodeMaxTries - taken.Tries);
            return (left == 0 ? CodeCheck.TooManyTries : CodeCheck.Wrong, left);
        }
        await store.DeleteCodeAsync(user.Id, Mobile);
        return (CodeCheck.Ok, 0);
    }

    /// <summary>Creates a single-use link token for <paramref name="purpose"/>, replacing an older one.</summary>
    public async Task<string> NewLinkAsync(long userId, string purpose)
    {
        var token = Secrets.NewToken();
        await store.SaveCodeAsync(new(userId, purpose, Secrets.Hash(token), Now, Now + O.LinkLifetimeMinutes * 60_000L, 0));
        return token;
    }

    /// <summary>Peeks at a link token without using it up; null when unknown or expired.</summary>
    public async Task<long?> FindLinkAsync(string purpose, string token)
    {
        if (token.Length is 0 or > 200) return null;
        var c = await store.FindCodeByHashAsync(purpose, Secrets.Hash(token));
        return c is not null && c.ExpiresAt > Now ? c.UserId : null;
    }

    public async Task<long?> UseLinkAsync(string purpose, string token)
    {
        var userId = await FindLinkAsync(purpose, token);
        if (userId is { } id) await store.DeleteCodeAsync(id, purpose);
        return userId;
    }

    public Task SendAsync(MessageChannel channel, string to, string subject, string body) =>
        sender.SendAsync(new(channel, to, subject, body, clock.GetUtcNow()));
}
