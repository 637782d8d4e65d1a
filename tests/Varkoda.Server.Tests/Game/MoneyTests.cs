using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Game;

/// <summary>The ledger after leaves, aborts, a stop and a crash: every fee ends with its player or in a settled pot.</summary>
public class MoneyTests(GameServer game) : IClassFixture<GameServer>
{
    private static long Rs(long units) => Money.FromUnits(units);

    [Fact]
    public async Task Leaving_before_the_start_releases_the_fee_and_frees_the_player()
    {
        var a = await game.NewAccount();
        await using var ca = await game.Connect(a);
        string room = (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "3"), ("room_fee", "50"))).GetProperty("table").Str("room");
        Assert.Equal((Rs(50), 0L), await game.Balance(a));
        Assert.Equal(1, (await ca.Ask("leaveTable", ("token", a.Token), ("room", room))).Status());
        Assert.Equal((Rs(100), 0L), await game.Balance(a));
        Assert.Equal(0, (await ca.Ask("join", ("token", a.Token))).Int("joined"));
        Assert.Null(game.Host(room));
        await game.AssertLedgerBalanced();
    }

    [Fact]
    public async Task A_table_that_does_not_fill_in_time_is_aborted_and_refunded()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        await using var ca = await game.Connect(a);
        await using var cb = await game.Connect(b);
        string room = (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "4"), ("room_fee", "20"))).GetProperty("table").Str("room");
        Assert.Equal(1, (await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "4"), ("room_fee", "20"))).Status());
        game.Clock.Advance(TimeSpan.FromSeconds(121));
        Assert.Equal(room, (await ca.Next("startGameAbort")).GetProperty("table").Str("room"));
        await cb.Next("startGameAbort");
        Assert.Equal((Rs(100), 0L), await game.Balance(a));
        Assert.Equal((Rs(100), 0L), await game.Balance(b));
        Assert.Null(game.Host(room));
        await game.AssertLedgerBalanced();
    }

    [Fact]
    public async Task A_crash_leaves_nothing_in_a_pot_open_tables_are_refunded_ended_ones_paid_out()
    {
        var (a, b, c) = (await game.NewAccount(), await game.NewAccount(), await game.NewAccount());
        var ledger = game.Ledger;
        // A running table whose fees were taken, one waiting table holding a fee, one ended table half paid.
        await ledger.HoldEntryFeeAsync(a.UserId, Rs(20), "run1", "run1:a");
        await ledger.CaptureHoldAsync("run1:a");
        await ledger.HoldEntryFeeAsync(b.UserId, Rs(20), "run1", "run1:b");
        await ledger.CaptureHoldAsync("run1:b");
        await ledger.HoldEntryFeeAsync(c.UserId, Rs(50), "wait1", "wait1:c");
        await game.Journal.UpdateAsync("run1", r => { r.Holds[a.UserId] = "run1:a"; r.Holds[b.UserId] = "run1:b"; },
            () => new OpenTableRecord { Id = "run1", Room = "111111111", FeeMinor = Rs(20) });
        await game.Journal.UpdateAsync("wait1", r => { r.Holds[c.UserId] = "wait1:c"; r.Holds[a.UserId] = "never-made"; },
            () => new OpenTableRecord { Id = "wait1", Room = "222222222", FeeMinor = Rs(50) });
        await game.Game.RecoverAsync();
        Assert.Equal((Rs(100), 0L), await game.Balance(a));
        Assert.Equal((Rs(100), 0L), await game.Balance(b));
        Assert.Equal((Rs(100), 0L), await game.Balance(c));

        await ledger.HoldEntryFeeAsync(a.UserId, Rs(20), "end1", "end1:a");
        await ledger.CaptureHoldAsync("end1:a");
        await ledger.HoldEntryFeeAsync(b.UserId, Rs(20), "end1", "end1:b");
        await ledger.CaptureHoldAsync("end1:b");
        await ledger.PayPrizeAsync(a.UserId, Rs(36), "end1", TableHost.PrizeRef("end1", TableHost.Key(a.UserId)));
        await game.Journal.UpdateAsync("end1", r =>
        {
            r.Holds[a.UserId] = "end1:a"; r.Holds[b.UserId] = "end1:b";
            r.Ended = true; r.PrizesMinor[a.UserId] = Rs(36); r.CommissionMinor = Rs(4);
            r.Ranks[a.UserId] = 1; r.Ranks[b.UserId] = 0;
        }, () => new OpenTableRecord { Id = "end1", Room = "333333333", FeeMinor = Rs(20) });
        await game.Game.RecoverAsync();
        Assert.Equal((Rs(80), Rs(36)), await game.Balance(a));
        Assert.Equal(0, await game.Store.GetBalanceAsync("table:end1"));
        Assert.Single(await game.Store.ListGamesAsync(b.UserId));
        Assert.Empty(await game.Journal.LoadAsync());
        await game.AssertLedgerBalanced();
    }

    [Fact]
    public async Task A_clean_stop_refunds_running_matches_and_the_next_start_has_nothing_to_settle()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        await using (var ca = await game.Connect(a))
        await using (var cb = await game.Connect(b))
        {
            Assert.Equal(1, (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "100"))).Status());
            Assert.Equal(1, (await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "100"))).Status());
            await ca.Next("startGame");
            Assert.Equal((0L, 0L), await game.Balance(a));
            await game.RestartAsync();
        }
        Assert.Equal((Rs(100), 0L), await game.Balance(a));
        Assert.Equal((Rs(100), 0L), await game.Balance(b));
        Assert.Empty(await game.Journal.LoadAsync());
        await game.AssertLedgerBalanced();
    }
}

