using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Online;

/// <summary>
/// The realtime channel's object: one per process, placed on the start-up screen. A second copy made
/// by loading screen 0 again removes itself, so there is never a second connection.
/// Listeners are kept by event name (several per name, removed by the same object and method); every
/// event and acknowledgement reaches them on the main thread, in arrival order, through the game's
/// dispatcher. "connect" and "disconnect" are raised in the first frame that finds the socket's state
/// changed.
/// </summary>
public sealed class SocketManager : KeepAlive<SocketManager>
{
    /// <summary>An acknowledgement that has not come after this long is dropped (the sender's own time-out has ended its wait).</summary>
    public const float AckSeconds = 30f;

    private readonly Dictionary<string, List<Action<SocketEvent>>> _listeners = new();
    private IRealtimeChannel? _channel;
    private bool _wasConnected;
    private int _seenSerial;

    /// <summary>The socket object of a game (what each screen looks up when it wakes).</summary>
    public static SocketManager? Of(Game game) => game.Single<SocketManager>() is { Node.IsDestroyed: false } live ? live : null;

    /// <summary>Whether the channel was closed by sign-out (and not opened again since).</summary>
    public bool IsClosed { get; private set; }

    /// <summary>Whether "connect" was raised last (the socket as the game has seen it).</summary>
    public bool IsConnected => _wasConnected;

    /// <summary>The handshake's connection id; for the debug log.</summary>
    public string Id => _channel?.Id ?? "";

    /// <summary>Whether the WebSocket is open right now; for the debug log.</summary>
    public bool WebSocketAlive => _channel?.Connected ?? false;

    /// <summary>The channel under this object (tests reach their scripted one here).</summary>
    public IRealtimeChannel? Channel => _channel;

    protected override void OnClaimed() => OpenChannel();

    private void OpenChannel()
    {
        var url = GameDefaults.SOCKETURL;
        if (url.Length == 0) return; // an offline build has no realtime server
        var game = Game!;
        var factory = game.Single<RealtimeChannelFactory>();
        IRealtimeChannel channel;
        try
        {
            channel = factory?.Create(url) ?? new SocketIoChannel(url);
        }
        catch (UriFormatException)
        {
            GameDefaults.MyLog("SOCKETURL is not an address");
            return;
        }
        var dispatcher = game.Dispatcher;
        channel.EventReceived += (name, data) => dispatcher.Post(() => Raise(name, data));
        channel.Faulted += e => dispatcher.Post(() => System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(e));
        _channel = channel;
        _seenSerial = channel.ConnectionSerial;
        _wasConnected = false;
        IsClosed = false;
        channel.Open();
    }

    /// <summary>Opens the channel again after a sign-out closed it (the next sign-in in the same run).</summary>
    public void Reopen()
    {
        if (!IsClosed && _channel is not null) return;
        OpenChannel();
    }

    /// <summary>
    /// Ends the connection and its reconnection (sign-out). A deliberate close is not a drop: no
    /// "disconnect" is raised for it, so the screen that closed it stays.
    /// </summary>
    public void Close()
    {
        PendingReplies = 0; // their replies can no longer come
        var channel = _channel;
        _channel = null;
        IsClosed = true;
        _wasConnected = false;
        channel?.Close();
    }

    public void On(string eventName, Action<SocketEvent> listener)
    {
        if (!_listeners.TryGetValue(eventName, out var list)) _listeners[eventName] = list = new List<Action<SocketEvent>>(2);
        list.Add(listener);
    }

    /// <summary>Removes the registration of that object and method for the name.</summary>
    public void Off(string eventName, Action<SocketEvent> listener)
    {
        if (!_listeners.TryGetValue(eventName, out var list)) return;
        var i = list.FindIndex(l => l.Equals(listener));
        if (i >= 0) list.RemoveAt(i);
    }

    /// <summary>How many listeners a name has (for tests and the debug log).</summary>
    public int ListenerCount(string eventName) => _listeners.TryGetValue(eventName, out var list) ? list.Count : 0;

    /// <summary>
    /// Sends an event with <paramref name="payload"/> as its only argument; the reply comes to
    /// <paramref name="onReply"/> on the main thread, or never when the channel is down or the server
    /// does not answer within <see cref="AckSeconds"/>.
    /// </summary>
    public void Emit(string eventName, Payload payload, Action<SocketReply> onReply)
    {
        var channel = _channel;
        if (channel is null) return;
        var game = Game!;
        var pending = new PendingAck(this, onReply);
        if (channel.Connected) PendingReplies++;
        else pending.Uncounted();
        Node.StartSequence(Expire(pending));
        var dispatcher = game.Dispatcher;
        channel.Emit(eventName, payload.ToJson(), args => dispatcher.Post(() => pending.Complete(args)));
    }

    private static IEnumerator<Wait> Expire(PendingAck pending)
    {
        yield return Wait.Seconds(AckSeconds);
        pending.Drop();
    }

    /// <summary>Sends on an open socket whose reply has neither come nor been dropped (tests wait on them).</summary>
    public int PendingReplies { get; private set; }

    private sealed class PendingAck(SocketManager owner, Action<SocketReply> onReply)
    {
        private bool _done;
        private bool _counted = true;

        public void Uncounted() => _counted = false;

        private bool Finish()
        {
            if (_done) return false;
            _done = true;
            if (_counted && owner.PendingReplies > 0) owner.PendingReplies--;
            return true;
        }

        public void Drop() => Finish();

        public void Complete(string args)
        {
            if (Finish()) onReply(new SocketReply(args));
        }
    }

    protected override bool WantsUpdate => _channel is not null;

    protected override void Update(float deltaTime)
    {
        var channel = _channel;
        if (channel is null) return;
        var now = channel.Connected;
        var serial = channel.ConnectionSerial;
        if (_wasConnected && (!now || serial != _seenSerial))
        {
            // Closed since the last look, or dropped and back again between two frames.
            _wasConnected = false;
            Raise("disconnect", "");
        }
        if (!_wasConnected && now)
        {
            _wasConnected = true;
            _seenSerial = serial;
            Raise("connect", "");
        }
    }

    private void Raise(string name, string data)
    {
        if (!_listeners.TryGetValue(name, out var list) || list.Count == 0) return;
        var e = new SocketEvent(name, data);
        // A listener may add or remove listeners; this event still goes to the ones registered now.
        // One failing listener does not keep the event from the others; its error is reported after them.
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? failed = null;
        foreach (var l in list.ToArray())
        {
            try { l(e); }
            catch (Exception ex) { failed ??= System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); }
        }
        failed?.Throw();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _channel?.Close();
        _channel = null;
    }
}
