using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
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

/// <summary>A loopback web service with canned replies that records every form it gets, in order.</summary>
public sealed class CannedService : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<string>> _replies = new();

    public CannedService()
    {
        for (var i = 0; ; i++)
        {
            var port = FreePort();
            BaseUrl = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(BaseUrl);
            try { _listener.Start(); break; }
            catch (HttpListenerException) when (i < 5) { }
        }
        _ = Serve();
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

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync(); }
            catch (Exception) { return; }
            var path = ctx.Request.Url!.AbsolutePath.TrimStart('/');
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            Requests.Enqueue((path, ctx.Request.ContentType ?? "", body));
            if (Silent.ContainsKey(path)) continue;
            var text = _replies.TryGetValue(path, out var f) ? f() : "{\"status\":0,\"message\":\"no reply set\"}";
            var bytes = Encoding.UTF8.GetBytes(text);
            try
            {
                ctx.Response.ContentType = "application/json";
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch (Exception) { }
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
    /// Runs frames until no request is in flight and nothing more is posted. Real replies take real time,
    /// so the game clock is held still while one is on the way (the watchdog must not see the wait).
    /// </summary>
    public void Settle(double realLimitSeconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(realLimitSeconds);
        var quiet = 0;
        while (quiet < 3)
        {
            while (WebClient.InFlight(Game) > 0 && Game.Dispatcher.Pending == 0)
            {
                if (DateTime.UtcNow > end) throw new TimeoutException("a request did not finish");
                Thread.Sleep(1);
            }
            Host.RunFrames(1);
            quiet = WebClient.InFlight(Game) == 0 && Game.Dispatcher.Pending == 0 ? quiet + 1 : 0;
        }
    }

    /// <summary>Advances game time, then lets replies land.</summary>
    public void Advance(double seconds) { Host.Advance(seconds); Settle(); }

    public void Tap(string name) { Assert.True(Host.Tap(name), $"'{name}' could not be tapped"); Settle(); }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        Host.ThrowIfFailed();
    }
}
