/*
 * Runs the SocketIOClient library over WebSocket against a live server that the class shares
 * through its fixture. Tests attach handlers that complete a signal, connect, emit, and compare
 * the raw JSON that comes back. Handlers go on before connecting, because the server may send as
 * soon as the namespace is joined. Waits for events are bounded by Patience, so a lost event ends
 * in a timeout and not in a hang.
 */
using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Varkoda.Server.Tests.Realtime;

/// <summary>The conformance server against SocketIOClient, the .NET client the game uses.</summary>
public class SocketIoClientConformanceTests(ClientConformanceServer server) : IClassFixture<ClientConformanceServer>
{
    // Only ends a hung test: a busy machine may take seconds where an idle one takes milliseconds.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The namespace travels as the path of the URI. Reconnection is off so that a refused or
    /// dropped connection stays down and cannot be hidden by a retry.
    /// </summary>
    private SocketIOClient.SocketIO NewClient(string nsp, object? auth = null) =>
        new(new Uri(server.BaseUri, nsp), new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            Auth = auth,
            ConnectionTimeout = Patience,
        });

    [Theory]
    [InlineData("/")]
    [InlineData("/custom")]
    public async Task Auth_message_back_and_ack_round_trip(string nsp)
    {
        // The token contains the namespace, so each case expects a different auth payload back.
        using var client = NewClient(nsp, new { token = "tok" + nsp });
        var auth = Signal<JsonElement>();
        var back = Signal<SocketIOResponse>();
        client.On("auth", r => auth.TrySetResult(r.GetValue(0)));
        client.On("message-back", r => back.TrySetResult(r));

        await ConnectedAsync(client);
        Assert.True(client.Connected);
        Assert.False(string.IsNullOrEmpty(client.Id));
        Assert.Equal("tok" + nsp, (await auth.Task.WaitAsync(Patience)).GetProperty("token").GetString());

        await client.EmitAsync("message", 1, "2", new Dictionary<string, object> { ["3"] = new object?[] { true, null } });
        var echoed = await back.Task.WaitAsync(Patience);
        // Raw JSON keeps the number 1 apart from the string "2" and shows the null inside the
        // nested array.
        Assert.Equal(["1", "\"2\"", "{\"3\":[true,null]}"], Raw(echoed));

        var acked = Signal<SocketIOResponse>();
        await client.EmitAsync("message-with-ack", r => acked.TrySetResult(r), new { status = "1" }, 4.5);
        Assert.Equal(["{\"status\":\"1\"}", "4.5"], Raw(await acked.Task.WaitAsync(Patience)));

        await client.DisconnectAsync();
    }

    [Fact]
    public async Task Stays_connected_through_several_heartbeats()
    {
        using var client = NewClient("/");
        var pings = 0;
        var thirdPing = Signal<bool>();
        client.OnPing += (_, _) =>
        {
            // The increment is atomic, so the count holds even if pings are raised on different
            // threads. A third ping means the connection outlived the first two rounds.
            if (Interlocked.Increment(ref pings) == 3)
            {
                thirdPing.TrySetResult(true);
            }
        };
        var disconnected = false;
        client.OnDisconnected += (_, _) => disconnected = true;

        await ConnectedAsync(client);
        await thirdPing.Task.WaitAsync(Patience); // about 0.9 s at a 300 ms interval

        Assert.True(client.Connected);
        Assert.False(disconnected);
        var acked = Signal<SocketIOResponse>();
        // A round trip with an ack proves that traffic still flows, which the Connected flag alone
        // does not.
        await client.EmitAsync("message-with-ack", r => acked.TrySetResult(r), "still here");
        Assert.Equal(["\"still here\""], Raw(await acked.Task.WaitAsync(Patience)));
        await client.DisconnectAsync();
    }

    [Fact]
    public async Task An_unknown_namespace_is_refused()
    {
        using var client = NewClient("/nowhere");
        var error = Signal<string>();
        client.OnError += (_, e) => error.TrySetResult(e);
        // Not awaited, because the refusal is expected through OnError; how this task ends is not
        // part of the check.
        _ = client.ConnectAsync();
        Assert.Contains("Invalid namespace", await error.Task.WaitAsync(Patience));
        Assert.False(client.Connected);
    }

    /// <summary>ConnectAsync of this client returns before the namespace is joined; its event marks that.</summary>
    private static async Task ConnectedAsync(SocketIOClient.SocketIO client)
    {
        var connected = Signal<bool>();
        // Subscribed before ConnectAsync, or the event could fire unseen and the wait below would
        // run into its timeout.
        client.OnConnected += (_, _) => connected.TrySetResult(true);
        await client.ConnectAsync().WaitAsync(Patience);
        await connected.Task.WaitAsync(Patience);
    }

    private static string[] Raw(SocketIOResponse response) =>
        Enumerable.Range(0, response.Count).Select(i => response.GetValue(i).GetRawText()).ToArray();

    /// <summary>
    /// Continuations run asynchronously so that a waiting test does not resume inside the client's
    /// own callback and hold it up.
    /// </summary>
    private static TaskCompletionSource<T> Signal<T>() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
