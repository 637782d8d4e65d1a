using Varkoda.Client.Board;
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
        Assert.True(m.Host.RunUntil(() => m.Gm.MatchOver, 4 * 3600), "the match did not end");
        Assert.NotEmpty(m.Gm.Winner);
        Assert.True(m.Gm.WinLoss.IsWinShowing || m.Gm.WinLoss.IsLossShowing);
    }
}
