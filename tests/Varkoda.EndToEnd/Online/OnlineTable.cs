using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Rules;
using Varkoda.Runtime;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Settings;
using Varkoda.Server;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Realtime.Tables;
using Table = Varkoda.Server.Realtime.Tables.Table;
using Microsoft.Extensions.Time.Testing;
using Varkoda.Server.Wallet;

namespace Varkoda.EndToEnd.Online;

/// <summary>Dice of the server's tables: values a test scripts, in order, and provable dice once they run out.</summary>
public sealed class TableDice : ITableDiceFactory
{
    private readonly ConcurrentQueue<int> _script = new();
    public void Add(params int[] values) { foreach (var v in values) _script.Enqueue(v); }
    public int Scripted => _script.Count;
    /// <summary>The end reveals another seed than the one committed to (a server that cheats).</summary>
    public bool Tamper { get; set; }
    public IDiceSource Create(string tableId) => new Source(this, ProvableDice.Create(tableId));

    // While the script lasts the table is not provable, so its end reveals nothing to check.
    private sealed class Source(TableDice owner, ProvableDice provable) : IDiceSource
    {
        private bool _scripted;
        public int Roll()
        {
            if (owner._script.TryDequeue(out var v)) { _scripted = true; return v; }
            return provable.Roll();
        }
        public string SeedHash => provable.SeedHash;
        public string RevealSeed() => _scripted ? "" : owner.Tamper ? new string('7', 64) : provable.RevealSeed();
    }
}

