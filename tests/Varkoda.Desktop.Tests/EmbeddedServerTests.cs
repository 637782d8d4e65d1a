/*
 * Checks that requests and realtime openings made before the embedded server listens are held
 * back, then let through once it has started or failed with the reason it could not. Gate wraps a
 * web transport, a realtime channel or an HTTP message handler, and the fakes behind it count what
 * gets through. The start is driven either by a TaskCompletionSource that the test completes, or
 * by a Deferred factory that runs after Launch. Waits on background work mostly carry a ten-second
 * limit, so a gate that never opens fails the test instead of hanging it.
 */
using Varkoda.Client.Account;
using Varkoda.Client.Online;
using Varkoda.Desktop;

namespace Varkoda.Desktop.Tests;

public class EmbeddedServerTests
{
    private const string Api = "http://127.0.0.1:5999/";

    private sealed class Server : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    /// <summary>
    /// Answers at once with status 200, so any delay a test sees comes from the gate. The count is
    /// interlocked because a released request may arrive on another thread.
    /// </summary>
    private sealed class Transport : IWebTransport
    {
        public int Sent;
        public Task<WebResponse> SendAsync(HttpRequestMessage request, int limit, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Sent);
            return Task.FromResult(new WebResponse(200, "OK", [1]));
        }
    }

    private sealed class Channel : IRealtimeChannel
    {
        public int Opened;
        public bool Connected => false;
        public int ConnectionSerial => 0;
        public string Id => "";
        /// <summary>
        /// Empty accessors satisfy the interface without a backing field, which would otherwise
        /// draw a warning for an event that is never raised.
        /// </summary>
        public event Action<string, string>? EventReceived { add { } remove { } }
        public void Open() => Interlocked.Increment(ref Opened);
        public void Emit(string eventName, string payloadJson, Action<string> onAck) { }
        public void Close() { }
        public void Dispose() { }
    }

    [Fact]
    public async Task Requests_made_while_the_server_starts_wait_for_it_then_go_through()
    {
        // With this option SetResult does not run the waiting request inside the call, so the
        // request resumes on its own as it would after a real start.
        var start = new TaskCompletionSource<IAsyncDisposable>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new EmbeddedServer(Api, "ws://127.0.0.1:5999/socket.io/", start.Task);
        var inner = new Transport();
        var sending = server.Gate(inner).SendAsync(new HttpRequestMessage(HttpMethod.Post, Api + "auto_login"), 100, CancellationToken.None);
        await Task.Yield();
        Assert.False(sending.IsCompleted);
        Assert.Equal(0, inner.Sent);
        start.SetResult(new Server());
        // Awaiting the answer first makes the count below reliable, since the request has
        // certainly passed the gate by then.
        Assert.Equal(200, (await sending).Status);
        Assert.Equal(1, inner.Sent);
    }

    [Fact]
    public async Task A_server_that_cannot_start_fails_its_requests_with_the_reason_and_never_opens_the_channel()
    {
        var start = new TaskCompletionSource<IAsyncDisposable>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new EmbeddedServer(Api, "ws://127.0.0.1:5999/socket.io/", start.Task);
        var inner = new Transport();
        var channel = new Channel();
        // Open returns at once although the server has not started; the opening is left waiting,
        // and the failed start must drop it.
        server.Gate(channel).Open();
        var sending = server.Gate(inner).SendAsync(new HttpRequestMessage(HttpMethod.Post, Api + "login"), 100, CancellationToken.None);
        start.SetException(new IOException("the data folder is read-only"));
        // The start fails with an IOException, but callers get an HttpRequestException, the type
        // they would see for an ordinary network failure, with the original reason in its message.
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => sending);
        Assert.Contains("the data folder is read-only", e.Message);
        Assert.Equal("the data folder is read-only", server.Failed);
        Assert.Equal(0, inner.Sent);
        await server.DisposeAsync();
        Assert.Equal(0, channel.Opened);
    }

    [Fact]
    public void The_channel_opens_once_the_server_listens_unless_it_was_closed_first()
    {
        // Created without RunContinuationsAsynchronously on purpose: the opens must finish inside
        // SetResult, or the counts checked right after it would depend on timing.
        var start = new TaskCompletionSource<IAsyncDisposable>();
        var server = new EmbeddedServer(Api, "ws://x/", start.Task);
        var open = new Channel();
        var closed = new Channel();
        server.Gate(open).Open();
        var gated = server.Gate(closed);
        gated.Open();
        // Closing before the server listens has to cancel the waiting open, otherwise a channel
        // its owner has given up would connect later.
        gated.Close();
        Assert.Equal(0, open.Opened);
        start.SetResult(new Server()); // runs the waiting opens on this thread
        Assert.Equal(1, open.Opened);
        Assert.Equal(0, closed.Opened);
    }

    [Fact]
    public async Task A_deferred_server_starts_once_when_launched_and_requests_made_before_wait_for_it()
    {
        var starts = 0;
        // Holds the factory inside its first run, so the second Launch can arrive while the start
        // is still under way. The time limit in the factory frees its thread if the test fails
        // early.
        var release = new ManualResetEventSlim();
        var server = EmbeddedServer.Deferred(Api, "ws://x/", () =>
        {
            Interlocked.Increment(ref starts);
            release.Wait(TimeSpan.FromSeconds(10));
            return new Server();
        });
        var inner = new Transport();
        var sending = server.Gate(inner).SendAsync(new HttpRequestMessage(HttpMethod.Post, Api + "auto_login"), 100, CancellationToken.None);
        await Task.Yield();
        Assert.Equal(0, Volatile.Read(ref starts)); // nothing starts it but Launch
        Assert.False(sending.IsCompleted);
        server.Launch();
        // A repeated Launch must not run the factory again; the count of 1 at the end shows it.
        server.Launch();
        release.Set();
        Assert.Equal(200, (await sending.WaitAsync(TimeSpan.FromSeconds(10))).Status);
        Assert.Equal(1, starts);
        Assert.Equal(1, inner.Sent);
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_deferred_server_never_launched_is_not_started_by_closing_and_lets_its_waiters_go()
    {
        var starts = 0;
        var server = EmbeddedServer.Deferred(Api, "ws://x/", () => { Interlocked.Increment(ref starts); return new Server(); });
        var channel = new Channel();
        server.Gate(channel).Open();
        // Taken before closing: disposal has to complete this wait even though no server ever came
        // up.
        var waiting = server.WhenStartedAsync();
        await server.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(10));
        await waiting.WaitAsync(TimeSpan.FromSeconds(10));
        server.Launch(); // too late: closed, so nothing is started
        Assert.Equal(0, Volatile.Read(ref starts));
        Assert.Equal(0, channel.Opened);
        // Closing before launch is a normal end, so no failure reason is recorded.
        Assert.Null(server.Failed);
    }

    [Fact]
    public async Task A_deferred_server_that_fails_to_start_says_why()
    {
        var server = EmbeddedServer.Deferred(Api, "ws://x/", () => throw new IOException("port taken"));
        // The factory's exception does not come out of Launch, and WhenStartedAsync completes
        // normally as well, so callers must read Failed to learn how the start went.
        server.Launch();
        await server.WhenStartedAsync().WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal("port taken", server.Failed);
        // A request made after the failure is refused with the same reason as one that was already
        // waiting.
        var e = await Assert.ThrowsAsync<HttpRequestException>(() => server.Gate(new Transport()).SendAsync(new HttpRequestMessage(HttpMethod.Get, Api + "app_version"), 100, CancellationToken.None));
        Assert.Contains("port taken", e.Message);
    }

    /// <summary>
    /// The innermost handler for HttpClient: it answers 200 without any network, so even the
    /// outside address below is never contacted.
    /// </summary>
    private sealed class Answering : HttpMessageHandler
    {
        public int Sent;
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Interlocked.Increment(ref Sent);
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK));
        }
    }

    [Fact]
    public async Task A_service_client_asking_the_server_before_it_listens_waits_and_one_asking_elsewhere_does_not()
    {
        var release = new ManualResetEventSlim();
        var server = EmbeddedServer.Deferred(Api, "ws://x/", () => { release.Wait(TimeSpan.FromSeconds(10)); return new Server(); });
        var inner = new Answering();
        using var http = new HttpClient(server.Gate(inner));
        // Nothing has launched the server yet, so this await can finish just because the gate lets
        // addresses outside Api pass.
        var elsewhere = await http.GetAsync("https://ads.example/ads/interstitial");
        Assert.Equal(1, inner.Sent);
        // This address lies under Api, so it is held until the server is up; the total of 2 below
        // counts it together with the outside one.
        var asking = http.GetAsync(Api + "ads/interstitial");
        await Task.Yield();
        Assert.False(asking.IsCompleted);
        server.Launch();
        release.Set();
        Assert.True((await asking.WaitAsync(TimeSpan.FromSeconds(10))).IsSuccessStatusCode);
        Assert.Equal(2, inner.Sent);
        Assert.True(elsewhere.IsSuccessStatusCode);
    }
}
