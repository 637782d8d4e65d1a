using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using NetSocket = System.Net.Sockets.Socket;
using System.Runtime.CompilerServices;
using System.Threading.Tasks.Sources;

namespace Varkoda.Server.Realtime;

/// <summary>
/// The reading half of a connection served on its own socket, read only when the socket has data: an idle connection
/// holds no buffer, no task and no pending state machine, only the socket's zero-byte receive and one cached delegate.
/// The bytes come into a pooled array that goes back as soon as they are all consumed. The semantics are a pipe's for
/// one reader: what was examined and not consumed is handed out again only with more data after it.
/// </summary>
internal sealed class SocketReader : PipeReader, IValueTaskSource<ReadResult>
{
    private const int FirstBuffer = 4096;

    private readonly NetSocket _socket;
    private readonly Action _onReadable;
    private ManualResetValueTaskSourceCore<ReadResult> _source;
    private ConfiguredValueTaskAwaitable<int>.ConfiguredValueTaskAwaiter _wait;
    private byte[]? _buffer;
    private int _start;
    private int _end;
    // Everything held was looked at: the next read waits for more.
    private bool _examinedAll;
    private bool _ended;
    private Exception? _error;
    // 0: no read waits; 1: a read waits for the socket; 2: that read is being completed.
    private int _state;
    private bool _cancelRequested;
    // 1 while a zero-byte receive is out on the socket (it may outlive a read that was cancelled).
    private int _receiveOut;

    public SocketReader(NetSocket socket)
    {
        _socket = socket;
        // With socket completions inline this runs on the socket thread, like Kestrel's own reads: the session's
        // handlers that may block move to the pool themselves (EngineConnection).
        _onReadable = OnReadable;
    }

    /// <summary>Whether a buffer is rented now (an idle connection's reader holds none).</summary>
    internal bool HoldsBuffer => _buffer is not null;

    private ReadOnlySequence<byte> Held => _buffer is null ? default : new ReadOnlySequence<byte>(_buffer, _start, _end - _start);

    public override bool TryRead(out ReadResult result)
    {
        if (Volatile.Read(ref _cancelRequested))
        {
            _cancelRequested = false;
            result = new ReadResult(Held, isCanceled: true, isCompleted: false);
            return true;
        }

        if (_end > _start || _ended)
        {
            result = Result();
            return true;
        }

        result = default;
        return false;
    }

    public override ValueTask<ReadResult> ReadAsync(CancellationToken cancellationToken = default)
    {
        cancellationToken.ThrowIfCancellationRequested();
        if (Volatile.Read(ref _cancelRequested))
        {
            _cancelRequested = false;
            return new ValueTask<ReadResult>(new ReadResult(Held, isCanceled: true, isCompleted: false));
        }

        if ((_end > _start && !_examinedAll) || _ended)
        {
            return new ValueTask<ReadResult>(Result());
        }

        // The socket may already hold the rest of a message begun: taken without a wait when it does. An idle
        // connection (nothing held) goes straight to the wait, which looks first anyway.
        if (_buffer is not null && Fill() && (_end > _start && !_examinedAll || _ended))
        {
            return new ValueTask<ReadResult>(Result());
        }

        Interlocked.Exchange(ref _state, 1);
        if (Volatile.Read(ref _cancelRequested) && Interlocked.CompareExchange(ref _state, 2, 1) == 1)
        {
            _state = 0;
            _cancelRequested = false;
            return new ValueTask<ReadResult>(new ReadResult(Held, isCanceled: true, isCompleted: false));
        }

        if (Volatile.Read(ref _receiveOut) == 0)
        {
            WaitForData();
        }

        return new ValueTask<ReadResult>(this, _source.Version);
    }

    private ReadResult Result()
    {
        if (_error is { } error && _end == _start)
        {
            throw new IOException(error.Message, error);
        }

        return new ReadResult(Held, isCanceled: false, isCompleted: _ended);
    }

