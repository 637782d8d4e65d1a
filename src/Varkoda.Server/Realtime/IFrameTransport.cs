using System.Net.WebSockets;

namespace Varkoda.Server.Realtime;

public enum FrameKind
{
    /// <summary>A whole text message.</summary>
    Text,
    /// <summary>A whole binary message (a Socket.IO attachment, or an Engine.IO binary message).</summary>
    Binary,
    /// <summary>The peer closed the connection.</summary>
    Closed,
    /// <summary>A message longer than the allowed payload; it was not read in full.</summary>
    TooLarge,
    /// <summary>A text message that is not valid UTF-8.</summary>
    Invalid,
    /// <summary>A WebSocket ping the transport leaves to the writer to answer (its payload in Bytes), so frames never
    /// interleave: only transports that frame WebSocket themselves report it.</summary>
    Ping,
}

public readonly record struct TransportFrame(FrameKind Kind, string? Text = null, byte[]? Bytes = null)
{
    public static TransportFrame OfText(string text) => new(FrameKind.Text, text);

    public static TransportFrame OfBinary(byte[] bytes) => new(FrameKind.Binary, null, bytes);

    public static TransportFrame OfPing(byte[] payload) => new(FrameKind.Ping, null, payload);
}

/// <summary>The answer to a WebSocket ping, queued for the writer like any frame.</summary>
internal sealed record PongFrame(byte[] Payload);

/// <summary>
/// The message-level socket under an Engine.IO connection. Kept this small so the session and
/// packet logic can be driven by scripted frames in tests.
/// One reader and one writer at a time; the connection guarantees that.
/// </summary>
public interface IFrameTransport
{
    ValueTask<TransportFrame> ReceiveAsync(CancellationToken cancellationToken);

    ValueTask SendAsync(string text, CancellationToken cancellationToken);

    /// <summary>Sends one binary message (as a binary frame, or base64 with a "b" over polling).</summary>
    ValueTask SendAsync(byte[] bytes, CancellationToken cancellationToken);

    /// <summary>Sends the closing handshake (best effort) and releases the socket.</summary>
    ValueTask CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken);
}

/// <summary>
/// A transport whose frames are written into a buffer and sent together by one flush, and whose waits are
/// cancelled by a call instead of a token, so a connection over it keeps no cancellation source.
/// </summary>
internal interface IBufferedFrameTransport : IFrameTransport
{
    /// <summary>Buffers a text frame (string), a binary one (byte[]) or a <see cref="PongFrame"/>.</summary>
    void Write(object frame);

    /// <summary>Sends what was written; completes when the peer's side has room for more.</summary>
    ValueTask FlushAsync();

    /// <summary>Ends a pending or the next receive with an <see cref="OperationCanceledException"/>.</summary>
    void CancelReceive();

    /// <summary>Ends a pending or the next flush with an <see cref="OperationCanceledException"/>.</summary>
    void CancelSend();
}
