using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Varkoda.Runtime.Platform;
using Json = Varkoda.Client.Account.Json;

namespace Varkoda.Client.Services;

/// <summary>
/// The push client of the game's own push service: registers this installation once (a public push id
/// and a secret key, kept sealed), then holds a server-sent event stream open and hands each
/// notification over as it comes. A broken stream is opened again after a growing pause (at most 30 s);
/// the service keeps what arrives meanwhile until it is acknowledged.
/// </summary>
public sealed class ServerPushClient : IPushClient, IDisposable
{
    public static readonly TimeSpan SilenceLimit = TimeSpan.FromSeconds(45);

    private readonly Func<string> _baseUrl;
    private readonly Func<(string Id, string Key)> _load;
    private readonly Action<string, string> _save;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _stop = new();
    private Action<PushNotification>? _received;
    private long _lastDelivered;
    private string _key = "", _storedId = "", _storedKey = "", _root = "";
    private volatile string? _userId;
    private volatile bool _subscribed;
    private int _started;
    private CancellationTokenSource? _stream;

    /// <param name="load">Reads the stored push id and key; called by <see cref="Start"/> on its caller's thread.</param>
    /// <param name="save">Stores a new push id and key; called from the network thread.</param>
    public ServerPushClient(Func<string> baseUrl, Func<(string Id, string Key)> load, Action<string, string> save, HttpMessageHandler? handler = null)
    {
        _baseUrl = baseUrl;
        _load = load;
        _save = save;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public string? UserId => _userId;
    public bool Subscribed => _subscribed;

    /// <summary>Streams opened so far (tests watch reconnection).</summary>
    public int Connections { get; private set; }

    public void Start(string appId, Action<PushNotification> received)
    {
        _received = received;
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        // Read here, on the caller's thread: the store and the addresses are the game's.
        (_storedId, _storedKey) = _load();
        _root = _baseUrl();
        _ = Task.Run(() => RunAsync(appId, _stop.Token));
    }

    private async Task RunAsync(string appId, CancellationToken ct)
    {
        var pause = TimeSpan.FromSeconds(1);
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var root = _root;
                if (!Account.WebClient.IsWebAddress(root)) return;
                if (_userId is null) await RegisterAsync(root, appId, ct);
                if (_userId is not null && await StreamAsync(root, ct)) pause = TimeSpan.FromSeconds(1);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or System.Text.Json.JsonException
                                          or KeyNotFoundException or FormatException or InvalidOperationException)
            {
                // Unreachable or garbled: wait and try again, as a phone's push client does.
            }
            _subscribed = false;
            // A renewal registers again at once.
            if (_userId is null) pause = TimeSpan.FromMilliseconds(100);
            try { await Task.Delay(pause, ct); } catch (OperationCanceledException) { return; }
            pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromSeconds(30).Ticks));
        }
    }

    private async Task RegisterAsync(string root, string appId, CancellationToken ct)
    {
        var (id, key) = (_storedId, _storedKey);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(20));
        using var reply = await _http.PostAsync(root + "push/register", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["app_id"] = appId, ["push_id"] = id ?? "", ["key"] = key ?? "",
        }), timeout.Token);
        var body = Json.Parse(await reply.Content.ReadAsStringAsync(timeout.Token));
        if (Json.Status(body) != 1) throw new InvalidOperationException(Json.Str(body, "message"));
        var data = body["data"];
        var newId = Json.Str(data, "push_id");
        var newKey = Json.Str(data, "key");
        if (newId != id || newKey != key) _save(newId, newKey);
        (_storedId, _storedKey) = (newId, newKey);
        _key = newKey;
        _userId = newId;
    }

    /// <summary>Reads one stream until it ends; true when it was opened.</summary>
    private async Task<bool> StreamAsync(string root, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, root + "push/stream");
        request.Headers.Add("X-Push-Id", _userId);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _key);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("text/event-stream"));
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(ct);
        silence.CancelAfter(SilenceLimit);
        Volatile.Write(ref _stream, silence);
        using var reply = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, silence.Token);
        if (reply.StatusCode == HttpStatusCode.Unauthorized)
        {
            // The service no longer knows this installation: register again.
            _userId = null;
            (_storedId, _storedKey) = ("", "");
            _save("", "");
            return false;
        }
        reply.EnsureSuccessStatusCode();
        Connections++;
        _subscribed = true;
        await using var stream = await reply.Content.ReadAsStreamAsync(silence.Token);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var data = new StringBuilder();
        long id = 0;
        while (true)
        {
            var line = await reader.ReadLineAsync(silence.Token);
            if (line is null) return true;
            silence.CancelAfter(SilenceLimit);
            if (line.Length == 0)
            {
                if (data.Length > 0) Deliver(id, data.ToString());
                data.Clear();
                id = 0;
            }
            else if (line.StartsWith("id:", StringComparison.Ordinal)) id = long.TryParse(line[3..].Trim(), out var n) ? n : 0;
            else if (line.StartsWith("data:", StringComparison.Ordinal)) data.Append(line[5..].TrimStart());
        }
    }

    private void Deliver(long id, string json)
    {
        if (id <= Interlocked.Read(ref _lastDelivered)) return;
        Interlocked.Exchange(ref _lastDelivered, id);
        var n = Parse(id, json);
        if (n is null)
        {
            // Garbage is dropped for good, not delivered again on every connection.
            Acknowledge(id);
            return;
        }
        _received?.Invoke(n);
    }

    /// <summary>A notification from its JSON text, or null when it lacks a body or is not JSON.</summary>
    public static PushNotification? Parse(long id, string json)
    {
        try
        {
            if (JsonNode.Parse(json) is not JsonObject o || o["body"] is not JsonValue body) return null;
            var buttons = new List<(string, string)>();
            if (o["buttons"] is JsonArray list)
                foreach (var b in list)
                    if (b is JsonObject bo && Json.Text(bo["id"]) is { Length: > 0 } bid) buttons.Add((bid, Json.Text(bo["text"]) is { Length: > 0 } t ? t : bid));
            var data = o["data"] as JsonObject;
            return new PushNotification(id, Json.Text(o["title"]), Json.Text(body), Json.Text(o["display_type"]), buttons,
                data is { Count: > 0 } ? data.ToJsonString() : null);
        }
        catch (System.Text.Json.JsonException) { return null; }
    }

    public void Acknowledge(long id)
    {
        var root = _root;
        if (_userId is not { } pushId || !Account.WebClient.IsWebAddress(root)) return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, root + "push/ack")
                {
                    Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["id"] = id.ToString(System.Globalization.CultureInfo.InvariantCulture) }),
                };
                request.Headers.Add("X-Push-Id", pushId);
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _key);
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
                using var _ = await _http.SendAsync(request, timeout.Token);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
            {
                // Not acknowledged: it comes again on the next connection, where it is recognised and skipped.
            }
        });
    }

    public void Renew()
    {
        _userId = null;
        _key = "";
        (_storedId, _storedKey) = ("", "");
        _save("", "");
        Interlocked.Exchange(ref _lastDelivered, 0);
        // The open stream belongs to the old identity: end it, and the loop registers anew.
        try { Volatile.Read(ref _stream)?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    public void Stop() => _stop.Cancel();

    public void Dispose()
    {
        Stop();
        _http.Dispose();
    }
}
