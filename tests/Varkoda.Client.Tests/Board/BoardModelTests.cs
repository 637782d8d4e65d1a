/*
 * Covers the rules and geometry of the board: the squares the seats share, how far a token may
 * walk, how the board turns for the local colour, how tokens on one square are arranged, and the
 * hint curves. Tests that need a loaded match use MatchFixture and place tokens or call the
 * managers directly. The layout and curve tests work on bare nodes or static functions, so they
 * need no running game.
 */
using System.Numerics;
using Varkoda.Client.Board;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Tests.Board;

public class BoardModelTests
{
    [Fact]
    public void Paths_share_track_squares_13_apart_and_keep_their_home_columns()
    {
        using var m = new MatchFixture(players: 4);
        var g = m.Gm.Game;
        for (var s = 0; s < 4; s++)
        {
            Assert.Equal(57, g[s].Way.Count);
            var next = (s + 1) % 4;
            // Square 13 of seat 0 is square 0 of seat 1, and seat 3 wraps round to seat 0.
            // Assert.Same demands one shared object, not merely equal squares.
            for (var i = 13; i <= 50; i++) Assert.Same(g[s].Way[i], g[next].Way[i - 13]);
            // The last six squares belong to one seat alone, so no other path may contain them.
            for (var i = 51; i <= 56; i++)
                for (var o = 0; o < 4; o++)
                    if (o != s) Assert.DoesNotContain(g[s].Way[i], g[o].Way);
        }
        // 0, 13, 26 and 39 are where the four paths begin, 8, 21, 34 and 47 lie eight further on,
        // and 51 to 56 are the home column.
        var safe = new[] { 0, 8, 13, 21, 26, 34, 39, 47, 51, 52, 53, 54, 55, 56 };
        for (var i = 0; i <= 56; i++) Assert.Equal(safe.Contains(i), g[1].Way[i].CheckPoint);
    }

    /// <summary>
    /// The last index is 56, so from 52 a 4 just fits and a 5 would overshoot to 57. Index -1 is
    /// off the path: a 1 or a 6 brings the token out, a 5 does not.
    /// </summary>
    [Theory]
    [InlineData(52, 4, true)]
    [InlineData(52, 5, false)]
    [InlineData(-1, 1, true)]
    [InlineData(-1, 6, true)]
    [InlineData(-1, 5, false)]
    [InlineData(56, 1, false)]
    public void A_token_walks_only_within_its_path(int index, int value, bool walks)
    {
        using var m = new MatchFixture();
        m.Gm.PutToken(0, 0, index);
        Assert.Equal(walks, m.Token(0, 0).IsWalk(value));
    }

