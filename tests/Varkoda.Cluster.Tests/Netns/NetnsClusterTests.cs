using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Npgsql;
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Support;

namespace Varkoda.Cluster.Tests.Netns;

/// <summary>The test that owns this machine's namespaces and bridges runs alone in its assembly.</summary>
[CollectionDefinition("netns", DisableParallelization = true)]
public sealed class NetnsCollection;

/// <summary>
/// The real thing on one machine: three node processes, each in a network namespace of its own on one bridge, a
/// PostgreSQL that holds their store and their membership, and bot players over real sockets. One node is cut off with
/// nftables in the middle of a match: the others vote it dead in the membership table, the match goes on to its end,
/// and the ledger balances. Skipped, with the reason, where namespaces, nftables or PostgreSQL are missing.
/// </summary>
[Collection("netns")]
[Trait("Category", "Netns")]
public sealed class NetnsClusterTests : IAsyncLifetime
{
    private const int Nodes = 3, WebPort = 8080;
    private const int Active = 3, Dead = 6;
    // Every wait below ends a hung run, no more: a busy machine takes seconds where an idle one takes less.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "varkoda-netns-" + Guid.NewGuid().ToString("N"));
    private string? _skip;
    private TestNetwork? _net;
    private NetworkPostgres? _pg;
    private Process? _bots;

