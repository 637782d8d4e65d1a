/*
 * Plays a Socket.IO client frame by frame against the server, with ScriptedSession and its
 * transport in place of a network. A test pushes the client's frames and reads the server's in
 * order, a binary frame showing as hex between angle brackets. A binary message is a text header
 * announcing a number of attachments, followed by exactly that many binary frames, and most of the
 * tests turn on that order. Time passes for the session only when a test advances it, and the last
 * test calls the encoder and resolver without a session.
 */
using System.Text.Json;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>Binary attachments both ways, events over the packet limit, and pongs that answer nothing.</summary>
public class BinaryAndLimitTests
{
    /// <summary>
    /// Stands in the JSON where a buffer was; num is the index of the binary frame that holds its
    /// bytes.
    /// </summary>
    private const string Placeholder0 = "{\"_placeholder\":true,\"num\":0}";
    private const string Placeholder1 = "{\"_placeholder\":true,\"num\":1}";

    /// <summary>
    /// Sends the arguments back by whichever way the client asked for: through the ack if the event
    /// had an id, otherwise as a new "bin" event.
    /// </summary>
    private static void BinaryEcho(SocketIoServer server) => server.Main.Connected += socket =>
        socket.OnWithBinary("bin", (args, ack) =>
        {
            if (ack is null) socket.Emit("bin", args);
            else ack(args);
            return Task.CompletedTask;
        });

    /// <summary>
    /// In "452-7[" the 4 is a message, 5 a binary event, 2 the number of attachments and 7 the ack
    /// id. The answer "462-7[" differs in its type, 6 for a binary ack, and carries no event name.
    /// </summary>
    [Theory]
    // An event with two buffers, one nested in an object, comes back the same way.
    [InlineData("452-[\"bin\"," + Placeholder0 + ",{\"x\":" + Placeholder1 + ",\"y\":1}]",
        "452-[\"bin\"," + Placeholder0 + ",{\"x\":" + Placeholder1 + ",\"y\":1}]")]
    // With an ack id the answer is a BINARY_ACK with the same attachments.
    [InlineData("452-7[\"bin\"," + Placeholder0 + "," + Placeholder1 + "]", "462-7[" + Placeholder0 + "," + Placeholder1 + "]")]
    public async Task Binary_events_and_acks_round_trip(string sent, string expected)
    {
        await using var s = await ScriptedSession.StartAsync(configure: BinaryEcho);
        await s.ConnectAsync();
        await s.Transport.PushAsync(sent);
        Assert.Null(s.Transport.TryNext()); // waits for its attachments
        await s.Transport.PushAsync(TransportFrame.OfBinary([1, 2, 3]));
        // An empty buffer still counts as the second attachment, so this frame completes the event
        // and comes back as "<>".
        await s.Transport.PushAsync(TransportFrame.OfBinary([]));

        Assert.Equal(expected, await s.Transport.NextAsync());
        Assert.Equal("<010203>", await s.Transport.NextAsync());
        Assert.Equal("<>", await s.Transport.NextAsync());
        Assert.False(s.Transport.IsClosed);
    }

    [Fact]
    public async Task A_binary_ack_from_the_client_completes_an_emit_with_ack()
    {
        // Continuations run asynchronously so that the rest of the test does not run inside the
        // server's Connected handler.
        var connected = new TaskCompletionSource<Socket>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Main.Connected += sck => connected.TrySetResult(sck));
        await s.ConnectAsync();
        var socket = await connected.Task.WaitAsync(ScriptedTransport.Patience);

