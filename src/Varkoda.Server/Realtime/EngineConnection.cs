using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;

namespace Varkoda.Server.Realtime;

/// <summary>
/// One Engine.IO session over one transport, carrying the sockets of its namespaces.
/// Three loops: the reader (frames in, heartbeat, packet checks), the writer (the only sender)
/// and the handler sequence (connect, event and disconnect handlers in arrival order).
/// </summary>
internal sealed class EngineConnection
{
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(1);
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    private readonly SocketIoServer _server;
    private readonly IFrameTransport _transport;
    private readonly SocketIoOptions _options;
    private readonly Channel<string> _outgoing;
    private readonly Channel<Func<Task>> _work;
    private readonly SemaphoreSlim _pendingEvents;
    private readonly CancellationTokenSource _receiveCts = new();
    private readonly CancellationTokenSource _sendCts = new();
    private readonly object _gate = new();
    private readonly Dictionary<string, Socket> _sockets = new(StringComparer.Ordinal);
    private readonly ITimer _pingTimer;
    private readonly ITimer _pongTimer;
    private readonly ITimer _connectTimer;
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
        _outgoing = Channel.CreateBounded<string>(new BoundedChannelOptions(_options.OutgoingQueueLimit)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
        _pendingEvents = new SemaphoreSlim(_options.PendingEventLimit);
        _pingTimer = Time.CreateTimer(_ => OnPingDue(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _pongTimer = Time.CreateTimer(_ => OnPongTimeout(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _connectTimer = Time.CreateTimer(_ => OnConnectTimeout(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    public string Sid { get; }

    public ConnectionInfo Info { get; }

    public TimeProvider Time => _server.Time;

    public JsonSerializerOptions? SerializerOptions => _options.SerializerOptions;

    public async Task RunAsync(CancellationToken cancellationToken)
    {
        await using var abort = cancellationToken.Register(() => Close(DisconnectReason.TransportClose, flush: false));
        var writer = Task.Run(WriteLoopAsync);
        var handlers = Task.Run(HandlerLoopAsync);

        var open = $$"""{"sid":"{{Sid}}","upgrades":[],"pingInterval":{{(long)_options.PingInterval.TotalMilliseconds}},"pingTimeout":{{(long)_options.PingTimeout.TotalMilliseconds}},"maxPayload":{{_options.MaxPayload}}}""";
        lock (_gate)
        {
            // Timers start with the open packet queued, so a test that sees the open packet sees them armed.
            if (!_closed && Send(EnginePacket.Encode(EnginePacket.Open, open)))
            {
                _pingTimer.Change(_options.PingInterval, Timeout.InfiniteTimeSpan);
                _connectTimer.Change(_options.ConnectTimeout, Timeout.InfiniteTimeSpan);
            }
        }

        await ReceiveLoopAsync();
        await writer;
        await handlers;
    }

    /// <summary>Queues a frame for the writer. A client too slow to take its frames is dropped.</summary>
    public bool Send(string text)
    {
        if (_outgoing.Writer.TryWrite(text))
        {
            return true;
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
            _pingTimer.Dispose();
            _pongTimer.Dispose();
            _connectTimer.Dispose();
            foreach (var socket in _sockets.Values)
            {
                if (socket.MarkDisconnected())
                {
                    socket.Namespace.Remove(socket);
                    _work.Writer.TryWrite(() => RaiseDisconnected(socket, reason));
                }
            }

            _sockets.Clear();
            _work.Writer.TryComplete();
            _outgoing.Writer.TryComplete();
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
            if (_closed || !_sockets.TryGetValue(socket.Namespace.Name, out var current) || current != socket || !socket.MarkDisconnected())
            {
                return;
            }

            _sockets.Remove(socket.Namespace.Name);
            socket.Namespace.Remove(socket);
            if (tellClient)
            {
                Send(EnginePacket.Message + SocketIoPacket.Encode(SocketIoPacketType.Disconnect, socket.Namespace.Name, null, null));
            }

            _work.Writer.TryWrite(() => RaiseDisconnected(socket, reason));
        }
    }

    private async Task ReceiveLoopAsync()
    {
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
                    return;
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
            _sockets.TryGetValue(packet!.Namespace, out socket);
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
            _sockets[nsp.Name] = socket;
            nsp.Add(socket);
            Send(EnginePacket.Message + SocketIoPacket.Encode(SocketIoPacketType.Connect, nsp.Name, null, $$"""{"sid":"{{socket.Id}}"}"""));
            _work.Writer.TryWrite(() =>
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
            return !_closed && _work.Writer.TryWrite(work);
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
        await foreach (var work in _work.Reader.ReadAllAsync())
        {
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
            await foreach (var text in _outgoing.Reader.ReadAllAsync(_sendCts.Token))
            {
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

        // The queue is completed only by Close, so the reason is known here. A peer that does not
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

    private void OnPingDue()
    {
        lock (_gate)
        {
            if (_closed)
            {
                return;
            }

            _awaitingPong = true;
            _pongTimer.Change(_options.PingTimeout, Timeout.InfiniteTimeSpan);
            Send(EnginePacket.Encode(EnginePacket.Ping));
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
            _pongTimer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            _pingTimer.Change(_options.PingInterval, Timeout.InfiniteTimeSpan);
        }
    }

    private void OnPongTimeout()
    {
        lock (_gate)
        {
            if (_closed || !_awaitingPong)
            {
                return;
            }
        }

        Close(DisconnectReason.PingTimeout, flush: false);
    }

    private void OnConnectTimeout()
    {
        lock (_gate)
        {
            if (_closed || _sockets.Count > 0)
            {
                return;
            }
        }

        Close(DisconnectReason.ConnectTimeout, flush: false);
    }
}