    private static string Repository
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Varkoda.sln"))) dir = dir.Parent;
            return dir?.FullName ?? "";
        }
    }

    // The programs built beside this test, in its configuration (bin/<Configuration>/<framework>/).
    private static string Program(string project)
    {
        var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        return Path.Combine(Repository, "src", project, "bin", framework.Parent!.Name, framework.Name, project + ".dll");
    }

    public async Task InitializeAsync()
    {
        _skip = await TestNetwork.UnavailableAsync();
        if (_skip is null && TestPostgres.BinDirectory is null) _skip = TestPostgres.SkipReason;
        if (_skip is null && new[] { "Varkoda.Cluster", "Varkoda.Bots" }.FirstOrDefault(p => !File.Exists(Program(p))) is { } missing)
            _skip = $"{missing} is not built at {Program(missing)}";
        if (_skip is not null) return;
        Directory.CreateDirectory(_folder);
        _net = await TestNetwork.CreateAsync(Nodes);
        _pg = await NetworkPostgres.StartAsync(_net, TestPostgres.BinDirectory!);
    }

    public async Task DisposeAsync()
    {
        if (_bots is { } b)
        {
            try { if (!b.HasExited) b.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            b.Dispose();
        }
        if (_net is not null) await _net.DisposeAsync();
        if (_pg is not null) await _pg.DisposeAsync();
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Url(int i) => $"http://{_net!.Address(i)}:{WebPort}";

    private void StartNode(int i)
    {
        var data = Path.Combine(_folder, "node-" + i);
        Directory.CreateDirectory(data);
        var env = new Dictionary<string, string>
        {
            ["Store__Provider"] = "postgres",
            ["Store__ConnectionString"] = _pg!.ConnectionString(_net!.BridgeAddress),
            ["Store__Node"] = "node-" + i,
            ["Cluster__Enabled"] = "true",
            ["Cluster__Membership"] = "postgres",
            ["Cluster__Address"] = _net.Address(i),
            // Each node is alone in its namespace: the same ports on every one.
            ["Cluster__SiloPort"] = "11111",
            ["Cluster__GatewayPort"] = "30000",
            // Voted dead within seconds of going silent, not Orleans' half minute.
            ["Cluster__Liveness__ProbeTimeout"] = "00:00:01",
            ["Cluster__Liveness__NumMissedProbesLimit"] = "2",
            ["Cluster__Liveness__NumVotesForDeathDeclaration"] = "1",
            ["Cluster__Liveness__TableRefreshTimeout"] = "00:00:01",
            ["Logging__LogLevel__Default"] = "Warning",
            ["Logging__LogLevel__Orleans.Runtime.MembershipService"] = "Information",
            ["Varkoda__Security__PasswordIterations"] = "1000",
            ["Varkoda__RateLimits__SignInPerMinute"] = "100000",
            ["Varkoda__RateLimits__CodeSendPerTenMinutes"] = "100000",
            ["Varkoda__RateLimits__CodeCheckPerMinute"] = "100000",
        };
        _net.Start(i, "dotnet", [Program("Varkoda.Cluster"), "--cluster", "--store", "postgres", "--urls", Url(i),
            "--environment", "Development", "--data", data], env, Path.Combine(_folder, $"node-{i}.log"));
    }

    private async Task<T> Query<T>(string sql, Func<NpgsqlDataReader, T> read)
    {
        await using var c = new NpgsqlConnection(_pg!.ConnectionString("127.0.0.1"));
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await using var r = await cmd.ExecuteReaderAsync();
        return read(r);
    }

    /// <summary>Each node's latest silo in the membership table and its status.</summary>
    private Task<Dictionary<string, int>> Membership() => Query(
        "SELECT DISTINCT ON (silo_name) silo_name, status FROM orleans_membership ORDER BY silo_name, generation DESC", r =>
        {
            var rows = new Dictionary<string, int>();
            while (r.Read()) rows[r.GetString(0)] = r.GetInt32(1);
            return rows;
        });

    private async Task Until(Func<Task<bool>> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try { if (await done()) return; }
            catch (Exception e) when (e is NpgsqlException or HttpRequestException or TaskCanceledException) { /* not there yet */ }
            if (watch.Elapsed > Patience) Assert.Fail($"{what}: not within {Patience.TotalSeconds} s\n{Logs()}");
            await Task.Delay(250);
        }
    }

    private string Logs() => string.Join("\n", Directory.GetFiles(_folder, "*.log").Order().Select(f =>
        $"--- {Path.GetFileName(f)} (end)\n" + string.Join("\n", File.ReadLines(f).TakeLast(30))));

    [SkippableFact]
    public async Task A_node_cut_off_mid_match_is_voted_dead_by_the_others_and_the_match_ends_with_the_ledger_balanced()
    {
        Skip.If(_skip is not null, _skip);
        for (int i = 1; i <= Nodes; i++) StartNode(i);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        for (int i = 1; i <= Nodes; i++)
        {
            var url = Url(i) + "/socket.io/?EIO=4&transport=polling";
            await Until(async () => (await http.GetAsync(url)).IsSuccessStatusCode, $"node-{i} answering at {Url(i)}");
        }
        await Until(async () => (await Membership()).Count(m => m.Value == Active) == Nodes, "three active silos in the membership table");

        // Two bot players sit at one table on node 1, thinking a moment before each roll and move.
        var report = Path.Combine(_folder, "bots.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Program("Varkoda.Bots"), "--server", Url(1), "--servers", Url(1), "--bots", "2", "--seats", "2",
                     "--fee", "20", "--matches", "1", "--think", "0.05", "--accounts", Path.Combine(_folder, "bots.tsv"),
                     "--report", report, "--quiet" })
            psi.ArgumentList.Add(a);
        _bots = Process.Start(psi)!;
        var botsOutput = _bots.StandardOutput.ReadToEndAsync();
        var botsErrors = _bots.StandardError.ReadToEndAsync();
        await Until(() => Query("SELECT COUNT(*) FROM holds WHERE state = 'captured'", r => r.Read() && r.GetInt64(0) == 2),
            "the match started (both fees captured)");

        await _net!.CutAsync(3);
        await Until(async () => (await Membership()).GetValueOrDefault("node-3") == Dead, "node-3 voted dead");
        var members = await Membership();
        Assert.Equal((Active, Active), (members["node-1"], members["node-2"]));

        using (var timeout = new CancellationTokenSource(Patience))
        {
            try { await _bots.WaitForExitAsync(timeout.Token); }
            catch (OperationCanceledException) { Assert.Fail("the bots' match did not end\n" + Logs()); }
        }
        var summary = JsonDocument.Parse(await File.ReadAllTextAsync(report)).RootElement;
        Assert.True(_bots.ExitCode == 0 && summary.GetProperty("matches_completed").GetInt64() == 1,
            $"bots: exit {_bots.ExitCode}, {summary}\n{await botsOutput}{await botsErrors}");
        Assert.Equal(0, summary.GetProperty("matches_aborted").GetInt64());

        await using var store = new PostgresStore(_pg!.ConnectionString("127.0.0.1"));
        var (sum, mismatched) = await store.CheckLedgerAsync();
        Assert.Equal((0L, 0), (sum, mismatched.Count));
        Assert.Empty(await store.ListOpenTablesAsync());
        Assert.Equal(0, await Query("SELECT COUNT(*) FROM holds WHERE state = 'held'", r => r.Read() ? r.GetInt64(0) : -1));
    }
}
