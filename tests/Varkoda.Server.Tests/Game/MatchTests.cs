/*
 * Plays matches through real socket clients and follows the money from the entry fee to the prize,
 * the commission and the ledger's sum. Arrange puts tokens where a short ending is possible,
 * Dice.Add queues the values of the coming rolls, and advancing the clock runs a turn out. Values
 * must be queued before the roll that takes them, and payouts are read only after Settled. Server,
 * clock, dice and house account are shared by the tests of the class, so each test must use up its
 * queued dice and undo its settings.
 */
using System.Globalization;
using System.Text.Json;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Game;

/// <summary>Whole matches between real clients over the socket, with the money checked after each ending.</summary>
public class MatchTests(GameServer game) : IClassFixture<GameServer>
{
    /// <summary>
    /// Whole rupees to the minor units of the ledger: 20 becomes 2000.
    /// </summary>
    private static long Rs(long units) => Money.FromUnits(units);

    [Fact]
    public async Task Two_players_capture_take_a_bonus_lose_three_sixes_miss_a_turn_rejoin_and_finish()
    {
        var (a, b) = (await game.NewAccount(), await game.NewAccount());
        await using var ca = await game.Connect(a);
        await using var cb = await game.Connect(b);
        // Other tests of the class also pay commission to the house, so only the difference from
        // this value is checked later.
        long house = await game.Store.GetBalanceAsync("house");

        var ja = await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "20"));
        Assert.Equal(1, ja.Status());
        Assert.Equal(0, ja.Int("position"));
        Assert.False(ja.GetProperty("game_started").GetBoolean());
        string room = ja.GetProperty("table").Str("room");
        // The fee leaves the balance on joining, before the match starts: 100 - 20 = 80.
        Assert.Equal(80, (await ca.Next("wallet_update")).GetProperty("main_wallet").GetDecimal());

        var jb = await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "20"));
        // A table for two uses seats 0 and 2, so the second player's position is 2, not 1.
        Assert.Equal((1, 2, room), (jb.Status(), jb.Int("position"), jb.GetProperty("table").Str("room")));
        var joined = await ca.Next("playerJoin");
        Assert.Equal((room, 2, b.Name), (joined.Str("room"), joined.Int("position"), joined.Str("name")));
        foreach (var c in new[] { ca, cb })
        {
            var start = await c.Next("startGame");
            Assert.Equal((room, 0, true), (start.Str("room"), start.Int("position"), start.GetProperty("game_started").GetBoolean()));
        }

        // A capture on seat 0's index 12 earns a bonus turn.
        await game.Arrange(room, t => { Set(t, 0, 10, 50, 56, 56); Set(t, 2, 38, -1, -1, -1); });
        game.Dice.Add(2);
        var roll = await ca.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"));
        Assert.Equal((1, 2), (roll.Status(), roll.Int("dice")));
        Assert.Equal(2, (await cb.Next("dice_rolled")).Int("dice_value"));
        Assert.Equal(new[] { 2 }, (await cb.Next("make_move")).Ints("dices_rolled"));
        var move = await ca.Ask("move_made", ("room", room), ("player_index", "0"), ("token_index", "0"), ("dice_value", "2"), ("pending_dices", "[2]"));
        Assert.Equal(1, move.Status());
        Assert.Equal(2, (await cb.Next("move_made")).Int("dice_value"));
        // The mover learns of the move from the reply alone; the event goes to the other player.
        Assert.Equal(0, ca.Unread("move_made"));
        var kill = (await cb.Next("token_killed")).GetProperty("dead_tokens")[0];
        Assert.Equal((2, 0), (kill.GetProperty("user").GetInt32(), kill.GetProperty("token").GetInt32()));
        Assert.Equal(0, (await ca.Next("make_diceroll")).Int("position"));

        // Three sixes: the bonus turn is lost and seat 2 rolls.
        game.Dice.Add(6, 6, 6);
        // A six lets the same player roll again, so all three requests come from seat 0 and are
        // accepted.
        for (int i = 0; i < 3; i++) Assert.Equal(1, (await ca.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"))).Status());
        // The events of the third six may still be on their way after its reply: wait for seat 2's prompt.
        await ca.NextWhere("make_diceroll", e => e.Int("position") == 2);
        await cb.NextWhere("make_diceroll", e => e.Int("position") == 2);
        // Older prompts would otherwise be returned by the Next calls below and pass for the ones
        // that follow the timeout.
        ca.Clear();
        cb.Clear();
        Assert.Equal(2, await TurnOf(room));

        // Seat 2 lets the turn run out: a life goes and seat 0 rolls.
        game.Clock.Advance(TimeSpan.FromSeconds(34));
        Assert.Equal(2, (await ca.Next("life_deduct")).Int("position"));
        Assert.Equal(2, (await cb.Next("life_deduct")).Int("position"));
        Assert.Equal(0, (await ca.Next("make_diceroll")).Int("position"));

        // Seat 0 rolls, drops the connection before moving and comes back.
        await game.Arrange(room, t => Set(t, 0, 55, 50, 56, 56));
        game.Dice.Add(1);
        Assert.Equal(1, (await ca.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"))).Status());
        await ca.DropAsync();
        // Joined by hand, because the reply's "joined" must be 1: the account still has its seat.
        await using var ca2 = await game.Connect(a, join: false);
        var rejoin = await ca2.Ask("join", ("token", a.Token));
        Assert.Equal((1, 1), (rejoin.Status(), rejoin.Int("joined")));
        var back = await ca2.Ask("join_previous");
        Assert.Equal((1, 0, "move"), (back.Status(), back.Int("position"), back.Str("current_turn_type")));
        Assert.True(back.GetProperty("game_started").GetBoolean());
        // The roll made on the old connection is still waiting to be used, so a reconnect does not
        // give a new one.
        Assert.Equal(new[] { 1 }, back.Ints("dices_rolled"));
        Assert.InRange(back.Int("turn_start_at"), 1, 30);

        // Home with the last token: rank 1, the pot less commission, the history written.
        Assert.Equal(1, (await ca2.Ask("move_made", ("room", room), ("player_index", "0"), ("token_index", "0"), ("dice_value", "1"), ("pending_dices", "[1]"))).Status());
        // Bringing a token home earned another roll, so seat 0 is still on turn. Only token 1 is
        // now short of home, and a 1 finishes the match.
        await game.Arrange(room, t => Set(t, 0, 56, 55, 56, 56));
        game.Dice.Add(1);
        Assert.Equal(1, (await ca2.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"))).Status());
        Assert.Equal(1, (await ca2.Ask("move_made", ("room", room), ("player_index", "0"), ("token_index", "1"), ("dice_value", "1"), ("pending_dices", "[1]"))).Status());
        var done = await cb.Next("complete_turn");
        Assert.Equal((0, 1), (done.Int("player_position"), done.Int("rank")));
        var end = await ca2.Next("end_game");
        await game.Settled();
        var data = end.GetProperty("game_data").EnumerateArray().ToDictionary(d => d.GetProperty("player_index").GetInt32());
        // Two fees of 20 make 40; 4 go to the house and 36 to the winner.
        Assert.Equal((1, 36), (data[0].GetProperty("rank").GetInt32(), data[0].GetProperty("amount").GetInt32()));
        Assert.Equal(0, data[2].GetProperty("amount").GetInt32());
        Assert.Equal(36, (await ca2.Next("wallet_update")).GetProperty("win_wallet").GetDecimal());

        // The prize goes to winnings, and the deposit balance stays at what the fee left.
        Assert.Equal((Rs(80), Rs(36)), await game.Balance(a));
        Assert.Equal((Rs(80), 0), await game.Balance(b));
        await game.AssertLedgerBalanced();
        Assert.Equal(Rs(4), await game.Store.GetBalanceAsync("house") - house);
        var history = await game.Store.ListGamesAsync(a.UserId);
        // Profit is the prize less the player's own fee: 36 - 20 = 16. The loser's is the whole
        // fee, -20.
        Assert.Equal((room, Rs(20), Rs(16)), (history[0].Room, history[0].FeeMinor, history[0].ProfitMinor));
        Assert.Equal(-Rs(20), (await game.Store.ListGamesAsync(b.UserId))[0].ProfitMinor);
        var user = (await game.Store.FindUserAsync(Storage.UserKey.Id, a.UserId.ToString(CultureInfo.InvariantCulture)))!;
        Assert.Equal((1, 1), (user.TotalMatch, user.TotalWin));
        Assert.Equal(0, (await ca2.Ask("join", ("token", a.Token))).Int("joined"));
        // The table has left the registry, which is why joining again reports no seat.
        Assert.Null(game.Host(room));
    }

    [Fact]
    public async Task Four_players_through_a_leave_a_removal_and_two_places()
    {
        var accounts = new List<Account>();
        var clients = new List<Client>();
        for (int i = 0; i < 4; i++)
        {
            accounts.Add(await game.NewAccount());
            clients.Add(await game.Connect(accounts[i]));
        }
        // The clients are in a list, so the finally block closes them even when a check fails
        // midway.
        try
        {
            string room = "";
            for (int i = 0; i < 4; i++)
            {
                var r = await clients[i].Ask("joinPublicTabel", ("token", accounts[i].Token), ("no_of_players", "4"), ("room_fee", "50"));
                Assert.Equal((1, i), (r.Status(), r.Int("position")));
                room = r.GetProperty("table").Str("room");
            }
            // The board is arranged only once the match is known to have started.
            await clients[3].Next("startGame");
            await game.Arrange(room, t =>
            {
                Set(t, 0, 10, -1, -1, -1); Set(t, 3, 20, -1, -1, -1);
                // With one life left, a single missed turn removes seat 2 instead of only costing
                // a life.
                t.Seats[2].Life = 1;
            });

            game.Dice.Add(3);
            await Roll(clients[0], room);
            Assert.Equal(1, (await clients[0].Ask("move_made", ("room", room), ("player_index", "0"), ("token_index", "0"), ("dice_value", "3"), ("pending_dices", "[3]"))).Status());
            Assert.Equal(1, await TurnOf(room));

            // Seat 1 leaves during play; seat 2 runs out of time on its last life and is removed.
            Assert.Equal(1, (await clients[1].Ask("leaveTable", ("token", accounts[1].Token), ("room", room))).Status());
            foreach (var i in new[] { 0, 2, 3 }) Assert.Equal(1, (await clients[i].Next("playerLeft")).Int("position"));
            Assert.Equal(2, await TurnOf(room));
            game.Clock.Advance(TimeSpan.FromSeconds(34));
            Assert.Equal(2, (await clients[2].Next("life_deduct")).Int("position"));
            Assert.Equal(2, (await clients[2].Next("playerLeft")).Int("position"));
            Assert.Equal(2, (await clients[3].Next("playerLeft")).Int("position"));
            Assert.Equal(3, await TurnOf(room));
            // The removed player is free again, although the match goes on without them.
            Assert.Equal(0, (await clients[2].Ask("join", ("token", accounts[2].Token))).Int("joined"));

            game.Dice.Add(4);
            await Roll(clients[3], room);
            Assert.Equal(1, (await clients[3].Ask("move_made", ("room", room), ("player_index", "3"), ("token_index", "0"), ("dice_value", "4"), ("pending_dices", "[4]"))).Status());
            // Seat 3's move passed the turn over the empty seats 1 and 2 to seat 0, which now
            // needs a 1 with its last token.
            await game.Arrange(room, t => Set(t, 0, 55, 56, 56, 56));
            game.Dice.Add(1);
            await Roll(clients[0], room);
            Assert.Equal(1, (await clients[0].Ask("move_made", ("room", room), ("player_index", "0"), ("token_index", "0"), ("dice_value", "1"), ("pending_dices", "[1]"))).Status());

            var end = await clients[3].Next("end_game");
            await game.Settled();
            var amounts = end.GetProperty("game_data").EnumerateArray()
                .ToDictionary(d => d.GetProperty("player_index").GetInt32(), d => (d.GetProperty("rank").GetInt32(), d.GetProperty("amount").GetInt32()));
            // Net pot 180: 1st takes 50% and the unclaimed 3rd place's 20%, 2nd 30%.
            Assert.Equal((1, 126), amounts[0]);
            // Seat 3 has not brought its tokens home; it is second as the last player left, with
            // 30% of 180 = 54.
            Assert.Equal((2, 54), amounts[3]);
            Assert.Equal(0, amounts[1].Item2);
            Assert.Equal(0, amounts[2].Item2);
            // The end is announced before its payouts are written.
            await game.Settled();
            Assert.Equal((Rs(50), Rs(126)), await game.Balance(accounts[0]));
            Assert.Equal((Rs(50), Rs(54)), await game.Balance(accounts[3]));
            // Leaving during play does not return the fee.
            Assert.Equal((Rs(50), 0), await game.Balance(accounts[1]));
            await game.AssertLedgerBalanced();
        }
        finally
        {
            foreach (var c in clients) await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_match_on_provable_dice_ends_and_every_roll_checks_out_against_the_revealed_seed()
    {
        // Must be set before the first join, because the dice are chosen when the table's source
        // is created.
        game.Dice.Provable = true;
        try
        {
            var (a, b) = (await game.NewAccount(), await game.NewAccount());
            await using var ca = await game.Connect(a);
            await using var cb = await game.Connect(b);
            string room = (await ca.Ask("joinPublicTabel", ("token", a.Token), ("no_of_players", "2"), ("room_fee", "50"))).GetProperty("table").Str("room");
            Assert.Equal(1, (await cb.Ask("joinPublicTabel", ("token", b.Token), ("no_of_players", "2"), ("room_fee", "50"))).Status());
            var start = await ca.Next("startGame");
            // The hash is published before the first roll and the seed only at the end. Both are
            // needed for Verify, together with the table's id.
            string hash = start.Str("seed_hash"), tableId = start.Str("table_id");
            Assert.Matches("^[0-9a-f]{64}$", hash);
            var seats = new Dictionary<int, (Client Client, Account Account)> { [0] = (ca, a), [2] = (cb, b) };

            // Plays by the server's own state until Peek finds no running match; the limit turns
            // an endless match into a failure.
            for (int step = 0; ; step++)
            {
                Assert.True(step < 5000, "match did not end");
                var state = await Peek(room);
                if (state is null) break;
                var (turn, type, pending) = state.Value;
                var (client, _) = seats[turn];
                if (type == TurnType.Roll) { Assert.Equal(1, (await client.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"))).Status()); continue; }
                // Refusals change nothing, so trying each token and value in turn finds a legal move.
                bool moved = false;
                // Once a move is accepted, the inner condition stops further tries for the
                // remaining values too. The loop then reads the state afresh, since the accepted
                // move changed it.
                foreach (var v in pending.Distinct())
                    for (int k = 0; k < 4 && !moved; k++)
                        moved = (await client.Ask("move_made", ("room", room), ("player_index", turn.ToString(CultureInfo.InvariantCulture)), ("token_index", k.ToString(CultureInfo.InvariantCulture)),
                            ("dice_value", v.ToString(CultureInfo.InvariantCulture)), ("pending_dices", "[]"))).Status() == 1;
                Assert.True(moved);
            }

            var end = await ca.Next("end_game");

            await game.Settled();
            var rolls = end.Ints("rolls");
            Assert.NotEmpty(rolls);
            Assert.Equal(hash, end.Str("seed_hash"));
            Assert.True(ProvableDice.Verify(end.Str("server_seed"), hash, tableId, rolls));
            // Chance decides the winner, so only the sum is certain: 200 at the start less 10
            // commission on the 100 of fees.
            var total = (await game.Balance(a)).Deposit + (await game.Balance(a)).Winnings + (await game.Balance(b)).Deposit + (await game.Balance(b)).Winnings;
            Assert.Equal(Rs(200 - 10), total);
            await game.AssertLedgerBalanced();
        }
        finally { game.Dice.Provable = false; }
    }

    private async Task Roll(Client c, string room) => Assert.Equal(1, (await c.Ask("dice_rolled", ("room", room), ("pending_dices", "[]"))).Status());

    /// <summary>
    /// Only for a running match: with the table closed or not running, Peek gives null and this
    /// throws.
    /// </summary>
    private async Task<int> TurnOf(string room) => (await Peek(room))!.Value.Turn;

    private async Task<(int Turn, TurnType Type, int[] Pending)?> Peek(string room)
    {
        if (game.Host(room) is not { } host) return null;
        (int, TurnType, int[])? seen = null;
        // Reads inside the table's gate, so turn, type and dice belong to the same moment; the
        // dice are copied because the table goes on changing them. A table that is there but not
        // running leaves the result null, as a closed one does.
        await host.RunAsync(t =>
        {
            if (t.Phase == TablePhase.Running) seen = (t.CurrentTurn, t.TurnType, t.Pending.ToArray());
            return t.Tick();
        }, null);
        return seen;
    }

    /// <summary>
    /// Places all four tokens of a seat, so four values are needed. 56 is home and -1 is a token
    /// not on its way yet. Call it only inside Arrange, which holds the table's gate.
    /// </summary>
    private static void Set(Table t, int seat, params int[] tokens)
    {
        for (int k = 0; k < 4; k++) t.Board[seat, k] = tokens[k];
    }
}
