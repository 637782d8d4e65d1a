using System.Globalization;
using System.Text.Json;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Game;

/// <summary>The money path under load: seating many joiners at once, the end not waiting on payouts, one journal row per table.</summary>
public sealed class MoneyPathTests(GameServer game) : IClassFixture<GameServer>
{
    private static long Rs(long units) => Money.FromUnits(units);

    [Theory]
    [InlineData(2, 16, 20)]
    [InlineData(4, 10, 50)]
    public async Task Simultaneous_joiners_are_all_seated_opening_as_many_tables_as_it_takes(int size, int players, int fee)
    {
        var accounts = await Task.WhenAll(Enumerable.Range(0, players).Select(_ => game.NewAccount()));
        var clients = await Task.WhenAll(accounts.Select(a => game.Connect(a)));
        try
        {
            var replies = await Task.WhenAll(clients.Select(c => c.Ask("joinPublicTabel",
                ("token", c.Account.Token), ("no_of_players", size.ToString(CultureInfo.InvariantCulture)), ("room_fee", fee.ToString(CultureInfo.InvariantCulture)))));
            Assert.All(replies, r => Assert.Equal("", r.Message()));
            var byRoom = replies.GroupBy(r => r.GetProperty("table").Str("room")).ToArray();
            Assert.Equal((players + size - 1) / size, byRoom.Length);
            Assert.All(byRoom, g => Assert.Equal(g.Count(), g.Select(r => r.Int("position")).Distinct().Count()));
            Assert.Equal(players / size, byRoom.Count(g => g.Count() == size));
            foreach (var a in accounts) Assert.Equal(Rs(100 - fee), (await game.Balance(a)).Deposit);
            await game.AssertLedgerBalanced();
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
            await game.RestartAsync();
        }
    }

    [Fact]
    public async Task The_winning_move_is_answered_before_its_payouts_which_follow_with_history_and_no_journal_row_left()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        await using var ca = await game.Connect(a);
        await using var cb = await game.Connect(b);
        string room = (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"))).GetProperty("table").Str("room");
        var host = game.Host(room)!;
        // A waiting table with one fee on hold has exactly its own journal row, listing that hold.
        var row = Assert.Single(await game.Journal.LoadAsync(), r => r.Id == host.Table.Id);
        Assert.Equal([a.UserId], row.Holds.Keys);
        Assert.Equal(1, (await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "20"))).Status());
        await game.Arrange(room, t => { for (int k = 0; k < 4; k++) t.Board[0, k] = k == 0 ? 55 : 56; });
        game.Dice.Add(1);
        Assert.Equal(1, (await ca.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"))).Status());

        var slow = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        game.Ledger.PrizesWait = slow;
        try
        {
            var reply = await ca.Ask("move_made", ("room", room), ("player_index", "0"), ("token_index", "0"), ("dice_value", "1"), ("pending_dices", "[1]"));
            Assert.Equal(1, reply.Status());
            await cb.Next("end_game");
            // Answered and announced while the prize is still on its way; the player may sit down elsewhere at once.
            Assert.Equal((Rs(80), 0L), await game.Balance(a));
            Assert.Equal(0, (await ca.Ask("join", ("token", a.Token))).Int("joined"));
        }
        finally
        {
            game.Ledger.PrizesWait = null;
            slow.TrySetResult();
        }
        await game.Settled();
        Assert.Equal((Rs(80), Rs(36)), await game.Balance(a));
        var wallet = await ca.NextWhere("wallet_update", w => w.GetProperty("win_wallet").GetDecimal() == 36);
        Assert.Equal(JsonValueKind.Number, wallet.GetProperty("main_wallet").ValueKind);
        Assert.Single(await game.Store.ListGamesAsync(b.UserId));
        Assert.DoesNotContain(await game.Journal.LoadAsync(), r => r.Id == host.Table.Id);
        await game.AssertLedgerBalanced();
    }
}
