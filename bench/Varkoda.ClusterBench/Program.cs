// Whole matches on the ways tables run: the embedded server (SQLite, in-process host), the in-process host on
// PostgreSQL, one cluster node (grains) and two cluster nodes with the players on different nodes; and (--cold N)
// the start of a fresh server process: embedded, on PostgreSQL, with its silo (--base DLL adds an older server).
// Alternating rounds; medians.
// Usage: dotnet run -c Release --project bench/Varkoda.ClusterBench -- [rounds] [matches] | --cold N [--base Varkoda.Server.dll]
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;
using SocketIOClient.Transport;
using Varkoda.Cluster;
using Varkoda.Server;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Tests.Support;
using Varkoda.Server.Wallet;

// The cold mode is decided before anything else and ends the program with its own exit code;
// --base is read only as the third argument, after the run count.
if (args.Length > 1 && args[0] == "--cold") return await Cold.RunAsync(int.Parse(args[1], CultureInfo.InvariantCulture),
    args.Length > 3 && args[2] == "--base" ? Path.GetFullPath(args[3]) : null);
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
int matches = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 4;
if (TestPostgres.BinDirectory is null) { Console.WriteLine(TestPostgres.SkipReason); return 1; }
var root = Directory.CreateTempSubdirectory("varkoda-clusterbench").FullName;
// The keys also give the order of the starts and are compared as text in the loop below, so a
// renamed kind must be renamed there and in the ratio too.
var starts = new Dictionary<string, List<double>> { ["sqlite, no silo"] = [], ["postgres, no silo"] = [], ["postgres, silo"] = [] };
string[] hosts = ["embedded", "in-process, postgres", "one node", "two nodes"];
var matchMs = hosts.ToDictionary(h => h, _ => new List<double>());
// PlayMatch adds to these bags itself, so they hold round 1 as well, while the start-up and match
// times leave it out.
var acks = hosts.ToDictionary(h => h, _ => new ConcurrentBag<double>());
try
{
    for (int r = 0; r < rounds; r++)
    {
        // One database per round serves both PostgreSQL starts and then "one node"; only the first
        // of them meets it empty of earlier starts.
        var db = await TestPostgres.NewDatabaseAsync();
        // Start-up: each kind started and stopped, in turn.
        foreach (var kind in starts.Keys)
        {
            var w = Stopwatch.StartNew();
            var s = await Start(kind == "sqlite, no silo" ? null : db, kind == "postgres, silo", 0, 0, r);
            var ms = w.Elapsed.TotalMilliseconds;
            await s.StopAsync();
            if (r > 0) starts[kind].Add(ms); // the first round pays the JIT of everything
        }
        var embedded = await Start(null, false, 0, 0, r);
        var pg = await Start(await TestPostgres.NewDatabaseAsync(), false, 0, 0, r);
        var one = await Start(db, true, 0, 0, r);
        // Both nodes must know the primary's port before either runs. The first uses it as its own
        // silo port; the second gets another port but the same primary, and takes its connection
        // string from the first, which must therefore be up already.
        int primary = FreePort();
        var n0 = await Start(await TestPostgres.NewDatabaseAsync(), true, primary, primary, r);
        var n1 = await Start(Conn(n0), true, FreePort(), primary, r);
        // Naming a server twice seats both players on it; only "two nodes" splits them. All five
        // servers stay up while each is measured.
        foreach (var (kind, a, b) in new[] { ("embedded", embedded, embedded), ("in-process, postgres", pg, pg), ("one node", one, one), ("two nodes", n0, n1) })
            for (int m = 0; m < matches; m++)
            {
                var w = Stopwatch.StartNew();
                await PlayMatch(a, b, acks[kind]);
                if (r > 0) matchMs[kind].Add(w.Elapsed.TotalMilliseconds);
            }
        // The second node stops before the primary it was pointed at.
        foreach (var s in new[] { n1, n0, one, pg, embedded }) await s.StopAsync();
        Console.WriteLine($"round {r + 1}/{rounds} done");
    }
}
finally { try { Directory.Delete(root, true); } catch (IOException) { } }

