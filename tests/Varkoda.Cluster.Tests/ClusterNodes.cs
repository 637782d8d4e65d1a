using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Runtime;
using Varkoda.Server;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Game;
using TestPostgres = Varkoda.Server.Tests.Support.TestPostgres;
using ListLoggerProvider = Varkoda.Server.Tests.Game.ListLoggerProvider;
using Varkoda.Server.Wallet;

namespace Varkoda.Cluster.Tests;

/// <summary>
/// Real server nodes in this process, each with its silo, all on one throwaway PostgreSQL database; the first node
/// keeps the (localhost) membership. A node can be stopped hard, as a killed process stops.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit disposes it through IAsyncLifetime.")]
public class ClusterNodes : IAsyncLifetime
{
    private readonly int _count;

    public ClusterNodes() : this(2)
    {
    }

    protected ClusterNodes(int count) => _count = count;

    /// <summary>Further settings of every node.</summary>
    protected virtual IReadOnlyDictionary<string, string> Settings { get; } = new Dictionary<string, string>();

    private readonly List<string> _folders = [];
    private string _connection = "";
    private int _primaryPort;
    private int _counter;
    // Nodes stopped hard: from that moment they make no call, as a killed process makes none.
    private readonly ConcurrentDictionary<int, bool> _dead = new();

    public static bool Available => TestPostgres.BinDirectory is not null;

    /// <summary>The nodes' database.</summary>
    public string ConnectionString => _connection;

    public List<RunningServer?> Nodes { get; } = [];
    public ConcurrentQueue<string> Logs { get; } = new();

    public RunningServer Node(int i) => Nodes[i] ?? throw new InvalidOperationException($"node {i} is stopped");

    public virtual async Task InitializeAsync()
    {
        if (!Available) return;
        _connection = await TestPostgres.NewDatabaseAsync();
        for (int i = 0; i < _count; i++) Nodes.Add(await StartNodeAsync(i));
    }

    private async Task<RunningServer> StartNodeAsync(int i)
    {
        // A free port can be taken by another test between the look and the bind: then again on others.
        for (int attempt = 1; ; attempt++)
        {
            try { return await TryStartNodeAsync(i); }
            catch (Exception e) when (attempt < 5 && IsPortTaken(e)) { }
        }
    }

