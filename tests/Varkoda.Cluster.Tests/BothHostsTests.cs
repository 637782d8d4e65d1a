/*
 * Plays the same matches against two hosts of the game tables and checks that money, history and
 * seating come out alike. BothHosts starts an in-process server and a cluster node once for the
 * class and wraps each as an ITablesHost, so a test picks its host by name and is otherwise
 * unaware of it. A test opens accounts, joins tables through clients, lets MatchDriver play, waits
 * for settlement and then reads the store and ledger. The stores are shared between tests, so
 * amounts are checked on new accounts or as differences.
 */
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Game;
using Varkoda.Server.Wallet;
using TestPostgres = Varkoda.Server.Tests.Support.TestPostgres;

namespace Varkoda.Cluster.Tests;

/// <summary>A server as the tests see it, whichever host runs its tables.</summary>
public interface ITablesHost
{
    Task<Account> NewAccount(long rupees = 100);
    Task<Client> Connect(Account account);
    IVarkodaStore Store { get; }
    IWalletLedger Ledger { get; }

    /// <summary>How the table of a room stands, read where it runs.</summary>
    Func<Task<TableStatus>> StatusOf(string room);
}

/// <summary>Both hosts of the referee: the in-process one (the embedded server, SQLite) and the grains (a cluster node, PostgreSQL).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit disposes it through IAsyncLifetime.")]
public sealed class BothHosts : IAsyncLifetime
{
    private readonly GameServer _local = new() { Dice = { Provable = true } };
    private readonly OneNode _node = new();

    public ITablesHost Local { get; private set; } = null!;

    /// <summary>
    /// Completes once the in-process server's queued settlements are done; WaitSettled calls it
    /// before the balances are read.
    /// </summary>
    internal Task LocalSettled() => _local.Server.Services.GetRequiredService<GameContext>().Settlements.DrainAsync();
    public ITablesHost Grains { get; private set; } = null!;

    /// <summary>
    /// Local and Grains are null until this has run. Both hosts are started whichever kind a case
    /// asks for, and a grains case that cannot run is skipped later, in Host.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _local.InitializeAsync();
        await _node.InitializeAsync();
        Local = new InProcess(_local);
        Grains = new OnGrains(_node);
    }

    public async Task DisposeAsync()
    {
        await _local.DisposeAsync();
        await _node.DisposeAsync();
    }

    private sealed class InProcess(GameServer game) : ITablesHost
    {
        public Task<Account> NewAccount(long rupees) => game.NewAccount(rupees);
        public Task<Client> Connect(Account account) => game.Connect(account);
        public IVarkodaStore Store => game.Store;
        public IWalletLedger Ledger => game.Ledger;

        public Func<Task<TableStatus>> StatusOf(string room)
        {
            // The table is looked up once, when StatusOf is called, so the room must exist by
            // then. Keeping the reference lets the returned function read the table even after it
            // has closed.
            var host = game.Server.Services.GetRequiredService<TableRegistry>().Find(room)!;
            return async () =>
            {
                TableStatus? status = null;
                // Read under the table's gate, between its calls; a closed table is read as it was left.
                if (!host.IsClosed) await host.RunAsync(t => { status = Read(t); return TableResult.Refuse(""); }, null);
                // Status is still null if the table was already closed, or if RunAsync returned
                // without running the callback; the table is then read directly.
                return status ?? Read(host.Table);
            };
        }

        /// <summary>
        /// Ranks and user ids are both listed in seat order, so an index found in one is valid in
        /// the other. An empty seat gives an empty user id and keeps its place.
        /// </summary>
        private static TableStatus Read(Table t)
        {
            var s = t.Snapshot();
            return new TableStatus(t.Phase.ToString(), t.CurrentTurn, t.TurnType.ToString(), s.Pending, s.Tokens,
                t.Seats.Select(x => x.Rank).ToArray(), t.Seats.Select(x => x.Player?.UserId ?? "").ToArray(), s.Rolls.Length, "local", t.Room);
        }
    }

    private sealed class OnGrains(ClusterNodes node) : ITablesHost
    {
        public Task<Account> NewAccount(long rupees) => node.NewAccount(rupees);
        public Task<Client> Connect(Account account) => node.Connect(0, account);
        public IVarkodaStore Store => node.Store;
        public IWalletLedger Ledger => node.Ledger;

        public Func<Task<TableStatus>> StatusOf(string room)
        {
            var grains = node.Node(0).Services.GetRequiredService<IGrainFactory>();
            // The room grain is asked for its table only on the first read, and the id is kept for
            // later ones. That first read must come while the room still has a table; reads after
            // the match then go to the same table grain.
            string? table = null;
            return async () => await grains.GetGrain<ITableGrain>(table ??= (await grains.GetGrain<IRoomGrain>(room).Table())!).Status();
        }
    }
}

