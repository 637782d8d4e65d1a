/*
 * Fetches a package over HTTP into a ".part" file beside its destination and gives it the final
 * name only once its SHA-256 matches. The button, or a direct call of Action_Open_Web, starts the
 * downLoadFromServer sequence, which owns the label and Outcome. That sequence polls the
 * DownloadAsync task once a frame; the task answers through its return value and the shared
 * _progress, and leaves the scene alone. DownloadUrl is read when a run starts, ExpectedSha256
 * only after the transfer has ended.
 */
using System.Security.Cryptography;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Services;

/// <summary>
/// Downloads the game's package and hands it on. The download is checked before anything is opened: a
/// failed or short transfer is reported and dropped, and the file must have the SHA-256 the version
/// check announced; a mismatch is deleted. On the desktop "install" shows where the checked file is.
/// </summary>
public sealed class AutoDownLoadScript : Component
{
    public const string FileName = "morbeck.apk";
    public const string UserAgent = "Mozilla/5.0 (Windows NT 10.0; WOW64) AppleWebKit/537.36 (KHTML, like Gecko) Chrome/55.0.2883.87 Safari/537.36";
    /// <summary>
    /// Applied twice: to the length the server announces, and to the bytes counted as they arrive.
    /// The value is 536,870,912 bytes.
    /// </summary>
    public const long MaxBytes = 512L * 1024 * 1024;
    public const float InstallDelaySeconds = 10.5f;

    /// <summary>Where the package is (a setting: the version check's "apk_link"); and its SHA-256 in hex ("apk_sha256").</summary>
    public string DownloadUrl = "";
    /// <summary>
    /// Compared without regard to case. Anything but 64 characters, the empty default included,
    /// makes HashMatches refuse the download.
    /// </summary>
    public string ExpectedSha256 = "";
    /// <summary>The network under the download (tests give their own).</summary>
    public HttpMessageHandler? Handler;

    public Text TextDebug = null!;
    /// <summary>What the last run ended with: true installed, false refused or failed, null still running or never run.</summary>
    public bool? Outcome { get; private set; }

    /// <summary>
    /// Fraction from 0 to 1, written by the download task, which may be on another thread, and read
    /// by the sequence; hence the Volatile calls on both sides.
    /// </summary>
    private double _progress;

    public string TargetPath => Path.Combine(Game!.Platform.DataFolder, "data", FileName);

    /// <summary>
    /// Reuses a label or button already in the node's tree and builds only what is absent. The
    /// click handler is attached only to a button built here.
    /// </summary>
    protected override void OnAttach()
    {
        if (Node.FindDeep("TextDebug") is { } found && found.Get<Text>() is { } t) TextDebug = t;
        else TextDebug = Ui.Label(Node, "TextDebug", "", 0, -200, 900, 400, 40, Palette.Ink);
        if (Node.FindDeep("btnDownload") is null)
            Ui.Button(Node, "btnDownload", "DOWNLOAD", 0, 300, 600, 130, Art.GreenButton, () => { Ui.Tap(); Action_Open_Web(); }, 44);
    }

    public void Action_Open_Web() => Node.StartSequence(downLoadFromServer(), nameof(downLoadFromServer));

    private IEnumerator<Wait> downLoadFromServer()
    {
        Outcome = null;
        var target = TargetPath;
        var folder = Path.GetDirectoryName(target)!;
        // Must be asked before CreateDirectory, after which the folder exists either way.
        var createdDir = !Directory.Exists(folder);
        var part = target + ".part";
        Task<(long Bytes, string? Error)> download;
        try
        {
            Directory.CreateDirectory(folder);
            // Only starts the transfer. Errors inside the async method end up in the task, so the
            // catch below serves the folder's creation.
            download = DownloadAsync(DownloadUrl, part);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TextDebug.Value = "Error Saving Data";
            Outcome = false;
            yield break;
        }
        // Yielding each frame keeps the game running while the task works. A refused address gives
        // a task that is already complete, so the loop is skipped.
        while (!download.IsCompleted)
        {
            TextDebug.Value = "Start: " + Volatile.Read(ref _progress).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
            yield return Wait.Frame;
        }
        var (bytes, error) = download.Result;
        if (error is not null)
        {
            // A failed or short download is never handed on.
            TryDelete(part);
            TextDebug.Value = "Error: " + error;
            Outcome = false;
            yield break;
        }
        TextDebug.Value = "Done downloading. Size: " + bytes;
        if (createdDir) TextDebug.Value = "Created Dir";
        // Hashing the part file before the move means a refused download leaves an earlier package
        // at the target untouched.
        if (!HashMatches(part, out var problem))
        {
            TryDelete(part);
            TextDebug.Value = "Error: " + problem;
            Outcome = false;
            yield break;
        }
        try
        {
            // A second download replaces the first in one step.
            File.Move(part, target, overwrite: true);
            GameDefaults.MyLog("Saved Data to: " + target.Replace('/', '\\'));
            TextDebug.Value = "Saved Data";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameDefaults.MyLog("Failed To Save Data to: " + target.Replace('/', '\\'));
            GameDefaults.MyLog("Error: " + e.Message);
            TryDelete(part);
            TextDebug.Value = "Error Saving Data";
            Outcome = false;
            yield break;
        }
        // Outcome stays null through this wait, although the file is already in place.
        yield return Wait.Seconds(InstallDelaySeconds);
        Outcome = installApp(target);
    }

