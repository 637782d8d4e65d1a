using System.Diagnostics;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Varkoda.Bots;

/// <summary>One run: how many bots, how they play, how long, and where the accounts and the server's data are.</summary>
internal sealed record RunOptions
{
    public required BotPlan Plan { get; init; }
    public int Bots { get; init; } = 1;
    /// <summary>Seating stops after this; matches in progress get <see cref="Drain"/> to end. Zero = until every bot is done.</summary>
    public TimeSpan Duration { get; init; }
    public TimeSpan Drain { get; init; } = TimeSpan.FromSeconds(120);
    /// <summary>Bots started per second.</summary>
    public int Ramp { get; init; } = 200;
    public string? AccountsFile { get; init; }
    /// <summary>The server's data folder, for the ledger check at the end (a local server only).</summary>
    public string? DataDirectory { get; init; }
    /// <summary>A folder shared by the processes of one run and their number: each starts when all are signed in.</summary>
    public (string File, int Processes)? StartTogether { get; init; }
    /// <summary>The server's bot key: each bot registers with it as a house bot. Empty: the bots' seats are not marked.</summary>
    public string BotKey { get; init; } = "";
}

/// <summary>What a run saw, for the summary and for scripts (<c>--report</c> writes it as JSON).</summary>
internal sealed record RunReport
{
    [JsonPropertyName("bots")] public int Bots { get; init; }
    [JsonPropertyName("seconds")] public double Seconds { get; init; }
    [JsonPropertyName("matches_completed")] public long MatchesCompleted { get; init; }
    [JsonPropertyName("matches_aborted")] public long MatchesAborted { get; init; }
    [JsonPropertyName("removed")] public long Removed { get; init; }
    [JsonPropertyName("events_per_second")] public double EventsPerSecond { get; init; }
    [JsonPropertyName("acks")] public Dictionary<string, AckFigures> Acks { get; init; } = [];
    [JsonPropertyName("refusals")] public Dictionary<string, int> Refusals { get; init; } = [];
    [JsonPropertyName("errors")] public Dictionary<string, int> Errors { get; init; } = [];
    [JsonPropertyName("disconnects")] public long Disconnects { get; init; }
    [JsonPropertyName("rejoins")] public long Rejoins { get; init; }
    [JsonPropertyName("connect_failures")] public long ConnectFailures { get; init; }
    /// <summary>"leaveTable" at the end of the run (every bot at once) that got no reply in time.</summary>
    [JsonPropertyName("teardown_unanswered")] public long TeardownUnanswered { get; init; }
    [JsonPropertyName("funded")] public long Funded { get; init; }
    [JsonPropertyName("peak_playing")] public long PeakPlaying { get; init; }
    [JsonPropertyName("ledger")] public LedgerReport? Ledger { get; init; }
    /// <summary>The bots' own delay: how late a work item queued on the thread pool started (sampled every 20 ms).</summary>
    [JsonPropertyName("pool_lag")] public AckFigures? PoolLag { get; init; }
    [JsonPropertyName("gc_pause_ms")] public double GcPauseMs { get; init; }
    [JsonPropertyName("gc_count")] public int GcCount { get; init; }
    [JsonPropertyName("gc_gen2")] public int GcGen2 { get; init; }
}

internal sealed record AckFigures(
    [property: JsonPropertyName("count")] long Count,
    [property: JsonPropertyName("p50_ms")] double P50,
    [property: JsonPropertyName("p99_ms")] double P99,
    [property: JsonPropertyName("max_ms")] double Max);

