using Microsoft.Extensions.DependencyInjection;
using Orleans.Core.Internal;
using Orleans.Runtime;
using Varkoda.Server.Tests.Game;
using Varkoda.Server.Wallet;
using TestPostgres = Varkoda.Server.Tests.Support.TestPostgres;

namespace Varkoda.Cluster.Tests;

/// <summary>
/// A player waits at a public table when the lobby that matches joiners goes (put away, or its node dies): the next
/// joiner still sits down at his table, and the match starts with both fees held once.
/// </summary>
public sealed class LobbyLossTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_waiting_player_keeps_his_place_when_the_lobby_goes(bool nodeDies)
    {
        const int fee = 20;
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var (a, b) = (await cluster.NewAccount(), await cluster.NewAccount());
        var lobby = (int node) => cluster.Node(node).Services.GetRequiredService<IGrainFactory>().GetGrain<ILobbyGrain>(2);
        SiloAddress? lobbyNode = null;
        if (nodeDies)
        {
            // The lobby on node 1 (node 0 keeps the test cluster's membership, so it cannot die).
            var node1 = cluster.Node(1).Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
            lobbyNode = await cluster.MoveTo(lobby(1), "LobbyGrain", node1, () => lobby(1).Players([fee]));
        }
        await using var ca = await cluster.Connect(0, a);
        var ja = await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", fee.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.True(GameJson.Status(ja) == 1, ja.ToString());
        string room = ja.GetProperty("table").Str("room");

        if (nodeDies)
        {
            await cluster.KillAsync(1);
            await NodeLossTests.DeclaredDead(cluster, lobbyNode!);
        }
        else await lobby(0).AsReference<IGrainManagementExtension>().DeactivateOnIdle();

        // The lobby comes back with the waiting table: the next joiner sits at it, and a hears him come.
        await using var cb = await cluster.Connect(0, b);
        var jb = await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", fee.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal((1, room), (GameJson.Status(jb), jb.GetProperty("table").Str("room")));
        Assert.Equal(b.Name, (await ca.Next("playerJoin")).Str("name"));
        foreach (var c in new[] { ca, cb }) Assert.Equal(room, (await c.Next("startGame")).Str("room"));
        foreach (var p in new[] { a, b })
            Assert.Equal(Money.FromUnits(100 - fee), (await cluster.Ledger.GetBalanceAsync(p.UserId)).DepositMinor);

        // ... and the match is played out (on the living node), every board the table's, the prize paid once.
        long house = await cluster.Store.GetBalanceAsync("house");
        var grains = () => cluster.Node(0).Services.GetRequiredService<IGrainFactory>();
        var table = (await grains().GetGrain<IRoomGrain>(room).Table())!;
        var final = await new MatchDriver(grains, table, room, new() { [ClusterMatchTests.Key(a)] = ca, [ClusterMatchTests.Key(b)] = cb }).PlayAsync();
        Assert.Equal("Ended", final.Phase);
        await new ClusterMatchTests(cluster).AssertPaidOnce(final, a, b, house);
    }
}

/// <summary>The lobby lists a waiting table whose closing it never heard of (that report was lost).</summary>
public sealed class LobbyGhostTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public async Task A_listed_table_that_takes_nobody_is_forgotten_by_the_first_joiner_it_refuses()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var lobby = cluster.Node(0).Services.GetRequiredService<IGrainFactory>().GetGrain<ILobbyGrain>(4);
        var ghost = Guid.NewGuid().ToString("N")[..16];
        await lobby.Update(new PublicTableState(ghost, 50, 1, 1, true, false, "123456789"), false);
        Assert.Equal(1, (await lobby.Players([50]))[0]);

        var (a, b) = (await cluster.NewAccount(), await cluster.NewAccount());
        await using var ca = await cluster.Connect(0, a);
        await using var cb = await cluster.Connect(1, b);
        var join = (Client c, Account p) => c.Ask("joinPublicTabel", ("token", p.Token), ("no_of_players", "4"), ("room_fee", "50"));
        var ja = await join(ca, a);
        Assert.Equal(1, GameJson.Status(ja));
        // Seated at a real table, and the ghost neither offered again nor counted: b sits with a, two players in all.
        var jb = await join(cb, b);
        Assert.Equal(ja.GetProperty("table").Str("room"), jb.GetProperty("table").Str("room"));
        Assert.Equal(2, (await lobby.Players([50]))[0]);
        foreach (var (c, p) in new[] { (ca, a), (cb, b) })
            Assert.Equal(1, GameJson.Status(await c.Ask("leaveTable", ("token", p.Token), ("room", ja.GetProperty("table").Str("room")))));
        await cluster.AssertLedgerBalanced();
    }
}
