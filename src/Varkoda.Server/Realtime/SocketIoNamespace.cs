using System.Collections.Concurrent;

namespace Varkoda.Server.Realtime;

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
        var text = SocketIoPacket.EncodeMessage(SocketIoPacketType.Event, Name, null, eventName, args, _server.Options.SerializerOptions, out var attachments);
        var sent = 0;
        foreach (var socket in _sockets.Values)
        {
            if (socket.Connected && socket.SendRaw(text, attachments))
            {
                sent++;
            }
        }

        return sent;
    }

    internal void Add(Socket socket) => _sockets[socket.Id] = socket;

    internal void Remove(Socket socket) => _sockets.TryRemove(socket.Id, out _);

    internal void RaiseConnected(Socket socket) => Connected?.Invoke(socket);

    internal void RaiseDisconnected(Socket socket, string reason) => Disconnected?.Invoke(socket, reason);
}
