/*
 * Tests SocketManager against a scripted channel. Push and Answer queue what the server would
 * send, Drop and Connect change the connection, and listeners hear of it when a frame runs.
 * Events, replies and state changes are therefore checked after Frame or Advance. The last test
 * needs no game and checks how GuardedWebSocket reads its silence limit from the open packet.
 */
using Varkoda.Client.Online;

namespace Varkoda.Client.Tests.Online;

/// <summary>The socket object: listeners by name, delivery on the main thread in order, the connection's state.</summary>
public class ChannelTests
{
    /// <summary>
    /// Has named methods rather than lambdas because Off finds a registration by object and method;
    /// the A and B prefixes show which listener ran.
    /// </summary>
    private sealed class Recorder
    {
        public List<string> Heard { get; } = new();
        public void A(SocketEvent e) => Heard.Add("A:" + e.Name + e.Data);
        public void B(SocketEvent e) => Heard.Add("B:" + e.Name + e.Data);
    }

    [Fact]
    public void Events_and_replies_reach_the_listeners_in_the_next_frame_in_arrival_order()
    {
        using var g = new OnlineGame().Ready();
        var socket = g.Socket;
        var r = new Recorder();
        socket.On("x", r.A);
        socket.On("x", r.B);
        socket.On("y", r.A);
        // The reply shares one queue with the events: it arrives between x and y and must be heard
        // between them.
        socket.Emit("ask", Payload.Of(("k", "v")), reply => r.Heard.Add("reply:" + reply.Reply!.Quoted("v")));
        Assert.Equal("{\"k\":\"v\"}", g.Channel.Last("ask").Payload);

        g.Channel.Push("x", "1");
        g.Channel.Answer("ask", "{\"v\":\"2\"}");
        g.Channel.Push("y", "3");
        Assert.Empty(r.Heard); // nothing runs on the network thread
        g.Frame();
        Assert.Equal(new[] { "A:x1", "B:x1", "reply:2", "A:y3" }, r.Heard);

        // Removed by the same object and method: only that registration goes.
        socket.Off("x", r.A);
        // Same method on another object, so r.B has to stay registered.
        socket.Off("x", new Recorder().B);
        r.Heard.Clear();
        g.Channel.Push("x", "4");
        g.Frame();
        Assert.Equal(new[] { "B:x4" }, r.Heard);
    }

    [Fact]
    public void Connect_and_disconnect_come_in_the_first_frame_that_sees_the_change()
    {
        using var g = new OnlineGame().Ready();
        var seen = new List<string>();
        g.Socket.On("connect", _ => seen.Add("connect"));
        g.Socket.On("disconnect", _ => seen.Add("disconnect"));
        g.Frame();
        Assert.Empty(seen); // already connected before anyone listened: that "connect" has passed

        g.Channel.Drop();
        g.Frame();
        Assert.Equal(new[] { "disconnect" }, seen);
        // A second frame without a change must not repeat the event.
        g.Frame();
        Assert.Single(seen);

        g.Channel.Connect();
        g.Frame();
        Assert.Equal(new[] { "disconnect", "connect" }, seen);

        // Dropped and back between two frames: both are still told.
        g.Channel.Drop();
        g.Channel.Connect();
        g.Frame();
        Assert.Equal(new[] { "disconnect", "connect", "disconnect", "connect" }, seen);
    }

    [Fact]
    public void An_unanswered_acknowledgement_is_dropped_after_its_time()
    {
        using var g = new OnlineGame().Ready();
        var replies = 0;
        g.Socket.Emit("slow", Payload.Empty, _ => replies++);
        g.Socket.Emit("late", Payload.Empty, _ => replies++);
        g.Channel.Answer("slow", "{}");
        // The reply to slow is already waiting and is delivered during this advance, while late
        // passes AckSeconds unanswered. Its answer afterwards finds no callback, so the count
        // stays at 1.
        g.Host.Advance(SocketManager.AckSeconds + 0.1);
        Assert.Equal(1, replies);
        g.Channel.Answer("late", "{}");
        g.Frame();
        Assert.Equal(1, replies);
    }

    [Fact]
    public void Close_ends_the_connection_and_reopen_makes_a_new_one()
    {
        using var g = new OnlineGame().Ready();
        // Kept because g.Channel means the new connection after Reopen.
        var first = g.Channel;
        var seen = new List<string>();
        g.Socket.On("disconnect", _ => seen.Add("disconnect"));
        g.Socket.On("connect", _ => seen.Add("connect"));
        g.Socket.Close();
        Assert.True(first.Closed);
        Assert.True(g.Socket.IsClosed);
        Assert.Empty(seen); // closing on purpose is not a drop
        g.Frame();
        Assert.Empty(seen);
        // Sending on a closed socket does nothing: the old channel must not record it.
        g.Socket.Emit("after", Payload.Empty, _ => { });
        Assert.Empty(first.SentOf("after"));

        g.Socket.Reopen();
        g.Frame();
        // Listeners registered before Close survive it, since connect is heard from the new
        // channel.
        Assert.Equal(2, g.Channels.Count);
        Assert.Equal(OnlineGame.SocketUrl, g.Channel.Url);
        Assert.Equal(new[] { "connect" }, seen);
    }

    [Fact]
    public void Loading_the_start_up_screen_again_keeps_the_one_connection()
    {
        using var g = new OnlineGame().Ready();
        var socket = g.Socket;
        g.Game.Screens.Load(0);
        // Screen 0 runs again and moves on to screen 1; Channels would hold two entries had it
        // opened another connection.
        Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 1, 5));
        Assert.Same(socket, g.Socket);
        Assert.Single(g.Channels);
    }

    [Theory]
    [InlineData("""0{"sid":"s","upgrades":[],"pingInterval":25000,"pingTimeout":20000,"maxPayload":1000000}""", 45000)]
    [InlineData("""0{"pingInterval":300,"pingTimeout":200}""", 500)]
    [InlineData("""0{"sid":"s","pingInterval":25000}""", null)] // no time-out given: nothing to measure against
    [InlineData("""0{"pingInterval":0,"pingTimeout":20000}""", null)]
    [InlineData("""0{"pingInterval":"25000","pingTimeout":20000}""", null)]
    [InlineData("""0[25000,20000]""", null)]
    [InlineData("""0{not json""", null)]
    public void The_silence_limit_is_the_open_packets_ping_interval_and_time_out_together(string open, int? milliseconds)
    {
        // 25000 + 20000 gives 45000 ms and 300 + 200 gives 500. A missing time-out, a zero or
        // quoted interval, an array or broken text gives null.
        Assert.Equal(milliseconds is { } ms ? TimeSpan.FromMilliseconds(ms) : null, GuardedWebSocket.OpenLimit(open));
    }
}
