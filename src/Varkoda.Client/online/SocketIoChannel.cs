using System.Text;
using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Varkoda.Client.Online;

/// <summary>
/// The realtime channel over SocketIOClient (Engine.IO 4, WebSocket only). The address is the game's
/// SOCKETURL: ws[s]://host[:port]/socket.io/?EIO=4&amp;transport=websocket.
/// The channel keeps itself connected: a watch looks every second and, while the socket is down, connects
/// again with a fresh client (1, 2, 4, then every 5 seconds), so a client that a failed attempt left in a
/// bad state is never reused.
/// A client is let go in one order only: it is marked released (its events no longer reach the game), its
/// connect attempt is ended and awaited, it is disconnected, its receive loop has ended, and only then is it
/// disposed. A server that goes silent without a close is dropped at its ping deadline (see
/// <see cref="GuardedWebSocket"/>) and reconnected like any other drop. The library's own reconnection stays off: its reconnect runs in an async void after a drop and
/// throws ObjectDisposedException, which ends the process, when the client was disposed meanwhile.
/// </summary>
public sealed class SocketIoChannel : IRealtimeChannel
{
    private static readonly TimeSpan AttemptTime = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan CloseTime = TimeSpan.FromSeconds(2);
    private readonly Uri _server;
    private readonly string _path;
    private readonly TimeProvider _time;
    private int _silentDrops;
    private readonly object _gate = new();
    private Link? _link;
    private volatile bool _closed;
    private bool _opened;
    private int _serial;

    /// <summary>One client and its socket, from its connect attempt to its release.</summary>
    private sealed class Link
    {
        public required SocketIOClient.SocketIO Io;
        public GuardedWebSocket? Socket;
        public Task Connecting = Task.CompletedTask;
        public volatile bool Released;
        public object Sync => Socket?.Sync ?? this;
    }

    /// <param name="time">The clock of the ping deadline (tests pass a manual one).</param>
    public SocketIoChannel(string socketUrl, TimeProvider? time = null)
    {
        (_server, _path) = Split(socketUrl);
        _time = time ?? TimeProvider.System;
    }

    /// <summary>How many connections were dropped because the server stayed silent past its ping deadline.</summary>
    internal int SilentDrops => Volatile.Read(ref _silentDrops);

    /// <summary>The server's base address and the Socket.IO path of a SOCKETURL.</summary>
    public static (Uri Server, string Path) Split(string socketUrl)
    {
        var uri = new Uri(socketUrl);
        var scheme = uri.Scheme is "wss" or "https" ? "https" : "http";
        var server = new UriBuilder(scheme, uri.Host, uri.Port).Uri;
        var path = uri.AbsolutePath.TrimEnd('/');
        return (server, path.Length == 0 ? "/socket.io" : path);
    }

    public bool Connected => !_closed && _link is { Released: false } l && l.Io.Connected;

    // Completed (and replaced) at each connect and drop of the socket.
    private TaskCompletionSource _changed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes at the next connect or drop of the socket; tests wait on it instead of polling <see cref="Connected"/>.</summary>
    internal Task NextChange => Volatile.Read(ref _changed).Task;