/// <summary>
/// The real server in this process with its tables on a manual clock, and several headless game clients
/// on the real socket, each with its own settings, signed in and registered on the channel as the lobby
/// would have done. The clients' clocks step together, a few frames at a time, only while nothing is on
/// the wire, so a reply's real travel time never shows as game time.
/// </summary>
public sealed class OnlineTable : IAsyncDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("varkoda-table").FullName;

    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
    public TableDice Dice { get; } = new();
    public RunningServer Server { get; private set; } = null!;
    public List<OnlineClient> Clients { get; } = new();

    public static async Task<OnlineTable> StartAsync()
    {
        var t = new OnlineTable();
        var settings = new ServerSettings { DataDirectory = t._data, Urls = "http://127.0.0.1:0", Development = true };
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        settings.ConfigureBuilder = b =>
        {
            b.Services.AddKeyedSingleton<TimeProvider>(VarkodaServer.ClockKey, t.Clock);
            b.Services.AddSingleton<ITableDiceFactory>(t.Dice);
        };
        t.Server = await VarkodaServer.StartAsync(settings);
        return t;
    }

    internal TableRegistry Registry => Server.Services.GetRequiredService<TableRegistry>();

    /// <summary>A signed-in player with <paramref name="rupees"/> on the deposit balance, its game started to the title screen.</summary>
    public async Task<OnlineClient> AddPlayerAsync(string name, long rupees = 100)
    {
        var tag = Guid.NewGuid().ToString("N")[..8];
        var accounts = Server.Services.GetRequiredService<AccountService>();
        var user = await accounts.CreateAsync("u" + tag, name, tag + "@example.in", "97" + Random.Shared.Next(10_000_000, 99_999_999), null, null, null, null);
        var token = await Server.Services.GetRequiredService<SessionService>().IssueAsync(user.Id);
        var ledger = Server.Services.GetRequiredService<IWalletLedger>();
        if (rupees > 0) Assert.True((await ledger.CreditAsync(user.Id, Money.FromUnits(rupees), CreditKind.Payment, false, "seed-" + tag)).Ok);
        var client = new OnlineClient(this, user.Id, name, token);
        Clients.Add(client);
        return client;
    }

    public async Task<(long Deposit, long Winnings)> BalanceAsync(OnlineClient c)
    {
        var b = await Server.Services.GetRequiredService<IWalletLedger>().GetBalanceAsync(c.UserId);
        return (b.DepositMinor, b.WinningsMinor);
    }

    /// <summary>Waits for the payouts of the matches that ended (they follow the end's events).</summary>
    internal Task SettledAsync() => Server.Services.GetRequiredService<GameContext>().Settlements.DrainAsync();

    /// <summary>Reads (or changes) a live table under its gate, as the referee sees it between events.</summary>
    internal T Read<T>(string room, Func<Table, T> read)
    {
        var host = Registry.Find(room) ?? throw new InvalidOperationException("no table " + room);
        T value = default!;
        host.RunAsync(t =>
        {
            value = read(t);
            var r = t.Tick();
            // A deadline the look found due sends events of its own: the next quiet look waits for them.
            if (r.Messages.Count > 0 || r.Money.Count > 0) Interlocked.Increment(ref _serverMoved);
            return r;
        }, null).GetAwaiter().GetResult();
        return value;
    }

    /// <summary>Every seat's tokens on the server, or null once the table is closed.</summary>
    internal int[][]? ServerTokens(string room)
    {
        if (Registry.Find(room) is null) return null;
        return Read(room, t => Enumerable.Range(0, 4).Select(p => t.Seats[p].IsActive && !t.Seats[p].IsLeft ? t.Board.GetTokens(p) : null).Select(a => a ?? Array.Empty<int>()).ToArray());
    }

    /// <summary>Runs the clients (and lets each player act) until <paramref name="done"/> holds.</summary>
    public void RunUntil(Func<bool> done, double gameSeconds, Action? eachStep = null, double realSeconds = HungSeconds)
    {
        var clientStart = Clients.Count > 0 ? Clients[0].Game.Clock.Time : 0;
        var realEnd = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!done())
        {
            if (Clients.Count > 0 && Clients[0].Game.Clock.Time - clientStart > gameSeconds)
                throw new TimeoutException($"not done after {gameSeconds} s of game time");
            if (DateTime.UtcNow > realEnd) throw new TimeoutException($"not done after {realSeconds} s of real time");
            WaitQuiet();
            foreach (var c in Clients) c.Host.RunFrames(2);
            // Nobody acts once the awaited state is there, so a test can script what comes next.
            if (done()) break;
            eachStep?.Invoke();
        }
    }

    /// <summary>Real time that only a hung test reaches: game time is the manual clocks, held while the network works.</summary>
    public const double HungSeconds = 120;

    /// <summary>
    /// Waits until nothing is on the wire: no reply awaited, every table done with what it was doing (the events
    /// of a call go out after its reply), and everything the server sent each client before that delivered
    /// (a round trip on each socket comes back behind it). Nothing here runs a frame, so no client answers.
    /// </summary>
    public void WaitQuiet(double realLimitSeconds = HungSeconds)
    {
        var end = DateTime.UtcNow.AddSeconds(realLimitSeconds);
        while (true)
        {
            var channels = Clients.Select(c => c.Channel).OfType<CountingChannel>().ToList();
            // The server acts only on what the clients send (and its clock): nothing sent since the last
            // quiet look, nothing to look for.
            var mark = (Sent: channels.Sum(ch => ch.Outbox.Count), Serials: channels.Sum(ch => ch.ConnectionSerial), channels.Count, ServerMoved: Volatile.Read(ref _serverMoved));
            if (mark == _quiet && channels.TrueForAll(ch => ch.InFlight == 0)) return;
            // Replies first: each one that lands signals.
            while (true)
            {
                var next = channels.SelectMany(ch => ch.NextChange()).ToArray();
                if (channels.TrueForAll(ch => ch.InFlight == 0)) break;
                if (DateTime.UtcNow > end) throw new TimeoutException("the server did not answer");
                Task.WaitAny(next, TimeSpan.FromSeconds(1));
            }
            var before = channels.Sum(ch => ch.Activity);
            foreach (var host in Registry.All())
                if (!Wait(host.RunAsync(t => t.Tick(), null), end)) throw new TimeoutException("a table did not finish its call");
            mark.ServerMoved = Volatile.Read(ref _serverMoved); // what the flush itself set off is waited for below
            if (!Wait(Task.WhenAll(channels.Select(ch => ch.RoundTripAsync())), end)) throw new TimeoutException("the server did not answer a round trip");
            // Quiet unless something arrived meanwhile (then its consequences are looked for again).
            if (channels.Sum(ch => ch.Activity) == before && channels.TrueForAll(ch => ch.InFlight == 0))
            {
                _quiet = mark;
                return;
            }
        }
    }

    private (int Sent, int Serials, int Count, int ServerMoved) _quiet = (-1, 0, 0, 0);
    private int _serverMoved;

    private static bool Wait(Task task, DateTime end)
    {
        var left = end - DateTime.UtcNow;
        return left > TimeSpan.Zero && task.Wait(left);
    }

    /// <summary>Moves the tables' clock (turn time-outs, the waiting time) and lets what it set off arrive.</summary>
    public void AdvanceServer(TimeSpan by)
    {
        Clock.Advance(by);
        Interlocked.Increment(ref _serverMoved);
        WaitQuiet();
    }

    public async ValueTask DisposeAsync()
    {
        List<Exception> failures = new();
        foreach (var c in Clients)
        {
            try { c.Dispose(); }
            catch (Exception e) { failures.Add(e); }
        }
        await Server.StopAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
        if (failures.Count > 0) throw new AggregateException(failures);
    }
}

