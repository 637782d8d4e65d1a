using Varkoda.Rules;

namespace Varkoda.Rules.Tests;

public class CaptureTests
{
    // Occupants are the seats of the square's tokens in arrival order; the mover is the last arrival.
    [Theory]
    [InlineData(new[] { 1, 0 }, 0, 0)]            // one enemy: captured
    [InlineData(new[] { 1, 3, 0 }, 0, 1)]         // seat 1 and seat 3: highest seat, 3
    [InlineData(new[] { 3, 1, 0 }, 0, 0)]
    [InlineData(new[] { 2, 2, 0 }, 0, -1)]        // a block of seat 2 is never captured
    [InlineData(new[] { 2, 1, 2, 0 }, 0, 1)]      // block of 2 stays, the lone 1 is taken
    [InlineData(new[] { 0, 0 }, 0, -1)]           // own tokens only: the mover joins them
    [InlineData(new[] { 0, 3, 0 }, 0, 1)]         // own token beside one enemy
    [InlineData(new[] { 0 }, 0, -1)]
    public void RemoveIndex_picks_the_lone_token_of_the_highest_other_seat(int[] seats, int mover, int expected)
    {
        Assert.Equal(expected, Captures.RemoveIndex(seats, mover));
        Assert.Equal(expected >= 0, Captures.IsCanKill(mover, false, seats));
    }

    [Theory]
    [InlineData(new[] { 1, 0 })]
    [InlineData(new[] { 3, 1, 0 })]
    public void IsCanKill_is_false_on_a_safe_square(int[] seats) =>
        Assert.False(Captures.IsCanKill(0, true, seats));

    [Fact]
    public void IsCanKill_is_false_on_an_empty_square() => Assert.False(Captures.IsCanKill(0, false, []));
}
