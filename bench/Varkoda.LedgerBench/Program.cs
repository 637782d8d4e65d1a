// The ledger under concurrent matches, on SQLite and on PostgreSQL side by side in one run.
//   dotnet run -c Release --project bench/Varkoda.LedgerBench [seconds per case] [concurrency,...] [--pg CONNECTION]
// A "match" is what a table asks of the ledger: two fees held (with the journal row), both captured, the prize
// and the commission paid: three ledger transactions. Each worker plays matches back to back between its own
// two players for the given time. Without --pg a throwaway PostgreSQL is started from the system's binaries
// (default durability: fsync and synchronous commit on); SQLite runs as the server sets it up (WAL, NORMAL).
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging.Abstractions;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

// Positional values end at the first "--pg", so the seconds and the worker list must come before
// it: "10 1,8 --pg X" gives 10 s and the levels 1 and 8.
var positional = args.TakeWhile(a => a != "--pg").ToArray();
var seconds = positional.Length > 0 ? double.Parse(positional[0], CultureInfo.InvariantCulture) : 5;
var levels = positional.Length > 1 ? positional[1].Split(',').Select(int.Parse).ToArray() : [1, 8, 32];
var pgIndex = Array.IndexOf(args, "--pg");
// A "--pg" with nothing after it leaves this null, the same as no "--pg" at all.
string? pg = pgIndex >= 0 && pgIndex + 1 < args.Length ? args[pgIndex + 1] : null;

var work = Directory.CreateTempSubdirectory("varkoda-ledgerbench-");
ThrowawayPostgres? server = null;
try
{
    // The started server's address goes into pg, so the loop below treats it like a given one.
    // Only a server started here is kept in server, so a database named by the caller is not
    // stopped at the end.
    if (pg is null && ThrowawayPostgres.Bin() is { } bin) { server = await ThrowawayPostgres.StartAsync(bin, work.FullName); pg = server.ConnectionString; }
    Console.WriteLine($"{seconds:0.#} s per case; concurrency {string.Join(", ", levels)}; {Environment.ProcessorCount} cores");
    Console.WriteLine($"{"store",-11}{"workers",8}{"matches/s",11}{"ledger tx/s",13}{"p50 ms",9}{"p99 ms",9}  ledger check");
    foreach (var workers in levels)
    {
        await Run("sqlite", new SqliteStore(Path.Combine(work.FullName, $"bench-{workers}.db")), workers, seconds);
        if (pg is not null) await Run("postgresql", new PostgresStore(await ThrowawayPostgres.NewDatabaseAsync(pg, workers)), workers, seconds);
        else Console.WriteLine("postgresql: not installed, skipped");
    }
}
finally
{
    // The server's data lies inside the work folder, so it has to be down before the folder goes.
    // A folder that can't be deleted does not fail the run.
    server?.Stop();
    try { work.Delete(true); } catch (IOException) { }
}

// One case on one store, which it disposes at the end. Each worker has two players of its own, so
// workers never compete for the same player's balance.
static async Task Run(string name, IVarkodaStore store, int workers, double seconds)
{
    await using var _ = store;
    await store.InitializeAsync();
    var ledger = new WalletLedger(store, TimeProvider.System, NullLogger<WalletLedger>.Instance);
    var players = new List<long>();
    for (var i = 0; i < workers * 2; i++)
    {
        var n = $"{workers}-{i}";
        var u = await store.CreateUserAsync(new NewUser("n" + n, "u" + n, "Bench", null, "9" + n, null, null, "R" + n, null, null, 1));
        // Funds must outlast the run. A player pays 1000 a match and wins 1800 every second one, a
        // net loss of 100 a match on average, so 100,000,000 covers about a million matches.
        if (!(await ledger.CreditAsync(u.Id, 100_000_000, CreditKind.Payment, false, "fund-" + n)).Ok) throw new InvalidOperationException("fund");
        players.Add(u.Id);
    }
    // One deadline for all workers, tested only between matches. A match begun in time is played
    // to its end, so no fee is left held when the ledger is checked.
    var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
    var latencies = new List<double>[workers];
    var matches = new int[workers];
    await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(async () =>
    {
        var (a, b) = (players[2 * w], players[2 * w + 1]);
        // Each worker writes only its own list and its own slot of matches, so neither needs a
        // lock; they are read together after WhenAll.
        var mine = latencies[w] = [];
        // Times one ledger transaction. A refused one throws and ends the run, so refusals don't
        // enter the figures as fast transactions.
        async Task Step(IReadOnlyList<LedgerStep> steps, JournalWrite? j)
        {
            var t = Stopwatch.GetTimestamp();
            var r = await ledger.ApplyAsync(steps, j);
            mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (!r.Ok) throw new InvalidOperationException($"{name}: {r.Error}");
        }
        for (var m = 0; Stopwatch.GetTimestamp() < until; m++)
        {
            var game = $"g{w}-{m}";
            // The hold keys carry worker and match, as in "g3-7:a", so they don't clash between
            // workers, and the capture step names the same two holds by them.
            var (ha, hb) = ($"{game}:a", $"{game}:b");
            await Step([new HoldStep(a, 1000, game, ha), new HoldStep(b, 1000, game, hb)], new JournalWrite(game, "{}"));
            await Step([new CaptureStep(ha), new CaptureStep(hb)], new JournalWrite(game, "{\"ended\":false}"));
            // The pot must come out even: two fees of 1000 make 2000, paid out as a prize of 1800
            // and a commission of 200. Even matches go to a, odd ones to b.
            await Step([new PrizeStep(m % 2 == 0 ? a : b, 1800, game, game + ":prize"), new CommissionStep(game, 200, game + ":fee")],
                new JournalWrite(game, null));
            matches[w]++;
        }
    })));
    // One entry per transaction, not per match, so its count gives ledger tx/s and the percentiles
    // are of single transactions. With 300 entries p50 is index 150 and p99 is index 297.
    var all = latencies.SelectMany(l => l).Order().ToArray();
    // Runs once all workers have finished, so no transaction is in flight. The row says "balanced"
    // only if the sum is zero and no mismatch is listed.
    var (sum, bad) = await store.CheckLedgerAsync();
    var total = matches.Sum();
    Console.WriteLine($"{name,-11}{workers,8}{total / seconds,11:0}{all.Length / seconds,13:0}{all[all.Length / 2],9:0.00}{all[(int)(all.Length * 0.99)],9:0.00}  " +
                      (sum == 0 && bad.Count == 0 ? "balanced" : $"OFF: sum {sum}, {bad.Count} mismatched"));
}

