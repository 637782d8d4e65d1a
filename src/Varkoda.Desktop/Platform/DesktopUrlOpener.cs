using System.Globalization;
using System.Diagnostics;
using Varkoda.Runtime.Platform;

namespace Varkoda.Desktop.Platform;

/// <summary>
/// Opens web, mail and WhatsApp addresses with the desktop's handler. Anything else (file:, javascript:,
/// custom handlers, text that is not an address) is refused: addresses can come from the server.
/// </summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    private static readonly string[] Allowed = ["http", "https", "mailto", "whatsapp"];
    /// <summary>An opener still running after this long has handed the address on (a browser started in its place).</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(4);
    private readonly string _program;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Func<ProcessStartInfo, Task<bool>> _run;

    /// <param name="browser">Program to run instead of xdg-open; empty for the system default.</param>
    /// <param name="start">Starts the process; replaced in tests.</param>
    /// <param name="run">Starts the process and tells whether it took the address; replaced in tests.</param>
    public DesktopUrlOpener(string browser = "", Func<ProcessStartInfo, bool>? start = null, Func<ProcessStartInfo, Task<bool>>? run = null)
    {
        _program = string.IsNullOrWhiteSpace(browser) ? DefaultOpener() : browser.Trim();
        _start = start ?? StartDetached;
        _run = run ?? (start is null ? RunToExit : psi => Task.FromResult(start(psi)));
    }

    /// <summary>The escaped address that would be handed to the opener, or null when it is refused.</summary>
    public static string? Sanitise(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        foreach (var ch in url)
            if (char.IsControl(ch)) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) return null;
        var scheme = u.Scheme.ToLowerInvariant();
        if (Array.IndexOf(Allowed, scheme) < 0) return null;
        if (scheme is "http" or "https" && u.Host.Length == 0) return null;
        if (scheme is "mailto" or "whatsapp" && url.Length <= scheme.Length + 1) return null;
        // Keep the address as written (handlers care about its form), with unsafe characters escaped.
        var escaped = Escape(url);
        return Uri.TryCreate(escaped, UriKind.Absolute, out _) ? escaped : null;
    }

    private static string Escape(string url)
    {
        var sb = new System.Text.StringBuilder(url.Length + 8);
        Span<byte> utf8 = stackalloc byte[4];
        for (var i = 0; i < url.Length; i++)
        {
            var ch = url[i];
            if (ch < 128 && ch > ' ' && "\"<>\\^`{|}".IndexOf(ch) < 0) { sb.Append(ch); continue; }
            var len = char.IsHighSurrogate(ch) && i + 1 < url.Length
                ? System.Text.Encoding.UTF8.GetBytes(url.AsSpan(i++, 2), utf8)
                : System.Text.Encoding.UTF8.GetBytes(url.AsSpan(i, 1), utf8);
            for (var b = 0; b < len; b++) sb.Append('%').Append(utf8[b].ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public bool Open(string url)
    {
        if (StartInfo(url) is not { } psi) return false;
        try { return _start(psi); }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// Opens and reports whether it worked: xdg-open says so by its exit code (it fails on a machine
    /// without a browser), so starting it is not enough.
    /// </summary>
    public void Open(string url, Action<bool> done)
    {
        if (StartInfo(url) is not { } psi) { done(false); return; }
        Task<bool> run;
        try { run = _run(psi); }
        catch (Exception) { done(false); return; }
        run.ContinueWith(t => done(t.Status == TaskStatus.RanToCompletion && t.Result), TaskScheduler.Default);
    }

    private ProcessStartInfo? StartInfo(string url)
    {
        var safe = Sanitise(url);
        if (safe is null) return null;
        var psi = new ProcessStartInfo(_program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // One argument, no shell: the address can never become a command.
        psi.ArgumentList.Add(safe);
        return psi;
    }

    private static async Task<bool> RunToExit(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p is null) return false;
        var exited = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.Exited += (_, _) =>
        {
            int code;
            try { code = p.ExitCode; } catch (InvalidOperationException) { code = -1; }
            exited.TrySetResult(code);
            p.Dispose();
        };
        // Reading starts before the exit can be seen: the exit handler lets go of the process.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.EnableRaisingEvents = true;
        // A program that keeps running (a browser named in BROWSER) has taken the address; it stays drained.
        var first = await Task.WhenAny(exited.Task, Task.Delay(Patience)).ConfigureAwait(false);
        return first != exited.Task || exited.Task.Result == 0;
    }

    private static string DefaultOpener() => OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static bool StartDetached(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p is null) return false;
        // Drain and forget, so the opener never blocks on a full pipe.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) => p.Dispose();
        return true;
    }
}
