using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using SocketIOClient;
using SocketIOClient.Transport;
using Varkoda.Server;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;

namespace Varkoda.EndToEnd.Online;

/// <summary>A player's account on the real service: signed up, code confirmed, funded through the test payment page.</summary>
public sealed record PlayerAccount(string Name, string Mobile, string Password, string NumericId, string Token);

/// <summary>
/// The real server in this process and any number of headless game clients on the real realtime channel.
/// Time on the clients is the manual clock; while any client waits for a reply from the server, every
/// client's clock holds still, so real network time never reaches the game's own time-outs.
/// </summary>
public sealed class OnlineWorld : IAsyncDisposable
{
    private static int _seq;
    private readonly HttpClient _http = new();
    private string _data = "";

    public RunningServer Server { get; private set; } = null!;
    public List<OnlinePlayer> Players { get; } = new();
    public string ApiUrl => Server.ApiUrl;
    public string SocketUrl => Server.SocketUrl;

    /// <summary>Starts the server with a fresh data folder; <paramref name="configure"/> sets further configuration keys.</summary>
    public static async Task<OnlineWorld> StartAsync(Action<Dictionary<string, string>>? configure = null)
    {
        var w = new OnlineWorld();
        w._data = Directory.CreateTempSubdirectory("varkoda-online").FullName;
        var settings = new ServerSettings { DataDirectory = w._data, Urls = "http://127.0.0.1:0", Development = true };
        settings.Configuration["Varkoda:Security:PasswordIterations"] = "1000";
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        // Every player of every test signs up and in from this one address.
        settings.Configuration["Varkoda:RateLimits:SignInPerMinute"] = "1000";
        settings.Configuration["Varkoda:RateLimits:CodeSendPerTenMinutes"] = "1000";
        settings.Configuration["Varkoda:RateLimits:CodeCheckPerMinute"] = "1000";
        var extra = new Dictionary<string, string>();
        configure?.Invoke(extra);
        foreach (var (k, v) in extra) settings.Configuration[k] = v;
        w.Server = await VarkodaServer.StartAsync(settings);
        w._http.BaseAddress = new Uri(w.ApiUrl);
        return w;
    }

    // ---- accounts ----

    /// <summary>Signs up through the service, confirms the code from the outbox and adds <paramref name="rupees"/> through the payment page.</summary>
    public async Task<PlayerAccount> NewAccountAsync(string name, int rupees)
    {
        var n = Interlocked.Increment(ref _seq);
        var mobile = "97" + (10000000 + Environment.ProcessId % 1000 * 10000 + n).ToString("D8", CultureInfo.InvariantCulture)[^8..];
        var user = Regex.Replace(name.ToLowerInvariant(), "[^a-z0-9]", "") + n;
        var signup = await PostAsync("signup", new()
        {
            ["password"] = "secret12", ["email"] = user + "@example.in", ["mobile_no"] = mobile, ["name"] = name,
            ["app_version"] = "1", ["username"] = user,
        });
        Assert.Equal(1, signup["status"]!.GetValue<int>());
        var token = signup["data"]!["token"]!.GetValue<string>();
        var numeric = signup["data"]!["numeric_id"]!.ToString();
        var code = Regex.Match(Server.Services.GetRequiredService<OutboxSender>().Recent().Last(m => m.To == mobile).Body, @"\b\d{6}\b").Value;
        var verified = await PostAsync("otp_verify", new() { ["token"] = token, ["numeric_id"] = numeric, ["otp"] = code });
        Assert.Equal(1, verified["status"]!.GetValue<int>());
        token = verified["data"]?["token"]?.GetValue<string>() ?? token;
        if (rupees > 0) await PayAsync(numeric, rupees);
        return new PlayerAccount(name, mobile, "secret12", numeric, token);
    }

