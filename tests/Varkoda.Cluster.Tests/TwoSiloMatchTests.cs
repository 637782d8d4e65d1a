/*
 * Plays a whole two-player match across two silos, kills the silo that holds the table midway, and
 * checks that the match goes on from saved state and pays its prize once. The abstract class holds
 * the cluster set-up and the test; the two sealed classes run it on SQLite and on PostgreSQL by
 * supplying a function that opens the store. Each silo opens its own store on the same database,
 * and the test keeps another to fund players and inspect the ledger. The opening function reaches
 * the silos through a static, which must be set before the cluster is deployed.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.TestingHost;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Cluster.Tests;

public sealed class SqliteTwoSiloMatchTests : TwoSiloMatchTests
{
    /// <summary>
    /// A random name per instance keeps runs from sharing a database file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "varkoda-silos-" + Guid.NewGuid().ToString("N"));

    protected override Task<Func<IVarkodaStore>> PrepareAsync()
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "varkoda.db");
        return Task.FromResult<Func<IVarkodaStore>>(() => new SqliteStore(path));
    }

    public override async Task DisposeAsync()
    {
        // The order matters: the base class closes the silos and the test's store first, then the
        // pools are cleared because pooled connections keep the file open, and only then can the
        // folder be deleted. A folder that still cannot be removed does not fail the test.
        await base.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

public sealed class PostgresTwoSiloMatchTests : TwoSiloMatchTests
{
    /// <summary>
    /// Replaces the default of true, so without a PostgreSQL installation no database is made, no
    /// cluster starts and the test is skipped.
    /// </summary>
    protected override bool Available => Varkoda.Server.Tests.Support.TestPostgres.BinDirectory is not null;

    protected override async Task<Func<IVarkodaStore>> PrepareAsync()
    {
        var connection = await Varkoda.Server.Tests.Support.TestPostgres.NewDatabaseAsync();
        return () => new PostgresStore(connection);
    }
}

/// <summary>Two silos in this process sharing one store, as two server nodes share one database.</summary>
[Collection("silos")] // one cluster at a time: the silos find their store through a static
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit disposes it through IAsyncLifetime.")]
public abstract class TwoSiloMatchTests : IAsyncLifetime
{
    /// <summary>
    /// The test cluster creates the Silo configurator from its type, so nothing can be handed to
    /// its constructor; this static carries the store function instead.
    /// </summary>
    private static Func<IVarkodaStore> _storeOfSilos = null!;
    private TestCluster _cluster = null!;
    private IVarkodaStore _store = null!;
    private WalletLedger _ledger = null!;

    protected virtual bool Available => true;
    /// <summary>
    /// Makes an empty database ready and returns a function that opens a new store on it at each
    /// call. It runs once per test, before any silo starts.
    /// </summary>
    protected abstract Task<Func<IVarkodaStore>> PrepareAsync();

    private sealed class Silo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            // Copied to a local because the registration below runs later, when the silo first
            // asks for its store; by then the static could belong to another test.
            var open = _storeOfSilos;
            silo.Services.AddSingleton(_ => open());
            silo.Services.AddSingleton<IWalletLedger>(sp =>
                new WalletLedger(sp.GetRequiredService<IVarkodaStore>(), TimeProvider.System, NullLogger<WalletLedger>.Instance));
            // A silo that stops answering is declared dead within seconds, not the production minute.
            silo.Services.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 1;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(1);
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(5);
            });
            // A call to the dead silo fails after five seconds, which leaves Patiently time for
            // many tries within its bound.
            silo.Services.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        }
    }

    public async Task InitializeAsync()
    {
        if (!Available) return;
        var open = await PrepareAsync();
        _storeOfSilos = open;
        _store = open();
        // The test's store is initialised before the silos are deployed, so they start on a
        // database that is already prepared.
        await _store.InitializeAsync();
        _ledger = new WalletLedger(_store, TimeProvider.System, NullLogger<WalletLedger>.Instance);
        var builder = new TestClusterBuilder(2);
        builder.AddSiloBuilderConfigurator<Silo>();
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public virtual async Task DisposeAsync()
    {
        // xUnit calls this for a skipped test too, when no cluster was built. Errors from stopping
        // are swallowed because one silo may already have been killed, and the disposals below
        // must still run.
        if (_cluster is null) return;
        try { await _cluster.StopAllSilosAsync(); } catch (Exception) { }
        await _cluster.DisposeAsync();
        await _store.DisposeAsync();
    }

    /// <summary>
    /// The cast holds because the silos run inside this process. Calls made with the returned
    /// factory start at the given silo, which lets the test act as a player connected to that node.
    /// </summary>
    private static IGrainFactory FactoryOf(SiloHandle silo) =>
        ((InProcessSiloHandle)silo).SiloHost.Services.GetRequiredService<IGrainFactory>();

    private async Task<long> Player(string n)
    {
        var u = await _store.CreateUserAsync(new NewUser("n" + n, "u" + n, "P" + n, null, "90000000" + n, null, null, "R" + n, null, null, 1));
        // Every player starts with 10,000 minor units, that is 100 whole units; the final balances
        // are worked out from this sum.
        Assert.True((await _ledger.CreditAsync(u.Id, 10_000, CreditKind.Payment, false, "fund-" + n)).Ok);
        return u.Id;
    }

    /// <summary>Whoever's turn it is rolls, or moves the first token the rules allow.</summary>
    private static async Task<TableReply> PlayOne(ITableGrain table, TableStatus s, long userId)
    {
        // Tokens lie in one flat list, four per seat, so token 2 of seat 1 is at index 6. Pending
        // values are tried in order and, for each, tokens 0 to 3.
        if (s.TurnType == "Roll") return await table.Roll(userId);
        foreach (var v in s.Pending)
            for (int k = 0; k < 4; k++)
                if (Varkoda.Rules.Board.IsWalk(s.Tokens[s.CurrentTurn * 4 + k], v)) return await table.Move(userId, s.CurrentTurn, k, v);
        throw new InvalidOperationException("a move was asked for with nothing to move");
    }

    /// <summary>A call that may meet a silo being declared dead: tried again until the table answers (within a bound).</summary>
    private static async Task<T> Patiently<T>(Func<Task<T>> call)
    {
        // The bound only ends a hung test: on a busy machine the cluster may take longer to settle.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            // Once the time is up the filter no longer matches, so the last exception reaches the
            // test unchanged instead of being hidden behind a timeout.
            try { return await call(); }
            catch (Exception) when (watch.Elapsed < TimeSpan.FromSeconds(120)) { await Task.Delay(500); }
        }
    }

    [SkippableFact]
    public async Task Players_on_two_silos_finish_a_match_after_the_silo_of_the_table_dies_and_the_prize_is_paid_once()
    {
        Skip.IfNot(Available, Varkoda.Server.Tests.Support.TestPostgres.SkipReason);
        var (a, b) = (await Player("1"), await Player("2"));
        var primary = _cluster.Primary!;
        var secondary = _cluster.SecondarySilos[0];
        // Player b opens and joins through the second silo, so the table lives there; player a is on the first.
        var onB = FactoryOf(secondary).GetGrain<ITableGrain>("t-silo");
        // The same key as above names the same grain, so both references lead to one table,
        // reached from different silos.
        var onA = FactoryOf(primary).GetGrain<ITableGrain>("t-silo");
        Assert.True((await onB.Open(2, 20, "123456789")).Ok);
        Assert.True((await onB.Join(new SeatRequest(b, "B", "2"))).Ok);
        Assert.True((await onA.Join(new SeatRequest(a, "A", "1"))).Ok);

        var users = new Dictionary<string, long> { [a.ToString(System.Globalization.CultureInfo.InvariantCulture)] = a,
            [b.ToString(System.Globalization.CultureInfo.InvariantCulture)] = b };
        // Reads onB at each call, so assigning it anew after the kill redirects player b's later
        // moves as well.
        ITableGrain Via(long user) => user == a ? onA : onB;
        var killed = false;
        var rollsBefore = 0;
        for (var step = 0; ; step++)
        {
            Assert.True(step < 5000, "the match did not end");
            var s = await Patiently(() => onA.Status());
            if (s.Phase != "Running") { Assert.Equal("Ended", s.Phase); break; }
            var user = users[s.SeatUsers[s.CurrentTurn]];
            if (step == 40)
            {
                // Confirms that the table really lives on the silo about to be killed; otherwise
                // the kill would not test recovery at all.
                Assert.Equal(secondary.SiloAddress.ToString(), s.Silo);
                rollsBefore = s.Rolls;
                // The table's silo dies mid-match; player b comes back through the other silo.
                await _cluster.KillSiloAsync(secondary);
                onB = onA;
                killed = true;
                Assert.True((await Patiently(() => onB.Rejoin(b))).Ok);
                var back = await onA.Status();
                // The table came back on the other silo from its last saved turn.
                Assert.Equal((primary.SiloAddress.ToString(), rollsBefore, "Running"), (back.Silo, back.Rolls, back.Phase));
                // The status read at the top of this pass predates the kill, so the loop fetches a
                // new one before anyone plays.
                continue;
            }
            Assert.True((await Patiently(() => PlayOne(Via(user), s, user))).Ok);
        }
        // A match over in fewer than 40 steps would never have met the crash, and its correct
        // balances would prove nothing.
        Assert.True(killed, "the match ended before the silo was stopped");

        var final = await onA.Status();
        // Ranks and SeatUsers share the seat as index, so a's seat gives a's rank; rank 1 is the
        // winner.
        var winner = final.Ranks[Array.IndexOf(final.SeatUsers, a.ToString(System.Globalization.CultureInfo.InvariantCulture))] == 1 ? a : b;
        var loser = winner == a ? b : a;
        // Both paid 20, the winner took the pot less the house's 10 %: once, whatever the crash repeated.
        Assert.Equal(10_000 - 2_000 + 3_600, (await _ledger.GetBalanceAsync(winner)).TotalMinor);
        Assert.Equal(10_000 - 2_000, (await _ledger.GetBalanceAsync(loser)).TotalMinor);
        Assert.Single(await _store.ListWalletTxnsAsync(winner), t => t.Reference.StartsWith("prize:", StringComparison.Ordinal));
        // The ledger as a whole must sum to zero with no faulty entry, which would also show money
        // created or lost outside the two players' balances.
        var (sum, bad) = await _store.CheckLedgerAsync();
        Assert.Equal((0L, 0), (sum, bad.Count));
    }
}