/// <summary>The match and its money, the same on both hosts of the referee.</summary>
public sealed class BothHostsTests(BothHosts hosts) : IClassFixture<BothHosts>
{
    /// <summary>
    /// Converts whole rupees to the minor units in which the ledger and the history count.
    /// </summary>
    private static long Rs(long units) => Money.FromUnits(units);

    /// <summary>
    /// Skip.IfNot throws when no cluster can be run, so a grains case ends as skipped before it
    /// touches the host, while in-process cases run regardless.
    /// </summary>
    private ITablesHost Host(string kind)
    {
        if (kind == "grains") Skip.IfNot(ClusterNodes.Available, TestPostgres.SkipReason);
        return kind == "grains" ? hosts.Grains : hosts.Local;
    }

    /// <summary>
    /// The id as text must equal the user ids in TableStatus, because it is used both to find a
    /// player's seat and to pick the client that moves for it.
    /// </summary>
    private static string Key(Account a) => a.UserId.ToString(CultureInfo.InvariantCulture);
    private static (string, string)[] Public(Account a, int size, int fee) =>
        [("token", a.Token), ("no_of_players", size.ToString(CultureInfo.InvariantCulture)), ("room_fee", fee.ToString(CultureInfo.InvariantCulture))];

    private static async Task<(long Deposit, long Winnings)> Balance(ITablesHost h, Account a)
    {
        var b = await h.Ledger.GetBalanceAsync(a.UserId);
        return (b.DepositMinor, b.WinningsMinor);
    }

    /// <summary>
    /// The entries must add up to zero and no account may disagree with them. The check takes no
    /// room or account, so it covers the whole store, including what earlier tests left there.
    /// </summary>
    private static async Task AssertLedgerBalanced(ITablesHost h)
    {
        var (sum, mismatched) = await h.Store.CheckLedgerAsync();
        Assert.Equal((0L, 0), (sum, mismatched.Count));
    }

    [SkippableTheory]
    [InlineData("in-process")]
    [InlineData("grains")]
    public async Task A_whole_match_pays_the_winner_once_writes_the_history_and_leaves_no_journal_row(string kind)
    {
        var h = Host(kind);
        var (a, b) = (await h.NewAccount(), await h.NewAccount());
        await using var ca = await h.Connect(a);
        await using var cb = await h.Connect(b);
        // Read before the match because the house account is shared with other tests; only its
        // growth is compared below.
        long house = await h.Store.GetBalanceAsync("house");
        var ja = await ca.Ask("joinPublicTabel", Public(a, 2, 20));
        string room = ja.GetProperty("table").Str("room");
        // The fee is taken on joining and not at the start: 100 less 20 leaves 80.
        Assert.Equal((Rs(80), 0L), await Balance(h, a));
        // The same size and fee must bring the second player into the first one's room, which
        // fills it and starts the game.
        Assert.Equal(room, (await cb.Ask("joinPublicTabel", Public(b, 2, 20))).GetProperty("table").Str("room"));
        foreach (var c in new[] { ca, cb }) await c.Next("startGame");

        var status = h.StatusOf(room);
        var final = await new MatchDriver(status, room, new() { [Key(a)] = ca, [Key(b)] = cb }).PlayAsync();
        Assert.Equal("Ended", final.Phase);
        var ends = await Task.WhenAll(ca.Next("end_game"), cb.Next("end_game"));
        // Rank 1 is the winner. The dice decide who that is, so the later checks are written for
        // winner and loser instead of a and b.
        var winner = final.Ranks[Array.IndexOf(final.SeatUsers, Key(a))] == 1 ? a : b;
        var loser = winner == a ? b : a;
        var data = ends[0].GetProperty("game_data").EnumerateArray().ToDictionary(d => d.GetProperty("player_index").GetInt32());
        // Two fees of 20 make a pot of 40, of which the winner gets 36 and the house keeps 4.
        Assert.Equal(36, data[Array.IndexOf(final.SeatUsers, Key(winner))].GetProperty("amount").GetInt32());

        // The end_game event can arrive before the payout is booked, so the balances are read only
        // after this.
        await WaitSettled(h, room);
        // The prize goes to winnings and the deposit stays at 80, so the winner's profit in the
        // history is 36 less the fee of 20, which is 16.
        Assert.Equal((Rs(80), Rs(36)), await Balance(h, winner));
        Assert.Equal((Rs(80), 0L), await Balance(h, loser));
        Assert.Equal(Rs(4), await h.Store.GetBalanceAsync("house") - house);
        // Exactly one prize entry may exist; a payout booked twice would show here.
        Assert.Single(await h.Store.ListWalletTxnsAsync(winner.UserId), t => t.Reference.StartsWith("prize:", StringComparison.Ordinal));
        var history = await h.Store.ListGamesAsync(winner.UserId);
        Assert.Equal((room, Rs(20), Rs(16)), (history[0].Room, history[0].FeeMinor, history[0].ProfitMinor));
        Assert.Equal(-Rs(20), (await h.Store.ListGamesAsync(loser.UserId))[0].ProfitMinor);
        await AssertLedgerBalanced(h);
        Assert.Equal(0, (await ca.Ask("join", ("token", a.Token))).Int("joined"));
    }

