/*
 * Checks that wallet money is neither lost nor created while it moves through holds, captures,
 * releases, prizes and commission. The cases live in an abstract suite, and two derived classes
 * run them with different fixtures, one of them on PostgreSQL. Cases fund fresh players, drive the
 * ledger with a reference per step, then compare balances. Many finish with a check of the whole
 * store, which the cases of a fixture share, so hold and payment references have to be unique
 * across cases.
 */
using Varkoda.Server.Tests.Support;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Wallet;

public sealed class LedgerTests(ServerFixture f) : LedgerSuite(f), IClassFixture<ServerFixture>;

public sealed class PostgresLedgerTests : LedgerSuite, IClassFixture<PostgresServerFixture>
{
    // Skipped, and said so, where PostgreSQL is not installed.
    public PostgresLedgerTests(PostgresServerFixture f) : base(f) => Skip.IfNot(f.Available, TestPostgres.SkipReason);
}

/// <summary>The ledger's cases, run on every store the server can use.</summary>
public abstract class LedgerSuite(ServerFixture f)
{
    /// <summary>
    /// Amounts are in minor units, so 5000 is 50.00. The fourth argument picks the balance: false
    /// adds to the deposit, true to the winnings. A zero part is skipped because the ledger refuses
    /// a zero credit, and each credit gets a new reference so it isn't taken for a retry.
    /// </summary>
    private async Task<Player> Funded(long depositMinor, long winningsMinor)
    {
        var p = await f.NewPlayer();
        if (depositMinor > 0) Assert.True((await f.Ledger.CreditAsync(p.UserId, depositMinor, CreditKind.Payment, false, Guid.NewGuid().ToString())).Ok);
        if (winningsMinor > 0) Assert.True((await f.Ledger.CreditAsync(p.UserId, winningsMinor, CreditKind.Bonus, true, Guid.NewGuid().ToString())).Ok);
        return p;
    }

    private async Task AssertLedgerBalanced()
    {
        var (sum, mismatched) = await f.Store.CheckLedgerAsync();
        Assert.Equal(0, sum);
        Assert.Empty(mismatched);
    }

    /// <summary>
    /// The skippable attributes let the skip raised in the PostgreSQL constructor be reported as a
    /// skip; a plain Theory would show it as a failure.
    /// </summary>
    [SkippableTheory]
    // deposit, winnings, fee -> taken from deposit, from winnings
    [InlineData(5000, 5000, 3000, 3000, 0)]
    [InlineData(1000, 5000, 3000, 1000, 2000)]
    [InlineData(0, 2000, 2000, 0, 2000)]
    public async Task Hold_takes_deposit_first_and_release_gives_back_the_same_parts(long dep, long win, long fee, long fromDep, long fromWin)
    {
        var p = await Funded(dep, win);
        var hold = "h-" + Guid.NewGuid();
        Assert.True((await f.Ledger.HoldEntryFeeAsync(p.UserId, fee, "room-1", hold)).Ok);
        // For deposit 1000, winnings 5000 and fee 3000, the deposit gives 1000 and the winnings
        // 2000, leaving 0 and 3000.
        Assert.Equal(new WalletBalance(dep - fromDep, win - fromWin), await f.Balance(p));

        Assert.True((await f.Ledger.ReleaseHoldAsync(hold)).Ok);
        Assert.True((await f.Ledger.ReleaseHoldAsync(hold)).Replayed);
        Assert.Equal(new WalletBalance(dep, win), await f.Balance(p));
        // A released hold is closed for good, so it can't be captured later.
        Assert.Equal(LedgerError.NotOpen, (await f.Ledger.CaptureHoldAsync(hold)).Error);
        await AssertLedgerBalanced();
    }

    [SkippableFact]
    public async Task A_group_of_steps_moves_all_or_nothing_with_its_journal_row()
    {
        var (rich, poor) = (await Funded(5000, 0), await Funded(1000, 0));
        var game = "g-" + Guid.NewGuid().ToString("N");
        // The first step alone would succeed, but 1000 cannot cover the second, so the refusal has
        // to undo the first hold and leave no journal row.
        var refused = await f.Ledger.ApplyAsync(
            [new HoldStep(rich.UserId, 2000, game, game + ":r"), new HoldStep(poor.UserId, 2000, game, game + ":p")],
            new JournalWrite(game, "{}"));
        Assert.Equal(LedgerError.InsufficientFunds, refused.Error);
        Assert.Equal(new WalletBalance(5000, 0), await f.Balance(rich));
        Assert.DoesNotContain(await f.Store.ListOpenTablesAsync(), r => r.Id == game);

        Assert.True((await f.Ledger.ApplyAsync([new HoldStep(rich.UserId, 2000, game, game + ":r")], new JournalWrite(game, "{\"n\":1}"))).Ok);
        Assert.Contains(await f.Store.ListOpenTablesAsync(), r => r.Id == game && r.Record == "{\"n\":1}");
        // Writing a null record takes the game off the open list, in the same call that gives the
        // fee back.
        Assert.True((await f.Ledger.ApplyAsync([new ReleaseStep(game + ":r")], new JournalWrite(game, null))).Ok);
        Assert.DoesNotContain(await f.Store.ListOpenTablesAsync(), r => r.Id == game);
        Assert.Equal(new WalletBalance(5000, 0), await f.Balance(rich));
        await AssertLedgerBalanced();
    }

