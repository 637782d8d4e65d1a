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
internal sealed class EngineConnection
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    private readonly SocketIoServer _server;
    private readonly IFrameTransport _transport;
    private readonly SocketIoOptions _options;
    // Both queues are guarded by _gate; each has at most one pump draining it. A queue exists only
    // while it has work: an idle connection keeps none, however long a burst grew it.
    private Queue<string>? _outgoing;
    private Queue<Func<Task>>? _work;
    private Task? _writer;
    private Task? _handlers;
    private readonly SemaphoreSlim _pendingEvents;
    private readonly CancellationTokenSource _receiveCts = new();
    private readonly CancellationTokenSource _sendCts = new();
    private readonly object _gate = new();
    // One socket per joined namespace, usually one: a short array costs less than a dictionary. Under _gate.
    private Socket[] _sockets = [];
    private readonly DeadlineScheduler.Ticket _ticket;
    // Deadlines as timestamps of the server's clock; 0 is none.
    private long _pingDue;
    private long _pongDue;
    private long _connectDue;
    private bool _awaitingPong;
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
        _pendingEvents = new SemaphoreSlim(_options.PendingEventLimit);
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
            await using var abort = cancellationToken.Register(() => Close(DisconnectReason.TransportClose, flush: false));
            var open = $$"""{"sid":"{{Sid}}","upgrades":[],"pingInterval":{{(long)_options.PingInterval.TotalMilliseconds}},"pingTimeout":{{(long)_options.PingTimeout.TotalMilliseconds}},"maxPayload":{{_options.MaxPayload}}}""";
            lock (_gate)
            {
                // Timers start with the open packet queued, so a test that sees the open packet sees them armed.
                if (!_closed && Send(EnginePacket.Encode(EnginePacket.Open, open)))
                {
                    _pingDue = Deadlines.After(_options.PingInterval);
                    _connectDue = Deadlines.After(_options.ConnectTimeout);
                    Deadlines.Schedule(_ticket, _pingDue);
                    Deadlines.Schedule(_ticket, _connectDue);
                }
            }

            // The reader runs here, not in a method of its own: each awaiting frame is kept by every idle connection.
            try
            {
                while (true)
                {
                    var frame = await _transport.ReceiveAsync(_receiveCts.Token);
                    var keepReading = frame.Kind switch
                    {
                        FrameKind.Text => await HandleFrameAsync(frame.Text!),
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
            Task? writer, handlers;
            lock (_gate)
            {
                writer = _writer;
                handlers = _handlers;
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
        }
    }

    private DeadlineScheduler Deadlines => _server.Deadlines;

    /// <summary>Queues a frame for the writer. A client too slow to take its frames is dropped.</summary>
    public bool Send(string text)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }

            _outgoing ??= new Queue<string>();
            if (_outgoing.Count < _options.OutgoingQueueLimit)
            {
                _outgoing.Enqueue(text);
                _writer ??= Task.Run(WriteLoopAsync);
                return true;
            }
        }

        Close(DisconnectReason.SlowConsumer, flush: false);
        return false;
    }

    public void Close(string reason, bool flush)
    {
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
            // The writer sends the closing handshake once the queue is done with.
            _writer ??= Task.Run(WriteLoopAsync);
        }

        _server.Logger.LogDebug("Realtime connection {Sid} closed: {Reason}", Sid, reason);
        if (!flush)
        {
            _sendCts.Cancel();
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
        if (text.Length == 0)
        {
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
            case EnginePacket.Message:
                return await HandlePacketAsync(text[1..]);
            default:
                return Stop(DisconnectReason.ParseError);
        }
    }

    private async ValueTask<bool> HandlePacketAsync(string text)
    {
        if (!SocketIoPacket.TryParse(text, out var packet, out var error))
        {
            _server.Logger.LogDebug("Realtime connection {Sid}: malformed packet ({Error})", Sid, error);
            return Stop(DisconnectReason.ParseError);
        }

        Socket? socket;
        lock (_gate)
        {
            socket = FindSocket(packet!.Namespace);
        }

        switch (packet.Type)
        {
            case SocketIoPacketType.Connect when socket is null:
                return Connect(packet);
            case SocketIoPacketType.Disconnect when socket is not null:
                DisconnectSocket(socket, DisconnectReason.ClientNamespaceDisconnect, tellClient: false);
                return true;
            case SocketIoPacketType.Event when socket is not null:
                await _pendingEvents.WaitAsync(_receiveCts.Token);
                var name = packet.EventName;
                var args = packet.Arguments();
                var id = packet.Id;
                if (!Post(async () =>
                    {
                        try
                        {
                            await socket.DispatchAsync(name, args, id);
                        }
                        finally
                        {
                            _pendingEvents.Release();
                        }
                    }))
                {
                    _pendingEvents.Release();
                }

                return true;
            case SocketIoPacketType.Ack when socket is not null:
                socket.CompleteAck(packet.Id!.Value, packet.Arguments());
                return true;
            default:
                // A packet for a namespace this client has not joined, a second CONNECT, or a CONNECT_ERROR.
                return Stop(DisconnectReason.ProtocolError);
        }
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
            _sockets = [.. Array.FindAll(_sockets, s => s.Namespace != nsp), socket];
            nsp.Add(socket);
            Send(EnginePacket.Message + SocketIoPacket.Encode(SocketIoPacketType.Connect, nsp.Name, null, $$"""{"sid":"{{socket.Id}}"}"""));
            Enqueue(() =>
            {
                nsp.RaiseConnected(socket);
                return Task.CompletedTask;
            });
        }

        return true;
    }

    private bool Post(Func<Task> work)
    {
        lock (_gate)
        {
            if (_closed)
            {
                return false;
            }

            Enqueue(work);
            return true;
        }
    }

    // Under _gate. Starts the handler sequence when it is not running.
    private void Enqueue(Func<Task> work)
    {
        (_work ??= new Queue<Func<Task>>()).Enqueue(work);
        _handlers ??= Task.Run(HandlerLoopAsync);
    }

    private Task RaiseDisconnected(Socket socket, string reason)
    {
        socket.RaiseDisconnected(reason);
        socket.Namespace.RaiseDisconnected(socket, reason);
        return Task.CompletedTask;
    }

    private async Task HandlerLoopAsync()
    {
        while (true)
        {
            Func<Task> work;
            lock (_gate)
            {
                if (_work is null || !_work.TryDequeue(out work!))
                {
                    _work = null;
                    _handlers = null;
                    return;
                }
            }

            try
            {
                await work();
            }
            catch (Exception e)
            {
                // One faulty handler must not end the player's connection or skip later events.
                _server.Logger.LogError(e, "Realtime handler failed on connection {Sid}", Sid);
            }
        }
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            while (true)
            {
                string text;
                lock (_gate)
                {
                    if (_closed && !_flushOnClose)
                    {
                        break;
                    }

                    if (_outgoing is null || !_outgoing.TryDequeue(out text!))
                    {
                        _outgoing = null;
                        if (_closed)
                        {
                            break;
                        }

                        _writer = null;
                        return;
                    }
                }

                await _transport.SendAsync(text, _sendCts.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException or ObjectDisposedException)
        {
            Close(DisconnectReason.TransportError, flush: false);
        }

        // Only a closed connection gets here, so the reason is known. A peer that does not
        // answer the closing handshake in a moment is cut off.
        using var closing = new CancellationTokenSource(CloseGrace);
        try
        {
            await _transport.CloseAsync(CloseStatusFor(_closeReason), _closeReason, closing.Token);
        }
        finally
        {
            _receiveCts.CancelAfter(CloseGrace);
        }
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
                _pongDue = Deadlines.After(_options.PingTimeout);
                Deadlines.Schedule(_ticket, _pongDue);
                Send(EnginePacket.Encode(EnginePacket.Ping));
            }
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
            if (_closed || !_awaitingPong)
            {
                return;
            }

            _awaitingPong = false;
            _pingDue = Deadlines.After(_options.PingInterval);
            Deadlines.Schedule(_ticket, _pingDue);
        }
    }
}
