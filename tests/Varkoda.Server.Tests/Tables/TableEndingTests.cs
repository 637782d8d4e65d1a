using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Tests.Tables;

public class TableEndingTests
{
    [Fact]
    public void A_missed_turn_costs_a_life_after_the_turn_time_and_grace()
    {
        var f = new TableFixture(2).Fill();
        f.Clock.Advance(32.9);
        Assert.Empty(f.Ok(f.Table.Tick()).Messages);
        f.Clock.Advance(0.1);
        var r = f.Ok(f.Table.Tick());
        Assert.Equal(new[] { "life_deduct", "make_diceroll" }, r.Events());
        var deduct = r.Single("life_deduct");
        Assert.Equal((0, "123456"), (deduct.Payload.Int("position"), deduct.Payload.Str("room")));
        Assert.Equal(["u0", "u2"], deduct.Recipients);
        Assert.Equal(2, f.Table.Seats[0].Life);
        Assert.Equal(2, f.Table.CurrentTurn);
    }

    [Fact]
    public void A_lapse_while_moving_drops_the_values_and_any_bonus()
    {
        var f = new TableFixture(2).Fill();
        f.SetTokens(0, 10, 20, -1, -1);
        f.SetTokens(2, 38, -1, -1, -1);
        f.Roll(0, 2);
        f.Move(0, 0, 2);                      // capture: bonus turn
        f.Roll(0, 6);
        f.Roll(0, 4);                         // must move now
        f.Clock.Advance(33);
        f.Ok(f.Table.Tick());
        Assert.Equal((2, 0), (f.Table.CurrentTurn, f.Table.SpecialMove));
        Assert.Empty(f.Table.Pending);
        Assert.Equal(2, f.Table.Seats[0].Life);
    }

    [Theory]
    [InlineData(false, 40, 56, true)]    // the only move was due: the referee makes it, no life is lost
    [InlineData(false, 40, 30, false)]   // two tokens could move: a real choice, the turn is missed
    [InlineData(true, 40, 56, false)]    // a kept six waits for a roll: nothing is played for the player
    public void A_turn_that_runs_out_gets_the_automatic_move_only_when_a_move_was_due(bool rollDue, int first, int second, bool moved)
    {
        var f = new TableFixture(2).Fill();
        f.SetTokens(0, first, second, 56, 56);
        f.Roll(0, 6);
        if (!rollDue) f.Roll(0, 4);          // pending [6, 4]: plays the 6, leaving the single 4
        if (!rollDue) f.Move(0, 0, 6);       // 40 -> 46
        f.Clock.Advance(33);
        var r = f.Ok(f.Table.Tick());
        if (moved)
        {
            var relay = r.Single("move_made");
            Assert.Equal(["u0", "u2"], relay.Recipients);   // the mover's phone never sent it, so it learns it too
            Assert.Equal((0, 4), (relay.Payload.Int("token_index"), relay.Payload.Int("dice_value")));
            Assert.Equal(50, f.Table.Board[0, 0]);
            Assert.Equal(3, f.Table.Seats[0].Life);
            Assert.DoesNotContain("life_deduct", r.Events());
        }
        else
        {
            Assert.DoesNotContain("move_made", r.Events());
            Assert.Equal(rollDue ? 40 : 46, f.Table.Board[0, 0]);
            Assert.Equal(2, f.Table.Seats[0].Life);
        }
        Assert.Equal(2, f.Table.CurrentTurn);
    }

    [Fact]
    public void Losing_the_last_life_removes_the_player_and_ends_a_two_seat_match()
    {
        var f = new TableFixture(2, fee: 50).Fill();
        TableResult r = null!;
        for (int miss = 1; miss <= 3; miss++)
        {
            f.Clock.Advance(33);
            r = f.Ok(f.Table.Tick());            // seat 0 misses
            if (miss < 3) f.Roll(2, 3);           // seat 2 plays and passes
        }
        Assert.Equal(new[] { "life_deduct", "playerLeft", "complete_turn", "end_game" }, r.Events());
        Assert.Equal(["u0", "u2"], r.Single("playerLeft").Recipients);   // the removed player learns it too
        Assert.Equal((2, 1), (r.Single("complete_turn").Payload.Int("player_position"), r.Single("complete_turn").Payload.Int("rank")));
        Assert.Equal(["u2"], r.Single("end_game").Recipients);

        var seat0 = f.Table.Seats[0];
        Assert.True(seat0.IsLeft && seat0.IsDone);
        Assert.Equal(0, seat0.Life);
        Assert.Equal(TablePhase.Ended, f.Table.Phase);
        Assert.Null(f.Table.DueAt);
        // Pot 100, 10 % commission: the winner takes 90.
        Assert.Equal(
            [new PayPrize("t-1", "123456", "u2", 1, 90), new PayCommission("t-1", "123456", 10)],
            r.Money);
        var data = r.Single("end_game").Payload["game_data"]!.AsArray();
        Assert.Equal(2, data.Count);
        Assert.Equal((0, 0, 0, 100), (data[0]!.AsObject().Int("player_index"), data[0]!.AsObject().Int("rank"), data[0]!.AsObject().Int("amount"), data[0]!.AsObject().Int("numeric_id")));
        Assert.Equal((2, 1, 90, "P2"), (data[1]!.AsObject().Int("player_index"), data[1]!.AsObject().Int("rank"), data[1]!.AsObject().Int("amount"), data[1]!.AsObject().Str("name")));
    }

