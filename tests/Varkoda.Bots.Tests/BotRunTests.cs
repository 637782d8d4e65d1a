/*
 * Plays bots against a real server started in the test process and judges each run by its report,
 * counters and ledger check. xUnit builds one BotServer per test class, awaits InitializeAsync
 * before the first test and DisposeAsync after the last, so the tests of a class share one server
 * and data folder. BotRunTests calls the bots' code directly through RunBots, while
 * BotsProgramTests starts the program as a child process and ends it with a signal. Both routes
 * give the bots the server's own data folder.
 */
using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;
using Varkoda.Server;
using Varkoda.Server.Hosting;

namespace Varkoda.Bots.Tests;

/// <summary>The real server in-process (development mode, test payment page) and a data folder of its own.</summary>
public sealed class BotServer : IAsyncLifetime
{
    /// <summary>
    /// A new Guid per fixture keeps the two test classes, which xUnit may run side by side, out of
    /// each other's data.
    /// </summary>
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "varkoda-bots-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Null until InitializeAsync has finished; tests can rely on it because xUnit awaits that
    /// first.
    /// </summary>
    public RunningServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and must be read from Server.
        var settings = new ServerSettings { DataDirectory = DataDirectory, Development = true, Urls = "http://127.0.0.1:0" };
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        // Hashing cost and per-address limits would only slow many sign-ups from one address.
        settings.Configuration["Varkoda:Security:PasswordIterations"] = "1000";
        settings.Configuration["Varkoda:RateLimits:SignInPerMinute"] = "1000";
        settings.Configuration["Varkoda:RateLimits:CodeSendPerTenMinutes"] = "1000";
        settings.Configuration["Varkoda:RateLimits:CodeCheckPerMinute"] = "1000";
        Server = await VarkodaServer.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so its files are no longer in use. An
        // IOException then only leaves the folder behind instead of failing the class.
        await Server.StopAsync();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }

    internal async Task<RunReport> RunBots(int bots, int seats, int fee, string room = "", TimeSpan? limit = null)
    {
        // Created here rather than inside the run so that the timeout message below can still
        // print how far the bots got.
        var stats = new RunStats();
        // Only ends a hung run: a whole match in real time takes seconds idle, longer on a busy machine.
        using var stop = new CancellationTokenSource(limit ?? TimeSpan.FromSeconds(180));
        var report = await BotRun.RunAsync(new RunOptions
        {
            Plan = new BotPlan { Server = new Uri(Server.BaseAddress.ToString()), Seats = seats, Fee = fee, Room = room, Matches = 1 },
            Bots = bots,
            DataDirectory = DataDirectory,
        }, stats, null, stop.Token);
        // Reached only when RunAsync returns; a cancelled token means the time limit passed, so
        // the report would describe a cut-off run.
        Assert.False(stop.IsCancellationRequested, "the bots did not finish in time: " + BotRun.Line(stats, bots));
        return report;
    }
}

public sealed class BotRunTests(BotServer server) : IClassFixture<BotServer>
{
    /// <summary>
    /// In each row the bots are a multiple of the seats, so tables fill exactly: 6 bots at 2 seats
    /// make 3 matches, since each bot plays one.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 20)]
    [InlineData(4, 4, 50)]
    [InlineData(6, 2, 100)]
    public async Task Bots_sign_up_fund_themselves_and_play_whole_matches_to_the_end_with_the_ledger_balanced(int bots, int seats, int fee)
    {
        var report = await server.RunBots(bots, seats, fee);
        var seen = JsonSerializer.Serialize(report);

        Assert.True(bots / seats == report.MatchesCompleted, seen);
        Assert.True(report.Errors.Count == 0, seen);
        Assert.True(report.MatchesAborted == 0, seen);
        Assert.True(report.Acks["move_made"].Count > 0 && report.Acks["dice_rolled"].Count > 0);
        Assert.True(report.Funded >= bots, "every new bot adds money through the payment page");
        // IsType also fails on null, so a run that made no ledger report cannot pass.
        var ledger = Assert.IsType<LedgerReport>(report.Ledger);
        Assert.True(ledger.Clean, JsonSerializer.Serialize(ledger));
    }

