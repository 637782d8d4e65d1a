/*
 * Checks sessions, packets and namespaces without a network: ScriptedSession runs a server on a
 * scripted transport, and tests push frames in and read the answers in order with NextAsync. The
 * clock moves only through Time.Advance, so time-outs are checked to the millisecond without
 * waiting. Handlers are added in the configure callback, before the client connects. Tests that
 * need the server's socket catch it in the Connected event through a NewSignal task. The broadcast
 * test wires up its server by hand because it needs three transports.
 */
using Microsoft.Extensions.Time.Testing;
using System.Net.WebSockets;
using System.Text.Json;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>The session and packet logic, driven by scripted frames on a manual clock.</summary>
public class EngineSessionTests
{
    [Fact]
    public async Task Open_packet_offers_no_upgrades_and_the_configured_timings()
    {
        // The open packet is there as soon as the session has started, before any CONNECT. Its
        // timings are in milliseconds.
        await using var s = await ScriptedSession.StartAsync();
        Assert.Equal(20, s.Open.GetProperty("sid").GetString()!.Length);
        Assert.Equal(0, s.Open.GetProperty("upgrades").GetArrayLength());
        Assert.Equal(25000, s.Open.GetProperty("pingInterval").GetInt32());
        Assert.Equal(20000, s.Open.GetProperty("pingTimeout").GetInt32());
        Assert.Equal(1000, s.Open.GetProperty("maxPayload").GetInt32());
    }

    /// <summary>
    /// A CONNECT without a payload hands over an empty object, so a handler can read Auth without a
    /// special case. GetRawText compares the payload as it was written.
    /// </summary>
    [Theory]
    [InlineData("/", null, "{}")]
    [InlineData("/", "{\"token\":\"t1\"}", "{\"token\":\"t1\"}")]
    [InlineData("/custom", "{\"n\":[1,2]}", "{\"n\":[1,2]}")]
    public async Task Connect_answers_with_the_socket_id_and_hands_over_the_auth_payload(string nsp, string? auth, string expectedAuth)
    {
        var connected = NewSignal<Socket>();
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Of(nsp).Connected += socket => connected.TrySetResult(socket));
        var sid = await s.ConnectAsync(nsp, auth);