    private static bool IsPortTaken(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } || e.GetType().Name == "AddressInUseException") return true;
        return false;
    }

    private async Task<RunningServer> TryStartNodeAsync(int i)
    {
        var folder = Path.Combine(Path.GetTempPath(), "varkoda-node-" + Guid.NewGuid().ToString("N"));
        _folders.Add(folder);
        int siloPort = FreePort();
        if (i == 0) _primaryPort = siloPort;
        var settings = new ServerSettings
        {
            DataDirectory = folder, Development = true, Urls = "http://127.0.0.1:0", ConfigureCluster = ClusterNode.Configure,
        };
        var c = settings.Configuration;
        c["Logging:LogLevel:Default"] = "Warning";
        c["Store:Provider"] = "postgres";
        c["Store:ConnectionString"] = _connection;
        c["Store:Node"] = "node-" + i;
        c["Cluster:Enabled"] = "true";
        c["Cluster:SiloPort"] = siloPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        c["Cluster:GatewayPort"] = FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        c["Cluster:PrimaryPort"] = _primaryPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (k, v) in Settings) c[k] = v;
        settings.ConfigureBuilder = b =>
        {
            b.Logging.AddProvider(new ListLoggerProvider(Logs));
            // A node that stops answering is declared dead within seconds, not the production minute.
            b.Services.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 1;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(1);
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(5);
            });
            b.Services.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
            b.Services.AddSingleton<IOutgoingGrainCallFilter>(new Silenced(() => _dead.ContainsKey(i)));
        };
        var node = await VarkodaServer.StartAsync(settings);
        return node;
    }

    /// <summary>Stops a node as a killed process stops: its silo says goodbye to nobody, its sockets are cut.</summary>
    public async Task KillAsync(int i)
    {
        var node = Node(i);
        Nodes[i] = null;
        // Its last words (players leaving as its sockets are cut) never reach the cluster.
        _dead[i] = true;
        await node.KillAsync();
    }

    /// <summary>Stops a node cleanly, as a deployment does.</summary>
    public async Task StopAsync(int i)
    {
        var node = Node(i);
        Nodes[i] = null;
        await node.StopAsync();
    }

    public virtual async Task DisposeAsync()
    {
        // The primary last: the others leave its membership first.
        for (int i = Nodes.Count - 1; i >= 0; i--)
            if (Nodes[i] is { } n)
                try { await n.StopAsync(); } catch (Exception) { }
        foreach (var f in _folders) try { Directory.Delete(f, true); } catch (IOException) { }
    }

    public IVarkodaStore Store => Node(0).Services.GetRequiredService<IVarkodaStore>();
    public IWalletLedger Ledger => Node(0).Services.GetRequiredService<IWalletLedger>();

    /// <summary>A new account with a sign-in token and money on its deposit balance.</summary>
    public async Task<Account> NewAccount(long rupees = 100)
    {
        var n = Interlocked.Increment(ref _counter);
        var tag = Guid.NewGuid().ToString("N")[..8];
        var accounts = Node(0).Services.GetRequiredService<AccountService>();
        var user = await accounts.CreateAsync("u" + tag, "Player" + n, tag + "@example.in", "97" + Random.Shared.Next(10_000_000, 99_999_999), null, null, null, null);
        var token = await Node(0).Services.GetRequiredService<SessionService>().IssueAsync(user.Id);
        if (rupees > 0) Assert.True((await Ledger.CreditAsync(user.Id, Money.FromUnits(rupees), CreditKind.Payment, false, "seed-" + tag)).Ok);
        return new Account(user.Id, user.NumericId, user.Name, token);
    }

    /// <summary>A client of an account connected to node <paramref name="i"/>, registered with "join".</summary>
    public async Task<Client> Connect(int i, Account account, bool join = true)
    {
        var client = new Client(Node(i), account);
        await client.ConnectAsync();
        if (join) Assert.Equal(1, GameJson.Status(await client.Ask("join", ("token", account.Token))));
        return client;
    }

    /// <summary>The saved-state rows of a table grain (one while it runs; none once it closed and settled).</summary>
    public async Task<long> TableStateRows(string tableId)
    {
        await using var db = new Npgsql.NpgsqlConnection(_connection);
        await db.OpenAsync();
        await using var cmd = new Npgsql.NpgsqlCommand("SELECT count(*) FROM grain_state WHERE id LIKE 'table/%' || @t", db);
        cmd.Parameters.AddWithValue("t", tableId);
        return (long)(await cmd.ExecuteScalarAsync())!;
    }

    /// <summary>The silo of a grain's activation, as the cluster's management grain lists it.</summary>
    public async Task<SiloAddress?> HostOf(IAddressable grain, string grainClass)
    {
        var stats = await Node(0).Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0)
            .GetDetailedGrainStatistics(["Varkoda.Cluster." + grainClass + ",Varkoda.Cluster"]);
        return stats.FirstOrDefault(s => s.GrainId == grain.GetGrainId())?.SiloAddress;
    }

    /// <summary>
    /// Activates a grain (with <paramref name="touch"/>) and moves it to <paramref name="silo"/> by migration until it is
    /// there; returns the silo. The bound only ends a hung test.
    /// </summary>
    public async Task<SiloAddress> MoveTo<T>(IAddressable grain, string grainClass, SiloAddress silo, Func<Task<T>> touch)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await touch();
        while (await HostOf(grain, grainClass) is var host && !silo.Equals(host))
        {
            Assert.True(watch.Elapsed < Client.Patience, $"the grain never came to {silo}");
            if (host is not null)
            {
                // The hint names where it goes.
                RequestContext.Set(Orleans.Runtime.Placement.IPlacementDirector.PlacementHintKey, silo);
                try { await grain.AsReference<Orleans.Core.Internal.IGrainManagementExtension>().MigrateOnIdle(); }
                finally { RequestContext.Remove(Orleans.Runtime.Placement.IPlacementDirector.PlacementHintKey); }
            }
            // Until it has left where it was (or a second went by), then wherever it comes back.
            for (int i = 0; i < 10 && host is not null && host.Equals(await HostOf(grain, grainClass)); i++) await Task.Delay(100);
            await touch();
        }
        return silo;
    }

    public async Task AssertLedgerBalanced()
    {
        var (sum, mismatched) = await Store.CheckLedgerAsync();
        Assert.Equal(0, sum);
        Assert.Empty(mismatched);
    }

    private static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}

/// <summary>Fails every grain call of a node once it is dead.</summary>
internal sealed class Silenced(Func<bool> dead) : IOutgoingGrainCallFilter
{
    public Task Invoke(IOutgoingGrainCallContext context) =>
        dead() ? Task.FromException(new OrleansException("this node was killed")) : context.Invoke();
}

/// <summary>One node: the grain host on its own.</summary>
public sealed class OneNode() : ClusterNodes(1);

/// <summary>One node whose turns last a second and whose players have one life: its turn timers run out in a test.</summary>
public sealed class ShortTurns() : ClusterNodes(1)
{
    protected override IReadOnlyDictionary<string, string> Settings { get; } = new Dictionary<string, string>
    {
        ["Varkoda:Game:TurnSeconds"] = "1", ["Varkoda:Game:TurnGraceSeconds"] = "0", ["Varkoda:Game:Lives"] = "1",
    };
}