/// <summary>Faults at the edges: the ledger failing at the end of a match, and browser origins.</summary>
public class FaultTests(GameServer game) : IClassFixture<GameServer>
{
    [Fact]
    public async Task Prizes_that_fail_at_the_end_stay_in_the_journal_and_are_paid_at_the_next_start()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        await using var ca = await game.Connect(a);
        await using var cb = await game.Connect(b);
        string room = (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"))).GetProperty("table").Str("room");
        Assert.Equal(1, (await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "20"))).Status());
        await game.Arrange(room, t => { for (int k = 0; k < 4; k++) t.Board[0, k] = k == 0 ? 55 : 56; });
        game.Dice.Add(1);
        Assert.Equal(1, (await ca.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"))).Status());
        game.Ledger.FailPrizes = true;
        Assert.Equal(1, (await ca.Ask("move_made", ("room", room), ("player_index", "0"), ("token_index", "0"), ("dice_value", "1"), ("pending_dices", "[1]"))).Status());
        await cb.Next("end_game");
        await game.Settled();
        Assert.Equal((Money.FromUnits(80), 0L), await game.Balance(a));
        Assert.Single(await game.Journal.LoadAsync(), r => r.Room == room && r.Ended);

        game.Ledger.FailPrizes = false;
        await game.RestartAsync();
        Assert.Equal((Money.FromUnits(80), Money.FromUnits(36)), await game.Balance(a));
        Assert.Empty(await game.Journal.LoadAsync());
        Assert.Single(await game.Store.ListGamesAsync(a.UserId));
        await game.AssertLedgerBalanced();
    }

    [Theory]
    [InlineData(GameServer.AllowedOrigin, true)]
    [InlineData("https://elsewhere.example", false)]
    public async Task Only_the_allowed_browser_origins_may_connect(string origin, bool allowed)
    {
        using var ws = new System.Net.WebSockets.ClientWebSocket();
        ws.Options.SetRequestHeader("Origin", origin);
        var uri = new Uri(game.Server.SocketUrl);
        var connect = ws.ConnectAsync(uri, CancellationToken.None).WaitAsync(Client.Patience);
        if (allowed) await connect;
        else await Assert.ThrowsAsync<System.Net.WebSockets.WebSocketException>(() => connect);
    }
}