    [SkippableFact]
    public async Task Hold_fails_when_both_balances_together_are_short()
    {
        // 1000 + 999 is one short of the fee, and a refused hold must not take the part that was
        // there.
        var p = await Funded(1000, 999);
        var result = await f.Ledger.HoldEntryFeeAsync(p.UserId, 2000, "room-2", "h-" + Guid.NewGuid());
        Assert.Equal(LedgerError.InsufficientFunds, result.Error);
        Assert.Equal(new WalletBalance(1000, 999), await f.Balance(p));
    }

    [SkippableFact]
    public async Task A_game_captures_fees_pays_prize_and_commission_exactly_once()
    {
        var a = await Funded(5000, 0);
        // Player b needs both balances for the 5000 fee: 2000 from the deposit, 3000 from the
        // winnings.
        var b = await Funded(2000, 3000);
        var game = "game-" + Guid.NewGuid();
        var changes = new List<BalanceChanged>();
        // The ledger outlives this case within the fixture, so the handler is detached in the
        // finally block. Removal works because delegates with the same target and method compare
        // equal.
        f.Ledger.BalanceChanged += changes.Add;
        try
        {
            foreach (var p in new[] { a, b })
            {
                Assert.True((await f.Ledger.HoldEntryFeeAsync(p.UserId, 5000, game, $"{game}:{p.UserId}")).Ok);
                // A retried hold does not take the fee twice.
                Assert.True((await f.Ledger.HoldEntryFeeAsync(p.UserId, 5000, game, $"{game}:{p.UserId}")).Replayed);
                Assert.True((await f.Ledger.CaptureHoldAsync($"{game}:{p.UserId}")).Ok);
                Assert.True((await f.Ledger.CaptureHoldAsync($"{game}:{p.UserId}")).Replayed);
            }
            Assert.Equal(LedgerError.NotOpen, (await f.Ledger.ReleaseHoldAsync($"{game}:{a.UserId}")).Error);

            // Two captured fees make a pot of 10000; the prize leaves 1000 for the commission.
            Assert.True((await f.Ledger.PayPrizeAsync(a.UserId, 9000, game, game + ":prize")).Ok);
            Assert.True((await f.Ledger.PayPrizeAsync(a.UserId, 9000, game, game + ":prize")).Replayed);
            // The same reference with a different player is a conflict, not a replay.
            Assert.Equal(LedgerError.ReferenceConflict, (await f.Ledger.PayPrizeAsync(b.UserId, 9000, game, game + ":prize")).Error);
            // The pot holds only 1000 more; a prize beyond it is refused whole.
            Assert.Equal(LedgerError.InsufficientFunds, (await f.Ledger.PayPrizeAsync(b.UserId, 2000, game, game + ":extra")).Error);
            Assert.True((await f.Ledger.TakeCommissionAsync(game, 1000, game + ":fee")).Ok);
            Assert.True((await f.Ledger.TakeCommissionAsync(game, 1000, game + ":fee")).Replayed);
        }
        finally { f.Ledger.BalanceChanged -= changes.Add; }

        Assert.Equal(new WalletBalance(0, 9000), await f.Balance(a));
        Assert.Equal(new WalletBalance(0, 0), await f.Balance(b));
        Assert.Contains(changes, c => c.UserId == a.UserId && c.Balance == new WalletBalance(0, 9000));
        Assert.Equal(new Dictionary<string, object> { ["main_wallet"] = 0m, ["win_wallet"] = 90m }, (await f.Balance(a)).ToWire());
        await AssertLedgerBalanced();

        var history = await f.Post("transactions_history", ("token", b.Token));
        // The fee is one row of type G, although hold and capture were two steps and each was sent
        // twice; Single fails on a second row. Amounts are negative whole units: -20 and -30 add
        // up to -50.
        var fee = history.Data().EnumerateArray().Single(t => t.GetProperty("txn_type").GetString() == "G");
        Assert.Equal(("S", -50, -20, -30), (fee.GetProperty("status").GetString(), fee.GetProperty("txn_amount").GetInt32(),
            fee.GetProperty("txn_main_amount").GetInt32(), fee.GetProperty("txn_win_amount").GetInt32()));
    }