        // Not awaited yet: the call completes only after the test, acting as the client, has sent
        // the ack and its attachment below.
        var answer = socket.EmitWithAckAsync("ask", TimeSpan.FromSeconds(5), new byte[] { 9 });
        Assert.Equal("451-0[\"ask\"," + Placeholder0 + "]", await s.Transport.NextAsync());
        Assert.Equal("<09>", await s.Transport.NextAsync());
        await s.Transport.PushAsync("461-0[" + Placeholder0 + "]");
        await s.Transport.PushAsync(TransportFrame.OfBinary([4]));
        var args = await answer.WaitAsync(ScriptedTransport.Patience);
        // The ack's arguments arrive as raw JSON, so the first is still the placeholder object and
        // not the byte 4.
        Assert.True(args[0].GetProperty("_placeholder").GetBoolean());
    }

    [Theory]
    [InlineData("42[\"bin\"]")] // text where an attachment was due
    [InlineData("2")]
    public async Task Anything_but_the_announced_attachments_closes_the_connection(string frame)
    {
        await using var s = await ScriptedSession.StartAsync(configure: BinaryEcho);
        await s.ConnectAsync();
        // Announces two attachments and only one follows, so the second is still due when the
        // row's frame arrives.
        await s.Transport.PushAsync("452-[\"bin\"," + Placeholder0 + "," + Placeholder1 + "]");
        await s.Transport.PushAsync(TransportFrame.OfBinary([1]));
        await s.Transport.PushAsync(frame);
        await s.ClosedAsync();
    }

    /// <summary>
    /// The rows cover an ack id, no ack id, and a binary event with an ack id. Their {0} is filled
    /// by Replace, since string.Format would trip over the braces of the JSON.
    /// </summary>
    [Theory]
    [InlineData("421[\"echo\",\"{0}\"]", "echo", 1L)]
    [InlineData("42[\"echo\",\"{0}\"]", "echo", null)]
    [InlineData("451-3[\"echo\",\"{0}\"," + Placeholder0 + "]", "echo", 3L)] // its attachment is read and dropped
    public async Task An_event_over_the_packet_limit_is_refused_and_the_connection_stays(string template, string name, long? ackId)
    {
        var options = ScriptedSession.DefaultOptions();
        // The event has a little over 300 characters, so it passes the payload limit of 10,000 and
        // only the packet limit of 200 refuses it.
        options.MaxPayload = 10_000;
        options.MaxPacketBytes = 200;
        var refused = new List<(string? Name, bool HasAck)>();
        await using var s = await ScriptedSession.StartAsync(options, server => server.Main.Connected += socket =>
            socket.OnOversized((n, ack) =>
            {
                // The handler still gets the event's name and, if the client sent an id, an ack to
                // answer with, though the event itself is not delivered.
                refused.Add((n, ack is not null));
                ack?.Invoke("too long");
            }));
        await s.ConnectAsync();

        await s.Transport.PushAsync(template.Replace("{0}", new string('x', 300)));
        if (template.StartsWith("45", StringComparison.Ordinal)) await s.Transport.PushAsync(TransportFrame.OfBinary([1, 2]));
        if (ackId is { } id) Assert.Equal($"43{id}[\"too long\"]", await s.Transport.NextAsync());

        // The echo must be the very next frame, which shows that a refusal without an ack id sends
        // nothing. It also shows that the refusal was handled before the list is checked.
        await s.Transport.PushAsync("42[\"echo\",\"short\"]");
        Assert.Equal("42[\"echo\",\"short\"]", await s.Transport.NextAsync());
        Assert.Equal([(name, ackId is not null)], refused);
        Assert.False(s.Transport.IsClosed);
    }

    [Fact]
    public async Task A_pong_sent_before_the_ping_went_out_does_not_keep_a_client_that_never_reads()
    {
        string? reason = null;
        var connected = new TaskCompletionSource<Socket>(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var s = await ScriptedSession.StartAsync(configure: server =>
        {
            server.Main.Disconnected += (_, r) => reason = r;
            server.Main.Connected += sck => connected.TrySetResult(sck);
        });
        await s.ConnectAsync();
        var socket = await connected.Task.WaitAsync(ScriptedTransport.Patience);
        // With the gate unset the writer blocks on its next frame, so whatever is queued after it,
        // the ping included, never leaves.
        s.Transport.SendGate = new TaskCompletionSource(); // the client stops reading
        socket.Emit("news", 1); // stuck in the writer

        // Time moves in two steps: 25 seconds make the ping due, and 20 more run out the wait for
        // its pong. The pong pushed in between must not count, as the ping has not gone out.
        s.Time.Advance(TimeSpan.FromSeconds(25)); // the ping is queued behind it
        await s.Transport.PushAsync("3"); // a pong sent blindly
        s.Time.Advance(TimeSpan.FromSeconds(20));
        await s.ClosedAsync();
        Assert.Equal(DisconnectReason.PingTimeout, reason);
    }

    [Fact]
    public void Buffers_among_the_arguments_become_placeholders_and_attachments()
    {
        // Buffers are numbered in the order they are met, nested ones included: the bare buffer
        // gets 0 and the one under "b" gets 1, matching their places in attachments.
        var json = SocketIoPacket.EncodeEventArguments("e", [new byte[] { 1 }, new Dictionary<string, object> { ["b"] = new byte[] { 2 } }, "t"],
            null, out var attachments);
        Assert.Equal("[\"e\"," + Placeholder0 + ",{\"b\":" + Placeholder1 + "},\"t\"]", json);
        Assert.Equal([[1], [2]], attachments!);

        SocketIoPacket.EncodeEventArguments("e", ["plain", 1], null, out var none);
        // Without buffers the list is null and not empty, which marks the event as plain text.
        Assert.Null(none);

        // Skip drops the event name, leaving the arguments. Resolve gives a byte array for a
        // placeholder and a dictionary for an object holding one, while the plain "t" stays a
        // JsonElement.
        var back = SocketIoBinary.Resolve([.. JsonDocument.Parse(json).RootElement.EnumerateArray().Skip(1)], attachments!);
        Assert.Equal(new byte[] { 1 }, back[0]);
        Assert.Equal(new byte[] { 2 }, ((Dictionary<string, object?>)back[1]!)["b"]);
        Assert.Equal("t", ((JsonElement)back[2]!).GetString());
    }
}