/// <summary>The real channel, counting replies awaited and what has arrived, with a signal for each arrival.</summary>
public sealed class CountingChannel(IRealtimeChannel inner) : IRealtimeChannel
{
    private int _inFlight;
    private long _activity;
    private TaskCompletionSource _changed = NewSignal();
    private Action<string, string>? _handlers;
    private bool _hooked;

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int InFlight => Volatile.Read(ref _inFlight);
    /// <summary>Events and replies received so far.</summary>
    public long Activity => Interlocked.Read(ref _activity);
    public bool Connected => inner.Connected;
    public int ConnectionSerial => inner.ConnectionSerial;
    public string Id => inner.Id;

    public event Action<string, string>? EventReceived
    {
        add
        {
            _handlers += value;
            if (_hooked) return;
            _hooked = true;
            inner.EventReceived += (name, data) =>
            {
                _handlers?.Invoke(name, data);
                Touch();
            };
        }
        remove => _handlers -= value;
    }

    private void Touch()
    {
        Interlocked.Increment(ref _activity);
        Interlocked.Exchange(ref _changed, NewSignal()).TrySetResult();
    }

    /// <summary>What completes at the next arrival, or when the socket connects or drops.</summary>
    public IEnumerable<Task> NextChange()
    {
        yield return Volatile.Read(ref _changed).Task;
        if (inner is SocketIoChannel s) yield return s.NextChange;
    }

    /// <summary>
    /// A request the game never sees, answered behind whatever the server had queued for this socket; done at
    /// once when the socket is down, and when it drops on the way (nothing more can come then).
    /// </summary>
    public Task RoundTripAsync()
    {
        if (!inner.Connected) return Task.CompletedTask;
        var back = NewSignal();
        var dropped = inner is SocketIoChannel s ? s.NextChange : Task.Delay(Timeout.Infinite);
        inner.Emit("srever_time", "{}", _ => back.TrySetResult());
        return Task.WhenAny(back.Task, dropped);
    }

    public void Open() => inner.Open();

    /// <summary>Every event the game sent, in order.</summary>
    public ConcurrentQueue<(string Event, string Payload)> Outbox { get; } = new();

    public void Emit(string eventName, string payloadJson, Action<string> onAck)
    {
        Outbox.Enqueue((eventName, payloadJson));
        Interlocked.Increment(ref _inFlight);
        var done = 0;
        inner.Emit(eventName, payloadJson, args =>
        {
            onAck(args);
            if (Interlocked.Exchange(ref done, 1) == 0) Interlocked.Decrement(ref _inFlight);
            Touch();
        });
    }

    /// <summary>A send the server will never answer (the connection went) stops counting as awaited.</summary>
    public void Forget()
    {
        Interlocked.Exchange(ref _inFlight, 0);
        Touch();
    }

    public void Close() => inner.Close();
    public void Dispose() => inner.Dispose();
}

