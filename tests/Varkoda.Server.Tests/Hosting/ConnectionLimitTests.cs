using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Varkoda.Server.Realtime;
using Microsoft.Extensions.Time.Testing;
using Varkoda.Server.Tests.Support;

namespace Varkoda.Server.Tests.Hosting;

public sealed class CappedFixture : ServerFixture
{
    protected override void Configure(IDictionary<string, string?> config)
    {
        config["Varkoda:Limits:MaxConnectionsPerAddress"] = "3";
        config["Varkoda:Limits:LimitLoopback"] = "true";
        config["Varkoda:Limits:MaxConnections"] = "5000";
    }
}

/// <summary>Connections one host can hold, and connections that never finish their request head.</summary>
public sealed class ConnectionLimitTests(CappedFixture f) : IClassFixture<CappedFixture>
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test: a busy machine takes seconds where an idle one takes milliseconds

    [Fact]
    public async Task One_address_holds_at_most_its_cap_and_gets_room_back_as_connections_close()
    {
        Assert.Equal(5000, f.Server.Services.GetRequiredService<IOptions<KestrelServerOptions>>().Value.Limits.MaxConcurrentConnections);
        // Whichever the server counts fourth is closed at once (they may reach it in any order, and the close may
        // even beat the client's own view of the connect); the other three stay.
        var opened = new List<TcpClient>();
        var refusedAtConnect = 0;
        for (var i = 0; i < 4; i++)
        {
            try
            {
                opened.Add(await OpenAsync());
            }
            catch (SocketException)
            {
                refusedAtConnect++;
            }
        }

        var reads = opened.Select(ReadOrClosedAsync).ToList();
        if (refusedAtConnect == 0) Assert.Equal(0, await (await Task.WhenAny(reads).WaitAsync(Patience)));
        await Task.Delay(200); // no second one follows
        Assert.Equal(3, reads.Count(r => !r.IsCompleted));
        var held = opened.Where((_, i) => !reads[i].IsCompleted).ToList();

        held[0].Dispose();
        Assert.StartsWith("HTTP/1.1 200", await EventuallyServedAsync());
        foreach (var c in held) c.Dispose();
    }

    [Fact]
    public async Task Sessions_served_on_their_own_sockets_count_against_the_cap_and_give_room_back_when_they_end()
    {
        // Earlier tests' connections are counted down as the server notices them close: tried again until three fit.
        var sessions = new List<System.Net.WebSockets.ClientWebSocket>();
        for (var attempt = 0; sessions.Count < 3; attempt++)
        {
            Assert.True(attempt < 200, "three sessions never fitted under the cap");
            foreach (var s in sessions) s.Dispose();
            sessions.Clear();
            try
            {
                for (var i = 0; i < 3; i++) sessions.Add(await OpenSessionAsync(f.Server.BaseAddress));
            }
            catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or SocketException)
            {
                foreach (var s in sessions) s.Dispose();
                sessions.Clear();
                await Task.Delay(20);
            }
        }

        var routes = f.Server.Services.GetRequiredService<SocketIoUpgrades.UpgradeRoutes>();
        Assert.True(routes.Served >= 3, "the sessions were not served on their own sockets");
        using (var fourth = await OpenAsync())
        {
            Assert.True(await ClosedAsync(fourth), "a fourth connection from the address was let in");
        }

        sessions[0].Abort();
        Assert.StartsWith("HTTP/1.1 200", await EventuallyServedAsync());
        foreach (var s in sessions) s.Dispose();
    }

    internal static async Task<System.Net.WebSockets.ClientWebSocket> OpenSessionAsync(Uri server)
    {
        var ws = new System.Net.WebSockets.ClientWebSocket();
        ws.Options.KeepAliveInterval = TimeSpan.Zero;
        using var patience = new CancellationTokenSource(Patience);
        await ws.ConnectAsync(new Uri($"ws://{server.Host}:{server.Port}/socket.io/?EIO=4&transport=websocket"), patience.Token);
        var buffer = new byte[512];
        var first = await ws.ReceiveAsync(buffer, patience.Token);
        if (first.MessageType != System.Net.WebSockets.WebSocketMessageType.Text || buffer[0] != (byte)'0')
        {
            ws.Dispose();
            throw new IOException("no open packet");
        }

        return ws;
    }

    private async Task<string> EventuallyServedAsync()
    {
        // The server counts the closed one down when it notices the close; until then a new one may still be refused.
        for (var i = 0; i < 50; i++)
        {
            try
            {
                using var c = await OpenAsync();
                await c.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /app_version HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
                var answer = await ReadAllAsync(c!);
                if (answer.Length > 0) return answer;
            }
            catch (Exception e) when (e is IOException or SocketException)
            {
            }

            await Task.Delay(20);
        }

        throw new TimeoutException("no room came back");
    }

    /// <summary>A read's byte count, 0 when the server closed or reset the connection.</summary>
    private static async Task<int> ReadOrClosedAsync(TcpClient tcp)
    {
        try
        {
            return await tcp.GetStream().ReadAsync(new byte[1]);
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return 0;
        }
    }

    private async Task<TcpClient> OpenAsync()
    {
        var tcp = new TcpClient();
        await tcp.ConnectAsync(f.Server.BaseAddress.Host, f.Server.BaseAddress.Port);
        return tcp;
    }

    internal static async Task<bool> ClosedAsync(TcpClient tcp, TimeSpan? within = null)
    {
        using var timeout = new CancellationTokenSource(within ?? Patience);
        try
        {
            return await tcp.GetStream().ReadAsync(new byte[1], timeout.Token) == 0;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return true; // reset
        }
    }

    private static async Task<string> ReadAllAsync(TcpClient tcp)
    {
        using var timeout = new CancellationTokenSource(Patience);
        using var reader = new StreamReader(tcp.GetStream());
        return await reader.ReadToEndAsync(timeout.Token);
    }
}