    [Fact]
    public void Hiding_the_timer_hides_the_countdown_text_and_keeps_its_background()
    {
        using var m = new MatchFixture();
        var ui = m.Gm.UIPlayer[0];
        ui.hideTimer();
        Assert.False(ui.Timertext.Node.ActiveSelf);
        Assert.True(ui.Scorebg.Node.ActiveInHierarchy);
        ui.showTimer();
        Assert.True(ui.Timertext.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// The angle is 180 + 90 × colour, modulo 360, so colour 3 gives 450 - 360 = 90. Seat 2 gets
    /// the colour two further on, modulo 4.
    /// </summary>
    [Theory]
    [InlineData(0, 180f, 2)]
    [InlineData(1, 270f, 3)]
    [InlineData(2, 0f, 0)]
    [InlineData(3, 90f, 1)]
    public void The_board_turns_so_the_local_colour_sits_bottom_left(int colour, float angle, int seat2Colour)
    {
        using var m = new MatchFixture(players: 2, colour: colour);
        m.Host.Advance(0.5);
        Assert.Equal(angle, m.Gm.GameBoard.Rotation);
        Assert.Equal(colour, m.Gm.playerscolors[0].ColourIndex);
        Assert.Equal(seat2Colour, m.Gm.playerscolors[2].ColourIndex);
        var yard0 = m.Token(0, 0).Node.Position;
        Assert.True(yard0.X < 0 && yard0.Y < 0, "seat 0's yard is bottom-left");
        // A two-player match uses the opposite seats 0 and 2, so the tokens of seats 1 and 3 are
        // switched off.
        Assert.False(m.Token(1, 0).Node.ActiveSelf);
        Assert.False(m.Token(3, 2).Node.ActiveSelf);
    }

    /// <summary>
    /// Tokens become children of the square in the order given, so the list index is also the
    /// arrival order.
    /// </summary>
    private static List<Player> Tokens(Node square, params int[] seats)
    {
        var list = new List<Player>();
        foreach (var s in seats)
        {
            var n = square.AddChild("T");
            list.Add(n.Add(new Player { PlayerID = s }));
        }
        return list;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Up_to_four_tokens_take_the_slots_of_their_count_in_arrival_order(int n)
    {
        var layout = new SetChild();
        var square = new Node("Square");
        var grid = square.Add(new GridElement());
        // Seats run downwards from 3, so a layout that sorted by seat would fail.
        var tokens = Tokens(square, Enumerable.Range(0, n).Select(i => 3 - i).ToArray());
        layout.SetGridChild(grid);
        var slots = n switch { 1 => layout.OnePlayer, 2 => layout.TwoPlayer, 3 => layout.ThreePlayer, _ => layout.FourPlayer };
        for (var i = 0; i < n; i++)
        {
            Assert.Equal(slots[i].Position, tokens[i].Node.LocalPosition);
            Assert.Equal(slots[i].Size, tokens[i].Node.Size);
        }
    }

    [Fact]
    public void Five_or_more_stand_in_seat_columns_from_the_last_arrival()
    {
        var layout = new SetChild();
        var square = new Node("Square");
        var grid = square.Add(new GridElement());
        var t = Tokens(square, 0, 2, 0, 2, 0, 2);
        layout.SetGridChild(grid);
        // The seat's last arrival stands lowest and earlier ones go up in steps of 5. Seat 0 gets
        // 21, 26, 31 and seat 2 gets -21, -16, -11, each in its own column.
        Assert.Equal(new Vector2(layout.FourPlayer[0].Position.X, 21), t[4].Node.LocalPosition);
        Assert.Equal(26, t[2].Node.LocalPosition.Y);
        Assert.Equal(31, t[0].Node.LocalPosition.Y);
        Assert.Equal(new[] { -11f, -16f, -21f }, new[] { t[1], t[3], t[5] }.Select(p => p.Node.LocalPosition.Y));
        Assert.All(new[] { t[1], t[3], t[5] }, p => Assert.Equal(layout.FourPlayer[2].Position.X, p.Node.LocalPosition.X));

        // Back to four: slots by child order, not by seat.
        t[5].Node.Destroy();
        t[4].Node.Destroy();
        layout.SetGridChild(grid);
        // The remaining seats are 0, 2, 0, 2. Placing by seat would put two tokens on one slot.
        for (var i = 0; i < 4; i++) Assert.Equal(layout.FourPlayer[i].Position, t[i].Node.LocalPosition);
    }

    [Fact]
    public void A_token_of_an_unknown_seat_is_left_where_it_is_in_a_crowd()
    {
        var layout = new SetChild();
        var square = new Node("Square");
        var grid = square.Add(new GridElement());
        // Five tokens force the column layout, and seat 7 has no column in it.
        var t = Tokens(square, 0, 1, 2, 3, 7);
        t[4].Node.LocalPosition = new Vector2(99, 99);
        layout.SetGridChild(grid);
        Assert.Equal(new Vector2(99, 99), t[4].Node.LocalPosition);
    }

    [Fact]
    public void Hints_follow_the_squares_of_the_offered_tokens_and_clear_at_the_hand_over()
    {
        using var m = new MatchFixture(players: 2);
        var hints = m.Gm.HintManager;
        hints.ShowHint(0, new List<int> { 10, -1, 20 }, 4);
        Assert.True(hints.Lrs[0].Visible);
        Assert.False(hints.Lrs[1].Visible);
        Assert.True(hints.Lrs[2].Visible);
        var corners = hints.Lrs[2].Node.Get<CurvedLineRenderer>()!.CornerPoints;
        // A walk of 4 from square 20 has five corners, 20 to 24, because the starting square
        // counts.
        Assert.Equal(5, corners.Count);
        for (var k = 0; k <= 4; k++) Assert.Equal(m.Gm.SquareWorld(0, 20 + k), corners[k]);
        // The smoothed curve passes through every corner.
        foreach (var c in corners) Assert.Contains(hints.Lrs[2].Points, p => Vector2.Distance(p, c) < 1e-4f);

        hints.ShowHint(0, new List<int> { 55 }, 1);
        Assert.Equal(new[] { m.Gm.SquareWorld(0, 55), m.Gm.SquareWorld(0, 56) }, hints.Lrs[0].Node.Get<CurvedLineRenderer>()!.CornerPoints);

        m.ToFirstTurn();
        Assert.All(hints.Lrs, l => { Assert.False(l.Visible); Assert.Equal(2, l.PositionCount); });
    }

    [Fact]
    public void The_smoother_samples_each_span_at_the_spacing()
    {
        var pts = CurvedLineRenderer.Smooth(new[] { Vector2.Zero, new Vector2(0.6f, 0), new Vector2(0.6f, 0.3f) }, 0.15f);
        // One starting point, then 0.6 / 0.15 = 4 samples and 0.3 / 0.15 = 2. Index 4 is therefore
        // the end of the first span.
        Assert.Equal(1 + 4 + 2, pts.Length);
        Assert.Equal(new Vector2(0.6f, 0), pts[4]);
        Assert.Equal(new Vector2(0.6f, 0.3f), pts[^1]);
    }

    [Fact]
    public void The_spline_bends_through_midpoints_and_ends_on_the_last_one()
    {
        var cp = new[] { Vector2.Zero, new Vector2(2, 0), new Vector2(2, 2), new Vector2(0, 2) };
        var pts = Bezier_Spline.Compute(cp, 4);
        // The midpoints are (1, 0), (2, 1) and (1, 2), which makes two curve pieces of 4 points.
        // The second piece starts at index 4, on the middle midpoint.
        Assert.Equal(8, pts.Length);
        Assert.Equal(new Vector2(1, 0), pts[0]);
        Assert.Equal(new Vector2(1, 2), pts[^1]);
        Assert.Equal(new Vector2(2, 1), pts[4]);
    }
}
