/*
 * Starts a Socket.IO server on a fake clock and runs one connection over an in-memory transport,
 * so that tests can drive the protocol frame by frame. StartAsync sets up the handlers, accepts
 * the transport, and returns once the open packet is read and the server is waiting for input.
 * Tests then join namespaces with ConnectAsync and exchange frames through Transport. Disposal
 * ends a connection that is still open and waits for Run.
 */
using Microsoft.Extensions.Time.Testing;
using System.Text.Json;
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>A server on a manual clock with one scripted connection, already past the open packet.</summary>
public sealed class ScriptedSession : IAsyncDisposable
{
    private ScriptedSession(SocketIoServer server, FakeTimeProvider time, ScriptedTransport transport, Task run, JsonElement open)
    {
        Server = server;
        Time = time;
        Transport = transport;
        Run = run;
        Open = open;
    }

    public SocketIoServer Server { get; }

    public FakeTimeProvider Time { get; }

    public ScriptedTransport Transport { get; }

    /// <summary>The connection's whole life; completes when it has closed.</summary>
    public Task Run { get; }

    public JsonElement Open { get; }

    public static SocketIoOptions DefaultOptions() => new()
    {
        PingInterval = TimeSpan.FromSeconds(25),
        PingTimeout = TimeSpan.FromSeconds(20),
        ConnectTimeout = TimeSpan.FromSeconds(45),
        MaxPayload = 1000,
    };

    public static async Task<ScriptedSession> StartAsync(SocketIoOptions? options = null, Action<SocketIoServer>? configure = null)
    {
        var time = new FakeTimeProvider(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var server = new SocketIoServer(options ?? DefaultOptions(), time);
        // Handlers go on before the transport is accepted, so no socket can join without them. The
        // configure callback runs second, so a Connected handler it adds is subscribed after the
        // echo one.
        server.Main.Connected += EchoHandlers;
        configure?.Invoke(server);
        var transport = new ScriptedTransport();
        var run = server.AcceptAsync(transport, ConnectionInfo.Empty);
        var open = await transport.NextAsync();
        Assert.StartsWith("0{", open);
        await transport.WaitReadingAsync();
        // Cuts off the type digit 0 that precedes the JSON. Clone gives an element that does not
        // depend on the lifetime of its JsonDocument.
        return new ScriptedSession(server, time, transport, run, JsonDocument.Parse(open[1..]).RootElement.Clone());
    }

    /// <summary>"echo" answers with an "echo" event, or through the ack when one was asked for.</summary>
    public static void EchoHandlers(Socket socket) =>
        socket.On("echo", (args, ack) =>
        {
            var boxed = Array.ConvertAll(args, a => (object?)a);
            if (ack is null)
            {
                socket.Emit("echo", boxed);
            }
            else
            {
                ack(boxed);
            }
        });

    /// <summary>Joins a namespace and returns the sid of the CONNECT reply.</summary>
    public async Task<string> ConnectAsync(string nsp = "/", string? auth = null)
    {
        // The main namespace is not written out: "/" gives "40", while "/other" gives "40/other,".
        // The reply repeats that prefix, so for "/other" cutting 2 + 7 characters leaves the JSON
        // object with the sid. Frames sent earlier must be read first, because the next one in the
        // queue is taken as the reply.
        var prefix = nsp == "/" ? "" : nsp + ",";
        await Transport.PushAsync("40" + prefix + auth);
        var reply = await Transport.NextAsync();
        Assert.StartsWith("40" + prefix + "{", reply);
        return JsonDocument.Parse(reply[(2 + prefix.Length)..]).RootElement.GetProperty("sid").GetString()!;
    }

    public async Task<(System.Net.WebSockets.WebSocketCloseStatus Status, string Reason)> ClosedAsync()
    {
        var closed = await Transport.Closed.WaitAsync(ScriptedTransport.Patience);
        // Awaiting Run as well rethrows an exception that ended the connection, which the close
        // status alone would not show.
        await Run.WaitAsync(ScriptedTransport.Patience);
        return closed;
    }

    public async ValueTask DisposeAsync()
    {
        if (!Transport.IsClosed)
        {
            await Transport.PushAsync(new TransportFrame(FrameKind.Closed));
        }

        await Run.WaitAsync(ScriptedTransport.Patience);
    }
}