    [SkippableTheory]
    [InlineData("in-process")]
    [InlineData("grains")]
    public async Task Leaving_before_the_start_releases_the_fee_and_frees_the_player(string kind)
    {
        var h = Host(kind);
        var a = await h.NewAccount();
        await using var ca = await h.Connect(a);
        // A table for three cannot start with one player, so the match is surely still waiting
        // when he leaves.
        string room = (await ca.Ask("joinPublicTabel", Public(a, 3, 50))).GetProperty("table").Str("room");
        Assert.Equal((Rs(50), 0L), await Balance(h, a));
        Assert.Equal(1, (await ca.Ask("join", ("token", a.Token))).Int("joined"));
        Assert.Equal(1, (await ca.Ask("leaveTable", ("token", a.Token), ("room", room))).Status());
        // Read straight after the reply to leaveTable, so the 50 must be back by the time the
        // player is answered.
        Assert.Equal((Rs(100), 0L), await Balance(h, a));
        Assert.Equal(0, (await ca.Ask("join", ("token", a.Token))).Int("joined"));
        await WaitSettled(h, room);
        await AssertLedgerBalanced(h);
    }

    [SkippableTheory]
    [InlineData("in-process")]
    [InlineData("grains")]
    public async Task A_player_leaving_mid_match_loses_his_fee_to_the_one_who_stays(string kind)
    {
        var h = Host(kind);
        var (a, b) = (await h.NewAccount(1000), await h.NewAccount(1000));
        await using var ca = await h.Connect(a);
        await using var cb = await h.Connect(b);
        string room = (await ca.Ask("joinPublicTabel", Public(a, 2, 200))).GetProperty("table").Str("room");
        Assert.Equal(1, (await cb.Ask("joinPublicTabel", Public(b, 2, 200))).Status());
        foreach (var c in new[] { ca, cb }) await c.Next("startGame");
        var status = h.StatusOf(room);
        // Stops the driver at step 6, so that the match is under way but not finished when b
        // leaves.
        await new MatchDriver(status, room, new() { [Key(a)] = ca, [Key(b)] = cb }).PlayAsync((s, step) => step == 6);

        Assert.Equal(1, (await cb.Ask("leaveTable", ("token", b.Token), ("room", room))).Status());
        await ca.Next("end_game");
        Assert.Equal("Ended", (await status()).Phase);
        await WaitSettled(h, room);
        // The one who stays wins the pot of 400 less a tenth, 360, on top of the 800 left after
        // his own fee; the one who left gets nothing back.
        Assert.Equal((Rs(800), Rs(360)), await Balance(h, a));
        Assert.Equal((Rs(800), 0L), await Balance(h, b));
        await AssertLedgerBalanced(h);
    }

    [SkippableTheory]
    [InlineData("in-process")]
    [InlineData("grains")]
    public async Task Simultaneous_joiners_are_all_seated_opening_as_many_tables_as_it_takes(string kind)
    {
        var h = Host(kind);
        // No other test here joins a table of two for a fee of 100, so a table left over from one
        // of them cannot take in any of these players.
        const int size = 2, players = 8, fee = 100;
        var accounts = await Task.WhenAll(Enumerable.Range(0, players).Select(_ => h.NewAccount(1000)));
        var clients = await Task.WhenAll(accounts.Select(h.Connect));
        try
        {
            var replies = await Task.WhenAll(clients.Select(c => c.Ask("joinPublicTabel", Public(c.Account, size, fee))));
            Assert.All(replies, r => Assert.Equal("", r.Message()));
            var byRoom = replies.GroupBy(r => r.GetProperty("table").Str("room")).ToArray();
            // Eight players at two to a table must fill exactly four rooms; a race that opened an
            // extra table would leave more rooms, some of them half empty.
            Assert.Equal(players / size, byRoom.Length);
            // Two distinct positions in each room show that no two players were given the same
            // seat.
            Assert.All(byRoom, g => Assert.Equal(size, g.Select(r => r.Int("position")).Distinct().Count()));
            foreach (var a in accounts) Assert.Equal(Rs(900), (await Balance(h, a)).Deposit);
            await AssertLedgerBalanced(h);
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    /// <summary>The in-process host pays out right after the end's events; waits for that (a signal, not a sleep).</summary>
    private async Task WaitSettled(ITablesHost h, string room)
    {
        // Only the in-process host is waited for; on the grains the journal row must already be
        // gone when the check below runs.
        if (h == hosts.Local) await hosts.LocalSettled();
        Assert.DoesNotContain(await h.Store.ListOpenTablesAsync(), r => r.Record.Contains(room, StringComparison.Ordinal));
    }
}
