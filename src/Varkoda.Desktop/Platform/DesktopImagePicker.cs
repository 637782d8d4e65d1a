using Raylib_cs;
using Varkoda.Client.Account;
using Lobby = Varkoda.Client.Lobby;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Platform;

namespace Varkoda.Desktop.Platform;

/// <summary>
/// Picks a picture on a desktop: a file dropped onto the game's window, or one tapped in the in-window
/// chooser of the Pictures and home folders. The picture is scaled to fit the size asked and written as
/// JPEG to the named file in the game's folder, small enough for the profile picture's 1 MB limit.
/// </summary>
public sealed class DesktopImagePicker : IImagePicker
{
    public const string Hint = "Drop a picture onto the game window, then tap again.";
    private readonly string _folder;
    private readonly Func<IReadOnlyList<string>> _chooserFolders;
    private string? _dropped;

    public DesktopImagePicker(string folder, Func<IReadOnlyList<string>>? chooserFolders = null)
    {
        _folder = folder;
        _chooserFolders = chooserFolders ?? PictureChooser.DefaultFolders;
    }

    /// <summary>Told when the player needs the hint (the host shows it as a toast).</summary>
    public Action<string>? Notify { get; set; }

    /// <summary>The game whose window shows the chooser; without one only dropped files are taken.</summary>
    public Game? Game { get; set; }

    public PictureChooser Chooser { get; } = new();

    public void Pick(string title, string fileName, int maxPixels, Action<string?> done)
    {
        var source = _dropped;
        _dropped = null;
        if (source is not null)
        {
            done(Write(source, fileName, maxPixels));
            return;
        }
        if (Game is not { } game)
        {
            Notify?.Invoke(Hint);
            done(null);
            return;
        }
        // The loading indicator would time the player out while they browse; it comes back for the upload.
        KovHud.Instance?.HudHide();
        // Backing out is not a failure: the chooser just closes and the player is where they were.
        Chooser.Open(game, PictureChooser.Candidates(_chooserFolders()), path =>
        {
            if (path is null) return;
            KovHud.Instance?.ShowHud("Loading...");
            done(Write(path, fileName, maxPixels));
        });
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
            if (!info.Exists || info.Length > PictureChooser.MaxSourceBytes) return null;
            var pic = Pictures.Decode(File.ReadAllBytes(source));
            if (pic is null) return null;
            var target = Path.Combine(_folder, Path.GetFileName(fileName));
            File.WriteAllBytes(target, Pictures.JpegUnder(Pictures.FitWithin(pic, max), Lobby.TitleScreen.MaxPictureBytes));
            return target;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
