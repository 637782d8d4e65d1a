/*
 * Turns touch phases into a swipe direction that other code can poll. Update passes the frame's
 * touches to Feed, which remembers where a touch began and measures later moves from that point.
 * Decide then picks an axis, and the result lasts only until the touch ends or is cancelled.
 */
using System.Numerics;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.UI;

/// <summary>Tells which way a finger swiped.</summary>
public sealed class SwipeInput : Component
{
    public enum SwipeDirection { Right = 0, Left = 1, Up = 2, Down = 3, None = 4 }

    public bool swiping;
    public float minSwipeDistance = 60;
    public float errorRange = 80;
    public SwipeDirection direction = SwipeDirection.None;
    private Vector2? _start;

    protected override bool WantsUpdate => true;

    protected override void Update(float deltaTime)
    {
        foreach (var t in Game!.Input.Touches) Feed(t.Phase, t.Position);
    }

    /// <summary>
    /// One start point serves all touches, so a second finger going down replaces the first one's
    /// start. Moves without a start are ignored.
    /// </summary>
    public void Feed(TouchPhase phase, Vector2 position)
    {
        switch (phase)
        {
            case TouchPhase.Began:
                _start = position;
                break;
            case TouchPhase.Moved when _start is { } s:
            {
                var dx = position.X - s.X;
                var dy = position.Y - s.Y;
                // Length is the sum of both axes, not the straight line: 40 across and 25 up gives
                // 65, which passes 60.
                if (Math.Abs(dx) + Math.Abs(dy) > minSwipeDistance && (dx != 0 || dy != 0))
                {
                    swiping = true;
                    Decide(dx, dy);
                }
                break;
            }
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                _start = null;
                swiping = false;
                direction = SwipeDirection.None;
                break;
        }
    }

    /// <summary>
    /// The larger axis wins only if the other stays within errorRange. With (100, 30) the result is
    /// Right; with (100, 90) swiping is cleared and direction keeps its earlier value.
    /// </summary>
    private void Decide(float dx, float dy)
    {
        if (Math.Abs(dx) > Math.Abs(dy) && Math.Abs(dy) <= errorRange)
            direction = dx > 0 ? SwipeDirection.Right : SwipeDirection.Left;
        else if (Math.Abs(dx) <= Math.Abs(dy) && Math.Abs(dx) <= errorRange)
            direction = dy > 0 ? SwipeDirection.Up : SwipeDirection.Down;
        else
        {
            swiping = false;
            return;
        }
        GameDefaults.MyLog(direction.ToString());
    }
}
