using System.Globalization;
using Microsoft.Extensions.Time.Testing;
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SocketIOClient;
using SocketIOClient.Transport;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Realtime;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Game;

/// <summary>Dice of the tables: scripted values in order, or provable dice when <see cref="Provable"/> is set.</summary>
public sealed class TestDice : ITableDiceFactory
{
    private readonly ConcurrentQueue<int> _values = new();
    public bool Provable { get; set; }
    public void Add(params int[] values) { foreach (var v in values) _values.Enqueue(v); }
    public IDiceSource Create(string tableId) => Provable ? ProvableDice.Create(tableId) : new Scripted(this);

    private sealed class Scripted(TestDice owner) : IDiceSource
    {
        public int Roll() => owner._values.TryDequeue(out var v) ? v : throw new InvalidOperationException("script ran out of dice");
        public string SeedHash => "";
        public string RevealSeed() => "";
    }
}

/// <summary>The whole server on a loopback port, a fresh data folder, a manual clock for the tables and scripted dice.</summary>
public sealed class GameServer : IAsyncLifetime
{
    private int _counter;
    public FakeTimeProvider Clock { get; } = new(new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero));
    public TestDice Dice { get; } = new();
    public RunningServer Server { get; private set; } = null!;
    public const string AllowedOrigin = "https://play.varkoda.test";
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "varkoda-game-" + Guid.NewGuid().ToString("N"));

    public FlakyLedger Ledger { get; private set; } = null!;

    /// <summary>Every warning and error the server logged: "Level Category: message" (with the exception's type).</summary>
    public ConcurrentQueue<string> Logs { get; } = new();
    public IVarkodaStore Store => Server.Services.GetRequiredService<IVarkodaStore>();
    internal TableRegistry Registry => Server.Services.GetRequiredService<TableRegistry>();
    internal GameService Game => Server.Services.GetRequiredService<GameService>();
    internal OpenTableJournal Journal => Server.Services.GetRequiredService<OpenTableJournal>();

    public async Task InitializeAsync()
    {
        Server = await StartAsync();
        _ = Server.Services.GetRequiredService<IWalletLedger>();
    }

    public async Task RestartAsync()
    {
        await Server.StopAsync();
        Server = await StartAsync();
        _ = Server.Services.GetRequiredService<IWalletLedger>();
    }

    private Task<RunningServer> StartAsync()
    {
        var settings = new ServerSettings { DataDirectory = DataDirectory, Development = true, Urls = "http://127.0.0.1:0" };
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        settings.Configuration["Varkoda:Game:RoomTriesPerMinute"] = "3";
        settings.Configuration["Varkoda:SocketIo:AllowedOrigins:0"] = AllowedOrigin;
        settings.ConfigureBuilder = b =>
        {
            b.Logging.AddProvider(new ListLoggerProvider(Logs));
            b.Services.AddKeyedSingleton<TimeProvider>(VarkodaServer.ClockKey, Clock);
            b.Services.AddSingleton<ITableDiceFactory>(Dice);
            b.Services.AddSingleton<IWalletLedger>(sp => Ledger = new FlakyLedger(ActivatorUtilities.CreateInstance<WalletLedger>(sp)));
        };
        return VarkodaServer.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }

    /// <summary>A new account with a sign-in token and <paramref name="rupees"/> on its deposit balance.</summary>
    public async Task<Account> NewAccount(long rupees = 100)
    {
        var n = Interlocked.Increment(ref _counter);
        var tag = Guid.NewGuid().ToString("N")[..8];
        var accounts = Server.Services.GetRequiredService<AccountService>();
        var user = await accounts.CreateAsync("u" + tag, "Player" + n, tag + "@example.in", "97" + Random.Shared.Next(10_000_000, 99_999_999), null, null, null, null);
        var token = await Server.Services.GetRequiredService<SessionService>().IssueAsync(user.Id);
        if (rupees > 0) Assert.True((await Ledger.CreditAsync(user.Id, Money.FromUnits(rupees), CreditKind.Payment, false, "seed-" + tag)).Ok);
        return new Account(user.Id, user.NumericId, user.Name, token);
    }

    /// <summary>A connected client of an account, registered with "join".</summary>
    public async Task<Client> Connect(Account account, bool join = true)
    {
        var client = new Client(Server, account);
        await client.ConnectAsync();
        if (join) Assert.Equal(1, (await client.Ask("join", ("token", account.Token))).Status());
        return client;
    }

    /// <summary>Waits for the payouts of the matches that ended so far (they follow the end's events).</summary>
    internal Task Settled() => Server.Services.GetRequiredService<GameContext>().Settlements.DrainAsync();

    /// <summary>The live table in a room (null once closed).</summary>
    internal TableHost? Host(string room) => Registry.Find(room);

    /// <summary>Changes a table's state under its gate, as the referee would see it between events.</summary>
    internal Task Arrange(string room, Action<Table> change) =>
        Host(room)!.RunAsync(t => { change(t); return t.Tick(); }, null);

    public async Task<(long Deposit, long Winnings)> Balance(Account a)
    {
        var b = await Ledger.GetBalanceAsync(a.UserId);
        return (b.DepositMinor, b.WinningsMinor);
    }

    public async Task AssertLedgerBalanced()
    {
        var (sum, mismatched) = await Store.CheckLedgerAsync();
        Assert.Equal(0, sum);
        Assert.Empty(mismatched);
    }
}

