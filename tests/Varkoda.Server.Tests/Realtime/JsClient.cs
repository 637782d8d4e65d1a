/*
 * Prepares a folder with the JavaScript client and runs child processes in it for the realtime
 * tests. InstallAsync hashes the script and package files into a folder name, reuses that folder
 * if it exists, and otherwise fills a sibling folder with npm ci and renames it. Start wraps a
 * command in a NodeProcess, which serves both npm itself and the node scripts. NodeProcess
 * collects both output streams in one text for failure messages and passes standard output lines
 * through a channel to NextLineAsync. Callers dispose it, which kills a process that is still
 * running.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>
/// The official JavaScript client, installed with `npm ci` from the committed lock file (integrity-checked) into a
/// temp folder keyed by the scripts and that file, and node processes running its scripts.
/// </summary>
public static class JsClient
{
    private static readonly string[] Files = ["package.json", "package-lock.json", "conformance.js", "match.js"];
    /// <summary>
    /// Serialises installs within this process: a second caller waits here, then finds the finished
    /// folder and returns at once.
    /// </summary>
    private static readonly SemaphoreSlim InstallGate = new(1, 1);

    public static async Task<string> InstallAsync()
    {
        var source = Path.Combine(RepositoryRoot(), "tests", "js-conformance");
        // The first 16 hex digits of the hash name the folder, so a change to one of the four
        // files leads to a new install instead of a stale one.
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(
            string.Concat(Files.Select(f => File.ReadAllText(Path.Combine(source, f))))))).ToLowerInvariant()[..16];
        var work = Path.Combine(Path.GetTempPath(), "varkoda-js-client-" + key);
        await InstallGate.WaitAsync();
        try
        {
            // Existence alone means complete, because the folder gets this name by the move below,
            // after npm has exited with 0.
            if (Directory.Exists(work))
            {
                return work;
            }

            // Installed aside and moved into place in one step: other test runs on this machine use the same folder.
            var aside = work + "-" + Guid.NewGuid().ToString("N")[..8];
            Directory.CreateDirectory(aside);
            foreach (var f in Files)
            {
                File.Copy(Path.Combine(source, f), Path.Combine(aside, f), overwrite: true);
            }

            using var npm = Start("npm", "ci --no-audit --no-fund --ignore-scripts", aside);
            var (exit, text) = await npm.WaitAsync(TimeSpan.FromMinutes(3));
            Assert.True(exit == 0, "npm ci failed:\n" + text);
            try
            {
                // The move fails if another process has created the target since the check above;
                // its content has the same key, so this copy is dropped.
                Directory.Move(aside, work);
            }
            catch (IOException) when (Directory.Exists(work))
            {
                Directory.Delete(aside, recursive: true); // another run was first
            }

            return work;
        }
        finally
        {
            InstallGate.Release();
        }
    }

    public static NodeProcess Start(string file, string arguments, string directory) => new(new ProcessStartInfo(file, arguments)
    {
        WorkingDirectory = directory,
        RedirectStandardOutput = true,
        RedirectStandardError = true,
        RedirectStandardInput = true,
        UseShellExecute = false,
    });

    private static string RepositoryRoot()
    {
        // Walks up from the test binaries' folder until a parent holds the script package, so the
        // build output depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tests", "js-conformance", "package.json")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("tests/js-conformance not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>A running script: its output line by line, a line to its input, its end within a limit.</summary>
public sealed class NodeProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _all = new();
    private readonly System.Threading.Channels.Channel<string> _lines = System.Threading.Channels.Channel.CreateUnbounded<string>();

    internal NodeProcess(ProcessStartInfo start)
    {
        _process = new Process { StartInfo = start };
        // Handlers are attached before the reads begin, so no early line is lost.
        _process.OutputDataReceived += (_, e) => Take(e.Data, toLines: true);
        _process.ErrorDataReceived += (_, e) => Take(e.Data, toLines: false);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_all) return _all.ToString();
        }
    }

    private void Take(string? line, bool toLines)
    {
        // Null marks the end of a stream. Only the end of standard output completes the channel,
        // which is what makes NextLineAsync return null.
        if (line is null)
        {
            if (toLines) _lines.Writer.TryComplete();
            return;
        }

        // The two streams may call in from different threads, hence the lock. Adding here before
        // the channel means a line handed out by NextLineAsync is already in Output.
        lock (_all) _all.AppendLine(line);
        if (toLines) _lines.Writer.TryWrite(line);
    }

    /// <summary>The next output line that starts with one of the prefixes (others are skipped), or null at the end.</summary>
    public async Task<string?> NextLineAsync(TimeSpan limit, params string[] prefixes)
    {
        // The limit covers the whole search, not each line. Skipped lines are consumed, so a later
        // call cannot find them.
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await foreach (var line in _lines.Reader.ReadAllAsync(timeout.Token))
            {
                if (prefixes.Any(line.StartsWith)) return line;
            }
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException($"no line starting with {string.Join(" or ", prefixes)} within {limit}:\n{Output}");
        }

        return null;
    }

    public async Task WriteLineAsync(string line)
    {
        await _process.StandardInput.WriteLineAsync(line);
        await _process.StandardInput.FlushAsync();
    }

    public async Task<(int Exit, string Output)> WaitAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            // With redirected streams this also waits for their end, so Output is complete when it
            // is returned.
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Kills child processes too, as npm and node may have started their own.
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{_process.StartInfo.FileName} {_process.StartInfo.Arguments} ran past {limit}:\n{Output}");
        }

        return (_process.ExitCode, Output);
    }

    public void Dispose()
    {
        try
        {
            // A test that fails midway leaves no process behind; InvalidOperationException is
            // ignored so that the handle is still released.
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }
}
