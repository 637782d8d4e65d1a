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
}

public readonly record struct TransportFrame(FrameKind Kind, string? Text = null, byte[]? Bytes = null)
{
    public static TransportFrame OfText(string text) => new(FrameKind.Text, text);

    public static TransportFrame OfBinary(byte[] bytes) => new(FrameKind.Binary, null, bytes);
}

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
