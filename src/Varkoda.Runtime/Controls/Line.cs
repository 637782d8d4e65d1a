using System.Numerics;
using Varkoda.Runtime.Scene;

namespace Varkoda.Runtime.Controls;

/// <summary>A polyline through local points (design units, y up).</summary>
public sealed class Line : Component
{
    public List<Vector2> Points { get; } = new();
    public float Width { get; set; } = 8;
    public Rgba Colour { get; set; } = Rgba.White;
    public bool Dashed { get; set; }
}
