/*
 * Checks that entry fees, prizes and game history come out right when a settlement is repeated,
 * interrupted or raced. Some tests build an ended table by hand from ledger holds and a journal
 * entry, while others play through client connections and make the database or the ledger fail at
 * a chosen moment. In both cases RecoverAsync plays the part of a restart: it settles what the
 * journal still holds and clears it. The class shares one server, and several tests assert that
 * the whole journal is empty, so a test must not leave an entry behind.
 */
using System.Globalization;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Game;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Audit;

/// <summary>Table money across crashes and races: each fee ends with its player or in a settled pot, history is written once.</summary>
public sealed class TableMoneyAuditTests(GameServer game) : IClassFixture<GameServer>
{
    /// <summary>
    /// Turns whole units into minor ones, 100 to the unit, so Rs(36) is 3600.
    /// </summary>
    private static long Rs(long units) => Money.FromUnits(units);

    /// <summary>
    /// Reads the counter on the user record, which is kept apart from the list of games, so both
    /// have to be checked for double counting.
    /// </summary>
    private async Task<int> TotalMatches(Account a) =>
        (await game.Store.FindUserAsync(UserKey.Id, a.UserId.ToString(CultureInfo.InvariantCulture)))!.TotalMatch;

    /// <summary>A two-seat table of fee 20 that ended with <paramref name="winner"/> first; nothing paid yet.</summary>
    private async Task<OpenTableRecord> EndedTable(Account winner, Account loser)
    {
        // A new id for each table keeps its hold references, built as id:user, from being taken
        // for replays of another table's.
        var id = "audit-" + Guid.NewGuid().ToString("N")[..12];
        foreach (var p in new[] { winner, loser })
        {
            // A hold only sets the fee aside; the capture moves it into the table's pot. After
            // both players the pot holds 40.
            Assert.True((await game.Ledger.HoldEntryFeeAsync(p.UserId, Rs(20), id, $"{id}:{p.UserId}")).Ok);
            Assert.True((await game.Ledger.CaptureHoldAsync($"{id}:{p.UserId}")).Ok);
        }
        // The sums must use up the pot exactly: 40 less 4 commission and 36 prize leaves 0. The
        // record is not journaled yet, so a test can still change it first.
        var record = new OpenTableRecord
        {
            Id = id, Room = "444444444", FeeMinor = Rs(20), Ended = true, CommissionMinor = Rs(4),
            Holds = { [winner.UserId] = $"{id}:{winner.UserId}", [loser.UserId] = $"{id}:{loser.UserId}" },
            PrizesMinor = { [winner.UserId] = Rs(36) },
            Ranks = { [winner.UserId] = 1, [loser.UserId] = 0 },
        };
        return record;
    }

    /// <summary>
    /// Writes the record into the journal, making a new entry when the id is not there, which is
    /// how a cleared entry can be put back. The dictionaries are copied, so later changes to the
    /// journal's entry do not reach the test's record.
    /// </summary>
    private Task Journal(OpenTableRecord record) => game.Journal.UpdateAsync(record.Id, r =>
    {
        r.Room = record.Room; r.FeeMinor = record.FeeMinor; r.Ended = record.Ended; r.CommissionMinor = record.CommissionMinor;
        r.Holds = new(record.Holds); r.PrizesMinor = new(record.PrizesMinor); r.Ranks = new(record.Ranks);
    }, () => new OpenTableRecord { Id = record.Id });

    [Fact]
    public async Task A_settlement_run_again_after_a_crash_writes_history_and_counters_once()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        var record = await EndedTable(a, b);
        await Journal(record);
        await game.Game.RecoverAsync();
        // A crash before the cleared journal reached the disk: the same entry is settled again.
        await Journal(record);
        await game.Game.RecoverAsync();

