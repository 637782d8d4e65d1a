using System.Net.Http.Json;
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Orleans.Runtime;
using Varkoda.Server.Accounts;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Tests.Game;
using Varkoda.Server.Wallet;
using TestPostgres = Varkoda.Server.Tests.Support.TestPostgres;

namespace Varkoda.Cluster.Tests;

/// <summary>Whole matches between players connected to different nodes of a two-node cluster.</summary>
public sealed class ClusterMatchTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    private static long Rs(long units) => Money.FromUnits(units);

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Players_on_two_nodes_play_a_whole_match_and_the_winner_is_paid_once(bool privateRoom)
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var (a, b) = (await cluster.NewAccount(), await cluster.NewAccount());
        await using var ca = await cluster.Connect(0, a);
        await using var cb = await cluster.Connect(1, b);
        long house = await cluster.Store.GetBalanceAsync("house");
        // Online counts the players of both nodes, on both.
        foreach (var c in new[] { ca, cb }) await c.NextWhere("broadcast_count", e => GameJson.Int(e, "count") == 2);
        Assert.Equal(2, GameJson.Int(await cb.Ask("get_online_players"), "count"));

        string room;
        if (privateRoom)
        {
            var created = await ca.Ask("createTable", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"));
            Assert.Equal(1, GameJson.Status(created));
            room = created.Str("room");
            Assert.Equal(1, GameJson.Status(await ca.Ask("joinTable", ("token", a.Token), ("room", room), ("color", "0"))));
            // The code opened on node 0 is known on node 1.
            Assert.Equal(1, GameJson.Status(await cb.Ask("joinTable", ("token", b.Token), ("room", room), ("color", "2"))));
            // An emoji crosses the nodes too.
            Assert.Equal(1, GameJson.Status(await ca.Ask("send_emoji", ("room", room), ("position", "0"), ("emoji_index", "4"))));
            Assert.Equal(4, GameJson.Int(await cb.Next("received_emoji"), "emoji_index"));
        }
        else
        {
            var ja = await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"));
            Assert.Equal((1, 0), (GameJson.Status(ja), GameJson.Int(ja, "position")));
            room = ja.GetProperty("table").Str("room");
            // Matched across the nodes: b, on the other node, gets the other seat of the same table.
            var jb = await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "20"));
            Assert.Equal((1, 2, room), (GameJson.Status(jb), GameJson.Int(jb, "position"), jb.GetProperty("table").Str("room")));
            Assert.Equal(b.Name, (await ca.Next("playerJoin")).Str("name"));
        }
        foreach (var c in new[] { ca, cb }) Assert.Equal(room, (await c.Next("startGame")).Str("room"));
        Assert.Equal((Rs(80), 0L), await Balance(a));
        // b's fee was held on the table's node; his balance reaches him on his own.
        Assert.Equal(80, (await cb.NextWhere("wallet_update", e => e.GetProperty("main_wallet").GetDecimal() == 80)).GetProperty("main_wallet").GetDecimal());

        var grains = () => cluster.Node(1).Services.GetRequiredService<IGrainFactory>();
        var table = (await grains().GetGrain<IRoomGrain>(room).Table())!;
        Assert.Equal(1, await cluster.TableStateRows(table));
        var driver = new MatchDriver(grains, table, room, new() { [Key(a)] = ca, [Key(b)] = cb });
        var final = await driver.PlayAsync();

        Assert.Equal("Ended", final.Phase);
        await AssertPaidOnce(final, a, b, house);
        // Settled: its saved state is gone, its code names nothing, and nothing opens it again.
        Assert.Equal(0, await cluster.TableStateRows(table));
        Assert.Null(await grains().GetGrain<IRoomGrain>(room).Table());
        Assert.False((await grains().GetGrain<ITableGrain>(table).Open(new TableTerms(2, 20, room, privateRoom, ""))).Ok);
        // As a table whose state is gone comes back after its activation went: a code naming another table opens nothing.
        var stranger = Guid.NewGuid().ToString("N")[..16];
        Assert.False((await grains().GetGrain<ITableGrain>(stranger).Open(new TableTerms(2, 20, room, privateRoom, ""))).Ok);
        Assert.Equal((0L, 0L), (await cluster.TableStateRows(table), await cluster.TableStateRows(stranger)));
        foreach (var c in new[] { ca, cb }) await c.Next("end_game");
        // Both are free again, on either node.
        Assert.Equal(0, GameJson.Int(await cb.Ask("join", ("token", b.Token)), "joined"));
        Assert.True(driver.Checks > 10);
    }

    [SkippableFact]
    public async Task Four_players_two_on_each_node_finish_a_match_with_every_board_the_tables()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var accounts = new List<Account>();
        var clients = new List<Varkoda.Server.Tests.Game.Client>();
        try
        {
            for (int i = 0; i < 4; i++)
            {
                accounts.Add(await cluster.NewAccount());
                clients.Add(await cluster.Connect(i % 2, accounts[i]));
            }
            string? room = null;
            for (int i = 0; i < 4; i++)
            {
                var j = await clients[i].Ask("joinPublicTabel", ("token", accounts[i].Token), ("no_of_players", "4"), ("room_fee", "50"));
                Assert.Equal(1, GameJson.Status(j));
                Assert.Equal(room ??= j.GetProperty("table").Str("room"), j.GetProperty("table").Str("room"));
            }
            foreach (var c in clients) await c.Next("startGame");
            var grains = () => cluster.Node(0).Services.GetRequiredService<IGrainFactory>();
            var table = (await grains().GetGrain<IRoomGrain>(room!).Table())!;
            var driver = new MatchDriver(grains, table, room!, Enumerable.Range(0, 4).ToDictionary(i => Key(accounts[i]), i => clients[i]));
            var final = await driver.PlayAsync();
            Assert.Equal("Ended", final.Phase);
            // Three places paid, each once; the fourth lost his fee.
            var paid = 0;
            foreach (var a in accounts)
                paid += (await cluster.Store.ListWalletTxnsAsync(a.UserId)).Count(t => t.Reference.StartsWith("prize:", StringComparison.Ordinal));
            Assert.Equal(3, paid);
            Assert.DoesNotContain(await cluster.Store.ListOpenTablesAsync(), r => r.Id == table);
            await cluster.AssertLedgerBalanced();
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [SkippableFact]
    public async Task A_house_bots_seat_is_tagged_on_the_clients_of_the_other_node()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var (human, bot, late) = (await cluster.NewAccount(), await cluster.NewAccount(), await cluster.NewAccount());
        // One key for the cluster: the one in node 0's folder makes a house bot through node 1.
        var key = (await File.ReadAllTextAsync(cluster.Node(0).Services.GetRequiredService<BotRegistry>().KeyPath)).Trim();
        using (var http = new HttpClient { BaseAddress = new Uri(cluster.Node(1).ApiUrl) })
        {
            var registered = await http.PostAsync("bot_register", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = bot.Token, ["bot_key"] = key }));
            Assert.Equal(1, (await registered.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("status").GetInt32());
        }
        await using var ch = await cluster.Connect(1, human);
        await using var cbot = await cluster.Connect(0, bot);
        await using var cl = await cluster.Connect(1, late);
        var join = (Client c, Account a) => c.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "4"), ("room_fee", "100"));

        var jh = await join(ch, human);
        string room = jh.GetProperty("table").Str("room");
        // The bot sits down through node 0: the human on node 1 hears a bot join ...
        var jbot = await join(cbot, bot);
        Assert.Equal(room, jbot.GetProperty("table").Str("room"));
        int botSeat = GameJson.Int(jbot, "position");
        var heard = await ch.NextWhere("playerJoin", e => GameJson.Int(e, "position") == botSeat);
        Assert.True(heard.GetProperty("is_bot").GetBoolean());
        // ... and whoever comes next through node 1 finds the bot's seat tagged, and only that one.
        var jl = await join(cl, late);
        var tagged = jl.GetProperty("table").GetProperty("users").EnumerateArray()
            .Where(u => u.GetProperty("is_bot").GetBoolean()).Select(u => u.GetProperty("position").GetInt32()).ToArray();
        Assert.Equal([botSeat], tagged);
        // The bot's node hears that a player, not a bot, came.
        Assert.False((await cbot.NextWhere("playerJoin", e => GameJson.Int(e, "position") == GameJson.Int(jl, "position"))).GetProperty("is_bot").GetBoolean());

        foreach (var (c, a) in new[] { (ch, human), (cbot, bot), (cl, late) })
            Assert.Equal(1, GameJson.Status(await c.Ask("leaveTable", ("token", a.Token), ("room", room))));
        foreach (var a in new[] { human, bot, late }) Assert.Equal((Rs(100), 0L), await Balance(a));
        await cluster.AssertLedgerBalanced();
    }

    /// <summary>A player's connection drops and he comes back through the other node while every node lives.</summary>
    [SkippableFact]
    public async Task A_player_who_reconnects_through_the_other_node_mid_match_plays_on_from_there()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var m = await TwoNodeMatch.StartAsync(cluster);
        var (a, b, cb, room, table, driver) = (m.A, m.B, m.Cb, m.Room, m.Table, m.Driver);
        await using var ca = m.Ca;
        long house = m.House;
        var before = await driver.PlayAsync((s, step) => step == 12);

        // b's link to node 1 (which runs his table) drops; he comes back through node 0, as a balancer may send him.
        await cb.DisposeAsync();
        await using var cb2 = await cluster.Connect(0, b, join: false);
        Assert.Equal(1, GameJson.Int(await cb2.Ask("join", ("token", b.Token)), "joined"));
        var back = await cb2.Ask("join_previous");
        Assert.Equal(1, GameJson.Status(back));
        Assert.Equal(room, back.GetProperty("table").Str("room"));
        var now = await driver.StatusAsync();
        Assert.Equal((before.Rolls, before.Silo), (now.Rolls, now.Silo));
        // His events now come through node 0, the match ends, the prize is paid once, and his balance reaches him there.
        driver.Clients[Key(b)] = cb2;
        var final = await driver.PlayAsync();
        Assert.Equal("Ended", final.Phase);
        await AssertPaidOnce(final, a, b, house);
        await cb2.Next("end_game");
        var winner = final.Ranks[Array.IndexOf(final.SeatUsers, Key(b))] == 1 ? cb2 : ca;
        await winner.NextWhere("wallet_update", e => e.GetProperty("win_wallet").GetDecimal() == 36);
    }

    internal async Task AssertPaidOnce(TableStatus final, Account a, Account b, long houseBefore)
    {
        var winner = final.Ranks[Array.IndexOf(final.SeatUsers, Key(a))] == 1 ? a : b;
        var loser = winner == a ? b : a;
        // Both paid 20; the winner took the pot less the house's 10 %, once.
        Assert.Equal((Rs(80), Rs(36)), await Balance(winner));
        Assert.Equal((Rs(80), 0L), await Balance(loser));
        Assert.Single(await cluster.Store.ListWalletTxnsAsync(winner.UserId), t => t.Reference.StartsWith("prize:", StringComparison.Ordinal));
        Assert.Equal(Rs(4), await cluster.Store.GetBalanceAsync("house") - houseBefore);
        Assert.Empty(await cluster.Store.ListOpenTablesAsync());
        await cluster.AssertLedgerBalanced();
    }

    private async Task<(long Deposit, long Winnings)> Balance(Account a)
    {
        var w = await cluster.Ledger.GetBalanceAsync(a.UserId);
        return (w.DepositMinor, w.WinningsMinor);
    }

    internal static string Key(Account a) => a.UserId.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The node of a running table dies; its players come back through the other node and finish the match.</summary>
