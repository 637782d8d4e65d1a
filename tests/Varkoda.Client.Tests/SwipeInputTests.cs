/*
 * Feeds SwipeInput touch phases and positions directly, with no device, and reads back its
 * direction and swiping flag. All cases use a minimum distance of 60 and an error range of 80.
 */
using System.Numerics;
using Varkoda.Client.UI;
using Varkoda.Runtime.Scene;
using static Varkoda.Client.UI.SwipeInput;

namespace Varkoda.Client.Tests;

public class SwipeInputTests
{
    /// <summary>
    /// A move of 200 by 10 is long enough and strays little from its axis, so it is a swipe. At 150
    /// by 140 both axes exceed 80, and at 20 by 20 the length is only about 28.
    /// </summary>
    [Theory]
    [InlineData(200, 10, SwipeDirection.Right, true)]
    [InlineData(-200, -30, SwipeDirection.Left, true)]
    [InlineData(5, 150, SwipeDirection.Up, true)]
    [InlineData(-40, -150, SwipeDirection.Down, true)]
    [InlineData(150, 140, SwipeDirection.None, false)]  // diagonal beyond the error range
    [InlineData(20, 20, SwipeDirection.None, false)]    // too short to be a swipe
    public void A_move_decides_the_direction(float dx, float dy, SwipeDirection expected, bool swiping)
    {
        var s = new SwipeInput { minSwipeDistance = 60, errorRange = 80 };
        s.Feed(TouchPhase.Began, new Vector2(100, 100));
        s.Feed(TouchPhase.Moved, new Vector2(100 + dx, 100 + dy));
        Assert.Equal(expected, s.direction);
        Assert.Equal(swiping, s.swiping);
    }

    [Fact]
    public void A_diagonal_after_a_decision_keeps_the_direction_and_the_end_resets_it()
    {
        var s = new SwipeInput { minSwipeDistance = 60, errorRange = 80 };
        s.Feed(TouchPhase.Began, Vector2.Zero);
        s.Feed(TouchPhase.Moved, new Vector2(200, 0));
        // From the start this is 200 by 190, too diagonal to count as swiping, but the Right
        // already decided is kept until the touch ends.
        s.Feed(TouchPhase.Moved, new Vector2(200, 190));
        Assert.Equal(SwipeDirection.Right, s.direction);
        Assert.False(s.swiping);
        s.Feed(TouchPhase.Ended, new Vector2(200, 190));
        Assert.Equal(SwipeDirection.None, s.direction);
    }
}
