using System.Text.Json;
using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Tests.Tables;

/// <summary>
/// A table saved after every call and brought back from the saved text (as a host on another machine would)
/// plays on exactly as the table that never stopped: same replies, events, money and dice.
/// </summary>
public class RestoredTableTests
{
    private static Table SaveAndRestore(Table t, TableFixture f, IDiceSource? dice = null) =>
        Table.Restore(JsonSerializer.Deserialize<TableSnapshot>(JsonSerializer.Serialize(t.Snapshot()))!, f.Clock, dice: dice);

    private static string Trace(TableResult r) =>
        r.Reply.ToJsonString() + string.Concat(r.Messages.Select(m => $"|{m.Event}>{string.Join(',', m.Recipients)}:{m.Payload.ToJsonString()}"))
        + string.Concat(r.Money.Select(m => "|" + m));

    private static List<string> Play(int size, int seedByte, bool restoreEveryCall)
    {
        var f = new TableFixture(size, fee: 20, dice: new ProvableDice(Enumerable.Repeat((byte)seedByte, 32).ToArray(), "t-1")).Fill();
        var t = f.Table;
        var trace = f.Results.Select(Trace).ToList();
        for (int step = 0; t.Phase == TablePhase.Running; step++)
        {
            Assert.True(step < 20_000, "match did not end");
            if (restoreEveryCall) t = SaveAndRestore(t, f);
            string user = TableFixture.User(t.CurrentTurn);
            // A rejoin's reply carries the whole table (seats, counters, board): it shows whatever a restore missed.
            if (step % 5 == 0) trace.Add(Trace(t.JoinPrevious(user)));
            // Now and then a turn runs out instead, so the referee's own moves are restored too.
            if (step % 7 == 3)
            {
                f.Clock.SetUtcNow(t.DueAt!.Value);
                trace.Add(Trace(t.Tick()));
                continue;
            }
            trace.Add(Trace(t.TurnType == TurnType.Roll ? t.RollDice(user) : FirstMove(t, user)));
        }
        Assert.Equal(TablePhase.Ended, t.Phase);
        return trace;
    }

    private static TableResult FirstMove(Table t, string user)
    {
        int p = t.CurrentTurn;
        foreach (var v in t.Pending)
            for (int k = 0; k < 4; k++)
                if (t.Board.IsWalk(p, k, v)) return t.MakeMove(user, p, k, v);
        throw new InvalidOperationException("a move was asked for with nothing to move");
    }

    [Theory]
    [InlineData(2, 7)] [InlineData(3, 8)] [InlineData(4, 9)]
    public void A_match_restored_after_every_call_plays_exactly_as_one_that_never_stopped(int size, int seedByte)
    {
        var straight = Play(size, seedByte, restoreEveryCall: false);
        var restored = Play(size, seedByte, restoreEveryCall: true);
        Assert.Equal(straight.Count, restored.Count);
        for (int i = 0; i < straight.Count; i++) Assert.True(straight[i] == restored[i], $"call {i} differs:\n{straight[i]}\n{restored[i]}");
    }

    [Fact]
    public void A_waiting_table_keeps_its_deadline_and_seats_and_the_seed_stays_out_of_every_event()
    {
        var f = new TableFixture(4);
        f.Ok(f.Table.Join(new TablePlayer("u0", "P0", "100")));
        f.Clock.Advance(TimeSpan.FromSeconds(50));
        var back = SaveAndRestore(f.Table, f, f.Dice);
        Assert.Equal(f.Table.DueAt, back.DueAt);
        Assert.Equal(0, back.SeatOf("u0"));
        Assert.False(back.CanJoin(new TablePlayer("u0", "P0", "100")).Ok);
        Assert.True(back.CanJoin(new TablePlayer("u1", "P1", "101")).Ok);

        var dice = ProvableDice.Create("t-2");
        var running = new TableFixture(2, dice: dice).Fill().Table;
        var seed = dice.RevealSeed();
        var again = Table.Restore(running.Snapshot(), new Microsoft.Extensions.Time.Testing.FakeTimeProvider());
        var rolled = again.RollDice(TableFixture.User(again.CurrentTurn));
        Assert.DoesNotContain(seed, Trace(rolled));
        Assert.Equal(running.SeedHash, again.SeedHash);
    }

