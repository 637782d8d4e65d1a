using Varkoda.Client.Account;
using Varkoda.Client.Online;

namespace Varkoda.Desktop;

/// <summary>
/// The embedded server while it starts on a background thread. Its addresses are known at once; web
/// requests and the realtime connection made before it listens wait for it (the player sees the loading
/// indicator of the request), and when it cannot start they fail and <see cref="Failed"/> says why.
/// A deferred one starts only when <see cref="Launch"/> is called: the game's window launches it once its
/// first screen after start-up is on screen, so the server's start (hundreds of methods compiled, its
/// stores opened) does not take the processor from the window, the fonts and the first frames.
/// </summary>
public sealed class EmbeddedServer : IAsyncDisposable
{
    private readonly Task<IAsyncDisposable> _start;
    private readonly TaskCompletionSource<IAsyncDisposable>? _deferred;
    private Func<IAsyncDisposable>? _starter;

    /// <param name="start">Completes with the server once it listens; faults when it cannot start.</param>
    public EmbeddedServer(string apiUrl, string socketUrl, Task<IAsyncDisposable> start)
    {
        ApiUrl = apiUrl;
        SocketUrl = socketUrl;
        _start = start;
    }

    private EmbeddedServer(string apiUrl, string socketUrl, Func<IAsyncDisposable> starter)
    {
        ApiUrl = apiUrl;
        SocketUrl = socketUrl;
        _deferred = new TaskCompletionSource<IAsyncDisposable>(TaskCreationOptions.RunContinuationsAsynchronously);
        _start = _deferred.Task;
        _starter = starter;
    }

    /// <summary>One already running (or another window's, reached at its address).</summary>
    public static EmbeddedServer Started(string apiUrl, string socketUrl, IAsyncDisposable server) =>
        new(apiUrl, socketUrl, Task.FromResult(server));

    /// <summary>One that <paramref name="start"/> starts (listening when it returns) on a worker once <see cref="Launch"/> is called.</summary>
    public static EmbeddedServer Deferred(string apiUrl, string socketUrl, Func<IAsyncDisposable> start) =>
        new(apiUrl, socketUrl, start);

    /// <summary>Starts a deferred server on a worker; only the first call does anything.</summary>
    public void Launch()
    {
        if (Interlocked.Exchange(ref _starter, null) is not { } start) return;
        var done = _deferred!;
        _ = Task.Run(() =>
        {
            try { done.SetResult(start()); }
            catch (Exception e) { done.SetException(e); }
        });
    }

    public string ApiUrl { get; }
    public string SocketUrl { get; }

    /// <summary>Completes when the server listens, with the server; faults when it could not start.</summary>
    public Task<IAsyncDisposable> Ready => _start;

    /// <summary>Why the server did not start, once that is known (null while starting or when it runs).</summary>
    public string? Failed => _start.IsFaulted ? _start.Exception!.GetBaseException().Message : null;

    /// <summary>Web requests to the server wait for it to listen.</summary>
    public IWebTransport Gate(IWebTransport inner) => new WaitingTransport(this, inner);

    /// <summary>Requests of an HTTP client (ads, push, sign-in) to the server wait for it to listen.</summary>
    public HttpMessageHandler Gate(HttpMessageHandler inner) => new WaitingHandler(this, inner);

    /// <summary>The realtime connection opens once the server listens.</summary>
    public IRealtimeChannel Gate(IRealtimeChannel inner) => new WaitingChannel(this, inner);

    /// <summary>Waits for the server to be up (or to have failed) before it is used.</summary>
    public async Task WhenStartedAsync()
    {
        try { await _start.ConfigureAwait(false); }
        catch (Exception) { /* Failed says why */ }
    }

    public async ValueTask DisposeAsync()
    {
        // Never launched (the window closed during start-up): nothing runs, and whatever waits is let go.
        if (Interlocked.Exchange(ref _starter, null) is not null) { _deferred!.TrySetCanceled(); return; }
        IAsyncDisposable server;
        try { server = await _start.ConfigureAwait(false); }
        catch (Exception) { return; }
        await server.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class WaitingTransport(EmbeddedServer server, IWebTransport inner) : IWebTransport
    {
        public async Task<WebResponse> SendAsync(HttpRequestMessage request, int limit, CancellationToken cancellationToken)
        {
            if (!server._start.IsCompletedSuccessfully)
            {
                await server.WhenStartedAsync().WaitAsync(cancellationToken).ConfigureAwait(false);
                if (server.Failed is { } why && IsToServer(request))
                    throw new HttpRequestException("the game's server did not start: " + why);
            }
            return await inner.SendAsync(request, limit, cancellationToken).ConfigureAwait(false);
        }

        private bool IsToServer(HttpRequestMessage request) =>
            request.RequestUri is { } uri && uri.AbsoluteUri.StartsWith(server.ApiUrl, StringComparison.OrdinalIgnoreCase);
    }

    private sealed class WaitingHandler(EmbeddedServer server, HttpMessageHandler inner) : DelegatingHandler(inner)
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (!server._start.IsCompletedSuccessfully && IsToServer(server, request))
            {
                await server.WhenStartedAsync().WaitAsync(cancellationToken).ConfigureAwait(false);
                if (server.Failed is { } why) throw new HttpRequestException("the game's server did not start: " + why);
            }
            return await base.SendAsync(request, cancellationToken).ConfigureAwait(false);
        }
    }

    private static bool IsToServer(EmbeddedServer server, HttpRequestMessage request) =>
        request.RequestUri is { } uri && uri.AbsoluteUri.StartsWith(server.ApiUrl, StringComparison.OrdinalIgnoreCase);

    private sealed class WaitingChannel(EmbeddedServer server, IRealtimeChannel inner) : IRealtimeChannel
    {
        private readonly object _gate = new();
        private bool _closed;

        public bool Connected => inner.Connected;
        public int ConnectionSerial => inner.ConnectionSerial;
        public string Id => inner.Id;

        public event Action<string, string>? EventReceived
        {
            add => inner.EventReceived += value;
            remove => inner.EventReceived -= value;
        }

        public event Action<Exception>? Faulted
        {
            add => inner.Faulted += value;
            remove => inner.Faulted -= value;
        }

        public void Open()
        {
            if (server._start.IsCompletedSuccessfully) { inner.Open(); return; }
            // A server that never starts leaves the channel closed: there is nothing to connect to.
            server._start.ContinueWith(t =>
            {
                lock (_gate)
                    if (!_closed && t.IsCompletedSuccessfully) inner.Open();
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        public void Emit(string eventName, string payloadJson, Action<string> onAck) => inner.Emit(eventName, payloadJson, onAck);

        public void Close()
        {
            lock (_gate) _closed = true;
            inner.Close();
        }

        public void Dispose()
        {
            lock (_gate) _closed = true;
            inner.Dispose();
        }
    }
}
