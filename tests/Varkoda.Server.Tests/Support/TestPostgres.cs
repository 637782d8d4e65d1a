using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Varkoda.Server.Tests.Support;

/// <summary>
/// One throwaway PostgreSQL for the whole test run, started from the system's own binaries in a temporary
/// folder on a free port; each test class takes a fresh database of it. Stopped when the run ends.
/// </summary>
public static class TestPostgres
{
    private static readonly Lazy<Task<string>> Server = new(StartAsync, LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? _folder;

    /// <summary>The folder of initdb and pg_ctl, or null when PostgreSQL is not installed.</summary>
    public static string? BinDirectory { get; } = FindBinaries();

    public static string SkipReason =>
        "PostgreSQL is not installed (no initdb/pg_ctl under /usr/lib/postgresql/*/bin or VARKODA_PG_BIN): the PostgreSQL cases are skipped.";

    /// <summary>A connection string to a new, empty database of the run's server.</summary>
    public static async Task<string> NewDatabaseAsync()
    {
        var admin = await Server.Value;
        var name = "varkoda_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // The name is ours (a GUID), never input.
            cmd.CommandText = $"CREATE DATABASE {name} TEMPLATE template0";
            await cmd.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = name, Pooling = true, MaxPoolSize = 30 }.ToString();
    }

    private static string? FindBinaries()
    {
        static bool Has(string dir) => File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"));
        if (Environment.GetEnvironmentVariable("VARKODA_PG_BIN") is { Length: > 0 } own) return Has(own) ? own : null;
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
            .Where(d => Has(d.Dir)).OrderByDescending(d => d.Version).Select(d => d.Dir).FirstOrDefault();
    }

    private static async Task<string> StartAsync()
    {
        var bin = BinDirectory ?? throw new InvalidOperationException(SkipReason);
        SweepStale();
        var folder = Path.Combine(Path.GetTempPath(), "varkoda-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // PostgreSQL refuses to run as root; then it runs as the unprivileged user "nobody", who owns its folder.
        var asRoot = Environment.UserName == "root";
        if (asRoot) await RunAsync("chown", ["nobody", folder]);
        var data = Path.Combine(folder, "data");
        await RunAsync(Path.Combine(bin, "initdb"), ["-D", data, "-U", "varkoda", "--auth=trust", "-E", "UTF8", "--locale=C", "-N"], asRoot);
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            // Durability is beside the point of a throwaway server; without fsync the suite stays fast.
            var options = $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off " +
                          "-c full_page_writes=off -c max_connections=200";
            try
            {
                await RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-o", options, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "start"], asRoot);
            }
            catch (InvalidOperationException) when (attempt < 3) { continue; } // the port was taken meanwhile
            _folder = folder;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop(data);
            Watch(folder, data);
            return new NpgsqlConnectionStringBuilder
            {
                Host = "127.0.0.1", Port = port, Username = "varkoda", Database = "postgres", Pooling = false,
            }.ToString();
        }
    }

    // The run is ending and the test host gives this little time: an immediate shutdown (SIGQUIT to the
    // postmaster, what pg_ctl -m immediate sends) without waiting, then the folder goes.
    private static void Stop(string data)
    {
        try
        {
            var pid = File.ReadLines(Path.Combine(data, "postmaster.pid")).First().Trim();
            using var kill = Process.Start(new ProcessStartInfo("kill", ["-QUIT", pid]) { RedirectStandardError = true });
            kill?.WaitForExit(2000);
        }
        catch (Exception) { /* already gone */ }
        // The server's last processes may still be closing their files for a moment.
        for (var i = 0; i < 20 && _folder is not null && Directory.Exists(_folder); i++)
        {
            try { Directory.Delete(_folder, true); }
            catch (IOException) { Thread.Sleep(50); }
            catch (UnauthorizedAccessException) { Thread.Sleep(50); }
        }
    }

    /// <summary>
    /// The test host may end without running its exit handlers (the runner kills it): a watcher of its own
    /// session, outside the host's process tree, stops the server and removes its folder once the host is gone.
    /// </summary>
    private static void Watch(string folder, string data)
    {
        var host = Environment.ProcessId;
        var script = $"while [ -d /proc/{host} ]; do sleep 1; done; " +
                     $"pid=$(head -n 1 '{data}/postmaster.pid' 2>/dev/null) && kill -QUIT \"$pid\" 2>/dev/null; " +
                     $"for i in $(seq 1 50); do [ -n \"$pid\" ] && [ -d /proc/$pid ] || break; sleep 0.2; done; rm -rf '{folder}'";
        var psi = new ProcessStartInfo("sh") { UseShellExecute = false };
        foreach (var a in new[] { "-c", "setsid sh -c \"$0\" </dev/null >/dev/null 2>&1 &", script }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
    }

    /// <summary>Removes folders of earlier runs whose server is no longer running (a run that was killed).</summary>
    private static void SweepStale()
    {
        foreach (var dir in Directory.GetDirectories(Path.GetTempPath(), "varkoda-pg-*"))
        {
            var pidFile = Path.Combine(dir, "data", "postmaster.pid");
            try
            {
                if (File.Exists(pidFile) && int.TryParse(File.ReadLines(pidFile).First().Trim(), out var pid) && Directory.Exists("/proc/" + pid)) continue;
                if (Directory.GetLastWriteTimeUtc(dir) > DateTime.UtcNow.AddMinutes(-1)) continue; // perhaps still starting
                Directory.Delete(dir, true);
            }
            catch (Exception) { /* another run's, or in use: leave it */ }
        }
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string file, string[] args, bool asNobody = false)
    {
        var psi = new ProcessStartInfo(asNobody ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (asNobody) foreach (var a in new[] { "-u", "nobody", "--", file }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await p.WaitForExitAsync(timeout.Token);
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {await error}{await output}");
    }
}
