/*
 * Saves uploaded pictures in one folder under random names and finds or deletes them by those
 * names. The type is judged from the leading bytes, and the extension chosen there is one of the
 * two that the name pattern accepts, so saved names can be looked up again.
 */
using System.Text.RegularExpressions;

namespace Varkoda.Server.Accounts;

/// <summary>Profile pictures under generated names; a name from outside is only used after it matches that form.</summary>
public sealed partial class PictureStore(string directory, int maxBytes)
{
    public int MaxBytes => maxBytes;

    [GeneratedRegex("^[0-9a-f]{32}\\.(png|jpg)$")]
    private static partial Regex NamePattern();

    /// <summary>Null when the content is not a PNG or JPEG of at most <see cref="MaxBytes"/>.</summary>
    public async Task<string?> SaveAsync(Stream content, CancellationToken ct = default)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await content.ReadAsync(chunk, ct)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Checked after every chunk, so an oversized upload stops early instead of being
            // buffered whole; exactly maxBytes still passes.
            if (buffer.Length > maxBytes) return null;
        }
        var bytes = buffer.ToArray();
        var extension = KindOf(bytes);
        if (extension is null) return null;
        Hosting.PrivateFiles.Folder(directory);
        var name = Guid.NewGuid().ToString("N") + extension;
        await Hosting.PrivateFiles.WriteAsync(Path.Combine(directory, name), bytes, ct);
        return name;
    }

    public string? PathOf(string name) => NamePattern().IsMatch(name) && File.Exists(Path.Combine(directory, name))
        ? Path.Combine(directory, name) : null;

    public void Delete(string? name)
    {
        // Goes through PathOf, so a null, malformed or unknown name is quietly ignored.
        if (name is not null && PathOf(name) is { } p) File.Delete(p);
    }

    private static string? KindOf(ReadOnlySpan<byte> b)
    {
        ReadOnlySpan<byte> png = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // The 8-byte signature and the 25-byte IHDR chunk make 33 bytes, so at least one more must
        // follow.
        if (b.StartsWith(png) && b.Length > 8 + 25) return ".png";
        if (b.Length > 4 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }
}