Console.WriteLine("\nstart-up in this process (ms, median over rounds 2..; warm: the JIT is paid in round 1):");
foreach (var (k, v) in starts) Console.WriteLine($"  {k,-20} {Median(v),8:F0}  ratio to sqlite {Median(v) / Median(starts["sqlite, no silo"]),5:F2}");
Console.WriteLine("\nwhole 2-player match (ms, median; includes the driver's status reads):");
foreach (var (k, v) in matchMs) Console.WriteLine($"  {k,-22} {Median(v),8:F0}  ratio to embedded {Median(v) / Median(matchMs["embedded"]),5:F2}");
Console.WriteLine("\nacknowledgement of dice_rolled / move_made (ms):");
foreach (var (k, v) in acks) Console.WriteLine($"  {k,-22} p50 {Pct(v, 50),6:F2}  p99 {Pct(v, 99),6:F2}  n {v.Count}");
return 0;

string Conn(RunningServer s) => s.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Varkoda.Server.Storage.StoreOptions>>().Value.ConnectionString;

// A null postgres leaves the store settings untouched. Port 0 means "choose a free one", and
// primary 0 means the node is its own primary.
async Task<RunningServer> Start(string? postgres, bool silo, int siloPort, int primary, int round)
{
    // Each start gets its own data directory, and URL port 0 lets the system pick the port, so
    // servers can run side by side; clients find them by BaseAddress.
    var settings = new ServerSettings
    {
        DataDirectory = Path.Combine(root, Guid.NewGuid().ToString("N")), Development = true, Urls = "http://127.0.0.1:0",
        ConfigureCluster = ClusterNode.Configure,
    };
    var c = settings.Configuration;
    c["Logging:LogLevel:Default"] = "Error";
    if (postgres is not null)
    {
        (c["Store:Provider"], c["Store:ConnectionString"], c["Store:Node"]) = ("postgres", postgres, "bench-" + Guid.NewGuid().ToString("N")[..8]);
    }
    if (silo)
    {
        // With siloPort 0 and primary 0 and a free port of, say, 5001, silo and primary are both
        // 5001: a cluster of one. With primary 5001 and its own port 5002, the node points at the
        // first one instead.
        int port = siloPort > 0 ? siloPort : FreePort();
        c["Cluster:Enabled"] = "true";
        c["Cluster:SiloPort"] = port.ToString(CultureInfo.InvariantCulture);
        c["Cluster:GatewayPort"] = FreePort().ToString(CultureInfo.InvariantCulture);
        c["Cluster:PrimaryPort"] = (primary > 0 ? primary : port).ToString(CultureInfo.InvariantCulture);
    }
    return await VarkodaServer.StartAsync(settings);
}

// Binding to port 0 makes the system assign a free port; the listener closes on return so that the
// caller can bind it.
static int FreePort()
{
    using var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    return ((IPEndPoint)l.LocalEndpoint).Port;
}

// Goes straight to the server's services, not over the wire. The random tag keeps names and the
// credit's reference distinct between accounts, and the lower bound of the random number keeps it
// at nine digits after the 9.
static async Task<(long Id, string Token)> Account(RunningServer s)
{
    var tag = Guid.NewGuid().ToString("N")[..10];
    var user = await s.Services.GetRequiredService<AccountService>().CreateAsync("u" + tag, "P" + tag, tag + "@example.in",
        "9" + Random.Shared.NextInt64(100_000_000, 999_999_999), null, null, null, null);
    // 100 units cover the room fee of 20 that PlayMatch asks for.
    await s.Services.GetRequiredService<IWalletLedger>().CreditAsync(user.Id, Money.FromUnits(100), CreditKind.Payment, false, "seed-" + tag);
    return (user.Id, await s.Services.GetRequiredService<SessionService>().IssueAsync(user.Id));
}

