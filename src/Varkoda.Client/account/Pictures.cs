using StbImageSharp;
using StbImageWriteSharp;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Account;

/// <summary>Pictures from outside (downloads, picked files): decoded by a managed decoder, never trusted.</summary>
public static class Pictures
{
    /// <summary>Larger pictures are refused before decoding, so a tiny file cannot demand gigabytes.</summary>
    public const int MaxSide = 4096;

    public static PixelImage? Decode(byte[]? bytes)
    {
        if (bytes is null || bytes.Length == 0) return null;
        try
        {
            using (var probe = new MemoryStream(bytes))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0 || i.Width > MaxSide || i.Height > MaxSide) return null;
            }
            var img = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            return new PixelImage(img.Width, img.Height, img.Data);
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static byte[] EncodePng(PixelImage image)
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    /// <summary>
    /// A JPEG of the picture, transparency laid over white. Photos as JPEG are a fraction of their PNG
    /// size, so a picked photo fits the service's 1 MB limit.
    /// </summary>
    public static byte[] EncodeJpeg(PixelImage image, int quality = 85)
    {
        var rgb = new byte[image.Width * image.Height * 3];
        for (int i = 0, o = 0; o < rgb.Length; i += 4, o += 3)
        {
            var a = image.Rgba[i + 3];
            for (var c = 0; c < 3; c++) rgb[o + c] = (byte)((image.Rgba[i + c] * a + 255 * (255 - a) + 127) / 255);
        }
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlue, ms, quality);
        return ms.ToArray();
    }

    /// <summary>The JPEG of the picture at the best of a few qualities that stays under <paramref name="limit"/> bytes.</summary>
    public static byte[] JpegUnder(PixelImage image, int limit)
    {
        byte[] bytes = [];
        foreach (var quality in (int[])[85, 70, 55, 40])
        {
            bytes = EncodeJpeg(image, quality);
            if (bytes.Length < limit) break;
        }
        return bytes;
    }

    public static bool IsJpeg(ReadOnlySpan<byte> b) => b.Length > 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF;

    /// <summary>Scales down (box filter) so that neither side exceeds <paramref name="maxSide"/>.</summary>
    public static PixelImage FitWithin(PixelImage src, int maxSide)
    {
        var longest = Math.Max(src.Width, src.Height);
        if (longest <= maxSide) return src;
        var scale = (double)maxSide / longest;
        var w = Math.Max(1, (int)Math.Round(src.Width * scale));
        var h = Math.Max(1, (int)Math.Round(src.Height * scale));
        var dst = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            int y0 = y * src.Height / h, y1 = Math.Max(y0 + 1, (y + 1) * src.Height / h);
            for (var x = 0; x < w; x++)
            {
                int x0 = x * src.Width / w, x1 = Math.Max(x0 + 1, (x + 1) * src.Width / w);
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var sy = y0; sy < y1; sy++)
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = (sy * src.Width + sx) * 4;
                        r += src.Rgba[i]; g += src.Rgba[i + 1]; b += src.Rgba[i + 2]; a += src.Rgba[i + 3]; n++;
                    }
                var o = (y * w + x) * 4;
                dst[o] = (byte)(r / n); dst[o + 1] = (byte)(g / n); dst[o + 2] = (byte)(b / n); dst[o + 3] = (byte)(a / n);
            }
        }
        return new PixelImage(w, h, dst);
    }

    /// <summary>The default profile picture: a light silhouette on the game's violet, made in code.</summary>
    public static PixelImage DefaultProfile()
    {
        const int n = 128;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var i = (y * n + x) * 4;
                double dx = x - 63.5, dy = y - 63.5;
                var inCircle = dx * dx + dy * dy <= 64 * 64;
                var head = dx * dx + (y - 48) * (y - 48) <= 22 * 22;
                var body = y > 74 && dx * dx / (40.0 * 40) + (y - 112) * (y - 112) / (38.0 * 38) <= 1;
                (byte r, byte g, byte b) c = head || body ? ((byte)0xF3, (byte)0xF0, (byte)0xFA) : ((byte)0x5B, (byte)0x2B, (byte)0xB5);
                px[i] = c.r; px[i + 1] = c.g; px[i + 2] = c.b; px[i + 3] = inCircle ? (byte)255 : (byte)0;
            }
        return new PixelImage(n, n, px);
    }
}