public sealed class NodeLossTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public Task The_node_of_the_table_dies_mid_match_and_its_players_rejoin_on_the_other_node_and_finish() =>
        NodeGoesMidMatch(cluster, hard: true);

    /// <summary>
    /// The node of a table goes mid-match (killed, or stopped cleanly as in a deployment); its player comes back
    /// through the other node with "join_previous", the table resumes there from its last saved turn, the match
    /// finishes and the prize is paid once. Nobody is refunded on the way.
    /// </summary>
    internal static async Task NodeGoesMidMatch(ClusterNodes cluster, bool hard)
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var m = await TwoNodeMatch.StartAsync(cluster);
        var (a, b, cb, room, table, driver) = (m.A, m.B, m.Cb, m.Room, m.Table, m.Driver);
        await using var ca = m.Ca;
        long house = m.House;
        var before = await driver.PlayAsync((s, step) => step == 30);
        Assert.Equal("Running", before.Phase);
        var node1 = cluster.Node(1).Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;
        Assert.Equal(node1.ToString(), before.Silo);

        if (hard) await cluster.KillAsync(1);
        else await cluster.StopAsync(1);
        await cb.DisposeAsync();
        await DeclaredDead(cluster, node1);
        // The holds stay where they were: nobody was refunded.
        foreach (var p in new[] { a, b }) Assert.Equal(Money.FromUnits(80), (await cluster.Ledger.GetBalanceAsync(p.UserId)).DepositMinor);

        // b comes back through node 0 as after a dropped connection.
        await using var cb2 = await cluster.Connect(0, b, join: false);
        Assert.Equal(1, GameJson.Int(await cb2.Ask("join", ("token", b.Token)), "joined"));
        var back = await cb2.Ask("join_previous");
        Assert.Equal((1, 0), (GameJson.Status(back), GameJson.Int(back, "position")));
        driver.Clients[ClusterMatchTests.Key(b)] = cb2;

        var resumed = await driver.StatusAsync();
        // The table came back on node 0 from its last saved turn.
        Assert.Equal((before.Rolls, before.CurrentTurn, "Running"), (resumed.Rolls, resumed.CurrentTurn, resumed.Phase));
        Assert.Equal(before.Tokens, resumed.Tokens);
        Assert.NotEqual(node1.ToString(), resumed.Silo);
        var final = await driver.PlayAsync();
        Assert.Equal("Ended", final.Phase);
        await new ClusterMatchTests(cluster).AssertPaidOnce(final, a, b, house);
        Assert.Equal(0, await cluster.TableStateRows(table));
    }

    /// <summary>Waits until node 0 has declared the silo dead (membership's own signal, bounded).</summary>
    internal static async Task DeclaredDead(ClusterNodes cluster, SiloAddress silo)
    {
        var membership = cluster.Node(0).Services.GetRequiredService<IClusterMembershipService>();
        using var patience = new CancellationTokenSource(Client.Patience);
        if (membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Dead) return;
        await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(patience.Token))
            if (snapshot.GetSiloStatus(silo) == SiloStatus.Dead) return;
    }
}

