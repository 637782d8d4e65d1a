using System.Text.Json.Nodes;
using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Tests.Tables;

public class TableSeatingTests
{
    [Theory]
    [InlineData(2, new[] { 0, 2 })]
    [InlineData(3, new[] { 0, 1, 2 })]
    [InlineData(4, new[] { 0, 1, 2, 3 })]
    public void Players_take_the_positions_of_the_table_size(int size, int[] positions)
    {
        var f = new TableFixture(size);
        for (int i = 0; i < size; i++)
        {
            var r = f.Ok(f.Table.Join(new TablePlayer("x" + i, "N" + i)));
            Assert.Equal(positions[i], r.Reply.Int("position"));
        }
        Assert.Equal(TablePhase.Running, f.Table.Phase);
    }

    [Fact]
    public void Join_reply_is_the_table_state_the_client_maps()
    {
        var f = new TableFixture(2, fee: 25);
        var r = f.Ok(f.Table.Join(new TablePlayer("a", "Asha", "77", "http://pic/a")));
        var reply = r.Reply;
        Assert.Equal(1, reply.Int("status"));
        Assert.Equal(0, reply.Int("position"));
        Assert.False(reply["game_started"]!.GetValue<bool>());
        Assert.Equal(120, reply.Int("timerStart"));
        var table = reply["table"]!.AsObject();
        Assert.Equal("123456", table.Str("room"));
        Assert.Equal(25, table.Int("room_fee"));
        Assert.Equal(2, table.Int("no_of_players"));
        var users = table["users"]!.AsArray();
        Assert.Equal(4, users.Count);
        var me = users[0]!.AsObject();
        Assert.Equal(("Asha", "a", "77", "http://pic/a"), (me.Str("name"), me.Str("id"), me.Str("numeric_id"), me.Str("profile_pic")));
        Assert.True(me["is_active"]!.GetValue<bool>());
        Assert.Equal(new[] { -1, -1, -1, -1 }, me["tokens"].Ints());
        Assert.Equal(3, me.Int("life"));
        Assert.False(users[2]!["is_active"]!.GetValue<bool>());
        Assert.Empty(r.Messages);    // nobody else to tell
        Assert.Empty(r.Money);       // the host holds the fee before Join
    }

    [Fact]
    public void Second_player_is_announced_and_fills_the_table_which_starts()
    {
        var f = new TableFixture(2, fee: 10);
        f.Ok(f.Table.Join(new TablePlayer("a", "Asha")));
        f.Clock.Advance(40);
        var r = f.Ok(f.Table.Join(new TablePlayer("b", "Bilal", "", "http://pic/b")));

        Assert.Equal(new[] { "playerJoin", "startGame" }, r.Events());
        var join = r.Single("playerJoin");
        Assert.Equal(["a"], join.Recipients);
        Assert.Equal(("123456", 2, "Bilal", "http://pic/b"),
            (join.Payload.Str("room"), join.Payload.Int("position"), join.Payload.Str("name"), join.Payload.Str("profile")));

        var start = r.Single("startGame");
        Assert.Equal(["a", "b"], start.Recipients);
        Assert.Equal("123456", start.Payload.Str("room"));
        Assert.Equal(0, start.Payload.Int("position"));
        Assert.True(start.Payload["game_started"]!.GetValue<bool>());
        Assert.True(start.Payload.ContainsKey("seed_hash"));
        Assert.Equal(80, r.Reply.Int("timerStart"));

        Assert.Equal(
            [new CaptureHold("t-1", "123456", "a", 10), new CaptureHold("t-1", "123456", "b", 10)],
            r.Money);
        Assert.Equal(0, f.Table.CurrentTurn);
        Assert.Equal(f.Clock.GetUtcNow() + TimeSpan.FromSeconds(33), f.Table.DueAt);
    }

    [Fact]
    public void Leaving_before_the_start_frees_the_seat_and_releases_the_fee()
    {
        var f = new TableFixture(4);
        f.Ok(f.Table.Join(new TablePlayer("a", "A")));
        f.Ok(f.Table.Join(new TablePlayer("b", "B")));
        var r = f.Ok(f.Table.Leave("a"));
        var left = r.Single("playerLeft");
        Assert.Equal(["b"], left.Recipients);
        Assert.Equal(0, left.Payload.Int("position"));
        Assert.Equal([new ReleaseHold("t-1", "123456", "a", 10)], r.Money);

        // The free seat is taken again by the next player, and a table nobody sits at closes.
        Assert.Equal(0, f.Ok(f.Table.Join(new TablePlayer("c", "C"))).Reply.Int("position"));
        f.Ok(f.Table.Leave("b"));
        f.Ok(f.Table.Leave("c"));
        Assert.Equal(TablePhase.Aborted, f.Table.Phase);
        Assert.Null(f.Table.DueAt);
    }

