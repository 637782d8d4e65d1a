using System.Net;
using System.Net.Http.Headers;
using Varkoda.Client.Shell;
using Varkoda.Runtime;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Account;

/// <summary>
/// Form posts to the account web service. The network work runs on the thread pool; the finished reply
/// is posted to the game's dispatcher, so a sequence waiting on it reads it on the main thread. Each game
/// has its own transport (real HTTP unless a test gives it a scripted one) and its own record of what it sent.
/// </summary>
public static class WebClient
{
    public const int MaxReplyBytes = 4 * 1024 * 1024;
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    /// <summary>Requests without the loading indicator would otherwise wait for ever on a dead link.</summary>
    public const int RequestTimeoutSeconds = 60;

    /// <summary>What one game's web traffic goes through.</summary>
    internal sealed class State
    {
        private IWebTransport? _transport;
        public int InFlight;
        public Action<string, WebForm>? Sent;
        // Mobile numbers and mail addresses this game has sent the service (a code for them may come back).
        public readonly List<string> Addresses = new();
        // Completed (and replaced) each time a request of this game finishes.
        public TaskCompletionSource Finished = NewSignal();

        public static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

        public IWebTransport Transport
        {
            get => LazyInitializer.EnsureInitialized(ref _transport, static () => new HttpWebTransport(TimeSpan.FromSeconds(RequestTimeoutSeconds)));
            set => _transport = value;
        }
    }

    private static State Own(Game game) => game.Local<State>();

    /// <summary>Sends this game's requests through <paramref name="transport"/> from now on (tests script replies this way).</summary>
    public static void UseTransport(Game game, IWebTransport transport) => Own(game).Transport = transport ?? throw new ArgumentNullException(nameof(transport));

    /// <summary>Requests of this game still on the network (tests wait on it; the reply may still be queued).</summary>
    public static int InFlight(Game game) => Volatile.Read(ref Own(game).InFlight);

    /// <summary>Completes when the next request of this game finishes (its reply is queued by then); tests await it.</summary>
    public static Task NextFinished(Game game) => Volatile.Read(ref Own(game).Finished).Task;

    /// <summary>Every form the current game sends, in order (path, field names); tests read it, the game never does.</summary>
    public static event Action<string, WebForm>? Sent
    {
        add => Own(Game.Required).Sent += value;
        remove => Own(Game.Required).Sent -= value;
    }

    public static Reply<WebResult> Post(string path, WebForm form)
    {
        var game = Game.Required;
        var own = Own(game);
        own.Sent?.Invoke(path, form);
        foreach (var f in form.Fields)
            if (f.Name is "mobile_no" or "email" && f.Value.Trim() is { Length: > 0 } address && !own.Addresses.Contains(address))
                own.Addresses.Add(address);
        // Read here, on the game's thread: the request itself is made on the thread pool.
        var url = GameDefaults.APIURL + path;
        return Run(game, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = Body(form) }, MaxReplyBytes);
    }

    /// <summary>The mobile numbers and mail addresses this game has put in a form so far (game thread only).</summary>
    public static IReadOnlyList<string> AddressesSent(Game game) => Own(game).Addresses;

    public static Reply<WebResult> Get(string url) => Run(Game.Required, () => new HttpRequestMessage(HttpMethod.Get, url), MaxReplyBytes);

    /// <summary>A request to an address outside the account service (a partner or configuration host).</summary>
    internal static Reply<WebResult> Send(Func<HttpRequestMessage> make) => Run(Game.Required, make, MaxReplyBytes);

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
        return Run(Game.Required, () => new HttpRequestMessage(HttpMethod.Get, u), MaxPictureBytes, binary: true);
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

    private static Reply<WebResult> Run(Game game, Func<HttpRequestMessage> make, int limit, bool binary = false)
    {
        var reply = new Reply<WebResult>();
        var dispatcher = game.Dispatcher;
        var own = Own(game);
        Interlocked.Increment(ref own.InFlight);
        HttpRequestMessage? request = null;
        Task<WebResponse> sending;
        try
        {
            request = make();
            // The transport does its network work on the thread pool; a scripted one may answer at once.
            sending = own.Transport.SendAsync(request, limit, CancellationToken.None);
        }
        catch (Exception e)
        {
            sending = Task.FromException<WebResponse>(e);
        }
        sending.ContinueWith(t =>
        {
            request?.Dispose();
            var result = Result(t, binary);
            // Queued before the count drops, so a waiting test always sees one or the other.
            dispatcher.Post(() => reply.Complete(result));
            Interlocked.Decrement(ref own.InFlight);
            Interlocked.Exchange(ref own.Finished, State.NewSignal()).TrySetResult();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return reply;
    }

    private static WebResult Result(Task<WebResponse> sent, bool binary)
    {
        if (sent.IsCompletedSuccessfully)
        {
            var response = sent.Result;
            var error = response.IsSuccess ? null : "HTTP/1.1 " + response.Status + " " + response.Reason;
            // Refusals (a 429, a 400) still carry the envelope the player should see.
            return new WebResult(binary ? "" : System.Text.Encoding.UTF8.GetString(response.Body), error) { Bytes = response.Body };
        }
        var e = sent.Exception?.InnerException;
        return new WebResult("", sent.IsCanceled || e is TaskCanceledException or TimeoutException ? "timeout" : e?.GetType().Name ?? "error");
    }
}