/// <summary>One player's game: headless, on its own manual clock, with its own settings store.</summary>
public sealed class OnlineClient : IDisposable
{
    private readonly OnlineTable _table;
    private readonly string _folder = Directory.CreateTempSubdirectory("varkoda-client").FullName;

    public OnlineClient(OnlineTable table, long userId, string name, string token)
    {
        _table = table;
        UserId = userId;
        Name = name;
        Token = token;
        var platform = new PlatformServices { DataFolder = _folder, Device = new FixedDeviceInfo { DeviceUniqueIdentifier = "device-" + userId } };
        // 20 frames a second is a slow phone: every wait still ends in order, at a third of the frames.
        Host = new HeadlessHost(new Game(platform, new MemorySettingsStore()), 1f / 20f);
        Game.ClaimSingle(new RealtimeChannelFactory(url => Channel = new CountingChannel(new SocketIoChannel(url))));
        VarkodaApp.Install(Game, new AppOptions { ApiUrl = table.Server.ApiUrl, SocketUrl = table.Server.SocketUrl });
        using (Game.Enter())
        {
            GameDefaults.AUTH_KEY = token;
            GameDefaults.USERNAME = name;
        }
    }

    public long UserId { get; }
    public string Name { get; }
    public string Token { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public CountingChannel? Channel { get; private set; }
    public SocketManager Socket => SocketManager.Of(Game)!;

    /// <summary>The payloads of every event of that name this client sent.</summary>
    public List<string> Sent(string eventName) => Channel?.Outbox.Where(e => e.Event == eventName).Select(e => e.Payload).ToList() ?? new();

    /// <summary>The loading indicator is up (a person waits for it before touching anything).</summary>
    public bool Busy => Game.Single<KovHud>() is { IsShowing: true };

    /// <summary>This client's match screen, once it is up.</summary>
    public OnLineGameManager? Match
    {
        get
        {
            using (Game.Enter()) return OnLineGameManager.Instance;
        }
    }

    public OnLineGameManager M => Match ?? throw new InvalidOperationException(Name + " has no match screen");

    /// <summary>Start-up to the title screen, then "join" on the channel with the sign-in token, as the lobby registers.</summary>
    public void Register()
    {
        // Start-up runs on game time; the socket connects in real time, which the game's clock must not see:
        // on the title screen a frame runs only once the socket has changed.
        var end = DateTime.UtcNow.AddSeconds(OnlineTable.HungSeconds);
        while (!(Game.Screens.ActiveScreenNumber == 1 && SocketManager.Of(Game) is { IsConnected: true }))
        {
            Assert.True(DateTime.UtcNow < end, Name + ": no title screen with a connected channel");
            var change = Channel?.NextChange().ToArray() ?? [];
            if (Game.Screens.ActiveScreenNumber == 1 && change.Length > 0 && Channel is { Connected: false })
                Task.WaitAny(change, TimeSpan.FromSeconds(1));
            Host.RunFrames(1);
        }
        var ok = false;
        using (Game.Run()) Socket.Emit("join", Payload.Of(("token", Token)), r => ok = r.Status == 1);
        _table.WaitQuiet();
        Host.RunFrames(1);
        Assert.True(ok, Name + ": \"join\" was refused");
    }

    /// <summary>Opens the online match screen for a public table, as the money-table menu does after its checks.</summary>
    public void OpenPublicTable(int players, int fee)
    {
        using (Game.Enter())
        {
            TitleScreen.ISRandomJoin = true;
            TitleScreen.AlreadyJoined = false;
            TitleScreen.RandomJoinPlayer = players;
            TitleScreen.RandomJoinAmount = fee;
            TitleScreen.NoOfPlayer = players;
            TitleScreen.LocalColor = 0;
            TitleScreen.GameMode = GAMEMODE.ONLINE;
        }
        using (Game.Run()) Game.Screens.Load(3);
    }

    public void Dispose()
    {
        try { Host.ThrowIfFailed(); }
        finally
        {
            Channel?.Close();
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
        }
    }
}

