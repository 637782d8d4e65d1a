using System.Numerics;
using Raylib_cs;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using RImage = Raylib_cs.Image;
using RImageComp = Varkoda.Runtime.Controls.Image;
using RText = Varkoda.Runtime.Controls.Text;

namespace Varkoda.Desktop.Drawing;

/// <summary>
/// Draws the node tree: the 1080 x 1920 design space (centre origin, y up) letterboxed into the window.
/// Every component is drawn in its node's box (y down, top-left origin), so painters, text and images
/// never deal with the flip.
/// </summary>
public sealed unsafe class SceneRenderer
{
    public static readonly Rgba BarColour = Rgba.Hex(0x06070B);
    public static readonly Rgba BackgroundColour = Rgba.Hex(0x141826);
    private static readonly Rgba PressedTint = new(0.8f, 0.8f, 0.84f);
    private static readonly Rgba FocusRing = Rgba.Hex(0xFFD54A);
    private Selectable? _focus;
    private static readonly Rgba DisabledTint = new(0.6f, 0.6f, 0.62f, 0.8f);
    private static readonly Rgba FieldBox = Rgba.White;
    private static readonly Rgba FieldBorder = Rgba.Hex(0xC9CED8);
    private static readonly Rgba FieldFocus = Rgba.Hex(0x3D7BFF);
    private static readonly Rgba Placeholder = Rgba.Hex(0x8D93A0);
    private const float FieldPadding = 28f;

    private readonly RaylibCanvas _canvas;
    private readonly Vector2[] _fan = new Vector2[8];
    private readonly Stack<Rectangle> _clips = new();
    private readonly Dictionary<Sprite, StillPicture> _stills = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> _unused = new();
    private readonly List<Task> _writes = new();
    private long _frame;
    private Matrix3x2 _view;
    private Matrix3x2 _box;
    private float _zoom;

    private readonly string? _artCache;

    /// <param name="artCache">Where still art is kept once painted (none: painted once per run).</param>
    public SceneRenderer(RaylibCanvas canvas, string? artCache = null)
    {
        _canvas = canvas;
        _artCache = artCache;
    }

    /// <summary>Real seconds, for the caret blink.</summary>
    public double Time { get; set; }

    /// <summary>Where the design space sits in the window (pixels).</summary>
    public Rectangle Viewport { get; private set; }
    public float Zoom => _zoom;

    /// <summary>Fits the design space into a window of that size, shifted by a shake offset in design units.</summary>
    public void SetWindow(int width, int height, Vector2 shake = default)
    {
        _zoom = MathF.Min(width / Game.DesignWidth, height / Game.DesignHeight);
        var cx = width / 2f;
        var cy = height / 2f;
        Viewport = new Rectangle(MathF.Round(cx - Game.DesignWidth / 2 * _zoom), MathF.Round(cy - Game.DesignHeight / 2 * _zoom),
            MathF.Round(Game.DesignWidth * _zoom), MathF.Round(Game.DesignHeight * _zoom));
        _view = Matrix3x2.CreateScale(_zoom, -_zoom) * Matrix3x2.CreateTranslation(cx + shake.X * _zoom, cy - shake.Y * _zoom);
    }

    /// <summary>Window pixel to design point (y up, centre origin).</summary>
    public Vector2 ToDesign(Vector2 windowPixel)
    {
        Matrix3x2.Invert(_view, out var inv);
        return Vector2.Transform(windowPixel, inv);
    }

    public void Draw(Game game)
    {
        Raylib.ClearBackground(RaylibCanvas.ToColorRaw(BarColour));
        Raylib.DrawRectangleRec(Viewport, RaylibCanvas.ToColorRaw(BackgroundColour));
        _clips.Clear();
        PushClip(Viewport);
        _focus = game.Input.KeyboardFocus is { } k && game.Input.IsReachable(k) ? k : null;
        if (game.Screens.Current is { } screen) DrawNode(screen.Root, Matrix3x2.Identity, 1f, Rgba.White);
        DrawNode(game.KeepAliveRoot, Matrix3x2.Identity, 1f, Rgba.White);
        PopClip();
        _canvas.EndFrame();
        ForgetUnusedStills();
    }

    // A picture not drawn for ten seconds (another window size, a screen left) gives its texture back.
    private void ForgetUnusedStills()
    {
        if (++_frame % 600 != 0) return;
        _unused.Clear();
        foreach (var (sprite, still) in _stills)
            if (_frame - still.LastUsed > 600) _unused.Add(sprite);
        foreach (var sprite in _unused)
        {
            _stills[sprite].Unload();
            _stills.Remove(sprite);
        }
    }

