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
/// </summary>
public sealed class SocketIoChannel : IRealtimeChannel
{
    private static readonly TimeSpan AttemptTime = TimeSpan.FromSeconds(10);
    private readonly Uri _server;
    private readonly string _path;
    private readonly object _gate = new();
    private SocketIOClient.SocketIO? _io;
    private volatile bool _closed;
    private bool _opened;
    private int _serial;

    public SocketIoChannel(string socketUrl)
    {
        (_server, _path) = Split(socketUrl);
    }

    /// <summary>The server's base address and the Socket.IO path of a SOCKETURL.</summary>
    public static (Uri Server, string Path) Split(string socketUrl)
    {
        var uri = new Uri(socketUrl);
        var scheme = uri.Scheme is "wss" or "https" ? "https" : "http";
        var server = new UriBuilder(scheme, uri.Host, uri.Port).Uri;
        var path = uri.AbsolutePath.TrimEnd('/');
        return (server, path.Length == 0 ? "/socket.io" : path);
    }

    public bool Connected => !_closed && (_io?.Connected ?? false);
    public int ConnectionSerial => Volatile.Read(ref _serial);
    public string Id => _io?.Id ?? "";

    public event Action<string, string>? EventReceived;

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
            if (_io is { Connected: true })
            {
                delay = 1000;
                await Task.Delay(1000).ConfigureAwait(false);
                continue;
            }
            if (await TryConnectAsync().ConfigureAwait(false)) continue;
            await Task.Delay(delay).ConfigureAwait(false);
            delay = Math.Min(delay * 2, 5000);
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
        var up = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        io.OnConnected += (_, _) =>
        {
            Interlocked.Increment(ref _serial);
            up.TrySetResult();
        };
        io.OnAny((name, response) =>
        {
            var data = response.Count > 0 ? response.GetValue(0).GetRawText() : "";
            EventReceived?.Invoke(name, data);
        });
        var old = Interlocked.Exchange(ref _io, io);
        Release(old);
        try
        {
            await io.ConnectAsync().WaitAsync(AttemptTime).ConfigureAwait(false);
            await up.Task.WaitAsync(AttemptTime).ConfigureAwait(false);
            if (_closed) Release(io);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static void Release(SocketIOClient.SocketIO? io)
    {
        if (io is null) return;
        _ = Task.Run(async () =>
        {
            try { await io.DisconnectAsync().ConfigureAwait(false); } catch (Exception) { }
            try { io.Dispose(); } catch (Exception) { }
        });
    }

    public void Emit(string eventName, string payloadJson, Action<string> onAck)
    {
        var io = _io;
        if (_closed || io is null) return;
        JsonElement payload;
        using (var doc = JsonDocument.Parse(payloadJson)) payload = doc.RootElement.Clone();
        _ = EmitAsync(io, eventName, payload, onAck);
    }

    private static async Task EmitAsync(SocketIOClient.SocketIO io, string eventName, JsonElement payload, Action<string> onAck)
    {
        try
        {
            await io.EmitAsync(eventName, r => onAck(ArgumentList(r)), payload).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Not connected or the socket broke while sending: the sender's own time-out ends its wait.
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
        if (_io is { } io) await io.DisconnectAsync().ConfigureAwait(false);
    }

    /// <summary>The close under way (done once the socket is disconnected and released).</summary>
    internal Task Closing { get; private set; } = Task.CompletedTask;

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        var io = Interlocked.Exchange(ref _io, null);
        if (io is null) return;
        Closing = Task.Run(async () =>
        {
            try { await io.DisconnectAsync().ConfigureAwait(false); } catch (Exception) { }
            io.Dispose();
        });
    }

    public void Dispose() => Close();
}
