/*
 * Samples a smooth curve from the control points and copies it, with colour and width, into a
 * LineDrawer on each update. The curve starts at the midpoint of the first two control points and
 * ends at that of the last two, so it never reaches the outer points unless they coincide with
 * their neighbours.
 */
using System.Numerics;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>A line through the midpoints of its control points, bent by quadratic curves at each one.</summary>
public sealed class Bezier_Spline : Component
{
    public List<Vector2> controlPoints { get; } = new();
    public Rgba color = Rgba.White;
    public float width = 0.2f;
    public int numberOfPoints = 20;
    public LineDrawer? lineRenderer;

    protected override void Start() => lineRenderer ??= Node.Get<LineDrawer>();

    /// <summary>
    /// Dropping below three points stops updates without clearing the drawer, so the last line
    /// stays in it.
    /// </summary>
    protected override bool WantsUpdate => lineRenderer is not null && controlPoints.Count >= 3;

    protected override void Update(float deltaTime)
    {
        if (lineRenderer is null || controlPoints.Count < 3) return;
        lineRenderer.StartColour = color;
        lineRenderer.EndColour = color;
        lineRenderer.StartWidth = width;
        lineRenderer.EndWidth = width;
        if (numberOfPoints < 2) numberOfPoints = 2;
        var pts = Compute(controlPoints, numberOfPoints);
        lineRenderer.Points.Clear();
        lineRenderer.Points.AddRange(pts);
        lineRenderer.Apply();
    }

    /// <summary>The points of the curve: <paramref name="n"/> per run of three control points.</summary>
    public static Vector2[] Compute(IReadOnlyList<Vector2> cp, int n)
    {
        // With n at 1 the last run would divide zero by zero.
        if (n < 2) n = 2;
        var runs = cp.Count - 2;
        if (runs <= 0) return Array.Empty<Vector2>();
        var pts = new Vector2[n * runs];
        for (var run = 0; run < runs; run++)
        {
            var p0 = cp[run];
            var p1 = cp[run + 1];
            var p2 = cp[run + 2];
            var a = (p0 + p1) / 2;
            var c = (p1 + p2) / 2;
            var last = run == runs - 1;
            for (var j = 0; j < n; j++)
            {
                // With n = 20, earlier runs stop at 0.95 because the next run starts on their end
                // point; the last divides by 19 to reach 1.
                var t = last ? j / (float)(n - 1) : j / (float)n;
                pts[j + run * n] = (1 - t) * (1 - t) * a + 2 * t * (1 - t) * p1 + t * t * c;
            }
        }
        return pts;
    }
}
