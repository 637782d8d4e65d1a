using System.Collections.Concurrent;
using System.Text;
using Varkoda.Client.Account;
using WebClient = Varkoda.Client.Account.WebClient;
using Varkoda.Client.Kov;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Runtime;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Settings;

namespace Varkoda.Client.Tests.Account;

/// <summary>
/// A web service with canned replies, in-process: the game's requests reach it through its web transport
/// (no socket, no thread), and it records every form it gets, in order.
/// </summary>
public sealed class CannedService : IDisposable
{
    private static int _count;
    // The services alive now, by base address; a game pointed at one sends through <see cref="Transport"/>.
    private static readonly ConcurrentDictionary<string, CannedService> Live = new();
    private readonly ConcurrentDictionary<string, Func<string>> _replies = new();
    private readonly ConcurrentBag<TaskCompletionSource<WebResponse>> _unanswered = new();

    public CannedService()
    {
        BaseUrl = $"http://canned-{Interlocked.Increment(ref _count)}.test/";
        Live[BaseUrl] = this;
    }

    public string BaseUrl { get; }
    public ConcurrentQueue<(string Path, string ContentType, string Body)> Requests { get; } = new();
    /// <summary>Paths that get no answer at all.</summary>
    public ConcurrentDictionary<string, bool> Silent { get; } = new();

    public void Reply(string path, string json) => _replies[path] = () => json;
    public void Reply(string path, Func<string> json) => _replies[path] = json;

    public (string Path, string ContentType, string Body) Last(string path) => Requests.Last(r => r.Path == path);

    /// <summary>Field names of the last url-encoded form sent to that path, in order.</summary>
    public string[] Fields(string path) =>
        Last(path).Body.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(kv => Uri.UnescapeDataString(kv.Split('=')[0])).ToArray();

    public Dictionary<string, string> Values(string path) =>
        Last(path).Body.Split('&', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('='))
            .ToDictionary(kv => Uri.UnescapeDataString(kv[0]), kv => Uri.UnescapeDataString(kv[1].Replace('+', ' ')));

    /// <summary>True when <paramref name="apiUrl"/> is the address of a canned service.</summary>
    public static bool Serves(string apiUrl) => Live.ContainsKey(apiUrl);

    /// <summary>Routes a game's requests to the canned service of their address; any other address is unreachable.</summary>
    public static IWebTransport Transport { get; } = new Router();

    private sealed class Router : IWebTransport
    {
        public Task<WebResponse> SendAsync(HttpRequestMessage request, int limit, CancellationToken cancellationToken)
        {
            var uri = request.RequestUri!;
            var baseUrl = uri.GetLeftPart(UriPartial.Authority) + "/";
            if (!Live.TryGetValue(baseUrl, out var service))
                return Task.FromException<WebResponse>(new HttpRequestException("Connection refused (" + uri.Authority + ")"));
            return service.Answer(request, limit);
        }
    }

    private async Task<WebResponse> Answer(HttpRequestMessage request, int limit)
    {
        var path = request.RequestUri!.AbsolutePath.TrimStart('/');
        var body = request.Content is null ? "" : await request.Content.ReadAsStringAsync();
        Requests.Enqueue((path, request.Content?.Headers.ContentType?.ToString() ?? "", body));
        if (Silent.ContainsKey(path))
        {
            var never = new TaskCompletionSource<WebResponse>(TaskCreationOptions.RunContinuationsAsynchronously);
            _unanswered.Add(never);
            return await never.Task;
        }
        var text = _replies.TryGetValue(path, out var f) ? f() : "{\"status\":0,\"message\":\"no reply set\"}";
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length > limit) throw new HttpRequestException("reply too large");
        return new WebResponse(200, "OK", bytes);
    }

    /// <summary>The service goes away: its address no longer answers, and what it left unanswered fails.</summary>
    public void Dispose()
    {
        Live.TryRemove(BaseUrl, out _);
        foreach (var t in _unanswered) t.TrySetException(new HttpRequestException("Connection reset"));
    }
}

