using System.Buffers;
using System.Net;
using System.Net.Sockets;
using NetSocket = System.Net.Sockets.Socket;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Varkoda.Server.Realtime;

/// <summary>
/// Lets a connection in before any of its bytes are read (a cap per address, say); what the listener asks of every
/// connection it accepts. <see cref="Leave"/> is called once for each connection let in.
/// </summary>
public interface IConnectionAdmission
{
    bool TryEnter(IPAddress? address);

    void Leave(IPAddress? address);
}

/// <summary>
/// Kestrel's socket listener with the Socket.IO upgrades taken off it: a connection whose first bytes are a whole
/// upgrade head that the endpoint would accept is served on its own socket (<see cref="SocketReader"/>,
/// <see cref="SocketWriter"/>), without Kestrel's connection, its two pipes and their loops, which are most of what an
/// idle player costs; every other connection goes to Kestrel as its own listener would have given it, with nothing read
/// (the head is only peeked at), and meets the same connection middleware and HTTP as before.
/// </summary>
internal sealed class UpgradeListenerFactory : IConnectionListenerFactory, IConnectionListenerFactorySelector, IDisposable
{
    private readonly SocketIoUpgrades.UpgradeRoutes _routes;
    private readonly TimeProvider _time;
    private readonly SocketTransportOptions _socketOptions;
    private readonly KestrelServerOptions _kestrel;
    private readonly IConnectionAdmission? _admission;
    private readonly SocketConnectionContextFactory _contexts;
    private readonly CancellationToken _stopping;
    private readonly ILogger _logger;

    public UpgradeListenerFactory(IServiceProvider services, SocketIoUpgrades.UpgradeRoutes routes, TimeProvider time)
    {
        _routes = routes;
        _time = time;
        _socketOptions = services.GetRequiredService<IOptions<SocketTransportOptions>>().Value;
        _kestrel = services.GetRequiredService<IOptions<KestrelServerOptions>>().Value;
        _admission = services.GetService<IConnectionAdmission>();
        _stopping = services.GetService<IHostApplicationLifetime>()?.ApplicationStopping ?? CancellationToken.None;
        var loggers = services.GetRequiredService<ILoggerFactory>();
        _logger = loggers.CreateLogger("Varkoda.Server.Realtime.Listener");
        _contexts = new SocketConnectionContextFactory(ConnectionOptions(_socketOptions), loggers.CreateLogger("Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets"));
    }

    // Kestrel's own listener makes its connections' options from its transport options, memory pool included (that
    // one is not public, and the public constructor's plain pool breaks HTTP's response writer): the same here.
    private static SocketConnectionFactoryOptions ConnectionOptions(SocketTransportOptions transport)
    {
        var same = typeof(SocketConnectionFactoryOptions).GetConstructor(
            System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance, [typeof(SocketTransportOptions)]);
        return same?.Invoke([transport]) as SocketConnectionFactoryOptions ?? throw new InvalidOperationException(
            "This Kestrel makes its socket connections' options differently; serve the upgrades through connection middleware instead.");
    }

    // Unix sockets, named pipes and the like stay with Kestrel's own transports.
    public bool CanBind(EndPoint endpoint) => endpoint is IPEndPoint;

