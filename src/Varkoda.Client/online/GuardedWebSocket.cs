using System.Net.WebSockets;
using System.Reactive.Subjects;
using System.Text;
using System.Text.Json;
using SocketIOClient.Transport;

namespace Varkoda.Client.Online;

/// <summary>
/// The WebSocket under one SocketIOClient client (handed to it through ClientWebSocketProvider), in place of
/// the library's own. Its receive loop is ours, so the channel knows when it has ended and can dispose the
/// client only after that; the library's own loop would go on delivering into a disposed client, and its
/// Dispose leaves the socket itself open. Nothing the library throws while taking a message comes back out
/// of the loop: it goes to <paramref name="fault"/> while the client is in use and is dropped once released.
/// Engine.IO 4 only (binary frames are passed on as they are).
/// The library answers the server's pings but never notices their absence, so a server cut off without a
/// close (its packets simply stop) would leave the connection open for good. The loop watches for it: once
/// the open packet gives pingInterval and pingTimeout, a socket that receives nothing for their sum on
/// <paramref name="time"/> is aborted, and the library sees that as any other drop.
/// </summary>
internal sealed class GuardedWebSocket(Func<bool> released, Action<Exception> fault, TimeProvider time, Action silent) : IClientWebSocket
{
    private const int Chunk = 8192;
    private static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(2);
    private readonly ClientWebSocket _ws = new();
    private readonly Subject<string> _text = new();
    private readonly Subject<byte[]> _bytes = new();
    private readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _started;
    private ITimer? _silence;
    private TimeSpan _limit = Timeout.InfiniteTimeSpan;
    private volatile bool _wentSilent;

    /// <summary>Messages are handed to the library under this lock; the channel sends under it too (see Emit).</summary>
    public object Sync { get; } = new();

    public IObservable<string> TextObservable => _text;
    public IObservable<byte[]> BytesObservable => _bytes;

    /// <summary>Done when the receive loop has ended (or was never started).</summary>
    public Task Ended => _ended.Task;

    public async Task ConnectAsync(Uri uri, CancellationToken cancellationToken)
    {
        if (released()) throw new WebSocketException("The connection was released before it was made.");
        try
        {
            await _ws.ConnectAsync(uri, cancellationToken).ConfigureAwait(false);
        }
        catch (ObjectDisposedException e)
        {
            // Aborted by a release while connecting: a failed attempt, as the library expects one.
            throw new WebSocketException("The connection was released while it was being made.", e);
        }
        if (Interlocked.Exchange(ref _started, 1) == 0) _ = Task.Run(ReceiveAsync, CancellationToken.None);
    }

    private async Task ReceiveAsync()
    {
        Exception? end = null;
        var buffer = new byte[Chunk];
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var count = 0;
                WebSocketReceiveResult r;
                do
                {
                    if (buffer.Length - count < Chunk) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await _ws.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), CancellationToken.None).ConfigureAwait(false);
                    count += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    end = new WebSocketException("The server closed the connection.");
                    break;
                }
                if (r.MessageType == WebSocketMessageType.Text)
                {
                    var text = Encoding.UTF8.GetString(buffer, 0, count);
                    Heard(text);
                    Deliver(() => _text.OnNext(text));
                }
                else
                {
                    Heard(null);
                    var bytes = buffer.AsSpan(0, count).ToArray();
                    Deliver(() => _bytes.OnNext(bytes));
                }
            }
        }
        catch (Exception e)
        {
            end = _wentSilent ? new WebSocketException($"Nothing came from the server for {_limit.TotalMilliseconds:0} ms (ping interval and time-out).", e) : e;
        }
        _silence?.Dispose();
        // The library learns of the end as its own socket would tell it: as an error on the text stream.
        Deliver(() => _text.OnError(end ?? new WebSocketException("The connection ended.")));
        _ended.TrySetResult();
    }

    /// <summary>Anything from the server shows the link alive: the silence deadline starts again.</summary>
    private void Heard(string? text)
    {
        if (_silence is { } timer)
        {
            timer.Change(_limit, Timeout.InfiniteTimeSpan);
            return;
        }
        if (text is null || text.Length < 2 || text[0] != '0' || OpenLimit(text) is not { } limit) return;
        _limit = limit;
        _silence = time.CreateTimer(_ => WentSilent(), null, limit, Timeout.InfiniteTimeSpan);
    }

    /// <summary>pingInterval + pingTimeout of an open packet ("0{...}"), or null when it gives no usable pair.</summary>
    internal static TimeSpan? OpenLimit(string open)
    {
        try
        {
            using var doc = JsonDocument.Parse(open.AsMemory(1));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("pingInterval", out var interval) || interval.ValueKind != JsonValueKind.Number || !interval.TryGetInt64(out var i)
                || !root.TryGetProperty("pingTimeout", out var timeout) || timeout.ValueKind != JsonValueKind.Number || !timeout.TryGetInt64(out var t)
                || i <= 0 || t <= 0 || i + t > int.MaxValue)
                return null;
            return TimeSpan.FromMilliseconds(i + t);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void WentSilent()
    {
        if (released() || _ws.State != WebSocketState.Open) return;
        _wentSilent = true;
        try { silent(); } catch (Exception) { }
        Abort();
    }

    private void Deliver(Action hand)
    {
        try
        {
            lock (Sync) hand();
        }
        catch (Exception e)
        {
            if (!released()) fault(e);
        }
    }

    public async Task DisconnectAsync(CancellationToken cancellationToken)
    {
        // Our close frame only; the receive loop ends on the server's answer (or on Abort).
        try
        {
            if (_ws.State is WebSocketState.Open or WebSocketState.CloseReceived)
            {
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
                limit.CancelAfter(CloseWait);
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", limit.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // Already broken: nothing left to close politely.
        }
    }

    public Task SendAsync(byte[] bytes, TransportMessageType type, bool endOfMessage, CancellationToken cancellationToken) =>
        _ws.SendAsync(new ArraySegment<byte>(bytes),
            type == TransportMessageType.Binary ? WebSocketMessageType.Binary : WebSocketMessageType.Text, endOfMessage, cancellationToken);

    public void AddHeader(string key, string val) => _ws.Options.SetRequestHeader(key, val);

    /// <summary>Ends the socket at once: a connect in progress fails and the receive loop ends.</summary>
    public void Abort()
    {
        try { _ws.Abort(); } catch (Exception) { }
        if (Volatile.Read(ref _started) == 0 && Interlocked.Exchange(ref _started, 1) == 0) _ended.TrySetResult();
    }

    /// <summary>The library never disposes its socket; the channel does, after the receive loop has ended.</summary>
    public void Dispose()
    {
        _silence?.Dispose();
        Abort();
        _ws.Dispose();
    }
}
