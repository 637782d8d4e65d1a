/*
 * Tests the endpoint from outside: refused requests go through HttpClient, everything else through
 * a ClientWebSocket that sends and reads Engine.IO packets as plain text. Tests on the shared
 * fixture start with OpenAsync and take the "0" open packet off the socket before they look at any
 * answer. ReceiveAsync turns a close into null, which is what ends the loop in
 * DrainUntilClosedAsync; the close status is then read from the socket. The origin test needs its
 * own allowed list, so it starts a separate server.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>The endpoint over real HTTP and raw WebSocket frames.</summary>
public class ConformanceHttpTests(ConformanceServer server) : IClassFixture<ConformanceServer>
{
    /// <summary>
    /// The limit applies per connect, per send and per received message, since each makes its own
    /// token source from it; a test with steady traffic may run longer in total.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test

    /// <summary>
    /// The rows also fix which fault is reported: a missing transport counts as an unknown one (0),
    /// a wrong or missing EIO gives 5 even with a good transport, and an unknown sid gives 1 for
    /// polling as for websocket.
    /// </summary>
    [Theory]
    [InlineData("EIO=4&transport=flash&t=abc", 0)]
    [InlineData("EIO=4&transport=polling&sid=abc", 1)]
    [InlineData("EIO=4", 0)]
    [InlineData("EIO=3&transport=websocket", 5)]
    [InlineData("transport=websocket", 5)]
    [InlineData("EIO=4&transport=websocket&sid=abc", 1)]
    [InlineData("EIO=4&transport=websocket", 3)] // a plain GET, no upgrade
    public async Task Requests_it_cannot_serve_get_a_400_with_an_engine_io_error(string query, int code)
    {
        using var http = new HttpClient { BaseAddress = server.BaseUri };
        using var response = await http.GetAsync("/socket.io/?" + query);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        // MediaType leaves out parameters, so a charset after the type does not matter here.
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal(code, body.GetProperty("code").GetInt32());
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task Open_then_connect_then_auth_over_raw_frames()
    {
        using var ws = await OpenAsync();
        // The range drops the packet type digit, so 0{"sid":...} becomes plain JSON.
        var open = JsonDocument.Parse((await ReceiveAsync(ws))![1..]).RootElement;
        Assert.Equal(300, open.GetProperty("pingInterval").GetInt32());
        Assert.Equal(200, open.GetProperty("pingTimeout").GetInt32());
        Assert.Equal(1_000_000, open.GetProperty("maxPayload").GetInt32());

        // 4 is an Engine.IO message and the 0 after it a Socket.IO CONNECT to the main namespace,
        // with the auth payload behind it. The é takes two bytes in UTF-8, so a wrong decoding on
        // the way in or out would show.
        await SendAsync(ws, "40{\"token\":\"é\"}");
        Assert.StartsWith("40{\"sid\":\"", await ReceiveAnsweringPingsAsync(ws));
        // The server follows its connect answer with an event that carries the auth payload back.
        // Skipping "42" leaves an array with the event name at index 0 and the payload at index 1.
        var auth = await ReceiveAnsweringPingsAsync(ws);
        Assert.Equal("é", JsonDocument.Parse(auth![2..]).RootElement[1].GetProperty("token").GetString());
    }

    [Fact]
    public async Task A_payload_over_max_payload_closes_with_message_too_big()
    {
        // Three messages are taken before the big one goes out: the open packet, the connect
        // answer and the auth event.
        using var ws = await OpenAsync();
        await ReceiveAsync(ws);
        await SendAsync(ws, "40");
        await ReceiveAnsweringPingsAsync(ws);
        await ReceiveAnsweringPingsAsync(ws);

        // The filler alone is exactly the limit. The 14 characters before it and the 2 after it
        // bring the message to 1,000,016 bytes, just over.
        await SendAsync(ws, "42[\"message\",\"" + new string('x', 1_000_000) + "\"]");
        await DrainUntilClosedAsync(ws);
        Assert.Equal(WebSocketCloseStatus.MessageTooBig, ws.CloseStatus);
    }

    [Fact]
    public async Task A_malformed_packet_closes_with_policy_violation()
    {
        using var ws = await OpenAsync();
        await ReceiveAsync(ws);
        // This reads as an event packet whose body is not JSON.
        await SendAsync(ws, "42{not json");
        await DrainUntilClosedAsync(ws);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, ws.CloseStatus);
    }

    [Fact]
    public async Task A_client_that_never_pongs_is_closed_after_interval_plus_timeout()
    {
        using var ws = await OpenAsync();
        await ReceiveAsync(ws);
        await SendAsync(ws, "40");
        // Draining records pings without answering them. With a 300 ms interval and a 200 ms
        // time-out the close is due about 500 ms after opening, and the list must hold the "2"
        // that went unanswered.
        var frames = await DrainUntilClosedAsync(ws);
        Assert.Contains("2", frames);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, ws.CloseStatus);
    }

    /// <summary>
    /// A request without an Origin header passes even though a list is set; an origin that is sent
    /// must be on the list.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("https://play.varkoda.test", true)]
    [InlineData("https://evil.test", false)]
    public async Task Origins_are_checked_against_the_allowed_list(string? origin, bool allowed)
    {
        var options = ConformanceHost.Options();
        options.AllowedOrigins = ["https://play.varkoda.test"];
        await using var guarded = new ConformanceServerScope(options);
        await guarded.Server.InitializeAsync();

        using var ws = new ClientWebSocket();
        if (origin is not null)
        {
            ws.Options.SetRequestHeader("Origin", origin);
        }

        // This has to be set before connecting, or HttpStatusCode would not hold the status of the
        // refused handshake.
        ws.Options.CollectHttpResponseDetails = true;
        using var timeout = new CancellationTokenSource(Patience);
        if (allowed)
        {
            await ws.ConnectAsync(guarded.Server.WebSocketUri(), timeout.Token);
            Assert.StartsWith("0{", await ReceiveAsync(ws));
        }
        else
        {
            // The refusal comes as a plain HTTP 403 instead of the upgrade, so the connect itself
            // throws and no packet is ever read.
            await Assert.ThrowsAsync<WebSocketException>(() => ws.ConnectAsync(guarded.Server.WebSocketUri(), timeout.Token));
            Assert.Equal(HttpStatusCode.Forbidden, ws.HttpStatusCode);
        }
    }

    /// <summary>
    /// The caller owns the socket and must dispose it. The open packet is left unread, so the first
    /// receive returns it.
    /// </summary>
    private async Task<ClientWebSocket> OpenAsync()
    {
        var ws = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(Patience);
        await ws.ConnectAsync(server.WebSocketUri(), timeout.Token);
        return ws;
    }

    private static async Task SendAsync(WebSocket ws, string text)
    {
        using var timeout = new CancellationTokenSource(Patience);
        // The true marks the end of the message, so each call sends one whole packet.
        await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, timeout.Token);
    }

    /// <summary>
    /// The next message that is not a ping, each ping answered with its pong as a client does: the 300 ms
    /// heartbeat may come before an answer on a busy machine, and is not what these tests look at.
    /// </summary>
    private static async Task<string?> ReceiveAnsweringPingsAsync(WebSocket ws)
    {
        while (true)
        {
            var frame = await ReceiveAsync(ws);
            // A close arrives here as null, which differs from "2" and so ends the loop as well.
            if (frame != "2") return frame;
            await SendAsync(ws, "3");
        }
    }

    /// <summary>The next text message, or null once the server has closed.</summary>
    private static async Task<string?> ReceiveAsync(WebSocket ws)
    {
        using var timeout = new CancellationTokenSource(Patience);
        // The buffer is only a chunk size, not a limit. Longer messages gather in the stream and
        // are decoded once complete, so a character split between two reads stays whole.
        var buffer = new byte[64 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            var result = await ws.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            message.Write(buffer, 0, result.Count);
            if (result.EndOfMessage)
            {
                return Encoding.UTF8.GetString(message.ToArray());
            }
        }
    }

    /// <summary>
    /// Returns the messages read before the close, pings included and unanswered. Only
    /// WebSocketException is swallowed, so other failures still reach the test.
    /// </summary>
    private static async Task<List<string>> DrainUntilClosedAsync(WebSocket ws)
    {
        var frames = new List<string>();
        try
        {
            while (await ReceiveAsync(ws) is { } frame)
            {
                frames.Add(frame);
            }
        }
        catch (WebSocketException)
        {
            // The server may drop the TCP connection right after its close frame.
        }

        return frames;
    }

    /// <summary>
    /// Lets a test hold its own server with await using, so that it is stopped even when an
    /// assertion fails. ConformanceServer returns a Task from DisposeAsync, as IAsyncLifetime asks,
    /// and so does not fit IAsyncDisposable itself.
    /// </summary>
    private sealed class ConformanceServerScope(SocketIoOptions options) : IAsyncDisposable
    {
        public ConformanceServer Server { get; } = ConformanceServer.With(options);

        public async ValueTask DisposeAsync() => await Server.DisposeAsync();
    }
}