    [Fact]
    public void Leaving_during_play_passes_the_leavers_turn_on_in_a_four_seat_match()
    {
        var f = new TableFixture(4).Fill();
        f.SetTokens(1, 5, -1, -1, -1);
        f.SetTokens(0, 17, -1, -1, -1);      // seat 0's 17 = square 17 = seat 1's index 4
        var r = f.Ok(f.Table.Leave("u0"));    // leaving on his own turn
        Assert.Equal(new[] { "playerLeft", "make_diceroll" }, r.Events());
        Assert.Equal(["u1", "u2", "u3"], r.Single("playerLeft").Recipients);
        Assert.Equal(1, f.Table.CurrentTurn);
        Assert.Empty(r.Money);                // the fee is forfeited
        // The leaver's tokens are off the board: nothing there to capture.
        f.Roll(1, 6); f.Roll(1, 6);
        f.SetTokens(1, 5, -1, -1, -1);
        f.Ok(f.Table.JoinPrevious("u1"));
        var move = f.Roll(1, 1);
        Assert.Contains("make_move", move.Events());
        Assert.DoesNotContain("token_killed", f.Move(1, 0, 6).Events());
        // Seat order skips the leaver.
        Assert.False(f.Table.IsSeated("u0"));
    }

    [Fact]
    public void Leaving_out_of_turn_keeps_the_turn_where_it_is()
    {
        var f = new TableFixture(4).Fill();
        var r = f.Ok(f.Table.Leave("u2"));
        Assert.Equal(new[] { "playerLeft" }, r.Events());
        Assert.Equal(0, f.Table.CurrentTurn);
        f.Roll(0, 2); f.Roll(1, 2);
        Assert.Equal(3, f.Table.CurrentTurn);
    }

    [Fact]
    public void Four_seats_play_on_until_three_places_are_decided()
    {
        var f = new TableFixture(4, fee: 100).Fill();
        // Seats 0, 1, 2 each need one 4 from 52 to finish.
        for (int s = 0; s < 3; s++) f.SetTokens(s, 52, 56, 56, 56);
        f.SetTokens(3, 10, -1, -1, -1);

        f.Roll(0, 4);
        var r = f.Move(0, 0, 4);
        Assert.Equal((0, 1), (r.Single("complete_turn").Payload.Int("player_position"), r.Single("complete_turn").Payload.Int("rank")));
        Assert.Equal(1, f.Table.CurrentTurn);           // a finished seat takes no more turns
        Assert.Equal(TablePhase.Running, f.Table.Phase);

        f.Roll(1, 4);
        f.Move(1, 0, 4);
        f.Roll(2, 2);                                    // 52 -> 54, no finish
        f.Move(2, 0, 2);
        f.Roll(3, 1);
        f.Move(3, 0, 1);
        Assert.Equal(2, f.Table.CurrentTurn);            // seat 0 and 1 are skipped
        f.Roll(2, 2);
        r = f.Move(2, 0, 2);

        Assert.Equal(new[] { "move_made", "complete_turn", "end_game" }, r.Events());
        Assert.Equal(TablePhase.Ended, f.Table.Phase);
        // Pot 400, commission 40, net 360 shared 50/30/20.
        Assert.Equal(
            [
                new PayPrize("t-1", "123456", "u0", 1, 180),
                new PayPrize("t-1", "123456", "u1", 2, 108),
                new PayPrize("t-1", "123456", "u2", 3, 72),
                new PayCommission("t-1", "123456", 40),
            ],
            r.Money);
        var ranks = r.Single("end_game").Payload["game_data"]!.AsArray().Select(d => d!["rank"]!.GetValue<int>());
        Assert.Equal(new[] { 1, 2, 3, 0 }, ranks);
    }

    [Theory]
    [InlineData(2, 25, 10, new[] { 45 }, 5)]
    [InlineData(3, 7, 10, new[] { 18 }, 3)]     // 21 * 0.9 = 18.9: the winner gets whole units, the rest is the house's
    [InlineData(2, 10, 0, new[] { 20 }, 0)]
    public void Winner_takes_the_net_pot_at_two_and_three_seats(int size, int fee, int commission, int[] prizes, int house)
    {
        var f = new TableFixture(size, fee, new TableOptions { CommissionPercent = commission }).Fill();
        f.SetTokens(0, 55, 56, 56, 56);
        f.Roll(0, 1);
        var r = f.Move(0, 0, 1);
        Assert.Equal(TablePhase.Ended, f.Table.Phase);
        Assert.Equal(prizes, r.Money.OfType<PayPrize>().Select(p => (int)p.Amount));
        Assert.Equal(house, (int)r.Money.OfType<PayCommission>().Sum(c => c.Amount));
        Assert.Equal(size * fee, r.Money.OfType<PayPrize>().Sum(p => p.Amount) + r.Money.OfType<PayCommission>().Sum(c => c.Amount));
    }

    [Fact]
    public void When_three_of_four_leave_the_last_player_wins_the_whole_net_pot()
    {
        var f = new TableFixture(4, fee: 10).Fill();
        f.Ok(f.Table.Leave("u1"));
        f.Ok(f.Table.Leave("u2"));
        var r = f.Ok(f.Table.Leave("u0"));
        Assert.Equal(new[] { "playerLeft", "complete_turn", "end_game" }, r.Events());
        Assert.Equal([new PayPrize("t-1", "123456", "u3", 1, 36), new PayCommission("t-1", "123456", 4)], r.Money);
    }

    [Fact]
    public void Token_list_goes_to_the_asker_only()
    {
        var f = new TableFixture(2).Fill();
        f.SetTokens(2, 3, 56, -1, 40);
        var r = f.Ok(f.Table.RequestTokens("u0"));
        var list = r.Single("tokenList");
        Assert.Equal(["u0"], list.Recipients);
        Assert.Equal(new[] { 3, 56, -1, 40 }, list.Payload["tokens"]![2]!["tokens"].Ints());
    }
}
