using System.Collections.Concurrent;
using System.Text.Json;

namespace Varkoda.Server.Realtime;

/// <summary>Handler of an event that every socket of a namespace has (<see cref="SocketIoNamespace.On"/>): the socket comes
/// with each call, so one delegate serves every connection.</summary>
public delegate Task SharedEventHandler(Socket socket, JsonElement[] args, Ack? ack);

/// <summary>A Socket.IO namespace: the sockets connected to it and its connection events.</summary>
public sealed class SocketIoNamespace
{
    private readonly ConcurrentDictionary<string, Socket> _sockets = new(StringComparer.Ordinal);
    private readonly SocketIoServer _server;

    internal SocketIoNamespace(SocketIoServer server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Raised for each new socket, before any of its events is handled: register handlers here.</summary>
    public event Action<Socket>? Connected;

    /// <summary>Raised once per socket that leaves, with the reason.</summary>
    public event Action<Socket, string>? Disconnected;

    public int Count => _sockets.Count;

    /// <summary>A snapshot of the connected sockets.</summary>
    public IReadOnlyCollection<Socket> Sockets => _sockets.Values.ToArray();

    public bool TryGetSocket(string id, out Socket socket) => _sockets.TryGetValue(id, out socket!);

    /// <summary>Sends one event to every socket of the namespace; the packet is encoded once.</summary>
    public int Emit(string eventName, params object?[] args)
    {
        var packet = Encode(eventName, args);
        var sent = 0;
        foreach (var socket in _sockets.Values)
        {
            if (socket.Emit(packet))
            {
                sent++;
            }
        }

        return sent;
    }

    /// <summary>Encodes an event once, for <see cref="Socket.Emit(EncodedEvent)"/> to any number of this namespace's sockets.</summary>
    public EncodedEvent Encode(string eventName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        var text = SocketIoPacket.EncodeMessage(SocketIoPacketType.Event, Name, null, eventName, args, _server.Options.SerializerOptions, out var attachments);
        return new EncodedEvent(this, text, attachments);
    }

    // Replaced whole (copy on write): set up before the first connection, read on every event of every socket.
    private SharedHandler[] _shared = [];
    private Action<Socket, string?, Ack?>? _oversized;

    private sealed record SharedHandler(string Name, SharedEventHandler Handler);

    /// <summary>
    /// Adds a handler of an event for every socket of the namespace, present and future: one delegate that gets the
    /// socket with each call, so a connection pays nothing for it. It runs before the socket's own handlers of that name.
    /// </summary>
    public void On(string eventName, SharedEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(eventName);
        ArgumentNullException.ThrowIfNull(handler);
        while (true)
        {
            var current = Volatile.Read(ref _shared);
            if (Find(current, eventName) is not null)
            {
                throw new InvalidOperationException($"The namespace already has a handler of \"{eventName}\".");
            }

            if (Interlocked.CompareExchange(ref _shared, [.. current, new SharedHandler(eventName, handler)], current) == current)
            {
                return;
            }
        }
    }

    /// <summary>
    /// For every socket of the namespace that has no <see cref="Socket.OnOversized"/> of its own: called for an event longer
    /// than <see cref="SocketIoOptions.MaxPacketBytes"/>, with the socket, the event's name when it could be read and its
    /// acknowledgement when one was asked for.
    /// </summary>
    public void OnOversized(Action<Socket, string?, Ack?> handler) => _oversized = handler;

    internal SharedEventHandler? SharedHandlerOf(string eventName) => Find(Volatile.Read(ref _shared), eventName);

    internal Action<Socket, string?, Ack?>? SharedOversized => _oversized;

    private static SharedEventHandler? Find(SharedHandler[] handlers, string eventName)
    {
        foreach (var h in handlers)
        {
            if (h.Name == eventName)
            {
                return h.Handler;
            }
        }

        return null;
    }

    internal void Add(Socket socket) => _sockets[socket.Id] = socket;

    internal void Remove(Socket socket) => _sockets.TryRemove(socket.Id, out _);

    internal void RaiseConnected(Socket socket) => Connected?.Invoke(socket);

    internal void RaiseDisconnected(Socket socket, string reason) => Disconnected?.Invoke(socket, reason);
}
