/*
 * Runs a real web application on a local port and talks to it with HttpClient and ClientWebSocket.
 * xUnit builds a new instance for each test, so each has its own servers, sessions and fake clock.
 * A typical test gets a session id from HandshakeAsync, posts packets, collects answers with GETs,
 * and advances the clock to trigger pings and time-outs. The clock drives the heartbeat, while
 * network waits are bounded in real time by Patience. A second class checks the answer when
 * polling is disabled.
 */
using Microsoft.Extensions.Time.Testing;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>HTTP long-polling, its heartbeat and time-out, and the upgrade to WebSocket, over real HTTP on a manual clock.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit ends the class through DisposeAsync, which disposes the client.")]
public sealed class PollingTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test: a busy machine takes seconds where an idle one takes milliseconds
    /// <summary>
    /// Separates packets batched in one polling body.
    /// </summary>
    private const char Rs = '\x1e';
    private readonly FakeTimeProvider _time = new();
    private WebApplication _app = null!;
    private HttpClient _http = null!;
    private SocketIoServer _server = null!;
    private SocketIoServer _echo = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateBuilder();
        // Port 0 lets the system pick a free port, so the address is read from Urls after the
        // start.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.WebHost.UseSocketIoUpgrades();
        _app = builder.Build();
        // The tests rely on these numbers: advancing by 25 s brings a ping, 20 s more without a
        // pong ends the session, and a body of about 2000 characters is over the limit.
        var options = new SocketIoOptions { PingInterval = TimeSpan.FromSeconds(25), PingTimeout = TimeSpan.FromSeconds(20), MaxPayload = 1000 };
        _server = new SocketIoServer(options, _time);
        _server.Main.Connected += socket =>
        {
            socket.Emit("hello", "you");
            socket.OnWithBinary("echo", (args, ack) =>
            {
                // An event with an id is answered through ack, one without is emitted back as a
                // new event. This is how one test sees both kinds of answer.
                if (ack is null) socket.Emit("echo", args);
                else ack(args);
                return Task.CompletedTask;
            });
        };
        _echo = SocketIoServer.EngineEcho(options, _time);
        _app.MapSocketIo(_server);
        // A second endpoint on the same application and clock, which echoes at the Engine.IO level
        // without Socket.IO packets.
        _app.MapSocketIo(_echo, "/engine.io/");
        await _app.StartAsync();
        _http = new HttpClient { BaseAddress = new Uri(_app.Urls.Single()), Timeout = Patience };
    }

    public async Task DisposeAsync()
    {
        // Disposing the client first cancels requests still open, such as a waiting GET, before
        // the server is stopped.
        _http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    /// <summary>
    /// Without a sid the request asks for a new session; with one it belongs to that session.
    /// </summary>
    private static string Path(string sid = "", string root = "/socket.io/") =>
        $"{root}?EIO=4&transport=polling{(sid.Length > 0 ? "&sid=" + sid : "")}";

    private async Task<(string Sid, JsonElement Open)> HandshakeAsync(string root = "/socket.io/")
    {
        var open = await GetAsync(Path(root: root));
        Assert.StartsWith("0{", open);
        // The leading 0 is the open packet's type and the rest is JSON. Clone keeps the element
        // usable apart from its document.
        var json = JsonDocument.Parse(open[1..]).RootElement.Clone();
        return (json.GetProperty("sid").GetString()!, json);
    }

    private async Task<string> GetAsync(string path)
    {
        using var response = await _http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        return await response.Content.ReadAsStringAsync();
    }

    private async Task PostAsync(string sid, string body, string root = "/socket.io/")
    {
        using var response = await _http.PostAsync(Path(sid, root), new StringContent(body, Encoding.UTF8, "text/plain"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("ok", await response.Content.ReadAsStringAsync());
    }

    private async Task<int> ErrorCodeAsync(HttpResponseMessage response)
    {
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32();
    }

    [Fact]
    public async Task A_polling_session_opens_connects_and_exchanges_batched_packets()
    {
        var (sid, open) = await HandshakeAsync();
        Assert.Equal("[\"websocket\"]", open.GetProperty("upgrades").GetRawText());
        Assert.Equal(1000, open.GetProperty("maxPayload").GetInt32());

        await PostAsync(sid, "40");
        // The connect answer and the event emitted by the Connected handler are expected in a
        // single GET, in that order.
        var batch = (await GetAsync(Path(sid))).Split(Rs);
        Assert.StartsWith("40{\"sid\":", batch[0]);
        Assert.Equal("42[\"hello\",\"you\"]", batch[1]);

        // Two packets in one POST, the answers in one GET; a binary event with its attachment as "b" + base64.
        await PostAsync(sid, "421[\"echo\",\"a\"]" + Rs + "451-[\"echo\",{\"_placeholder\":true,\"num\":0}]" + Rs + "bAQID");
        // 421 is an event with id 1, so its answer is the ack 431. The binary event has no id and
        // comes back as an event with one attachment, which counts as a packet of its own: three
        // in all.
        Assert.Equal("431[\"a\"]" + Rs + "451-[\"echo\",{\"_placeholder\":true,\"num\":0}]" + Rs + "bAQID", await WaitForAsync(sid, 3));
    }

    /// <summary>GETs until <paramref name="packets"/> packets have come (the server may answer a GET before all are queued).</summary>
    private async Task<string> WaitForAsync(string sid, int packets)
    {
        // May return more than asked for if the last GET brings several packets.
        var got = new List<string>();
        while (got.Count < packets) got.AddRange((await GetAsync(Path(sid))).Split(Rs));
        return string.Join(Rs, got);
    }

    [Fact]
    public async Task Pings_go_over_polling_and_a_session_without_pong_times_out_and_is_gone()
    {
        var (sid, _) = await HandshakeAsync();
        await PostAsync(sid, "40");
        // Takes the connect answer and the hello event, so that the next GET finds nothing queued.
        await WaitForAsync(sid, 2);

        var poll = _http.GetAsync(Path(sid)); // waits: nothing to say yet
        _time.Advance(TimeSpan.FromSeconds(25));
        using (var ping = await poll.WaitAsync(Patience)) Assert.Equal("2", await ping.Content.ReadAsStringAsync());
        await PostAsync(sid, "3"); // answered: the session lives on
        _time.Advance(TimeSpan.FromSeconds(25));
        Assert.Equal("2", await GetAsync(Path(sid)));

        // Equals PingTimeout, counted from the ping just read.
        _time.Advance(TimeSpan.FromSeconds(20)); // not answered this time
        await WaitGoneAsync(sid);
    }

    private async Task WaitGoneAsync(string sid)
    {
        // The closing session answers GETs with the close packet until its pump has stopped (in real time, up to
        // a grace period), then forgets its id: looked at until then, not a fixed number of times.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < Patience)
        {
            using var r = await _http.GetAsync(Path(sid));
            if (r.StatusCode == HttpStatusCode.BadRequest)
            {
                Assert.Equal(1, await ErrorCodeAsync(r)); // Session ID unknown
                return;
            }

            // Splitting first makes this look for a whole packet "1", not for a digit somewhere in
            // the body.
            Assert.Contains("1", (await r.Content.ReadAsStringAsync()).Split(Rs));
            await Task.Delay(10);
        }

        Assert.Fail("the session stayed");
    }

    [Fact]
    public async Task A_second_get_at_once_is_refused_and_ends_the_session()
    {
        var (sid, _) = await HandshakeAsync();
        var first = _http.GetAsync(Path(sid));
        // Makes sure the first GET is already held by the server; otherwise either of the two
        // could be the one refused.
        await WaitingAsync(sid);
        using var second = await _http.GetAsync(Path(sid));
        Assert.Equal(HttpStatusCode.BadRequest, second.StatusCode);
        // The waiting GET is released with the close packet rather than left hanging.
        using (var closed = await first.WaitAsync(Patience)) Assert.Equal("1", await closed.Content.ReadAsStringAsync());
        await WaitGoneAsync(sid);
    }

    private async Task WaitingAsync(string sid)
    {
        // An unknown session counts as not waiting, so the loop goes on until Patience cancels the
        // delay and fails the test.
        using var patience = new CancellationTokenSource(Patience);
        while (_server.FindPolling(sid) is not { PollWaiting: true }) await Task.Delay(1, patience.Token);
    }

    [Theory]
    [InlineData("POST", "", 2)] // a session starts with a GET
    [InlineData("GET", "nosuchsession", 1)]
    public async Task Requests_outside_a_session_get_an_engine_io_error(string method, string sid, int code)
    {
        // An empty sid leaves the parameter out of the URL, so the POST row tests a missing id and
        // the GET row an unknown one.
        using var request = new HttpRequestMessage(new HttpMethod(method), Path(sid)) { Content = method == "POST" ? new StringContent("40") : null };
        using var response = await _http.SendAsync(request);
        Assert.Equal(code, await ErrorCodeAsync(response));
    }

    [Fact]
    public async Task A_post_over_max_payload_is_refused_with_413_and_ends_the_session()
    {
        var (sid, _) = await HandshakeAsync();
        // 2001 characters against a MaxPayload of 1000.
        using var response = await _http.PostAsync(Path(sid), new StringContent("4" + new string('x', 2000)));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        await WaitGoneAsync(sid);
    }

    [Fact]
    public async Task The_upgrade_probes_drains_the_poll_with_a_noop_and_moves_the_session_to_the_websocket()
    {
        var (sid, _) = await HandshakeAsync();
        await PostAsync(sid, "40");
        await WaitForAsync(sid, 2);
        var pending = _http.GetAsync(Path(sid));
        // The noop checked below needs a GET that is held open when the probe arrives.
        await WaitingAsync(sid);

        using var ws = new ClientWebSocket();
        // The sid in the query ties this socket to the existing polling session instead of opening
        // a new one.
        await ws.ConnectAsync(new Uri($"ws://{_http.BaseAddress!.Authority}/socket.io/?EIO=4&transport=websocket&sid={sid}"), default);
        await SendAsync(ws, "2probe");
        Assert.Equal("3probe", await ReceiveAsync(ws));
        using (var noop = await pending.WaitAsync(Patience)) Assert.Equal("6", await noop.Content.ReadAsStringAsync());

        await PostAsync(sid, "42[\"echo\",\"before\"]"); // still polling until the upgrade packet
        await SendAsync(ws, "5");
        // No GET fetched this echo, so it stayed queued and must come over the WebSocket ahead of
        // later answers.
        Assert.Equal("42[\"echo\",\"before\"]", await ReceiveAsync(ws)); // what the poll did not take comes first
        await SendAsync(ws, "42[\"echo\",\"after\"]");
        Assert.Equal("42[\"echo\",\"after\"]", await ReceiveAsync(ws));

        using var late = await _http.GetAsync(Path(sid));
        // Code 3 and not 1: the session still exists, but no longer by polling.
        Assert.Equal(3, await ErrorCodeAsync(late)); // the polling transport is closed
        _time.Advance(TimeSpan.FromSeconds(25));
        Assert.Equal("2", await ReceiveAsync(ws)); // the heartbeat goes on over the WebSocket
    }

    [Fact]
    public async Task A_failed_probe_leaves_the_session_polling()
    {
        var (sid, _) = await HandshakeAsync();
        using (var ws = new ClientWebSocket())
        {
            await ws.ConnectAsync(new Uri($"ws://{_http.BaseAddress!.Authority}/socket.io/?EIO=4&transport=websocket&sid={sid}"), default);
            await SendAsync(ws, "2notprobe");
            // Null stands for a close frame or a broken connection; the test accepts both as a
            // refused probe.
            Assert.Null(await ReceiveAsync(ws));
        }

        // A connect and its answer by polling show that the failed probe did not end the session.
        await PostAsync(sid, "40");
        Assert.StartsWith("40{", await GetAsync(Path(sid)));
    }

    [Fact]
    public async Task The_bare_engine_io_endpoint_echoes_text_and_binary_over_both_transports()
    {
        var (sid, open) = await HandshakeAsync("/engine.io/");
        Assert.Equal("[\"websocket\"]", open.GetProperty("upgrades").GetRawText());
        await PostAsync(sid, "4hello" + Rs + "bAQIDBA==", "/engine.io/");
        var echoed = new List<string>();
        while (echoed.Count < 2) echoed.AddRange((await GetAsync(Path(sid, "/engine.io/"))).Split(Rs));
        // AQIDBA== is the bytes 1, 2, 3, 4; text and binary must come back unchanged and in order.
        Assert.Equal(["4hello", "bAQIDBA=="], echoed);

        using var ws = new ClientWebSocket();
        // No sid here, so a new session starts directly on the WebSocket and its first message is
        // the open packet.
        await ws.ConnectAsync(new Uri($"ws://{_http.BaseAddress!.Authority}/engine.io/?EIO=4&transport=websocket"), default);
        Assert.StartsWith("0{", await ReceiveAsync(ws));
        await SendAsync(ws, "4héllo");
        Assert.Equal("4héllo", await ReceiveAsync(ws));
        await ws.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, default);
        var buffer = new byte[16];
        var result = await ws.ReceiveAsync(buffer, new CancellationTokenSource(Patience).Token);
        Assert.Equal(WebSocketMessageType.Binary, result.MessageType);
        Assert.Equal(new byte[] { 1, 2, 3 }, buffer[..result.Count]);
    }

    private static async Task SendAsync(WebSocket ws, string text)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, timeout.Token);
    }

    /// <summary>
    /// Returns one whole text message, or null when the socket closes or fails. Running past
    /// Patience throws instead, so a hang is not mistaken for a close.
    /// </summary>
    private static async Task<string?> ReceiveAsync(WebSocket ws)
    {
        using var timeout = new CancellationTokenSource(Patience);
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        try
        {
            while (true)
            {
                var result = await ws.ReceiveAsync(buffer, timeout.Token);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                message.Write(buffer, 0, result.Count);
                // Decoded once complete, so a multi-byte character split between two reads stays
                // intact.
                if (result.EndOfMessage) return Encoding.UTF8.GetString(message.ToArray());
            }
        }
        catch (WebSocketException)
        {
            return null;
        }
    }
}

/// <summary>With polling turned off, a polling client is told the transport is unknown.</summary>
public sealed class WebSocketOnlyTests
{
    [Fact]
    public async Task Polling_off_answers_transport_unknown()
    {
        // Needs its own options, so the server is started and disposed here by hand instead of
        // through a fixture.
        var server = ConformanceServer.With(new SocketIoOptions { AllowPolling = false });
        await server.InitializeAsync();
        try
        {
            using var http = new HttpClient { BaseAddress = server.BaseUri };
            using var response = await http.GetAsync("/socket.io/?EIO=4&transport=polling");
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            // Code 0 says the transport is unknown, which sets this refusal apart from the session
            // errors 1, 2 and 3 above.
            Assert.Equal(0, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("code").GetInt32());
        }
        finally
        {
            await server.DisposeAsync();
        }
    }
}
