/*
 * Drives the payment, withdrawal and history endpoints over HTTP and checks their replies against
 * the player's balance. Cases create their own players on a server shared by the class, top up
 * through the ledger or the payment page, post a form, then read the balance or the history back.
 * Requests and history rows use whole units, while balances are kept in minor units, 100 to one. A
 * second fixture starts the server with payments switched off, to check that a post then credits
 * nothing.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Server.Tests.Support;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Wallet;

public sealed class WalletEndpointTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Credits the winnings directly, the balance that withdrawals draw on, so a case needs no game
    /// first. The amount is in whole units and is converted here.
    /// </summary>
    private async Task<Player> WithWinnings(long units)
    {
        var p = await f.NewPlayer();
        Assert.True((await f.Ledger.CreditAsync(p.UserId, Money.FromUnits(units), CreditKind.Bonus, true, Guid.NewGuid().ToString())).Ok);
        return p;
    }

    [Fact]
    public async Task Pay_credits_the_deposit_once_even_when_submitted_twice()
    {
        var p = await f.NewPlayer();
        var key = await f.PaymentKey(p.NumericId);
        Assert.Matches("^[A-Za-z0-9_-]{16,}$", key);
        // Both posts carry the same key, and the second must still close as a success while adding
        // nothing: 100 units give 10000 minor, not 20000.
        var first = await f.SubmitPayment(p.NumericId, key, "100", "pay");
        var again = await f.SubmitPayment(p.NumericId, key, "100", "pay");
        foreach (var page in new[] { first, again }) Assert.Contains("varkodaClose('sucess')", page);
        Assert.Equal(new WalletBalance(10000, 0), await f.Balance(p));

        var history = await f.Post("transactions_history", ("token", p.Token));
        // One row is "1 transaction", not "1 transactions".
        Assert.Equal("1 transaction", history.Message());
        var txn = Assert.Single(history.Data().EnumerateArray());
        Assert.Equal(("P", "S", 100, 100, 0), (txn.GetProperty("txn_type").GetString(), txn.GetProperty("status").GetString(),
            txn.GetProperty("txn_amount").GetInt32(), txn.GetProperty("txn_main_amount").GetInt32(), txn.GetProperty("txn_win_amount").GetInt32()));
        Assert.Matches("^[0-9]+$", txn.GetProperty("created_at").GetString());
        // The timestamp is in milliseconds and sent as a string. Exact equality holds only if
        // f.Clock has not advanced since the payment.
        Assert.Equal(f.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture), txn.GetProperty("created_at").GetString());
    }

    /// <summary>
    /// A failed payment leaves a row with status F; a cancelled one and an unknown outcome leave
    /// none, which is what null in the last column stands for.
    /// </summary>
    [Theory]
    [InlineData("fail", "failed", "F")]
    [InlineData("cancel", "cancel", null)]
    [InlineData("pay-twice-as-much", "failed", null)]
    public async Task Fail_and_cancel_credit_nothing_and_close_with_their_message(string outcome, string message, string? listed)
    {
        var p = await f.NewPlayer();
        var page = await f.SubmitPayment(p.NumericId, await f.PaymentKey(p.NumericId), "100", outcome);
        Assert.Contains($"varkodaClose('{message}')", page);
        Assert.Equal(new WalletBalance(0, 0), await f.Balance(p));
        var rows = (await f.Post("transactions_history", ("token", p.Token))).Data().EnumerateArray().ToList();
        // On an empty list SingleOrDefault gives a default JsonElement whose kind is Undefined,
        // which is mapped to null. Two rows would throw, so this also rules out duplicates.
        Assert.Equal(listed, rows.SingleOrDefault().ValueKind == System.Text.Json.JsonValueKind.Undefined ? null : rows.Single().GetProperty("status").GetString());
    }

    [Theory]
    [InlineData("7")]      // not an offered amount
    [InlineData("-100")]
    [InlineData("abc")]
    public async Task Amounts_not_offered_are_refused(string amount)
    {
        var p = await f.NewPlayer();
        Assert.Contains("varkodaClose('failed')", await f.SubmitPayment(p.NumericId, await f.PaymentKey(p.NumericId), amount, "pay"));
        Assert.Equal(0, (await f.Balance(p)).TotalMinor);
    }

    [Fact]
    public async Task Unknown_player_page_credits_nothing()
    {
        // The page for an id without a player carries no key field, so there is nothing to submit
        // a payment with.
        var page = await f.Http.GetStringAsync("testtxn/123");
        Assert.Contains("varkodaClose('failed')", page);
        Assert.DoesNotContain("name=\"key\"", page);
    }

    /// <summary>
    /// Each row gives a method, its fields and the expected message, for a player with 400 in
    /// winnings. The bank rows sit around the limits: 299 is too low, 401 exceeds the winnings even
    /// with the details filled in, and 300 gets past the range check and so reaches the checks for
    /// details and IFSC code. The order of the service's checks matters: 299 without bank details
    /// reports the amount, not the missing fields.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> Refusals => new()
    {
        { "bank", [("amount", "299")], "Withdrawal amount for bank must be greater than 300 and not more than win amount." },
        { "bank", [("amount", "401"), ("account_no", "12345678"), ("account_name", "A"), ("bank_name", "B"), ("ifsc_code", "SBIN0001234")], "Withdrawal amount for bank must be greater than 300 and not more than win amount." },
        { "bank", [("amount", "300")], "Please fill all the details" },
        { "bank", [("amount", "300"), ("account_no", "12345678"), ("account_name", "A"), ("bank_name", "B"), ("ifsc_code", "BAD")], "Please enter a valid IFSC code." },
        { "paytm", [("amount", "49"), ("mobile_no", "9876543210")], "Withdrawal amount must be greater than 50 and not more than win amount." },
        { "paytm", [("amount", "60.5"), ("mobile_no", "9876543210")], "Please enter the amount in whole rupees." },
        { "paytm", [("amount", "60")], "Please fill all the details" },
        { "phonepe", [("amount", "60")], "Either Mobile No or UPI ID Required" },
        { "google_pay", [("amount", "60"), ("upi_id", "no-at-sign")], "Please enter a valid UPI ID." },
        { "cash", [("amount", "60")], "Please choose a payment method." },
        { "paytm", [("amount", ""), ("mobile_no", "9876543210")], "Please fill all the details" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Withdrawal_checks_are_made_again_on_the_service(string method, (string, string)[] fields, string message)
    {
        var p = await WithWinnings(400);
        var reply = await f.Post("withdrawal_request", [("token", p.Token), .. fields, ("payment_type", method)]);
        Assert.Equal((0, message), (reply.Status(), reply.Message()));
        Assert.Equal(Money.FromUnits(400), (await f.Balance(p)).WinningsMinor);
    }

    [Fact]
    public async Task Deposit_balance_cannot_be_withdrawn()
    {
        var p = await f.NewPlayer();
        // 1000 units would cover the request many times over, but the limit looks at the winnings,
        // which are 0 here.
        await f.Ledger.CreditAsync(p.UserId, Money.FromUnits(1000), CreditKind.Payment, false, Guid.NewGuid().ToString());
        var reply = await f.Post("withdrawal_request", ("token", p.Token), ("amount", "100"), ("payment_type", "paytm"), ("mobile_no", "9876543210"));
        Assert.Equal("Withdrawal amount must be greater than 50 and not more than win amount.", reply.Message());
    }

    [Fact]
    public async Task Withdrawal_is_held_listed_pending_and_rejection_returns_the_money()
    {
        var p = await WithWinnings(400);
        // The lower-case IFSC code is accepted, and the empty mobile number does not matter for a
        // bank withdrawal.
        var reply = await f.Post("withdrawal_request", ("token", p.Token), ("amount", "300"), ("account_no", "123456789"),
            ("account_name", "Asha"), ("bank_name", "State Bank"), ("ifsc_code", "sbin0001234"), ("payment_type", "bank"), ("mobile_no", ""));
        Assert.Equal((1, "Withdrawal request placed successfully."), (reply.Status(), reply.Message()));
        // The money leaves the winnings at the request, not at the decision: 400 - 300 = 100 while
        // the row is pending.
        Assert.Equal(Money.FromUnits(100), (await f.Balance(p)).WinningsMinor);

        var row = Assert.Single((await f.Post("withdrawl_history", ("token", p.Token))).Data().EnumerateArray());
        Assert.Equal(("bank", "300", "P"), (row.GetProperty("mode").GetString(), row.GetProperty("amount").GetString(), row.GetProperty("status").GetString()));
        var id = row.GetProperty("id").GetInt64();

        // Rejecting closes the request and restores the 300. A later acceptance must be refused,
        // or the money would be both returned and paid out.
        Assert.True((await f.Ledger.DecideWithdrawalAsync(id, accept: false)).Ok);
        Assert.Equal(LedgerError.NotOpen, (await f.Ledger.DecideWithdrawalAsync(id, accept: true)).Error);
        Assert.Equal(Money.FromUnits(400), (await f.Balance(p)).WinningsMinor);
        Assert.Equal("R", Assert.Single((await f.Post("withdrawl_history", ("token", p.Token))).Data().EnumerateArray()).GetProperty("status").GetString());
        // The rejection that reads R in the withdrawal list appears as F on the transaction, whose
        // type is O.
        var txn = Assert.Single((await f.Post("transactions_history", ("token", p.Token))).Data().EnumerateArray(), t => t.GetProperty("txn_type").GetString() == "O");
        Assert.Equal("F", txn.GetProperty("status").GetString());
    }

    [Fact]
    public async Task Concurrent_withdrawals_cannot_spend_the_winnings_twice()
    {
        var p = await WithWinnings(100);
        // 100 covers one request of 60 but not two, so one of the eight succeeds and leaves 40.
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => f.Post("withdrawal_request", ("token", p.Token),
            ("amount", "60"), ("payment_type", "phonepe"), ("upi_id", "asha@okbank"))));
        Assert.Equal(1, replies.Count(r => r.Status() == 1));
        Assert.Equal(Money.FromUnits(40), (await f.Balance(p)).WinningsMinor);
        Assert.Single((await f.Post("withdrawl_history", ("token", p.Token))).Data().EnumerateArray());
        var (sum, bad) = await f.Store.CheckLedgerAsync();
        Assert.Equal((0, 0), (sum, bad.Count));
    }

    [Fact]
    public async Task Each_player_sees_only_their_own_records()
    {
        // Player a gets a withdrawal and a recorded game while b has nothing, so any row in b's
        // lists would have leaked from elsewhere.
        var a = await WithWinnings(100);
        var b = await f.NewPlayer();
        await f.Post("withdrawal_request", ("token", a.Token), ("amount", "50"), ("payment_type", "paytm"), ("mobile_no", a.Mobile));
        // Fee and result are recorded in minor units, 5000 and -5000, and come back as 50 and -50.
        await f.Server.Services.GetService<Varkoda.Server.Accounts.AccountService>()!.RecordGameAsync(a.UserId, "4711", 5000, -5000, false);
        foreach (var path in new[] { "withdrawl_history", "transactions_history", "game_history", "referral_records" })
            Assert.Empty((await f.Post(path, ("token", b.Token))).Data().EnumerateArray());

        var game = Assert.Single((await f.Post("game_history", ("token", a.Token))).Data().EnumerateArray());
        Assert.Equal(("4711", 50, -50), (game.GetProperty("room").GetString(), game.GetProperty("fees").GetInt32(), game.GetProperty("pl").GetInt32()));
        Assert.Equal(1, (await f.Post("auto_login", ("token", a.Token))).Data().GetProperty("total_match").GetInt32());
    }
}

/// <summary>
/// The setting applies to the whole server, so the off mode needs a fixture of its own and cannot
/// share one with the cases above.
/// </summary>
public sealed class PaymentsOffFixture : ServerFixture
{
    protected override void Configure(IDictionary<string, string?> config) => config["Varkoda:Payments:Mode"] = "off";
}

public sealed class PaymentsOffTests(PaymentsOffFixture f) : IClassFixture<PaymentsOffFixture>
{
    [Fact]
    public async Task Outside_test_mode_the_page_says_unavailable_and_a_forged_post_credits_nothing()
    {
        var p = await f.NewPlayer();
        var page = await f.Http.GetStringAsync("testtxn/" + p.NumericId);
        Assert.Contains("not available", page);
        Assert.DoesNotContain("name=\"key\"", page);
        // Posts directly, since the page offers no key. The one sent is made up but matches the
        // pattern of a real key, being 26 letters where at least 16 are needed, and the amount and
        // outcome are ones that succeed when payments are on.
        using var r = await f.Http.PostAsync("testtxn/" + p.NumericId, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = "abcdefghijklmnopqrstuvwxyz", ["amount"] = "100", ["outcome"] = "pay",
        }));
        Assert.Contains("varkodaClose('failed')", await r.Content.ReadAsStringAsync());
        Assert.Equal(0, (await f.Balance(p)).TotalMinor);
    }
}
