/*
 * Prints one player's deposit limits, breaks and 30-day net result for the operator, after lifting
 * some of them if asked. RunAsync finds the player by number, applies the lift words if there are
 * any, and only then reads the status, so the report shows the state after the lift. It returns 0
 * once the report is printed, 1 for an unknown player and 2 for lift words it does not know.
 */
using Microsoft.Extensions.Options;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet.Care;

namespace Varkoda.Server.Admin;

/// <summary>The operator's view of a player's limits and breaks, and the lifts only the operator can make.</summary>
internal static class CareAdmin
{
    public static async Task<int> RunAsync(IVarkodaStore store, string player, string[] lift, TextWriter o)
    {
        if (await store.FindUserAsync(UserKey.NumericId, player) is not { } user)
        {
            await o.WriteLineAsync($"No player {player}.");
            return 1;
        }
        var care = new CareService(new CareStore(store), store, store, Options.Create(new CareOptions()), TimeProvider.System);
        switch (lift)
        {
            case []:
                break;
            // "all" sets both flags; "breaks" gives breaks true and limits false.
            case ["lift", var what] when what is "breaks" or "limits" or "all":
                await care.LiftAsync(user.Id, breaks: what is "breaks" or "all", limits: what is "limits" or "all");
                await o.WriteLineAsync($"Lifted {what} of {user.Username}.");
                break;
            default:
                await o.WriteLineAsync("Usage: care PLAYER_NUMBER [lift breaks|limits|all]");
                return 2;
        }
        var s = await care.StatusAsync(user.Id);
        await o.WriteLineAsync($"Player {user.NumericId} ({user.Username})");
        foreach (var (limit, used) in s.Limits)
        {
            // A pending change without an amount is a limit due to be removed, printed as "rising
            // to none".
            var pending = limit.HasPending
                ? $", rising to {(limit.PendingMinor is { } p ? CareService.Rupees(p) : "none")} on {CareService.When(limit.PendingAt)}" : "";
            await o.WriteLineAsync($"  {limit.Period} limit: {(limit.LimitMinor is { } l ? CareService.Rupees(l) : "none")}{pending}; deposited {CareService.Rupees(used)}");
        }
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var b = s.Breaks;
        await o.WriteLineAsync("  cool-off: " + (b.CoolOffUntil > now ? "until " + CareService.When(b.CoolOffUntil) : "none"));
        // long.MaxValue marks an exclusion with no end date. It is tested first because it is also
        // later than now and would otherwise go to When as a date.
        await o.WriteLineAsync("  self-exclusion: " + (b.ExcludedUntil == long.MaxValue ? "until lifted"
            : b.ExcludedUntil > now ? "until " + CareService.When(b.ExcludedUntil) : "none"));
        await o.WriteLineAsync("  net result, last 30 days: " + CareService.Rupees(s.Net30DaysMinor));
        return 0;
    }
}