// Both accounts are made on the first server, so the second player's token works on another node
// only because the two share a database. The first join's reply names the room, and the second
// join must land in it with the same player count and fee.
static async Task PlayMatch(RunningServer na, RunningServer nb, ConcurrentBag<double> acks)
{
    var (a, b) = (await Account(na), await Account(na));
    await using var ca = await Io.Connect(na, a.Token);
    await using var cb = await Io.Connect(nb, b.Token);
    var ja = await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"));
    var room = ja.GetProperty("table").GetProperty("room").GetString()!;
    await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "20"));
    var status = StatusOf(na, room);
    var by = new Dictionary<string, Io> { [a.Id.ToString(CultureInfo.InvariantCulture)] = ca, [b.Id.ToString(CultureInfo.InvariantCulture)] = cb };
    // Each step is one roll or one move by the seat whose turn it is. Any phase but Running ends
    // the match, so the table must be running by the time the second join is answered; the limit
    // stops a match that never ends.
    for (int step = 0; step < 5000; step++)
    {
        var s = await status();
        if (s.Phase != "Running") return;
        var c = by[s.SeatUsers[s.CurrentTurn]];
        // Started after the status read, so an acknowledgement time covers only the request and
        // its reply.
        var w = Stopwatch.StartNew();
        if (s.TurnType == "Roll") await c.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"));
        else
        {
            // Takes the first playable pair, trying each pending die in order against tokens 0 to
            // 3. Tokens lie flat, four to a seat: token 2 of seat 1 is at index 6. First throws if
            // nothing can move, so a Move turn must have a legal walk.
            var (k, v) = (from d in s.Pending from t in Enumerable.Range(0, 4)
                          where Varkoda.Rules.Board.IsWalk(s.Tokens[s.CurrentTurn * 4 + t], d) select (t, d)).First();
            await c.Ask("move_made", ("room", room), ("player_index", s.CurrentTurn.ToString(CultureInfo.InvariantCulture)),
                ("token_index", k.ToString(CultureInfo.InvariantCulture)), ("dice_value", v.ToString(CultureInfo.InvariantCulture)),
                ("pending_dices", "[" + string.Join(",", s.Pending) + "]"));
        }
        acks.Add(w.Elapsed.TotalMilliseconds);
    }
    throw new InvalidOperationException("the match did not end");
}

// Chooses the way to read a table by whether the server has a grain factory, and returns a reader
// that PlayMatch calls before every step.
static Func<Task<TableStatus>> StatusOf(RunningServer s, string room)
{
    if (s.Services.GetService<IGrainFactory>() is { } grains)
    {
        // Kept by the closure, so the room is asked for its table once and later reads go directly
        // to the table grain.
        string? id = null;
        return async () => await grains.GetGrain<ITableGrain>(id ??= (await grains.GetGrain<IRoomGrain>(room).Table())!).Status();
    }
    var host = s.Services.GetRequiredService<TableRegistry>().Find(room)!;
    return async () =>
    {
        TableStatus? st = null;
        // Reads inside an action run by the host rather than beside it, and returns a refusal
        // because nothing was played. If the host is closed, or the action did not run, st stays
        // null and the table is read directly.
        if (!host.IsClosed) await host.RunAsync(t => { st = Read(t); return TableResult.Refuse(""); }, null);
        return st ?? Read(host.Table);
    };
    // Brings an in-process table into the shape the grain returns; an empty seat becomes an empty
    // user id.
    static TableStatus Read(Table t)
    {
        var snap = t.Snapshot();
        return new TableStatus(t.Phase.ToString(), t.CurrentTurn, t.TurnType.ToString(), snap.Pending, snap.Tokens, [],
            t.Seats.Select(x => x.Player?.UserId ?? "").ToArray(), snap.Rolls.Length, "", t.Room);
    }
}

static double Median(List<double> v) => Pct(v, 50);

// Nearest rank, without interpolation: for p 50, five values give ceil(2.5) - 1 = index 2, and
// four give index 1, the lower of the middle two. No values, as after a single round, give NaN.
static double Pct(IEnumerable<double> values, int p)
{
    var v = values.Order().ToArray();
    return v.Length == 0 ? double.NaN : v[Math.Min(v.Length - 1, (int)Math.Ceiling(p / 100.0 * v.Length) - 1)];
}

/// <summary>A Socket.IO client of the game: asks with string fields and waits for the reply.</summary>
sealed class Io : IAsyncDisposable
{
    private readonly SocketIOClient.SocketIO _io;

    /// <summary>
    /// Without reconnection a lost connection shows up as a failure instead of coming back unjoined
    /// in mid-match.
    /// </summary>
    private Io(RunningServer s) => _io = new SocketIOClient.SocketIO(s.BaseAddress, new SocketIOOptions { Transport = TransportProtocol.WebSocket, Reconnection = false });