/// <summary>A node stopped cleanly, as in a deployment: its running tables go on on the other node, not refunded.</summary>
public sealed class CleanNodeStopTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public Task The_node_of_the_table_stops_cleanly_mid_match_and_the_match_goes_on_on_the_other_node() =>
        NodeLossTests.NodeGoesMidMatch(cluster, hard: false);
}

/// <summary>A table whose saved state cannot be read when its node dies is settled by its journal row: every fee refunded.</summary>
public sealed class UnrestorableTableTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public async Task A_table_that_cannot_be_restored_is_refunded_and_its_players_are_free()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var m = await TwoNodeMatch.StartAsync(cluster, 50);
        var (a, b, cb, room, table, driver) = (m.A, m.B, m.Cb, m.Room, m.Table, m.Driver);
        await using var ca = m.Ca;
        await driver.PlayAsync((s, step) => step == 10);
        var silo = cluster.Node(1).Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

        // Its saved turn is spoilt, then its node dies.
        await using (var db = new Npgsql.NpgsqlConnection(cluster.ConnectionString))
        {
            await db.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand("UPDATE grain_state SET data = '{' WHERE id LIKE 'table/%' || @t", db);
            cmd.Parameters.AddWithValue("t", table);
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
        }
        await cluster.KillAsync(1);
        await cb.DisposeAsync();
        await NodeLossTests.DeclaredDead(cluster, silo);
        // a, still connected to node 0, is told the table is gone rather than left on a table nobody runs.
        await ca.NextWhere("startGameAbort", e => e.GetProperty("table").Str("room") == room);

        await using var cb2 = await cluster.Connect(0, b);
        Assert.Equal(GameTexts.NoTable, (await cb2.Ask("join_previous")).Message());
        foreach (var p in new[] { a, b }) Assert.Equal((Money.FromUnits(100), 0L), await Balance(p));
        Assert.Equal(0, GameJson.Int(await ca.Ask("join", ("token", a.Token)), "joined"));
        Assert.Empty(await cluster.Store.ListOpenTablesAsync());
        await cluster.AssertLedgerBalanced();
    }

    private async Task<(long, long)> Balance(Account a)
    {
        var w = await cluster.Ledger.GetBalanceAsync(a.UserId);
        return (w.DepositMinor, w.WinningsMinor);
    }
}

