/*
 * Checks the drawing of the default avatar without rendering pixels. The tests run the sprite's
 * paint delegate against a recording canvas, which turns shapes into outline points and keeps
 * polygons separately. One test requires the points to lie inside the rounded frame, and the other
 * requires the polygons to still touch its bottom edge, so shrinking the art cannot satisfy both.
 */
using System.Numerics;
using Varkoda.Client.Board;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Tests.Board;

/// <summary>The default profile picture stays inside its rounded frame at every size it is shown.</summary>
public sealed class AvatarArtTests
{
    [Theory]
    // The waiting room's slots, the seat boards, the result rows, the lobby's bar.
    [InlineData(170f)]
    [InlineData(150f)]
    [InlineData(104f)]
    [InlineData(110f)]
    public void Nothing_is_painted_outside_the_rounded_frame(float size)
    {
        var frame = new RectF(0, 0, size, size);
        for (var colour = 0; colour < 4; colour++)
        {
            var canvas = new ShapeRecorder();
            BoardArt.Avatar(colour).Paint!(canvas, frame, Rgba.White);
            // With nothing recorded the loop below would pass without checking anything.
            Assert.True(canvas.Points.Count > 0);
            // Capping at half the size keeps the clamp limits in Inside from crossing, which would
            // make Math.Clamp throw.
            var rad = MathF.Min(BoardArt.AvatarCorner, size / 2);
            foreach (var (p, what) in canvas.Points)
                Assert.True(Inside(frame, rad, p), $"{what} at {p} is outside the {size} frame (colour {colour})");
        }
    }

    [Fact]
    public void The_colour_bar_and_the_shoulders_still_reach_the_bottom_of_the_frame()
    {
        var canvas = new ShapeRecorder();
        BoardArt.Avatar(0).Paint!(canvas, new RectF(0, 0, 170, 170), Rgba.White);
        Assert.Equal(2, canvas.Polygons.Count);
        // Y grows downwards here, so the largest Y of a polygon is its lowest point.
        Assert.All(canvas.Polygons, poly => Assert.Equal(170, poly.Max(p => p.Y), 0.01f));
    }

    // Within a small allowance for the arcs being drawn as straight segments.
    private static bool Inside(RectF r, float rad, Vector2 p)
    {
        const float slack = 0.05f;
        // A rounded rectangle is the set of points within rad of the rectangle shrunk by rad. With
        // size 100 and rad 20, the point (0, 50) is 20 from (20, 50) and passes, while the corner
        // (0, 0) is about 28.3 from (20, 20) and fails.
        var nearest = new Vector2(Math.Clamp(p.X, r.X + rad, r.Right - rad), Math.Clamp(p.Y, r.Y + rad, r.Bottom - rad));
        return Vector2.Distance(nearest, p) <= rad + slack;
    }

    /// <summary>Keeps the outline points of everything painted except the frame itself.</summary>
    private sealed class ShapeRecorder : ICanvas
    {
        public List<(Vector2 Point, string What)> Points { get; } = new();
        public List<Vector2[]> Polygons { get; } = new();
        /// <summary>
        /// This is not reset, so a recorder serves for one painting only.
        /// </summary>
        private bool _frameSeen;

        private void Box(RectF r, float radius, string what)
        {
            var rad = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
            for (var i = 0; i < 64; i++)
            {
                // Direction (1, 0) gives (Right, Bottom - rad). With radius 0 the 64 points
                // collapse onto the four corners, which is enough because the frame is convex.
                var a = MathF.Tau * i / 64;
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                // The point of the box's rounded outline furthest in direction d.
                var corner = new Vector2(d.X >= 0 ? r.Right - rad : r.X + rad, d.Y >= 0 ? r.Bottom - rad : r.Y + rad);
                Points.Add((corner + d * rad, what));
            }
        }

        public void FillRect(RectF r, Rgba c) => Box(r, 0, "rectangle");

        public void FillRoundRect(RectF r, float radius, Rgba c)
        {
            // The first rounded rectangle is taken to be the frame and is not recorded, so the art
            // has to paint its frame before other rounded rectangles.
            if (!_frameSeen) { _frameSeen = true; return; } // the frame
            Box(r, radius, "rounded rectangle");
        }

        public void StrokeRoundRect(RectF r, float radius, float width, Rgba c) => Box(r, radius, "outline");
        public void FillGradient(RectF r, Rgba top, Rgba bottom) => Box(r, 0, "gradient");

        public void FillCircle(Vector2 centre, float radius, Rgba c)
        {
            for (var i = 0; i < 32; i++)
            {
                var a = MathF.Tau * i / 32;
                Points.Add((centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, "circle"));
            }
        }

        /// <summary>
        /// A stroke straddles its line, so its outer edge lies half a width further out.
        /// </summary>
        public void StrokeCircle(Vector2 centre, float radius, float width, Rgba c) => FillCircle(centre, radius + width / 2, c);
        /// <summary>
        /// The whole outer circle is recorded whatever the angles, which is stricter than the arc
        /// itself.
        /// </summary>
        public void FillRing(Vector2 centre, float inner, float outer, float startDeg, float endDeg, Rgba c) => FillCircle(centre, outer, c);

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba colour) => FillPolygon([a, b, c], colour);

        public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba c)
        {
            // A span cannot be stored in a list, so its points are copied into an array.
            Polygons.Add(points.ToArray());
            foreach (var p in points) Points.Add((p, "polygon"));
        }

        public void Line(Vector2 a, Vector2 b, float width, Rgba c)
        {
            Points.Add((a, "line"));
            Points.Add((b, "line"));
        }

        public void Text(string text, RectF box, float size, Rgba c, TextAlign align = TextAlign.Center, TextVAlign vAlign = TextVAlign.Middle, bool bold = false) => Box(box, 0, "text");
        public void Image(PixelImage image, RectF r, Rgba tint) => Box(r, 0, "image");
    }
}
