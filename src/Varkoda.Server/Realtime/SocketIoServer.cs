using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Varkoda.Server.Realtime;

/// <summary>
/// Engine.IO 4 / Socket.IO 5 server over WebSocket frames. Namespaces exist only once created
/// with <see cref="Of"/>; a CONNECT to any other gets a CONNECT_ERROR.
/// </summary>
public sealed class SocketIoServer
{
    private readonly ConcurrentDictionary<string, SocketIoNamespace> _namespaces = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<EngineConnection, byte> _connections = new();
    // Sessions on HTTP long-polling (also while and after they upgrade), by Engine.IO session id.
    private readonly ConcurrentDictionary<string, PollingTransport> _polling = new(StringComparer.Ordinal);
    private volatile bool _shuttingDown;

    public SocketIoServer(SocketIoOptions? options = null, TimeProvider? time = null, ILogger? logger = null)
    {
        Options = options ?? new SocketIoOptions();
        Options.Validate();
        Time = time ?? TimeProvider.System;
        Deadlines = new DeadlineScheduler(Time);
        Logger = logger ?? NullLogger.Instance;
        Of("/");
    }

    /// <summary>
    /// A bare Engine.IO server that echoes every message back, text and binary, as the transport protocol's own test
    /// server does: no namespaces, no Socket.IO packets.
    /// </summary>
    public static SocketIoServer EngineEcho(SocketIoOptions? options = null, TimeProvider? time = null) =>
        new(options, time) { EngineOnly = true };

    /// <summary>Messages are Engine.IO's alone (echoed back), not Socket.IO packets.</summary>
    internal bool EngineOnly { get; private init; }

    public SocketIoOptions Options { get; }

    public TimeProvider Time { get; }

    internal DeadlineScheduler Deadlines { get; }

    public ILogger Logger { get; set; }

    /// <summary>The main namespace "/".</summary>
    public SocketIoNamespace Main => _namespaces["/"];

    /// <summary>Open Engine.IO connections.</summary>
    public int ConnectionCount => _connections.Count;

    /// <summary>Gets or creates a namespace; names start with "/".</summary>
    public SocketIoNamespace Of(string name)
    {
        if (string.IsNullOrEmpty(name) || name[0] != '/' || name.Contains(','))
        {
            throw new ArgumentException("A namespace name starts with '/' and has no comma.", nameof(name));
        }

        return _namespaces.GetOrAdd(name, n => new SocketIoNamespace(this, n));
    }

    internal bool TryGetNamespace(string name, out SocketIoNamespace nsp) => _namespaces.TryGetValue(name, out nsp!);

    /// <summary>Runs one Engine.IO session over the transport until it closes.</summary>
    public Task AcceptAsync(IFrameTransport transport, ConnectionInfo info, CancellationToken cancellationToken = default)
    {
        // Not async itself: the session's own task is the one awaited, one frame less per open connection.
        var connection = new EngineConnection(this, transport, info);
        _connections[connection] = 0;
        if (_shuttingDown)
        {
            connection.Close(DisconnectReason.ServerShuttingDown, flush: false);
        }

        return connection.RunAsync(cancellationToken);
    }

    /// <summary>Starts a session on HTTP long-polling; it runs until it closes, answered through its transport.</summary>
    internal PollingTransport StartPolling(ConnectionInfo info)
    {
        var transport = new PollingTransport(Options);
        var connection = new EngineConnection(this, transport, info);
        transport.Sid = connection.Sid;
        _polling[connection.Sid] = transport;
        _connections[connection] = 0;
        if (_shuttingDown)
        {
            connection.Close(DisconnectReason.ServerShuttingDown, flush: false);
        }

        _ = RunPollingAsync(connection);
        return transport;
    }

    private async Task RunPollingAsync(EngineConnection connection)
    {
        try
        {
            await connection.RunAsync(CancellationToken.None);
        }
        catch (Exception e)
        {
            Logger.LogError(e, "Polling session {Sid} failed", connection.Sid);
        }
    }

    internal PollingTransport? FindPolling(string sid) => _polling.TryGetValue(sid, out var t) ? t : null;

    internal void Forget(EngineConnection connection)
    {
        _connections.TryRemove(connection, out _);
        _polling.TryRemove(connection.Sid, out _);
    }

    /// <summary>Closes every connection; new ones are closed at once.</summary>
    public void Shutdown()
    {
        _shuttingDown = true;
        foreach (var connection in _connections.Keys)
        {
            connection.Close(DisconnectReason.ServerShuttingDown, flush: true);
        }
    }
}
