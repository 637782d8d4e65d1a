using System.Numerics;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>Turns a line's corner points into a smooth curve through them (Catmull-Rom).</summary>
public sealed class CurvedLineRenderer : Component
{
    public float lineSegmentSize = 0.15f;
    public float lineWidth = 0.1f;
    public bool showGizmos = true;
    public float gizmoSize = 0.1f;
    public Rgba gizmoColor = new(1, 0, 0, 0.5f);
    private Vector2[] linePoints = Array.Empty<Vector2>();
    private Vector2[] linePositions = Array.Empty<Vector2>();
    private Vector2[] linePositionsOld = Array.Empty<Vector2>();

    /// <summary>The corner points of the last smoothing.</summary>
    public IReadOnlyList<Vector2> CornerPoints => linePositions;

    private LineDrawer Line => Node.Get<LineDrawer>() ?? throw new InvalidOperationException("A curved line needs a line drawer.");

    /// <summary>Smooths the line's current points.</summary>
    public void SetHint()
    {
        var line = Line;
        linePositionsOld = linePositions;
        linePositions = line.Points.ToArray();
        if (linePositions.All(p => p == Vector2.Zero)) return;
        linePoints = Smooth(linePositions, lineSegmentSize);
        line.Points.Clear();
        line.Points.AddRange(linePoints);
        line.StartWidth = lineWidth;
        line.EndWidth = lineWidth;
        line.Apply();
    }

    /// <summary>Rebuilds the line from the positions of this node's children, then smooths it.</summary>
    public void SetPositions()
    {
        var line = Line;
        line.Points.Clear();
        foreach (var child in Node.Children) line.Points.Add(child.Position / Varkoda.Runtime.Game.WorldUnit);
        SetHint();
    }

    /// <summary>
    /// A Catmull-Rom curve through every corner point, sampled so that each span between two corners
    /// gets points about <paramref name="spacing"/> apart; the corners themselves are samples.
    /// </summary>
    public static Vector2[] Smooth(IReadOnlyList<Vector2> corners, float spacing)
    {
        if (corners.Count < 2 || spacing <= 0) return corners.ToArray();
        var result = new List<Vector2> { corners[0] };
        for (var i = 0; i < corners.Count - 1; i++)
        {
            var p0 = corners[Math.Max(0, i - 1)];
            var p1 = corners[i];
            var p2 = corners[i + 1];
            var p3 = corners[Math.Min(corners.Count - 1, i + 2)];
            var steps = Math.Max(1, (int)MathF.Round(Vector2.Distance(p1, p2) / spacing));
            for (var s = 1; s <= steps; s++)
            {
                var t = (float)s / steps;
                result.Add(s == steps ? p2 : CatmullRom(p0, p1, p2, p3, t));
            }
        }
        return result.ToArray();
    }

    public static Vector2 CatmullRom(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * (2 * p1 + (p2 - p0) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (3 * p1 - p0 - 3 * p2 + p3) * t3);
    }
}
