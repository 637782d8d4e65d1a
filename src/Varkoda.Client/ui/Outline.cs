using System.Numerics;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.UI;

/// <summary>
/// Convex outlines for painters. The canvas has no clipping, so a shape that must stay inside a rounded
/// frame is cut to the frame's outline here and filled as a polygon.
/// </summary>
public static class Outline
{
    /// <summary>A rounded rectangle as a convex polygon, its radius limited as the canvas limits it.</summary>
    public static Vector2[] RoundRect(RectF r, float radius, int segmentsPerCorner = 12)
    {
        var rad = Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2);
        if (rad <= 0.5f) return [new(r.X, r.Y), new(r.Right, r.Y), new(r.Right, r.Bottom), new(r.X, r.Bottom)];
        var centres = new[]
        {
            new Vector2(r.X + rad, r.Y + rad), new Vector2(r.Right - rad, r.Y + rad),
            new Vector2(r.Right - rad, r.Bottom - rad), new Vector2(r.X + rad, r.Bottom - rad),
        };
        var points = new List<Vector2>(4 * (segmentsPerCorner + 1));
        for (var corner = 0; corner < 4; corner++)
        {
            // Clockwise on screen (y down): top-left from the left edge up, then round.
            var start = MathF.PI * (1 + corner * 0.5f);
            for (var i = 0; i <= segmentsPerCorner; i++)
            {
                var a = start + MathF.PI / 2 * i / segmentsPerCorner;
                Add(points, centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad);
            }
        }
        if (points.Count > 1 && Vector2.DistanceSquared(points[0], points[^1]) < 1e-6f) points.RemoveAt(points.Count - 1);
        return [.. points];
    }

    /// <summary>The part of the convex polygon <paramref name="shape"/> inside the convex polygon <paramref name="frame"/> (empty when none).</summary>
    public static Vector2[] Clip(ReadOnlySpan<Vector2> shape, ReadOnlySpan<Vector2> frame)
    {
        var output = new List<Vector2>(shape.ToArray());
        if (frame.Length < 3) return [];
        var turn = MathF.Sign(SignedArea(frame));
        for (var e = 0; e < frame.Length && output.Count > 0; e++)
        {
            var a = frame[e];
            var b = frame[(e + 1) % frame.Length];
            if (Vector2.DistanceSquared(a, b) < 1e-12f) continue;
            var input = output;
            output = new List<Vector2>(input.Count + 1);
            for (var i = 0; i < input.Count; i++)
            {
                var p = input[i];
                var q = input[(i + 1) % input.Count];
                var sp = Side(a, b, p) * turn;
                var sq = Side(a, b, q) * turn;
                if (sp >= 0) Add(output, p);
                if ((sp >= 0) != (sq >= 0)) Add(output, p + (q - p) * (sp / (sp - sq)));
            }
        }
        return output.Count >= 3 ? [.. output] : [];
    }

    private static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    private static float SignedArea(ReadOnlySpan<Vector2> poly)
    {
        var sum = 0f;
        for (var i = 0; i < poly.Length; i++)
        {
            var p = poly[i];
            var q = poly[(i + 1) % poly.Length];
            sum += p.X * q.Y - q.X * p.Y;
        }
        return sum / 2;
    }

    // Points closer than this to the last one add nothing but degenerate edges.
    private static void Add(List<Vector2> points, Vector2 p)
    {
        if (points.Count == 0 || Vector2.DistanceSquared(points[^1], p) > 1e-6f) points.Add(p);
    }
}
