using System.Globalization;
using System.Security.Cryptography;
using System.Text;

using Varkoda.Runtime.Scene;

namespace Varkoda.Desktop.Drawing;

/// <summary>
/// Still art (<see cref="Varkoda.Runtime.Scene.Sprite.Still"/>) kept on disk once painted, like the font
/// atlases: the texture's pixels as painted at one size, so a later start uploads them instead of
/// painting. A file is named after the art's name, the size, the colour and the build of the code that
/// paints it, so a new build of the game paints its art anew.
/// </summary>
public static class StillArtCache
{
    private const string Magic = "VKART1";

    /// <summary>The cache file of still art painted by <paramref name="painter"/> at that size and colour.</summary>
    public static string FileFor(string folder, string name, Delegate painter, int width, int height, Rgba colour)
    {
        var key = string.Create(CultureInfo.InvariantCulture,
            $"{name}|{width}x{height}|{colour.R:R},{colour.G:R},{colour.B:R},{colour.A:R}|{painter.Method.Module.ModuleVersionId}|{painter.Method.MetadataToken}");
        return Path.Combine(folder, Prefix(name, width, height) + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)))[..32] + ".art");
    }

    // Files of the same art at the same size share it, so a new build's picture replaces the old one's.
    private static string Prefix(string name, int width, int height)
    {
        var safe = new string(name.Select(c => char.IsAsciiLetterOrDigit(c) ? c : '_').ToArray());
        return string.Create(CultureInfo.InvariantCulture, $"{safe}-{width}x{height}-");
    }

    /// <summary>The pixels (4 bytes each, as the texture holds them) of a cached picture of that size; null when there is no usable file.</summary>
    public static byte[]? Read(string file, int width, int height)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var bytes = File.ReadAllBytes(file);
            using var r = new BinaryReader(new MemoryStream(bytes));
            if (r.ReadString() != Magic || r.ReadInt32() != width || r.ReadInt32() != height) return null;
            var length = width * height * 4;
            var offset = (int)r.BaseStream.Position;
            return bytes.Length - offset == length ? bytes.AsSpan(offset).ToArray() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException) { return null; }
    }

    /// <summary>Writes a picture whole or not at all (a temporary file renamed); a cache that cannot be written only costs the next start a paint.</summary>
    public static void Write(string file, int width, int height, ReadOnlySpan<byte> pixels)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            using var ms = new MemoryStream(pixels.Length + 32);
            using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
            {
                w.Write(Magic);
                w.Write(width);
                w.Write(height);
                w.Write(pixels);
            }
            var temp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllBytes(temp, ms.ToArray());
            File.Move(temp, file, overwrite: true);
            // Older builds' pictures of the same art and size, and the unnamed files of the first builds
            // that kept art, are never read again.
            var name = Path.GetFileName(file);
            var cut = name.LastIndexOf('-');
            if (cut < 0) return;
            var prefix = name[..(cut + 1)];
            foreach (var old in Directory.EnumerateFiles(Path.GetDirectoryName(file)!, "*.art"))
            {
                var other = Path.GetFileName(old);
                if (other != name && (other.StartsWith(prefix, StringComparison.Ordinal) || !other.Contains('-', StringComparison.Ordinal))) File.Delete(old);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
