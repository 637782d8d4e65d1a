using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Admin;

/// <summary>
/// A demo player's past, for looking at the account panels with real data on a development server: two
/// payments, four finished games with their fees, winnings as won matches would have paid them, and a
/// confirmed e-mail address. Given once: a player who already has games gets nothing more.
/// </summary>
internal static class DemoHistory
{
    public static async Task<int> GiveAsync(IVarkodaStore store, IWalletLedger ledger, string player, TextWriter o, TimeProvider clock)
    {
        if (await store.FindUserAsync(UserKey.NumericId, player) is not { } user)
        {
            await o.WriteLineAsync($"No player {player}.");
            return 1;
        }
        if ((await store.ListGamesAsync(user.Id)).Count > 0)
        {
            await o.WriteLineAsync($"{user.Username} already has a history; nothing given.");
            return 1;
        }
        // References carry the player, so every demo player's credits are his own (a repeat is a replay).
        var tag = ":" + user.NumericId;
        await store.UpdateUserAsync(user.Id, new UserUpdate { EmailVerified = true });
        foreach (var (amount, reference) in new[] { (150000L, "demo-pay-1"), (50000L, "demo-pay-2") })
        {
            var paid = await ledger.CreditAsync(user.Id, amount, CreditKind.Payment, false, reference + tag);
            if (!paid.Ok) return await Refused(o, paid);
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        (string Room, long Fee, long Profit)[] games = [("R-4821", 5000, 8000), ("R-4822", 10000, -10000), ("R-4830", 2500, 4000), ("R-4851", 5000, 8000)];
        for (var i = 0; i < games.Length; i++)
        {
            var (room, fee, profit) = games[i];
            var hold = "demo-hold-" + i + tag;
            var held = await ledger.HoldEntryFeeAsync(user.Id, fee, room, hold);
            if (!held.Ok) return await Refused(o, held);
            var taken = await ledger.CaptureHoldAsync(hold);
            if (!taken.Ok) return await Refused(o, taken);
            await store.AddGameAsync(new GameRecord(user.Id, room, fee, profit, now - (games.Length - i) * 3_600_000L));
            await store.AddMatchResultAsync(user.Id, profit > 0);
        }
        var won = await ledger.CreditAsync(user.Id, 128050, CreditKind.Admin, true, "demo-winnings" + tag, "Demo winnings");
        if (!won.Ok) return await Refused(o, won);
        await o.WriteLineAsync($"Gave {user.Username} the demo history.");
        return 0;
    }

    private static async Task<int> Refused(TextWriter o, LedgerResult result)
    {
        await o.WriteLineAsync($"Refused: {result.Error}.");
        return 1;
    }
}
