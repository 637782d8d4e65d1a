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

/// <summary>
/// The node of a table dies while its other player stays connected to the living node: once the table resumes there,
/// that player is prompted for his fresh turn with the board as the table has it, without asking for anything.
/// </summary>
public sealed class ResumedPromptTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public async Task A_player_connected_to_a_living_node_is_prompted_for_his_fresh_turn_when_his_table_resumes()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var m = await TwoNodeMatch.StartAsync(cluster);
        var (a, b, cb, room, table, driver) = (m.A, m.B, m.Cb, m.Room, m.Table, m.Driver);
        await using var ca = m.Ca;
        long house = m.House;
        var (ka, kb) = (ClusterMatchTests.Key(a), ClusterMatchTests.Key(b));
        // Stopped where a is to roll: his prompt came from node 1 before it died.
        var before = await driver.PlayAsync((s, step) => step >= 10 && s.TurnType == "Roll" && s.SeatUsers[s.CurrentTurn] == ka);
        Assert.Equal("Running", before.Phase);
        var silo = cluster.Node(1).Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        Assert.Equal(silo.ToString(), before.Silo);
        ca.Clear();

        await cluster.KillAsync(1);
        await cb.DisposeAsync();
        await NodeLossTests.DeclaredDead(cluster, silo);

        // The table resumed on node 0 by itself (no call of a player): a hears his turn again, with the table's board.
        var prompt = await ca.NextWhere("make_diceroll", e => GameJson.Int(e, "position") == before.CurrentTurn);
        // ... as the first thing he hears: not after his turn ran out on him (a life lost) and came round again.
        Assert.Equal(0, ca.Unread("life_deduct"));
        var resumed = await driver.StatusAsync();
        Assert.NotEqual(silo.ToString(), resumed.Silo);
        Assert.Equal((before.Rolls, before.CurrentTurn), (resumed.Rolls, resumed.CurrentTurn));
        Assert.Equal(before.Tokens, resumed.Tokens);
        var seats = prompt.GetProperty("tokens");
        foreach (var p in new[] { 0, 2 })
            Assert.Equal(resumed.Tokens[(p * 4)..(p * 4 + 4)], seats[p].GetProperty("tokens").EnumerateArray().Select(t => t.GetInt32()).ToArray());

        // He plays on; b comes back through node 0 and the match ends, every board the table's, one prize.
        await using var cb2 = await cluster.Connect(0, b);
        Assert.Equal(1, GameJson.Status(await cb2.Ask("join_previous")));
        driver.Clients[kb] = cb2;
        var final = await driver.PlayAsync();
        Assert.Equal("Ended", final.Phase);
        await new ClusterMatchTests(cluster).AssertPaidOnce(final, a, b, house);
    }
}

/// <summary>A private room's code still seats a friend after the node that opened the room died.</summary>
public sealed class RoomCodeAfterNodeLossTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public async Task A_friend_joins_by_code_through_the_living_node_after_the_rooms_node_died_and_the_match_starts()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var (a, b) = (await cluster.NewAccount(), await cluster.NewAccount());
        var ca = await cluster.Connect(1, a);
        var created = await ca.Ask("createTable", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"));
        string room = created.Str("room");
        Assert.Equal(1, GameJson.Status(await ca.Ask("joinTable", ("token", a.Token), ("room", room), ("color", "0"))));
        var silo = cluster.Node(1).Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        await cluster.KillAsync(1);
        await ca.DisposeAsync();
        await NodeLossTests.DeclaredDead(cluster, silo);

        // The creator is back through node 0 in his waiting room; his friend types the code there.
        await using var ca2 = await cluster.Connect(0, a);
        Assert.Equal(room, (await ca2.Ask("join_previous")).GetProperty("table").Str("room"));
        await using var cb = await cluster.Connect(0, b);
        Assert.Equal(1, GameJson.Status(await cb.Ask("joinTable", ("token", b.Token), ("room", room), ("color", "2"))));
        foreach (var c in new[] { ca2, cb }) Assert.Equal(room, (await c.Next("startGame")).Str("room"));
        foreach (var p in new[] { a, b })
            Assert.Equal(Varkoda.Server.Wallet.Money.FromUnits(80), (await cluster.Ledger.GetBalanceAsync(p.UserId)).DepositMinor);
    }
}

/// <summary>
/// A node dies holding a player's grain; he reconnects through the living node before the cluster has voted: his
/// sign-in waits for the vote instead of failing (a failed "join" signs a player out of the game).
/// </summary>
public sealed class SignInDuringTheVoteTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public async Task A_player_whose_grain_was_on_a_node_that_just_died_signs_in_through_the_other_node()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var silo = cluster.Node(1).Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        // His player grain on node 1 (moved there if it started on node 0).
        var a = await cluster.NewAccount();
        var grain = cluster.Node(1).Services.GetRequiredService<IGrainFactory>().GetGrain<IPlayerGrain>(a.UserId);
        await cluster.MoveTo(grain, "PlayerGrain", silo, grain.Table);

        await cluster.KillAsync(1);
        await using var ca = await cluster.Connect(0, a, join: false);
        var reply = await ca.Ask("join", ("token", a.Token));
        Assert.True(GameJson.Status(reply) == 1, reply.ToString());
        Assert.Equal(0, GameJson.Int(reply, "joined"));
    }
}