    /// <summary>
    /// A SHA-256 is 32 bytes, so 64 hex digits. Leaving the using block closes the file before the
    /// caller tries to delete or move it.
    /// </summary>
    private bool HashMatches(string path, out string problem)
    {
        problem = "";
        if (ExpectedSha256.Length != 64)
        {
            problem = "no checksum is known for this download, so it was not opened.";
            return false;
        }
        using (var f = File.OpenRead(path))
        {
            var actual = Convert.ToHexString(SHA256.HashData(f));
            if (string.Equals(actual, ExpectedSha256, StringComparison.OrdinalIgnoreCase)) return true;
        }
        problem = "the download does not match its checksum and was deleted.";
        return false;
    }

    /// <summary>The desktop has no package installer: the checked file is kept and the player told where.</summary>
    private bool installApp(string path)
    {
        TextDebug.Value = "Installing App";
        // Looks again because the file could have been removed during the delay before this call.
        if (!File.Exists(path))
        {
            TextDebug.Value = "Error: the file is gone.";
            return false;
        }
        TextDebug.Value = "Success: saved as " + path;
        return true;
    }

    /// <summary>
    /// Returns the byte count and an error text, where a null error means success. The failures
    /// caught below become text too, so the sequence handles them like a bad status.
    /// </summary>
    private async Task<(long, string?)> DownloadAsync(string url, string path)
    {
        if (!Account.WebClient.IsWebAddress(url)) return (0, "no download address is set.");
        Volatile.Write(ref _progress, 0);
        try
        {
            // A handler supplied from outside still belongs to its owner and is not disposed with
            // the client; one created here is.
            using var http = new HttpClient(Handler ?? new SocketsHttpHandler { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(15) }, disposeHandler: Handler is null)
            {
                Timeout = TimeSpan.FromMinutes(10),
            };
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.TryAddWithoutValidation("User-Agent", UserAgent);
            // Returns once the headers are in, so status and length are judged before the body is
            // read, and the body is streamed instead of held in memory.
            using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return (0, $"the server answered {(int)reply.StatusCode}.");
            // Null when the server announces no length. The comparison below is then false, and
            // the running count alone enforces the limit.
            var expected = reply.Content.Headers.ContentLength;
            if (expected > MaxBytes) return (0, "the file is too large.");
            long got = 0;
            // Both streams are closed at the end of this block, before the sequence opens the file
            // for hashing. FileMode.Create empties any part file left by an earlier run.
            await using (var source = await reply.Content.ReadAsStreamAsync().ConfigureAwait(false))
            await using (var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var buffer = new byte[64 * 1024];
                int n;
                while ((n = await source.ReadAsync(buffer).ConfigureAwait(false)) > 0)
                {
                    got += n;
                    // Checked before the write, so the part file never grows beyond MaxBytes.
                    if (got > MaxBytes) return (got, "the file is too large.");
                    await file.WriteAsync(buffer.AsMemory(0, n)).ConfigureAwait(false);
                    // With 262,144 bytes expected, a first read of 65,536 gives 0.25, shown as
                    // "Start: 0.25". Without a known length the figure stays at 0.
                    if (expected > 0) Volatile.Write(ref _progress, (double)got / expected.Value);
                }
                await file.FlushAsync().ConfigureAwait(false);
            }
            if (got == 0) return (0, "nothing was received.");
            // Receiving 900 of 1,000 announced bytes is an error here. With no announced length
            // this test is skipped and the checksum decides.
            if (expected is { } length && got != length) return (got, $"the download was cut short ({got} of {length} bytes).");
            Volatile.Write(ref _progress, 1);
            return (got, null);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or UnauthorizedAccessException)
        {
            return (0, e is TaskCanceledException ? "the download took too long." : "the download failed (" + e.Message + ").");
        }
    }

    /// <summary>
    /// File.Delete accepts a missing file, so this also suits runs that failed before the part file
    /// was created. A file that cannot be deleted is left, and the run's own error is still shown.
    /// </summary>
    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
