using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Varkoda.Server.Tests.Game;
using TestPostgres = Varkoda.Server.Tests.Support.TestPostgres;

namespace Varkoda.Cluster.Tests;

/// <summary>A node dies with players connected to it: the players online are counted without them.</summary>
public sealed class DeadNodeCountTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public async Task A_dead_nodes_players_leave_the_online_count_once_the_cluster_votes_it_dead()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var (a, b, c) = (await cluster.NewAccount(), await cluster.NewAccount(), await cluster.NewAccount());
        await using var ca = await cluster.Connect(0, a);
        var cb = await cluster.Connect(1, b);
        var cc = await cluster.Connect(1, c);
        await ca.NextWhere("broadcast_count", e => GameJson.Int(e, "count") == 3);
        var silo = cluster.Node(1).Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

        await cluster.KillAsync(1);
        await cb.DisposeAsync();
        await cc.DisposeAsync();
        await NodeLossTests.DeclaredDead(cluster, silo);

        // Nobody connects or leaves on the living node: the vote alone takes the dead node's two players out.
        await ca.NextWhere("broadcast_count", e => GameJson.Int(e, "count") == 1);
        Assert.Equal(1, GameJson.Int(await ca.Ask("get_online_players"), "count"));
    }
}
