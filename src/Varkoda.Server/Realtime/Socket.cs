using System.Collections.Concurrent;
using System.Text.Json;

namespace Varkoda.Server.Realtime;

/// <summary>Handler of a client event: its arguments and, when the client asked for one, the acknowledgement.
/// Binary attachments stay as their placeholders here; <see cref="SocketBinaryEventHandler"/> gets them.</summary>
public delegate Task SocketEventHandler(JsonElement[] args, Ack? ack);

/// <summary>Handler of a client event whose binary attachments are put back: each is a <c>byte[]</c> where it was sent
/// (see <see cref="SocketIoBinary.Resolve"/>); other arguments are <see cref="JsonElement"/>s.</summary>
public delegate Task SocketBinaryEventHandler(object?[] args, Ack? ack);

/// <summary>Handler of a client event that neither blocks nor waits (no store, no lock held long, no await): it may run
/// on the thread that read the event, a socket thread whose other connections wait while it runs.</summary>
public delegate void InlineEventHandler(JsonElement[] args, Ack? ack);

/// <summary>
/// One client connected to one namespace. Emit and Disconnect may be called from any thread;
/// event handlers of one connection run one after another, in the order the packets arrived.
/// </summary>
public sealed class Socket
{
    private readonly EngineConnection _connection;
    // Replaced whole (copy on write): handlers are added on connect and read per event, and a socket has a few
    // names, so a short array searched in order costs less than a dictionary's buckets and entries on every socket.
    // Each handler is a SocketEventHandler, a SocketBinaryEventHandler or an Action<JsonElement[], Ack?>, kept as
    // given: a wrapper per handler would cost every socket an object per event name.
    private Handlers[] _handlers = [];
    private Action<string?, Ack?>? _oversized;
    // Made on first use: most sockets never wait for an acknowledgement or store an item.
    private ConcurrentDictionary<long, TaskCompletionSource<JsonElement[]>>? _pendingAcks;
    private ConcurrentDictionary<string, object?>? _items;
    private long _nextAckId = -1;
    private int _connected = 1;

    internal Socket(EngineConnection connection, SocketIoNamespace nsp, JsonElement auth)
    {
        _connection = connection;
        Namespace = nsp;
        Auth = auth;
        Id = SocketIds.New();
    }

    /// <summary>The id sent to the client in the CONNECT reply.</summary>
    public string Id { get; }

    public SocketIoNamespace Namespace { get; }

    /// <summary>The CONNECT payload (an empty object when the client sent none).</summary>
    public JsonElement Auth { get; }

    /// <summary>The Engine.IO session id shared by every namespace of this connection.</summary>
    public string ConnectionId => _connection.Sid;

    public ConnectionInfo Connection => _connection.Info;

    internal EngineConnection Engine => _connection;

    public bool Connected => Volatile.Read(ref _connected) == 1;

    /// <summary>One slot of the application's own for this socket (its state object), cheaper than an entry of
    /// <see cref="Items"/>; whoever sets it keeps its writes in order.</summary>
    public object? State
    {
        get => Volatile.Read(ref _state);
        set => Volatile.Write(ref _state, value);
    }

    private object? _state;

    /// <summary>Per-socket state for the application (who signed in on it, which table, ...).</summary>
    public ConcurrentDictionary<string, object?> Items =>
        _items ?? LazyInitializer.EnsureInitialized(ref _items, static () => new(1, 1, StringComparer.Ordinal));

    /// <summary>Raised once, on the connection's handler sequence, with the reason.</summary>
    public event Action<Socket, string>? Disconnected;

    /// <summary>Adds a handler for an event; several handlers of one name run in the order they were added.</summary>
    public void On(string eventName, SocketEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(eventName, handler);
    }

    /// <summary>
    /// Adds a handler that neither blocks nor waits. Other handlers never run on a socket thread (the handler
    /// sequence moves to the pool first); an event whose handlers are all of this kind is handled where it was read,
    /// without a thread hop. Order among all of a connection's handlers stays the order the packets arrived.
    /// </summary>
    public void OnInline(string eventName, InlineEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(eventName, handler);
    }

    /// <summary>Adds a handler that gets the event's binary attachments in place of their placeholders.</summary>
    public void OnWithBinary(string eventName, SocketBinaryEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(eventName, handler);
    }

    /// <summary>
    /// Called (on the handler sequence) for an event longer than <see cref="SocketIoOptions.MaxPacketBytes"/>, with its
    /// name when it could be read and its acknowledgement when one was asked for: the place to answer with a refusal.
    /// Such an event reaches no handler; the connection stays.
    /// </summary>
    public void OnOversized(Action<string?, Ack?> handler) => _oversized = handler;

    private readonly record struct Handlers(string Name, Delegate[] List);

    private void Add(string eventName, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        Update(current =>
        {
            var i = IndexOf(current, eventName);
            if (i < 0)
            {
                return [.. current, new Handlers(eventName, [handler])];
            }

            var copy = (Handlers[])current.Clone();
            copy[i] = new Handlers(eventName, [.. current[i].List, handler]);
            return copy;
        });
    }

    private void Update(Func<Handlers[], Handlers[]> change)
    {
        while (true)
        {
            var current = Volatile.Read(ref _handlers);
            if (Interlocked.CompareExchange(ref _handlers, change(current), current) == current)
            {
                return;
            }
        }
    }

    private static int IndexOf(Handlers[] handlers, string eventName)
    {
        for (var i = 0; i < handlers.Length; i++)
        {
            if (handlers[i].Name == eventName)
            {
                return i;
            }
        }

        return -1;
    }

    public void On(string eventName, Action<JsonElement[], Ack?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Add(eventName, handler);
    }

