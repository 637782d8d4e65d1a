/*
 * Signs the player in through the system browser, calls the provider's HTTP API with the resulting
 * token, and opens its feed dialog for sharing. Login and share follow one pattern: listen on a
 * loopback port, open the browser at the provider's page, wait for the redirect, answer it with a
 * small page and report an FBResult. ReadRequestAsync and RespondAsync serve both. Each flow keeps
 * its newest cancellation source in a field, and only the attempt still held there may report.
 * Init must run first to restore a saved token; results of background work arrive on pool threads.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Varkoda.Client.Account;
using WebClient = Varkoda.Client.Account.WebClient;
using Varkoda.Runtime.Platform;

namespace Varkoda.Client.Services;

/// <summary>Where the social sign-in provider is and who we are to it. The client id is public; there is no secret.</summary>
public sealed record FacebookSettings(string AppId, string DialogUrl, string GraphUrl)
{
    /// <summary>The game's own server in development mode (its identity provider at /dev/identity/).</summary>
    public static FacebookSettings Development(string apiUrl) =>
        new("varkoda-desktop", apiUrl + "dev/identity/", apiUrl + "dev/identity/");

    /// <summary>
    /// Login and share both check this before opening a port or the browser. The URLs are joined to
    /// relative paths by plain concatenation, so they need their trailing slash.
    /// </summary>
    public bool Usable => AppId.Length > 0 && WebClient.IsWebAddress(DialogUrl) && WebClient.IsWebAddress(GraphUrl);
}

/// <summary>
/// Social sign-in the way native apps do it: the system browser opens the provider's login dialog, the
/// provider sends an authorization code back to a one-off loopback address on a random port, and the
/// code is exchanged with a PKCE verifier. A state value ties the reply to this request; a reply that
/// does not carry it is refused. The access token is kept sealed in the settings store.
/// </summary>
public sealed class OAuthFacebookClient : IFacebookClient, IDisposable
{
    public static readonly TimeSpan DefaultLoginTimeout = TimeSpan.FromMinutes(5);

    private readonly FacebookSettings _settings;
    private readonly IUrlOpener _browser;
    private readonly HttpClient _http;
    private readonly Func<string> _loadToken;
    private readonly Action<string> _saveToken;
    /// <summary>
    /// Called with false just before the browser is opened and true when the attempt ends; does
    /// nothing until Init supplies a handler.
    /// </summary>
    private Action<bool> _onHide = _ => { };
    /// <summary>
    /// The newest login's source, which doubles as its ticket: a task whose source is no longer
    /// here has been replaced or disposed.
    /// </summary>
    private CancellationTokenSource? _login;
    /// <summary>
    /// Empty means signed out; IsLoggedIn is derived from its length, so it must not become null.
    /// </summary>
    private string _token = "";

    public OAuthFacebookClient(FacebookSettings settings, IUrlOpener browser, Func<string> loadToken, Action<string> saveToken,
        HttpMessageHandler? handler = null)
    {
        _settings = settings;
        _browser = browser;
        _loadToken = loadToken;
        _saveToken = saveToken;
        // Cookies are off, so a request is identified only by what this class puts in it. The
        // buffer limit is the picture limit because API replies may be images.
        _http = new HttpClient(handler ?? new SocketsHttpHandler { UseCookies = false, ConnectTimeout = TimeSpan.FromSeconds(10) })
        {
            Timeout = TimeSpan.FromSeconds(20),
            MaxResponseContentBufferSize = WebClient.MaxPictureBytes,
        };
    }

    /// <summary>
    /// Bounds a whole login or a whole share, including the time the player spends in the browser.
    /// </summary>
    public TimeSpan LoginTimeout { get; init; } = DefaultLoginTimeout;

    public void Dispose()
    {
        // The field is emptied before the cancel, so the waiting task finds its ticket gone and
        // ends without a callback.
        Interlocked.Exchange(ref _login, null)?.Cancel();
        Interlocked.Exchange(ref _share, null)?.Cancel();
        _http.Dispose();
    }

    /// <summary>The redirect address of the login in progress (tests play the browser with it).</summary>
    public string? PendingRedirect { get; private set; }

    public bool IsInitialized { get; private set; }
    public bool IsLoggedIn => _token.Length > 0;
    public string AccessToken => _token;

    public void Init(Action onInit, Action<bool> onHide)
    {
        _onHide = onHide;
        // The saved token is taken as it is, without asking the provider; if it has expired, the
        // first API call that is refused for it clears it.
        _token = _loadToken() ?? "";
        IsInitialized = true;
        onInit();
    }

    /// <summary>
    /// The callback runs on a pool thread, or at once on the caller's thread when the settings are
    /// unusable.
    /// </summary>
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FBResult> callback)
    {
        if (!_settings.Usable)
        {
            callback(FBResult.Failed("Facebook sign-in is not set up on this computer."));
            return;
        }
        // A second press starts over; the first wait ends quietly.
        var mine = new CancellationTokenSource(LoginTimeout);
        // The new source is in place before the old one is cancelled, so the old task is sure to
        // see that it was replaced.
        Interlocked.Exchange(ref _login, mine)?.Cancel();
        var ct = mine.Token;
        _ = Task.Run(async () =>
        {
            FBResult result;
            try { result = await LoginAsync(permissions, ct); }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                result = FBResult.Failed("The sign-in took too long. Please try again.");
            }
            catch (Exception e) when (e is HttpRequestException or IOException or SocketException or JsonException or InvalidOperationException)
            {
                result = FBResult.Failed("Facebook sign-in failed: " + e.Message);
            }
            // Checked before any shared state is touched: a replaced attempt must not clear the
            // newer one's PendingRedirect, signal that the game is back or call its callback.
            if (!ReferenceEquals(Volatile.Read(ref _login), mine)) return;
            PendingRedirect = null;
            _onHide(true);
            callback(result);
        });
    }

    /// <summary>
    /// Swaps the two characters that are special in URLs and drops the padding, so the result needs
    /// no escaping: 24 bytes give 32 characters, 32 bytes give 43.
    /// </summary>
    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private async Task<FBResult> LoginAsync(IReadOnlyList<string> permissions, CancellationToken ct)
    {
        // Comes back with the reply and shows that it answers this attempt.
        var state = Base64Url(RandomNumberGenerator.GetBytes(24));
        // Stays in memory until the exchange; only its SHA-256 hash travels through the browser,
        // so a code seen on the way is no use without it.
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        // Port 0 lets the system pick a free port, which can be read only after Start. Listening
        // begins before the browser opens, so a quick reply is not lost.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // The identical string goes into the dialog address and the later exchange, because
            // OAuth providers compare the two.
            var redirect = $"http://127.0.0.1:{port}/callback";
            var url = _settings.DialogUrl + "dialog/oauth?client_id=" + Uri.EscapeDataString(_settings.AppId) +
                      "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&state=" + state + "&response_type=code" +
                      "&scope=" + Uri.EscapeDataString(string.Join(",", permissions)) +
                      "&code_challenge=" + challenge + "&code_challenge_method=S256";
            PendingRedirect = redirect;
            _onHide(false);
            // Returning here still passes through the finally block, which frees the port.
            if (!_browser.Open(url)) return FBResult.Failed("The browser could not be opened for Facebook sign-in.");

            while (true)
            {
                // Connections are taken one at a time, and each is closed at the end of its pass
                // through the loop.
                using var client = await listener.AcceptTcpClientAsync(ct);
                var stream = client.GetStream();
                var (path, query) = await ReadRequestAsync(stream, ct);
                // Browsers also ask for things such as /favicon.ico; these get a 404 and the wait
                // goes on. An unreadable request has an empty path and ends up here too.
                if (path != "/callback")
                {
                    await RespondAsync(stream, 404, "Not found", "Nothing here.", ct);
                    continue;
                }
                // Comes before error and code are looked at, so neither is believed without the
                // right state. FixedTimeEquals returns false for a different length and does not
                // reveal by its timing where the bytes differ. A mismatch ends the attempt.
                if (!query.TryGetValue("state", out var got) ||
                    !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(got), Encoding.ASCII.GetBytes(state)))
                {
                    await RespondAsync(stream, 400, "Sign-in refused", "This reply does not belong to the sign-in Varkoda started. Please try again from the game.", ct);
                    return FBResult.Failed("The sign-in reply did not match the request and was refused.");
                }
                if (query.TryGetValue("error", out var error))
                {
                    await RespondAsync(stream, 200, "Sign-in cancelled", "You can close this window and return to Varkoda.", ct);
                    // Only access_denied counts as the player cancelling; other errors are
                    // failures, shown with the description or, lacking one, the error code.
                    var raw = new JsonObject { ["error"] = error, ["error_description"] = query.GetValueOrDefault("error_description", "") }.ToJsonString();
                    return error == "access_denied" ? FBResult.Cancel(raw) : FBResult.Failed("Facebook refused the sign-in: " + query.GetValueOrDefault("error_description", error));
                }
                if (!query.TryGetValue("code", out var code) || code.Length == 0)
                {
                    await RespondAsync(stream, 400, "Sign-in refused", "The reply carried no code.", ct);
                    return FBResult.Failed("The sign-in reply carried no code.");
                }
                // Done before answering the browser, so the page shows the real outcome rather
                // than just the arrival of a code.
                var exchanged = await ExchangeAsync(code, redirect, verifier, ct);
                await RespondAsync(stream, exchanged.Error is null ? 200 : 400,
                    exchanged.Error is null ? "Signed in" : "Sign-in failed",
                    exchanged.Error is null ? "You are signed in. You can close this window and return to Varkoda." : exchanged.Error, ct);
                return exchanged;
            }
        }
        finally { listener.Stop(); }
    }

    private async Task<FBResult> ExchangeAsync(string code, string redirect, string verifier, CancellationToken ct)
    {
        // The provider hashes code_verifier and compares it with the challenge sent earlier; that
        // takes the place of a client secret.
        using var reply = await _http.PostAsync(_settings.GraphUrl + "oauth/access_token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["client_id"] = _settings.AppId, ["redirect_uri"] = redirect,
            ["code"] = code, ["code_verifier"] = verifier,
        }), ct);
        var body = await reply.Content.ReadAsStringAsync(ct);
        // JSON that is not an object gives null and is refused below; text that is not JSON
        // throws, and the login reports that as a failure.
        var root = JsonNode.Parse(body) as JsonObject;
        if (!reply.IsSuccessStatusCode || root is null || Json.Text(root["access_token"]) is not { Length: > 0 } token)
            return FBResult.Failed("Facebook refused the sign-in: " + ErrorText(root, (int)reply.StatusCode));
        var userId = Json.Text(root["user_id"]);
        if (userId.Length == 0)
        {
            // Providers that leave the id out of the token reply give it at /me.
            using var me = new HttpRequestMessage(HttpMethod.Get, _settings.GraphUrl + "me?fields=id");
            me.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var meReply = await _http.SendAsync(me, ct);
            // Only a non-empty id counts; without one the sign-in fails even though a token was
            // issued.
            userId = Json.Text((JsonNode.Parse(await meReply.Content.ReadAsStringAsync(ct)) as JsonObject)?["id"]);
            if (userId.Length == 0) return FBResult.Failed("Facebook did not say who signed in.");
        }
        // Set only once the user id is known, so a failed sign-in leaves an earlier token in
        // force. Memory comes first, then the store.
        _token = token;
        _saveToken(token);
        // The token stays out of the result: results are written to the log.
        var dict = new Dictionary<string, object?> { ["user_id"] = userId, ["granted_permissions"] = "public_profile" };
        return new FBResult(null, false, new JsonObject { ["user_id"] = userId, ["granted_permissions"] = "public_profile" }.ToJsonString(), dict);
    }

    /// <summary>
    /// Handles both common shapes: {"error":{"message":"Expired"}} gives "Expired" and
    /// {"error":"invalid_grant"} gives "invalid_grant". With neither, including a null root, the
    /// status is used, as in "HTTP 500".
    /// </summary>
    private static string ErrorText(JsonObject? root, int status) =>
        root?["error"] is JsonObject e && Json.Text(e["message"]) is { Length: > 0 } m ? m
        : root?["error"] is JsonValue v ? Json.Text(v) : "HTTP " + status;

    /// <summary>
    /// Runs in the background and calls back on a pool thread. Leading slashes are trimmed from the
    /// query because it is appended to a base address ending in one: "/me" becomes "me".
    /// </summary>
    public void API(string query, string method, Action<FBResult> callback, IReadOnlyDictionary<string, string>? form = null)
    {
        _ = Task.Run(async () =>
        {
            FBResult result;
            try { result = await ApiAsync(query.TrimStart('/'), method, form); }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException)
            {
                result = FBResult.Failed(e is TaskCanceledException ? "The request timed out." : e.Message);
            }
            callback(result);
        });
    }

    private async Task<FBResult> ApiAsync(string query, string method, IReadOnlyDictionary<string, string>? form)
    {
        // Answered without any network traffic when signed out.
        if (_token.Length == 0) return FBResult.Failed("Not signed in to Facebook.");
        // Only the exact text "POST" posts; any other method is sent as GET.
        using var request = new HttpRequestMessage(method == "POST" ? HttpMethod.Post : HttpMethod.Get, _settings.GraphUrl + query);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _token);
        if (form is not null) request.Content = new FormUrlEncodedContent(form);
        using var reply = await _http.SendAsync(request);
        var bytes = await reply.Content.ReadAsByteArrayAsync();
        // Pictures are recognised by content type, before the body is treated as text; they come
        // back in the result's picture with an empty raw text.
        if (reply.Content.Headers.ContentType?.MediaType?.StartsWith("image/", StringComparison.Ordinal) == true)
        {
            var picture = Pictures.Decode(bytes);
            return picture is null
                ? FBResult.Failed("The picture could not be read.")
                : new FBResult(null, false, "", new Dictionary<string, object?>(), picture);
        }
        var text = Encoding.UTF8.GetString(bytes);
        // Valid JSON that is not an object is turned into the same exception as malformed JSON,
        // which API reports as a failure.
        var root = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("not a JSON object");
        // An error member means failure even when the HTTP status is a success.
        if (!reply.IsSuccessStatusCode || root.ContainsKey("error"))
        {
            // A token the provider no longer accepts is a login no longer held.
            if ((int)reply.StatusCode is 400 or 401 && root["error"] is JsonObject { } e && Json.Text(e["code"]) == "190") Forget();
            // The raw reply goes along with the message, so the caller can look at the provider's
            // details.
            return FBResult.Failed(ErrorText(root, (int)reply.StatusCode)) with { RawResult = text };
        }
        // Flattens the top level only: {"id":"7","data":[1]} becomes id "7" and data "[1]", nested
        // parts staying JSON text. A JSON null stays null.
        var dict = root.ToDictionary(p => p.Key, p => (object?)(p.Value is JsonValue ? Json.Text(p.Value) : p.Value?.ToJsonString()));
        return new FBResult(null, false, text, dict);
    }

    /// <summary>
    /// Clears both copies, so the player also starts signed out at the next Init.
    /// </summary>
    private void Forget()
    {
        _token = "";
        _saveToken("");
    }

    /// <summary>
    /// Needs usable settings and a link but no token: the player deals with the provider's page in
    /// the browser.
    /// </summary>
    public void FeedShare(string link, string title, string caption, string description, string picture, Action<FBResult> callback)
    {
        if (!_settings.Usable || link.Length == 0)
        {
            callback(FBResult.Failed("Nothing to share: no link is set."));
            return;
        }
        // Like the login: the dialog sends the player back to a one-off loopback address with the result.
        var mine = new CancellationTokenSource(LoginTimeout);
        // Kept apart from the login's source, so starting a share replaces an earlier share but
        // does not disturb a login in progress.
        Interlocked.Exchange(ref _share, mine)?.Cancel();
        var ct = mine.Token;
        _ = Task.Run(async () =>
        {
            FBResult result;
            try { result = await ShareAsync(link, title, caption, description, picture, ct); }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                result = FBResult.Failed("The share took too long. Please try again.");
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidOperationException)
            {
                result = FBResult.Failed("The share failed: " + e.Message);
            }
            // As with the login, only the newest share may clear the shared state and report.
            if (!ReferenceEquals(Volatile.Read(ref _share), mine)) return;
            PendingShareRedirect = null;
            _onHide(true);
            callback(result);
        });
    }

    /// <summary>The return address of the share in progress (tests play the browser with it).</summary>
    public string? PendingShareRedirect { get; private set; }

    /// <summary>
    /// The newest share's source and ticket; null when none was started or after Dispose.
    /// </summary>
    private CancellationTokenSource? _share;

    private async Task<FBResult> ShareAsync(string link, string title, string caption, string description, string picture, CancellationToken ct)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            // The provider may not hand a state back from this dialog, so the address itself is the secret.
            var path = "/share/" + Base64Url(RandomNumberGenerator.GetBytes(24));
            // Built after Start, when the port is known. The random part of the path is 32
            // characters long and new for each share.
            var redirect = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";
            var url = _settings.DialogUrl + "dialog/feed?app_id=" + Uri.EscapeDataString(_settings.AppId) + "&display=page&link=" + Uri.EscapeDataString(link) +
                      "&name=" + Uri.EscapeDataString(title) + "&caption=" + Uri.EscapeDataString(caption) +
                      "&description=" + Uri.EscapeDataString(description) + "&picture=" + Uri.EscapeDataString(picture) +
                      "&redirect_uri=" + Uri.EscapeDataString(redirect);
            PendingShareRedirect = redirect;
            _onHide(false);
            if (!_browser.Open(url)) return FBResult.Failed("The browser could not be opened.");
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync(ct);
                var stream = client.GetStream();
                var (got, query) = await ReadRequestAsync(stream, ct);
                // Only a request for the exact random path is taken as the reply; others get a 404
                // and the wait continues.
                if (got != path)
                {
                    await RespondAsync(stream, 404, "Not found", "Nothing here.", ct);
                    continue;
                }
                var raw = new JsonObject();
                foreach (var (k, v) in query) raw[k] = v;
                // error_code wins over error; when neither is present the empty text means the
                // share went through.
                var error = query.GetValueOrDefault("error_code", query.GetValueOrDefault("error", ""));
                // Either value is reported as a cancel rather than a failure.
                if (error is "4201" or "access_denied")
                {
                    await RespondAsync(stream, 200, "Share cancelled", "Nothing was posted. You can close this window and return to Varkoda.", ct);
                    return FBResult.Cancel(raw.ToJsonString());
                }
                if (error.Length > 0)
                {
                    // Falls back from error_message to error_description to the bare code, so
                    // there is always something to show.
                    var said = query.GetValueOrDefault("error_message", query.GetValueOrDefault("error_description", error));
                    await RespondAsync(stream, 200, "Share failed", said, ct);
                    return FBResult.Failed("Facebook refused the share: " + said) with { RawResult = raw.ToJsonString() };
                }
                await RespondAsync(stream, 200, "Shared", "Your post is shared. You can close this window and return to Varkoda.", ct);
                // On success the reply's own query parameters are the result data, as text.
                var dict = query.ToDictionary(p => p.Key, p => (object?)p.Value);
                return new FBResult(null, false, raw.ToJsonString(), dict);
            }
        }
        finally { listener.Stop(); }
    }

    // ---- the loopback side: one small GET at a time ----

    private static async Task<(string Path, Dictionary<string, string> Query)> ReadRequestAsync(NetworkStream stream, CancellationToken ct)
    {
        // Room for the request head; reading stops at the blank line that ends it, when the other
        // side closes, or when the buffer is full.
        var buffer = new byte[8192];
        var length = 0;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(TimeSpan.FromSeconds(10));
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token);
            if (n == 0) break;
            length += n;
            // All bytes so far are searched again, because the blank line may be split between two
            // reads.
            if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n")) break;
        }
        var head = Encoding.ASCII.GetString(buffer, 0, length);
        var line = head.Split("\r\n", 2)[0].Split(' ');
        // Anything but a GET with a target yields an empty path, which both callers answer with a
        // 404.
        if (line.Length < 2 || line[0] != "GET") return ("", new());
        var target = line[1];
        var q = target.IndexOf('?');
        // "/callback?code=a%2Bb&state=x" gives path "/callback", code "a+b" and state "x". A plus
        // sign is turned into a space before unescaping, so an escaped %2B survives as a plus.
        var path = q < 0 ? target : target[..q];
        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        if (q >= 0)
            foreach (var pair in target[(q + 1)..].Split('&', StringSplitOptions.RemoveEmptyEntries))
            {
                var eq = pair.IndexOf('=');
                var k = Uri.UnescapeDataString((eq < 0 ? pair : pair[..eq]).Replace('+', ' '));
                var v = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
                // The first value wins when a name is repeated; a name without "=" gets an empty
                // value.
                query.TryAdd(k, v);
            }
        return (path, query);
    }

    private static async Task RespondAsync(NetworkStream stream, int status, string title, string text, CancellationToken ct)
    {
        // The text can come from the provider's reply, so it is encoded before it goes into the
        // page.
        var html = "<!doctype html><html><head><meta charset=\"utf-8\"><title>" + WebUtility.HtmlEncode(title) + "</title></head>" +
                   "<body style=\"font-family:sans-serif;text-align:center;padding:48px\"><h1>" + WebUtility.HtmlEncode(title) + "</h1><p>" +
                   WebUtility.HtmlEncode(text) + "</p></body></html>";
        var body = Encoding.UTF8.GetBytes(html);
        // Content-Length counts encoded bytes, not characters, so the body must be encoded first.
        // Connection: close fits the one request read per connection.
        var head = $"HTTP/1.1 {status} {(status == 200 ? "OK" : status == 404 ? "Not Found" : "Bad Request")}\r\nContent-Type: text/html; charset=utf-8\r\n" +
                   $"Content-Length: {body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        // A browser that hangs up early loses only the page; the result already obtained is still
        // returned.
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
            await stream.WriteAsync(body, ct);
        }
        catch (IOException) { }
    }
}
