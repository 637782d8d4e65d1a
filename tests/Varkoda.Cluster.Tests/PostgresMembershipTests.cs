/*
 * Checks that silos can form and repair a cluster with a PostgreSQL table as their meeting place.
 * InitializeAsync creates a database, then starts two silos and a client that receive its
 * connection string through the cluster's properties. The test polls the table with Until, which
 * reads it through Statuses, while one silo is killed and another is started. When PostgreSQL is
 * not available _cluster stays null, which skips the test and lets DisposeAsync return at once.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.TestingHost;
using Varkoda.Server.Tests.Support;

namespace Varkoda.Cluster.Tests;

/// <summary>
/// Silos that find each other only through membership in PostgreSQL (the statements of <see cref="PostgresMembership"/>),
/// and a client that finds them there too: they form one cluster, a silo killed hard is voted dead in the table,
/// and a silo joining later sees the living one.
/// </summary>
[Collection("silos")]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit disposes it through IAsyncLifetime.")]
public sealed class PostgresMembershipTests : IAsyncLifetime
{
    /// <summary>
    /// Silos and client read the connection string from their configuration under this key, where
    /// the builder's properties put it, so both sides must use the same constant.
    /// </summary>
    private const string ConnectionKey = "Test:Membership";
    private TestCluster? _cluster;
    private string _connection = "";

    private sealed class Silo : ISiloConfigurator
    {
        public void Configure(ISiloBuilder silo)
        {
            silo.UsePostgresMembership(silo.Configuration[ConnectionKey]!);
            // Short times keep the wait for a death small: one missed probe of a second is enough
            // for suspicion, and one vote is enough to declare it, since after the kill a single
            // silo is left to vote.
            silo.Services.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = TimeSpan.FromSeconds(1);
                o.NumMissedProbesLimit = 1;
                o.NumVotesForDeathDeclaration = 1;
                o.TableRefreshTimeout = TimeSpan.FromSeconds(1);
                o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(5);
                o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(2);
            });
        }
    }

    private sealed class Client : IClientBuilderConfigurator
    {
        public void Configure(IConfiguration configuration, IClientBuilder client) =>
            client.UseAdoNetClustering(o => { o.Invariant = "Npgsql"; o.ConnectionString = configuration[ConnectionKey]; });
    }

    public async Task InitializeAsync()
    {
        if (TestPostgres.BinDirectory is null) return;
        _connection = await TestPostgres.NewDatabaseAsync();
        var builder = new TestClusterBuilder(2);
        // Left on, the test cluster's own membership would let the silos meet without the table,
        // and the test would prove nothing about PostgreSQL.
        builder.Options.UseTestClusterMembership = false;
        builder.Properties[ConnectionKey] = _connection;
        builder.AddSiloBuilderConfigurator<Silo>();
        builder.AddClientBuilderConfigurator<Client>();
        _cluster = builder.Build();
        await _cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        if (_cluster is null) return;
        try { await _cluster.StopAllSilosAsync(); } catch (Exception) { /* a killed silo */ }
        await _cluster.DisposeAsync();
    }

    /// <summary>
    /// Reads the table over a connection of its own, not through a silo, so the result is what was
    /// really stored. The generation is part of the key because a restarted silo may reuse its
    /// address and port.
    /// </summary>
    private async Task<Dictionary<string, int>> Statuses()
    {
        await using var c = new NpgsqlConnection(_connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT address || ':' || port || '@' || generation, status FROM orleans_membership", c);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new Dictionary<string, int>();
        while (await r.ReadAsync()) rows[r.GetString(0)] = r.GetInt32(1);
        return rows;
    }

    private static string Key(SiloHandle s) => Key(s.SiloAddress);

    private static string Key(SiloAddress a) => $"{a.Endpoint.Address}:{a.Endpoint.Port}@{a.Generation}";

    private async Task Until(Func<Dictionary<string, int>, bool> done, string what)
    {
        // Real membership runs on real time; the bound only ends a hung test.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // A status that is not there yet is simply read again 200 ms later; on a timeout the
        // message lists the rows as they stand, to show which silo is stuck.
        while (!done(await Statuses()))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), what + ": " + string.Join(", ", (await Statuses()).Select(kv => kv.Key + "=" + kv.Value)));
            await Task.Delay(200);
        }
    }

    [SkippableFact]
    public async Task Silos_join_through_the_table_a_killed_one_is_voted_dead_and_a_new_one_joins_the_living()
    {
        Skip.If(_cluster is null, TestPostgres.SkipReason);
        // These are the numbers of Orleans' SiloStatus as stored in the table. A missing row reads
        // as 0 through GetValueOrDefault, so it matches neither.
        const int active = 3, dead = 6;
        // No silo is the primary of a test membership here: the table is the only rendezvous.
        var (primary, secondary) = (_cluster.Silos[0], _cluster.Silos[1]);
        await Until(s => s.GetValueOrDefault(Key(primary)) == active && s.GetValueOrDefault(Key(secondary)) == active, "both silos active");
        var hosts = await _cluster.Client.GetGrain<IManagementGrain>(0).GetHosts(onlyActive: true);
        Assert.Equal(2, hosts.Count);

        await _cluster.KillSiloAsync(secondary);
        await Until(s => s.GetValueOrDefault(Key(secondary)) == dead, "the killed silo voted dead");
        // The survivor must not have been voted out along with the killed silo; the indexer also
        // fails the test if its row has vanished.
        Assert.Equal(active, (await Statuses())[Key(primary)]);

        var third = await _cluster.StartAdditionalSiloAsync();
        await Until(s => s.GetValueOrDefault(Key(third)) == active, "a third silo active");
        hosts = await _cluster.Client.GetGrain<IManagementGrain>(0).GetHosts(onlyActive: true);
        // The dictionary promises no order, so both sides are sorted by text before comparing. The
        // killed silo must be missing from the active hosts.
        Assert.Equal(new[] { primary.SiloAddress, third.SiloAddress }.OrderBy(a => a.ToString()), hosts.Keys.OrderBy(a => a.ToString()));
    }
}