    [SkippableFact]
    public async Task Concurrent_holds_cannot_spend_the_same_money_twice()
    {
        var p = await Funded(5000, 0);
        // Each call has its own reference, so none counts as a retry. 5000 covers two fees of 2000
        // and leaves 1000; the other eight must be refused.
        var results = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            f.Ledger.HoldEntryFeeAsync(p.UserId, 2000, "room-c", $"c-{p.UserId}-{i}")));
        Assert.Equal(2, results.Count(r => r.Ok));
        Assert.Equal(new WalletBalance(1000, 0), await f.Balance(p));
        await AssertLedgerBalanced();
    }

    [SkippableFact]
    public async Task A_hold_captured_and_released_at_the_same_moment_moves_once()
    {
        for (var round = 0; round < 10; round++)
        {
            var p = await Funded(5000, 0);
            var other = "h-" + Guid.NewGuid();
            // A second hold keeps money in the held account, so only the hold's own state can stop a double move.
            Assert.True((await f.Ledger.HoldEntryFeeAsync(p.UserId, 1000, "room-o", other)).Ok);
            var hold = "h-" + Guid.NewGuid();
            Assert.True((await f.Ledger.HoldEntryFeeAsync(p.UserId, 2000, "room-x", hold)).Ok);
            // Six captures race six releases on one hold. Which one wins is open, but exactly one
            // result may be a real move.
            var results = await Task.WhenAll(
                Enumerable.Range(0, 12).Select(i => i % 2 == 0 ? f.Ledger.CaptureHoldAsync(hold) : f.Ledger.ReleaseHoldAsync(hold)));
            Assert.Equal(1, results.Count(r => r.Ok && !r.Replayed));
            var balance = await f.Balance(p);
            // 5000 less the other hold's 1000 leaves 4000 if a release won, and 2000 if a capture
            // did.
            Assert.True(balance == new WalletBalance(2000, 0) || balance == new WalletBalance(4000, 0), balance.ToString());
            await AssertLedgerBalanced();
        }
    }

    [SkippableFact]
    public async Task Concurrent_matches_settle_once_each_and_the_ledger_balances_after_every_round()
    {
        // 3000 covers exactly three rounds of fee 1000, so a fee taken twice would upset the final
        // totals.
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Funded(3000, 0)));
        for (var round = 0; round < 3; round++)
        {
            // Four tables of two at once; every step is also sent twice at the same moment, as a retry would be.
            var games = Enumerable.Range(0, 4).Select(t => (Game: $"cm-{Guid.NewGuid():N}", A: players[2 * t], B: players[2 * t + 1])).ToList();
            // Both copies use the same hold reference, and each awaits its hold before capturing,
            // so the hold exists by then. Replies are not asserted here; a wrong move shows in the
            // prize results and balances.
            await Task.WhenAll(games.SelectMany(g => new[] { g.A, g.B }.SelectMany(p => Enumerable.Repeat(0, 2).Select(async _ =>
            {
                var hold = $"{g.Game}:{p.UserId}";
                await f.Ledger.HoldEntryFeeAsync(p.UserId, 1000, g.Game, hold);
                await f.Ledger.CaptureHoldAsync(hold);
            }))));
            // The fees must be captured first, as the pot of 2000 funds the prize of 1800 and the
            // commission of 200. Three identical calls per game give 12 results: four new ones and
            // eight replays, which still count as Ok.
            var paid = await Task.WhenAll(games.SelectMany(g => Enumerable.Repeat(g, 3)).Select(g =>
                f.Ledger.PayPrizeAsync(g.A.UserId, 1800, g.Game, g.Game + ":prize")));
            Assert.Equal(4, paid.Count(r => r.Ok && !r.Replayed));
            Assert.All(paid, r => Assert.True(r.Ok));
            await Task.WhenAll(games.Select(g => f.Ledger.TakeCommissionAsync(g.Game, 200, g.Game + ":fee")));
            await AssertLedgerBalanced();
        }
        // Every round each first player paid 1000 and won 1800; each second player paid 1000.
        foreach (var (p, i) in players.Select((p, i) => (p, i)))
        {
            var b = await f.Balance(p);
            // Even players end at 3000 - 3000 + 5400 = 5400, odd ones at 0. Both balances are
            // added because prizes go to the winnings.
            Assert.Equal(i % 2 == 0 ? 3000 - 3 * 1000 + 3 * 1800 : 0, b.DepositMinor + b.WinningsMinor);
        }
    }

    [SkippableTheory]
    [InlineData(0)]
    [InlineData(-100)]
    public async Task Zero_or_negative_amounts_are_refused(long amount)
    {
        // The player has 1000, so the refusals come from the amount itself and not from a lack of
        // money.
        var p = await Funded(1000, 0);
        Assert.Equal(LedgerError.InvalidAmount, (await f.Ledger.HoldEntryFeeAsync(p.UserId, amount, "r", Guid.NewGuid().ToString())).Error);
        Assert.Equal(LedgerError.InvalidAmount, (await f.Ledger.CreditAsync(p.UserId, amount, CreditKind.Bonus, false, Guid.NewGuid().ToString())).Error);
        Assert.Equal(LedgerError.InvalidAmount, (await f.Ledger.PayPrizeAsync(p.UserId, amount, "r", Guid.NewGuid().ToString())).Error);
    }
}