    private void Changed() => Interlocked.Exchange(ref _changed, new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    public int ConnectionSerial => Volatile.Read(ref _serial);
    public string Id => _link?.Io.Id ?? "";

    public event Action<string, string>? EventReceived;

    /// <summary>A failure in our own handling of what the socket delivered (the game reports it as its own).</summary>
    public event Action<Exception>? Faulted;

    private void Report(Exception e)
    {
        try { Faulted?.Invoke(e); }
        catch (Exception) { } // this runs on a network thread: nothing may leave it
    }

    public void Open()
    {
        lock (_gate)
        {
            if (_closed || _opened) return;
            _opened = true;
        }
        _ = Task.Run(KeepConnectedAsync);
    }

    private async Task KeepConnectedAsync()
    {
        var delay = 1000;
        while (!_closed)
        {
            try
            {
                if (_link is { Io.Connected: true })
                {
                    delay = 1000;
                    await Task.Delay(1000).ConfigureAwait(false);
                    continue;
                }
                if (await TryConnectAsync().ConfigureAwait(false)) continue;
                await Task.Delay(delay).ConfigureAwait(false);
                delay = Math.Min(delay * 2, 5000);
            }
            catch (Exception e)
            {
                // A watch that ended here would leave the channel down for good.
                Report(e);
                await Task.Delay(delay).ConfigureAwait(false);
            }
        }
    }

    private async Task<bool> TryConnectAsync()
    {
        var io = new SocketIOClient.SocketIO(_server, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            EIO = 4,
            Path = _path,
            Reconnection = false, // the watch above reconnects
            ConnectionTimeout = AttemptTime,
        });
        var link = new Link { Io = io };
        io.ClientWebSocketProvider = () => link.Socket = new GuardedWebSocket(() => link.Released, Report, _time,
            () => Interlocked.Increment(ref _silentDrops));
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        io.OnConnected += (_, _) =>
        {
            if (link.Released) return;
            Interlocked.Increment(ref _serial);
            up.TrySetResult();
            Changed();
        };
        io.OnDisconnected += (_, _) => Changed();
        io.OnAny((name, response) =>
        {
            if (link.Released) return;
            try
            {
                var data = response.Count > 0 ? response.GetValue(0).GetRawText() : "";
                EventReceived?.Invoke(name, data);
            }
            catch (Exception e)
            {
                // The library would swallow it silently.
                Report(e);
            }
        });
        Link? old;
        lock (_gate)
        {
            if (_closed) return false;
            old = _link;
            _link = link;
            link.Connecting = Observed(io.ConnectAsync());
        }
        if (old is not null) _ = Release(old);
        try
        {
            await link.Connecting.WaitAsync(AttemptTime).ConfigureAwait(false);
            await up.Task.WaitAsync(AttemptTime).ConfigureAwait(false);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>The task itself, its failure always looked at (a time-out above may leave it running).</summary>
    private static Task Observed(Task t)
    {
        _ = t.ContinueWith(static f => _ = f.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return t;
    }

    private static Task Release(Link link)
    {
        link.Released = true;
        return Task.Run(async () =>
        {
            var io = link.Io;
            try
            {
                if (io.Connected) await Quiet(io.DisconnectAsync().WaitAsync(CloseTime)).ConfigureAwait(false);
                else if (link.Socket is { } s) await s.DisconnectAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception) { }
            if (link.Socket is { } socket)
            {
                // The server answers our close; without an answer the socket is cut.
                await Quiet(socket.Ended.WaitAsync(CloseTime)).ConfigureAwait(false);
                socket.Abort();
            }
            // Never dispose while the library's connect is running: it would go on with a disposed client.
            await Quiet(link.Connecting.WaitAsync(AttemptTime + CloseTime)).ConfigureAwait(false);
            if (link.Socket is { } late)
            {
                late.Abort();
                await Quiet(late.Ended.WaitAsync(CloseTime)).ConfigureAwait(false);
            }
            try { io.Dispose(); } catch (Exception) { }
            try { link.Socket?.Dispose(); } catch (Exception) { }
        });
    }

    private static async Task Quiet(Task t)
    {
        try { await t.ConfigureAwait(false); } catch (Exception) { }
    }

    public void Emit(string eventName, string payloadJson, Action<string> onAck)
    {
        var link = _link;
        if (_closed || link is null || link.Released) return;
        JsonElement payload;
        using (var doc = JsonDocument.Parse(payloadJson)) payload = doc.RootElement.Clone();
        Task sending;
        // The library keeps its waiting acknowledgements in a plain dictionary that the receive loop also
        // changes: the send starts under the lock the loop hands messages over with.
        lock (link.Sync)
        {
            try
            {
                sending = link.Io.EmitAsync(eventName, r => Acknowledge(link, r, onAck), payload);
            }
            catch (Exception)
            {
                return; // not connected: the sender's own time-out ends its wait
            }
        }
        _ = Quiet(sending); // a socket that broke while sending: the same
    }

    private void Acknowledge(Link link, SocketIOResponse r, Action<string> onAck)
    {
        if (link.Released) return;
        try
        {
            onAck(ArgumentList(r));
        }
        catch (Exception e)
        {
            // The library would swallow it silently.
            Report(e);
        }
    }

    private static string ArgumentList(SocketIOResponse r)
    {
        var sb = new StringBuilder("[");
        for (var i = 0; i < r.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(r.GetValue(i).GetRawText());
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// Breaks the current connection, as a network drop would; the watch connects again (the end-to-end
    /// tests' stand-in for a lost network).
    /// </summary>
    internal async Task InterruptAsync()
    {
        if (_link is { Released: false } link) await Quiet(link.Io.DisconnectAsync()).ConfigureAwait(false);
    }

    /// <summary>The close under way (done once the socket is disconnected and released).</summary>
    internal Task Closing { get; private set; } = Task.CompletedTask;

    public void Close()
    {
        Link? link;
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            link = _link;
            _link = null;
        }
        Changed();
        if (link is not null) Closing = Release(link);
    }

    public void Dispose() => Close();
}
