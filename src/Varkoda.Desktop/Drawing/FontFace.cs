using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Varkoda.Desktop.Drawing;

/// <summary>
/// A TrueType face rasterised once at a large size; drawn smaller through mipmaps so text stays crisp
/// at every window size. The atlas is baked once per machine (<see cref="FontCache"/>). Falls back to
/// Raylib's built-in font, so the game always starts.
/// </summary>
public sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    public const int BaseSize = 96;

    private readonly Font _font;
    private readonly bool _owned;
    private readonly Dictionary<int, int> _index = new();
    private readonly float[] _advanceAscii = new float[128];
    private readonly int _fallback;

    private FontFace(Font font, bool owned, string source)
    {
        _font = font;
        _owned = owned;
        Source = source;
        for (var i = 0; i < font.GlyphCount; i++) _index.TryAdd(font.Glyphs[i].Value, i);
        _fallback = _index.TryGetValue('?', out var q) ? q : 0;
        for (var c = 0; c < 128; c++) _advanceAscii[c] = AdvanceOf(IndexOf(c));
    }

    public string Source { get; }
    public Texture2D Texture => _font.Texture;

    /// <summary>Latin, Latin-1, Latin Extended-A, typographic punctuation, the rupee sign and a few symbols the game shows.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 384; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20B9, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x2605, 0x25B2, 0x25BC]);
        return list.ToArray();
    }

    /// <summary>A face looked up and, when this machine baked it before, read from the atlas cache.</summary>
    public sealed record Prepared(string? Path, string? CacheFile, FontCache.Baked? Cached);

    /// <summary>
    /// The GL-free half of loading a face (fontconfig lookup, cache read), so it runs on a worker while
    /// the window opens.
    /// </summary>
    public static Prepared Prepare(string pattern, string? cacheFolder)
    {
        var path = cacheFolder is null ? Find(pattern) : FontCache.Find(cacheFolder, pattern, Find);
        if (path is null || !File.Exists(path)) return new Prepared(null, null, null);
        try
        {
            var cached = cacheFolder is null ? null : FontCache.FileFor(cacheFolder, path, BaseSize, Codepoints());
            return new Prepared(path, cached, cached is null ? null : FontCache.Read(cached));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The font is still there to bake; only the cache is out of reach.
            return new Prepared(path, null, null);
        }
    }

    /// <summary>
    /// Loads a prepared face: uploads the cached atlas, or bakes it (and caches it, mipmaps included)
    /// the first time on this machine. Runs on the GL thread.
    /// </summary>
    public static FontFace Load(Prepared face, TextWriter log)
    {
        if (face.Path is { } path)
        {
            if (face.Cached is { } baked && FontCache.TryUpload(baked, out var known))
            {
                Raylib.SetTextureFilter(known.Texture, TextureFilter.Trilinear);
                return new FontFace(known, owned: true, path);
            }
            var cps = Codepoints();
            var font = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0 && font.GlyphCount > 0)
            {
                if (face.CacheFile is { } file) FontCache.Store(file, ref font);
                else Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new FontFace(font, owned: true, path);
            }
            log.WriteLine($"varkoda: could not load the font {path}; using the built-in font.");
        }
        return new FontFace(Raylib.GetFontDefault(), owned: false, "built-in");
    }

    /// <summary>The file of a fontconfig pattern ("sans", "sans:bold"), or null when fontconfig is absent.</summary>
    public static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { p.Kill(); return null; }
            var file = output.Trim();
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    private int IndexOf(int cp) => _index.TryGetValue(cp, out var i) ? i : _fallback;

    private float AdvanceOf(int i)
    {
        var g = _font.Glyphs[i];
        var adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width;
        return adv / _font.BaseSize;
    }

    /// <summary>Width of a character in ems of the line height.</summary>
    public float Advance(int codepoint) =>
        codepoint is >= 0 and < 128 ? _advanceAscii[codepoint] : AdvanceOf(IndexOf(codepoint));

    /// <summary>Draws one character with its top-left line corner at <paramref name="pen"/>; returns its advance.</summary>
    public float DrawGlyph(int codepoint, Vector2 pen, float size, Color colour)
    {
        var i = IndexOf(codepoint);
        var scale = size / _font.BaseSize;
        var g = _font.Glyphs[i];
        var adv = (g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[i].Width) * scale;
        if (codepoint == ' ' || codepoint == 0xA0) return adv;
        var rec = _font.Recs[i];
        float pad = _font.GlyphPadding;
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(pen.X + (g.OffsetX - pad) * scale, pen.Y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
        Raylib.DrawTexturePro(_font.Texture, src, dst, Vector2.Zero, 0, colour);
        return adv;
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(_font);
    }
}
