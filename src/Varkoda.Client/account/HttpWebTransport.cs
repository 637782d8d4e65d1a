/*
 * Sends a request through one long-lived HttpClient and returns the whole reply as status, reason
 * phrase and bytes. SendAsync waits for the headers only, then hands the content to ReadLimited,
 * which counts the body as it arrives and throws once it passes the caller's limit. The client is
 * owned here, so Dispose ends its use.
 */
namespace Varkoda.Client.Account;

/// <summary>Requests over real HTTP. No cookies and no redirects, so a reply can only come from the address asked.</summary>
public sealed class HttpWebTransport : IWebTransport, IDisposable
{
    private readonly HttpClient _http;

    public HttpWebTransport(TimeSpan timeout)
    {
        _http = new HttpClient(new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            ConnectTimeout = TimeSpan.FromSeconds(15),
        })
        {
            Timeout = timeout,
            MaxResponseContentBufferSize = WebClient.MaxReplyBytes,
        };
    }

    public async Task<WebResponse> SendAsync(HttpRequestMessage request, int limit, CancellationToken cancellationToken)
    {
        // Stopping at the headers keeps HttpClient from buffering the body before ReadLimited can
        // count it.
        using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancellationToken).ConfigureAwait(false);
        var bytes = await ReadLimited(response.Content, limit, cancellationToken).ConfigureAwait(false);
        return new WebResponse((int)response.StatusCode, response.ReasonPhrase, bytes);
    }

    private static async Task<byte[]> ReadLimited(HttpContent content, int limit, CancellationToken cancellationToken)
    {
        // A declared length over the limit fails before the body is read; a missing one falls
        // through to the count below.
        if (content.Headers.ContentLength is > 0 and var len && len > limit) throw new HttpRequestException("reply too large");
        await using var stream = await content.ReadAsStreamAsync(cancellationToken).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, cancellationToken).ConfigureAwait(false)) > 0)
        {
            // Checked before the write, so the buffer never outgrows the limit; a body of exactly
            // limit bytes passes.
            if (buffer.Length + n > limit) throw new HttpRequestException("reply too large");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public void Dispose() => _http.Dispose();
}
