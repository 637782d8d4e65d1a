/*
 * Creates player accounts and handles two later events: a verified mobile number and a finished
 * money game. Creation leaves it to the store to report clashing random values, then draws new
 * ones. Verification sets the flag first, then credits bonuses through the ledger under keys built
 * from the new player's id, so a repeated call presents the same keys again. Times come from the
 * injected clock as Unix milliseconds.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Accounts;

/// <summary>Account creation and the things other layers need about players.</summary>
public sealed class AccountService(
    IVarkodaStore store, IWalletLedger ledger, [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock, IOptions<VarkodaOptions> options, ILogger<AccountService> log)
{
    /// <summary>
    /// Leaves out I, O, 0 and 1, which are easily misread; the remaining 32 characters give 32^8
    /// possible referral codes.
    /// </summary>
    private const string CodeAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    public IVarkodaStore Store => store;

    public Task<UserRecord?> FindByIdAsync(long userId) => store.FindUserAsync(UserKey.Id, userId.ToString(CultureInfo.InvariantCulture));
    public Task<UserRecord?> FindByNumericIdAsync(string numericId) => store.FindUserAsync(UserKey.NumericId, numericId);

    /// <summary>Creates the account with fresh unguessable numbers; retries the rare collision of generated values.</summary>
    public async Task<UserRecord> CreateAsync(string username, string name, string email, string mobile, string? passwordHash,
        string? facebookId, long? referredBy, string? picture)
    {
        // Attempts 0 to 4 may be repeated; on attempt 5 the filter no longer matches and the
        // exception leaves, so there are six tries at most. A duplicate in any other field escapes
        // at once, since new random values would not cure it.
        for (var attempt = 0; ; attempt++)
        {
            // The draw is 0 to 899,999,999, so the sum has exactly nine digits and no leading
            // zero.
            var numericId = (100_000_000 + System.Security.Cryptography.RandomNumberGenerator.GetInt32(900_000_000)).ToString(CultureInfo.InvariantCulture);
            var referral = Secrets.Random(CodeAlphabet, 8);
            try
            {
                return await store.CreateUserAsync(new(numericId, username, name, email, mobile, passwordHash, facebookId,
                    referral, referredBy, picture, clock.GetUtcNow().ToUnixTimeMilliseconds()));
            }
            catch (DuplicateException e) when (e.Field is "numeric_id" or "referral_code" && attempt < 5) { }
        }
    }

    /// <summary>Marks the mobile number verified; the first time, pays the referral bonuses (see docs/server.md).</summary>
    public async Task MarkMobileVerifiedAsync(UserRecord user)
    {
        await store.UpdateUserAsync(user.Id, new() { OtpVerified = true });
        // Without a referrer neither side gets a bonus, the new player included.
        if (user.ReferredBy is not { } referrerId) return;
        var r = options.Value.Referrals;
        if (r.NewPlayerBonus > 0)
            await ledger.CreditAsync(user.Id, Money.FromUnits(r.NewPlayerBonus), CreditKind.Referral, false,
                $"referral:{user.Id}:joined", "Sign-up bonus");
        if (r.ReferrerBonus > 0)
        {
            // The key names the invited player, so a referrer earns separately for each one.
            var paid = await ledger.CreditAsync(referrerId, Money.FromUnits(r.ReferrerBonus), CreditKind.Referral, false,
                $"referral:{user.Id}:referrer", "Referral of " + user.Username);
            // A replayed credit adds no second referral row.
            if (paid.Ok && !paid.Replayed)
                await store.InTransactionAsync(async tx =>
                {
                    await tx.AddReferralAsync(referrerId, user.Id, Money.FromUnits(r.ReferrerBonus), clock.GetUtcNow().ToUnixTimeMilliseconds());
                    return 0;
                });
        }
        log.LogInformation("Referral bonuses paid for player {UserId}", user.Id);
    }

    /// <summary>For the realtime layer: records one finished money game in the player's history and totals.</summary>
    public async Task RecordGameAsync(long userId, string room, long feeMinor, long profitMinor, bool won)
    {
        await store.AddGameAsync(new(userId, room, feeMinor, profitMinor, clock.GetUtcNow().ToUnixTimeMilliseconds()));
        await store.AddMatchResultAsync(userId, won);
    }
}
