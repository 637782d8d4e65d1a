using System.Globalization;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Varkoda.Server.Realtime;

// Two roles:
//   serve --urls http://127.0.0.1:4100          echo server on our Socket.IO layer ("echo" -> "echo")
//   load  --url ws://HOST:PORT/socket.io/?EIO=4&transport=websocket --connections N --seconds S [--pid PID] [--label L]
// The load role speaks raw WebSocket frames (Engine.IO/Socket.IO text), so any Socket.IO server can be measured.
var role = args.FirstOrDefault() ?? "";
return role switch
{
    "serve" => await Serve(args[1..]),
    "load" => await Load.RunAsync(args[1..]),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: serve --urls URL | load --url WSURL --connections N --seconds S [--pid PID] [--label NAME]");
    return 2;
}

static async Task<int> Serve(string[] args)
{
    // As Varkoda.Server's own start sets it (its default store).
    Varkoda.Server.Hosting.SocketCompletions.Configure(postgresStore: false);
    var builder = WebApplication.CreateBuilder(args.Where(a => a is not ("--http-upgrades" or "--inline-scheduling" or "--pool-handler")).ToArray());
    builder.Logging.ClearProviders();
    if (args.Contains("--inline-scheduling"))
    {
        // For comparison only: Kestrel inline even without inline socket completions (the serve role turns those on,
        // as Varkoda.Server does, and with them UseSocketIoUpgrades sets this itself).
        builder.WebHost.UseSockets(o => o.UnsafePreferInlineScheduling = true);
    }

    if (!args.Contains("--http-upgrades"))
    {
        builder.WebHost.UseSocketIoUpgrades();
    }

    var app = builder.Build();
    var server = new SocketIoServer(new SocketIoOptions { OutgoingQueueLimit = 4096 });
    // The echo answers without blocking, so it may run on the socket thread; --pool-handler registers it as the
    // game's handlers are (moved to the pool before it runs), to show what that hop costs.
    bool poolHandler = args.Contains("--pool-handler");
    server.Main.Connected += socket =>
    {
        if (poolHandler) socket.On("echo", (a, _) => socket.Emit("echo", Array.ConvertAll(a, x => (object?)x)));
        else socket.OnInline("echo", (a, _) => socket.Emit("echo", Array.ConvertAll(a, x => (object?)x)));
    };
    app.MapSocketIo(server);
    // Memory figures for the load role; with gc=1 a full collection first, like the Node server's global.gc().
    app.MapGet("/debug/memory", (string? gc) =>
    {
        if (gc == "1")
        {
            // Aggressive also gives freed regions back to the system; a plain forced compaction leaves
            // them committed for a while and would count them against the connections.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        var info = GC.GetGCMemoryInfo();
        return Results.Json(new
        {
            rss = Environment.WorkingSet,
            heap = GC.GetTotalMemory(false),
            committed = info.TotalCommittedBytes,
            allocated = GC.GetTotalAllocatedBytes(false),
            connections = server.ConnectionCount,
            threads = System.Diagnostics.Process.GetCurrentProcess().Threads.Count,
            gen0 = GC.CollectionCount(0),
            gen1 = GC.CollectionCount(1),
            gen2 = GC.CollectionCount(2),
        });
    });
    // With ALLOC_PROFILE set, /debug/alloc tells the sampled bytes allocated by type since the last call.
    var profile = Environment.GetEnvironmentVariable("ALLOC_PROFILE") is { Length: > 0 } ? new AllocProfile() : null;
    app.MapGet("/debug/alloc", () => profile?.TakeReport() ?? "ALLOC_PROFILE is not set\n");
    Console.WriteLine($"echo server pid {Environment.ProcessId}");
    if (Environment.GetEnvironmentVariable("ECHO_GC_CONFIG") is { Length: > 0 })
    {
        // The collector's settings as the runtime took them, for telling which configuration ran.
        foreach (var (name, value) in GC.GetConfigurationVariables().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            Console.Error.WriteLine($"gc {name}={value}");
        }
    }

    await app.RunAsync();
    return 0;
}

static class Load
{
    public static async Task<int> RunAsync(string[] args)
    {
        string Arg(string name, string fallback) =>
            Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;

        var url = new Uri(Arg("--url", "ws://127.0.0.1:4100/socket.io/?EIO=4&transport=websocket"));
        var connections = int.Parse(Arg("--connections", "1000"), CultureInfo.InvariantCulture);
        var seconds = double.Parse(Arg("--seconds", "10"), System.Globalization.CultureInfo.InvariantCulture);
        var pid = int.Parse(Arg("--pid", "0"), CultureInfo.InvariantCulture);
        var label = Arg("--label", url.Authority);
        // Both servers answer this with their memory figures, after a full collection when asked.
        var memoryUrl = Arg("--memory-url", "");

        using var http = new HttpClient();
        // A fresh server pays once for compiling and loading its connection path, and its JIT (ours and V8's) tunes
        // the message path only after a while: echo traffic first keeps that out of both the per-connection and
        // the throughput figures (the same for both servers; a production server has long been warm).
        await WarmUpAsync(url, int.Parse(Arg("--warmup", "100"), CultureInfo.InvariantCulture),
            TimeSpan.FromSeconds(double.Parse(Arg("--warmup-seconds", "3"), CultureInfo.InvariantCulture)));
        var heapBefore = await SettleAsync(http, memoryUrl);
        var rssBefore = Rss(pid);
        var openAllocatedBefore = await AllocatedAsync(http, memoryUrl);
        var sockets = new ClientWebSocket[connections];
        var opened = 0;
        using (var gate = new SemaphoreSlim(200))
        {
            await Task.WhenAll(Enumerable.Range(0, connections).Select(async i =>
            {
                await gate.WaitAsync();
                try
                {
                    sockets[i] = await OpenAsync(url);
                    Interlocked.Increment(ref opened);
                }
                finally
                {
                    gate.Release();
                }
            }));
        }

        await Task.Delay(2000); // let the server settle before reading its memory
        var rssSettled = Rss(pid);
        var openAllocated = await AllocatedAsync(http, memoryUrl) - openAllocatedBefore;
        var heapAfter = await SettleAsync(http, memoryUrl);
        var rssAfter = Rss(pid);
        // Keeps the idle connections open for a while, e.g. to take a heap dump of the server.
        await Task.Delay(TimeSpan.FromSeconds(double.Parse(Arg("--hold", "0"), System.Globalization.CultureInfo.InvariantCulture)));

        var allocatedBefore = await AllocatedAsync(http, memoryUrl);
        var samples = new List<long>[connections];
        long total = 0;
        var stop = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, connections).Select(i => Task.Run(async () =>
        {
            var mine = samples[i] = new List<long>(1024);
            var payload = Encoding.UTF8.GetBytes($"42[\"echo\",\"client {i} says hello\",{i}]");
            var buffer = new byte[4096];
            while (stop.Elapsed < until)
            {
                var t0 = Stopwatch.GetTimestamp();
                await sockets[i].SendAsync(payload, WebSocketMessageType.Text, true, default);
                while (true)
                {
                    var text = await ReceiveAsync(sockets[i], buffer);
                    if (text == "2")
                    {
                        await sockets[i].SendAsync("3"u8.ToArray(), WebSocketMessageType.Text, true, default);
                        continue;
                    }

                    if (text.StartsWith("42[\"echo\"", StringComparison.Ordinal))
                    {
                        break;
                    }
                }

                mine.Add(Stopwatch.GetTimestamp() - t0);
                Interlocked.Increment(ref total);
            }
        })));
        var elapsed = stop.Elapsed.TotalSeconds;
        var allocatedAfter = await AllocatedAsync(http, memoryUrl);

        var all = samples.SelectMany(s => s).Order().ToArray();
        double Ms(double q) => all.Length == 0 ? double.NaN : all[(int)Math.Min(all.Length - 1, q * all.Length)] * 1000.0 / Stopwatch.Frequency;
        var heapLoaded = await SettleAsync(http, memoryUrl);
        var rssLoaded = Rss(pid);
        double PerConn(long after, long before) => pid > 0 ? (after - before) / (double)connections / 1024.0 : double.NaN;
        // rss/conn: idle connections after a full collection on the server; settled: 2 s after opening, no
        // forced collection; loaded: after the echo phase (and a collection); heap: the server's own managed
        // (or V8) heap delta, for telling runtime-held memory from our objects.
        Console.WriteLine(FormattableString.Invariant(
            $"{label,-8} conns={opened,6} msgs/s={total / elapsed,8:F0} p50={Ms(0.50),7:F2}ms p99={Ms(0.99),7:F2}ms rss/conn={PerConn(rssAfter, rssBefore),5:F1}KiB settled={PerConn(rssSettled, rssBefore),5:F1}KiB loaded={PerConn(rssLoaded, rssBefore),5:F1}KiB heap/conn={(heapAfter - heapBefore) / (double)connections / 1024.0,5:F1}KiB alloc/conn={(openAllocatedBefore < 0 ? double.NaN : openAllocated / (double)connections),5:F0}B alloc/msg={(allocatedAfter < 0 || total == 0 ? double.NaN : (allocatedAfter - allocatedBefore) / (double)total),5:F0}B (rss {rssBefore / 1048576.0:F0}->{rssAfter / 1048576.0:F0} MiB)"));

        foreach (var s in sockets)
        {
            s.Abort();
            s.Dispose();
        }

        return 0;
    }

    // Bytes the server has allocated so far (ours only; -1 for a server that does not tell).
    private static async Task<long> AllocatedAsync(HttpClient http, string memoryUrl)
    {
        if (memoryUrl.Length == 0)
        {
            return -1;
        }

        using var doc = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync(memoryUrl));
        return doc.RootElement.TryGetProperty("allocated", out var a) ? a.GetInt64() : -1;
    }

    private static async Task WarmUpAsync(Uri url, int count, TimeSpan duration)
    {
        var payload = Encoding.UTF8.GetBytes("42[\"echo\",\"warm-up\",1]");
        var sockets = await Task.WhenAll(Enumerable.Range(0, count).Select(_ => OpenAsync(url)));
        var until = Stopwatch.StartNew();
        await Task.WhenAll(sockets.Select(async ws =>
        {
            var buffer = new byte[4096];
            for (var n = 0; n < 20 || until.Elapsed < duration; n++)
            {
                await ws.SendAsync(payload, WebSocketMessageType.Text, true, default);
                while (!(await ReceiveAsync(ws, buffer)).StartsWith("42[\"echo\"", StringComparison.Ordinal))
                {
                }
            }
        }));
        foreach (var ws in sockets)
        {
            ws.Abort();
            ws.Dispose();
        }

        await Task.Delay(1000); // the server notices the closed connections
    }

    // Asks the server for a full collection and returns its heap figure; 0 without a memory URL.
    private static async Task<long> SettleAsync(HttpClient http, string memoryUrl)
    {
        if (memoryUrl.Length == 0)
        {
            return 0;
        }

        await http.GetStringAsync(memoryUrl + "?gc=1");
        await Task.Delay(500);
        var json = await http.GetStringAsync(memoryUrl + "?gc=1");
        await Task.Delay(500);
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var root = doc.RootElement;
        return root.GetProperty("heap").GetInt64() + (root.TryGetProperty("external", out var ext) ? ext.GetInt64() : 0);
    }

    private static async Task<ClientWebSocket> OpenAsync(Uri url)
    {
        var ws = new ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        await ws.ConnectAsync(url, default);
        var buffer = new byte[4096];
        var open = await ReceiveAsync(ws, buffer);
        if (!open.StartsWith('0'))
        {
            throw new InvalidOperationException("no open packet: " + open);
        }

        await ws.SendAsync("40"u8.ToArray(), WebSocketMessageType.Text, true, default);
        while (!(await ReceiveAsync(ws, buffer)).StartsWith("40", StringComparison.Ordinal))
        {
        }

        return ws;
    }

    private static async Task<string> ReceiveAsync(ClientWebSocket ws, byte[] buffer)
    {
        var count = 0;
        while (true)
        {
            var r = await ws.ReceiveAsync(buffer.AsMemory(count), default);
            if (r.MessageType == WebSocketMessageType.Close)
            {
                throw new InvalidOperationException("server closed the connection");
            }

            count += r.Count;
            if (r.EndOfMessage)
            {
                return Encoding.UTF8.GetString(buffer, 0, count);
            }
        }
    }

    private static long Rss(int pid)
    {
        if (pid <= 0)
        {
            return 0;
        }

        var line = File.ReadLines($"/proc/{pid}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }
}

// Samples the runtime's allocation ticks (one per ~100 KB) by type: where the bytes of a connection or a message go.
internal sealed class AllocProfile : System.Diagnostics.Tracing.EventListener
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _bytes = new();

    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        if (e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null)
        {
            return;
        }

        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j], CultureInfo.InvariantCulture) : 100_000;
        _bytes.AddOrUpdate(name, amount, (_, v) => v + amount);
    }

    public string TakeReport()
    {
        var text = new StringBuilder();
        foreach (var (name, bytes) in _bytes.OrderByDescending(p => p.Value).Take(40))
        {
            text.Append(CultureInfo.InvariantCulture, $"{bytes,12} B  {name}\n");
        }

        _bytes.Clear();
        return text.ToString();
    }
}
