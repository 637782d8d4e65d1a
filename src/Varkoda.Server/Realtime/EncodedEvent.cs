namespace Varkoda.Server.Realtime;

/// <summary>
/// An event encoded once for every socket of one namespace that is to get it: each recipient is queued the same
/// packet text (and the same attachment frames), so a broadcast costs one encoding, not one per recipient.
/// Made by <see cref="SocketIoNamespace.Encode"/>; sent with <see cref="Socket.Emit(EncodedEvent)"/>.
/// </summary>
public sealed class EncodedEvent
{
    internal EncodedEvent(SocketIoNamespace nsp, string text, List<byte[]>? attachments)
    {
        Namespace = nsp;
        Text = text;
        Attachments = attachments;
    }

    /// <summary>The namespace the packet names; only its sockets can be sent it.</summary>
    public SocketIoNamespace Namespace { get; }

    /// <summary>The whole Engine.IO message, shared by every recipient.</summary>
    internal string Text { get; }

    internal List<byte[]>? Attachments { get; }

    /// <summary>
    /// The packet for <paramref name="socket"/>: <paramref name="packet"/> when it was encoded for the socket's namespace,
    /// else the event encoded now for that namespace (and kept in <paramref name="packet"/> for the next recipient).
    /// </summary>
    public static EncodedEvent For(Socket socket, ref EncodedEvent? packet, string eventName, object? payload)
    {
        ArgumentNullException.ThrowIfNull(socket);
        if (packet is null || !ReferenceEquals(packet.Namespace, socket.Namespace))
        {
            packet = socket.Namespace.Encode(eventName, payload);
        }

        return packet;
    }
}
