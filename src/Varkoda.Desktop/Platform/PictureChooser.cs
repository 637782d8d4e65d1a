using System.Globalization;
using Varkoda.Client.Account;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Desktop.Platform;

/// <summary>
/// The in-window file chooser of the picture picker: the PNG and JPEG files lying directly in the
/// player's Pictures folder and home folder, newest first. The player can only tap one of the listed
/// files, so no typed or outside path ever reaches the file system.
/// </summary>
public sealed class PictureChooser
{
    public const long MaxSourceBytes = 20L * 1024 * 1024;
    public const int MaxFiles = 200;
    public const float RowHeight = 120;
    public const string EmptyText = "No PNG or JPEG pictures in your Pictures or home folder.\nDrop a picture onto the window instead.";
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg"];

    private Node? _modal;
    private ScrollList? _list;
    private Text? _empty;
    private Action<string?>? _chosen;

    /// <summary>The folders listed: the user's Pictures folder, then home.</summary>
    public static IReadOnlyList<string> DefaultFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (pictures.Length == 0 && home.Length > 0) pictures = Path.Combine(home, "Pictures");
        return new[] { pictures, home }.Where(f => f.Length > 0).Distinct().ToArray();
    }

    /// <summary>
    /// The picture files directly in the folders: plain files (no links, nothing hidden), a picture
    /// extension, not empty and not larger than <see cref="MaxSourceBytes"/>; newest first.
    /// </summary>
    public static IReadOnlyList<FileInfo> Candidates(IEnumerable<string> folders, int limit = MaxFiles)
    {
        var found = new Dictionary<string, FileInfo>(StringComparer.Ordinal);
        foreach (var folder in folders)
        {
            IEnumerable<FileInfo> files;
            try
            {
                files = new DirectoryInfo(folder).EnumerateFiles("*", new EnumerationOptions
                {
                    RecurseSubdirectories = false,
                    IgnoreInaccessible = true,
                    AttributesToSkip = FileAttributes.Hidden | FileAttributes.System | FileAttributes.ReparsePoint,
                }).ToList();
            }
            catch (Exception) { continue; }
            foreach (var f in files)
            {
                if (!Extensions.Contains(f.Extension.ToLowerInvariant()) || f.Name.StartsWith('.')) continue;
                if (f.LinkTarget is not null || f.Length is 0 or > MaxSourceBytes) continue;
                found.TryAdd(f.FullName, f);
            }
        }
        return found.Values.OrderByDescending(f => f.LastWriteTimeUtc).ThenBy(f => f.Name, StringComparer.Ordinal).Take(limit).ToArray();
    }

    public bool IsOpen => _modal is { ActiveSelf: true };

    /// <summary>The names shown, in order (tests read them).</summary>
    public IReadOnlyList<string> Shown { get; private set; } = [];

    /// <summary>Shows the files; <paramref name="chosen"/> gets the tapped file's path, or null when closed.</summary>
    public void Open(Game game, IReadOnlyList<FileInfo> files, Action<string?> chosen)
    {
        Build(game);
        _chosen = chosen;
        var content = _list!.Content;
        content.DestroyChildren();
        for (var i = 0; i < files.Count; i++)
        {
            var file = files[i];
            var row = Ui.Node(content, "File" + i, 0, -RowHeight / 2 - i * RowHeight, 900, RowHeight - 14);
            row.Add(new Image(AccountUi.Row, 30));
            var path = file.FullName;
            row.Add(new Button(() => Choose(path)));
            Ui.Label(row, "Name", ShortName(file.Name), -90, 0, 680, 90, 36, Rgba.White, TextAlign.Left, bold: true);
            Ui.Label(row, "Size", SizeText(file.Length), 350, 0, 170, 90, 30, Palette.Gold, TextAlign.Right);
        }
        _list.ContentHeight = files.Count * RowHeight;
        _list.Offset = 0;
        _empty!.Node.SetActive(files.Count == 0);
        Shown = files.Select(f => f.Name).ToArray();
        _modal!.SetActive(true);
    }

    public void Choose(string path)
    {
        Ui.Tap();
        Finish(path);
    }

    public void Close()
    {
        Ui.Tap();
        Finish(null);
    }

    private void Finish(string? path)
    {
        _modal?.SetActive(false);
        var chosen = _chosen;
        _chosen = null;
        chosen?.Invoke(path);
    }

    /// <summary>A long file name keeps its start and its end (the extension) on one line.</summary>
    public static string ShortName(string name, int max = 34) =>
        name.Length <= max ? name : name[..(max - 13)] + "…" + name[^12..];

    public static string SizeText(long bytes) => bytes >= 1024 * 1024
        ? (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB"
        : Math.Max(1, bytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB";

    private void Build(Game game)
    {
        if (_modal is not null && _modal.Game is not null) return;
        var (modal, card) = AccountUi.Dialog(game.KeepAliveRoot, "PictureChooserUI", 1000, 1500, "CHOOSE PHOTO", Close);
        AccountUi.Line(card, "Where", "From your Pictures and home folders", 560, 36, Palette.Muted);
        var view = Ui.Node(card, "List", 0, -90, 920, 1180);
        _list = view.Add(new ScrollList());
        _empty = AccountUi.Line(card, "Empty", EmptyText, 0, 38, Palette.Muted);
        _empty.Node.Size = new System.Numerics.Vector2(860, 200);
        AccountUi.Line(card, "Hint", "PNG or JPEG · you can also drop a file onto the window", -640, 30, Palette.Muted);
        _modal = modal;
    }
}
