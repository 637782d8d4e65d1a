using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;

namespace Varkoda.Server.Realtime;

/// <summary>
/// Engine.IO's HTTP long-polling transport for one session, and its upgrade to WebSocket. Packets for the client
/// wait in a buffer until its next GET takes them all (joined by the record separator, binary ones as "b" +
/// base64); a POST carries the client's packets the same way. At most one GET and one POST at a time: a second
/// one is a protocol error that ends the session. Once a WebSocket of the same session has answered the probe and
/// sent "upgrade", the waiting packets go out on it in order and everything after them too.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The semaphores and cancellation sources ask for no wait handle, so they hold nothing to free, and handlers that end after the connection still release them.")]
internal sealed class PollingTransport(SocketIoOptions options) : IFrameTransport
{
    private const char Separator = '\x1e';
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);

    // Bounded: a client that posts faster than its events are handled waits with its next POST.
    private readonly Channel<TransportFrame> _incoming = Channel.CreateBounded<TransportFrame>(
        new BoundedChannelOptions(256) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly object _gate = new();
    // Guarded by _gate: packets waiting for a GET (strings, or byte arrays for binary ones) and their size.
    private readonly List<object> _buffer = [];
    private long _bufferBytes;
    private TaskCompletionSource? _space;
    private TaskCompletionSource? _ready;
    private TaskCompletionSource? _drained;
    private bool _readerIdle;
    private bool _getActive;
    private bool _postActive;
    private bool _noop;
    private bool _closing;
    private readonly TaskCompletionSource _closeTaken = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // 0 polling, 1 probing a WebSocket, 2 upgraded.
    private int _upgrade;
    private WebSocketFrameTransport? _socket;
    private readonly SemaphoreSlim _sendLock = new(1, 1);
    private readonly CancellationTokenSource _pumpStop = new();

    public string Sid { get; set; } = "";

    public bool Upgraded => Volatile.Read(ref _upgrade) == 2;

    /// <summary>A GET is waiting for packets (for tests that need one to be).</summary>
    internal bool PollWaiting
    {
        get
        {
            lock (_gate)
            {
                return _ready is not null;
            }
        }
    }

    public async ValueTask<TransportFrame> ReceiveAsync(CancellationToken cancellationToken)
    {
        lock (_gate)
        {
            // Back for more with nothing left: every posted frame has been handled.
            if (_incoming.Reader.Count == 0)
            {
                _readerIdle = true;
                _drained?.TrySetResult();
                _drained = null;
            }
        }

        try
        {
            return await _incoming.Reader.ReadAsync(cancellationToken);
        }
        catch (ChannelClosedException)
        {
            return new TransportFrame(FrameKind.Closed);
        }
        finally
        {
            lock (_gate)
            {
                _readerIdle = false;
            }
        }
    }

    /// <summary>Completes once the session has handled every frame posted so far.</summary>
    private Task DrainedAsync()
    {
        lock (_gate)
        {
            if (_readerIdle && _incoming.Reader.Count == 0)
            {
                return Task.CompletedTask;
            }

            return (_drained ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
        }
    }

    public ValueTask SendAsync(string text, CancellationToken cancellationToken) => SendFrameAsync(text, cancellationToken);

    public ValueTask SendAsync(byte[] bytes, CancellationToken cancellationToken) => SendFrameAsync(bytes, cancellationToken);

    private async ValueTask SendFrameAsync(object frame, CancellationToken cancellationToken)
    {
        await _sendLock.WaitAsync(cancellationToken);
        try
        {
            if (Upgraded)
            {
                await FlushToSocketAsync(cancellationToken);
                await SendOnSocketAsync(frame, cancellationToken);
                return;
            }

            Task? full = null;
            lock (_gate)
            {
                if (_closing)
                {
                    return;
                }

                _buffer.Add(frame);
                _bufferBytes += frame is string s ? s.Length : ((byte[])frame).Length;
                _ready?.TrySetResult();
                // The writer waits while a payload's worth is waiting: a client that stops polling fills the
                // connection's queue instead, and is dropped by it or by its ping.
                if (_bufferBytes > options.MaxPayload)
                {
                    full = (_space ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
                }
            }

            if (full is not null)
            {
                await full.WaitAsync(cancellationToken);
            }
        }
        finally
        {
            _sendLock.Release();
        }
    }

    // Under _sendLock, after the upgrade: what the GETs did not take goes first.
    private async Task FlushToSocketAsync(CancellationToken cancellationToken)
    {
        object[] waiting;
        lock (_gate)
        {
            if (_buffer.Count == 0)
            {
                return;
            }

            waiting = [.. _buffer];
            _buffer.Clear();
            _bufferBytes = 0;
        }

        foreach (var frame in waiting)
        {
            await SendOnSocketAsync(frame, cancellationToken);
        }
    }

    private ValueTask SendOnSocketAsync(object frame, CancellationToken cancellationToken) =>
        frame is string text ? _socket!.SendAsync(text, cancellationToken) : _socket!.SendAsync((byte[])frame, cancellationToken);

    public async ValueTask CloseAsync(WebSocketCloseStatus status, string reason, CancellationToken cancellationToken)
    {
        if (Upgraded)
        {
            await _socket!.CloseAsync(status, reason, cancellationToken);
            _pumpStop.CancelAfter(CloseGrace);
            return;
        }

        lock (_gate)
        {
            if (!_closing)
            {
                _closing = true;
                _buffer.Add(EnginePacket.Encode(EnginePacket.Close));
                _ready?.TrySetResult();
                _space?.TrySetResult();
            }
        }

        try
        {
            // The client's next GET takes what is left and the close packet; one that does not come is not waited for.
            await _closeTaken.Task.WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            _incoming.Writer.TryComplete();
            _pumpStop.Cancel();
            lock (_gate)
            {
                _drained?.TrySetResult();
            }
        }
    }

    /// <summary>Ends the session for a request that broke the protocol (the reader then closes it).</summary>
    private void Fail()
    {
        if (!_incoming.Writer.TryWrite(new TransportFrame(FrameKind.Invalid)))
        {
            _incoming.Writer.TryComplete();
        }
    }

    /// <summary>A GET: waits for packets, then answers with all of them (or a noop while an upgrade is under way).</summary>
    public async Task HandleGetAsync(HttpContext context)
    {
        lock (_gate)
        {
            if (_getActive)
            {
                Fail();
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            _getActive = true;
        }

        string? payload = null;
        try
        {
            while (payload is null)
            {
                Task ready;
                lock (_gate)
                {
                    if (Upgraded)
                    {
                        // Its packets go out on the WebSocket now.
                        payload = EnginePacket.Encode(EnginePacket.Noop);
                        break;
                    }

                    if (_buffer.Count > 0 || _noop || _closing)
                    {
                        payload = TakeLocked();
                        break;
                    }

                    ready = (_ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
                }

                try
                {
                    await ready.WaitAsync(context.RequestAborted);
                }
                catch (OperationCanceledException)
                {
                    return; // the client went away; the packets wait for its next GET
                }
            }
        }
        finally
        {
            lock (_gate)
            {
                _getActive = false;
                _ready = null;
            }
        }

        context.Response.StatusCode = StatusCodes.Status200OK;
        context.Response.ContentType = "text/plain; charset=UTF-8";
        await context.Response.WriteAsync(payload, context.RequestAborted);
    }

    // Under _gate.
    private string TakeLocked()
    {
        if (_buffer.Count == 0)
        {
            _noop = false;
            if (_closing)
            {
                _closeTaken.TrySetResult();
                return EnginePacket.Encode(EnginePacket.Close);
            }

            return EnginePacket.Encode(EnginePacket.Noop);
        }

        var sb = new StringBuilder();
        foreach (var frame in _buffer)
        {
            if (sb.Length > 0)
            {
                sb.Append(Separator);
            }

            if (frame is string text)
            {
                sb.Append(text);
            }
            else
            {
                sb.Append('b').Append(Convert.ToBase64String((byte[])frame));
            }
        }

        _buffer.Clear();
        _bufferBytes = 0;
        _space?.TrySetResult();
        _space = null;
        if (_closing)
        {
            _closeTaken.TrySetResult();
        }

        return sb.ToString();
    }

    /// <summary>A POST: the client's packets, handed to the session in order; "ok" once they are all taken.</summary>
    public async Task HandlePostAsync(HttpContext context)
    {
        lock (_gate)
        {
            if (_postActive)
            {
                Fail();
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                return;
            }

            _postActive = true;
        }

        try
        {
            var (status, body) = await ReadBodyAsync(context);
            if (body is null)
            {
                Fail();
                context.Response.StatusCode = status;
                return;
            }

            foreach (var packet in body.Split(Separator))
            {
                TransportFrame frame;
                if (packet.StartsWith('b'))
                {
                    var bytes = new byte[packet.Length * 3 / 4];
                    if (!Convert.TryFromBase64Chars(packet.AsSpan(1), bytes, out var n))
                    {
                        Fail();
                        context.Response.StatusCode = StatusCodes.Status400BadRequest;
                        return;
                    }

                    frame = TransportFrame.OfBinary(bytes[..n]);
                }
                else
                {
                    frame = TransportFrame.OfText(packet);
                }

                lock (_gate)
                {
                    _readerIdle = false; // it is idle again only once it has come back for more
                }

                try
                {
                    await _incoming.Writer.WriteAsync(frame, context.RequestAborted);
                }
                catch (ChannelClosedException)
                {
                    break; // the session is over; what is left has nowhere to go
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }

            // "ok" once the session has taken them, so a client that posts faster than it is served is held back.
            try
            {
                await DrainedAsync().WaitAsync(context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = "text/html";
            await context.Response.WriteAsync("ok", context.RequestAborted);
        }
        finally
        {
            lock (_gate)
            {
                _postActive = false;
            }
        }
    }

    private async Task<(int Status, string? Body)> ReadBodyAsync(HttpContext context)
    {
        if (context.Request.ContentLength > options.MaxPayload)
        {
            return (StatusCodes.Status413PayloadTooLarge, null);
        }

        var buffer = new byte[Math.Min(options.MaxPayload + 1, 64 * 1024)];
        var count = 0;
        try
        {
            while (true)
            {
                if (count == buffer.Length)
                {
                    if (count > options.MaxPayload)
                    {
                        return (StatusCodes.Status413PayloadTooLarge, null);
                    }

                    Array.Resize(ref buffer, Math.Min(buffer.Length * 2, options.MaxPayload + 1));
                }

                var n = await context.Request.Body.ReadAsync(buffer.AsMemory(count), context.RequestAborted);
                if (n == 0)
                {
                    break;
                }

                count += n;
            }
        }
        catch (Exception e) when (e is IOException or BadHttpRequestException or OperationCanceledException)
        {
            return (StatusCodes.Status400BadRequest, null);
        }

        if (count > options.MaxPayload)
        {
            return (StatusCodes.Status413PayloadTooLarge, null);
        }

        try
        {
            return (StatusCodes.Status200OK, StrictUtf8.GetString(buffer, 0, count));
        }
        catch (DecoderFallbackException)
        {
            return (StatusCodes.Status400BadRequest, null);
        }
    }

    /// <summary>
    /// A WebSocket of this session: probe ("2probe" / "3probe"), the pending GET answered with a noop, then
    /// "upgrade" switches the session over; from then on this carries its frames until it closes. False when the
    /// upgrade did not happen (the session goes on polling).
    /// </summary>
    public async Task<bool> UpgradeAsync(WebSocket webSocket, TimeProvider time, CancellationToken cancellationToken)
    {
        var socket = new WebSocketFrameTransport(webSocket, options.MaxPayload);
        lock (_gate)
        {
            if (_upgrade != 0 || _closing)
            {
                return false;
            }

            _upgrade = 1;
        }

        var upgraded = false;
        using (var timeout = new CancellationTokenSource(options.UpgradeTimeout, time))
        using (var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, cancellationToken))
        {
            try
            {
                var probe = await socket.ReceiveAsync(linked.Token);
                if (probe is { Kind: FrameKind.Text, Text: "2probe" })
                {
                    await socket.SendAsync("3probe", linked.Token);
                    lock (_gate)
                    {
                        _noop = true;
                        _ready?.TrySetResult();
                    }

                    var done = await socket.ReceiveAsync(linked.Token);
                    upgraded = done is { Kind: FrameKind.Text, Text: "5" };
                }
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException)
            {
            }
        }

        if (!upgraded)
        {
            lock (_gate)
            {
                _upgrade = 0;
                _noop = false;
            }

            await socket.CloseAsync(WebSocketCloseStatus.PolicyViolation, "upgrade failed", CancellationToken.None);
            return false;
        }

        lock (_gate)
        {
            _socket = socket;
            _upgrade = 2;
            _noop = false;
            _space?.TrySetResult();
            _ready?.TrySetResult();
        }

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _pumpStop.Token);
        try
        {
            await _sendLock.WaitAsync(stop.Token);
            try
            {
                await FlushToSocketAsync(stop.Token);
            }
            finally
            {
                _sendLock.Release();
            }

            // This request now reads the session's frames; the session reads them from here.
            while (true)
            {
                var frame = await socket.ReceiveAsync(stop.Token);
                await _incoming.Writer.WriteAsync(frame, stop.Token);
                if (frame.Kind is not (FrameKind.Text or FrameKind.Binary))
                {
                    break;
                }
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or IOException or ChannelClosedException)
        {
        }
        finally
        {
            _incoming.Writer.TryComplete();
        }

        return true;
    }
}
