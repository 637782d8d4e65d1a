namespace Varkoda.Client.Online;

/// <summary>
/// One Socket.IO connection, as the game needs it: events in, sends with an acknowledgement, a state
/// the frame loop polls. Everything here may be called back on a network thread; <see cref="SocketManager"/>
/// moves it onto the main thread. The real one is <see cref="SocketIoChannel"/>; tests script their own.
/// </summary>
public interface IRealtimeChannel : IDisposable
{
    /// <summary>Whether the underlying WebSocket is open right now.</summary>
    bool Connected { get; }

    /// <summary>Grows by one at every successful connection, so a drop and reconnect between two polls still shows.</summary>
    int ConnectionSerial { get; }

    /// <summary>The id the Socket.IO handshake gave the current connection (empty while none).</summary>
    string Id { get; }

    /// <summary>An event from the server: its name and the JSON text of its first argument ("" when it has none).</summary>
    event Action<string, string>? EventReceived;

    /// <summary>
    /// A failure in the channel's own handling on a network thread (a listener that threw, a message the
    /// socket library could not take), which would otherwise be lost there; the game reports it as its own.
    /// </summary>
    event Action<Exception>? Faulted { add { } remove { } }

    /// <summary>Starts connecting; from then on the channel reconnects by itself after drops until closed.</summary>
    void Open();

    /// <summary>Sends an event whose only argument is <paramref name="payloadJson"/>; the acknowledgement's argument list (a JSON array) goes to <paramref name="onAck"/>.</summary>
    void Emit(string eventName, string payloadJson, Action<string> onAck);

    /// <summary>Ends the connection for good: no more reconnection.</summary>
    void Close();
}

/// <summary>Makes the channel of a game; a test registers its own with <c>game.ClaimSingle</c>.</summary>
public sealed class RealtimeChannelFactory(Func<string, IRealtimeChannel> create)
{
    public IRealtimeChannel Create(string socketUrl) => create(socketUrl);
}
