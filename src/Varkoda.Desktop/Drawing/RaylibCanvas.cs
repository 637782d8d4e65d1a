/*
 * Turns shapes, text and images into Raylib calls, applying the current Alpha and Tint through
 * ToColor and picking curve detail from PixelScale. That state is read on each call, so it has to
 * be set before the shape it should affect. Images go through TextureOf, which keeps one texture
 * per image object and stamps it with the current frame number. EndFrame advances that number and
 * uses the stamps to drop idle textures, so it belongs after the frame's drawing. Dispose unloads
 * the remaining textures and must run while the window's graphics context is still open.
 */
using System.Numerics;
using Raylib_cs;
using Varkoda.Runtime.Scene;
using RImage = Raylib_cs.Image;

namespace Varkoda.Desktop.Drawing;

/// <summary>
/// Draws in the local box of one node (y down, origin top-left, design units). The renderer sets the
/// transform, the group opacity and the tint before handing it to a painter.
/// </summary>
public sealed unsafe class RaylibCanvas : ICanvas, IDisposable
{
    private readonly FontFace _regular;
    private readonly FontFace _bold;
    /// <summary>
    /// Reused by each DrawText call, so its Lines hold only until the next layout.
    /// </summary>
    private readonly TextLayout _layout = new();
    /// <summary>
    /// Keyed by object identity: two images with equal pixels get a texture each, and an entry
    /// keeps its image alive until EndFrame drops it.
    /// </summary>
    private readonly Dictionary<PixelImage, CachedTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PixelImage> _stale = new();
    private long _frame;

    public RaylibCanvas(FontFace regular, FontFace bold)
    {
        _regular = regular;
        _bold = bold;
    }

    /// <summary>Opacity multiplied into every colour (the node's group alpha).</summary>
    public float Alpha { get; set; } = 1f;
    /// <summary>Multiplied into every colour (pressed and disabled controls).</summary>
    public Rgba Tint { get; set; } = Rgba.White;
    /// <summary>Window pixels per local unit, for choosing how finely to draw curves.</summary>
    public float PixelScale { get; set; } = 0.5f;

    public FontFace Face(bool bold) => bold ? _bold : _regular;

    /// <summary>
    /// Clamps before the cast, because a value above 1 would not fit a byte, and adds 0.5 to round
    /// to nearest. Opaque white at Alpha 0.5 gives 127.5 + 0.5, so alpha 128.
    /// </summary>
    public Color ToColor(Rgba c)
    {
        var t = Tint;
        return new Color(
            (byte)(Math.Clamp(c.R * t.R, 0, 1) * 255 + 0.5f),
            (byte)(Math.Clamp(c.G * t.G, 0, 1) * 255 + 0.5f),
            (byte)(Math.Clamp(c.B * t.B, 0, 1) * 255 + 0.5f),
            (byte)(Math.Clamp(c.A * t.A * Alpha, 0, 1) * 255 + 0.5f));
    }

