/*
 * Runs a disposable PostgreSQL server for one test. StartAsync builds a cluster in a fresh temp
 * folder, opens it to the bridge's /24, starts it and creates the database, handing out an
 * instance only if every step succeeded. Cleanup has two routes: DisposeAsync in an orderly run,
 * and a detached shell watcher that acts once the test process is gone.
 */
using System.Globalization;

namespace Varkoda.Cluster.Tests.Netns;

/// <summary>
/// A throwaway PostgreSQL that the test network's hosts reach: listening on the loopback address and the bridge's,
/// trusting only those two networks. Its folder is named as the shared test server's, so a later run removes it
/// when a killed run left it behind.
/// </summary>
public sealed class NetworkPostgres : IAsyncDisposable
{
    private readonly string _folder;
    private readonly string _bin;

    private NetworkPostgres(string folder, string bin, int port)
    {
        (_folder, _bin, Port) = (folder, bin, port);
    }

    public int Port { get; }

    public string ConnectionString(string host) =>
        $"Host={host};Port={Port.ToString(CultureInfo.InvariantCulture)};Username=varkoda;Database=varkoda;Maximum Pool Size=40";

    private string Data => Path.Combine(_folder, "data");

    public static async Task<NetworkPostgres> StartAsync(TestNetwork net, string bin)
    {
        var folder = Path.Combine(Path.GetTempPath(), "varkoda-pg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // The server programs run as nobody, because initdb and the server refuse to run as root,
        // so nobody must own the folder they write to.
        await TestNetwork.RunAsync("chown", "nobody", folder);
        var pg = new NetworkPostgres(folder, bin, TestNetwork.FreePort());
        try
        {
            await TestNetwork.RunAsync(Path.Combine(bin, "initdb"), ["-D", pg.Data, "-U", "varkoda", "--auth=trust", "-E", "UTF8", "--locale=C", "-N"], null, asNobody: true);
            // Appended before the start, when the server reads this file; the entries initdb wrote
            // cover only local and loopback connections.
            await File.AppendAllTextAsync(Path.Combine(pg.Data, "pg_hba.conf"), $"host all all {net.Prefix}.0/24 trust\n");
            // The Unix socket goes into the folder too, and durability is switched off because the
            // data is thrown away.
            var options = $"-p {pg.Port} -k {folder} -c listen_addresses=127.0.0.1,{net.BridgeAddress} -c fsync=off " +
                          "-c synchronous_commit=off -c full_page_writes=off -c max_connections=300";
            // With -w this returns only once the server accepts connections, which the psql call
            // below relies on.
            await TestNetwork.RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", pg.Data, "-o", options, "-l", Path.Combine(folder, "log"), "-w", "-t", "60", "start"], null, asNobody: true);
            pg.Watch();
            await TestNetwork.RunAsync(Path.Combine(bin, "psql"), ["-h", "127.0.0.1", "-p", pg.Port.ToString(CultureInfo.InvariantCulture), "-U", "varkoda", "-d", "postgres", "-qc", "CREATE DATABASE varkoda"], null);
        }
        catch
        {
            await pg.DisposeAsync();
            throw;
        }
        return pg;
    }

    /// <summary>Stops the server and removes its folder once the test host is gone, however it ended.</summary>
    private void Watch()
    {
        // The first line of postmaster.pid is the server's process id; QUIT makes it stop at once,
        // and the loop waits up to 50 × 0.2 = 10 s before deleting.
        var script = $"while [ -d /proc/{Environment.ProcessId} ]; do sleep 1; done; " +
                     $"pid=$(head -n 1 '{Data}/postmaster.pid' 2>/dev/null) && kill -QUIT \"$pid\" 2>/dev/null; " +
                     $"for i in $(seq 1 50); do [ -n \"$pid\" ] && [ -d /proc/$pid ] || break; sleep 0.2; done; rm -rf '{_folder}'";
        var psi = new System.Diagnostics.ProcessStartInfo("sh") { UseShellExecute = false };
        // The script travels as $0, which spares a second layer of quoting; setsid and & detach
        // it, so WaitForExit returns promptly.
        foreach (var a in new[] { "-c", "setsid sh -c \"$0\" </dev/null >/dev/null 2>&1 &", script }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        p.WaitForExit();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await TestNetwork.RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "-t", "30", "stop"], null, asNobody: true);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException) { /* not started, or gone */ }
        // Tries for about a second (20 × 50 ms), then gives up without an error.
        for (var i = 0; i < 20 && Directory.Exists(_folder); i++)
        {
            try { Directory.Delete(_folder, true); }
            catch (IOException) { await Task.Delay(50); }
            catch (UnauthorizedAccessException) { await Task.Delay(50); }
        }
    }
}
