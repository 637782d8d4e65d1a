using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Varkoda.Server.Realtime;

/// <summary>
/// One Engine.IO session over one transport, carrying the sockets of its namespaces.
/// The reader loop (frames in, heartbeat, packet checks) runs for the connection's life; the writer
/// (the only sender) and the handler sequence (connect, event and disconnect handlers in arrival
/// order) run only while they have work, so an idle connection holds no task, queue or timer of
/// its own: thousands of waiting players cost little more than their sockets.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The semaphores and cancellation sources ask for no wait handle, so they hold nothing to free, and handlers that end after the connection still release them.")]
internal sealed class EngineConnection
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();
    // The ping the writer sends, known by reference: only a pong after it went out answers it.
    private static readonly string PingFrame = new([EnginePacket.Ping]);

    private readonly SocketIoServer _server;
    private readonly IFrameTransport _transport;
    private readonly SocketIoOptions _options;
    // Both queues are guarded by _gate; each has at most one pump draining it. A queue exists only
    // while it has work: an idle connection keeps none, however long a burst grew it.
    // Text frames are strings, binary frames byte arrays.
    private SmallQueue<object> _outgoing;
    // Each item a Func<Task> or, for an event, its PendingEvent (one object instead of a closure and a delegate).
    private SmallQueue<object> _work;
    // A pump runs (inline in the caller that started it, or on the pool once it had to wait); under _gate.
    private bool _writing;
    private bool _handling;
    // Made at the end of the session, when a pump still runs: the session waits for it.
    private TaskCompletionSource? _writerDone;
    private TaskCompletionSource? _handlersDone;
    // Events read and not yet handled, and the reader's wait for room (made only while it waits); under _gate.
    private int _pendingEvents;
    private TaskCompletionSource<bool>? _eventRoom;
    // A transport that frames on its own buffers is cancelled by a call; only others need these.
    private readonly IBufferedFrameTransport? _buffered;
    private readonly CancellationTokenSource? _receiveCts;
    private readonly CancellationTokenSource? _sendCts;
    private readonly object _gate = new();
    // One socket per joined namespace, usually one: a short array costs less than a dictionary. Under _gate.
    private Socket[] _sockets = [];
    private readonly DeadlineScheduler.Ticket _ticket;
    // Deadlines as timestamps of the server's clock; 0 is none.
    private long _pingDue;
    private long _pongDue;
    private long _connectDue;
    private bool _awaitingPong;
    private bool _pingTaken;
    // A BINARY_EVENT or BINARY_ACK waiting for its attachment frames (reader only); made only while one is.
    private BinaryAssembly? _binary;
    private bool _closed;
    private string _closeReason = "";
    private bool _flushOnClose;

    public EngineConnection(SocketIoServer server, IFrameTransport transport, ConnectionInfo info)
    {
        _server = server;
        _transport = transport;
        _options = server.Options;
        Info = info;
        Sid = SocketIds.New();
        _buffered = transport as IBufferedFrameTransport;
        if (_buffered is null)
        {
            _receiveCts = new CancellationTokenSource();
            _sendCts = new CancellationTokenSource();
        }

        _ticket = new DeadlineScheduler.Ticket(this);
    }

    public string Sid { get; }

    public ConnectionInfo Info { get; }

    public TimeProvider Time => _server.Time;

    public JsonSerializerOptions? SerializerOptions => _options.SerializerOptions;

    /// <summary>Runs the session until it closes; the server stops counting it at the end.</summary>
    public async Task RunAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var abort = cancellationToken.CanBeCanceled
                ? cancellationToken.Register(() => Close(DisconnectReason.TransportClose, flush: false))
                : default;
            var upgrades = _transport is PollingTransport ? """["websocket"]""" : "[]";
            var open = $$"""{{EnginePacket.Open}}{"sid":"{{Sid}}","upgrades":{{upgrades}},"pingInterval":{{(long)_options.PingInterval.TotalMilliseconds}},"pingTimeout":{{(long)_options.PingTimeout.TotalMilliseconds}},"maxPayload":{{_options.MaxPayload}}}""";
            bool opened;
            lock (_gate)
            {
                // Timers start before the open packet is queued, so a test that sees the open packet sees them armed.
                opened = !_closed;
                if (opened)
                {
                    _pingDue = Deadlines.After(_options.PingInterval);
                    Deadlines.Schedule(_ticket, _pingDue);
                    // The bare Engine.IO layer has no namespaces to join.
                    if (!_server.EngineOnly)
                    {
                        _connectDue = Deadlines.After(_options.ConnectTimeout);
                        Deadlines.Schedule(_ticket, _connectDue);
                    }
                }
            }

            // Outside the gate, so the writer sends it from here rather than from a task of its own.
            if (opened)
            {
                Send(open);
            }

            // The reader runs here, not in a method of its own: each awaiting frame is kept by every idle connection.
            try
            {
                while (true)
                {
                    var frame = await _transport.ReceiveAsync(_receiveCts?.Token ?? default);
                    var keepReading = frame.Kind switch
                    {
                        FrameKind.Ping => Queue(new PongFrame(frame.Bytes ?? [])),
                        FrameKind.Text => await HandleFrameAsync(frame.Text!),
                        FrameKind.Binary => await HandleBinaryAsync(frame.Bytes ?? []),
                        FrameKind.Closed => Stop(DisconnectReason.TransportClose),
                        FrameKind.TooLarge => Stop(DisconnectReason.PayloadTooLarge),
                        _ => Stop(DisconnectReason.ParseError),
                    };
                    if (!keepReading)
                    {
                        break;
                    }
                }
            }
            catch (OperationCanceledException)
            {
                Close(DisconnectReason.TransportClose, flush: false);
            }
            catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
            {
                Close(DisconnectReason.TransportError, flush: false);
            }

            // The reader stops only through Close, after which no pump is started but Close's own,
            // so these are the last ones.
            Task? writer = null, handlers = null;
            lock (_gate)
            {
                if (_writing)
                {
                    writer = (_writerDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
                }

                if (_handling)
                {
                    handlers = (_handlersDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
                }
            }

            if (writer is not null)
            {
                await writer;
            }

            if (handlers is not null)
            {
                await handlers;
            }
        }
        finally
        {
            _server.Forget(this);
            (_transport as IDisposable)?.Dispose();
        }
    }

    private DeadlineScheduler Deadlines => _server.Deadlines;

    /// <summary>Whether the handler sequence runs now (for tests that need it idle).</summary>
    internal bool HandlersRunning
    {
        get
        {
            lock (_gate)
            {
                return _handling;
            }
        }
    }

    /// <summary>Queues a frame (and the binary frames that belong to it, right behind) for the writer.
    /// A client too slow to take its frames is dropped.</summary>
    public bool Send(string text, List<byte[]>? attachments = null)
    {
        bool start;
        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }

            if (_outgoing.Count + (attachments?.Count ?? 0) < _options.OutgoingQueueLimit)
            {
                _outgoing.Enqueue(text);
                if (attachments is not null)
                {
                    foreach (var bytes in attachments)
                    {
                        _outgoing.Enqueue(bytes);
                    }
                }

                start = ClaimWriter();
                goto queued;
            }
        }

        Close(DisconnectReason.SlowConsumer, flush: false);
        return false;

    queued:
        if (start)
        {
            StartWriter();
        }

        return true;
    }

    /// <summary>Queues a frame of the transport's own (a pong); false when the connection is closed.</summary>
    private bool Queue(object frame)
    {
        bool start;
        lock (_gate)
        {
            if (_closed)
            {
                return true;
            }

            _outgoing.Enqueue(frame);
            start = ClaimWriter();
        }

        if (start)
        {
            StartWriter();
        }

        return true;
    }

    // Under _gate: true when the caller is to start the writer.
    private bool ClaimWriter()
    {
        if (_writing)
        {
            return false;
        }

        _writing = true;
        return true;
    }

    // Runs the writer in the caller until it has to wait (so a frame costs no thread hop), unless the caller
    // holds the gate, where the writer would take it in turn.
    private void StartWriter()
    {
        if (Monitor.IsEntered(_gate))
        {
            ThreadPool.QueueUserWorkItem(static c => _ = c.WriteLoopAsync(), this, preferLocal: false);
        }
        else
        {
            _ = WriteLoopAsync();
        }
    }

    public void Close(string reason, bool flush)
    {
        TaskCompletionSource<bool>? room;
        bool startWriter;
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _closed = true;
            _closeReason = reason;
            _flushOnClose = flush;
            _ticket.Connection = null;
            foreach (var socket in _sockets)
            {
                if (socket.MarkDisconnected())
                {
                    socket.Namespace.Remove(socket);
                    Enqueue(() => RaiseDisconnected(socket, reason));
                }
            }

            _sockets = [];
            room = _eventRoom;
            _eventRoom = null;
            // The writer sends the closing handshake once the queue is done with.
            startWriter = ClaimWriter();
        }

        room?.TrySetResult(false);
        _server.Logger.LogDebug("Realtime connection {Sid} closed: {Reason}", Sid, reason);
        if (!flush)
        {
            // A writer waiting on a peer that does not read gives up; one not started yet sees the close.
            _sendCts?.Cancel();
            _buffered?.CancelSend();
        }

        if (startWriter)
        {
            StartWriter();
        }
    }

    public void DisconnectSocket(Socket socket, string reason, bool tellClient)
    {
        lock (_gate)
        {
            if (_closed || FindSocket(socket.Namespace.Name) != socket || !socket.MarkDisconnected())
            {
                return;
            }

            _sockets = Array.FindAll(_sockets, s => s != socket);
            socket.Namespace.Remove(socket);
            if (tellClient)
            {
                Send(EnginePacket.Message + SocketIoPacket.Encode(SocketIoPacketType.Disconnect, socket.Namespace.Name, null, null));
            }

            Enqueue(() => RaiseDisconnected(socket, reason));
        }
    }

    // The sockets of other namespaces (a loop, not a lambda: its closure would be made on every CONNECT).
    private static Socket[] Others(Socket[] sockets, SocketIoNamespace nsp)
    {
        var count = 0;
        foreach (var s in sockets)
        {
            count += s.Namespace != nsp ? 1 : 0;
        }

        if (count == sockets.Length)
        {
            return sockets;
        }

        var others = new Socket[count];
        var n = 0;
        foreach (var s in sockets)
        {
            if (s.Namespace != nsp)
            {
                others[n++] = s;
            }
        }

        return others;
    }

    private Socket? FindSocket(string nsp)
    {
        foreach (var socket in _sockets)
        {
            if (socket.Namespace.Name == nsp)
            {
                return socket;
            }
        }

        return null;
    }

    private bool Stop(string reason)
    {
        Close(reason, flush: false);
        return false;
    }

    private async ValueTask<bool> HandleFrameAsync(string text)
    {
        if (text.Length == 0 || _binary is not null)
        {
            // Nothing may come between a binary packet and its attachments.
            return Stop(DisconnectReason.ParseError);
        }

        switch (text[0])
        {
            case EnginePacket.Pong:
                OnPong();
                return true;
            case EnginePacket.Ping:
                Send(EnginePacket.Encode(EnginePacket.Pong, text[1..]));
                return true;
            case EnginePacket.Noop:
                return true;
            case EnginePacket.Close:
                return Stop(DisconnectReason.TransportClose);
            case EnginePacket.Message when _server.EngineOnly:
                Send(text);
                return true;
            case EnginePacket.Message:
                return await HandlePacketAsync(text);
            default:
                return Stop(DisconnectReason.ParseError);
        }
    }

    private async ValueTask<bool> HandleBinaryAsync(byte[] bytes)
    {
        if (_server.EngineOnly)
        {
            Send(bytes);
            return true;
        }

        if (_binary is not { } binary)
        {
            return Stop(DisconnectReason.ParseError);
        }

        binary.Bytes += bytes.Length;
        if (!binary.Oversized)
        {
            binary.Oversized = binary.Bytes > _options.PacketLimit;
            binary.Parts.Add(bytes);
        }

        if (--binary.Expected > 0)
        {
            return true;
        }

        _binary = null;
        return binary.Oversized ? Oversized(binary.Packet, binary.EventName) : await DispatchAsync(binary.Packet, binary.Parts);
    }

    /// <summary>Queues a lone binary message (the bare Engine.IO echo).</summary>
    private void Send(byte[] bytes)
    {
        bool start;
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            if (_outgoing.Count < _options.OutgoingQueueLimit)
            {
                _outgoing.Enqueue(bytes);
                start = ClaimWriter();
                goto queued;
            }
        }

        Close(DisconnectReason.SlowConsumer, flush: false);
        return;

    queued:
        if (start)
        {
            StartWriter();
        }
    }

    // The packet is the message after its Engine.IO type.
    private async ValueTask<bool> HandlePacketAsync(string message)
    {
        if (message.Length - 1 > _options.PacketLimit / 3 && System.Text.Encoding.UTF8.GetByteCount(message.AsSpan(1)) > _options.PacketLimit)
        {
            if (!SocketIoPacket.TryReadHead(message[1..], out var type, out var count, out var nsp, out var ackId, out var name))
            {
                return Stop(DisconnectReason.ParseError);
            }

            var head = new SocketIoPacket(type, nsp, ackId, null) { Attachments = count };
            if (count > 0)
            {
                // Its attachments still come; they are read and dropped.
                _binary = new BinaryAssembly(head, count) { Oversized = true, EventName = name };
                return true;
            }

            return Oversized(head, name);
        }

        if (!SocketIoPacket.TryParse(message, 1, out var packet, out var error))
        {
            _server.Logger.LogDebug("Realtime connection {Sid}: malformed packet ({Error})", Sid, error);
            return Stop(DisconnectReason.ParseError);
        }

        if (packet!.Attachments > 0)
        {
            _binary = new BinaryAssembly(packet, packet.Attachments) { Bytes = System.Text.Encoding.UTF8.GetByteCount(message.AsSpan(1)) };
            return true;
        }

        return await DispatchAsync(packet, null);
    }

    /// <summary>An event too long to handle: refused through the socket's oversized handler, the connection kept.</summary>
    private bool Oversized(SocketIoPacket head, string? eventName)
    {
        Socket? socket;
        lock (_gate)
        {
            socket = FindSocket(head.Namespace);
        }

        _server.Logger.LogDebug("Realtime connection {Sid}: packet over the limit refused", Sid);
        if (socket is not null && head.Type is SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent)
        {
            var id = head.Id;
            Post(() => socket.DispatchOversizedAsync(eventName, id));
        }

        return true;
    }

    private async ValueTask<bool> DispatchAsync(SocketIoPacket packet, List<byte[]>? attachments)
    {
        Socket? socket;
        lock (_gate)
        {
            socket = FindSocket(packet.Namespace);
        }

        switch (packet.Type)
        {
            case SocketIoPacketType.Connect when socket is null:
                return Connect(packet);
            case SocketIoPacketType.Disconnect when socket is not null:
                DisconnectSocket(socket, DisconnectReason.ClientNamespaceDisconnect, tellClient: false);
                return true;
            case SocketIoPacketType.Event or SocketIoPacketType.BinaryEvent when socket is not null:
                if (!TakeEventRoom() && !await WaitForEventRoomAsync())
                {
                    return false;
                }

                var name = packet.EventName;
                var args = packet.Arguments();
                var id = packet.Id;
                if (!Post(new PendingEvent(socket, name, args, id, attachments)))
                {
                    ReleaseEventRoom();
                }

                return true;
            case SocketIoPacketType.Ack or SocketIoPacketType.BinaryAck when socket is not null:
                socket.CompleteAck(packet.Id!.Value, packet.Arguments());
                return true;
            default:
                // A packet for a namespace this client has not joined, a second CONNECT, or a CONNECT_ERROR.
                return Stop(DisconnectReason.ProtocolError);
        }
    }

    private async Task HandleEventAsync(Socket socket, string name, JsonElement[] args, long? id, List<byte[]>? attachments)
    {
        try
        {
            await socket.DispatchAsync(name, args, id, attachments);
        }
        finally
        {
            ReleaseEventRoom();
        }
    }

    // Room for one more event read ahead of its handlers; false when the reader must wait for it.
    private bool TakeEventRoom()
    {
        lock (_gate)
        {
            if (_pendingEvents < _options.PendingEventLimit)
            {
                _pendingEvents++;
                return true;
            }

            return false;
        }
    }

    // The reader waits until a handler has finished; false when the connection closed meanwhile.
    private async ValueTask<bool> WaitForEventRoomAsync()
    {
        while (true)
        {
            Task<bool> room;
            lock (_gate)
            {
                if (_closed)
                {
                    return false;
                }

                if (_pendingEvents < _options.PendingEventLimit)
                {
                    _pendingEvents++;
                    return true;
                }

                room = (_eventRoom ??= new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            }

            if (!await room)
            {
                return false;
            }
        }
    }

    private void ReleaseEventRoom()
    {
        TaskCompletionSource<bool>? room;
        lock (_gate)
        {
            _pendingEvents--;
            room = _eventRoom;
            _eventRoom = null;
        }

        room?.TrySetResult(true);
    }

    private bool Connect(SocketIoPacket packet)
    {
        if (!_server.TryGetNamespace(packet.Namespace, out var nsp))
        {
            Send(EnginePacket.Message + SocketIoPacket.Encode(SocketIoPacketType.ConnectError, packet.Namespace, null, """{"message":"Invalid namespace"}"""));
            return true;
        }

        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }

            var socket = new Socket(this, nsp, packet.Data ?? EmptyObject);
            _sockets = [.. Others(_sockets, nsp), socket];
            nsp.Add(socket);
            Send(nsp.Name == "/" ? $$"""{{EnginePacket.Message}}0{"sid":"{{socket.Id}}"}""" : EnginePacket.Message + SocketIoPacket.Encode(SocketIoPacketType.Connect, nsp.Name, null, $$"""{"sid":"{{socket.Id}}"}"""));
            Enqueue(() =>
            {
                nsp.RaiseConnected(socket);
                return Task.CompletedTask;
            });
        }

        return true;
    }

    // From the reader: the handler sequence, when it is not running, runs in the reader until a handler
    // has to wait, so an event handled at once costs no thread hop; the reader goes on reading after that.
    // A reader on a socket thread runs only inline handlers there (see HandlerLoopAsync).
    private bool Post(object work)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }

            _work.Enqueue(work);
            if (_handling)
            {
                return true;
            }

            _handling = true;
        }

        _ = HandlerLoopAsync();
        return true;
    }

    // Under _gate. Starts the handler sequence on the pool when it is not running.
    private void Enqueue(Func<Task> work)
    {
        _work.Enqueue(work);
        if (!_handling)
        {
            _handling = true;
            ThreadPool.QueueUserWorkItem(static c => _ = c.HandlerLoopAsync(), this, preferLocal: false);
        }
    }

    private Task RaiseDisconnected(Socket socket, string reason)
    {
        socket.RaiseDisconnected(reason);
        socket.Namespace.RaiseDisconnected(socket, reason);
        return Task.CompletedTask;
    }

    private async Task HandlerLoopAsync()
    {
        TaskCompletionSource? done;
        while (true)
        {
            object work;
            lock (_gate)
            {
                if (!_work.TryDequeue(out work))
                {
                    _work.Trim();
                    _handling = false;
                    done = _handlersDone;
                    break;
                }
            }

            // Off the pool (a socket thread, whose other connections would wait) only handlers that neither block
            // nor wait run; the sequence moves to the pool before any other, and stays in order.
            if (!Thread.CurrentThread.IsThreadPoolThread && !(work is PendingEvent inline && inline.Socket.HandlesInline(inline.Name)))
            {
                await default(PoolHop);
            }

            try
            {
                await (work is PendingEvent e ? HandleEventAsync(e.Socket, e.Name, e.Args, e.Id, e.Attachments) : ((Func<Task>)work)());
            }
            catch (Exception e)
            {
                // One faulty handler must not end the player's connection or skip later events.
                _server.Logger.LogError(e, "Realtime handler failed on connection {Sid}", Sid);
            }
        }

        done?.TrySetResult();
    }

    // Frames written into a buffered transport before one flush: a burst goes out in few sends, a long one
    // still flushes now and then so the peer gets its first frames early.
    private const int FlushEvery = 32 * 1024;

    private async Task WriteLoopAsync()
    {
        try
        {
            var unflushed = 0;
            while (true)
            {
                object? frame;
                lock (_gate)
                {
                    if (_closed && !_flushOnClose)
                    {
                        break;
                    }

                    if (!_outgoing.TryDequeue(out frame!))
                    {
                        frame = null;
                        if (unflushed == 0)
                        {
                            _outgoing.Trim();
                            if (_closed)
                            {
                                break;
                            }

                            _writing = false;
                            return;
                        }
                    }
                    else if (ReferenceEquals(frame, PingFrame))
                    {
                        _pingTaken = true;
                    }
                }

                if (_buffered is { } buffered)
                {
                    if (frame is not null)
                    {
                        buffered.Write(frame);
                        unflushed += frame is string t ? t.Length : frame is byte[] b ? b.Length : 1;
                        if (unflushed < FlushEvery)
                        {
                            continue;
                        }
                    }

                    unflushed = 0;
                    await buffered.FlushAsync();
                }
                else if (frame is string text)
                {
                    await _transport.SendAsync(text, _sendCts!.Token);
                }
                else if (frame is byte[] bytes)
                {
                    await _transport.SendAsync(bytes, _sendCts!.Token);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException or InvalidOperationException)
        {
            Close(DisconnectReason.TransportError, flush: false);
        }

        // Only a closed connection gets here, so the reason is known. A peer that does not
        // answer the closing handshake in a moment is cut off.
        try
        {
            using var closing = new CancellationTokenSource(CloseGrace);
            await _transport.CloseAsync(CloseStatusFor(_closeReason), _closeReason, closing.Token);
        }
        finally
        {
            if (_receiveCts is not null)
            {
                _receiveCts.CancelAfter(CloseGrace);
            }
            else
            {
                _ = CancelReceiveLaterAsync();
            }

            TaskCompletionSource? done;
            lock (_gate)
            {
                _writing = false;
                done = _writerDone;
            }

            done?.TrySetResult();
        }
    }

    private async Task CancelReceiveLaterAsync()
    {
        await Task.Delay(CloseGrace);
        _buffered!.CancelReceive();
    }

    private static WebSocketCloseStatus CloseStatusFor(string reason) => reason switch
    {
        DisconnectReason.PayloadTooLarge => WebSocketCloseStatus.MessageTooBig,
        DisconnectReason.ParseError or DisconnectReason.ProtocolError => WebSocketCloseStatus.PolicyViolation,
        DisconnectReason.ServerShuttingDown => WebSocketCloseStatus.EndpointUnavailable,
        _ => WebSocketCloseStatus.NormalClosure,
    };

    /// <summary>Called by the server's scheduler when one of this connection's deadlines may have come.</summary>
    internal void OnDeadline(long now)
    {
        string? reason = null;
        var ping = false;
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            if (_connectDue != 0 && now >= _connectDue)
            {
                _connectDue = 0;
                if (_sockets.Length == 0)
                {
                    reason = DisconnectReason.ConnectTimeout;
                }
            }

            if (reason is null && _awaitingPong && now >= _pongDue)
            {
                reason = DisconnectReason.PingTimeout;
            }
            else if (reason is null && !_awaitingPong && _pingDue != 0 && now >= _pingDue)
            {
                _pingDue = 0;
                _awaitingPong = true;
                _pingTaken = false;
                _pongDue = Deadlines.After(_options.PingTimeout);
                Deadlines.Schedule(_ticket, _pongDue);
                ping = true;
            }
        }

        // Sent outside the gate, so the writer can run here rather than on a task of its own.
        if (ping)
        {
            Send(PingFrame);
        }

        if (reason is not null)
        {
            Close(reason, flush: false);
        }
    }

    private void OnPong()
    {
        lock (_gate)
        {
            // A pong before the ping went out answers nothing: a client that never reads cannot keep itself alive that way.
            if (_closed || !_awaitingPong || !_pingTaken)
            {
                return;
            }

            _awaitingPong = false;
            _pingDue = Deadlines.After(_options.PingInterval);
            Deadlines.Schedule(_ticket, _pingDue);
        }
    }

    private sealed record PendingEvent(Socket Socket, string Name, JsonElement[] Args, long? Id, List<byte[]>? Attachments);

    private sealed class BinaryAssembly(SocketIoPacket packet, int expected)
    {
        public SocketIoPacket Packet { get; } = packet;
        public List<byte[]> Parts { get; } = [];
        public int Expected { get; set; } = expected;
        public long Bytes { get; set; }
        public bool Oversized { get; set; }
        public string? EventName { get; set; }
    }
}
