/*
 * Checks deposit limits, breaks and the paid-play switch against a running server, through posted
 * forms, the payment page and a socket client. A test usually takes a new player, sets a rule by
 * posting it, then tries to pay or to take a seat and compares the reply text and the balance.
 * Tests of one class share one fixture and so one clock: a test that advances it leaves it
 * advanced for those that run after it. The second class repeats the seat attempts through the
 * shared TrySeat, on a server whose configuration closes paid play for everyone.
 */
using System.Text.Json;
using Varkoda.Server.Admin;
using Varkoda.Server.Api;
using Client = Varkoda.Server.Tests.Game.Client;
using Account = Varkoda.Server.Tests.Game.Account;
using Varkoda.Server.Tests.Support;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Care;

/// <summary>Deposit limits, breaks and the net result, enforced at the service whatever the client sends.</summary>
public class CareTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Balances and ledger amounts are in minor units, while the posted forms and limits are in
    /// whole rupees, so expected balances go through this conversion.
    /// </summary>
    private static long Rupees(long r) => Money.FromUnits(r);

    /// <summary>
    /// Makes one payment from start to end and returns the page text, which the tests search for
    /// the outcome. It asks for a key on each call, so two calls act as two payments and not as one
    /// form sent twice.
    /// </summary>
    private async Task<string> Pay(Player p, string amount)
    {
        // A page closed by a limit offers no form: its text is the answer.
        var page = await f.Http.GetStringAsync("testtxn/" + p.NumericId);
        var key = await f.PaymentKey(p.NumericId);
        return key.Length == 0 ? page : await f.SubmitPayment(p.NumericId, key, amount, "pay");
    }

    private async Task<JsonElement> Status(Player p) => (await f.Post("care_status", ("token", p.Token))).Data();

    /// <summary>
    /// First throws when the period is missing from the list, so a status without that limit fails
    /// the test here.
    /// </summary>
    private static JsonElement Limit(JsonElement status, string period) =>
        status.GetProperty("limits").EnumerateArray().First(l => l.GetProperty("period").GetString() == period);

    [Fact]
    public async Task A_deposit_beyond_a_limit_is_refused_with_what_is_left_and_nothing_is_credited()
    {
        var p = await f.NewPlayer();
        Assert.Equal(1, (await f.Post("deposit_limit", ("token", p.Token), ("period", "day"), ("amount", "120"))).Status());
        Assert.Contains("Payment successful", await Pay(p, "100"));
        // The limit of 120 with 100 used leaves 20, so the 50 is refused as a whole and not cut
        // down to the part that would fit.
        var over = await Pay(p, "50");
        Assert.Contains("This would pass your daily deposit limit of Rs. 120: you can add up to Rs. 20 now.", over);
        Assert.Equal(Rupees(100), (await f.Balance(p)).DepositMinor);
        // Still 100: the refused 50 must not count towards the limit, or the player would lose
        // room without having paid.
        Assert.Equal(100m, Limit(await Status(p), "day").GetProperty("used").GetDecimal());
    }

    [Fact]
    public async Task A_payment_form_sent_again_at_the_limit_shows_its_success_again_and_credits_nothing()
    {
        var p = await f.NewPlayer();
        await f.Post("deposit_limit", ("token", p.Token), ("period", "day"), ("amount", "100"));
        // One key serves both submits. After the first the limit of 100 is used up, so the second
        // can show success only if it is answered as the same payment and not judged as a new one.
        // A second credit would make the balance 200.
        var key = await f.PaymentKey(p.NumericId);
        Assert.Contains("Payment successful", await f.SubmitPayment(p.NumericId, key, "100", "pay"));
        Assert.Contains("Payment successful", await f.SubmitPayment(p.NumericId, key, "100", "pay"));
        Assert.Equal(Rupees(100), (await f.Balance(p)).DepositMinor);
    }

    [Fact]
    public async Task Lowering_takes_effect_at_once_and_raising_only_after_24_hours()
    {
        var p = await f.NewPlayer();
        await f.Post("deposit_limit", ("token", p.Token), ("period", "week"), ("amount", "100"));
        Assert.Contains("Payment successful", await Pay(p, "100"));
        // A raise is accepted with status 1 but only noted: the same reply still carries 100 as
        // the limit in force and 300 as the one waiting.
        var raise = await f.Post("deposit_limit", ("token", p.Token), ("period", "week"), ("amount", "300"));
        Assert.Equal(1, raise.Status());
        Assert.Contains("rises to Rs. 300", raise.Message());
        var week = Limit(raise.Data(), "week");
        Assert.Equal("100", week.GetProperty("limit").GetString());
        Assert.Equal("300", week.GetProperty("pending").GetString());

        // One minute short of 24 hours the old limit still refuses. The next minute makes it
        // exactly 24 hours, which is already enough for the raise to count.
        f.Clock.Advance(TimeSpan.FromHours(23) + TimeSpan.FromMinutes(59));
        Assert.Contains("You have reached your weekly deposit limit of Rs. 100.", await Pay(p, "100"));
        f.Clock.Advance(TimeSpan.FromMinutes(1));
        // With 100 used before, this payment brings the week to 200, which fits under 300 but not
        // under the old 100.
        Assert.Contains("Payment successful", await Pay(p, "100"));
        Assert.Equal("300", Limit(await Status(p), "week").GetProperty("limit").GetString());

        // Removing a limit is a raise too; lowering again wins at once and drops the waiting raise.
        await f.Post("deposit_limit", ("token", p.Token), ("period", "week"), ("amount", ""));
        var lower = await f.Post("deposit_limit", ("token", p.Token), ("period", "week"), ("amount", "200"));
        Assert.Equal("200", Limit(lower.Data(), "week").GetProperty("limit").GetString());
        Assert.Equal("", Limit(lower.Data(), "week").GetProperty("pending").GetString());
        // Both payments of 100 still count in this week, so the lowered limit of 200 is already
        // reached and even 10 is refused.
        Assert.Contains("You have reached your weekly deposit limit of Rs. 200.", await Pay(p, "10"));
    }

    [Fact]
    public async Task Deposits_racing_a_limit_credit_no_more_than_the_limit()
    {
        var p = await f.NewPlayer();
        await f.Post("deposit_limit", ("token", p.Token), ("period", "day"), ("amount", "300"));
        // The keys are gathered before anything is paid, because a page closed by the limit would
        // give no key and the race would have fewer runners.
        var keys = new List<string>();
        for (var i = 0; i < 10; i++) keys.Add(await f.PaymentKey(p.NumericId));
        // WhenAll enumerates the Select, which starts the submits without awaiting one before the
        // next. Of ten payments of 100, three fill the limit of 300 and seven must be refused; a
        // check made apart from its credit could let more through.
        var pages = await Task.WhenAll(keys.Select(k => f.SubmitPayment(p.NumericId, k, "100", "pay")));
        Assert.Equal(3, pages.Count(x => x.Contains("Payment successful")));
        Assert.Equal(7, pages.Count(x => x.Contains("deposit limit")));
        Assert.Equal(Rupees(300), (await f.Balance(p)).DepositMinor);
    }

    /// <summary>
    /// Each row spoils one field of an otherwise usable request, so the expected message can come
    /// only from that field.
    /// </summary>
    [Theory]
    [InlineData("limit period unknown", "deposit_limit", "period", "year", "Please choose a daily, weekly or monthly limit.")]
    [InlineData("limit not whole rupees", "deposit_limit", "amount", "12.5", "Please enter the limit in whole rupees, or leave it empty for no limit.")]
    [InlineData("cool-off of 3 days", "cool_off", "days", "3", "Please choose one of the offered lengths.")]
    [InlineData("exclusion of 1 month", "self_exclude", "months", "1", "Please choose one of the offered lengths.")]
    public async Task Bad_choices_are_refused(string why, string path, string field, string value, string message)
    {
        var p = await f.NewPlayer();
        // The indexer form lets the last entry overwrite an earlier one: for the first row period
        // becomes year in place of day. For days or months it adds a new key, and the limit fields
        // are sent along as extras.
        var fields = new Dictionary<string, string> { ["token"] = p.Token, ["period"] = "day", ["amount"] = "100", [field] = value };
        var reply = await f.Post(path, fields.Select(kv => (kv.Key, kv.Value)).ToArray());
        // Status and message are checked in one assertion so that a failure prints the name of the
        // row and the reply received.
        Assert.True(reply.Status() == 0 && reply.Message() == message, why + ": " + reply.Message());
    }

    [Fact]
    public async Task The_account_screen_gets_the_net_result_of_the_last_30_days_games_only()
    {
        var p = await f.NewPlayer();
        // The times are taken from the fixture's clock and not from the system's, since other
        // tests of this class move it ahead by days.
        var now = f.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        // Milliseconds in a day: 24 * 60 * 60 * 1000.
        const long day = 86_400_000;
        await f.Store.AddGameAsync(new(p.UserId, "R-1", Rupees(50), Rupees(-50), now - 31 * day));
        await f.Store.AddGameAsync(new(p.UserId, "R-2", Rupees(20), Rupees(32), now - 2 * day));
        await f.Store.AddGameAsync(new(p.UserId, "R-3", Rupees(50), Rupees(-50), now - day));
        // The games of 2 days and 1 day ago give 32 - 50 = -18. If the one of 31 days ago were
        // counted too, the result would be -68.
        Assert.Equal(-18m, (await Status(p)).GetProperty("net_30_days").GetDecimal());
    }

    /// <summary>
    /// Opens a socket for the player and joins with the token. The status is checked here so that a
    /// failed join is not mistaken for a refused seat later. The caller owns the client and
    /// disposes it.
    /// </summary>
    private async Task<Client> Connect(Player p)
    {
        var client = new Client(f.Server, new Account(p.UserId, p.NumericId, p.Username, p.Token));
        await client.ConnectAsync();
        Assert.Equal(1, (await client.Ask("join", ("token", p.Token))).Status());
        return client;
    }

    // Every event that seats a player at a paid table.
    internal static async Task<JsonElement> TrySeat(Client c, Player p, string how) => how switch
    {
        "joinPublicTabel" => await c.Ask("joinPublicTabel", ("token", p.Token), ("no_of_players", "2"), ("room_fee", "20")),
        "createTable" => await c.Ask("createTable", ("token", p.Token), ("no_of_players", "2"), ("room_fee", "20")),
        _ => await c.Ask("joinTable", ("token", p.Token), ("room", "12345"), ("color", "0")),
    };

    /// <summary>
    /// Runs once for each way to a seat, so an event that lacks the exclusion check fails under its
    /// own name.
    /// </summary>
    [Theory]
    [InlineData("joinPublicTabel")]
    [InlineData("createTable")]
    [InlineData("joinTable")]
    public async Task A_self_excluded_player_joins_no_paid_table_by_any_event_adds_no_money_but_withdraws(string how)
    {
        var p = await f.NewPlayer();
        var key = await f.PaymentKey(p.NumericId); // a page opened before the exclusion
        // Gives the player something to withdraw while excluded. The reference carries the
        // player's number because the three rows share one store and need different references.
        Assert.True((await f.Ledger.CreditAsync(p.UserId, Rupees(500), CreditKind.Admin, true, "won-" + p.NumericId)).Ok);
        var excluded = await f.Post("self_exclude", ("token", p.Token), ("months", "6"));
        Assert.Equal(1, excluded.Status());
        await using var c = await Connect(p);
        var seat = await TrySeat(c, p, how);
        Assert.Equal(0, seat.Status());
        Assert.Matches("^You have excluded yourself from paid play until [0-9]+ [A-Z][a-z]+ 20[0-9]{2} [0-9:]+ UTC. Free games stay open, and you can still withdraw your winnings.$", seat.Message());

        Assert.Contains("adding money is closed", await f.Http.GetStringAsync("testtxn/" + p.NumericId));
        // The key was issued while paying was still open, so this shows that the submit is checked
        // again and not just the opening of the page.
        Assert.Contains("adding money is closed", await f.SubmitPayment(p.NumericId, key, "100", "pay"));
        var withdraw = await f.Post("withdrawal_request", ("token", p.Token), ("amount", "60"), ("payment_type", "paytm"), ("mobile_no", p.Mobile));
        Assert.Equal(Texts.WithdrawalPlaced, withdraw.Message());

        // Asking for a shorter break does not end the longer one; only the operator lifts it.
        await f.Post("cool_off", ("token", p.Token), ("days", "1"));
        // Two days are past the end of the one-day break but far from the end of the six months,
        // so a refusal now can only come from the exclusion.
        f.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(0, (await TrySeat(c, p, how)).Status());
        var output = new StringWriter();
        // The tool works on the data directory of the server that is still running, and the next
        // seat attempt must see the lift without a restart or a new connection.
        Assert.Equal(0, await AdminTool.RunAsync(["--data", f.DataDirectory, "care", p.NumericId, "lift", "breaks"], output));
        Assert.Contains("self-exclusion: none", output.ToString());
        // Just the absence of the break's refusal is checked, because a seat may still be denied
        // for another reason: joinTable names a fixed room that this test does not create.
        Assert.DoesNotContain("paid play", (await TrySeat(c, p, how)).Message());
    }

    [Fact]
    public async Task A_cool_off_closes_paid_tables_for_its_length_only()
    {
        var p = await f.NewPlayer();
        Assert.Contains("Your break from paid play runs until ", (await f.Post("cool_off", ("token", p.Token), ("days", "1"))).Message());
        await using var c = await Connect(p);
        // This player has no money either, yet hears about the break, so the break is judged
        // before the balance.
        Assert.StartsWith("You are taking a break from paid play until", (await TrySeat(c, p, "joinPublicTabel")).Message());
        Assert.StartsWith("You are taking a break", (await Status(p)).GetProperty("refusal").GetString());
        // Exactly one day is enough: the break no longer holds at its end time. The refusal then
        // changes to the one about the empty wallets, which shows that the request got past the
        // break.
        f.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal("Not enough amount in both wallet to play the game.", (await TrySeat(c, p, "joinPublicTabel")).Message());
    }

    [Fact]
    public async Task The_operator_tool_reads_a_players_limits_and_breaks()
    {
        var p = await f.NewPlayer();
        await f.Post("deposit_limit", ("token", p.Token), ("period", "month"), ("amount", "1000"));
        // Zero months is accepted and means an exclusion without an end, which the tool prints as
        // until lifted.
        await f.Post("self_exclude", ("token", p.Token), ("months", "0"));
        var output = new StringWriter();
        Assert.Equal(0, await AdminTool.RunAsync(["--data", f.DataDirectory, "care", p.NumericId], output));
        Assert.Contains("month limit: Rs. 1000", output.ToString());
        Assert.Contains("self-exclusion: until lifted", output.ToString());
    }
}

