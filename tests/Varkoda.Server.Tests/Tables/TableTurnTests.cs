using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Tests.Tables;

public class TableTurnTests
{
    [Fact]
    public void A_roll_is_answered_relayed_and_followed_by_the_move_prompt()
    {
        var f = new TableFixture(2).Fill();
        f.SetTokens(0, 10, -1, -1, -1);
        var r = f.Roll(0, 4);

        Assert.Equal(4, r.Reply.Int("dice"));
        Assert.Equal(new[] { 4 }, r.Reply["dices_rolled"].Ints());
        var relay = r.Single("dice_rolled");
        Assert.Equal(["u2"], relay.Recipients);
        Assert.Equal((0, 4), (relay.Payload.Int("position"), relay.Payload.Int("dice_value")));
        var prompt = r.Single("make_move");
        Assert.Equal(["u0", "u2"], prompt.Recipients);
        Assert.Equal(new[] { 4 }, prompt.Payload["dices_rolled"].Ints());
        Assert.Equal(TurnType.Move, f.Table.TurnType);
    }

    [Fact]
    public void A_roll_no_token_can_use_passes_the_turn()
    {
        var f = new TableFixture(2).Fill();
        var r = f.Roll(0, 3);      // everything in the yard
        Assert.Equal(new[] { "dice_rolled", "make_diceroll" }, r.Events());
        var next = r.Single("make_diceroll").Payload;
        Assert.Equal(2, next.Int("position"));
        Assert.Empty(next["dices_rolled"].Ints());
        Assert.Equal(4, next["tokens"]!.AsArray().Count);
        Assert.Equal("u2", next["tokens"]![2]!["user_id"]!.GetValue<string>());
        Assert.Empty(r.Reply["dices_rolled"].Ints());
    }

    [Fact]
    public void A_six_rolls_again_keeping_the_value()
    {
        var f = new TableFixture(2).Fill();
        var r = f.Roll(0, 6);
        var again = r.Single("make_diceroll").Payload;
        Assert.Equal(0, again.Int("position"));
        Assert.Equal(new[] { 6 }, again["dices_rolled"].Ints());
        Assert.Equal(0, again.Int("dice"));     // never a die value, so the client removes nothing
        Assert.Equal(TurnType.Roll, f.Table.TurnType);

        r = f.Roll(0, 2);
        Assert.Equal(new[] { 6, 2 }, r.Single("make_move").Payload["dices_rolled"].Ints());
    }

    [Theory]
    [InlineData(0, 2)]   // no bonus: the next seat plays
    [InlineData(1, 2)]   // the three sixes come in the only bonus turn: the next seat plays
    [InlineData(2, 0)]   // a second bonus still waits: the same seat starts afresh
    public void Three_sixes_lose_the_turn_and_its_values(int bonuses, int nextSeat)
    {
        var f = new TableFixture(2).Fill();
        if (bonuses > 0)
        {
            f.SetTokens(0, 10, 50, -1, -1);
            f.SetTokens(2, 38, -1, -1, -1);  // (26 + 38) % 52 = 12: seat 0's index 12
            if (bonuses == 2) { f.Roll(0, 6); f.Roll(0, 2); f.Move(0, 1, 6); }   // 50 -> home
            else f.Roll(0, 2);
            f.Move(0, 0, 2);                 // 10 -> 12 captures
            Assert.Equal((0, bonuses - 1), (f.Table.CurrentTurn, f.Table.SpecialMove));
        }
        f.Roll(0, 6);
        f.Roll(0, 6);
        var r = f.Roll(0, 6);
        Assert.Equal(6, r.Reply.Int("dice"));
        Assert.Empty(r.Reply["dices_rolled"].Ints());
        Assert.DoesNotContain("make_move", r.Events());
        var next = r.Single("make_diceroll").Payload;
        Assert.Equal(nextSeat, next.Int("position"));
        Assert.Empty(next["dices_rolled"].Ints());
        Assert.Equal(0, f.Table.SpecialMove);
    }

    [Fact]
    public void Pending_values_are_played_one_after_another_without_a_new_prompt()
    {
        var f = new TableFixture(2).Fill();
        f.Roll(0, 6);
        f.Roll(0, 3);
        var first = f.Move(0, 0, 6);      // leaves the yard
        Assert.Equal(new[] { "move_made" }, first.Events());
        Assert.Equal(new[] { 3 }, first.Reply["dices_rolled"].Ints());
        Assert.Equal(TurnType.Move, f.Table.TurnType);

        var relay = first.Single("move_made");
        Assert.Equal(["u2"], relay.Recipients);
        Assert.Equal((0, 0, 6), (relay.Payload.Int("player_index"), relay.Payload.Int("token_index"), relay.Payload.Int("dice_value")));

        var second = f.Move(0, 0, 3);
        Assert.Equal(new[] { "move_made", "make_diceroll" }, second.Events());
        Assert.Equal(2, f.Table.CurrentTurn);
        Assert.Equal(3, f.Table.Board[0, 0]);
    }

