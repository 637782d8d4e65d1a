using System.Numerics;

namespace Varkoda.Runtime.Scene;

/// <summary>
/// A named picture. Art is either painted in code (a painter drawing into the node's rectangle) or an
/// RGBA pixel image (a downloaded profile picture, a chosen file). Some rules look sprites up by name.
/// </summary>
public sealed class Sprite
{
    /// <param name="still">The painter paints the same picture every time at a size (no clock, no state), so a host may keep it as an image.</param>
    public Sprite(string name, Painter painter, bool still = false)
    {
        Name = name;
        Paint = painter;
        Still = still;
    }

    public Sprite(string name, PixelImage image)
    {
        Name = name;
        Image = image;
    }

    public string Name { get; }
    public Painter? Paint { get; }
    public PixelImage? Image { get; }
    /// <summary>Painted art that is the same picture at a given size every time it is drawn.</summary>
    public bool Still { get; }

    public override string ToString() => Name;
}

/// <summary>Draws art into <paramref name="rect"/> (local units, y down, origin top-left of the box).</summary>
public delegate void Painter(ICanvas canvas, RectF rect, Rgba tint);

/// <summary>An image in memory: width x height pixels, 4 bytes each (R, G, B, A).</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel data does not match the size.");
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Bumped when the pixels change, so hosts re-upload the texture.</summary>
    public int Version { get; set; }
}

public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public RectF Inset(float d) => new(X + d, Y + d, Width - 2 * d, Height - 2 * d);
    public RectF Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
}

public enum TextAlign { Left, Center, Right }

public enum TextVAlign { Top, Middle, Bottom }

/// <summary>What a host offers painters. Coordinates are local: y down, in design units.</summary>
public interface ICanvas
{
    void FillRect(RectF r, Rgba c);
    void FillRoundRect(RectF r, float radius, Rgba c);
    void StrokeRoundRect(RectF r, float radius, float width, Rgba c);
    /// <summary>Vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    void FillGradient(RectF r, Rgba top, Rgba bottom);
    void FillCircle(Vector2 centre, float radius, Rgba c);
    void StrokeCircle(Vector2 centre, float radius, float width, Rgba c);
    /// <summary>A ring sector between two angles in degrees, clockwise from the top.</summary>
    void FillRing(Vector2 centre, float inner, float outer, float startDeg, float endDeg, Rgba c);
    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba colour);
    void FillPolygon(ReadOnlySpan<Vector2> points, Rgba c);
    void Line(Vector2 a, Vector2 b, float width, Rgba c);
    void Text(string text, RectF box, float size, Rgba c, TextAlign align = TextAlign.Center, TextVAlign vAlign = TextVAlign.Middle, bool bold = false);
    void Image(PixelImage image, RectF r, Rgba tint);
}