    /// <summary>
    /// Ignores Alpha and Tint, for colours drawn outside any node or already multiplied by them, as
    /// SceneRenderer does for still pictures.
    /// </summary>
    public static Color ToColorRaw(Rgba c) => new(
        (byte)(Math.Clamp(c.R, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0, 1) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0, 1) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0, 1) * 255 + 0.5f));

    /// <summary>
    /// Detail grows with the square root of the on-screen radius, between 16 and 128 segments for a
    /// full circle, then is cut to the share of the arc. Radius 100 at PixelScale 0.5 is 50 pixels:
    /// 49 for the circle, and 13 for a 90 degree corner (12.25 rounded up).
    /// </summary>
    private int Segments(float radius, float degrees = 360)
    {
        var px = MathF.Max(1, radius * PixelScale);
        var full = Math.Clamp((int)(MathF.Sqrt(px) * 7), 16, 128);
        return Math.Max(2, (int)MathF.Ceiling(full * MathF.Abs(degrees) / 360f));
    }

    private static Rectangle R(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    public void FillRect(RectF r, Rgba c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawRectangleRec(R(r), ToColor(c));
    }

    /// <summary>
    /// Raylib takes corner rounding as a fraction of half the shorter side, not as a length. A
    /// radius of 20 in a 200 x 80 box gives 40 / 80 = 0.5.
    /// </summary>
    private static float Roundness(RectF r, float radius)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2 * radius / m, 0, 1);
    }

    public void FillRoundRect(RectF r, float radius, Rgba c)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        if (radius <= 0.5f) { FillRect(r, c); return; }
        var rad = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        Raylib.DrawRectangleRounded(R(r), Roundness(r, rad), Segments(rad, 90), ToColor(c));
    }

    public void StrokeRoundRect(RectF r, float radius, float width, Rgba c)
    {
        if (r.Width <= 0 || r.Height <= 0 || width <= 0) return;
        // Raylib strokes outward from the rectangle; inset so the stroke lies inside the box.
        var inner = r.Inset(width);
        // The stroke is so thick that no hole remains, so the whole box is filled.
        if (inner.Width <= 0 || inner.Height <= 0) { FillRoundRect(r, radius, c); return; }
        // The inner corner radius is the outer one less the stroke width, which keeps the outer
        // edge on the requested radius: 22 with a width of 4 gives 18.
        var rad = MathF.Max(0, MathF.Min(radius - width, MathF.Min(inner.Width, inner.Height) / 2));
        // The square-cornered call strokes inward, so it takes the full box and not the inset one.
        if (rad <= 0.5f) Raylib.DrawRectangleLinesEx(R(r), width, ToColor(c));
        else Raylib.DrawRectangleRoundedLinesEx(R(inner), Roundness(inner, rad), Segments(radius, 90), width, ToColor(c));
    }

    public void FillGradient(RectF r, Rgba top, Rgba bottom)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        Quad(new Vector2(r.X, r.Y), new Vector2(r.Right, r.Y), new Vector2(r.Right, r.Bottom), new Vector2(r.X, r.Bottom),
            ToColor(top), ToColor(top), ToColor(bottom), ToColor(bottom));
    }

    /// <summary>A quad with a colour per corner (a, b, c, d in order around it).</summary>
    public static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color ca, Color cb, Color cc, Color cd)
    {
        // Two triangles share the diagonal a-c. With a to d given clockwise on screen, both come
        // out counter-clockwise, the side Raylib's back-face culling keeps.
        Rlgl.Begin((int)DrawMode.Triangles);
        Vertex(a, ca); Vertex(d, cd); Vertex(c, cc);
        Vertex(a, ca); Vertex(c, cc); Vertex(b, cb);
        Rlgl.End();
    }

    private static void Vertex(Vector2 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void FillCircle(Vector2 centre, float radius, Rgba c)
    {
        if (radius <= 0) return;
        Raylib.DrawCircleSector(centre, radius, 0, 360, Segments(radius), ToColor(c));
    }

    /// <summary>
    /// The stroke straddles the radius, unlike StrokeRoundRect: radius 10 and width 4 cover 8 to
    /// 12.
    /// </summary>
    public void StrokeCircle(Vector2 centre, float radius, float width, Rgba c)
    {
        if (radius <= 0 || width <= 0) return;
        Raylib.DrawRing(centre, MathF.Max(0, radius - width / 2), radius + width / 2, 0, 360, Segments(radius), ToColor(c));
    }

    public void FillRing(Vector2 centre, float inner, float outer, float startDeg, float endDeg, Rgba c)
    {
        // Zero sweep draws nothing. A sweep from 0 to 90 is passed on as -90 to 0, the top-right
        // quarter.
        if (outer <= 0 || endDeg == startDeg) return;
        // Raylib's angles start at +x and turn clockwise on screen; ours start at the top.
        Raylib.DrawRing(centre, MathF.Max(0, inner), outer, startDeg - 90, endDeg - 90, Segments(outer, endDeg - startDeg), ToColor(c));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Rgba colour)
    {
        var col = ToColor(colour);
        Rlgl.Begin((int)DrawMode.Triangles);
        Vertex(a, col); Vertex(b, col); Vertex(c, col);
        Rlgl.End();
    }

    public void FillPolygon(ReadOnlySpan<Vector2> points, Rgba c)
    {
        if (points.Length < 3) return;
        var col = ToColor(c);
        Rlgl.Begin((int)DrawMode.Triangles);
        // A fan around points[0], which must see the whole outline: five points give triangles
        // 0-1-2, 0-2-3 and 0-3-4.
        for (var i = 1; i + 1 < points.Length; i++)
        {
            Vertex(points[0], col); Vertex(points[i], col); Vertex(points[i + 1], col);
        }
        Rlgl.End();
    }

    public void Line(Vector2 a, Vector2 b, float width, Rgba c)
    {
        if (width <= 0) return;
        Raylib.DrawLineEx(a, b, width, ToColor(c));
    }

    public void Text(string text, RectF box, float size, Rgba c, TextAlign align = TextAlign.Center, TextVAlign vAlign = TextVAlign.Middle, bool bold = false) =>
        DrawText(text, box, size, c, align, vAlign, bold, shadow: false, wrap: true);

    /// <summary>Text laid out in a box: wrapped at its width (when it has one), aligned both ways.</summary>
    public void DrawText(string text, RectF box, float size, Rgba c, TextAlign align, TextVAlign vAlign, bool bold, bool shadow, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var face = Face(bold);
        // A width of 0 asks the layout for no wrapping.
        _layout.Layout(text, size, wrap ? box.Width : 0, face);
        var lineH = size * 1.05f;
        // The first line counts its plain size and later ones the line step: three lines at size
        // 40 take 40 + 2 * 42 = 124.
        var total = size + lineH * (_layout.Lines.Count - 1);
        var y = vAlign switch
        {
            TextVAlign.Top => box.Y,
            TextVAlign.Bottom => box.Bottom - total,
            _ => box.Y + (box.Height - total) / 2,
        };
        var colour = ToColor(c);
        // The shadow follows the text's own alpha, and ToColor adds the node's, so both fade
        // together.
        var shadowColour = shadow ? ToColor(new Rgba(0, 0, 0, 0.45f * c.A)) : default;
        var off = new Vector2(size * 0.045f, size * 0.06f);
        foreach (var line in _layout.Lines)
        {
            var x = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.Right - line.Width,
                _ => box.X + (box.Width - line.Width) / 2,
            };
            if (shadow) DrawRun(face, text, line.Start, line.End, new Vector2(x, y) + off, size, shadowColour);
            DrawRun(face, text, line.Start, line.End, new Vector2(x, y), size, colour);
            y += lineH;
        }
    }

    /// <summary>Draws characters [start, end) from the pen; <paramref name="mask"/> replaces each one (password dots).</summary>
    public static float DrawRun(FontFace face, string text, int start, int end, Vector2 pen, float size, Color colour, int mask = 0)
    {
        var x0 = pen.X;
        for (var i = start; i < end; i++)
        {
            // Indices count UTF-16 units; a surrogate pair inside the range is joined into one
            // code point and draws one glyph, or one mask.
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < end && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            pen.X += face.DrawGlyph(mask != 0 ? mask : cp, pen, size, colour);
        }
        return pen.X - x0;
    }

    public void Image(PixelImage image, RectF r, Rgba tint) =>
        DrawTexture(image, new Rectangle(0, 0, image.Width, image.Height), R(r), tint);

    public void DrawTexture(PixelImage image, Rectangle source, Rectangle dest, Rgba tint)
    {
        // Returning before TextureOf means an empty target neither uploads the image nor counts as
        // a use.
        if (dest.Width <= 0 || dest.Height <= 0) return;
        Raylib.DrawTexturePro(TextureOf(image), source, dest, Vector2.Zero, 0, ToColor(tint));
    }

    /// <summary>The GPU copy of an image, uploaded again when its version changes.</summary>
    public Texture2D TextureOf(PixelImage image)
    {
        if (_textures.TryGetValue(image, out var cached))
        {
            if (cached.Version != image.Version)
            {
                // Overwrites the existing texture in place, so an image must keep its width and
                // height when its version changes.
                fixed (byte* p = image.Rgba) Raylib.UpdateTexture(cached.Texture, p);
                cached.Version = image.Version;
            }
            cached.LastUsed = _frame;
            return cached.Texture;
        }
        Texture2D tex;
        // The pixels stay pinned only while Raylib uploads them. The RImage merely borrows managed
        // memory, so it must not be passed to UnloadImage.
        fixed (byte* p = image.Rgba)
        {
            var img = new RImage { Data = p, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        _textures[image] = new CachedTexture { Texture = tex, Version = image.Version, LastUsed = _frame };
        return tex;
    }

    /// <summary>Once a frame: frees textures of images not drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        // Sweeps every 600 frames and drops what has been idle for more than 600. A texture last
        // used at frame 100 survives the sweep at 600 (idle 500) and goes at 1200.
        if (_frame % 600 != 0) return;
        _stale.Clear();
        foreach (var (img, t) in _textures)
            if (_frame - t.LastUsed > 600) _stale.Add(img);
        // Removal waits until the scan is over, so the dictionary is not changed while being
        // enumerated. A dropped image is uploaded again if drawn later.
        foreach (var img in _stale)
        {
            Raylib.UnloadTexture(_textures[img].Texture);
            _textures.Remove(img);
        }
    }

    public void Dispose()
    {
        // The font faces are not released here; they stay with whoever passed them in.
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
    }

    /// <summary>
    /// A class, so that TextureOf can update Version and LastUsed on the stored entry; a struct
    /// would change only a copy.
    /// </summary>
    private sealed class CachedTexture
    {
        public Texture2D Texture;
        public int Version;
        public long LastUsed;
    }
}