    /// <summary>What a browser does on the test payment page: read the form's key, then pay.</summary>
    public async Task PayAsync(string numericId, int rupees)
    {
        var page = await _http.GetStringAsync("testtxn/" + numericId);
        var key = Regex.Match(page, "name=\"key\" value=\"([^\"]+)\"").Groups[1].Value;
        using var r = await _http.PostAsync("testtxn/" + numericId, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = key, ["amount"] = rupees.ToString(CultureInfo.InvariantCulture), ["outcome"] = "pay",
        }));
        Assert.Contains("sucess", await r.Content.ReadAsStringAsync());
    }

    /// <summary>The service's balances of an account (deposit, winnings), read with a fresh sign-in check.</summary>
    public async Task<(float Deposit, float Winnings)> BalanceAsync(PlayerAccount a)
    {
        var reply = await PostAsync("auto_login", new() { ["token"] = a.Token });
        var d = reply["data"]!;
        return (float.Parse(d["main_wallet"]!.ToString(), CultureInfo.InvariantCulture), float.Parse(d["win_wallet"]!.ToString(), CultureInfo.InvariantCulture));
    }

    private async Task<JsonNode> PostAsync(string path, Dictionary<string, string> form)
    {
        using var r = await _http.PostAsync(path, new FormUrlEncodedContent(form));
        return JsonNode.Parse(await r.Content.ReadAsStringAsync())!;
    }

    // ---- game clients ----

    /// <summary>
    /// A game client signed in as <paramref name="account"/> through the sign-in panel and registered on the channel;
    /// <paramref name="channel"/> makes its realtime channel from the game's SOCKETURL instead of the game's default.
    /// </summary>
    public OnlinePlayer SignIn(PlayerAccount account, Func<string, Varkoda.Client.Online.IRealtimeChannel>? channel = null)
    {
        var p = new OnlinePlayer(this, account, channel);
        Players.Add(p);
        p.SignIn();
        return p;
    }

    /// <summary>A game client whose player creates his account through the sign-up panel (nothing is made beforehand).</summary>
    public OnlinePlayer SignUp(string name)
    {
        var n = Interlocked.Increment(ref _seq);
        var mobile = "96" + (10000000 + Environment.ProcessId % 1000 * 10000 + n).ToString("D8", CultureInfo.InvariantCulture)[^8..];
        var p = new OnlinePlayer(this, new PlayerAccount(name, mobile, "secret12", "", ""));
        Players.Add(p);
        p.SignUp(to => Server.Services.GetRequiredService<OutboxSender>().Recent().LastOrDefault(m => m.To == to) is { } m
            ? Regex.Match(m.Body, @"\b\d{6}\b").Value : null);
        return p;
    }

    /// <summary>Real time that only a hung test reaches: game time is the manual clock, held while the network works.</summary>
    public const double HungSeconds = 120;

    /// <summary>Runs every client until <paramref name="condition"/> holds; fails after <paramref name="realSeconds"/> of real time.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = HungSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("waited in vain: " + what + "; " + Describe());
            Step();
        }
    }

    /// <summary>Game time passes on every client (held while a reply is on its way).</summary>
    public void Advance(double seconds)
    {
        var frames = (long)Math.Ceiling(seconds * 60 - 1e-6);
        var clock = Stopwatch.StartNew();
        while (frames > 0)
        {
            if (clock.Elapsed.TotalSeconds > HungSeconds) throw new TimeoutException("a reply never came while time was passing; " + Describe());
            if (Step()) frames--;
        }
    }

    /// <summary>Where every client stands (for a wait that ended in vain).</summary>
    public string Describe() => string.Join("; ", Players.Select(p => p.Describe()));

    /// <summary>
    /// One step: when no client waits for the network, every client runs a frame (and this returns true);
    /// otherwise only clients with something delivered run one, the clocks of the others hold, and with
    /// nothing delivered yet the step waits for the next delivery.
    /// </summary>
    private bool Step()
    {
        if (!Players.Exists(p => p.WaitsForNetwork))
        {
            foreach (var p in Players) p.Frame();
            return true;
        }
        // Taken before looking, so a delivery between the look and the wait still ends the wait.
        var next = Players.SelectMany(p => p.NextDelivery()).ToArray();
        var ran = false;
        foreach (var p in Players)
        {
            if (!p.HasDelivery) continue;
            p.Frame();
            ran = true;
        }
        // The bound only makes the loop look again (at the real-time limit, for one); every delivery signals.
        if (!ran) Task.WaitAny(next, TimeSpan.FromSeconds(1));
        return false;
    }

    // ---- the server's view ----

    /// <summary>The server's table state for a player ("join_previous" on a connection of its own), or its refusal.</summary>
    public async Task<JsonElement> ServerTableAsync(PlayerAccount a)
    {
        using var io = new SocketIOClient.SocketIO(Server.BaseAddress, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket, Reconnection = false, ConnectionTimeout = TimeSpan.FromSeconds(5),
        });
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        io.OnConnected += (_, _) => connected.TrySetResult();
        await io.ConnectAsync().WaitAsync(TimeSpan.FromSeconds(5));
        await connected.Task.WaitAsync(TimeSpan.FromSeconds(5));
        await AskAsync(io, "join", new Dictionary<string, string> { ["token"] = a.Token });
        var state = await AskAsync(io, "join_previous", new Dictionary<string, string>());
        await io.DisconnectAsync();
        return state;
    }

    private static async Task<JsonElement> AskAsync(SocketIOClient.SocketIO io, string ev, object payload)
    {
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        await io.EmitAsync(ev, r => reply.TrySetResult(r.GetValue(0).Clone()), payload);
        return await reply.Task.WaitAsync(TimeSpan.FromSeconds(5));
    }

    /// <summary>Ends every game client (a test's end); the server stays for the next test.</summary>
    public void EndPlayers()
    {
        var failures = new List<Exception>();
        foreach (var p in Players)
        {
            try { p.Dispose(); } catch (Exception e) { failures.Add(e); }
        }
        Players.Clear();
        if (failures.Count > 0) throw new AggregateException(failures);
    }

    public async ValueTask DisposeAsync()
    {
        var failures = new List<Exception>();
        try { EndPlayers(); } catch (AggregateException e) { failures.AddRange(e.InnerExceptions); }
        await Server.StopAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
        _http.Dispose();
        if (failures.Count > 0) throw new AggregateException(failures);
    }
}

/// <summary>One server for the tests of a class (a server's stop is slow); each test brings its own players.</summary>
public sealed class OnlineServer : IAsyncLifetime
{
    public OnlineWorld World { get; private set; } = null!;
    public async Task InitializeAsync() => World = await OnlineWorld.StartAsync();
    public async Task DisposeAsync() => await World.DisposeAsync();
}