    [Fact]
    public async Task A_bot_fills_a_private_room_and_plays_it_to_the_end()
    {
        // The room's creator is a player of his own: he opens the room, sits down, and leaves once it starts.
        var http = new HttpClient { BaseAddress = new Uri(server.Server.ApiUrl) };
        var api = new AccountClient(http, new Uri(server.Server.ApiUrl), new RunStats());
        var creator = (await api.SignUpAsync(CancellationToken.None))!;
        Assert.True(await api.FundAsync(creator, 100_00, CancellationToken.None));
        using var io = new SocketIOClient.SocketIO(server.Server.BaseAddress, new SocketIOOptions { Transport = TransportProtocol.WebSocket, Reconnection = false });
        // Asynchronous continuations keep the test's next steps off the socket's callback. The
        // handler is registered before connecting, so the event cannot arrive unheard.
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        io.On("startGame", _ => started.TrySetResult());
        await io.ConnectAsync();
        // Turns an emit with acknowledgement into an awaitable call. Clone detaches the first
        // value from its JSON document, so it stays usable after the callback; a missing answer
        // ends in a TimeoutException after 120 seconds.
        async Task<JsonElement> Ask(string ev, object payload)
        {
            var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
            await io.EmitAsync(ev, r => reply.TrySetResult(r.GetValue(0).Clone()), payload);
            return await reply.Task.WaitAsync(TimeSpan.FromSeconds(120));
        }
        Assert.Equal(1, AccountClient.Status(await Ask("join", new { token = creator.Token })));
        var room = AccountClient.Text(await Ask("createTable", new { token = creator.Token, no_of_players = "2", room_fee = "50" }), "room");
        Assert.Equal(1, AccountClient.Status(await Ask("joinTable", new { token = creator.Token, room, color = "0" })));

        // Started but not awaited yet: the match needs the bot and the creator at the same time,
        // and the creator still has to see the start and leave.
        var bots = server.RunBots(1, 2, 50, room);
        await started.Task.WaitAsync(TimeSpan.FromSeconds(120));
        Assert.Equal(1, AccountClient.Status(await Ask("leaveTable", new { token = creator.Token, room })));
        var report = await bots;

        Assert.Equal(1, report.MatchesCompleted);
        Assert.Empty(report.Errors);
        Assert.True(report.Ledger!.Clean, JsonSerializer.Serialize(report.Ledger));
    }
}

/// <summary>The bots program itself, run as a service manager or a load script runs it.</summary>
public sealed class BotsProgramTests(BotServer server) : IClassFixture<BotServer>
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Fact]
    public async Task Sigterm_leaves_the_waiting_table_and_prints_the_summary_as_ctrl_c_does()
    {
        // Returning early makes the test count as passed, not skipped, on other systems.
        if (!OperatingSystem.IsLinux()) return; // signal numbers
        var start = new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Varkoda.Bots.dll"), "--server", server.Server.BaseAddress.ToString(),
                "--bots", "1", "--seats", "2", "--fee", "20", "--data", server.DataDirectory },
        };
        // .NET on Linux takes its per-user data folder from this variable, so the child writes
        // under the test folder, which is deleted with the fixture.
        start.Environment["XDG_DATA_HOME"] = Path.Combine(server.DataDirectory, "home");
        using var bots = System.Diagnostics.Process.Start(start)!;
        var output = new System.Text.StringBuilder();
        var seated = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The two streams can raise their events on different threads, hence the lock around the
        // shared builder. Null data marks the end of a stream.
        bots.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            // One bot alone at a 2-seat table: seated, and nobody comes.
            if (e.Data.Contains(" seated 1 ")) seated.TrySetResult();
        };
        bots.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        bots.BeginOutputReadLine();
        bots.BeginErrorReadLine();
        try
        {
            // Real-time bounds only end a hung run.
            await seated.Task.WaitAsync(TimeSpan.FromSeconds(90));
            // 15 is SIGTERM, and kill returns 0 when the signal was sent. Waiting for the seat
            // first guarantees there is a table to leave.
            Assert.Equal(0, kill(bots.Id, 15));
            await bots.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));
            bots.WaitForExit(); // the rest of the output
        }
        finally
        {
            // Runs when a wait timed out or an assertion failed, so no bots process outlives the
            // test.
            if (!bots.HasExited) bots.Kill(entireProcessTree: true);
        }
        var said = output.ToString();
        Assert.True(bots.ExitCode == 0, said);
        Assert.Contains("0 matches completed", said);
        // The 1 is the single seated bot leaving its table.
        Assert.Contains("leaveTable (end of the run) │ 1 ", said);
        Assert.Contains("ledger check: balanced", said);
    }
}
