/*
 * Tests the turn timer, the skip button and the computer's choice of move on a manual clock. A
 * MatchFixture sets up the board, ToFirstTurn brings it to the first seat's turn, PutToken places
 * tokens, and Advance then moves time just short of or just past a deadline before the state is
 * read. A turn lapses 31 s after it starts, and the timer tests are measured from that. In
 * two-seat matches the seats are 0 and 2.
 */
using Varkoda.Client.Board;
using Varkoda.Client.Shell;

namespace Varkoda.Client.Tests.Board;

public class TimerAndComputerTests
{
    [Fact]
    public void A_seat_that_never_acts_loses_a_life_each_lapse_and_is_removed_at_the_fourth()
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, 2).ToFirstTurn();
        var start = m.Now;
        var ui = m.Gm.UIPlayer[0];
        // At 30.95 s the turn still has 0.05 s to run, so no life is gone; the next 0.1 s crosses
        // 31 s and costs the first one.
        m.Host.Advance(30.95);
        Assert.Equal(3, m.Gm.Game[0].Life);
        Assert.Equal("01", ui.Timertext.Value);
        m.Host.Advance(0.1);
        Assert.Equal(2, m.Gm.Game[0].Life);
        Assert.Equal(2, ui.LivesShown);
        Assert.Equal(2, m.Gm.CurrentTurn);
        // Both seats idle, so seat 0 lapses on every second turn: at 31, 93, 155 and 217 s, going
        // from 3 lives to 2, 1 and 0 and then being removed. This advance ends at 216.85 s, just
        // before the fourth lapse.
        m.Host.Advance(31 * 6 - 0.2);
        Assert.Equal(0, m.Gm.Game[0].Life);
        Assert.False(m.Gm.MatchOver);
        m.Host.Advance(0.3);
        Assert.False(m.Gm.Game[0].ISAvailable);
        Assert.True(m.Gm.MatchOver);
        Assert.Equal(new[] { 2 }, m.Gm.Winner);
        Assert.True(m.Gm.WinLoss.IsLossShowing);
        Assert.True(ui.LeftImage.Node.ActiveSelf);
        Assert.All(m.Gm.Game[0].Player, t => Assert.False(t.Node.ActiveSelf));
        Assert.InRange(m.Now - start, 31 * 7, 31 * 7 + 0.2);
    }

    [Fact]
    public void The_countdown_plays_the_hurry_cue_at_10_and_ticks_from_06()
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, 2).ToFirstTurn();
        // The text reads 10 at 21.05 s and 06 at 25.05 s, when the clock sound must be running;
        // 31.15 s is past the lapse.
        m.Host.Advance(21.05);
        Assert.Equal("10", m.Gm.UIPlayer[0].Timertext.Value);
        Assert.Contains("clipBeQuick", string.Join(",", m.Played("ADSVocal")));
        m.Host.Advance(4);
        Assert.True(m.Test.Audio.Channels.Single(c => c.Name == "ADSClock").IsPlaying);
        m.Host.Advance(6.1);
        Assert.False(m.Test.Audio.Channels.Single(c => c.Name == "ADSClock").IsPlaying); // paused by the hand-over
    }

    [Fact]
    public void A_lapse_while_a_token_walks_hands_the_turn_over_once()
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, 2).ToFirstTurn();
        m.Gm.PutToken(0, 0, 10);
        var handOvers = m.Gm.HandOvers;
        // Rolling at 30.1 s puts the 31 s deadline in the middle of the walk from 10 to 15. The
        // walk has to finish first, and then one hand-over and one lost life may follow.
        m.Host.Advance(30.1);
        m.Roll(5);
        m.Host.Advance(0.95);
        Assert.True(m.Gm.MoveInProgress);
        Assert.Equal(0, m.Gm.CurrentTurn); // the lapse waits for the walk
        m.Host.Advance(1);
        Assert.False(m.Gm.MoveInProgress);
        Assert.Equal(15, m.Token(0, 0).Index);
        Assert.Equal(2, m.Gm.CurrentTurn);
        m.Host.Advance(5);
        Assert.Equal(handOvers + 1, m.Gm.HandOvers);
        Assert.Equal(2, m.Gm.CurrentTurn);
        Assert.Equal(2, m.Gm.Game[0].Life);
    }

    [Fact]
    public void A_lapse_while_the_last_token_walks_home_lets_the_win_stand()
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, 2).ToFirstTurn();
        for (var t = 1; t < 4; t++) m.Gm.PutToken(0, t, 56);
        m.Gm.PutToken(0, 0, 52);
        m.Gm.Game[0].Life = 0; // a lapse would remove the seat
        // The deadline falls while the token walks from 52 to 56. Reaching home ends the match
        // before the lapse is applied, so the seat with no lives left is kept.
        m.Host.Advance(30.3);
        m.Roll(4);
        m.Host.Advance(5);
        Assert.True(m.Gm.MatchOver);
        Assert.Equal(new[] { 0 }, m.Gm.Winner);
        Assert.True(m.Gm.Game[0].ISAvailable);
        Assert.All(m.Gm.Game[0].Player, t => Assert.True(t.Node.ActiveSelf));
        Assert.True(m.Gm.WinLoss.IsWinShowing);
    }

    [Fact]
    public void A_lapse_during_the_choice_withdraws_the_tokens_and_drops_the_values_and_bonus()
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, 2).ToFirstTurn();
        m.Gm.PutToken(0, 0, 10);
        m.Roll(6); m.Host.Advance(0.7);
        m.Roll(3); m.Host.Advance(0.7);
        // Set by hand to give the seat a pending bonus that the lapse has to clear.
        m.Gm.SpecialMove = 1;
        m.Gm.Action_MovePlayer(0);
        Assert.True(m.Gm.IsValuePanelOpen);
        m.Host.Advance(31);
        Assert.Equal(2, m.Gm.CurrentTurn);
        Assert.Empty(m.Gm.DiceArray);
        Assert.Equal(0, m.Gm.SpecialMove);
        Assert.False(m.Gm.IsValuePanelOpen);
        Assert.All(m.Gm.Game[0].Player, t => Assert.False(t.TapTarget!.Interactable));
    }

    [Fact]
    public void Skip_costs_a_life_and_passes_the_turn_but_does_nothing_while_a_token_walks()
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, 2).ToFirstTurn();
        m.Gm.PutToken(0, 0, 10);
        m.Roll(5);
        m.Host.Advance(0.7);
        Assert.True(m.Gm.MoveInProgress);
        // The button still takes the tap during the walk, but no life is lost and the turn passes
        // only when the move is done.
        Assert.True(m.Host.Tap(m.Gm.SkipButton!.Node));
        Assert.Equal(3, m.Gm.Game[0].Life);
        m.Host.Advance(3);
        Assert.Equal(2, m.Gm.CurrentTurn);
        Assert.True(m.Host.Tap(m.Gm.SkipButton!.Node));
        Assert.Equal(2, m.Gm.Game[2].Life);
        Assert.Equal(0, m.Gm.CurrentTurn);
    }

    [Fact]
    public void Removing_one_seat_of_four_ends_the_match_with_seats_0_and_2()
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, 4).ToFirstTurn();
        Assert.Equal(3, m.Gm.CurrentTurn);
        // With 0 lives the skip removes seat 3 instead of taking a life. Three seats are left, yet
        // the match ends at once and Winner holds two of them.
        m.Gm.Game[3].Life = 0;
        m.Gm.Action_Skip();
        Assert.True(m.Gm.MatchOver);
        Assert.Equal(new[] { 0, 2 }, m.Gm.Winner);
    }

    // Board: (token, index) of the computer's seat 2; values; expected (token, value) of the preference.
    public static TheoryData<(int, int)[], int[], int, int> Preferences => new()
    {
        { new[] { (1, 20), (2, -1) }, new[] { 6, 3 }, 1, 3 },      // capture before entering
        { new[] { (1, 30), (2, -1) }, new[] { 6, 3 }, 2, 6 },      // no capture: the highest yard token enters
        { new[] { (0, 20), (1, 35) }, new[] { 4 }, -1, 0 },        // neither: advancing decides
        { new[] { (0, -1) }, new[] { 3 }, -1, 0 },                // a yard token never counts as a capture
    };

    [Theory]
    [MemberData(nameof(Preferences))]
    public void The_computer_prefers_a_capture_then_entering((int, int)[] board, int[] values, int token, int value)
    {
        using var m = new MatchFixture(GAMEMODE.AIMODE, 2);
        // Tokens start at home on 56, out of play, so just the ones listed in the row can be
        // chosen.
        for (var t = 0; t < 4; t++) m.Gm.PutToken(2, t, 56);
        foreach (var (t, i) in board) m.Gm.PutToken(2, t, i);
        m.Gm.PutToken(0, 0, 49); // seat 2's index 23 is seat 0's 49
        Assert.Same(m.Gm.Game[2].Way[23], m.Gm.Game[0].Way[49]);
        // Bait for the last row: a yard token with a 3 must not be taken to land here.
        m.Gm.PutToken(0, 1, 29); // seat 2's index 3, just ahead of its start
        m.Gm.DiceArray.AddRange(values);
        Assert.Equal((token, value), m.Gm.PickComputerMove(2));
    }

    [Fact]
    public void A_computer_turn_advances_the_token_furthest_along()
    {
        using var m = new MatchFixture(GAMEMODE.AIMODE, 2).ToFirstTurn();
        m.Gm.PutToken(2, 0, 20);
        m.Gm.PutToken(2, 1, 35);
        m.Dice(4);
        m.Gm.Action_Skip();
        Assert.Equal(2, m.Gm.CurrentTurn);
        // One advance covers the computer's whole turn. The 4 takes the token on 35 to 39, and the
        // one on 20 stays.
        m.Host.Advance(2.5 + 0.6 + 2 + 1.5);
        Assert.Equal(new[] { 20, 39, -1, -1 }, m.Indices(2));
        Assert.Equal(0, m.Gm.CurrentTurn);
        Assert.Contains("clipOtherTurn", string.Join(",", m.Played("ADSExtra")));
    }

    [Fact]
    public void With_six_and_three_the_computer_captures_with_the_3_then_enters_with_the_6()
    {
        using var m = new MatchFixture(GAMEMODE.AIMODE, 2).ToFirstTurn();
        m.Gm.PutToken(2, 1, 20);
        m.Gm.PutToken(0, 0, 49); // seat 2's index 23
        m.Dice(6);
        m.Gm.Action_Skip();
        // Stops after the first roll and before the second, so the die can be changed to 3 in
        // between. Changed later, the second roll would be a 6 as well.
        m.Host.Advance(2.5 + 0.55);
        m.Dice(3);
        m.Host.Advance(1.2);
        Assert.Equal(new[] { 6, 3 }, m.Gm.DiceArray);
        m.Host.Advance(2 + 0.7 + 50 * 0.085 + 0.3); // the walk, then the victim walks back 50 squares (frame-rounded)
        Assert.Equal(-1, m.Token(0, 0).Index);
        Assert.Equal(23, m.Token(2, 1).Index);
        m.Host.Advance(1.2);
        Assert.Equal(0, m.Token(2, 3).Index); // the highest-numbered yard token
        Assert.Equal(2, m.Gm.CurrentTurn);    // the capture's bonus turn
        Assert.Equal(0, m.Gm.SpecialMove);
    }

    [Fact]
    public void Three_sixes_cost_the_computer_its_turn_with_the_missed_turn_cue()
    {
        using var m = new MatchFixture(GAMEMODE.AIMODE, 2).ToFirstTurn();
        m.Dice(6);
        m.Gm.Action_Skip();
        // Ends just before the hand-over, and the 0.3 s below crosses it, which pins the pause
        // after the third six from both sides.
        m.Host.Advance(2.5 + 3 * 0.5 + 2 * 0.5 + 1.9);
        Assert.Equal(2, m.Gm.CurrentTurn);
        Assert.Contains("clipYouMissit", string.Join(",", m.Played("ADSVocal")));
        m.Host.Advance(0.3);
        Assert.Equal(0, m.Gm.CurrentTurn);
        Assert.Equal(new[] { -1, -1, -1, -1 }, m.Indices(2));
    }
}