/// <summary>The game on the manual clock, pointed at a web service, on the title screen.</summary>
public sealed class AccountGame : IDisposable
{
    public AccountGame(string apiUrl, Action<MemorySettingsStore>? seed = null, bool developer = false)
        : this(apiUrl, seed, developer, null) { }

    /// <summary>A restart: a new game on the settings store and data folder an earlier game left.</summary>
    public AccountGame(string apiUrl, AccountGame previous) : this(apiUrl, null, false, previous) { }

    /// <summary>A game whose platform services <paramref name="setup"/> fills before it starts (optionally a restart).</summary>
    public static AccountGame WithPlatform(string apiUrl, Action<Game> setup, AccountGame? previous = null) => new(apiUrl, null, false, previous, setup);

    private AccountGame(string apiUrl, Action<MemorySettingsStore>? seed, bool developer, AccountGame? previous, Action<Game>? setup = null)
    {
        Folder = previous?.Folder ?? Directory.CreateTempSubdirectory("varkoda-acc").FullName;
        Store = previous?.Store ?? new MemorySettingsStore();
        Platform = new PlatformServices { DataFolder = Folder, Device = new FixedDeviceInfo { DeviceUniqueIdentifier = "device-a" } };
        Host = new HeadlessHost(new Game(Platform, Store));
        if (CannedService.Serves(apiUrl)) WebClient.UseTransport(Host.Game, CannedService.Transport);
        PlayerPrefsX.Bind(Host.Game, Store, Folder, "device-a");
        if (previous is null) GameDefaults.DeleteAll();
        if (seed is not null) { GameDefaults.Configure(apiUrl, "", ""); seed(Store); }
        setup?.Invoke(Game);
        VarkodaApp.Install(Game, new AppOptions { ApiUrl = apiUrl, SessionData = developer ? "S3SSION" : "" });
        Assert.True(Host.RunUntil(() => Game.Screens.ActiveScreenNumber == 1 && TitleScreen.Instance is not null, 5), "no title screen");
        Settle();
    }

    public string Folder { get; }
    public MemorySettingsStore Store { get; }
    public PlatformServices Platform { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    /// <summary>What the game failed on and the test expected (anything else fails the test).</summary>
    public IReadOnlyList<Exception> Failures => Host.Failures;
    public TitleScreen T => TitleScreen.Instance!;
    public RecordingWebView WebView => (RecordingWebView)Platform.WebView;

    /// <summary>
    /// Runs frames until no request is in flight and nothing more is posted. A canned reply is queued at
    /// once; a real one takes real time, so the game clock is held still while it is on the way (the
    /// watchdog must not see the wait) and the test awaits the reply instead.
    /// </summary>
    public void Settle(double realLimitSeconds = 120)
    {
        var end = DateTime.UtcNow.AddSeconds(realLimitSeconds);
        var quiet = 0;
        while (quiet < 3)
        {
            var finished = WebClient.NextFinished(Game);
            if (WebClient.InFlight(Game) > 0 && Game.Dispatcher.Pending == 0 && !finished.Wait(Remaining(end)))
                throw new TimeoutException("a request did not finish");
            Host.RunFrames(1);
            quiet = WebClient.InFlight(Game) == 0 && Game.Dispatcher.Pending == 0 ? quiet + 1 : 0;
        }
    }

    private static TimeSpan Remaining(DateTime end) => end > DateTime.UtcNow ? end - DateTime.UtcNow : TimeSpan.Zero;

    /// <summary>Advances game time, then lets replies land.</summary>
    public void Advance(double seconds) { Host.Advance(seconds); Settle(); }

    public void Tap(string name) { Assert.True(Host.Tap(name), $"'{name}' could not be tapped"); Settle(); }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        Host.ThrowIfFailed();
    }
}
