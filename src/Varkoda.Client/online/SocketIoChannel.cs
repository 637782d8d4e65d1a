using System.Text;
using System.Text.Json;
using SocketIOClient;
using SocketIOClient.Transport;

namespace Varkoda.Client.Online;

/// <summary>
/// The realtime channel over SocketIOClient (Engine.IO 4, WebSocket only). The address is the game's
/// SOCKETURL: ws[s]://host[:port]/socket.io/?EIO=4&amp;transport=websocket.
/// </summary>
public sealed class SocketIoChannel : IRealtimeChannel
{
    private readonly SocketIOClient.SocketIO _io;
    private volatile bool _closed;
    private int _serial;

    public SocketIoChannel(string socketUrl)
    {
        var (server, path) = Split(socketUrl);
        _io = new SocketIOClient.SocketIO(server, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            EIO = 4,
            Path = path,
            Reconnection = true,
            ReconnectionDelay = 1000,
            ReconnectionDelayMax = 5000,
            ReconnectionAttempts = int.MaxValue,
            ConnectionTimeout = TimeSpan.FromSeconds(10),
        });
        _io.OnConnected += (_, _) => Interlocked.Increment(ref _serial);
        _io.OnAny((name, response) =>
        {
            var data = response.Count > 0 ? response.GetValue(0).GetRawText() : "";
            EventReceived?.Invoke(name, data);
        });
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

    public bool Connected => !_closed && _io.Connected;
    public int ConnectionSerial => Volatile.Read(ref _serial);
    public string Id => _io.Id ?? "";

    public event Action<string, string>? EventReceived;

    public void Open()
    {
        if (_closed) return;
        _ = Task.Run(async () =>
        {
            // The first connection is retried here; after it the client reconnects by itself.
            var delay = 1000;
            while (!_closed && !_io.Connected)
            {
                try
                {
                    await _io.ConnectAsync().ConfigureAwait(false);
                    return;
                }
                catch (Exception) when (!_closed)
                {
                    await Task.Delay(delay).ConfigureAwait(false);
                    delay = Math.Min(delay * 2, 5000);
                }
                catch (Exception) { return; }
            }
        });
    }

    public void Emit(string eventName, string payloadJson, Action<string> onAck)
    {
        if (_closed) return;
        JsonElement payload;
        using (var doc = JsonDocument.Parse(payloadJson)) payload = doc.RootElement.Clone();
        _ = EmitAsync(eventName, payload, onAck);
    }

    private async Task EmitAsync(string eventName, JsonElement payload, Action<string> onAck)
    {
        try
        {
            await _io.EmitAsync(eventName, r => onAck(ArgumentList(r)), payload).ConfigureAwait(false);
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
    /// Breaks the current connection and connects again, as a network drop and the client's own
    /// reconnection would (the end-to-end tests' stand-in for a lost network).
    /// </summary>
    internal Task InterruptAsync() => Task.Run(async () =>
    {
        if (_closed) return;
        try { await _io.DisconnectAsync().ConfigureAwait(false); } catch (Exception) { }
        await Task.Delay(200).ConfigureAwait(false);
        Open();
    });

    /// <summary>The close under way (done once the socket is disconnected and released).</summary>
    internal Task Closing { get; private set; } = Task.CompletedTask;

    public void Close()
    {
        if (_closed) return;
        _closed = true;
        Closing = Task.Run(async () =>
        {
            try { await _io.DisconnectAsync().ConfigureAwait(false); } catch (Exception) { }
            _io.Dispose();
        });
    }

    public void Dispose() => Close();
}
