/*
 * Repeats and races the ways in which money enters or leaves a wallet: the payment form, ledger
 * credits, table commission, entry fee holds and withdrawals. The rule behind most tests is that a
 * reference stands for one operation: the same terms again are a replay that moves nothing, and
 * other terms are a conflict. The tests share one store, so they use new players and mostly random
 * references, and many end with a check of the whole ledger.
 */
using Varkoda.Server.Tests.Support;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Audit;

/// <summary>Money paths under repeats and races: a reference means one thing, and no money is spent twice.</summary>
public sealed class WalletAuditTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    private static long Rs(long units) => Money.FromUnits(units);

    /// <summary>
    /// The entries of all accounts must cancel out to 0, and no account may be reported as bad. The
    /// check covers the entire store, so damage left by an earlier test also shows up here.
    /// </summary>
    private async Task AssertLedgerBalanced()
    {
        var (sum, bad) = await f.Store.CheckLedgerAsync();
        Assert.Equal(0, sum);
        Assert.Empty(bad);
    }

    [Fact]
    public async Task A_pay_after_a_fail_with_the_same_form_never_reports_success_without_money()
    {
        var p = await f.NewPlayer();
        // The key belongs to one form, and submitting it twice stands for a player who goes back
        // and sends the same page again.
        var key = await f.PaymentKey(p.NumericId);
        Assert.Contains("varkodaClose('failed')", await f.SubmitPayment(p.NumericId, key, "100", "fail"));
        var page = await f.SubmitPayment(p.NumericId, key, "100", "pay");
        // The spelling has to match the page exactly. Corrected only here, this check would pass
        // whatever the page said, because it asserts that the text is absent.
        Assert.DoesNotContain("varkodaClose('sucess')", page);
        Assert.Equal(new WalletBalance(0, 0), await f.Balance(p));
        await AssertLedgerBalanced();
    }

    [Fact]
    public async Task A_fail_after_a_pay_with_the_same_form_does_not_claim_that_nothing_was_added()
    {
        var p = await f.NewPlayer();
        var key = await f.PaymentKey(p.NumericId);
        Assert.Contains("varkodaClose('sucess')", await f.SubmitPayment(p.NumericId, key, "100", "pay"));
        var page = await f.SubmitPayment(p.NumericId, key, "100", "fail");
        // The fail arrives after the money was booked, so the page must not deny it, and both the
        // balance and the status S have to stay.
        Assert.DoesNotContain("No money was added", page);
        Assert.Equal(new WalletBalance(Rs(100), 0), await f.Balance(p));
        var row = Assert.Single((await f.Post("transactions_history", ("token", p.Token))).Data().EnumerateArray());
        Assert.Equal("S", row.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Concurrent_pay_submits_of_one_form_credit_once()
    {
        var p = await f.NewPlayer();
        var key = await f.PaymentKey(p.NumericId);
        var pages = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => f.SubmitPayment(p.NumericId, key, "50", "pay")));
        // All six submits report success, because a repeat is answered like the first, but the
        // balance shows that just one of them added 50.
        Assert.All(pages, page => Assert.Contains("varkodaClose('sucess')", page));
        Assert.Equal(new WalletBalance(Rs(50), 0), await f.Balance(p));
        await AssertLedgerBalanced();
    }

    /// <summary>
    /// Each row differs in one term from the first credit of 5000, a Payment to the deposit
    /// balance, so a comparison that leaves out any one of the terms is caught.
    /// </summary>
    public static TheoryData<long, CreditKind, bool> OtherCredits => new()
    {
        { 5000, CreditKind.Payment, true },   // same amount, other balance
        { 5000, CreditKind.Bonus, false },    // same amount, other kind
        { 6000, CreditKind.Payment, false },  // other amount
    };

    [Theory]
    [MemberData(nameof(OtherCredits))]
    public async Task A_credit_reference_reused_with_other_terms_is_a_conflict_not_a_replay(long amount, CreditKind kind, bool toWinnings)
    {
        var p = await f.NewPlayer();
        var reference = "audit-" + Guid.NewGuid();
        Assert.True((await f.Ledger.CreditAsync(p.UserId, 5000, CreditKind.Payment, false, reference)).Ok);
        var again = await f.Ledger.CreditAsync(p.UserId, amount, kind, toWinnings, reference);
        // A replay would also leave the balance at 5000, so the error itself must be checked to
        // tell a conflict from a silent repeat.
        Assert.Equal(LedgerError.ReferenceConflict, again.Error);
        Assert.Equal(new WalletBalance(5000, 0), await f.Balance(p));
    }

    [Fact]
    public async Task A_commission_reference_reused_with_another_amount_is_a_conflict()
    {
        var a = await f.NewPlayer();
        Assert.True((await f.Ledger.CreditAsync(a.UserId, Rs(100), CreditKind.Payment, false, "audit-" + Guid.NewGuid())).Ok);
        var game = "audit-game-" + Guid.NewGuid().ToString("N");
        Assert.True((await f.Ledger.HoldEntryFeeAsync(a.UserId, Rs(50), game, game + ":a")).Ok);
        // The commission comes out of the table's pot, so the fee must be captured first; a fee
        // that is only held is not in the pot.
        Assert.True((await f.Ledger.CaptureHoldAsync(game + ":a")).Ok);
        Assert.True((await f.Ledger.TakeCommissionAsync(game, Rs(5), game + ":commission")).Ok);
        Assert.True((await f.Ledger.TakeCommissionAsync(game, Rs(5), game + ":commission")).Replayed);
        Assert.Equal(LedgerError.ReferenceConflict, (await f.Ledger.TakeCommissionAsync(game, Rs(9), game + ":commission")).Error);
        // 50 less a single commission of 5. Taking the replay too would leave 40, and taking the
        // conflicting 9 would leave 36.
        Assert.Equal(Rs(45), await f.Store.GetBalanceAsync("table:" + game));
        await AssertLedgerBalanced();
    }

    [Fact]
    public async Task A_withdrawal_racing_an_entry_fee_hold_cannot_spend_the_winnings_twice()
    {
        var p = await f.NewPlayer();
        // The winnings of 100 are the only money, and every request below asks for 60, so there is
        // room for one of them and never for two.
        Assert.True((await f.Ledger.CreditAsync(p.UserId, Rs(100), CreditKind.Bonus, true, "audit-" + Guid.NewGuid())).Ok);
        var game = "audit-race-" + Guid.NewGuid().ToString("N");
        var withdrawals = Enumerable.Range(0, 4).Select(_ => f.Post("withdrawal_request", ("token", p.Token),
            ("amount", "60"), ("payment_type", "paytm"), ("mobile_no", p.Mobile))).ToArray();
        // Each hold has its own reference, so they are separate claims on the money and not
        // replays of one.
        var holds = Enumerable.Range(0, 4).Select(i => f.Ledger.HoldEntryFeeAsync(p.UserId, Rs(60), game, $"{game}:{i}")).ToArray();
        await Task.WhenAll(Task.WhenAll(withdrawals), Task.WhenAll(holds));
        int placed = withdrawals.Count(w => w.Result.Status() == 1), held = holds.Count(h => h.Result.Ok);
        // Either kind may win the race, but across all eight requests exactly one must succeed.
        // Both outcomes leave 40 of winnings, so the balance check needs no case for the winner.
        Assert.Equal(1, placed + held);
        Assert.Equal(new WalletBalance(0, Rs(40)), await f.Balance(p));
        await AssertLedgerBalanced();
    }

    /// <summary>
    /// The rows cover opposite decisions in both orders and the same decision twice. Both calls run
    /// at once, so the first argument does not have to be the one that wins.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public async Task A_withdrawal_is_decided_once_whatever_the_operator_repeats(bool first, bool second)
    {
        var p = await f.NewPlayer();
        Assert.True((await f.Ledger.CreditAsync(p.UserId, Rs(100), CreditKind.Bonus, true, "audit-" + Guid.NewGuid())).Ok);
        var id = (await f.Post("withdrawal_request", ("token", p.Token), ("amount", "100"), ("payment_type", "paytm"),
            ("mobile_no", p.Mobile))).Data().GetProperty("id").GetInt64();
        var results = await Task.WhenAll(f.Ledger.DecideWithdrawalAsync(id, first), f.Ledger.DecideWithdrawalAsync(id, second));
        // Exactly one call may really decide. The other has to come back as a replay or as an
        // error.
        Assert.Equal(1, results.Count(r => r.Ok && !r.Replayed));
        var decided = (await f.Store.FindWithdrawalAsync(id))!.Status;
        Assert.Equal(decided == "A" ? 0 : Rs(100), (await f.Balance(p)).WinningsMinor);
        // Accepted, the 100 has gone to payouts and the winnings are 0; rejected, it is back in
        // the winnings and payouts gained nothing from this request. The share of other accepted
        // withdrawals is taken off first, since the payouts account is common to them all.
        Assert.Equal(decided == "A" ? Rs(100) : 0, (await f.Store.GetBalanceAsync("payouts")) - await PayoutsOfOthers(id));
        await AssertLedgerBalanced();
    }

    // Other tests of this class pay out too; only this withdrawal's share of "payouts" matters here.
    private async Task<long> PayoutsOfOthers(long id) =>
        (await f.Store.ListWithdrawalsAsync(null, "A")).Where(w => w.Id != id).Sum(w => w.AmountMinor);
}
