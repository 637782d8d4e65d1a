using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Client.Online;
using Varkoda.Server;
using Varkoda.Server.Hosting;
using Varkoda.Server.Realtime;

namespace Varkoda.EndToEnd.Online;

/// <summary>
/// The realtime channel under churn against the real server: connects cut short by a close, drops and
/// reconnects, a server that goes away while clients reconnect. A client let go too early used to leave a
/// socket open on the server and, with the library's own reconnection, ended the test host with an
/// ObjectDisposedException; here nothing may be reported, every close ends, and the server is left with
/// no connection.
/// </summary>
public sealed class ChannelChurnTests : IAsyncLifetime
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(120); // only ends a hung test
    private RunningServer _server = null!;
    private string _data = "";
    private readonly ConcurrentQueue<Exception> _faults = new();

    public async Task InitializeAsync()
    {
        _data = Directory.CreateTempSubdirectory("varkoda-churn").FullName;
        var settings = new ServerSettings { DataDirectory = _data, Urls = "http://127.0.0.1:0", Development = true };
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        _server = await VarkodaServer.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    private int ServerConnections => _server.Services.GetRequiredService<SocketIoServer>().ConnectionCount;

    private SocketIoChannel NewChannel()
    {
        var c = new SocketIoChannel(_server.SocketUrl);
        c.Faulted += _faults.Enqueue;
        return c;
    }

    private static async Task Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Bound) throw new TimeoutException("Still waiting for " + what);
            await Task.Delay(10);
        }
    }

    private static async Task CloseAsync(SocketIoChannel c)
    {
        c.Close();
        await c.Closing.WaitAsync(Bound);
        Assert.False(c.Connected);
    }

    [Fact]
    public async Task Closing_during_connects_and_after_drops_leaves_nothing_behind()
    {
        // Several clients at once, each in turn: closed while connecting, dropped and reconnected, closed when up.
        await Task.WhenAll(Enumerable.Range(0, 6).Select(i => Task.Run(async () =>
        {
            for (var round = 0; round < 3; round++)
            {
                var early = NewChannel();
                early.Open();
                if ((i + round) % 2 == 0) await Task.Yield();
                await CloseAsync(early);

                var c = NewChannel();
                c.Open();
                await Until(() => c.Connected, "a connection");
                var serial = c.ConnectionSerial;
                await c.InterruptAsync();
                await Until(() => c.Connected && c.ConnectionSerial > serial, "the reconnection after a drop");
                await CloseAsync(c);
            }
        })));

        await Until(() => ServerConnections == 0, $"the server's connections to end ({ServerConnections} left)");
        Assert.Empty(_faults);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_server_that_goes_away_ends_no_close(bool closeWithTheDrop)
    {
        var channels = Enumerable.Range(0, 8).Select(_ => NewChannel()).ToArray();
        foreach (var c in channels) c.Open();
        await Until(() => channels.All(c => c.Connected), "every client to connect");
        if (closeWithTheDrop)
        {
            // The drop and the release at the same moment: what ended the test host when the library reconnected by itself.
            await Task.WhenAll(channels.Select(c => Task.Run(() => CloseAsync(c))).Append(_server.StopAsync()));
        }
        else
        {
            foreach (var c in channels) await c.InterruptAsync();
            await _server.StopAsync();
            // The watches now try again against nothing; some closes land in the middle of an attempt.
            await Until(() => channels.All(c => !c.Connected), "every client to see the server gone");
            foreach (var c in channels) await CloseAsync(c);
        }
        Assert.Empty(_faults);
    }

    [Fact]
    public async Task Every_reply_of_a_burst_arrives_while_replies_are_being_taken()
    {
        var c = NewChannel();
        c.Open();
        await Until(() => c.Connected, "a connection");
        const int sends = 300;
        var replies = 0;
        // The server refuses a "join" without a valid token at once, so replies arrive while sends are still going out.
        for (var i = 0; i < sends; i++) c.Emit("join", """{"token":"nobody"}""", _ => Interlocked.Increment(ref replies));
        await Until(() => Volatile.Read(ref replies) == sends, $"every reply ({Volatile.Read(ref replies)} of {sends})");
        await CloseAsync(c);
        Assert.Empty(_faults);
    }

    [Fact]
    public async Task A_reply_handler_that_throws_is_reported_not_swallowed()
    {
        var c = NewChannel();
        c.Open();
        await Until(() => c.Connected, "a connection");
        c.Emit("join", """{"token":"nobody"}""", _ => throw new InvalidOperationException("listener broke"));
        await Until(() => !_faults.IsEmpty, "the failure to be reported");
        Assert.Equal("listener broke", Assert.Single(_faults).Message);
        await CloseAsync(c);
    }
}