    /// <summary>Gives back the still pictures' textures (before the window closes).</summary>
    public void Release()
    {
        Task.WaitAll(_writes.ToArray(), TimeSpan.FromSeconds(5));
        _writes.Clear();
        foreach (var still in _stills.Values) still.Unload();
        _stills.Clear();
    }

    private void DrawNode(Node n, Matrix3x2 parent, float parentAlpha, Rgba parentTint)
    {
        if (!n.ActiveSelf) return;
        var alpha = parentAlpha * n.Alpha;
        if (alpha <= 0.002f) return;

        // One pass over the components to learn what kind of node this is.
        var comps = n.Components;
        Selectable? selectable = null;
        ScrollList? scroll = null;
        var hasImage = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is Selectable s) selectable ??= s;
            else if (c is ScrollList l) scroll = l;
            else if (c is RImageComp) hasImage = true;
        }

        var tint = parentTint;
        var scale = n.Scale;
        if (selectable is not null)
        {
            if (!selectable.Interactable && selectable.DimWhenDisabled) tint *= DisabledTint;
            else if (selectable.Pressed)
            {
                tint *= PressedTint;
                if (selectable is Button) scale *= 0.96f;
            }
        }

        var world = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(n.Rotation * (MathF.PI / 180f)) *
                    Matrix3x2.CreateTranslation(n.LocalPosition) * parent;

        var size = n.Size;
        var hasBox = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case RImageComp img:
                    Begin(world, size, alpha, tint, ref hasBox);
                    DrawImage(img, size);
                    break;
                case RText t:
                    Begin(world, size, alpha, tint, ref hasBox);
                    _canvas.DrawText(t.Value, new RectF(0, 0, size.X, size.Y), t.FontSize, t.Colour, t.Align, t.VAlign, t.Bold, t.Shadow, wrap: size.X > 0);
                    break;
                case InputField f:
                    Begin(world, size, alpha, tint, ref hasBox);
                    DrawField(f, size, hasImage, world);
                    break;
                case Dropdown d:
                    Begin(world, size, alpha, tint, ref hasBox);
                    DrawDropdown(d, size, hasImage);
                    break;
                case Line line:
                    Begin(world, size, alpha, tint, ref hasBox);
                    DrawLine(line, size);
                    break;
            }
        }
        if (hasBox) Rlgl.PopMatrix();

        var kids = n.Children;
        if (kids.Count > 0)
        {
            var clipped = scroll is not null && PushClip(WindowRect(world, size));
            for (var i = 0; i < kids.Count; i++) DrawNode(kids[i], world, alpha, tint);
            if (clipped) PopClip();
        }
        if (selectable is not null && ReferenceEquals(selectable, _focus)) DrawFocusRing(world, size, alpha);
    }

    /// <summary>The keyboard's place: a gold ring just outside the control Tab moved to.</summary>
    private void DrawFocusRing(Matrix3x2 world, Vector2 size, float alpha)
    {
        var hasBox = false;
        Begin(world, size, alpha, Rgba.White, ref hasBox);
        var radius = MathF.Min(size.X, size.Y) * 0.3f;
        _canvas.StrokeRoundRect(new RectF(-10, -10, size.X + 20, size.Y + 20), radius + 10, 7, FocusRing);
        Rlgl.PopMatrix();
    }

    /// <summary>Sets the box transform of a node (once per node) and the canvas state for its components.</summary>
    private void Begin(Matrix3x2 world, Vector2 size, float alpha, Rgba tint, ref bool hasBox)
    {
        _canvas.Alpha = alpha;
        _canvas.Tint = tint;
        if (hasBox) return;
        hasBox = true;
        // Box space: origin at the top-left corner, y down.
        var box = new Matrix3x2(1, 0, 0, -1, -size.X / 2, size.Y / 2) * world * _view;
        _box = box;
        _canvas.PixelScale = MathF.Sqrt(MathF.Abs(box.GetDeterminant()));
        Rlgl.PushMatrix();
        MultBox(box);
    }

    // Raylib-cs transposes System.Numerics matrices into Raylib's column order; hand it the transpose.
    private static void MultBox(Matrix3x2 box) =>
        Rlgl.MultMatrixf(new Matrix4x4(box.M11, box.M21, 0, box.M31, box.M12, box.M22, 0, box.M32, 0, 0, 1, 0, 0, 0, 0, 1));


    /// <summary>
    /// Draws still art from its picture at this pixel size: from memory, else from the disk cache, else
    /// painted into a texture (and cached). False (paint it as usual) when the box is turned or slanted on
    /// screen, or too big for a texture.
    /// </summary>
    private bool DrawStill(Sprite sprite, Painter paint, RectF full, Rgba colour)
    {
        var box = _box;
        if (MathF.Abs(box.M12) > 1e-4f || MathF.Abs(box.M21) > 1e-4f || box.M11 <= 0 || box.M22 <= 0) return false;
        var w = (int)MathF.Round(full.Width * box.M11);
        var h = (int)MathF.Round(full.Height * box.M22);
        if (w < 1 || h < 1 || w > 4096 || h > 4096) return false;
        if (!_stills.TryGetValue(sprite, out var still) || still.Width != w || still.Height != h || still.Colour != colour)
        {
            still?.Unload();
            _stills.Remove(sprite);
            still = LoadStill(sprite, paint, full, colour, w, h);
            if (still is null) return false;
            _stills[sprite] = still;
        }
        still.LastUsed = _frame;
        // The picture holds premultiplied colours: the node's opacity and tint scale all four channels.
        var a = _canvas.Alpha;
        var t = _canvas.Tint;
        var tint = RaylibCanvas.ToColorRaw(new Rgba(t.R * t.A * a, t.G * t.A * a, t.B * t.A * a, t.A * a));
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Kept as a render texture holds it: bottom row first.
        Raylib.DrawTexturePro(still.Texture, new Rectangle(0, 0, w, -h), new Rectangle(full.X, full.Y, full.Width, full.Height), Vector2.Zero, 0, tint);
        Raylib.EndBlendMode();
        return true;
    }

    private StillPicture? LoadStill(Sprite sprite, Painter paint, RectF full, Rgba colour, int w, int h)
    {
        var file = _artCache is null ? null : StillArtCache.FileFor(_artCache, sprite.Name, paint, w, h, colour);
        if (file is not null && StillArtCache.Read(file, w, h) is { } pixels)
        {
            fixed (byte* data = pixels)
            {
                var image = new RImage { Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8, Data = data };
                var texture = Raylib.LoadTextureFromImage(image);
                if (texture.Id != 0)
                {
                    Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
                    return new StillPicture(texture, null, w, h, colour);
                }
            }
        }
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return null;
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        PaintStill(target, paint, full, colour, w / full.Width, h / full.Height);
        if (file is not null) SaveStill(target.Texture, file, w, h);
        return new StillPicture(target.Texture, target, w, h, colour);
    }

    // The painted pixels, read back once and written to the cache beside the frames (Release waits for
    // the writing, so a game that closes at once still leaves its cache).
    private void SaveStill(Texture2D texture, string file, int w, int h)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        if (image.Data == null) return;
        try
        {
            if (image.Width != w || image.Height != h || image.Format != PixelFormat.UncompressedR8G8B8A8) return;
            var pixels = new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray();
            _writes.Add(Task.Run(() => StillArtCache.Write(file, w, h, pixels)));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Paints into the picture's texture and puts the frame's drawing state back as it was. Called within
    // the node's box transform (Begin), which rlgl keeps on its matrix stack: that is left while the
    // texture is the target and taken up again after.
    private void PaintStill(RenderTexture2D target, Painter paint, RectF full, Rgba colour, float sx, float sy)
    {
        Rlgl.PopMatrix();
        if (_clips.Count > 0) Raylib.EndScissorMode(); // the clip would cut the picture too
        var (alpha, tint, pixelScale) = (_canvas.Alpha, _canvas.Tint, _canvas.PixelScale);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        // Colours blend as usual, coverage adds up properly: the texture ends up premultiplied.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.PushMatrix();
        Rlgl.Scalef(sx, sy, 1);
        _canvas.Alpha = 1;
        _canvas.Tint = Rgba.White;
        _canvas.PixelScale = MathF.Sqrt(sx * sy);
        paint(_canvas, full, colour);
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        (_canvas.Alpha, _canvas.Tint, _canvas.PixelScale) = (alpha, tint, pixelScale);
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        Rlgl.PushMatrix();
        MultBox(_box);
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private sealed class StillPicture(Texture2D texture, RenderTexture2D? target, int width, int height, Rgba colour)
    {
        public Texture2D Texture { get; } = texture;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public Rgba Colour { get; } = colour;

        public void Unload()
        {
            if (target is { } t) Raylib.UnloadRenderTexture(t);
            else Raylib.UnloadTexture(Texture);
        }

        public long LastUsed;
    }

    private void DrawImage(RImageComp img, Vector2 size)
    {
        var full = new RectF(0, 0, size.X, size.Y);
        if (full.Width <= 0 || full.Height <= 0) return;
        var fill = img.FillMethod == FillMethod.None ? 1f : img.FillAmount;
        if (fill <= 0) return;
        var sprite = img.Sprite;

        if (sprite?.Image is { } pixels)
        {
            var dest = img.PreserveAspect ? Fit(full, pixels.Width, pixels.Height) : full;
            if (fill >= 1) { _canvas.Image(pixels, dest, img.Colour); return; }
            if (img.FillMethod == FillMethod.Radial) { RadialTexture(pixels, dest, fill, img.Colour); return; }
            var (part, src) = FillPart(dest, fill, img.FillMethod, pixels.Width, pixels.Height);
            _canvas.DrawTexture(pixels, src, new Rectangle(part.X, part.Y, part.Width, part.Height), img.Colour);
            return;
        }

        if (sprite?.Paint is { } paint)
        {
            if (fill >= 1 && sprite.Still && DrawStill(sprite, paint, full, img.Colour)) return;
            if (fill >= 1 || img.FillMethod == FillMethod.Radial)
            {
                // A painted sprite cannot be cut along an angle without a mask; radial fills show it whole.
                paint(_canvas, full, img.Colour);
                return;
            }
            var (part, _) = FillPart(full, fill, img.FillMethod, 1, 1);
            if (!PushClip(BoxToWindowRect(part))) return;
            paint(_canvas, full, img.Colour);
            PopClip();
            return;
        }

        // No sprite: a plain (rounded) rectangle.
        if (fill >= 1) { _canvas.FillRoundRect(full, img.CornerRadius, img.Colour); return; }
        if (img.FillMethod == FillMethod.Radial) { RadialPlain(full, fill, img.Colour, img.CornerRadius); return; }
        var (bar, _) = FillPart(full, fill, img.FillMethod, 1, 1);
        _canvas.FillRoundRect(bar, MathF.Min(img.CornerRadius, MathF.Min(bar.Width, bar.Height) / 2), img.Colour);
    }

    private static RectF Fit(RectF box, int w, int h)
    {
        var s = MathF.Min(box.Width / w, box.Height / h);
        var fw = w * s;
        var fh = h * s;
        return new RectF(box.X + (box.Width - fw) / 2, box.Y + (box.Height - fh) / 2, fw, fh);
    }

    /// <summary>The shown part of a horizontal (from the left) or vertical (from the bottom) fill, and the matching source pixels.</summary>
    private static (RectF Part, Rectangle Source) FillPart(RectF r, float fill, FillMethod method, int texW, int texH)
    {
        if (method == FillMethod.Vertical)
        {
            var h = r.Height * fill;
            return (new RectF(r.X, r.Bottom - h, r.Width, h), new Rectangle(0, texH * (1 - fill), texW, texH * fill));
        }
        return (new RectF(r.X, r.Y, r.Width * fill, r.Height), new Rectangle(0, 0, texW * fill, texH));
    }

    /// <summary>The corners of the box, a fan around its centre from the top, clockwise, over <paramref name="fill"/> of a turn.</summary>
    private int RadialFan(RectF r, float fill)
    {
        // Angles (clockwise from the top) where the sweep meets a corner split the edges into straight runs.
        var c = r.Center;
        var hw = r.Width / 2;
        var hh = r.Height / 2;
        var cornerA = MathF.Atan2(hw, hh) * (180f / MathF.PI);
        Span<float> corners = [cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA];
        var end = fill * 360f;
        var count = 0;
        _fan[count++] = c;
        _fan[count++] = EdgePoint(c, hw, hh, 0);
        foreach (var a in corners)
            if (a < end) _fan[count++] = EdgePoint(c, hw, hh, a);
        _fan[count++] = EdgePoint(c, hw, hh, end);
        return count;
    }

    private static Vector2 EdgePoint(Vector2 c, float hw, float hh, float deg)
    {
        var rad = deg * (MathF.PI / 180f);
        var d = new Vector2(MathF.Sin(rad), -MathF.Cos(rad)); // y down: the top is -y
        var tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        var ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }

    private void RadialPlain(RectF r, float fill, Rgba colour, float radius)
    {
        if (radius >= MathF.Min(r.Width, r.Height) / 2 - 0.5f && MathF.Abs(r.Width - r.Height) < 1f)
        {
            // A round image: a true pie.
            _canvas.FillRing(r.Center, 0, r.Width / 2, 0, fill * 360f, colour);
            return;
        }
        var n = RadialFan(r, fill);
        _canvas.FillPolygon(_fan.AsSpan(0, n), colour);
    }

    private void RadialTexture(PixelImage pixels, RectF r, float fill, Rgba tint)
    {
        var n = RadialFan(r, fill);
        var tex = _canvas.TextureOf(pixels);
        var col = _canvas.ToColor(tint);
        // Quads with a repeated corner: a new triangle batch would drop the texture in Raylib.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        for (var i = 1; i + 1 < n; i++)
        {
            TexVertex(_fan[0], r, col);
            TexVertex(_fan[i], r, col);
            TexVertex(_fan[i + 1], r, col);
            TexVertex(_fan[i + 1], r, col);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void TexVertex(Vector2 p, RectF r, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private void DrawField(InputField f, Vector2 size, bool hasImage, Matrix3x2 world)
    {
        var full = new RectF(0, 0, size.X, size.Y);
        if (!hasImage)
        {
            var radius = MathF.Min(22, size.Y / 2);
            _canvas.FillRoundRect(full, radius, FieldBox);
            _canvas.StrokeRoundRect(full, radius, f.IsFocused ? 4 : 3, f.IsFocused ? FieldFocus : FieldBorder);
        }
        var inner = new RectF(FieldPadding, 0, MathF.Max(0, size.X - 2 * FieldPadding), size.Y);
        var face = _canvas.Face(false);
        var size0 = f.FontSize;
        var y = (size.Y - size0) / 2;
        var text = f.Text;
        var mask = f.ContentType == ContentType.Password ? 0x2022 : 0;
        if (text.Length == 0)
        {
            if (f.Placeholder.Length > 0 && !f.IsFocused)
                _canvas.DrawText(f.Placeholder, inner, size0, Placeholder, TextAlign.Left, TextVAlign.Middle, false, false, wrap: false);
            else if (f.Placeholder.Length > 0)
                _canvas.DrawText(f.Placeholder, inner, size0, Placeholder.WithAlpha(0.6f), TextAlign.Left, TextVAlign.Middle, false, false, wrap: false);
        }
        var caretX = mask != 0 ? face.Advance(mask) * size0 * f.Caret : TextLayout.Measure(text, 0, Math.Min(f.Caret, text.Length), size0, face);
        // Keep the caret in view: slide long text to the left.
        var shift = MathF.Max(0, caretX - inner.Width + 6);
        if (text.Length > 0)
        {
            var width = mask != 0 ? face.Advance(mask) * size0 * text.Length : TextLayout.Measure(text, 0, text.Length, size0, face);
            var overflow = width - shift > inner.Width;
            var clipped = (shift > 0 || overflow) && PushClip(BoxToWindowRect(inner));
            RaylibCanvas.DrawRun(face, text, 0, text.Length, new Vector2(inner.X - shift, y), size0, _canvas.ToColor(f.TextColour), mask);
            if (clipped) PopClip();
        }
        if (f.IsFocused && f.Interactable && (Time % 1.0) < 0.55)
            _canvas.FillRect(new RectF(inner.X + caretX - shift - 1.5f, y + size0 * 0.06f, 4, size0 * 0.9f), FieldFocus);
    }

    private void DrawDropdown(Dropdown d, Vector2 size, bool hasImage)
    {
        var full = new RectF(0, 0, size.X, size.Y);
        if (!hasImage)
        {
            var radius = MathF.Min(22, size.Y / 2);
            _canvas.FillRoundRect(full, radius, FieldBox);
            _canvas.StrokeRoundRect(full, radius, 3, d.IsOpen ? FieldFocus : FieldBorder);
        }
        var arrowW = MathF.Min(size.Y * 0.32f, 40);
        var inner = new RectF(FieldPadding, 0, MathF.Max(0, size.X - 3 * FieldPadding - arrowW), size.Y);
        _canvas.DrawText(d.CaptionText, inner, d.FontSize, d.TextColour, TextAlign.Left, TextVAlign.Middle, false, false, wrap: false);
        var cx = size.X - FieldPadding - arrowW / 2;
        var cy = size.Y / 2;
        var h = arrowW * 0.55f;
        if (d.IsOpen)
            _canvas.FillTriangle(new Vector2(cx - arrowW / 2, cy + h / 2), new Vector2(cx + arrowW / 2, cy + h / 2), new Vector2(cx, cy - h / 2), d.TextColour);
        else
            _canvas.FillTriangle(new Vector2(cx - arrowW / 2, cy - h / 2), new Vector2(cx, cy + h / 2), new Vector2(cx + arrowW / 2, cy - h / 2), d.TextColour);
    }

    private void DrawLine(Line line, Vector2 size)
    {
        var pts = line.Points;
        if (pts.Count < 2 || line.Width <= 0) return;
        var w = line.Width;
        // Line points are node-local (y up, centre origin); the box is y down from the top-left.
        Vector2 Box(Vector2 p) => new(p.X + size.X / 2, size.Y / 2 - p.Y);
        if (!line.Dashed)
        {
            for (var i = 0; i + 1 < pts.Count; i++) _canvas.Line(Box(pts[i]), Box(pts[i + 1]), w, line.Colour);
            // Round joins, so bends do not show notches.
            for (var i = 1; i + 1 < pts.Count; i++) _canvas.FillCircle(Box(pts[i]), w / 2, line.Colour);
            return;
        }
        var dash = w * 2.5f;
        var gap = w * 1.8f;
        var phase = 0f; // distance into the current dash+gap cycle, carried over bends
        for (var i = 0; i + 1 < pts.Count; i++)
        {
            var a = Box(pts[i]);
            var b = Box(pts[i + 1]);
            var len = Vector2.Distance(a, b);
            if (len <= 0) continue;
            var dir = (b - a) / len;
            var t = 0f;
            while (t < len)
            {
                if (phase < dash)
                {
                    var run = MathF.Min(dash - phase, len - t);
                    _canvas.Line(a + dir * t, a + dir * (t + run), w, line.Colour);
                    t += run; phase += run;
                }
                else
                {
                    var run = MathF.Min(dash + gap - phase, len - t);
                    t += run; phase += run;
                    if (phase >= dash + gap) phase = 0;
                }
            }
        }
    }

    // ---- clipping ----

    /// <summary>The window rectangle (pixels) covering a node's box.</summary>
    private Rectangle WindowRect(Matrix3x2 world, Vector2 size)
    {
        var m = world * _view;
        var h = size / 2;
        var a = Vector2.Transform(new Vector2(-h.X, -h.Y), m);
        var b = Vector2.Transform(new Vector2(h.X, -h.Y), m);
        var c = Vector2.Transform(new Vector2(h.X, h.Y), m);
        var d = Vector2.Transform(new Vector2(-h.X, h.Y), m);
        return Bounds(a, b, c, d);
    }

    /// <summary>A rectangle of the current box (y down) in window pixels, through the transform in force.</summary>
    private Rectangle BoxToWindowRect(RectF r)
    {
        var m = _box;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
        var c = Vector2.Transform(new Vector2(r.Right, r.Y), m);
        var d = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
        return Bounds(a, b, c, d);
    }

    /// <summary>The upright rectangle around four corners.</summary>
    private static Rectangle Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rectangle(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Narrows drawing to a window rectangle (within the current clip); false when nothing is left to draw.</summary>
    private bool PushClip(Rectangle r)
    {
        if (_clips.Count > 0)
        {
            var o = _clips.Peek();
            var x0 = MathF.Max(o.X, r.X);
            var y0 = MathF.Max(o.Y, r.Y);
            var x1 = MathF.Min(o.X + o.Width, r.X + r.Width);
            var y1 = MathF.Min(o.Y + o.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _clips.Push(r);
        ApplyClip(r);
        return true;
    }

    private void PopClip()
    {
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip(_clips.Peek());
        else Raylib.EndScissorMode();
    }

    private static void ApplyClip(Rectangle r)
    {
        var x = (int)MathF.Floor(r.X);
        var y = (int)MathF.Floor(r.Y);
        var w = (int)MathF.Ceiling(r.X + r.Width) - x;
        var h = (int)MathF.Ceiling(r.Y + r.Height) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }
}