    [Fact]
    public void Values_left_that_no_token_can_use_are_dropped_with_the_turn()
    {
        var f = new TableFixture(2).Fill();
        f.SetTokens(0, 51, 56, 56, 56);
        f.Roll(0, 6);
        f.Roll(0, 2);                        // only the 2 fits: 51 + 6 > 56, and then 53 + 6 too
        var r = f.Move(0, 0, 2);
        Assert.Equal(2, f.Table.CurrentTurn);
        Assert.Contains("make_diceroll", r.Events());
        Assert.Empty(f.Table.Pending);
    }

    [Fact]
    public void A_capture_sends_the_token_home_and_earns_a_bonus_turn()
    {
        var f = new TableFixture(2).Fill();
        f.SetTokens(0, 10, -1, -1, -1);
        f.SetTokens(2, 38, -1, -1, -1);      // seat 0's index 12
        f.Roll(0, 2);
        var r = f.Move(0, 0, 2);

        Assert.Equal(new[] { "move_made", "token_killed", "make_diceroll" }, r.Events());
        var kill = r.Single("token_killed");
        Assert.Equal(["u0", "u2"], kill.Recipients);
        var dead = Assert.Single(kill.Payload["dead_tokens"]!.AsArray())!.AsObject();
        Assert.Equal((2, 0), (dead.Int("user"), dead.Int("token")));
        Assert.Equal(-1, f.Table.Board[2, 0]);
        Assert.Equal(0, r.Single("make_diceroll").Payload.Int("position"));
        Assert.Equal(-1, r.Single("make_diceroll").Payload["tokens"]![2]!["tokens"].Ints()[0]);
    }

    [Fact]
    public void A_block_is_not_captured()
    {
        var f = new TableFixture(4).Fill();
        f.SetTokens(0, 10, 20, -1, -1);
        f.SetTokens(3, 25, 25, -1, -1);      // a block on seat 0's index 12 ((39 + 25) % 52 = 12)
        f.Roll(0, 2);
        var r = f.Move(0, 0, 2);
        Assert.DoesNotContain("token_killed", r.Events());
        Assert.Equal(new[] { 25, 25, -1, -1 }, f.Table.Board.GetTokens(3));
        Assert.Equal(1, f.Table.CurrentTurn);   // no bonus
    }

    [Fact]
    public void A_safe_square_protects_a_lone_token()
    {
        var f = new TableFixture(2).Fill();
        f.SetTokens(0, 37, -1, -1, -1);
        f.SetTokens(2, 13, -1, -1, -1);      // (26 + 13) % 52 = 39, seat 0's index 39: safe
        f.Roll(0, 2);
        var r = f.Move(0, 0, 2);
        Assert.DoesNotContain("token_killed", r.Events());
        Assert.Equal(13, f.Table.Board[2, 0]);
        Assert.Equal(2, f.Table.CurrentTurn);
    }

    [Fact]
    public void A_token_reaching_home_earns_a_bonus_turn()
    {
        var f = new TableFixture(2).Fill();
        f.SetTokens(0, 52, -1, -1, -1);
        f.Roll(0, 4);
        var r = f.Move(0, 0, 4);
        Assert.Equal(56, f.Table.Board[0, 0]);
        Assert.Equal(0, r.Single("make_diceroll").Payload.Int("position"));
    }

    [Fact]
    public void A_capture_and_a_token_home_in_one_turn_give_two_bonus_turns()
    {
        var f = new TableFixture(2).Fill();
        f.SetTokens(0, 10, 50, -1, -1);
        f.SetTokens(2, 38, -1, -1, -1);
        f.Roll(0, 6);
        f.Roll(0, 2);
        f.Move(0, 1, 6);                      // 50 -> 56 home
        f.Move(0, 0, 2);                      // 10 -> 12 captures
        Assert.Equal((0, 1), (f.Table.CurrentTurn, f.Table.SpecialMove));
        f.Roll(0, 3);                         // 12 -> 15 only; one bonus left
        f.Move(0, 0, 3);
        Assert.Equal((0, 0), (f.Table.CurrentTurn, f.Table.SpecialMove));
        f.Roll(0, 5);
        f.Move(0, 0, 5);
        Assert.Equal(2, f.Table.CurrentTurn);
    }

    [Fact]
    public void Four_seats_take_turns_in_position_order_and_two_seats_alternate_0_and_2()
    {
        var four = new TableFixture(4).Fill();
        var order = new List<int>();
        for (int i = 0; i < 5; i++) { order.Add(four.Table.CurrentTurn); four.Roll(four.Table.CurrentTurn, 2); }
        Assert.Equal(new[] { 0, 1, 2, 3, 0 }, order);

        var two = new TableFixture(2).Fill();
        order.Clear();
        for (int i = 0; i < 3; i++) { order.Add(two.Table.CurrentTurn); two.Roll(two.Table.CurrentTurn, 2); }
        Assert.Equal(new[] { 0, 2, 0 }, order);
    }
}
