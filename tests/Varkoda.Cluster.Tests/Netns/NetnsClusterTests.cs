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
/// PostgreSQL that holds their store and their membership, and bot players over real sockets on two nodes. The node of
/// their table is cut off with nftables in the middle of the match: the others vote it dead in the membership table,
/// the table comes back on a living node from its last saved turn, the player of the dead node reconnects through
/// another and rejoins, the match goes on to its end, and the ledger balances with one prize paid. Skipped, with the reason, where namespaces, nftables or PostgreSQL are missing.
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
            // A call into the cut-off node gives up after seconds, not half a minute.
            ["Cluster__Messaging__ResponseTimeout"] = "00:00:05",
            // A player whose node went silent is told within seconds, so he comes back through another.
            ["SocketIo__PingInterval"] = "00:00:02",
            ["SocketIo__PingTimeout"] = "00:00:03",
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
    public async Task The_node_of_a_table_cut_off_mid_match_is_voted_dead_its_table_comes_back_elsewhere_and_the_match_ends_with_the_ledger_balanced()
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

        // Two bot players, the first on node 3 and the second, a second later, on node 1: the table opens on node 3, the
        // node of the player who opened it. They think a moment before each roll and move, so the match lasts.
        var report = Path.Combine(_folder, "bots.json");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Program("Varkoda.Bots"), "--server", Url(1), "--servers", $"{Url(3)},{Url(1)}", "--bots", "2",
                     "--ramp", "1", "--seats", "2", "--fee", "20", "--matches", "1", "--think", "0.05", "--ack-timeout", "10", "--watchdog", "6",
                     "--accounts", Path.Combine(_folder, "bots.tsv"), "--report", report })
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
            catch (OperationCanceledException)
            {
                // Interrupted as with Ctrl+C, the bots print what they met before they go.
                await TestNetwork.RunAsync("kill", "-INT", _bots.Id.ToString(CultureInfo.InvariantCulture));
                using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
                    try { await _bots.WaitForExitAsync(grace.Token); } catch (OperationCanceledException) { _bots.Kill(entireProcessTree: true); }
                Assert.Fail($"the bots' match did not end\n{Logs()}\n--- bots\n{await botsOutput}{await botsErrors}");
            }
        }
        var summary = JsonDocument.Parse(await File.ReadAllTextAsync(report)).RootElement;
        Assert.True(_bots.ExitCode == 0 && summary.GetProperty("matches_completed").GetInt64() == 1,
            $"bots: exit {_bots.ExitCode}, {summary}\n{await botsOutput}{await botsErrors}");
        Assert.Equal(0, summary.GetProperty("matches_aborted").GetInt64());
        // Each bot plays one match and stops only at its end ("end_game"), and no seat was lost: the player of node 3 came
        // back through node 1, took his seat again with "join_previous" and saw the match end with his partner.
        Assert.Equal(0, summary.GetProperty("removed").GetInt64());
        Assert.True(summary.GetProperty("acks").GetProperty("join_previous").GetProperty("count").GetInt64() >= 1, summary.ToString());

        await using var store = new PostgresStore(_pg!.ConnectionString("127.0.0.1"));
        var (sum, mismatched) = await store.CheckLedgerAsync();
        Assert.Equal((0L, 0), (sum, mismatched.Count));
        Assert.Empty(await store.ListOpenTablesAsync());
        Assert.Equal(0, await Query("SELECT COUNT(*) FROM holds WHERE state = 'held'", r => r.Read() ? r.GetInt64(0) : -1));
        // One prize, paid once, whatever the failover repeated.
        Assert.Equal(1, await Query("SELECT COUNT(*) FROM wallet_txns WHERE reference LIKE 'prize:%'", r => r.Read() ? r.GetInt64(0) : -1));
    }
}