public sealed record Account(long UserId, string NumericId, string Name, string Token);

/// <summary>A SocketIOClient connection that records every event it receives, by name, in arrival order.</summary>
public sealed class Client : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(60); // only ends a hung test: a busy machine takes seconds where an idle one takes milliseconds
    private readonly ConcurrentDictionary<string, (ConcurrentQueue<JsonElement> Queue, SemaphoreSlim Count)> _events = new();
    private readonly SocketIOClient.SocketIO _io;

    public Client(RunningServer server, Account account)
    {
        Account = account;
        _io = new SocketIOClient.SocketIO(server.BaseAddress, new SocketIOOptions
        {
            Transport = TransportProtocol.WebSocket,
            Reconnection = false,
            ConnectionTimeout = Patience,
        });
        _io.OnAny((name, response) =>
        {
            var slot = Slot(name);
            slot.Queue.Enqueue(response.GetValue(0).Clone());
            slot.Count.Release();
        });
    }

    public Account Account { get; }

    public async Task ConnectAsync()
    {
        var connected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        _io.OnConnected += (_, _) => connected.TrySetResult();
        await _io.ConnectAsync().WaitAsync(Patience);
        await connected.Task.WaitAsync(Patience);
    }

    /// <summary>Sends an event with string fields, as the game does, and returns the reply.</summary>
    public Task<JsonElement> Ask(string ev, params (string Key, string Value)[] fields) =>
        AskRaw(ev, fields.ToDictionary(f => f.Key, f => f.Value));

    public async Task<JsonElement> AskRaw(string ev, object payload)
    {
        var reply = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        await _io.EmitAsync(ev, r => reply.TrySetResult(r.GetValue(0).Clone()), payload);
        return await reply.Task.WaitAsync(Patience);
    }

    /// <summary>The oldest unread event of that name, waiting for it if needed.</summary>
    public async Task<JsonElement> Next(string ev)
    {
        var slot = Slot(ev);
        if (!await slot.Count.WaitAsync(Patience)) throw new TimeoutException($"{Account.Name} got no \"{ev}\"");
        slot.Queue.TryDequeue(out var e);
        return e;
    }

    /// <summary>Reads events of that name until one matches (earlier ones of the same name are skipped).</summary>
    public async Task<JsonElement> NextWhere(string ev, Func<JsonElement, bool> match)
    {
        while (true)
        {
            var e = await Next(ev);
            if (match(e)) return e;
        }
    }

    /// <summary>Events of that name received and not read yet.</summary>
    public int Unread(string ev) => Slot(ev).Queue.Count;

    /// <summary>Forgets every unread event.</summary>
    public void Clear()
    {
        foreach (var (_, slot) in _events)
            while (slot.Queue.TryDequeue(out _)) slot.Count.Wait(0);
    }

    public async Task DropAsync() => await _io.DisconnectAsync();

    public async ValueTask DisposeAsync()
    {
        try { await _io.DisconnectAsync(); } catch (Exception) { }
        _io.Dispose();
    }

    private (ConcurrentQueue<JsonElement> Queue, SemaphoreSlim Count) Slot(string name) =>
        _events.GetOrAdd(name, _ => (new ConcurrentQueue<JsonElement>(), new SemaphoreSlim(0)));
}

public static class GameJson
{
    public static int Status(this JsonElement e) => e.GetProperty("status").GetInt32();
    public static string Message(this JsonElement e) => e.GetProperty("message").GetString()!;
    public static int Int(this JsonElement e, string name) => e.GetProperty(name).ValueKind == JsonValueKind.String
        ? int.Parse(e.GetProperty(name).GetString()!, CultureInfo.InvariantCulture) : e.GetProperty(name).GetInt32();
    public static string Str(this JsonElement e, string name) => e.GetProperty(name).GetString()!;
    public static int[] Ints(this JsonElement e, string name) => e.GetProperty(name).EnumerateArray().Select(x => x.GetInt32()).ToArray();
}

/// <summary>Keeps log lines in a list, for tests of what the server writes to its log.</summary>
public sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILoggerProvider
{
    public Microsoft.Extensions.Logging.ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : Microsoft.Extensions.Logging.ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, Microsoft.Extensions.Logging.EventId eventId, TState state,
            Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}{(exception is null ? "" : " " + exception.GetType().Name)}");
        }
    }
}
