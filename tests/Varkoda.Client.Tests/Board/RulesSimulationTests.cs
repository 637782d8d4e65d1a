/*
 * Plays a computer-only match twice from one seed, once through the match screen and once through
 * ComputerMatch alone, and checks that both give the same first winner and hand-over count.
 */
using Varkoda.Client.Board;
using Varkoda.Client.Shell;
using Varkoda.Rules.Simulation;

namespace Varkoda.Client.Tests.Board;

public class RulesSimulationTests
{
    // The match screen's dice: each roll, then fifteen blurred faces from the same generator.
    private static Func<int> ScreenDice(int seed)
    {
        var rng = new Random(seed);
        return () =>
        {
            var v = rng.Next(1, 7);
            // These draws are thrown away, but leaving one out would shift the generator and
            // change the later rolls.
            for (var f = 0; f < 15; f++) rng.Next(6);
            return v;
        };
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(2, 5)]
    [InlineData(4, 2)]
    [InlineData(4, 3)]
    [InlineData(4, 11)]
    public void The_rules_alone_play_the_same_match_as_the_match_screen(int seats, int seed)
    {
        using var m = new MatchFixture(GAMEMODE.AIMODE, seats, demo: true, seed: seed);
        m.Host.SkipIdleFrames = true;
        Assert.True(m.Host.RunUntil(() => m.Gm.MatchOver, 4 * 3600), "the match did not end");

        var outcome = new ComputerMatch(seats).Play(ScreenDice(seed));
        Assert.Equal((m.Gm.Winner[0], m.Gm.HandOvers), (outcome.Winner, outcome.HandOvers));
        Assert.Equal(0, m.Gm.Lapses);
    }
}