/// <summary>
/// A table that no node ran until long past its turn's deadline (the whole cluster was down, or its node was and
/// took long to be declared dead) resumes with a whole turn for the player to move: the downtime costs him no life.
/// </summary>
public sealed class OutageTests(ClusterNodes cluster) : IClassFixture<ClusterNodes>
{
    [SkippableFact]
    public async Task A_table_resumed_long_after_its_turns_deadline_gives_the_player_to_move_a_whole_turn()
    {
        Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        var m = await TwoNodeMatch.StartAsync(cluster);
        var (a, b, cb, room, table, driver) = (m.A, m.B, m.Cb, m.Room, m.Table, m.Driver);
        await using var ca = m.Ca;
        long house = m.House;
        var before = await driver.PlayAsync((s, step) => step >= 10 && s.TurnType == "Roll");
        Assert.Equal("Running", before.Phase);
        var silo = cluster.Node(1).Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

        // Its last saved turn ran out an hour ago (as after a night's outage); then its node dies.
        await using (var db = new Npgsql.NpgsqlConnection(cluster.ConnectionString))
        {
            await db.OpenAsync();
            await using var read = new Npgsql.NpgsqlCommand("SELECT id, data FROM grain_state WHERE id LIKE 'table/%' || @t", db);
            read.Parameters.AddWithValue("t", table);
            string id, data;
            await using (var r = await read.ExecuteReaderAsync())
            {
                Assert.True(await r.ReadAsync());
                (id, data) = (r.GetString(0), r.GetString(1));
            }
            var saved = System.Text.Json.Nodes.JsonNode.Parse(data)!;
            saved["Table"]!["turn_ends_at"] = DateTimeOffset.UtcNow.AddHours(-1).ToString("O", CultureInfo.InvariantCulture);
            await using var write = new Npgsql.NpgsqlCommand("UPDATE grain_state SET data = @d WHERE id = @k", db);
            write.Parameters.AddWithValue("d", saved.ToJsonString());
            write.Parameters.AddWithValue("k", id);
            Assert.Equal(1, await write.ExecuteNonQueryAsync());
        }
        await cluster.KillAsync(1);
        await cb.DisposeAsync();
        await NodeLossTests.DeclaredDead(cluster, silo);

        await using var cb2 = await cluster.Connect(0, b);
        var back = await cb2.Ask("join_previous");
        Assert.Equal(1, GameJson.Status(back));
        var options = cluster.Node(0).Services.GetRequiredService<GameOptions>();
        // A whole turn from the resume (the bound only allows for a busy machine), every life still there.
        Assert.InRange(GameJson.Int(back, "turn_start_at"), options.TurnSeconds - 10, options.TurnSeconds);
        foreach (var u in back.GetProperty("table").GetProperty("users").EnumerateArray().Where(u => u.GetProperty("is_active").GetBoolean()))
            Assert.Equal(options.Lives, u.GetProperty("life").GetInt32());
        var resumed = await driver.StatusAsync();
        Assert.Equal((before.Rolls, before.CurrentTurn), (resumed.Rolls, resumed.CurrentTurn));
        Assert.Equal(before.Tokens, resumed.Tokens);

        driver.Clients[ClusterMatchTests.Key(b)] = cb2;
        var final = await driver.PlayAsync();
        Assert.Equal("Ended", final.Phase);
        await new ClusterMatchTests(cluster).AssertPaidOnce(final, a, b, house);
    }
}
