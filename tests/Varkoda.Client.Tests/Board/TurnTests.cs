/*
 * Drives turns on one shared board from roll to hand-over: entering, choosing among values,
 * capturing, blocks, safe squares and finishing. Tests place tokens with PutToken, fix each roll
 * with Roll, and advance the clock so that the roll and any walk finish before the state is read.
 * Indices count along a seat's own path, from -1 in the yard to 56 at home. Values not yet played
 * wait in DiceArray, and a first or second six lets the same seat roll again before they are used.
 */
using Varkoda.Client.Board;
using Varkoda.Client.Shell;

namespace Varkoda.Client.Tests.Board;

/// <summary>Whole turns of people sharing the computer, driven on the manual clock with fixed dice.</summary>
public class TurnTests
{
    /// <summary>
    /// With two players seat 0 holds the dice on return; with four it would be seat 3.
    /// </summary>
    private static MatchFixture Local(int players = 2) => new MatchFixture(GAMEMODE.LOCAL, players).ToFirstTurn();

    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 3)]
    public void The_first_turn_goes_to_the_seat_after_seat_2(int players, int first)
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, players);
        // The opening lasts between 3.1 and 3.3 s and ends with the first hand-over. After seat 2
        // comes seat 3 with four players and seat 0 with two.
        m.Host.Advance(3.1);
        Assert.Equal(0, m.Gm.HandOvers);
        m.Host.Advance(0.2);
        Assert.Equal(1, m.Gm.HandOvers);
        Assert.Equal(first, m.Gm.CurrentTurn);
        Assert.Equal("30", m.Gm.UIPlayer[first].Timertext.Value);
        Assert.True(m.Gm.Game[first].Dice!.Node.ActiveSelf);
        Assert.Equal(players == 4, m.Gm.UIPlayer[1].Parent.ActiveSelf);
    }

    [Fact]
    public void A_single_1_with_every_token_in_the_yard_takes_token_0_out_at_once()
    {
        using var m = Local();
        m.Roll(1);
        // Nobody taps a token: the 1 brings token 0 out by itself, and since a 1 earns no further
        // roll the turn passes.
        m.Host.Advance(3);
        Assert.Equal(new[] { 0, -1, -1, -1 }, m.Indices(0));
        Assert.Contains(m.Token(0, 0), m.Gm.Game[0].Way[0].Players);
        Assert.Equal(2, m.Gm.CurrentTurn);
    }

    [Fact]
    public void Three_sixes_lose_the_rolls_and_pass_the_turn_after_2_s()
    {
        using var m = Local();
        m.Roll(6); m.Host.Advance(0.7);
        Assert.Equal(0, m.Gm.CurrentTurn);
        Assert.Equal(new[] { 6 }, m.Gm.DiceArray);
        Assert.Equal(2, m.Gm.HandOvers); // a six hands the dice back to the same seat
        m.Roll(6); m.Host.Advance(0.7);
        m.Roll(6); m.Host.Advance(0.7);
        m.Host.Advance(1.6);
        Assert.Equal(0, m.Gm.CurrentTurn); // the third six shows for 2 s
        m.Host.Advance(0.3);
        Assert.Equal(2, m.Gm.CurrentTurn);
        Assert.Empty(m.Gm.DiceArray);
        Assert.Equal(new[] { -1, -1, -1, -1 }, m.Indices(0));
        Assert.All(m.Gm.UIPlayer[0].imgDiceHistory, s => Assert.False(s.Node.ActiveSelf));
    }

    [Fact]
    public void Six_six_three_from_the_yard_takes_token_0_out_then_asks_again()
    {
        using var m = Local();
        m.Roll(6); m.Host.Advance(0.7);
        m.Roll(6); m.Host.Advance(0.7);
        // The first six is spent at once on bringing token 0 out. The 6 and 3 that remain leave a
        // real choice, so the tokens become tappable.
        m.Roll(3); m.Host.Advance(2);
        Assert.Equal(0, m.Token(0, 0).Index);
        Assert.Equal(new[] { 6, 3 }, m.Gm.DiceArray);
        Assert.All(m.Gm.Game[0].Player, t => Assert.True(t.TapTarget!.Interactable));
    }

    [Fact]
    public void Six_three_with_one_token_out_lets_the_person_choose_and_the_panel_moves_it()
    {
        using var m = Local();
        m.Gm.PutToken(0, 0, 10);
        m.Roll(6); m.Host.Advance(0.7);
        m.Roll(3); m.Host.Advance(0.7);
        Assert.All(m.Gm.Game[0].Player, t => Assert.True(t.TapTarget!.Interactable));
        Assert.True(m.Host.Tap(m.Token(0, 0).Node));
        Assert.True(m.Gm.IsValuePanelOpen);
        Assert.Equal(new[] { "6", "3" }, m.Gm.dbuttons.Take(2).Select(b => b.Node.Find("Text")!.Get<Varkoda.Runtime.Controls.Text>()!.Value));
        m.Host.RunFrames(2);
        // The second button carries the 3, so the token goes from 10 to 13 and the 6 stays
        // unplayed.
        Assert.True(m.Host.Tap(m.Gm.dbuttons[1].Node));
        m.Host.Advance(3);
        Assert.Equal(13, m.Token(0, 0).Index);
        Assert.Equal(new[] { 6 }, m.Gm.DiceArray);
        Assert.False(m.Gm.IsValuePanelOpen);
    }

    [Fact]
    public void Six_four_with_a_yard_token_tapped_leaves_the_yard_on_the_six_without_the_panel()
    {
        using var m = Local();
        m.Gm.PutToken(0, 0, 10);
        m.Roll(6); m.Host.Advance(0.7);
        m.Roll(4); m.Host.Advance(0.7);
        // A yard token can use the 6 but not the 4, so there is nothing to ask.
        Assert.True(m.Host.Tap(m.Token(0, 2).Node));
        Assert.False(m.Gm.IsValuePanelOpen);
        m.Host.Advance(2);
        Assert.Equal(0, m.Token(0, 2).Index);
        Assert.Equal(new[] { 4 }, m.Gm.DiceArray);
    }

    [Fact]
    public void A_panel_over_a_token_near_the_right_edge_is_pulled_inside()
    {
        using var m = Local();
        m.Gm.PutToken(0, 0, 10);
        m.Roll(6); m.Host.Advance(0.7);
        m.Roll(3); m.Host.Advance(0.7);
        // Only the node moves; the token's index is still 10. The panel opened over it has to end
        // flush with the right limit, within 0.001.
        m.Token(0, 0).Node.Position = new System.Numerics.Vector2(520, 0);
        m.Gm.Action_MovePlayer(0);
        m.Host.RunFrames(2);
        var right = m.Gm.rightHandle.Position.X / Varkoda.Runtime.Game.WorldUnit;
        Assert.InRange(right, m.Gm.maxScreenX - 1e-3f, m.Gm.maxScreenX + 1e-3f);
    }

    // Seat 0 walks 4 from index 5 to 9; the square also holds the listed tokens (seat, index on its own path).
    public static TheoryData<int, (int Seat, int Index)[], int, int> Landings => new()
    {
        { 2, new[] { (2, 35) }, 2, 1 },                     // a lone token is captured; bonus turn
        { 2, new[] { (2, 35), (2, 35) }, -1, 0 },            // a pair is a block
        { 4, new[] { (1, 48), (3, 22) }, 3, 1 },            // highest seat with a lone token
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void Landing_captures_one_lone_token_and_never_a_block(int players, (int Seat, int Index)[] others, int victimSeat, int bonusTurns)
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, players);
        var square = m.Gm.Game[0].Way[9];
        var used = new int[4];
        foreach (var (seat, index) in others)
        {
            // Checks the row itself: the other seat's index must name the same square as seat 0's
            // 9, or nothing could be captured there.
            Assert.Same(square, m.Gm.Game[seat].Way[index]);
            // The counter moves on to the seat's next token, so a second entry for the same seat
            // takes token 1 and forms a pair.
            m.Gm.PutToken(seat, used[seat]++, index);
        }
        m.Gm.PutToken(0, 0, 5);
        m.ToFirstTurn();
        var first = m.Gm.CurrentTurn;
        // With four players seat 3 starts, and skipping passes the turn to seat 0.
        if (first != 0) { m.Gm.Action_Skip(); m.Host.Advance(0.1); }
        Assert.Equal(0, m.Gm.CurrentTurn);
        var handOvers = m.Gm.HandOvers;
        m.Roll(4);
        m.Host.Advance(8);
        Assert.Equal(9, m.Token(0, 0).Index);
        if (victimSeat >= 0)
        {
            Assert.Equal(-1, m.Token(victimSeat, 0).Index);
            Assert.DoesNotContain(m.Token(victimSeat, 0), square.Players);
        }
        // The listed tokens plus the one arriving, less a captured one: the pair gives 2 + 1 = 3,
        // the last row 2 + 1 - 1 = 2.
        Assert.Equal(others.Length + 1 - (victimSeat >= 0 ? 1 : 0), square.Players.Count);
        // One hand-over happens either way; after a capture it goes back to seat 0, otherwise to
        // the next seat in play.
        Assert.Equal(handOvers + 1, m.Gm.HandOvers);
        Assert.Equal(bonusTurns == 1 ? 0 : (players == 4 ? 1 : 2), m.Gm.CurrentTurn);
    }

    [Fact]
    public void A_safe_square_never_captures()
    {
        using var m = Local();
        // Seat 2's 34 is seat 0's 8, where the 4 ends. Both tokens stay, and without a capture
        // there is no bonus turn.
        m.Gm.PutToken(2, 0, 34);
        m.Gm.PutToken(0, 0, 4);
        m.Roll(4);
        m.Host.Advance(6);
        Assert.Equal(8, m.Token(0, 0).Index);
        Assert.Equal(34, m.Token(2, 0).Index);
        Assert.Equal(2, m.Gm.CurrentTurn);
    }

    [Fact]
    public void An_exact_roll_brings_a_token_home_with_a_bonus_turn_and_the_last_one_wins()
    {
        using var m = Local();
        for (var t = 1; t < 4; t++) m.Gm.PutToken(0, t, 56);
        m.Gm.PutToken(0, 0, 52);
        // 52 + 5 = 57 overshoots home at 56, so the token stays and the turn passes; the 4 rolled
        // later fits exactly.
        m.Roll(5); m.Host.Advance(3);
        Assert.Equal(52, m.Token(0, 0).Index);
        Assert.Equal(2, m.Gm.CurrentTurn);
        m.Gm.Action_Skip(); m.Host.Advance(0.1);
        m.Roll(4); m.Host.Advance(4);
        Assert.True(m.Token(0, 0).IsFinished);
        Assert.True(m.Gm.MatchOver);
        Assert.Equal(new[] { 0 }, m.Gm.Winner);
        Assert.True(m.Gm.WinLoss.IsWinShowing);
        Assert.Equal("You are Winner", m.Gm.WinLoss.txtwinuserrank.Value);
        Assert.False(m.Gm.WinLoss.IsLossShowing);
    }

    [Fact]
    public void Two_values_with_one_usable_token_move_it_with_the_first_value_it_can_use()
    {
        using var m = Local();
        for (var t = 1; t < 4; t++) m.Gm.PutToken(0, t, 56);
        m.Gm.PutToken(0, 0, 52);
        // From 52 the 6 would reach 58, past home, so the 3 is played first, without a tap. At 55
        // the 6 still does not fit and is dropped as the turn passes.
        m.Roll(6); m.Host.Advance(0.7);
        m.Roll(3); m.Host.Advance(0.7);
        Assert.Equal(new[] { 6 }, m.Gm.DiceArray);
        m.Host.Advance(6);
        Assert.Equal(55, m.Token(0, 0).Index);
        Assert.Equal(2, m.Gm.CurrentTurn);
        Assert.Empty(m.Gm.DiceArray);
    }

    [Fact]
    public void After_the_first_of_six_six_two_a_remaining_six_nobody_can_use_passes_the_turn()
    {
        using var m = Local();
        m.Gm.PutToken(0, 0, 45);
        for (var t = 1; t < 4; t++) m.Gm.PutToken(0, t, 56);
        // 45 + 6 = 51, and from there the second six would reach 57, past home.
        m.Roll(6); m.Host.Advance(0.7);
        m.Roll(6); m.Host.Advance(0.7);
        m.Roll(2); m.Host.Advance(6);
        Assert.Equal(51, m.Token(0, 0).Index);
        Assert.Equal(2, m.Gm.CurrentTurn);
        Assert.Empty(m.Gm.DiceArray);
    }
}