    /// <summary>
    /// A table brought back after no server ran it for a while (seconds into the turn, or long past its deadline):
    /// the player to move gets a whole turn from now, his lives intact; the turn after that runs out as any other.
    /// </summary>
    [Theory]
    [InlineData(10)] [InlineData(29)] [InlineData(3600)]
    public void A_resumed_table_gives_the_player_to_move_a_whole_turn_and_charges_him_nothing_for_the_time_it_was_down(int downSeconds)
    {
        var f = new TableFixture(2).Fill();
        int p = f.Table.CurrentTurn;
        var saved = JsonSerializer.Serialize(f.Table.Snapshot());
        f.Clock.Advance(TimeSpan.FromSeconds(downSeconds));
        var back = Table.Restore(JsonSerializer.Deserialize<TableSnapshot>(saved)!, f.Clock, dice: f.Dice);
        back.Resumed();

        Assert.Equal(f.Clock.GetUtcNow() + back.Options.TurnTime + back.Options.TurnGrace, back.DueAt);
        Assert.Empty(back.Tick().Messages);
        var rejoin = back.JoinPrevious(TableFixture.User(p)).Reply;
        Assert.Equal((int)back.Options.TurnTime.TotalSeconds, rejoin.Int("turn_start_at"));
        Assert.Equal((p, back.Options.Lives), (back.CurrentTurn, back.Seats[p].Life));

        f.Clock.SetUtcNow(back.DueAt!.Value);
        Assert.Equal(p, back.Tick().Single("life_deduct").Payload.Int("position"));
        Assert.Equal(back.Options.Lives - 1, back.Seats[p].Life);
    }

    /// <summary>
    /// Players still connected when the table comes back heard nothing while it was down: every seat is prompted for
    /// the fresh turn, with the board as the table has it (a move prompt carries none, so the board goes first).
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_resumed_table_prompts_every_seat_for_the_fresh_turn_with_the_board_as_it_stands(bool moveTurn)
    {
        var f = new TableFixture(2).Fill();
        int p = f.Table.CurrentTurn;
        f.SetTokens(p, 10, Rules.Board.Yard, 25, Rules.Board.Yard);
        if (moveTurn) f.Roll(p, 3);
        var back = SaveAndRestore(f.Table, f, f.Dice);

        var resumed = back.Resumed();
        Assert.Equal(moveTurn ? ["tokenList", "make_move"] : ["make_diceroll"], resumed.Events());
        foreach (var m in resumed.Messages) Assert.Equal(["u0", "u2"], m.Recipients.Order());
        var board = resumed.Messages[0].Payload["tokens"]!.AsArray();
        for (int seat = 0; seat < 4; seat++)
            Assert.Equal(Enumerable.Range(0, 4).Select(t => back.Seats[seat].IsActive ? back.Board[seat, t] : Rules.Board.Yard),
                board[seat]!["tokens"]!.AsArray().Select(t => (int)t!));
        var prompt = resumed.Messages[^1].Payload;
        Assert.Equal((p, moveTurn ? "[3]" : "[]"), ((int)prompt["position"]!, prompt["dices_rolled"]!.ToJsonString()));
        // Nothing to say for a table that is not running.
        Assert.Empty(SaveAndRestore(new TableFixture(2).Table, f, f.Dice).Resumed().Messages);
    }

    [Fact]
    public void A_resumed_waiting_table_keeps_its_deadline()
    {
        var f = new TableFixture(4);
        f.Ok(f.Table.Join(new TablePlayer("u0", "P0", "100")));
        var due = f.Table.DueAt;
        f.Clock.Advance(TimeSpan.FromSeconds(20));
        var back = SaveAndRestore(f.Table, f, f.Dice);
        back.Resumed();
        Assert.Equal(due, back.DueAt);
    }
}
