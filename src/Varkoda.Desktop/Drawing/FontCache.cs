using System.Security.Cryptography;
using System.Text;
using Raylib_cs;

namespace Varkoda.Desktop.Drawing;

/// <summary>
/// Font atlases baked once per machine: the atlas with its mipmap levels and the glyph table, in a file
/// under the user's cache folder named after the font file (path, size, time), the size and the
/// characters. A start with the cache uploads the pixels as they are: no rasterising, no mipmap pass;
/// the file is read off the GL thread (<see cref="Read"/>) and only uploaded on it (<see cref="TryUpload"/>).
/// The fontconfig lookup is kept there too, so a start runs no fc-match.
/// </summary>
public static unsafe class FontCache
{
    private const string Magic = "VKFONT1";

    /// <summary>$XDG_CACHE_HOME/varkoda/fonts (default ~/.cache/varkoda/fonts).</summary>
    public static string Folder(Func<string, string?> env)
    {
        var xdg = env("XDG_CACHE_HOME");
        var home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".cache");
        return Path.Combine(root, "varkoda", "fonts");
    }

    /// <summary>The file of a fontconfig pattern, from the cache while that file still exists.</summary>
    public static string? Find(string folder, string pattern, Func<string, string?> lookup)
    {
        var note = Path.Combine(folder, "match-" + Hex(pattern)[..16] + ".txt");
        try
        {
            if (File.Exists(note) && File.ReadAllText(note).Trim() is { Length: > 0 } known && File.Exists(known)) return known;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        var found = lookup(pattern);
        if (found is not null) TryWrite(note, Encoding.UTF8.GetBytes(found));
        return found;
    }

    /// <summary>The cache file of a font file at a size with those characters.</summary>
    public static string FileFor(string folder, string fontPath, int size, int[] codepoints)
    {
        var info = new FileInfo(fontPath);
        var key = new StringBuilder()
            .Append(Path.GetFullPath(fontPath)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks)
            .Append('|').Append(size).Append('|').Append(string.Join(",", codepoints)).Append("|coverage");
        // Named after the face and size first, so a newer bake of it replaces the older file (Store).
        var face = new string(Path.GetFileNameWithoutExtension(fontPath).Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        return Path.Combine(folder, face + "-" + size.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Hex(key.ToString())[..32] + ".atlas");
    }

    /// <summary>A cached font read into memory: its glyph table and atlas pixels, not yet on the GPU.</summary>
    public sealed class Baked
    {
        public int BaseSize { get; init; }
        public int Padding { get; init; }
        public int Width { get; init; }
        public int Height { get; init; }
        public int Mipmaps { get; init; }
        public PixelFormat Format { get; init; }
        public GlyphInfo[] Glyphs { get; init; } = [];
        public Rectangle[] Recs { get; init; } = [];
        internal byte[] Pixels { get; init; } = [];
        internal int PixelOffset { get; init; }
        internal int PixelLength { get; init; }
    }

    /// <summary>
    /// Reads and checks a cache file; null when there is no usable one. Touches no GL, so it runs on any
    /// thread (start-up reads while the window opens).
    /// </summary>
    public static Baked? Read(string file)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(file)) return null;
            bytes = File.ReadAllBytes(file);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes));
            if (r.ReadString() != Magic) return null;
            int baseSize = r.ReadInt32(), count = r.ReadInt32(), padding = r.ReadInt32();
            if (baseSize <= 0 || count <= 0 || count > 65536 || padding < 0) return null;
            var glyphs = new GlyphInfo[count];
            var recs = new Rectangle[count];
            for (var i = 0; i < count; i++)
            {
                glyphs[i] = new GlyphInfo { Value = r.ReadInt32(), OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32() };
                recs[i] = new Rectangle(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
            }
            int w = r.ReadInt32(), h = r.ReadInt32(), mips = r.ReadInt32();
            var format = (PixelFormat)r.ReadInt32();
            var length = r.ReadInt32();
            if (w <= 0 || h <= 0 || w > 16384 || h > 16384 || mips < 1 || mips > 16 || !Enum.IsDefined(format) || length != DataSize(w, h, mips, format)) return null;
            var offset = (int)r.BaseStream.Position;
            if (bytes.Length - offset != length) return null;
            return new Baked
            {
                BaseSize = baseSize, Padding = padding, Width = w, Height = h, Mipmaps = mips, Format = format,
                Glyphs = glyphs, Recs = recs, Pixels = bytes, PixelOffset = offset, PixelLength = length,
            };
        }
        catch (EndOfStreamException) { return null; }
        catch (IOException) { return null; }
    }

    /// <summary>Uploads a read font (its texture with its mipmaps, on the GL thread); false when the GPU refuses it.</summary>
    public static bool TryUpload(Baked baked, out Font font)
    {
        font = default;
        var texture = baked.Format == PixelFormat.UncompressedGrayscale ? UploadCoverage(baked) : Upload(baked.Pixels, baked.PixelOffset, baked);
        if (texture.Id == 0) return false;
        var count = baked.Glyphs.Length;
        // Raylib frees these tables when the font is unloaded, so they come from its allocator.
        var g = (GlyphInfo*)Raylib.MemAlloc((uint)(sizeof(GlyphInfo) * count));
        var q = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * count));
        for (var i = 0; i < count; i++)
        {
            g[i] = baked.Glyphs[i];
            q[i] = baked.Recs[i];
        }
        font = new Font { BaseSize = baked.BaseSize, GlyphCount = count, GlyphPadding = baked.Padding, Texture = texture, Glyphs = g, Recs = q };
        return true;
    }

    private static Texture2D Upload(byte[] bytes, int offset, Baked baked, PixelFormat? format = null)
    {
        fixed (byte* pixels = bytes)
        {
            // Raylib only reads the pixels while it uploads them; the array stays ours.
            var image = new Image { Width = baked.Width, Height = baked.Height, Mipmaps = baked.Mipmaps, Format = format ?? baked.Format, Data = pixels + offset };
            return Raylib.LoadTextureFromImage(image);
        }
    }

    // One byte a pixel, read as white with that alpha (a texture swizzle), where the GL library can be
    // reached directly; otherwise widened back to grey-alpha here.
    private static Texture2D UploadCoverage(Baked baked)
    {
        var texture = Upload(baked.Pixels, baked.PixelOffset, baked);
        if (texture.Id != 0 && Gl.TrySwizzleWhiteAlpha(texture.Id)) return texture;
        if (texture.Id != 0) Raylib.UnloadTexture(texture);
        var wide = WhiteWith(baked.Pixels.AsSpan(baked.PixelOffset, baked.PixelLength));
        return Upload(wide, 0, baked, PixelFormat.UncompressedGrayAlpha);
    }

    // The two GL 1.x calls the swizzle needs, from the system's GL library: raylib does not offer them.
    private static class Gl
    {
        private const int Texture2D = 0x0DE1, TextureSwizzleRgba = 0x8E46, One = 1, Red = 0x1903;
        private static bool _missing;

        [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
        [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glTexParameteriv(int target, int name, int* values);

        public static bool TrySwizzleWhiteAlpha(uint id)
        {
            if (_missing || !OperatingSystem.IsLinux()) return false;
            try
            {
                var mask = stackalloc int[] { One, One, One, Red };
                glBindTexture(Texture2D, id);
                glTexParameteriv(Texture2D, TextureSwizzleRgba, mask);
                glBindTexture(Texture2D, 0);
                return true;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _missing = true;
                return false;
            }
        }
    }

    /// <summary>
    /// Gives a freshly baked font its mipmaps (made here, on the CPU) and writes it to the cache; the
    /// font's texture is replaced by one with those levels.
    /// </summary>
    public static void Store(string file, ref Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        if (image.Data == null) return;
        try
        {
            Raylib.ImageMipmaps(ref image);
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id != 0)
            {
                Raylib.UnloadTexture(font.Texture);
                font.Texture = texture;
            }
            var length = DataSize(image.Width, image.Height, image.Mipmaps, image.Format);
            var pixels = new ReadOnlySpan<byte>(image.Data, length);
            var format = image.Format;
            // Raylib's atlases are white with the glyphs' coverage in alpha: only the coverage is kept,
            // half the bytes to read and upload at each start.
            if (CoverageOf(pixels, format) is { } coverage)
            {
                pixels = coverage;
                format = PixelFormat.UncompressedGrayscale;
                length = coverage.Length;
            }
            using var ms = new MemoryStream(length + 64 + font.GlyphCount * 32);
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(font.BaseSize);
                w.Write(font.GlyphCount);
                w.Write(font.GlyphPadding);
                for (var i = 0; i < font.GlyphCount; i++)
                {
                    var g = font.Glyphs[i];
                    var rec = font.Recs[i];
                    w.Write(g.Value); w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                    w.Write(rec.X); w.Write(rec.Y); w.Write(rec.Width); w.Write(rec.Height);
                }
                w.Write(image.Width); w.Write(image.Height); w.Write(image.Mipmaps); w.Write((int)format);
                w.Write(length);
                w.Write(pixels);
            }
            TryWrite(file, ms.ToArray());
            ForgetOlder(file);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The alpha bytes of grey-alpha pixels that are all white; null when any is not.</summary>
    public static byte[]? CoverageOf(ReadOnlySpan<byte> pixels, PixelFormat format)
    {
        if (format != PixelFormat.UncompressedGrayAlpha || pixels.Length % 2 != 0) return null;
        var alpha = new byte[pixels.Length / 2];
        for (var i = 0; i < alpha.Length; i++)
        {
            if (pixels[2 * i] != 255) return null;
            alpha[i] = pixels[2 * i + 1];
        }
        return alpha;
    }

    /// <summary>Grey-alpha pixels, white, with this coverage as their alpha.</summary>
    public static byte[] WhiteWith(ReadOnlySpan<byte> coverage)
    {
        var pixels = new byte[coverage.Length * 2];
        for (var i = 0; i < coverage.Length; i++)
        {
            pixels[2 * i] = 255;
            pixels[2 * i + 1] = coverage[i];
        }
        return pixels;
    }

    // Older bakes of the same face and size (another build's layout, a font file since updated) and the
    // unnamed files of builds before names were kept are never read again.
    private static void ForgetOlder(string file)
    {
        try
        {
            var name = Path.GetFileName(file);
            var prefix = name[..(name.LastIndexOf('-') + 1)];
            foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, "*.atlas"))
            {
                var other = Path.GetFileName(old);
                if (other == name) continue;
                if (other.StartsWith(prefix, StringComparison.Ordinal) || !other.Contains('-', StringComparison.Ordinal)) File.Delete(old);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // Every mipmap level's bytes, largest first, as raylib lays them out.
    private static int DataSize(int w, int h, int mips, PixelFormat format)
    {
        var total = 0;
        for (var i = 0; i < mips; i++)
        {
            total += Raylib.GetPixelDataSize(Math.Max(1, w >> i), Math.Max(1, h >> i), format);
        }
        return total;
    }

    // Written whole or not at all: a temporary file renamed over the old one. A cache that cannot be
    // written only costs the next start its bake.
    private static void TryWrite(string file, byte[] data)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var temp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(temp, data);
            File.Move(temp, file, overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static string Hex(string s) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(s)));
}
