using Raylib_cs;
using Varkoda.Client.Account;
using Varkoda.Runtime.Platform;

namespace Varkoda.Desktop.Platform;

/// <summary>
/// Picks a picture on a desktop: the file last dropped onto the game's window. It is scaled to fit the
/// size asked and written as PNG to the named file in the game's folder. Without a dropped file the pick
/// fails at once (the wait must not outlast the loading indicator) and the player is told how to pick.
/// </summary>
public sealed class DesktopImagePicker : IImagePicker
{
    public const string Hint = "Drop a picture onto the game window, then tap again.";
    private readonly string _folder;
    private string? _dropped;

    public DesktopImagePicker(string folder) => _folder = folder;

    /// <summary>Told when the player needs the hint (the host shows it as a toast).</summary>
    public Action<string>? Notify { get; set; }

    public void Pick(string title, string fileName, int maxPixels, Action<string?> done)
    {
        var source = _dropped;
        _dropped = null;
        if (source is null)
        {
            Notify?.Invoke(Hint);
            done(null);
            return;
        }
        done(Write(source, fileName, maxPixels));
    }

    /// <summary>Called every frame by the host: remembers a file dropped onto the window.</summary>
    public void Poll()
    {
        if (!Raylib.IsFileDropped()) return;
        var files = Raylib.GetDroppedFiles();
        if (files.Length > 0) Dropped(files[0]);
    }

    public void Dropped(string path)
    {
        _dropped = path;
        Notify?.Invoke("Picture ready: tap \"Add a photo\" or \"Change photo\" to use it.");
    }

    public string? Write(string source, string fileName, int max)
    {
        try
        {
            var info = new FileInfo(source);
            if (!info.Exists || info.Length > 64L * 1024 * 1024) return null;
            var pic = Pictures.Decode(File.ReadAllBytes(source));
            if (pic is null) return null;
            var target = Path.Combine(_folder, Path.GetFileName(fileName));
            File.WriteAllBytes(target, Pictures.EncodePng(Pictures.FitWithin(pic, max)));
            return target;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
