using Varkoda.Runtime.Scene;

namespace Varkoda.Runtime.Platform;

/// <summary>
/// A page shown for the game (the payment page). The page ends by sending a message path
/// ("sucess", "failed", "cancel"); implementations may call <c>onMessage</c> from any thread.
/// </summary>
public interface IWebView
{
    void Open(string url, Action<string> onMessage);

    /// <summary>
    /// Opens the page and reports (from any thread) whether it could be shown at all; a desktop hands it
    /// to the browser, which may be missing.
    /// </summary>
    void Open(string url, Action<string> onMessage, Action<bool> shown)
    {
        Open(url, onMessage);
        shown(IsOpen);
    }

    /// <summary>The address the page was handed (with whatever the view adds to it), for copying by hand.</summary>
    string OpenedAddress => "";

    /// <summary>Hides the page; later messages of it are dropped.</summary>
    void Close();
    void ClearCache();
    bool IsOpen { get; }
}

/// <summary>Picks a picture from the device, writes it to a file and reports its path (null on failure), from any thread.</summary>
public interface IImagePicker
{
    void Pick(string title, string fileName, int maxPixels, Action<string?> done);
}

public enum ShareOutcome { Shared, Copied, Failed }

/// <summary>The system share sheet.</summary>
public interface IShare
{
    ShareOutcome Share(string title, string text, PixelImage? picture);
}

/// <summary>Saves pictures where the player keeps photos, and reads the screen.</summary>
public interface IGallery
{
    /// <summary>Returns null on success, else the error's text.</summary>
    string? Save(PixelImage picture, string name);
    /// <summary>The current screen as RGBA pixels, or null when it cannot be read.</summary>
    PixelImage? CaptureScreen();
}

/// <summary>A page that is never shown; tests send its messages by hand.</summary>
public sealed class RecordingWebView : IWebView
{
    private Action<string>? _onMessage;
    public List<string> Opened { get; } = new();
    public bool IsOpen { get; private set; }
    public int CacheClears { get; private set; }
    /// <summary>False makes every open fail, as a desktop without a browser does.</summary>
    public bool Shows { get; set; } = true;

    public void Open(string url, Action<string> onMessage)
    {
        Opened.Add(url);
        _onMessage = onMessage;
        IsOpen = true;
    }

    public void Open(string url, Action<string> onMessage, Action<bool> shown)
    {
        Open(url, onMessage);
        shown(Shows);
    }

    public void Close() { IsOpen = false; }
    public void ClearCache() => CacheClears++;

    /// <summary>What the page would send.</summary>
    public void Send(string path) => _onMessage?.Invoke(path);
}

/// <summary>A picker that answers with a preset path (null = the player backed out).</summary>
public sealed class FixedImagePicker : IImagePicker
{
    public string? Answer { get; set; }
    public int Calls { get; private set; }
    public void Pick(string title, string fileName, int maxPixels, Action<string?> done) { Calls++; done(Answer); }
}

public sealed class RecordingShare : IShare
{
    public List<(string Title, string Text)> Shared { get; } = new();
    public ShareOutcome Share(string title, string text, PixelImage? picture) { Shared.Add((title, text)); return ShareOutcome.Shared; }
}

public sealed class MemoryGallery : IGallery
{
    public List<string> Saved { get; } = new();
    public string? FailWith { get; set; }
    public string? Save(PixelImage picture, string name) { if (FailWith is null) Saved.Add(name); return FailWith; }
    public PixelImage? CaptureScreen() => new(2, 2, new byte[16]);
}
