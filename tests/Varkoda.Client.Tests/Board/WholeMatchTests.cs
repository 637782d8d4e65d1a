/*
 * Runs matches through to the result rather than single turns. The first two tests let computer
 * seats play a demo, then check the result screen against GameManager's statistics, or that no
 * turn lapsed. The third opens the result by hand and taps Play again, which replaces
 * GameManager.Instance while the settings stay in TitleScreen's static members.
 */
using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;

namespace Varkoda.Client.Tests.Board;

public class WholeMatchTests
{
    [Theory]
    [InlineData(2, 1)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    public void A_computer_only_match_ends_with_a_winner_and_the_result(int seats, int seed)
    {
        using var m = new MatchFixture(GAMEMODE.AIMODE, seats, demo: true, seed: seed);
        m.Host.SkipIdleFrames = true;
        // The limit is in simulated seconds, so a match that never ends fails here rather than
        // hanging the run.
        Assert.True(m.Host.RunUntil(() => m.Gm.MatchOver, 4 * 3600), "the match did not end");
        Assert.NotEmpty(m.Gm.Winner);
        var result = m.Gm.WinLoss;
        Assert.True(result.IsWinShowing || result.IsLossShowing);
        // Nobody played the demo: no "You are Winner", no "YOU" row; the winner heads the ranking.
        Assert.False(result.IsWinShowing);
        Assert.Equal(m.Gm.UIPlayer[m.Gm.Winner[0]].txtPlayerName.Value, result.lossers[0].txtName.Value);
        Assert.Equal(seats, result.lossers.Count(r => r.Parent.ActiveSelf));
        Assert.DoesNotContain(result.lossers, r => r.Parent.ActiveSelf && r.Parent.Find("Place")!.Get<Varkoda.Runtime.Controls.Text>()!.Value == "YOU");

        // The numbers: one row per seat in play, turns as handed over, every capture someone's loss.
        var stats = m.Gm.Stats;
        Assert.True(result.StatsUI.ActiveInHierarchy);
        Assert.Equal(seats, result.StatsRows.Count(r => r.Parent.ActiveSelf));
        Assert.Equal(m.Gm.HandOvers, stats.Turns.Sum());
        Assert.Equal(stats.Captured.Sum(), stats.Lost.Sum());
        Assert.True(stats.Sixes.Sum() > 0);
        var first = result.StatsRows[0];
        Assert.Equal(m.Gm.UIPlayer[0].txtPlayerName.Value, first.txtName.Value);
        // Seat 0's row must show its counts in the order turns, sixes, captured, lost.
        Assert.Equal(new[] { stats.Turns[0], stats.Sixes[0], stats.Captured[0], stats.Lost[0] }.Select(v => v.ToString(System.Globalization.CultureInfo.InvariantCulture)), first.Values.Select(v => v.Value));
    }

    [Theory]
    [InlineData(5f, 1f / 60f)] // --speed 5 on an idle machine
    [InlineData(1f, 0.1f)]     // a loaded machine: ten frames a second, the longest frame the desktop counts
    [InlineData(5f, 0.1f)]     // both
    public void The_computer_seats_of_a_demo_never_lose_a_life_to_the_turn_timer_whatever_the_speed_or_frame_rate(float speed, float frameStep)
    {
        using var m = new MatchFixture(GAMEMODE.AIMODE, 4, demo: true, seed: 2, frameStep: frameStep);
        m.Test.Game.Clock.TimeScale = speed;
        // The first lapse also stops the run, so a failure shows at once and the next line reports
        // the count.
        Assert.True(m.Host.RunUntil(() => m.Gm.MatchOver || m.Gm.Lapses > 0, 4 * 3600), "the match did not end");
        Assert.Equal(0, m.Gm.Lapses);
    }

    [Fact]
    public void Play_again_starts_a_fresh_match_with_the_same_mode_seats_and_colour()
    {
        using var m = new MatchFixture(GAMEMODE.LOCAL, 4, colour: 2, seed: 5);
        var before = m.Gm;
        // The result is shown directly, since the button sits on it and the match need not be
        // played out.
        before.WinLoss.ShowLocalWinnerLosser(new List<int> { 0 }, 0, before.UIPlayer, 2);
        before.WinLoss.ShowStats(before.Stats, before.UIPlayer, _ => true);
        Assert.True(m.Host.Tap("PlayAgainButton"));
        // Instance may still be the old manager just after the tap, so the wait is for a different
        // object.
        Assert.True(m.Host.RunUntil(() => GameManager.Instance is { } g && !ReferenceEquals(g, before), 3));
        var again = GameManager.Instance!;
        Assert.Equal(GAMEMODE.LOCAL, TitleScreen.GameMode);
        Assert.Equal(4, TitleScreen.NoOfPlayer);
        Assert.Equal(2, TitleScreen.LocalColor);
        Assert.Equal(0, again.Stats.Turns.Sum());
        Assert.False(again.WinLoss.IsWinShowing);
    }
}