    // Receives what the socket holds without waiting; false when it has nothing yet.
    private bool Fill()
    {
        if (_ended)
        {
            return true;
        }

        if (_buffer is null)
        {
            _buffer = ArrayPool<byte>.Shared.Rent(FirstBuffer);
            _start = _end = 0;
        }
        else if (_end == _buffer.Length)
        {
            if (_start > 0)
            {
                // Room made at the front: what is left of a message moves down.
                Buffer.BlockCopy(_buffer, _start, _buffer, 0, _end - _start);
            }
            else
            {
                var larger = ArrayPool<byte>.Shared.Rent(_buffer.Length * 2);
                Buffer.BlockCopy(_buffer, _start, larger, 0, _end - _start);
                ArrayPool<byte>.Shared.Return(_buffer);
                _buffer = larger;
            }

            _end -= _start;
            _start = 0;
        }

        var count = _socket.Receive(_buffer.AsSpan(_end), SocketFlags.None, out var error);
        switch (error)
        {
            case SocketError.Success when count > 0:
                _end += count;
                _examinedAll = false;
                return true;
            case SocketError.Success:
                _ended = true;
                return true;
            case SocketError.WouldBlock:
                ReleaseIfEmpty();
                return false;
            default:
                _ended = true;
                _error = new SocketException((int)error);
                return true;
        }
    }

    private void WaitForData()
    {
        while (true)
        {
            _receiveOut = 1;
            ValueTask<int> receive;
            try
            {
                receive = _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                _receiveOut = 0;
                Finish(e);
                return;
            }

            _wait = receive.ConfigureAwait(false).GetAwaiter();
            if (!_wait.IsCompleted)
            {
                _wait.UnsafeOnCompleted(_onReadable);
                return;
            }

            if (!Readable())
            {
                return;
            }
        }
    }

    private void OnReadable()
    {
        if (Readable())
        {
            WaitForData();
        }
    }

    // The zero-byte receive ended: completes the waiting read, or asks for another wait (true) when the socket had nothing after all.
    private bool Readable()
    {
        Exception? failure = null;
        try
        {
            _wait.GetResult();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            failure = e;
        }

        Interlocked.Exchange(ref _receiveOut, 0);
        if (Volatile.Read(ref _state) != 1)
        {
            return false; // the read it was for was cancelled
        }

        if (failure is null && !Fill())
        {
            return true;
        }

        Finish(failure);
        return false;
    }

    private void Finish(Exception? failure)
    {
        if (Interlocked.CompareExchange(ref _state, 2, 1) != 1)
        {
            return;
        }

        if (failure is not null)
        {
            _ended = true;
            _error ??= failure;
        }

        _state = 0;
        if (_error is { } error && _end == _start)
        {
            _source.SetException(new IOException(error.Message, error));
        }
        else
        {
            _source.SetResult(new ReadResult(Held, isCanceled: false, isCompleted: _ended));
        }
    }

    public override void AdvanceTo(SequencePosition consumed) => AdvanceTo(consumed, consumed);

    public override void AdvanceTo(SequencePosition consumed, SequencePosition examined)
    {
        if (_buffer is null)
        {
            return;
        }

        var held = Held;
        var used = (int)held.Slice(held.Start, consumed).Length;
        _examinedAll = held.Slice(held.Start, examined).Length == held.Length;
        _start += used;
        ReleaseIfEmpty();
    }

    private void ReleaseIfEmpty()
    {
        if (_buffer is not null && _start == _end)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
            _start = _end = 0;
            _examinedAll = false;
        }
    }

    public override void CancelPendingRead()
    {
        _cancelRequested = true;
        if (Interlocked.CompareExchange(ref _state, 2, 1) == 1)
        {
            _cancelRequested = false;
            _state = 0;
            _source.SetResult(new ReadResult(Held, isCanceled: true, isCompleted: false));
        }
    }

    public override void Complete(Exception? exception = null)
    {
        if (_buffer is not null && Volatile.Read(ref _state) == 0)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
            _start = _end = 0;
        }
    }

    ReadResult IValueTaskSource<ReadResult>.GetResult(short token)
    {
        try
        {
            return _source.GetResult(token);
        }
        finally
        {
            _source.Reset();
        }
    }

    ValueTaskSourceStatus IValueTaskSource<ReadResult>.GetStatus(short token) => _source.GetStatus(token);

    void IValueTaskSource<ReadResult>.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _source.OnCompleted(continuation, state, token, flags);
}

