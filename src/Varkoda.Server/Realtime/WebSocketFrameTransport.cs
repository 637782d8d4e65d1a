/*
 * Turns a WebSocket into whole messages: a receive gathers the fragments of one message into a
 * pooled buffer and returns a single text or binary frame. Peer closure, excess size and malformed
 * UTF-8 come back as frame kinds, while socket errors and cancellation during a receive propagate
 * as exceptions. Sends write one complete message each, and closing ends only the outgoing side,
 * so a receive loop can still run to the peer's close.
 */
using System.Buffers;
using System.Net.WebSockets;
using System.Text;

namespace Varkoda.Server.Realtime;

/// <summary>An <see cref="IFrameTransport"/> over an accepted WebSocket.</summary>
public sealed class WebSocketFrameTransport(WebSocket socket, int maxPayload) : IFrameTransport
{
    /// <summary>
    /// Throws on malformed bytes, where Encoding.UTF8 would silently substitute replacement
    /// characters; ReceiveAsync relies on that to report Invalid.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public async ValueTask<TransportFrame> ReceiveAsync(CancellationToken cancellationToken)
    {
        // Wait for data with an empty buffer so an idle connection holds no receive buffer.
        var first = await socket.ReceiveAsync(Memory<byte>.Empty, cancellationToken);
        if (first.MessageType == WebSocketMessageType.Close)
        {
            return new TransportFrame(FrameKind.Closed);
        }

        // The empty read already ended the message, so it has no payload, and another receive
        // would wait for the next message.
        if (first.EndOfMessage)
        {
            return first.MessageType == WebSocketMessageType.Text ? TransportFrame.OfText("") : TransportFrame.OfBinary([]);
        }

        // One byte above the limit lets an oversized message show itself: with maxPayload 100, a
        // 101st byte fits and makes count exceed 100.
        var buffer = ArrayPool<byte>.Shared.Rent(Math.Min(4096, maxPayload + 1));
        try
        {
            var count = 0;
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (count > maxPayload)
                    {
                        return new TransportFrame(FrameKind.TooLarge);
                    }

                    // Here count is at most maxPayload, so the new buffer is always larger. With
                    // maxPayload 10000 the requests go 4096, 8192, 10001; the pool may hand out
                    // more.
                    var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxPayload + 1));
                    buffer.AsSpan(0, count).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    // The finally block returns whatever buffer refers to, so it must now be the
                    // new array, or the old one would be returned twice.
                    buffer = bigger;
                }

                var result = await socket.ReceiveAsync(buffer.AsMemory(count), cancellationToken);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return new TransportFrame(FrameKind.Closed);
                }

                count += result.Count;
                if (count > maxPayload)
                {
                    return new TransportFrame(FrameKind.TooLarge);
                }

                if (result.EndOfMessage)
                {
                    if (first.MessageType != WebSocketMessageType.Text)
                    {
                        // Copied because the pooled array is reused after return.
                        return TransportFrame.OfBinary(buffer.AsSpan(0, count).ToArray());
                    }

                    try
                    {
                        // Decoded only once complete, since a character's bytes may be split
                        // between fragments.
                        return TransportFrame.OfText(StrictUtf8.GetString(buffer, 0, count));
                    }
                    catch (DecoderFallbackException)
                    {
                        return new TransportFrame(FrameKind.Invalid);
                    }
                }
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public async ValueTask SendAsync(string text, CancellationToken cancellationToken)
    {
        var length = Encoding.UTF8.GetMaxByteCount(text.Length);
        var buffer = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var count = Encoding.UTF8.GetBytes(text, buffer);
            // Awaited so that the array is not returned to the pool while the socket still reads
            // it.
            await socket.SendAsync(buffer.AsMemory(0, count), WebSocketMessageType.Text, endOfMessage: true, cancellationToken);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public ValueTask SendAsync(byte[] bytes, CancellationToken cancellationToken) =>
        socket.SendAsync(bytes.AsMemory(), WebSocketMessageType.Binary, endOfMessage: true, cancellationToken);

    public async ValueTask CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken)
    {
        try
        {
            // Only our half: the reader sees the peer's answer, and the socket is dropped when the request ends.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                await socket.CloseOutputAsync(status, reason, cancellationToken);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // The peer is gone already; nothing left to tell it.
            socket.Abort();
        }
    }
}