/// <summary>A PostgreSQL of the system's binaries in a temporary folder on a free port, for this run only.</summary>
sealed class ThrowawayPostgres(string bin, string data, string connectionString)
{
    public string ConnectionString => connectionString;
    /// <summary>
    /// PostgreSQL refuses to run as root, so under root its tools are started as the user nobody.
    /// </summary>
    private static bool AsRoot => Environment.UserName == "root";

    /// <summary>
    /// Takes the last folder in text order that holds initdb, so 16 is preferred to 15. Null means
    /// no installation was found, and the PostgreSQL cases are then skipped unless "--pg" names a
    /// server.
    /// </summary>
    public static string? Bin() => Directory.Exists("/usr/lib/postgresql")
        ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin"))
            .Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
        : null;

    public static async Task<ThrowawayPostgres> StartAsync(string bin, string folder)
    {
        var dir = Path.Combine(folder, "pg");
        Directory.CreateDirectory(dir);
        // Nobody needs both folders: the outer one to pass through, the inner one to create the
        // data, the log and the socket in.
        if (AsRoot) Run("chown", "nobody", folder, dir);
        var data = Path.Combine(dir, "data");
        Run(Path.Combine(bin, "initdb"), "-D", data, "-U", "varkoda", "--auth=trust", "-E", "UTF8", "--locale=C");
        // Port 0 lets the system pick a free port. The listener must be stopped before the server
        // starts, or the server could not bind that port.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        // "-w" returns only when the server is ready, so the connection string can be used at
        // once. "-l" sends the server's output to a file; otherwise it would hold our redirected
        // pipe open and the read in Run would not end. "-k" keeps the socket in the temporary
        // folder.
        Run(Path.Combine(bin, "pg_ctl"), "-D", data, "-l", Path.Combine(dir, "log"), "-w",
            "-o", $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c max_connections=200", "start");
        await Task.CompletedTask;
        return new ThrowawayPostgres(bin, data, $"Host=127.0.0.1;Port={port};Username=varkoda;Database=postgres");
    }

    /// <summary>
    /// Gives each case an empty database of its own, created through the admin connection. The pool
    /// limit of 100 stays below the 200 connections the throwaway server allows.
    /// </summary>
    public static async Task<string> NewDatabaseAsync(string admin, int n)
    {
        var name = $"bench_{n}_{Guid.NewGuid():N}";
        await using (var c = new Npgsql.NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            cmd.CommandText = $"CREATE DATABASE {name}";
            await cmd.ExecuteNonQueryAsync();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(admin) { Database = name, MaxPoolSize = 100 }.ToString();
    }

    /// <summary>
    /// "fast" disconnects open sessions instead of waiting for them, which matters because pooled
    /// connections may still be open.
    /// </summary>
    public void Stop() => Run(Path.Combine(bin, "pg_ctl"), "-D", data, "-m", "fast", "-w", "stop");

    /// <summary>
    /// Runs a tool to its end and throws with its error text on a non-zero exit code. Under root
    /// everything but chown goes through runuser, as only root may give the folders away.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var asNobody = AsRoot && file != "chown";
        var psi = new ProcessStartInfo(asNobody ? "runuser" : file) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (asNobody) foreach (var a in new[] { "-u", "nobody", "--", file }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained; reading one
        // after the other could block once the tool fills the other pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)}: {err.Result}");
    }
}