    /// <summary>Removes every handler of an event.</summary>
    public void Off(string eventName) =>
        Update(current => IndexOf(current, eventName) is var i and >= 0 ? [.. current[..i], .. current[(i + 1)..]] : current);

    /// <summary>Queues an event for the client. False when the socket is no longer connected.</summary>
    public bool Emit(string eventName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        if (!Connected)
        {
            return false;
        }

        var text = SocketIoPacket.EncodeMessage(SocketIoPacketType.Event, Namespace.Name, null, eventName, args, _connection.SerializerOptions, out var attachments);
        return _connection.Send(text, attachments);
    }

    /// <summary>Queues an event encoded once for several sockets (see <see cref="SocketIoNamespace.Encode"/>). False when
    /// the socket is no longer connected.</summary>
    public bool Emit(EncodedEvent packet)
    {
        ArgumentNullException.ThrowIfNull(packet);
        if (!ReferenceEquals(packet.Namespace, Namespace))
        {
            throw new ArgumentException($"The packet is of namespace {packet.Namespace.Name}, the socket of {Namespace.Name}.", nameof(packet));
        }

        return Connected && _connection.Send(packet.Text, packet.Attachments);
    }

    /// <summary>Sends an event that the client must acknowledge; completes with the client's arguments.</summary>
    public async Task<JsonElement[]> EmitWithAckAsync(string eventName, TimeSpan timeout, params object?[] args)
    {
        var id = Interlocked.Increment(ref _nextAckId);
        var pending = new TaskCompletionSource<JsonElement[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        var pendingAcks = _pendingAcks ?? LazyInitializer.EnsureInitialized(ref _pendingAcks, static () => new(1, 1));
        pendingAcks[id] = pending;
        try
        {
            var text = SocketIoPacket.EncodeMessage(SocketIoPacketType.Event, Namespace.Name, id, eventName, args, _connection.SerializerOptions, out var attachments);
            if (!Connected || !_connection.Send(text, attachments))
            {
                throw new InvalidOperationException("The socket is not connected.");
            }

            return await pending.Task.WaitAsync(timeout, _connection.Time);
        }
        finally
        {
            pendingAcks.TryRemove(id, out _);
        }
    }

    /// <summary>Leaves the namespace (the client is told); with <paramref name="closeConnection"/> the whole connection closes.</summary>
    public void Disconnect(bool closeConnection = false)
    {
        if (closeConnection)
        {
            _connection.Close(DisconnectReason.ForcedClose, flush: true);
            return;
        }

        _connection.DisconnectSocket(this, DisconnectReason.ServerNamespaceDisconnect, tellClient: true);
    }

    internal bool MarkDisconnected() => Interlocked.Exchange(ref _connected, 0) == 1;

    internal void CompleteAck(long id, JsonElement[] args)
    {
        if (_pendingAcks is { } pendingAcks && pendingAcks.TryRemove(id, out var pending))
        {
            pending.TrySetResult(args);
        }
    }

    internal async Task DispatchAsync(string eventName, JsonElement[] args, long? ackId, IReadOnlyList<byte[]>? attachments)
    {
        var all = Volatile.Read(ref _handlers);
        var i = IndexOf(all, eventName);
        var shared = Namespace.SharedHandlerOf(eventName);
        if (!Connected || (i < 0 && shared is null))
        {
            return;
        }

        var ack = ackId is { } id ? CreateAck(id) : null;
        if (shared is not null)
        {
            await shared(this, args, ack);
        }

        if (i < 0)
        {
            return;
        }

        foreach (var handler in all[i].List)
        {
            switch (handler)
            {
                case SocketEventHandler plain:
                    await plain(args, ack);
                    break;
                case SocketBinaryEventHandler binary:
                    await binary(SocketIoBinary.Resolve(args, attachments), ack);
                    break;
                case InlineEventHandler inline:
                    inline(args, ack);
                    break;
                default:
                    ((Action<JsonElement[], Ack?>)handler)(args, ack);
                    break;
            }
        }
    }

    /// <summary>Whether the event's handling may run on a socket thread: it has no handler or only inline ones.</summary>
    internal bool HandlesInline(string eventName)
    {
        if (Namespace.SharedHandlerOf(eventName) is not null)
        {
            return false;
        }

        var all = Volatile.Read(ref _handlers);
        var i = IndexOf(all, eventName);
        if (i < 0)
        {
            return true;
        }

        foreach (var handler in all[i].List)
        {
            if (handler is not InlineEventHandler)
            {
                return false;
            }
        }

        return true;
    }

    internal Task DispatchOversizedAsync(string? eventName, long? ackId)
    {
        if (!Connected)
        {
            return Task.CompletedTask;
        }

        if (_oversized is { } handler)
        {
            handler(eventName, ackId is { } id ? CreateAck(id) : null);
        }
        else if (Namespace.SharedOversized is { } shared)
        {
            shared(this, eventName, ackId is { } id ? CreateAck(id) : null);
        }

        return Task.CompletedTask;
    }

    private Ack CreateAck(long id)
    {
        var sent = 0;
        return args =>
        {
            if (Interlocked.Exchange(ref sent, 1) == 1 || !Connected)
            {
                return;
            }

            var text = SocketIoPacket.EncodeMessage(SocketIoPacketType.Ack, Namespace.Name, id, null, args, _connection.SerializerOptions, out var attachments);
            _connection.Send(text, attachments);
        };
    }

    internal void RaiseDisconnected(string reason)
    {
        foreach (var pending in Volatile.Read(ref _pendingAcks)?.Values ?? [])
        {
            pending.TrySetException(new InvalidOperationException($"The socket disconnected: {reason}."));
        }

        Disconnected?.Invoke(this, reason);
    }
}