    public static async Task<Io> Connect(RunningServer s, string token)
    {
        var io = new Io(s);
        await io._io.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(30));
        await io.Ask("join", ("token", token));
        return io;
    }

    /// <summary>
    /// Sends the fields as one object and completes on the acknowledgement. A status other than 1
    /// or 30 seconds of silence throws, so a refused move ends the run rather than being timed as a
    /// good one.
    /// </summary>
    public async Task<JsonElement> Ask(string ev, params (string Key, string Value)[] fields)
    {
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Clone detaches the element from the JSON document behind it, since it is used after the
        // callback has returned.
        await _io.EmitAsync(ev, r => reply.TrySetResult(r.GetValue(0).Clone()), fields.ToDictionary(f => f.Key, f => f.Value));
        var e = await reply.Task.WaitAsync(TimeSpan.FromSeconds(30));
        if (e.GetProperty("status").GetInt32() != 1) throw new InvalidOperationException($"{ev} refused: {e}");
        return e;
    }

    public async ValueTask DisposeAsync()
    {
        // A failed disconnect must not keep the client from being disposed.
        try { await _io.DisconnectAsync(); } catch (Exception) { }
        _io.Dispose();
    }
}

/// <summary>Fresh server processes, started in turn until each says it has started, then killed.</summary>
static class Cold
{
    /// <summary>
    /// Starts every kind once per run, so slow drift of the machine spreads over all of them. At
    /// least one run is needed, as the median, min and max have no answer for an empty list.
    /// </summary>
    public static async Task<int> RunAsync(int runs, string? baseDll)
    {
        var here = AppContext.BaseDirectory;
        var server = Path.Combine(here, "Varkoda.Server.dll");
        var node = Path.Combine(here, "Varkoda.Cluster.dll");
        var db = await TestPostgres.NewDatabaseAsync();
        var kinds = new List<(string Name, string Dll, string[] Args)>
        {
            ("embedded (sqlite)", server, []),
            ("postgres, no silo", node, ["--store", "postgres", "--Store:ConnectionString=" + db]),
            ("postgres, silo", node, ["--cluster", "--store", "postgres", "--Store:ConnectionString=" + db]),
        };
        // Placed next to the embedded server, in the start order and in the table; it receives the
        // same options, so it must accept them.
        if (baseDll is not null) kinds.Insert(1, ("embedded (base)", baseDll, []));
        var times = kinds.ToDictionary(k => k.Name, _ => new List<double>());
        var root = Directory.CreateTempSubdirectory("varkoda-coldstart").FullName;
        try
        {
            for (int r = 0; r < runs; r++)
                foreach (var (name, dll, extra) in kinds)
                {
                    var silo = FreePort();
                    // The lifetime category is raised to Information because the "Application
                    // started" line comes from it; under the Warning default StartOnce would wait
                    // in vain.
                    string[] a = [dll, "--urls", "http://127.0.0.1:0", "--environment", "Development", "--data", Path.Combine(root, Guid.NewGuid().ToString("N")),
                        "--Store:Node=cold" + r, "--Cluster:SiloPort=" + silo, "--Cluster:GatewayPort=" + FreePort(),
                        "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information", .. extra];
                    times[name].Add(await StartOnce(a));
                }
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
        Console.WriteLine($"cold start of a server process, until \"Application started\" (ms; {runs} runs each, in turn):");
        foreach (var (k, v) in times)
            Console.WriteLine($"  {k,-20} median {Pct(v, 50),6:F0}  min {v.Min(),6:F0}  max {v.Max(),6:F0}  ratio to embedded {Pct(v, 50) / Pct(times["embedded (sqlite)"], 50),5:F2}");
        return 0;
    }

    /// <summary>
    /// The clock starts before the process does, so loading the runtime is counted. No started line
    /// within 60 seconds throws, after the process has been killed.
    /// </summary>
    private static async Task<double> StartOnce(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var w = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        p.OutputDataReceived += (_, e) => { if (e.Data?.Contains("Application started", StringComparison.Ordinal) == true) started.TrySetResult(); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 } line && line.Contains("fail", StringComparison.OrdinalIgnoreCase)) Console.Error.WriteLine(line); };
        // Both pipes must be drained, or a child that fills one would block.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            await started.Task.WaitAsync(TimeSpan.FromSeconds(60));
            return w.Elapsed.TotalMilliseconds;
        }
        finally
        {
            // Waiting for the exit keeps one server's shutdown out of the next one's time.
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
    }

    /// <summary>
    /// Local functions of the top-level program cannot be called from another class, so this one
    /// has its own.
    /// </summary>
    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    private static double Pct(List<double> values, int p)
    {
        var v = values.Order().ToArray();
        return v[Math.Min(v.Length - 1, (int)Math.Ceiling(p / 100.0 * v.Length) - 1)];
    }
}
