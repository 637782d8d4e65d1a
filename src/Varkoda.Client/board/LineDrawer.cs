using System.Numerics;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>
/// A line with points in world space (world units, y up, canvas centre origin), drawn through the
/// runtime's line component of its node.
/// </summary>
public sealed class LineDrawer : Component
{
    public List<Vector2> Points { get; } = new() { Vector2.Zero, Vector2.Zero };
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Rgba StartColour { get; set; } = Rgba.White;
    public Rgba EndColour { get; set; } = Rgba.White;

    public int PositionCount
    {
        get => Points.Count;
        set
        {
            while (Points.Count > value) Points.RemoveAt(Points.Count - 1);
            while (Points.Count < value) Points.Add(Vector2.Zero);
        }
    }

    public bool Visible
    {
        get => Node.ActiveSelf;
        set => Node.SetActive(value);
    }

    /// <summary>Writes the points into the node's line, in the node's own units.</summary>
    public void Apply()
    {
        var line = Node.Get<Line>() ?? Node.Add(new Line());
        Matrix3x2.Invert(Node.WorldMatrix, out var inv);
        line.Points.Clear();
        foreach (var p in Points) line.Points.Add(Vector2.Transform(p * Varkoda.Runtime.Game.WorldUnit, inv));
        var world = Node.WorldMatrix;
        var scale = new Vector2(world.M11, world.M12).Length();
        if (scale <= 0) scale = 1;
        line.Width = StartWidth * Varkoda.Runtime.Game.WorldUnit / scale;
        line.Colour = StartColour;
    }
}