    public ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default)
    {
        var socket = SocketTransportOptions.CreateDefaultBoundListenSocket(endpoint);
        try
        {
            socket.Listen(_socketOptions.Backlog);
        }
        catch
        {
            socket.Dispose();
            throw;
        }

        return new ValueTask<IConnectionListener>(new UpgradeListener(this, socket));
    }

    public void Dispose() => _contexts.Dispose();

    /// <summary>One bound endpoint: its accept loop, the connections waiting for their first bytes, the ones it serves.</summary>
    private sealed class UpgradeListener : IConnectionListener
    {
        // As long as the connection middleware waits for a head's first bytes; then Kestrel's own time-outs apply.
        private static readonly TimeSpan FirstBytesTimeout = TimeSpan.FromSeconds(10);
        // A head is short; one that does not fit here is left to the middleware, which reads any length Kestrel allows.
        private const int PeekBytes = 4096;
        // Connections that wait for their first bytes share one time-out per this much time, not one each.
        private static readonly TimeSpan WaitGroup = TimeSpan.FromSeconds(1);

        private readonly UpgradeListenerFactory _factory;
        private readonly NetSocket _listen;
        private readonly Channel<ConnectionContext> _toKestrel = Channel.CreateUnbounded<ConnectionContext>(new UnboundedChannelOptions { SingleReader = true });
        private readonly object _gate = new();
        private readonly Task _accepting;
        // The groups of connections waiting for first bytes whose time is not up yet (about a dozen); under _gate.
        private readonly Queue<CancellationTokenSource> _waitGroups = new();
        private long _waitGroupEnds;
        // Every connection accepted and not yet closed, whoever serves it: Kestrel's connection limit counts them all.
        private long _open;
        // The connections served here, linked through themselves (no node each); under _gate.
        private ServedConnection? _served;
        private TaskCompletionSource? _allEnded;
        private bool _stopped;
        private readonly CancellationTokenRegistration _onStopping;

        public UpgradeListener(UpgradeListenerFactory factory, NetSocket listen)
        {
            _factory = factory;
            _listen = listen;
            EndPoint = listen.LocalEndPoint!;
            _onStopping = factory._stopping.UnsafeRegister(static l => ((UpgradeListener)l!).StopWaits(), this);
            _accepting = AcceptLoopAsync();
        }

        public EndPoint EndPoint { get; }

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            try
            {
                while (await _toKestrel.Reader.WaitToReadAsync(cancellationToken))
                {
                    if (_toKestrel.Reader.TryRead(out var connection))
                    {
                        return connection;
                    }
                }
            }
            catch (ChannelClosedException)
            {
            }

            return null;
        }

        private async Task AcceptLoopAsync()
        {
            while (true)
            {
                NetSocket socket;
                try
                {
                    socket = await _listen.AcceptAsync();
                }
                catch (Exception e) when (e is ObjectDisposedException || (e is SocketException s && s.SocketErrorCode == SocketError.OperationAborted))
                {
                    break; // unbound
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
                {
                    continue; // gone before it was taken, as Kestrel's own listener skips it
                }
                catch (SocketException e)
                {
                    _factory._logger.LogWarning(e, "Accepting a connection failed");
                    continue;
                }

                try
                {
                    Admit(socket);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Reset while its options were set (before it was counted): the loop goes on, as Kestrel's does.
                    socket.Dispose();
                }
            }

            _toKestrel.Writer.TryComplete();
        }

        private void Admit(NetSocket socket)
        {
            if (socket.RemoteEndPoint is not IPEndPoint remote)
            {
                socket.Dispose();
                return;
            }

            socket.NoDelay = _factory._socketOptions.NoDelay;
            var address = remote.Address;
            var limit = _factory._kestrel.Limits.MaxConcurrentConnections;
            if (Interlocked.Increment(ref _open) > (limit ?? long.MaxValue))
            {
                Interlocked.Decrement(ref _open);
                socket.Dispose();
                return;
            }

            if (_factory._admission is { } admission && !admission.TryEnter(address))
            {
                Interlocked.Decrement(ref _open);
                socket.Dispose();
                return;
            }

            _ = SortAsync(socket, address);
        }

        private void Left(IPAddress address)
        {
            _factory._admission?.Leave(address);
            Interlocked.Decrement(ref _open);
        }

        private CancellationToken WaitToken()
        {
            lock (_gate)
            {
                var now = _factory._time.GetTimestamp();
                if (_waitGroups.Count == 0 || now >= _waitGroupEnds)
                {
                    while (_waitGroups.TryPeek(out var old) && old.IsCancellationRequested)
                    {
                        _waitGroups.Dequeue().Dispose();
                    }

                    // Ends between FirstBytesTimeout and that plus WaitGroup after a connection joined it.
                    var group = new CancellationTokenSource(FirstBytesTimeout + WaitGroup, _factory._time);
                    if (_stopped)
                    {
                        group.Cancel();
                    }

                    _waitGroups.Enqueue(group);
                    _waitGroupEnds = now + (long)(WaitGroup.TotalSeconds * _factory._time.TimestampFrequency);
                }

                return _waitGroups.Last().Token;
            }
        }

        // The server stops, or this endpoint: whoever still waits for first bytes is handed on (or closed) now.
        private void StopWaits()
        {
            lock (_gate)
            {
                _stopped = true;
                foreach (var group in _waitGroups)
                {
                    group.Cancel();
                }
            }
        }

        // Waits for the first bytes, then serves the connection here or hands it to Kestrel.
        private async Task SortAsync(NetSocket socket, IPAddress address)
        {
            try
            {
                await socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None, WaitToken());
            }
            catch (OperationCanceledException)
            {
                // Nothing sent in time, or the server stops: HTTP's own time-outs and stop apply from here.
                ToKestrel(socket, address);
                return;
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Close(socket, address);
                return;
            }

            var buffer = ArrayPool<byte>.Shared.Rent(PeekBytes);
            try
            {
                socket.Blocking = false;
                var seen = socket.Receive(buffer, 0, PeekBytes, SocketFlags.Peek, out var error);
                if (error == SocketError.Success && seen == 0)
                {
                    Close(socket, address); // closed before a byte
                    return;
                }

                if (error != SocketError.Success)
                {
                    // Reset, or nothing after all: HTTP reads it as it would have.
                    ToKestrel(socket, address);
                    return;
                }

                var upgrade = SocketIoUpgrades.UpgradeMiddleware.Take(new ReadOnlySequence<byte>(buffer, 0, seen), _factory._routes);
                if (upgrade is null || Volatile.Read(ref _stopped))
                {
                    ToKestrel(socket, address);
                    return;
                }

                Serve(socket, address, upgrade, buffer);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Close(socket, address);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private void Serve(NetSocket socket, IPAddress address, SocketIoUpgrades.Upgrade upgrade, byte[] buffer)
        {
            // The head is taken off the socket now (its bytes are there: they were peeked); what follows it stays for the session.
            for (var taken = 0; taken < upgrade.HeaderLength;)
            {
                var count = socket.Receive(buffer, 0, (int)Math.Min(buffer.Length, upgrade.HeaderLength - taken), SocketFlags.None, out var error);
                if (error != SocketError.Success || count == 0)
                {
                    Close(socket, address);
                    return;
                }

                taken += count;
            }

            var answer = SocketIoUpgrades.UpgradeMiddleware.WriteSwitchingProtocols(buffer, upgrade.Key);
            if (socket.Send(buffer, 0, answer, SocketFlags.None, out var sendError) != answer || sendError != SocketError.Success)
            {
                // An empty socket takes a short answer whole; one that does not is gone.
                Close(socket, address);
                return;
            }

            var info = new ConnectionInfo(address.ToString(), upgrade.Query, upgrade.Origin);
            var served = new ServedConnection(this, socket, address);
            lock (_gate)
            {
                if (_allEnded is not null)
                {
                    Close(socket, address);
                    return;
                }

                served.Next = _served;
                if (_served is not null) _served.Previous = served;
                _served = served;
            }

            _factory._routes.CountServed(1);
            var transport = new PipeWebSocketTransport(served, upgrade.Server.Options.MaxPayload);
            _ = upgrade.Server.AcceptAsync(transport, info);
        }

        private void Ended(ServedConnection served)
        {
            TaskCompletionSource? all = null;
            lock (_gate)
            {
                if (served.Previous is not null) served.Previous.Next = served.Next;
                else if (_served == served) _served = served.Next;
                if (served.Next is not null) served.Next.Previous = served.Previous;
                served.Next = served.Previous = null;
                if (_served is null) all = _allEnded;
            }

            _factory._routes.CountServed(-1);
            Left(served.Address);
            all?.TrySetResult();
        }

        private void Close(NetSocket socket, IPAddress address)
        {
            socket.Dispose();
            Left(address);
        }

        private void ToKestrel(NetSocket socket, IPAddress address)
        {
            try
            {
                socket.Blocking = true;
                var connection = _factory._contexts.Create(socket);
                if (!_toKestrel.Writer.TryWrite(connection))
                {
                    // Unbound meanwhile: nobody takes it any more.
                    _ = connection.DisposeAsync().AsTask();
                    Left(address);
                    return;
                }

                // Kestrel closes it; it stops counting then.
                connection.ConnectionClosed.UnsafeRegister(static s =>
                {
                    var (listener, a) = ((UpgradeListener, IPAddress))s!;
                    listener.Left(a);
                }, (this, address));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                Close(socket, address);
            }
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            _listen.Dispose();
            return new ValueTask(_accepting);
        }

        public async ValueTask DisposeAsync()
        {
            _listen.Dispose();
            await _accepting;
            StopWaits();
            _onStopping.Dispose();
            // Those waiting for their first bytes come back to a closed channel and are closed.
            while (_toKestrel.Reader.TryRead(out var connection))
            {
                await connection.DisposeAsync();
            }

            // Sessions served here are waited for as Kestrel waits for its own connections: a while to end, then cut.
            Task ended;
            lock (_gate)
            {
                _allEnded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                if (_served is null) _allEnded.TrySetResult();
                ended = _allEnded.Task;
            }

            if (await Task.WhenAny(ended, Task.Delay(ServedGrace)) != ended)
            {
                var left = new List<ServedConnection>();
                lock (_gate)
                {
                    for (var s = _served; s is not null; s = s.Next)
                    {
                        left.Add(s);
                    }
                }

                foreach (var s in left)
                {
                    s.Abort();
                }
            }

            lock (_gate)
            {
                foreach (var group in _waitGroups)
                {
                    group.Dispose();
                }

                _waitGroups.Clear();
            }
        }

        // The server's own sessions close with its stop; this is for one whose peer does not answer the close.
        private static readonly TimeSpan ServedGrace = TimeSpan.FromSeconds(5);

        /// <summary>A connection served here: its socket's two halves, and its place among the served ones.</summary>
        private sealed class ServedConnection : System.IO.Pipelines.IDuplexPipe, IDisposable
        {
            private readonly UpgradeListener _listener;
            private readonly NetSocket _socket;
            private int _ended;

            public ServedConnection(UpgradeListener listener, NetSocket socket, IPAddress address)
            {
                _listener = listener;
                _socket = socket;
                Address = address;
                Input = new SocketReader(socket);
                Output = new SocketWriter(socket);
            }

            public System.IO.Pipelines.PipeReader Input { get; }

            public System.IO.Pipelines.PipeWriter Output { get; }

            public IPAddress Address { get; }

            public ServedConnection? Next { get; set; }

            public ServedConnection? Previous { get; set; }

            public void Abort() => _socket.Dispose();

            // The session ended: the socket closes and the listener stops counting it.
            public void Dispose()
            {
                if (Interlocked.Exchange(ref _ended, 1) == 1)
                {
                    return;
                }

                try
                {
                    _socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                }

                _socket.Dispose();
                Input.Complete();
                Output.Complete();
                _listener.Ended(this);
            }
        }
    }
}
