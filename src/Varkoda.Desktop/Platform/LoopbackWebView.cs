using System.Net;
using System.Security.Cryptography;
using Varkoda.Runtime.Platform;

namespace Varkoda.Desktop.Platform;

/// <summary>
/// The payment page on a desktop: the page opens in the system browser, and a listener on a loopback
/// port under a random path takes the page's closing navigation. The address carries the listener in
/// its fragment ("#return="), so the page's GET stays plain and the server never sees it.
/// </summary>
public sealed class LoopbackWebView : IWebView, IDisposable
{
    private readonly IUrlOpener _opener;
    private HttpListener? _listener;
    private Action<string>? _onMessage;
    private string _prefix = "";

    public LoopbackWebView(IUrlOpener opener) => _opener = opener;

    public bool IsOpen { get; private set; }

    /// <summary>The return address of the open page (tests navigate to it in place of a browser).</summary>
    public string ReturnAddress => _prefix;

    /// <summary>The address handed to the browser last.</summary>
    public string LastOpened { get; private set; } = "";

    public void Open(string url, Action<string> onMessage) => Open(url, onMessage, _ => { });

    public string OpenedAddress => LastOpened;

    public void Open(string url, Action<string> onMessage, Action<bool> shown)
    {
        Close();
        _onMessage = onMessage;
        var secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        for (var attempt = 0; attempt < 8 && _listener is null; attempt++)
        {
            var port = RandomNumberGenerator.GetInt32(20000, 60000);
            var prefix = $"http://127.0.0.1:{port}/webview-{secret}/";
            var l = new HttpListener();
            l.Prefixes.Add(prefix);
            try { l.Start(); _listener = l; _prefix = prefix; }
            catch (HttpListenerException) { l.Close(); }
        }
        IsOpen = true;
        LastOpened = url + "#return=" + Uri.EscapeDataString(_prefix);
        if (_listener is { } listener) _ = Listen(listener);
        _opener.Open(LastOpened, shown);
    }

    private async Task Listen(HttpListener listener)
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await listener.GetContextAsync().ConfigureAwait(false); }
            catch (Exception) { return; }
            var path = ctx.Request.Url?.AbsolutePath ?? "";
            var own = new Uri(_prefix).AbsolutePath;
            var message = path.StartsWith(own, StringComparison.Ordinal) ? path[own.Length..].Trim('/') : "";
            var known = message is "sucess" or "failed" or "cancel";
            var body = System.Text.Encoding.UTF8.GetBytes(known
                ? "<!doctype html><meta charset=utf-8><title>Varkoda</title><body style=\"font-family:sans-serif;text-align:center;padding:3em\"><h2>All done.</h2><p>You can close this tab and go back to the game.</p>"
                : "<!doctype html><title>Varkoda</title>");
            ctx.Response.ContentType = "text/html; charset=utf-8";
            ctx.Response.StatusCode = known ? 200 : 404;
            try { await ctx.Response.OutputStream.WriteAsync(body).ConfigureAwait(false); ctx.Response.Close(); }
            catch (Exception) { }
            // Any path reaches the game, which acts only on the three it knows.
            if (message.Length > 0 && IsOpen) _onMessage?.Invoke(message);
        }
    }

    public void Close()
    {
        IsOpen = false;
        var l = _listener;
        _listener = null;
        try { l?.Stop(); l?.Close(); } catch (Exception) { }
    }

    public void ClearCache() { }

    public void Dispose() => Close();
}