public sealed class TwoConnectionsFixture : ServerFixture
{
    protected override void Configure(IDictionary<string, string?> config) => config["Varkoda:Limits:MaxConnections"] = "2";
}

/// <summary>The server's connection limit counts the sessions served on their own sockets with Kestrel's connections.</summary>
public sealed class ServedConnectionLimitTests(TwoConnectionsFixture f) : IClassFixture<TwoConnectionsFixture>
{
    [Fact]
    public async Task Served_sessions_and_http_connections_share_the_limit()
    {
        using var first = await ConnectionLimitTests.OpenSessionAsync(f.Server.BaseAddress);
        using var second = await ConnectionLimitTests.OpenSessionAsync(f.Server.BaseAddress);
        using (var third = new TcpClient())
        {
            await third.ConnectAsync(f.Server.BaseAddress.Host, f.Server.BaseAddress.Port);
            Assert.True(await ConnectionLimitTests.ClosedAsync(third), "a third connection was let in");
        }

        first.Abort();
        // Counted down once the server notices the close.
        for (var i = 0; ; i++)
        {
            try
            {
                using var response = await f.Http.GetAsync("/app_version");
                Assert.True(response.IsSuccessStatusCode);
                break;
            }
            catch (HttpRequestException) when (i < 200)
            {
                await Task.Delay(20);
            }
        }
    }
}

/// <summary>An upgrade request whose head never ends is closed once its time is up (a manual clock).</summary>
public sealed class HalfSentUpgradeTests : IAsyncLifetime
{
    private readonly FakeTimeProvider _time = new();
    private WebApplication _app = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.WebHost.UseSocketIoUpgrades(time: _time);
        // Longer than any wait below: a stop that waits on a connection must show as a hung stop, not be cut short.
        builder.Services.Configure<Microsoft.Extensions.Hosting.HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromMinutes(10));
        _app = builder.Build();
        _app.MapSocketIo(new SocketIoServer());
        await _app.StartAsync();
    }

    public async Task DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    [Fact]
    public async Task A_connection_that_sent_nothing_yet_does_not_hold_up_the_stop()
    {
        var uri = new Uri(_app.Urls.Single());
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        // The manual clock never reaches the head's time-out: only the stop itself may end this wait.
        await _app.StopAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(await ConnectionLimitTests.ClosedAsync(tcp), "the idle connection outlived the stop");
    }

    [Fact]
    public async Task A_head_begun_and_never_finished_is_closed()
    {
        var uri = new Uri(_app.Urls.Single());
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /socket.io/?EIO=4&transport=websocket HTTP/1.1\r\nHost: 127.0.0.1\r\n"));

        var routes = _app.Services.GetRequiredService<SocketIoUpgrades.UpgradeRoutes>();
        using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
            while (routes.PartialHeads == 0) await Task.Delay(5, patience.Token); // the server has its first bytes

        _time.Advance(TimeSpan.FromSeconds(9));
        Assert.False(await ConnectionLimitTests.ClosedAsync(tcp, TimeSpan.FromMilliseconds(100)));
        _time.Advance(TimeSpan.FromSeconds(1));
        Assert.True(await ConnectionLimitTests.ClosedAsync(tcp), "the half-sent request was never closed");
    }
}
