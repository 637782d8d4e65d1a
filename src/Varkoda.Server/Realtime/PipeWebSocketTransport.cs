using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net.WebSockets;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Varkoda.Server.Realtime;

/// <summary>
/// The server's side of a WebSocket (RFC 6455, no extensions) framed straight on a connection's pipes, for the
/// upgrades taken off Kestrel's connection. Against a <see cref="WebSocket"/> over a stream over the same pipes
/// it saves every idle connection its stream adapters, their pending reads and cancellation sources, and each
/// message a copy: frames are read where the pipe holds them and written into the pipe's own buffer, several
/// queued frames in one flush. What the peer sees is the same: a ping is answered with a pong, a protocol
/// fault or a text message that is not UTF-8 gets the closing code a <see cref="WebSocket"/> sends for it.
/// One reader and one writer at a time (the connection guarantees it); a ping's pong goes through the writer.
/// </summary>
internal sealed class PipeWebSocketTransport(IDuplexPipe pipe, int maxPayload) : IBufferedFrameTransport, IDisposable
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private const int MaxControlPayload = 125;
    // Unmasked on the stack up to this size; longer messages in a pooled buffer.
    private const int StackLimit = 1024;

    private readonly PipeReader _input = pipe.Input;
    private readonly PipeWriter _output = pipe.Output;
    // Pipes that belong to the session (a socket served by the listener) end with it; Kestrel's own are Kestrel's.
    private readonly IDisposable? _owner = pipe as IDisposable;
    // The parts of a fragmented message so far (reader only); made only while one is incomplete.
    private ArrayBufferWriter<byte>? _fragments;
    private bool _fragmentIsText;
    // A data frame taken as its bytes come (too long to wait for whole in the pipe): what is left of it, its mask
    // (turned to where the bytes go on) and whether it ends its message. Reader only.
    private long _partial;
    private uint _partialMask;
    private bool _partialFin;
    // Past this many bytes of a frame in the pipe, they are taken out as they come: the pipe stops taking more
    // from the socket once it holds its limit, which a whole frame could pass.
    private const int SpillAt = 16 * 1024;
    // Set by the reader on a fault the peer must be told of; the closing handshake sends this code.
    private WebSocketCloseStatus? _fault;
    private bool _closeSent;

    private enum Opcode : byte
    {
        Continuation = 0,
        Text = 1,
        Binary = 2,
        Close = 8,
        Ping = 9,
        Pong = 10,
    }

    public ValueTask<TransportFrame> ReceiveAsync(CancellationToken cancellationToken)
    {
        // A message already buffered is handed over without an asynchronous step.
        if (_input.TryRead(out var result) && TryTake(result, out var frame))
        {
            return new ValueTask<TransportFrame>(frame);
        }

        return ReceiveSlowAsync(cancellationToken);
    }

    // Pooled: every message that has to wait for its bytes would otherwise cost a new state machine.
    [System.Runtime.CompilerServices.AsyncMethodBuilder(typeof(System.Runtime.CompilerServices.PoolingAsyncValueTaskMethodBuilder<>))]
    private async ValueTask<TransportFrame> ReceiveSlowAsync(CancellationToken cancellationToken)
    {
        while (true)
        {
            var result = await _input.ReadAsync(cancellationToken);
            if (TryTake(result, out var frame))
            {
                return frame;
            }
        }
    }

    /// <summary>Reads the next whole message (or close, or ping) from what the pipe holds; always advances the reader.</summary>
    private bool TryTake(ReadResult result, out TransportFrame frame)
    {
        if (result.IsCanceled)
        {
            _input.AdvanceTo(result.Buffer.Start);
            throw new OperationCanceledException("The read was cancelled.");
        }

        var buffer = result.Buffer;
        var consumed = buffer.Start;
        // Bytes after a message handed over are not examined yet: the next read must see them without new data.
        var whole = false;
        try
        {
            while (true)
            {
                var rest = buffer.Slice(consumed);
                if (_partial > 0)
                {
                    var take = (int)Math.Min(rest.Length, _partial);
                    if (take == 0)
                    {
                        break;
                    }

                    var span = _fragments!.GetSpan(take)[..take];
                    rest.Slice(0, take).CopyTo(span);
                    Unmask(span, _partialMask);
                    _fragments.Advance(take);
                    _partialMask = BitOperations.RotateRight(_partialMask, 8 * (take & 3));
                    _partial -= take;
                    consumed = rest.GetPosition(take);
                    if (_partial > 0)
                    {
                        break;
                    }

                    if (_partialFin)
                    {
                        frame = Whole();
                        return whole = true;
                    }

                    continue;
                }

                if (!TryReadHeader(rest, out var header))
                {
                    break;
                }

                if (header.Length > maxPayload || (_fragments?.WrittenCount ?? 0) + header.Length > maxPayload)
                {
                    consumed = buffer.End;
                    frame = new TransportFrame(FrameKind.TooLarge);
                    return whole = true;
                }

                if (rest.Length < header.HeaderLength + header.Length)
                {
                    if (header.Opcode < Opcode.Close && rest.Length - header.HeaderLength >= SpillAt)
                    {
                        BeginData(header);
                        _partial = header.Length;
                        _partialMask = header.Mask;
                        _partialFin = header.Fin;
                        consumed = rest.GetPosition(header.HeaderLength);
                        continue;
                    }

                    break;
                }

                var payload = rest.Slice(header.HeaderLength, header.Length);
                consumed = payload.End;
                if (Handle(header, payload, out frame))
                {
                    return whole = true;
                }
            }

            if (result.IsCompleted)
            {
                // The peer went away without the closing handshake, as a WebSocket reports it.
                consumed = buffer.End;
                throw new WebSocketException(WebSocketError.ConnectionClosedPrematurely);
            }

            frame = default;
            return false;
        }
        finally
        {
            if (whole)
            {
                _input.AdvanceTo(consumed);
            }
            else
            {
                _input.AdvanceTo(consumed, buffer.End);
            }
        }
    }

    private readonly record struct Header(bool Fin, Opcode Opcode, uint Mask, int HeaderLength, long Length);

    private bool TryReadHeader(ReadOnlySequence<byte> rest, out Header header)
    {
        header = default;
        Span<byte> head = stackalloc byte[14];
        if (rest.Length < 2)
        {
            return false;
        }

        rest.Slice(0, Math.Min(14, rest.Length)).CopyTo(head);
        var fin = (head[0] & 0x80) != 0;
        var opcode = (Opcode)(head[0] & 0x0F);
        var masked = (head[1] & 0x80) != 0;
        long length = head[1] & 0x7F;
        var at = 2;
        if (length == 126)
        {
            at = 4;
            if (rest.Length < at)
            {
                return false;
            }

            length = BinaryPrimitives.ReadUInt16BigEndian(head[2..]);
        }
        else if (length == 127)
        {
            at = 10;
            if (rest.Length < at)
            {
                return false;
            }

            var big = BinaryPrimitives.ReadUInt64BigEndian(head[2..]);
            if (big > long.MaxValue)
            {
                throw Fault(WebSocketCloseStatus.ProtocolError);
            }

            length = (long)big;
        }

        // No extension was agreed, so no reserved bit may be set; a client masks every frame.
        var control = opcode >= Opcode.Close;
        if ((head[0] & 0x70) != 0 || !masked
            || opcode is not (Opcode.Continuation or Opcode.Text or Opcode.Binary or Opcode.Close or Opcode.Ping or Opcode.Pong)
            || (control && (!fin || length > MaxControlPayload)))
        {
            throw Fault(WebSocketCloseStatus.ProtocolError);
        }

        if (rest.Length < at + 4)
        {
            return false;
        }

        header = new Header(fin, opcode, MemoryMarshal.Read<uint>(head[at..]), at + 4, length);
        return true;
    }

    private bool Handle(Header header, ReadOnlySequence<byte> payload, out TransportFrame frame)
    {
        frame = default;
        switch (header.Opcode)
        {
            case Opcode.Pong:
                return false;
            case Opcode.Ping:
                frame = TransportFrame.OfPing(Unmasked(payload, header.Mask));
                return true;
            case Opcode.Close:
                frame = new TransportFrame(FrameKind.Closed);
                return true;
        }

        if (header.Opcode != Opcode.Continuation && header.Fin && _fragments is null)
        {
            frame = Message(header.Opcode == Opcode.Text, payload, header.Mask);
            return true;
        }

        BeginData(header);

        var span = _fragments!.GetSpan((int)header.Length)[..(int)header.Length];
        payload.CopyTo(span);
        Unmask(span, header.Mask);
        _fragments.Advance((int)header.Length);
        if (!header.Fin)
        {
            return false;
        }

        frame = Whole();
        return true;
    }

    // A data frame that goes into the message being put together: the first of a new message or the next part.
    private void BeginData(Header header)
    {
        if ((header.Opcode == Opcode.Continuation) != (_fragments is not null))
        {
            throw Fault(WebSocketCloseStatus.ProtocolError);
        }

        if (header.Opcode != Opcode.Continuation)
        {
            _fragmentIsText = header.Opcode == Opcode.Text;
            _fragments = new ArrayBufferWriter<byte>((int)Math.Min(Math.Max(header.Length * 2, 256), maxPayload));
        }
    }

    private TransportFrame Whole()
    {
        var whole = _fragments!.WrittenSpan;
        var frame = _fragmentIsText ? Text(whole) : TransportFrame.OfBinary(whole.ToArray());
        _fragments = null;
        return frame;
    }

    private TransportFrame Message(bool text, ReadOnlySequence<byte> payload, uint mask)
    {
        if (!text)
        {
            return TransportFrame.OfBinary(Unmasked(payload, mask));
        }

        var length = (int)payload.Length;
        if (length <= StackLimit)
        {
            Span<byte> bytes = stackalloc byte[length];
            payload.CopyTo(bytes);
            Unmask(bytes, mask);
            return Text(bytes);
        }

        var rented = ArrayPool<byte>.Shared.Rent(length);
        try
        {
            var bytes = rented.AsSpan(0, length);
            payload.CopyTo(bytes);
            Unmask(bytes, mask);
            return Text(bytes);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    private TransportFrame Text(ReadOnlySpan<byte> bytes)
    {
        try
        {
            return TransportFrame.OfText(bytes.Length == 0 ? "" : StrictUtf8.GetString(bytes));
        }
        catch (DecoderFallbackException)
        {
            throw Fault(WebSocketCloseStatus.InvalidPayloadData);
        }
    }

    private static byte[] Unmasked(ReadOnlySequence<byte> payload, uint mask)
    {
        var bytes = payload.ToArray();
        Unmask(bytes, mask);
        return bytes;
    }

    /// <summary>XORs the bytes with the frame's masking key (its bytes as they came, repeated).</summary>
    private static void Unmask(Span<byte> bytes, uint mask)
    {
        var wide = ((ulong)mask << 32) | mask;
        var i = 0;
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        for (; i < words.Length; i++)
        {
            words[i] ^= wide;
        }

        Span<byte> key = stackalloc byte[4];
        MemoryMarshal.Write(key, in mask);
        for (i *= 8; i < bytes.Length; i++)
        {
            bytes[i] ^= key[i & 3];
        }
    }

    // The peer is told with the closing handshake, which the writer sends once the connection closes.
    private WebSocketException Fault(WebSocketCloseStatus status)
    {
        _fault ??= status;
        return new WebSocketException(status == WebSocketCloseStatus.InvalidPayloadData ? WebSocketError.Faulted : WebSocketError.HeaderError);
    }

    public void Dispose() => _owner?.Dispose();

    public void CancelReceive() => _input.CancelPendingRead();

    public void CancelSend() => _output.CancelPendingFlush();

    public void Write(object frame)
    {
        switch (frame)
        {
            case string text:
                WriteText(text);
                break;
            case byte[] bytes:
                WriteFrame(Opcode.Binary, bytes);
                break;
            case PongFrame pong:
                WriteFrame(Opcode.Pong, pong.Payload);
                break;
        }
    }

    private void WriteText(string text)
    {
        var length = Encoding.UTF8.GetByteCount(text);
        var span = _output.GetSpan(length + 10);
        var head = WriteHeader(span, Opcode.Text, length);
        Encoding.UTF8.GetBytes(text, span[head..]);
        _output.Advance(head + length);
    }

    private void WriteFrame(Opcode opcode, ReadOnlySpan<byte> payload)
    {
        var span = _output.GetSpan(payload.Length + 10);
        var head = WriteHeader(span, opcode, payload.Length);
        payload.CopyTo(span[head..]);
        _output.Advance(head + payload.Length);
    }

    private static int WriteHeader(Span<byte> span, Opcode opcode, int length)
    {
        span[0] = (byte)(0x80 | (byte)opcode);
        if (length < 126)
        {
            span[1] = (byte)length;
            return 2;
        }

        if (length <= ushort.MaxValue)
        {
            span[1] = 126;
            BinaryPrimitives.WriteUInt16BigEndian(span[2..], (ushort)length);
            return 4;
        }

        span[1] = 127;
        BinaryPrimitives.WriteUInt64BigEndian(span[2..], (ulong)length);
        return 10;
    }

    public ValueTask FlushAsync()
    {
        var flush = _output.FlushAsync();
        if (flush.IsCompletedSuccessfully)
        {
            Check(flush.Result);
            return ValueTask.CompletedTask;
        }

        return AwaitFlushAsync(flush);
    }

    private static async ValueTask AwaitFlushAsync(ValueTask<FlushResult> flush) => Check(await flush);

    private static void Check(FlushResult result)
    {
        if (result.IsCanceled)
        {
            throw new OperationCanceledException("The send was cancelled.");
        }

        if (result.IsCompleted)
        {
            throw new IOException("The connection is closed.");
        }
    }

    public ValueTask SendAsync(string text, CancellationToken cancellationToken)
    {
        WriteText(text);
        return FlushAsync();
    }

    public ValueTask SendAsync(byte[] bytes, CancellationToken cancellationToken)
    {
        WriteFrame(Opcode.Binary, bytes);
        return FlushAsync();
    }

    public async ValueTask CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken)
    {
        if (_closeSent)
        {
            return;
        }

        _closeSent = true;
        if (_fault is { } fault)
        {
            status = fault;
            reason = "";
        }

        // Only our half: the reader sees the peer's answer, and the connection ends when the session does.
        var text = Encoding.UTF8.GetBytes(reason);
        var payload = new byte[2 + Math.Min(text.Length, MaxControlPayload - 2)];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)status);
        text.AsSpan(0, payload.Length - 2).CopyTo(payload.AsSpan(2));
        try
        {
            WriteFrame(Opcode.Close, payload);
            await using (cancellationToken.UnsafeRegister(static s => ((PipeWriter)s!).CancelPendingFlush(), _output))
            {
                await FlushAsync();
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException)
        {
            // The peer is gone or does not read; nothing left to tell it.
        }
    }
}