/// <summary>A deployment for a region where money games are not allowed.</summary>
public sealed class PaidPlayOffServer : ServerFixture
{
    /// <summary>
    /// Configuration values are text, so the switch is given as the string false.
    /// </summary>
    protected override void Configure(IDictionary<string, string?> config) => config["Varkoda:Care:PaidPlay"] = "false";
}

/// <summary>
/// No player here sets a break, so the refusals come from the deployment's setting alone. The class
/// has its own fixture, which keeps that setting away from the server CareTests uses.
/// </summary>
public class PaidPlayOffTests(PaidPlayOffServer f) : IClassFixture<PaidPlayOffServer>
{
    [Theory]
    [InlineData("joinPublicTabel")]
    [InlineData("createTable")]
    [InlineData("joinTable")]
    public async Task No_paid_table_and_no_adding_money_but_withdrawals_stay(string how)
    {
        var p = await f.NewPlayer();
        // With 500 in the wallet a fee of 20 is covered, so the refusal of the seat cannot be
        // about money, and there is something to withdraw.
        Assert.True((await f.Ledger.CreditAsync(p.UserId, Money.FromUnits(500), CreditKind.Admin, true, "won-" + p.NumericId)).Ok);
        var status = (await f.Post("care_status", ("token", p.Token))).Data();
        Assert.Equal(0, status.GetProperty("paid_play").GetInt32());
        await using var c = new Client(f.Server, new Account(p.UserId, p.NumericId, p.Username, p.Token));
        await c.ConnectAsync();
        await c.Ask("join", ("token", p.Token));
        var seat = await CareTests.TrySeat(c, p, how);
        Assert.Equal("Paid play is not available where you are. Free games and withdrawals of your winnings stay open.", seat.Message());
        Assert.Contains("Paid play is not available where you are.", await f.Http.GetStringAsync("testtxn/" + p.NumericId));
        var withdraw = await f.Post("withdrawal_request", ("token", p.Token), ("amount", "60"), ("payment_type", "paytm"), ("mobile_no", p.Mobile));
        Assert.Equal(Texts.WithdrawalPlaced, withdraw.Message());
    }
}