        // An account starts with 100, so the winner has 80 of deposit left and 36 of winnings. A
        // prize paid twice would show 72.
        Assert.Equal((Rs(80), Rs(36)), await game.Balance(a));
        Assert.Single(await game.Store.ListGamesAsync(a.UserId));
        Assert.Single(await game.Store.ListGamesAsync(b.UserId));
        Assert.Equal((1, 1), (await TotalMatches(a), await TotalMatches(b)));
        Assert.Equal(1, (await game.Store.FindUserAsync(UserKey.Id, a.UserId.ToString(CultureInfo.InvariantCulture)))!.TotalWin);
        Assert.Empty(await game.Journal.LoadAsync());
        await game.AssertLedgerBalanced();
    }

    [Fact]
    public async Task A_fee_still_held_for_a_player_who_left_before_the_start_is_given_back_not_taken_into_the_pot()
    {
        var (a, b, gone) = (await game.NewAccount(), await game.NewAccount(), await game.NewAccount());
        var record = await EndedTable(a, b);
        // He left while waiting and the release failed: his hold stays in the journal, he has no rank.
        var stray = $"{record.Id}:{gone.UserId}";
        // This fee is held but not captured, unlike the other two, so the money is not in the pot
        // when recovery begins.
        Assert.True((await game.Ledger.HoldEntryFeeAsync(gone.UserId, Rs(20), record.Id, stray)).Ok);
        record.Holds[gone.UserId] = stray;
        await Journal(record);
        await game.Game.RecoverAsync();

        // The whole 100 is back. The pot below ends at 0, so the stray fee was not added to the 40
        // that the two real players paid.
        Assert.Equal((Rs(100), 0L), await game.Balance(gone));
        Assert.Equal(0, await game.Store.GetBalanceAsync("table:" + record.Id));
        Assert.Empty(await game.Store.ListGamesAsync(gone.UserId));
        Assert.Empty(await game.Journal.LoadAsync());
        await game.AssertLedgerBalanced();
    }

    /// <summary>Runs SQL on the server's database file, as an outage or an operator would.</summary>
    private async Task Sql(string sql)
    {
        // Opens a separate connection to the same database file, so the statement does not pass
        // through the server's store.
        await using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(game.DataDirectory, "varkoda.db"));
        await c.OpenAsync();
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        await cmd.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task History_that_cannot_be_written_at_the_end_stays_in_the_journal_and_is_written_at_the_next_start()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        await using var ca = await game.Connect(a);
        await using var cb = await game.Connect(b);
        string room = (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "50"))).GetProperty("table").Str("room");
        Assert.Equal(1, (await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "50"))).Status());
        // Three tokens of seat 0 stand at 56 and one at 55, so a single step of 1 ends the game.
        // The next line puts that 1 into the dice.
        await game.Arrange(room, t => { for (int k = 0; k < 4; k++) t.Board[0, k] = k == 0 ? 55 : 56; });
        game.Dice.Add(1);
        Assert.Equal(1, (await ca.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"))).Status());
        // The trigger makes inserts into games fail and leaves other tables writable, so the prize
        // can be paid while the history cannot be written. It has to be dropped in the finally
        // block, or later tests on this server could not record games.
        await Sql("CREATE TRIGGER audit_games_down BEFORE INSERT ON games BEGIN SELECT RAISE(ABORT, 'disk full'); END;");
        try
        {
            Assert.Equal(1, (await ca.Ask("move_made", ("room", room), ("player_index", "0"), ("token_index", "0"), ("dice_value", "1"), ("pending_dices", "[1]"))).Status());
            await cb.Next("end_game");
            // Waits for the settlement before reading balances, since the end_game event alone
            // does not show that the money has been booked.
            await game.Settled();
            // 50 of the 100 was paid as fee, and 90 of the pot of 100 came back as winnings.
            Assert.Equal((Rs(50), Rs(90)), await game.Balance(a));
        }
        finally { await Sql("DROP TRIGGER audit_games_down;"); }

        Assert.Single(await game.Journal.LoadAsync(), r => r.Room == room && r.Ended);
        await game.Game.RecoverAsync();
        Assert.Single(await game.Store.ListGamesAsync(a.UserId));
        Assert.Single(await game.Store.ListGamesAsync(b.UserId));
        // Recovery writes the missing history but must not pay the prize again, so the balance is
        // the same as before it ran.
        Assert.Equal((Rs(50), Rs(90)), await game.Balance(a));
        Assert.Empty(await game.Journal.LoadAsync());
        await game.AssertLedgerBalanced();
    }

    [Fact]
    public async Task Rejoining_after_a_failed_release_loses_neither_fee()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        await using var ca = await game.Connect(a);
        await using var cb = await game.Connect(b);
        // Four seats with only two players keep the table waiting, so no game starts and both fees
        // must come back in the end.
        string room = (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "4"), ("room_fee", "50"))).GetProperty("table").Str("room");
        Assert.Equal(1, (await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "4"), ("room_fee", "50"))).Status());
        // The release fails behind the scenes while leaveTable still answers 1. The balance of 50
        // below shows that the fee is still held after leaving.
        game.Ledger.FailReleases = true;
        try { Assert.Equal(1, (await ca.Ask("leaveTable", ("token", a.Token), ("room", room))).Status()); }
        finally { game.Ledger.FailReleases = false; }
        Assert.Equal((Rs(50), 0L), await game.Balance(a));

        // Back at the same waiting table; it never fills, and a restart settles what is left.
        var again = await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "4"), ("room_fee", "50"));
        Assert.Equal((1, room), (again.Status(), again.GetProperty("table").Str("room")));
        var host = game.Host(room)!;
        // 121 seconds is past the waiting time of the table, which is then called off and
        // announces it with startGameAbort.
        game.Clock.Advance(TimeSpan.FromSeconds(121));
        await ca.Next("startGameAbort");
        await host.RunAsync(t => t.Tick(), null);
        await game.Game.RecoverAsync();
        // Player a left and came back, so both the fee from the failed release and the one for
        // rejoining must be accounted for: anything short of 100 means one was lost.
        Assert.Equal((Rs(100), 0L), await game.Balance(a));
        Assert.Equal((Rs(100), 0L), await game.Balance(b));
        await game.AssertLedgerBalanced();
    }

    [Fact]
    public async Task One_player_joining_two_tables_at_once_is_seated_and_charged_at_one()
    {
        // The three fees add up to 170, so 200 would pay for them all. Lack of money cannot be
        // what turns two of the requests away.
        var a = await game.NewAccount(200);
        await using var c1 = await game.Connect(a);
        // Two connections of one account, with two requests sent on the first, cover a race
        // between connections as well as one within a connection.
        await using var c2 = await game.Connect(a);
        var replies = await Task.WhenAll(
            c1.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "4"), ("room_fee", "50")),
            c2.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "4"), ("room_fee", "100")),
            c1.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "3"), ("room_fee", "20")));
        var seated = Assert.Single(replies, r => r.Status() == 1);
        var fee = seated.GetProperty("table").Int("room_fee");
        // Which request wins is left open, so the fee is read from the reply: 150, 100 or 180
        // remains for a fee of 50, 100 or 20.
        Assert.Equal((Rs(200 - fee), 0L), await game.Balance(a));

        var room = seated.GetProperty("table").Str("room");
        Assert.Equal(1, (await c1.Ask("leaveTable", ("token", a.Token), ("room", room))).Status());
        Assert.Equal((Rs(200), 0L), await game.Balance(a));
        await game.AssertLedgerBalanced();
    }
}
