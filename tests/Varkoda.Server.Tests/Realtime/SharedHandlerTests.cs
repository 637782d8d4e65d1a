/*
 * Covers handlers registered on a namespace instead of on a socket, and events encoded once and
 * emitted several times. Each test starts a ScriptedSession, joins its namespaces, and compares
 * the exact frames in the order they were sent. Server setup goes through the configure callback,
 * which runs before the connection is accepted.
 */
using Varkoda.Server.Realtime;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>Handlers set once on a namespace for all its sockets, and events encoded once for many sockets.</summary>
public class SharedHandlerTests
{
    [Fact]
    public async Task A_namespace_handler_gets_each_socket_with_its_events_and_runs_before_the_sockets_own()
    {
        await using var s = await ScriptedSession.StartAsync(configure: server =>
        {
            server.Main.On("who", (socket, args, ack) =>
            {
                ack?.Invoke(socket.Id, args[0].GetString());
                return Task.CompletedTask;
            });
            // Both handlers answer the same event, one through the ack and one with an event, so
            // the order of the two frames shows which ran first.
            server.Main.Connected += socket => socket.On("who", (_, _) => socket.Emit("own"));
        });
        var sid = await s.ConnectAsync();
        // The digits are 4 for a message, 2 for an event and 1 for the ack id. The answer starts
        // with 431: an ack, type 3, with the same id.
        await s.Transport.PushAsync("421[\"who\",\"x\"]");
        Assert.Equal($"431[\"{sid}\",\"x\"]", await s.Transport.NextAsync());
        Assert.Equal("42[\"own\"]", await s.Transport.NextAsync());
        // A socket's own handlers of other names are still its own.
        await s.Transport.PushAsync("422[\"echo\",1]");
        Assert.Equal("432[1]", await s.Transport.NextAsync());
        Assert.Throws<InvalidOperationException>(() => s.Server.Main.On("who", (_, _, _) => Task.CompletedTask));
    }

    [Fact]
    public async Task An_oversized_event_reaches_the_namespace_handler_when_the_socket_has_none()
    {
        var options = ScriptedSession.DefaultOptions();
        // The 200 x characters pushed below take the packet past this limit, while it stays under
        // the session's MaxPayload of 1000.
        options.MaxPacketBytes = 100;
        await using var s = await ScriptedSession.StartAsync(options, server =>
            server.Main.OnOversized((socket, name, ack) => ack?.Invoke("too long", name, socket.Id.Length > 0)));
        await s.ConnectAsync();
        await s.Transport.PushAsync("425[\"big\",\"" + new string('x', 200) + "\"]");
        Assert.Equal("435[\"too long\",\"big\",true]", await s.Transport.NextAsync());
    }

    [Fact]
    public async Task An_encoded_event_is_the_text_a_socket_emit_writes_and_goes_only_to_its_own_namespace()
    {
        await using var s = await ScriptedSession.StartAsync(configure: server => server.Of("/other"));
        await s.ConnectAsync();
        await s.ConnectAsync("/other");
        var main = s.Server.Main.Sockets.Single();
        var other = s.Server.Of("/other").Sockets.Single();
        var payload = new Dictionary<string, object> { ["room"] = "123", ["n"] = 4, ["list"] = new[] { 1, 2 } };

        main.Emit("news", payload);
        var single = await s.Transport.NextAsync();
        var packet = s.Server.Main.Encode("news", payload);
        // The same packet goes out twice, and both frames must match the direct emit: sending does
        // not use the packet up.
        Assert.True(main.Emit(packet));
        Assert.True(main.Emit(packet));
        Assert.Equal(single, await s.Transport.NextAsync());
        Assert.Equal(single, await s.Transport.NextAsync());
        Assert.Equal("42[\"news\",{\"room\":\"123\",\"n\":4,\"list\":[1,2]}]", single);

        // The packet's text was encoded for the main namespace and lacks the "/other," prefix, so
        // a socket of another namespace has to reject it.
        Assert.Throws<ArgumentException>(() => other.Emit(packet));
        // The reference handed to For already holds a packet of the main namespace. It must be
        // replaced by one for the socket's own namespace, which the last assertion checks.
        EncodedEvent? shared = packet;
        Assert.True(other.Emit(EncodedEvent.For(other, ref shared, "news", payload)));
        Assert.Equal("42/other,[\"news\",{\"room\":\"123\",\"n\":4,\"list\":[1,2]}]", await s.Transport.NextAsync());
        Assert.Same(s.Server.Of("/other"), shared!.Namespace);
    }
}