    [Fact]
    public void A_table_that_does_not_fill_in_time_is_aborted_and_every_hold_released()
    {
        var f = new TableFixture(4);
        f.Ok(f.Table.Join(new TablePlayer("a", "A")));
        f.Ok(f.Table.Join(new TablePlayer("b", "B")));
        f.Clock.Advance(119.9);
        Assert.Empty(f.Ok(f.Table.Tick()).Messages);
        f.Clock.Advance(0.1);
        var r = f.Ok(f.Table.Tick());
        var abort = r.Single("startGameAbort");
        Assert.Equal("123456", abort.Payload["table"]!["room"]!.GetValue<string>());
        Assert.Equal(["a", "b"], abort.Recipients);
        Assert.Equal(2, r.Money.OfType<ReleaseHold>().Count());
        Assert.Equal(TablePhase.Aborted, f.Table.Phase);
        Assert.False(f.Table.IsSeated("a"));
    }

    [Fact]
    public void Aborting_a_running_table_refunds_every_fee_taken()
    {
        var f = new TableFixture(2).Fill();
        var r = f.Ok(f.Table.Abort());
        Assert.Equal(
            [new RefundFee("t-1", "123456", "u0", 10), new RefundFee("t-1", "123456", "u2", 10)],
            r.Money);
        Assert.Equal("startGameAbort", Assert.Single(r.Messages).Event);
    }

    public static TheoryData<string, Func<TableFixture, TableResult>, string> JoinRefusals => new()
    {
        { "twice", f => f.Table.Join(new TablePlayer("u0", "again")), "You are already seated at this table" },
        { "no id", f => f.Table.Join(new TablePlayer("", "nobody")), "Invalid player" },
    };

    [Theory]
    [MemberData(nameof(JoinRefusals))]
    public void Join_refusals_change_nothing(string _, Func<TableFixture, TableResult> act, string message)
    {
        var f = new TableFixture(4);
        f.Ok(f.Table.Join(new TablePlayer("u0", "A")));
        string before = f.Snapshot();
        var r = act(f);
        Assert.Equal((0, message), (r.Status, r.Message));
        Assert.Equal(0, r.Reply.Int("status"));
        Assert.Equal(before, f.Snapshot());
    }

    [Fact]
    public void A_full_or_running_table_refuses_a_join()
    {
        var f = new TableFixture(2).Fill();
        var r = f.Table.Join(new TablePlayer("late", "Late"));
        Assert.Equal((0, "Table is not open"), (r.Status, r.Message));
        Assert.False(f.Table.CanJoin(new TablePlayer("late", "Late")).Ok);
    }

    [Fact]
    public void Rejoin_restores_a_roll_turn_with_its_kept_sixes_and_time_left()
    {
        var f = new TableFixture(2).Fill();
        f.Roll(0, 6);
        f.Clock.Advance(12.3);
        var r = f.Ok(f.Table.JoinPrevious("u0"));
        Assert.Equal(0, r.Reply.Int("position"));
        Assert.True(r.Reply["game_started"]!.GetValue<bool>());
        Assert.Equal("roll", r.Reply.Str("current_turn_type"));
        Assert.Equal(18, r.Reply.Int("turn_start_at"));
        // The client drops the last value of a "roll" list that holds a 6, keeping [6].
        Assert.Equal(new[] { 6, 6 }, r.Reply["dices_rolled"].Ints());
        Assert.Empty(r.Messages);
    }

    [Fact]
    public void Rejoin_restores_a_move_turn_with_its_pending_values()
    {
        var f = new TableFixture(2).Fill();
        f.Roll(0, 6);
        f.Roll(0, 3);
        var r = f.Ok(f.Table.JoinPrevious("u2"));
        Assert.Equal(2, r.Reply.Int("position"));
        Assert.Equal("move", r.Reply.Str("current_turn_type"));
        Assert.Equal(new[] { 6, 3 }, r.Reply["dices_rolled"].Ints());
        Assert.False(f.Table.JoinPrevious("stranger").Ok);
    }
}