        Assert.True(s.Server.Of(nsp).TryGetSocket(sid, out var socket));
        // The connect answer may arrive before the Connected handler has run, so the socket is
        // awaited. It must be the same object that the namespace finds under the id sent to the
        // client.
        Assert.Same(socket, await connected.Task.WaitAsync(ScriptedTransport.Patience));
        Assert.Equal(expectedAuth, socket.Auth.GetRawText());
        // Both ids are called sid on the wire, but one names the connection and the other the
        // socket in one namespace.
        Assert.NotEqual(s.Open.GetProperty("sid").GetString(), sid);
    }

    [Fact]
    public async Task Unknown_namespace_gets_connect_error_and_the_connection_stays_usable()
    {
        await using var s = await ScriptedSession.StartAsync();
        // The namespace runs up to the comma and the auth payload follows. The answer, type 44, is
        // a CONNECT_ERROR for that namespace only.
        await s.Transport.PushAsync("40/nowhere,{\"a\":1}");
        Assert.Equal("44/nowhere,{\"message\":\"Invalid namespace\"}", await s.Transport.NextAsync());

        await s.ConnectAsync("/");
        await s.Transport.PushAsync("42[\"echo\",5]");
        Assert.Equal("42[\"echo\",5]", await s.Transport.NextAsync());
        Assert.False(s.Transport.IsClosed);
    }

    /// <summary>
    /// Digits before the array are the client's ack id: 420[...] is an event with id 0, answered by
    /// 430[...], where 43 marks an ack. An id of 0 counts as an id, the long one does not fit 32
    /// bits, and an ack without arguments is an empty array. The last row has no id, so the echo
    /// comes back as an event.
    /// </summary>
    [Theory]
    [InlineData("/", "42[\"echo\",1,\"two\"]", "42[\"echo\",1,\"two\"]")]
    [InlineData("/", "420[\"echo\",{\"a\":[null]}]", "430[{\"a\":[null]}]")]
    [InlineData("/", "42913[\"echo\"]", "43913[]")]
    [InlineData("/", "42999999999999999[\"echo\",true]", "43999999999999999[true]")]
    [InlineData("/custom", "42/custom,7[\"echo\",\"x\"]", "43/custom,7[\"x\"]")]
    [InlineData("/custom", "42/custom,[\"echo\",\"x\"]", "42/custom,[\"echo\",\"x\"]")]
    public async Task Events_reach_their_handler_and_acks_carry_the_client_id(string nsp, string sent, string expected)
    {
        // Only /custom gets its echo handlers here; the "/" rows rely on those that
        // ScriptedSession sets up.
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Of("/custom").Connected += ScriptedSession.EchoHandlers);
        await s.ConnectAsync(nsp);
        await s.Transport.PushAsync(sent);
        Assert.Equal(expected, await s.Transport.NextAsync());
    }

    [Fact]
    public async Task An_ack_is_sent_once_however_often_it_is_called()
    {
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Main.Connected += socket =>
            socket.On("twice", (_, ack) =>
            {
                // The ack is not null here because the frame carries id 3.
                ack!("first");
                ack("second");
                // This event works as a marker: a second ack would arrive between the first one
                // and "after", and the test would read it instead.
                socket.Emit("after");
            }));
        await s.ConnectAsync();
        await s.Transport.PushAsync("423[\"twice\"]");
        Assert.Equal("433[\"first\"]", await s.Transport.NextAsync());
        Assert.Equal("42[\"after\"]", await s.Transport.NextAsync());
    }

    /// <summary>
    /// Rows without a note, in order: an empty frame, an unknown Engine.IO type, a message without
    /// a Socket.IO type, an unknown Socket.IO type, an event without a body, one without a name,
    /// cut-off JSON, a reserved event name, and a binary event.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9")]
    [InlineData("0")] // the client never opens
    [InlineData("5")] // nothing to upgrade from
    [InlineData("4")]
    [InlineData("49")]
    [InlineData("42")]
    [InlineData("42[]")]
    [InlineData("42[\"a\"")]
    [InlineData("42[\"connect\"]")]
    [InlineData("45-[\"a\",{\"_placeholder\":true,\"num\":0}]")]
    [InlineData("40")] // a second CONNECT to a joined namespace
    [InlineData("44{\"message\":\"x\"}")] // CONNECT_ERROR is the server's to send
    [InlineData("42/custom,[\"echo\"]")] // a namespace this client has not joined
    [InlineData("41/custom,")]
    public async Task Malformed_or_out_of_place_frames_close_the_connection(string frame)
    {
        string? reason = null;
        await using var s = await ScriptedSession.StartAsync(configure: server =>
        {
            // The namespace exists but this client does not join it, so the last two rows are
            // refused for not having joined and not for an unknown name.
            server.Of("/custom");
            server.Main.Disconnected += (_, r) => reason = r;
        });
        await s.ConnectAsync();
        await s.Transport.PushAsync(frame);

        var closed = await s.ClosedAsync();
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, closed.Status);
        // Either reason will do, as the rows mix frames that cannot be read with well-formed ones
        // that are out of place.
        Assert.Contains(reason, new[] { DisconnectReason.ParseError, DisconnectReason.ProtocolError });
        Assert.Equal(0, s.Server.Main.Count);
    }

    /// <summary>
    /// Only an oversized frame has a close status of its own; binary and invalid frames share the
    /// one for bad packets, and a peer that has gone counts as a normal closure.
    /// </summary>
    [Theory]
    [InlineData(FrameKind.Binary, WebSocketCloseStatus.PolicyViolation, DisconnectReason.ParseError)]
    [InlineData(FrameKind.Invalid, WebSocketCloseStatus.PolicyViolation, DisconnectReason.ParseError)]
    [InlineData(FrameKind.TooLarge, WebSocketCloseStatus.MessageTooBig, DisconnectReason.PayloadTooLarge)]
    [InlineData(FrameKind.Closed, WebSocketCloseStatus.NormalClosure, DisconnectReason.TransportClose)]
    public async Task Transport_conditions_close_the_connection_with_a_reason(FrameKind kind, WebSocketCloseStatus status, string reason)
    {
        // A list and not a single variable, so that a missing, repeated or reordered notice would
        // show. Each joined namespace is told once, in the order of joining.
        var reasons = new List<string>();
        await using var s = await ScriptedSession.StartAsync(configure: server =>
        {
            server.Main.Disconnected += (_, r) => reasons.Add("/:" + r);
            server.Of("/custom").Disconnected += (_, r) => reasons.Add("/custom:" + r);
        });
        await s.ConnectAsync("/");
        await s.ConnectAsync("/custom");
        await s.Transport.PushAsync(new TransportFrame(kind));

        Assert.Equal(status, (await s.ClosedAsync()).Status);
        Assert.Equal(["/:" + reason, "/custom:" + reason], reasons);
        Assert.Equal(0, s.Server.ConnectionCount);
    }

    [Fact]
    public async Task Ping_every_interval_and_the_next_one_an_interval_after_the_pong()
    {
        await using var s = await ScriptedSession.StartAsync();
        await s.ConnectAsync();

        // The first ping is due at 25,000 ms, and both sides of that instant are checked.
        s.Time.Advance(TimeSpan.FromMilliseconds(24_999));
        Assert.Null(s.Transport.TryNext());
        s.Time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("2", await s.Transport.NextAsync());

        // The pong comes at 44,000 ms, one second before the time-out at 45,000. The next two
        // steps reach 68,999 with no ping, and the last millisecond brings it at 69,000, which is
        // 25,000 after the pong and not after the first ping.
        s.Time.Advance(TimeSpan.FromSeconds(19)); // a slow but timely pong
        await s.Transport.PushAsync("3");
        s.Time.Advance(TimeSpan.FromSeconds(2)); // past the first ping's time-out: no effect now
        s.Time.Advance(TimeSpan.FromMilliseconds(22_999));
        Assert.Null(s.Transport.TryNext());
        s.Time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal("2", await s.Transport.NextAsync());
        Assert.False(s.Transport.IsClosed);
    }

    [Fact]
    public async Task No_pong_within_the_timeout_closes_the_connection()
    {
        string? reason = null;
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Main.Disconnected += (_, r) => reason = r);
        await s.ConnectAsync();
        s.Time.Advance(TimeSpan.FromSeconds(25));
        Assert.Equal("2", await s.Transport.NextAsync());
        await s.Transport.PushAsync("42[\"echo\",1]"); // traffic is not a pong
        Assert.Equal("42[\"echo\",1]", await s.Transport.NextAsync());

        // The ping went out at 25 s and the time-out is 20 s, so the connection must last through
        // 44,999 ms and close at 45,000.
        s.Time.Advance(TimeSpan.FromMilliseconds(19_999));
        Assert.False(s.Transport.IsClosed);
        s.Time.Advance(TimeSpan.FromMilliseconds(1));

        await s.ClosedAsync();
        Assert.Equal(DisconnectReason.PingTimeout, reason);
    }

    [Fact]
    public async Task A_client_ping_is_answered_with_its_data()
    {
        await using var s = await ScriptedSession.StartAsync();
        // No namespace has been joined: pings are answered at the Engine.IO level, and whatever
        // follows the type digit is sent back.
        await s.Transport.PushAsync("2probe");
        Assert.Equal("3probe", await s.Transport.NextAsync());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public async Task Without_a_connect_in_time_the_connection_closes(bool connect, bool expectClosed)
    {
        var options = ScriptedSession.DefaultOptions();
        options.ConnectTimeout = TimeSpan.FromSeconds(5);
        await using var s = await ScriptedSession.StartAsync(options);
        await s.Transport.PushAsync("40/nowhere,"); // a refused namespace does not count
        // Takes the connect error off the transport, so that later reads get their own answers.
        await s.Transport.NextAsync();
        if (connect)
        {
            await s.ConnectAsync();
        }

        // The limit of 5 s lies well before the first ping at 25 s, so a ping cannot get in
        // between.
        s.Time.Advance(TimeSpan.FromMilliseconds(4_999));
        Assert.False(s.Transport.IsClosed);
        s.Time.Advance(TimeSpan.FromMilliseconds(1));
        if (expectClosed)
        {
            await s.ClosedAsync();
        }
        else
        {
            // An echo after the limit shows that the connection still works, not just that no
            // close has been seen yet.
            await s.Transport.PushAsync("42[\"echo\"]");
            Assert.Equal("42[\"echo\"]", await s.Transport.NextAsync());
        }
    }

    [Fact]
    public async Task Handlers_run_one_at_a_time_in_arrival_order_and_survive_a_failing_one()
    {
        // Holds the first handler open while the other frames come in, so they have to queue
        // behind it.
        var release = new TaskCompletionSource();
        var order = new List<string>();
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Main.Connected += socket =>
        {
            socket.On("slow", async (_, _) =>
            {
                await release.Task;
                order.Add("slow");
            });
            // The fault must stay within this handler: the connection stays open and the "fast"
            // events behind it still run.
            socket.On("boom", (_, _) => throw new InvalidOperationException("handler fault"));
            socket.On("fast", (args, _) =>
            {
                // Noted before the emit, so once the test has read both "done" events the list is
                // complete. It needs no lock because the handlers run one at a time.
                order.Add("fast" + args[0].GetInt32());
                socket.Emit("done", args[0]);
            });
        });
        await s.ConnectAsync();
        await s.Transport.PushAsync("42[\"slow\"]");
        await s.Transport.PushAsync("42[\"boom\"]");
        await s.Transport.PushAsync("42[\"fast\",1]");
        await s.Transport.PushAsync("42[\"fast\",2]");
        // "slow" is waiting and nothing may overtake it, so no handler has noted anything yet.
        Assert.Empty(order);

        release.SetResult();
        Assert.Equal("42[\"done\",1]", await s.Transport.NextAsync());
        Assert.Equal("42[\"done\",2]", await s.Transport.NextAsync());
        Assert.Equal(["slow", "fast1", "fast2"], order);
    }

    [Fact]
    public async Task Client_disconnect_leaves_the_namespace_and_later_events_there_are_refused()
    {
        string? reason = null;
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Main.Connected += socket =>
            socket.Disconnected += (_, r) => reason = r);
        var sid = await s.ConnectAsync();
        await s.Transport.PushAsync("41");
        // A client's disconnect gets no answer to wait for, so this check relies on the frame
        // having been handled when PushAsync returns.
        Assert.False(s.Server.Main.TryGetSocket(sid, out _));

        await s.ConnectAsync(); // joining again is allowed
        await s.Transport.PushAsync("41");
        // The client has left the namespace again, so this event is out of place and closes the
        // whole connection.
        await s.Transport.PushAsync("42[\"echo\"]");
        await s.ClosedAsync();
        // The second socket had already left when the connection closed, so the close does not
        // overwrite its reason.
        Assert.Equal(DisconnectReason.ClientNamespaceDisconnect, reason);
    }

    [Fact]
    public async Task Server_disconnect_tells_the_client_and_stops_emits()
    {
        var connected = NewSignal<Socket>();
        var reasons = new List<string>();
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Main.Connected += sck =>
        {
            sck.Disconnected += (_, r) => reasons.Add(r);
            connected.TrySetResult(sck);
        });
        await s.ConnectAsync();
        var socket = await connected.Task.WaitAsync(ScriptedTransport.Patience);

        socket.Disconnect();
        // The second call must do nothing: one "41" goes out and one reason is recorded.
        socket.Disconnect();
        Assert.Equal("41", await s.Transport.NextAsync());
        // A socket that has left refuses an emit by returning false; it does not throw.
        Assert.False(socket.Emit("late"));
        Assert.False(socket.Connected);
        await s.ConnectAsync(); // the handler sequence has passed the disconnect once the new socket's handlers ran
        await s.Transport.PushAsync("42[\"echo\"]");
        Assert.Equal("42[\"echo\"]", await s.Transport.NextAsync());
        Assert.Equal([DisconnectReason.ServerNamespaceDisconnect], reasons);
        Assert.False(s.Transport.IsClosed); // only the namespace was left
    }

    [Fact]
    public async Task Emits_from_many_threads_all_arrive_whole_and_in_order_per_thread()
    {
        var connected = NewSignal<Socket>();
        var options = ScriptedSession.DefaultOptions();
        // Reading starts only after all 8 × 200 = 1,600 emits, so the queue must be able to hold
        // them or the client would be dropped as too slow.
        options.OutgoingQueueLimit = 10_000;
        await using var s = await ScriptedSession.StartAsync(options, server => server.Main.Connected += sck => connected.TrySetResult(sck));
        await s.ConnectAsync();
        var socket = await connected.Task.WaitAsync(ScriptedTransport.Patience);

        const int threads = 8, each = 200;
        await Task.WhenAll(Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            for (var i = 0; i < each; i++)
            {
                Assert.True(socket.Emit("n", t, i));
            }
        })));

        // Starts at -1 so that the first number expected from each thread is 0.
        var last = Enumerable.Repeat(-1, threads).ToArray();
        for (var k = 0; k < threads * each; k++)
        {
            var frame = await s.Transport.NextAsync();
            var args = JsonDocument.Parse(frame[2..]).RootElement;
            var (t, i) = (args[1].GetInt32(), args[2].GetInt32());
            // Threads may interleave freely, but each one's numbers must rise by one. A lost,
            // repeated or swapped frame fails here, and a torn one fails to parse.
            Assert.Equal(last[t] + 1, i);
            last[t] = i;
        }
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_dropped_when_its_queue_is_full()
    {
        var connected = NewSignal<Socket>();
        string? reason = null;
        var options = ScriptedSession.DefaultOptions();
        options.OutgoingQueueLimit = 4;
        await using var s = await ScriptedSession.StartAsync(options, server => server.Main.Connected += sck =>
        {
            sck.Disconnected += (_, r) => reason = r;
            connected.TrySetResult(sck);
        });
        await s.ConnectAsync();
        var socket = await connected.Task.WaitAsync(ScriptedTransport.Patience);
        // Blocks the transport's sends from here on. It is set after connecting, so the connect
        // answer still gets through, and this test does not open it again: the close must come
        // about without the held frame being sent.
        s.Transport.SendGate = new TaskCompletionSource();

        var accepted = Enumerable.Range(0, 10).Count(i => socket.Emit("flood", i));
        // With a limit of 4, the count is 5 if the writer has already taken a frame off the queue
        // and 4 if it has not. The emits after that return false.
        Assert.InRange(accepted, 4, 5); // the queue plus the one frame the writer holds
        await s.ClosedAsync();
        Assert.Equal(DisconnectReason.SlowConsumer, reason);
    }

    [Fact]
    public async Task Emit_with_ack_completes_with_the_client_answer()
    {
        var connected = NewSignal<Socket>();
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Of("/custom").Connected += sck => connected.TrySetResult(sck));
        await s.ConnectAsync("/custom");
        var socket = await connected.Task.WaitAsync(ScriptedTransport.Patience);

        // The server numbers its own acks, here from 0, and the client's answer carries the same
        // id back in a 43 packet for the same namespace.
        var answer = socket.EmitWithAckAsync("ask", TimeSpan.FromSeconds(30), 1);
        Assert.Equal("42/custom,0[\"ask\",1]", await s.Transport.NextAsync());
        await s.Transport.PushAsync("43/custom,0[\"yes\",2]");
        // The answer holds raw JSON elements, so the string still has its quotes.
        Assert.Equal(["\"yes\"", "2"], (await answer.WaitAsync(ScriptedTransport.Patience)).Select(a => a.GetRawText()));

        var unanswered = socket.EmitWithAckAsync("ask", TimeSpan.FromSeconds(30));
        await s.Transport.NextAsync();
        // The ack's limit runs on the manual clock. The ping due at 25 s goes unanswered, but its
        // time-out would come only at 45 s, so the connection is still open at 30 s.
        s.Time.Advance(TimeSpan.FromSeconds(30));
        await Assert.ThrowsAsync<TimeoutException>(() => unanswered.WaitAsync(ScriptedTransport.Patience));
    }

    [Fact]
    public async Task Broadcast_reaches_every_socket_of_the_namespace_only()
    {
        // This clock is not advanced, so no ping turns up among the frames read below.
        var server = new SocketIoServer(ScriptedSession.DefaultOptions(), new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero)));
        server.Of("/other");
        var transports = Enumerable.Range(0, 3).Select(_ => new ScriptedTransport()).ToArray();
        // ToArray starts every accept at once. Each task runs as long as its connection and is
        // awaited at the end.
        var runs = transports.Select(t => server.AcceptAsync(t, ConnectionInfo.Empty)).ToArray();
        foreach (var (t, i) in transports.Select((t, i) => (t, i)))
        {
            // Takes the open packet, joins and takes the connect answer, so every client is in its
            // namespace before the broadcast. The first two join the main one, the third /other.
            await t.NextAsync();
            await t.PushAsync(i < 2 ? "40" : "40/other,");
            await t.NextAsync();
        }

        // Emit returns the number of sockets it reached.
        Assert.Equal(2, server.Main.Emit("count", 7));
        Assert.Equal("42[\"count\",7]", await transports[0].NextAsync());
        Assert.Equal("42[\"count\",7]", await transports[1].NextAsync());
        Assert.Null(transports[2].TryNext());

        server.Shutdown();
        foreach (var t in transports)
        {
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, (await t.Closed.WaitAsync(ScriptedTransport.Patience)).Status);
        }

        // The accept tasks have to finish first; only then is the connection count sure to be 0.
        await Task.WhenAll(runs).WaitAsync(ScriptedTransport.Patience);
        Assert.Equal(0, server.ConnectionCount);
    }

    /// <summary>
    /// Continuations run asynchronously, so the waiting test does not go on inside the handler that
    /// sets the result and hold up the session there.
    /// </summary>
    private static TaskCompletionSource<T> NewSignal<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
