using System.Net;
using System.Net.Http.Headers;
using Varkoda.Client.Shell;
using Varkoda.Runtime;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Account;

/// <summary>
/// Form posts to the account web service. The network work runs on the thread pool; the finished reply
/// is posted to the game's dispatcher, so a sequence waiting on it reads it on the main thread.
/// </summary>
public static class WebClient
{
    public const int MaxReplyBytes = 4 * 1024 * 1024;
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    // One client for the process; no cookies and no redirects, so a reply can only come from APIURL.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        Timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds),
        MaxResponseContentBufferSize = MaxReplyBytes,
    };

    /// <summary>Requests without the loading indicator would otherwise wait for ever on a dead link.</summary>
    public const int RequestTimeoutSeconds = 60;

    private sealed class Counter { public int Value; }
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Dispatcher, Counter> Counts = new();

    /// <summary>Requests of this game still on the network (tests wait on it; the reply may still be queued).</summary>
    public static int InFlight(Game game) => Volatile.Read(ref Counts.GetOrCreateValue(game.Dispatcher).Value);

    /// <summary>Every form sent, in order (path, field names); tests read it, the game never does.</summary>
    public static event Action<string, WebForm>? Sent;

    public static Reply<WebResult> Post(string path, WebForm form)
    {
        Sent?.Invoke(path, form);
        return Run(() => new HttpRequestMessage(HttpMethod.Post, GameDefaults.APIURL + path) { Content = Body(form) }, MaxReplyBytes);
    }

    public static Reply<WebResult> Get(string url) => Run(() => new HttpRequestMessage(HttpMethod.Get, url), MaxReplyBytes);

    /// <summary>A request to an address outside the account service (a partner or configuration host).</summary>
    internal static Reply<WebResult> Send(Func<HttpRequestMessage> make) => Run(make, MaxReplyBytes);

    /// <summary>True for an absolute http or https address; nothing else is fetched from a setting.</summary>
    internal static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    /// <summary>A picture download: http and https only, at most <see cref="MaxPictureBytes"/>.</summary>
    public static Reply<WebResult> Download(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
        {
            var refused = new Reply<WebResult>();
            refused.Complete(new WebResult("", "refused address"));
            return refused;
        }
        return Run(() => new HttpRequestMessage(HttpMethod.Get, u), MaxPictureBytes, binary: true);
    }

    private static HttpContent Body(WebForm form)
    {
        if (!form.IsMultipart)
            return new FormUrlEncodedContent(form.Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        var multi = new MultipartFormDataContent();
        foreach (var f in form.Fields)
        {
            if (f.File is { } data)
            {
                var file = new ByteArrayContent(data);
                file.Headers.ContentType = new MediaTypeHeaderValue(f.ContentType);
                multi.Add(file, f.Name, f.FileName);
            }
            else multi.Add(new StringContent(f.Value), f.Name);
        }
        return multi;
    }

    private static Reply<WebResult> Run(Func<HttpRequestMessage> make, int limit, bool binary = false)
    {
        var reply = new Reply<WebResult>();
        var dispatcher = (Game.Current ?? throw new InvalidOperationException("No game is running.")).Dispatcher;
        var count = Counts.GetOrCreateValue(dispatcher);
        Interlocked.Increment(ref count.Value);
        _ = Task.Run(async () =>
        {
            WebResult result;
            try
            {
                using var request = make();
                using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                var bytes = await ReadLimited(response.Content, limit).ConfigureAwait(false);
                var error = response.IsSuccessStatusCode ? null : "HTTP/1.1 " + (int)response.StatusCode + " " + response.ReasonPhrase;
                // Refusals (a 429, a 400) still carry the envelope the player should see.
                result = new WebResult(binary ? "" : System.Text.Encoding.UTF8.GetString(bytes), error) { Bytes = bytes };
            }
            catch (Exception e)
            {
                result = new WebResult("", e is TaskCanceledException ? "timeout" : e.GetType().Name);
            }
            // Queued before the count drops, so a waiting test always sees one or the other.
            dispatcher.Post(() => reply.Complete(result));
            Interlocked.Decrement(ref count.Value);
        });
        return reply;
    }

    private static async Task<byte[]> ReadLimited(HttpContent content, int limit)
    {
        if (content.Headers.ContentLength is > 0 and var len && len > limit) throw new HttpRequestException("reply too large");
        await using var stream = await content.ReadAsStreamAsync().ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > limit) throw new HttpRequestException("reply too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }
}