/// <summary>
/// The writing half of a connection served on its own socket: frames collect in a pooled array, and a flush sends
/// them in the flushing thread while the socket takes them (no hop to a sending thread); only a peer that reads too
/// slowly makes the flush wait. The array goes back once everything is sent, so an idle connection holds none.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The cancellation source lives only while a send waits, and is disposed when it ends.")]
internal sealed class SocketWriter(NetSocket socket) : PipeWriter
{
    private const int FirstBuffer = 4096;

    private byte[]? _buffer;
    private int _written;
    private bool _cancelRequested;
    // The peer is gone, or a send was given up part way: nothing more can go out.
    private bool _broken;
    private CancellationTokenSource? _sending;

    public override Memory<byte> GetMemory(int sizeHint = 0) => Room(sizeHint);

    public override Span<byte> GetSpan(int sizeHint = 0) => Room(sizeHint).Span;

    private Memory<byte> Room(int sizeHint)
    {
        var need = Math.Max(sizeHint, 1);
        if (_buffer is null)
        {
            _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(FirstBuffer, need));
        }
        else if (_buffer.Length - _written < need)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(_buffer.Length * 2, _written + need));
            Buffer.BlockCopy(_buffer, 0, larger, 0, _written);
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = larger;
        }

        return _buffer.AsMemory(_written);
    }

    public override void Advance(int bytes) => _written += bytes;

    public override ValueTask<FlushResult> FlushAsync(CancellationToken cancellationToken = default)
    {
        var canceled = Volatile.Read(ref _cancelRequested);
        _cancelRequested = false;
        if (_broken)
        {
            Release();
            return new ValueTask<FlushResult>(new FlushResult(canceled, isCompleted: true));
        }

        var sent = 0;
        while (sent < _written)
        {
            var count = socket.Send(_buffer.AsSpan(sent, _written - sent), SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                sent += count;
                continue;
            }

            if (error == SocketError.WouldBlock && !canceled)
            {
                return SendRestAsync(sent);
            }

            // A peer that is gone, or bytes that can no longer go out whole: nothing after them may follow.
            _broken = true;
            Release();
            return new ValueTask<FlushResult>(new FlushResult(canceled, isCompleted: error != SocketError.WouldBlock));
        }

        Release();
        return new ValueTask<FlushResult>(new FlushResult(canceled, isCompleted: false));
    }

    private async ValueTask<FlushResult> SendRestAsync(int sent)
    {
        var sending = _sending = new CancellationTokenSource();
        try
        {
            if (Volatile.Read(ref _cancelRequested))
            {
                sending.Cancel();
            }

            while (sent < _written)
            {
                sent += await socket.SendAsync(_buffer.AsMemory(sent, _written - sent), SocketFlags.None, sending.Token);
            }

            return new FlushResult(isCanceled: false, isCompleted: false);
        }
        catch (OperationCanceledException)
        {
            _cancelRequested = false;
            _broken = true;
            return new FlushResult(isCanceled: true, isCompleted: false);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            _broken = true;
            return new FlushResult(isCanceled: false, isCompleted: true);
        }
        finally
        {
            _sending = null;
            sending.Dispose();
            Release();
        }
    }

    private void Release()
    {
        if (_buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(_buffer);
            _buffer = null;
        }

        _written = 0;
    }

    public override void CancelPendingFlush()
    {
        _cancelRequested = true;
        try
        {
            Volatile.Read(ref _sending)?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The send had just ended.
        }
    }

    public override void Complete(Exception? exception = null)
    {
    }
}
