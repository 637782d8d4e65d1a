/*
 * Checks the on-disk caches for painted still art and for baked font atlases: a sound file comes
 * back as it was written, and a damaged one reads as null. The still art tests write through
 * StillArtCache and read the result back, while the font tests assemble the file bytes by hand in
 * FontFile and give them to FontCache.Read. The last test works on pixel bytes in memory, turning
 * a white atlas into its coverage and back.
 */
using System.Text;
using Raylib_cs;
using Varkoda.Desktop.Drawing;
using Varkoda.Runtime.Scene;

namespace Varkoda.Desktop.Tests;

/// <summary>The start-up caches are read without a GL context: a damaged file must be refused, never uploaded.</summary>
public sealed class DrawingCacheTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("varkoda-cache").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Two painters with different code, held in fields so that repeated calls pass the same
    /// delegate; the painter is part of what names a cache file.
    /// </summary>
    private static readonly Painter Paint = (c, r, t) => c.FillRect(r, t);
    private static readonly Painter OtherPaint = (c, r, t) => c.FillCircle(r.Center, r.Width / 2, t);

    [Fact]
    public void Still_art_comes_back_as_written_and_its_file_names_what_was_painted()
    {
        // 6 x 4 pixels of 4 bytes make 96 bytes with the values 0 to 95, so a shifted or swapped
        // byte would show.
        var pixels = Enumerable.Range(0, 6 * 4 * 4).Select(i => (byte)i).ToArray();
        var file = StillArtCache.FileFor(_folder, "Backdrop", Paint, 6, 4, Rgba.White);
        StillArtCache.Write(file, 6, 4, pixels);
        Assert.Equal(pixels, StillArtCache.Read(file, 6, 4));
        // 6 x 4 and 4 x 6 need the same 96 bytes, so the file's length cannot tell them apart and
        // the stored size has to be compared.
        Assert.Null(StillArtCache.Read(file, 4, 6)); // the window changed size
        // Each name changes one input against the first file: the height, the tint, the art's
        // name, then the painter.
        var names = new[]
        {
            StillArtCache.FileFor(_folder, "Backdrop", Paint, 6, 5, Rgba.White),
            StillArtCache.FileFor(_folder, "Backdrop", Paint, 6, 4, new Rgba(1, 1, 1, 0.5f)),
            StillArtCache.FileFor(_folder, "Card", Paint, 6, 4, Rgba.White),
            StillArtCache.FileFor(_folder, "Backdrop", OtherPaint, 6, 4, Rgba.White),
        };
        Assert.DoesNotContain(file, names);
        Assert.Equal(names.Length, names.Distinct().Count());
    }

    [Fact]
    public void A_new_picture_of_the_same_art_and_size_replaces_the_old_one_and_leaves_other_sizes()
    {
        var old = StillArtCache.FileFor(_folder, "Backdrop", Paint, 2, 2, Rgba.White);
        var otherSize = StillArtCache.FileFor(_folder, "Backdrop", Paint, 2, 3, Rgba.White);
        var rebuilt = StillArtCache.FileFor(_folder, "Backdrop", OtherPaint, 2, 2, Rgba.White); // as a new build's painter
        // The old picture has to be on disk before the rebuilt one is written, since that write is
        // what removes it. Art name and size decide what is replaced, so the 2 x 3 file survives.
        StillArtCache.Write(old, 2, 2, new byte[16]);
        StillArtCache.Write(otherSize, 2, 3, new byte[24]);
        StillArtCache.Write(rebuilt, 2, 2, new byte[16]);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(otherSize));
        Assert.NotNull(StillArtCache.Read(rebuilt, 2, 2));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("longer")]
    [InlineData("other magic")]
    [InlineData("empty")]
    public void A_damaged_still_art_file_is_refused(string damage)
    {
        var file = Path.Combine(_folder, "x.art");
        StillArtCache.Write(file, 2, 2, new byte[16]);
        var bytes = File.ReadAllBytes(file);
        // One byte too many is refused just like missing ones. For the other magic, seven bytes, a
        // length byte of 6 and six characters, replace the first seven, so the file keeps its
        // length and just the mark is wrong.
        bytes = damage switch
        {
            "truncated" => bytes[..^3],
            "longer" => [.. bytes, 0],
            "other magic" => [.. Encoding.UTF8.GetBytes("\u0006XKART1"), .. bytes[7..]],
            _ => [],
        };
        File.WriteAllBytes(file, bytes);
        Assert.Null(StillArtCache.Read(file, 2, 2));
    }

    // A font cache file as FontCache.Store lays it out: one glyph, a 4 x 2 grey-alpha atlas with its mipmaps.
    private static byte[] FontFile(int pixelBytes = -1)
    {
        using var ms = new MemoryStream();
        // Disposing the writer flushes it, and leaveOpen keeps the stream usable for ToArray
        // afterwards.
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write("VKFONT1");
            w.Write(96); w.Write(1); w.Write(4);
            w.Write((int)'A'); w.Write(1); w.Write(2); w.Write(50);
            w.Write(0f); w.Write(0f); w.Write(3f); w.Write(2f);
            w.Write(4); w.Write(2); w.Write(3); w.Write((int)PixelFormat.UncompressedGrayAlpha);
            // Grey-alpha takes 2 bytes a pixel, so the levels need 16 + 4 + 2 = 22 bytes; the
            // height stays at 1 once it gets there.
            const int length = 4 * 2 * 2 + 2 * 1 * 2 + 1 * 1 * 2; // levels 4x2, 2x1, 1x1
            w.Write(length);
            // The length written above stays 22 whatever pixelBytes says, so passing another count
            // yields a file that contradicts itself; a negative count means the right one.
            w.Write(new byte[pixelBytes < 0 ? length : pixelBytes]);
        }
        return ms.ToArray();
    }

    [Fact]
    public void A_font_atlas_is_read_with_its_glyphs_and_mipmaps()
    {
        var file = Path.Combine(_folder, "f.atlas");
        File.WriteAllBytes(file, FontFile());
        var baked = FontCache.Read(file);
        Assert.NotNull(baked);
        Assert.Equal((96, 4, 2, 3), (baked.BaseSize, baked.Width, baked.Height, baked.Mipmaps));
        Assert.Equal('A', baked.Glyphs.Single().Value);
        Assert.Equal(50, baked.Glyphs[0].AdvanceX);
        Assert.Equal(new Rectangle(0, 0, 3, 2), baked.Recs[0]);
    }

    [Fact]
    public void A_damaged_font_atlas_is_refused()
    {
        var file = Path.Combine(_folder, "f.atlas");
        // Against the 22 bytes declared, 10 is too few and 30 too many; the cut at 40 falls inside
        // the glyph's rectangle, before the atlas size.
        foreach (var bytes in new[] { FontFile(pixelBytes: 10), FontFile(pixelBytes: 30), FontFile()[..40], Array.Empty<byte>() })
        {
            File.WriteAllBytes(file, bytes);
            Assert.Null(FontCache.Read(file));
        }
        Assert.Null(FontCache.Read(Path.Combine(_folder, "missing.atlas")));
    }

    [Fact]
    public void A_white_atlas_is_kept_as_its_coverage_and_widened_back_the_same()
    {
        // Pairs of grey and alpha: the grey is 255 throughout, so the four alpha bytes alone are
        // enough to rebuild the atlas.
        byte[] white = [255, 0, 255, 128, 255, 255, 255, 7];
        var coverage = FontCache.CoverageOf(white, PixelFormat.UncompressedGrayAlpha);
        Assert.Equal(new byte[] { 0, 128, 255, 7 }, coverage);
        Assert.Equal(white, FontCache.WhiteWith(coverage));
        Assert.Null(FontCache.CoverageOf([255, 0, 254, 128], PixelFormat.UncompressedGrayAlpha)); // a grey pixel: kept whole
        Assert.Null(FontCache.CoverageOf([255, 0, 255, 128], PixelFormat.UncompressedR8G8B8A8));
    }
}