internal static class BotRun
{
    public static async Task<RunReport> RunAsync(RunOptions o, RunStats stats, Action<string>? progress, CancellationToken stop)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 32, AutomaticDecompression = DecompressionMethods.All })
        {
            Timeout = TimeSpan.FromSeconds(60),
        };
        var api = new Uri(o.Plan.Server.ToString().TrimEnd('/') + "/");
        var client = new AccountClient(http, api, stats);

        var accounts = await PrepareAccountsAsync(o, client, stats, progress, stop);
        var bots = accounts.Select((a, i) => new Bot(i, a, o.Plan, stats, client)).ToArray();
        if (o.StartTogether is { } together) await WaitForOthersAsync(together.File, together.Processes, progress, stop);
        progress?.Invoke($"{bots.Length} bots signed in; starting at {o.Ramp} a second");

        using var end = CancellationTokenSource.CreateLinkedTokenSource(stop);
        var pauseBefore = GC.GetTotalPauseDuration();
        int gcBefore = GC.CollectionCount(0), gen2Before = GC.CollectionCount(2);
        var probe = StartLagProbe(stats, end.Token);
        var running = new List<Task>(bots.Length);
        var clock = Stopwatch.StartNew();
        long peak = 0;
        using var ticker = new PeriodicTimer(TimeSpan.FromSeconds(1));
        var ticks = Task.Run(async () =>
        {
            try
            {
                while (await ticker.WaitForNextTickAsync(end.Token))
                {
                    peak = Math.Max(peak, Interlocked.Read(ref stats.Playing));
                    progress?.Invoke(Line(stats, bots.Length));
                }
            }
            catch (OperationCanceledException) { }
        }, CancellationToken.None);

        for (int i = 0; i < bots.Length && !end.IsCancellationRequested; i++)
        {
            var bot = bots[i];
            running.Add(Task.Run(async () =>
            {
                try { await bot.RunAsync(end.Token); }
                catch (Exception e) when (e is not OperationCanceledException) { stats.Error("bot failed: " + e.GetType().Name + ": " + e.Message); }
            }, CancellationToken.None));
            // Evenly spaced, as players arrive one by one: bursts of starts would only measure a queue of our own making.
            if (o.Ramp > 0 && TimeSpan.FromSeconds((i + 1.0) / o.Ramp) - clock.Elapsed is var wait && wait > TimeSpan.FromMilliseconds(1))
                await Task.Delay(wait, stop).ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }

        var all = Task.WhenAll(running);
        if (o.Duration > TimeSpan.Zero)
        {
            var left = o.Duration - clock.Elapsed;
            if (left > TimeSpan.Zero) await Task.WhenAny(all, Task.Delay(left, stop).ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
            foreach (var b in bots) b.Draining = true;
            progress?.Invoke($"time is up: no new matches; {Interlocked.Read(ref stats.Playing)} bots finish theirs (at most {o.Drain.TotalSeconds:0} s)");
            await Task.WhenAny(all, Task.Delay(o.Drain, stop).ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
        }
        else
        {
            await Task.WhenAny(all, Task.Delay(Timeout.Infinite, stop).ContinueWith(_ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default));
        }
        var seconds = clock.Elapsed.TotalSeconds;
        await end.CancelAsync();
        await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(20), CancellationToken.None));
        await ticks;
        probe.Join();

        return new RunReport
        {
            PoolLag = new AckFigures(stats.PoolLag.Count, stats.PoolLag.Percentile(0.50), stats.PoolLag.Percentile(0.99), stats.PoolLag.MaxMs),
            GcPauseMs = (GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds,
            GcCount = GC.CollectionCount(0) - gcBefore,
            GcGen2 = GC.CollectionCount(2) - gen2Before,
            Bots = bots.Length,
            Seconds = seconds,
            MatchesCompleted = Interlocked.Read(ref stats.MatchesCompleted),
            MatchesAborted = Interlocked.Read(ref stats.MatchesAborted),
            Removed = Interlocked.Read(ref stats.Removed),
            EventsPerSecond = (Interlocked.Read(ref stats.EventsIn) + Interlocked.Read(ref stats.EventsOut)) / Math.Max(seconds, 0.001),
            Acks = stats.Acks.OrderBy(k => k.Key, StringComparer.Ordinal).ToDictionary(k => k.Key,
                k => new AckFigures(k.Value.Count, k.Value.Percentile(0.50), k.Value.Percentile(0.99), k.Value.MaxMs)),
            Refusals = new(stats.Refusals),
            Errors = new(stats.Errors),
            Disconnects = Interlocked.Read(ref stats.Disconnects),
            Rejoins = Interlocked.Read(ref stats.Rejoins),
            ConnectFailures = Interlocked.Read(ref stats.ConnectFailures),
            TeardownUnanswered = Interlocked.Read(ref stats.TeardownUnanswered),
            Funded = Interlocked.Read(ref stats.Funded),
            PeakPlaying = peak,
            Ledger = o.DataDirectory is { } dir ? await LedgerReport.CheckSettledAsync(dir, TimeSpan.FromSeconds(60)) : null,
        };
    }

    /// <summary>
    /// The payment page under load: every bot submits it <paramref name="each"/> times, one after another, all
    /// bots at once; the time of each submit is counted under "payment page submit".
    /// </summary>
    public static async Task<RunReport> PaymentsAsync(RunOptions o, RunStats stats, int each, Action<string>? progress, CancellationToken stop)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Math.Max(o.Bots, 1) }) { Timeout = TimeSpan.FromSeconds(60) };
        var api = new Uri(o.Plan.Server.ToString().TrimEnd('/') + "/");
        var client = new AccountClient(http, api, stats);
        var accounts = await PrepareAccountsAsync(o, client, stats, progress, stop);
        progress?.Invoke($"{accounts.Count} clients submit the payment page {each} times each");
        var clock = Stopwatch.StartNew();
        long failed = 0;
        await Task.WhenAll(accounts.Select(a => Task.Run(async () =>
        {
            for (int i = 0; i < each && !stop.IsCancellationRequested; i++)
            {
                if (await client.PayOnceAsync(a, 10, stop) is { } t)
                {
                    stats.Ack("payment page submit", t);
                    Interlocked.Increment(ref stats.Funded);
                }
                else Interlocked.Increment(ref failed);
            }
        }, stop)));
        var seconds = clock.Elapsed.TotalSeconds;
        if (failed > 0) stats.Error($"{failed} payment page submits failed");
        return new RunReport
        {
            Bots = accounts.Count, Seconds = seconds, Funded = Interlocked.Read(ref stats.Funded),
            EventsPerSecond = Interlocked.Read(ref stats.Funded) / Math.Max(seconds, 0.001),
            Acks = stats.Acks.ToDictionary(k => k.Key, k => new AckFigures(k.Value.Count, k.Value.Percentile(0.50), k.Value.Percentile(0.99), k.Value.MaxMs)),
            Errors = new(stats.Errors), Refusals = new(stats.Refusals),
            Ledger = o.DataDirectory is { } dir ? await LedgerReport.CheckSettledAsync(dir, TimeSpan.FromSeconds(60)) : null,
        };
    }

    /// <summary>
    /// Leaves a file of this process in the shared folder and waits (at most ten minutes) until every process has:
    /// the processes of one run then start, seat and stop at the same moments, and none gets up from its tables
    /// while the others still measure their matches.
    /// </summary>
    private static async Task WaitForOthersAsync(string folder, int processes, Action<string>? progress, CancellationToken stop)
    {
        Directory.CreateDirectory(folder);
        await File.WriteAllTextAsync(Path.Combine(folder, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)), "", stop);
        progress?.Invoke($"waiting for {processes} bot processes to be ready");
        var deadline = Stopwatch.StartNew();
        while (Directory.GetFiles(folder).Length < processes && deadline.Elapsed < TimeSpan.FromMinutes(10))
            await Task.Delay(20, stop);
    }

    /// <summary>
    /// A thread of its own queues a work item on the pool every 20 ms and counts how late it starts: when the
    /// bots' process falls behind (busy pool, collector pauses), acknowledgements look slower than the server is.
    /// </summary>
    private static Thread StartLagProbe(RunStats stats, CancellationToken stop)
    {
        var t = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                long queued = Stopwatch.GetTimestamp();
                ThreadPool.UnsafeQueueUserWorkItem(static s => s.Stats.PoolLag.Add(Stopwatch.GetElapsedTime(s.Queued)), (Stats: stats, Queued: queued), preferLocal: false);
                Thread.Sleep(20);
            }
        }) { IsBackground = true, Name = "lag probe" };
        t.Start();
        return t;
    }

    internal static string Line(RunStats s, int bots) =>
        $"[{s.Elapsed:hh\\:mm\\:ss}] bots {bots}  connected {Interlocked.Read(ref s.Connected)}  seated {Interlocked.Read(ref s.Seated)}  " +
        $"playing {Interlocked.Read(ref s.Playing)}  matches {Interlocked.Read(ref s.MatchesCompleted)}  " +
        $"refusals {s.RefusalCount}  errors {s.ErrorCount}  worst p99 {s.WorstP99:0.##} ms";

    private static async Task<List<BotAccount>> PrepareAccountsAsync(RunOptions o, AccountClient client, RunStats stats,
        Action<string>? progress, CancellationToken stop)
    {
        var known = o.AccountsFile is { } f ? AccountFile.Read(f).Take(o.Bots).ToList() : [];
        var ready = new List<BotAccount>(o.Bots);
        var gate = new SemaphoreSlim(16);
        async Task<BotAccount?> One(Func<Task<BotAccount?>> work)
        {
            await gate.WaitAsync(stop);
            try { return await work(); }
            finally { gate.Release(); }
        }
        var signIns = known.Select(a => One(async () => await client.SignInAsync(a, stop) ? a : null));
        var signUps = Enumerable.Range(known.Count, o.Bots - known.Count).Select(_ => One(async () =>
        {
            var a = await client.SignUpAsync(stop, o.BotKey);
            if (a is not null && o.AccountsFile is { } file) AccountFile.Append(file, a);
            return a;
        }));
        if (o.Bots > known.Count) progress?.Invoke($"signing up {o.Bots - known.Count} bot accounts" + (known.Count > 0 ? $", signing in {known.Count}" : ""));
        foreach (var a in await Task.WhenAll(signIns.Concat(signUps)))
            if (a is not null) ready.Add(a);
        if (o.BotKey.Length > 0 && known.Count > 0)
        {
            // Accounts from earlier runs or from a file are marked too (registering again changes nothing).
            var marked = await Task.WhenAll(ready.Where(known.Contains).Select(a => One(async () => await client.RegisterBotAsync(a, o.BotKey, stop) ? a : null)));
            if (marked.Any(m => m is null)) stats.Error($"{marked.Count(m => m is null)} bots could not register as bots: their seats are not marked");
        }
        if (ready.Count < o.Bots) stats.Error($"{o.Bots - ready.Count} bot accounts could not be signed in");
        return ready;
    }
}
