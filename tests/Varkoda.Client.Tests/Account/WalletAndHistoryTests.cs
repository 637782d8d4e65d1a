/*
 * Covers withdrawals and the history lists of the title screen. Withdrawal tests set the winnings
 * in GameDefaults, fill a form and check the request, the messages and the balance that a
 * following auto_login brings back. List tests swap the canned history reply between openings and
 * check the rows, which are pooled: they are refilled or hidden rather than removed, so earlier
 * openings affect what is in the list.
 */
using Varkoda.Client.UI;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Tests.Account;

public sealed class WalletAndHistoryTests : IDisposable
{
    private readonly CannedService _svc = new();
    public void Dispose() => _svc.Dispose();

    /// <summary>
    /// Text that is not plain digits is refused first. Then the amount must lie between the minimum
    /// and the winnings, both included: 60 fits in 60.75 and 61 does not. The minimum picks the
    /// wording, with 300 giving the bank message and 50 the wallet message. Leading zeros are
    /// harmless, as 000000000060 counts as 60.
    /// </summary>
    [Theory]
    [InlineData("0", 299.5f, 300, TitleScreen.BankAmountMessage)]
    [InlineData("300", 400f, 300, null)]
    [InlineData("401", 400f, 300, TitleScreen.BankAmountMessage)]
    [InlineData("299", 400f, 300, TitleScreen.BankAmountMessage)]
    [InlineData("60", 60.75f, 50, null)]
    [InlineData("61", 60.75f, 50, TitleScreen.WalletAmountMessage)]
    [InlineData("50", 50f, 50, null)]
    [InlineData("60.5", 100f, 50, TitleScreen.NotWholeAmountMessage)]
    [InlineData("6O", 100f, 50, TitleScreen.NotWholeAmountMessage)]
    [InlineData("-60", 100f, 50, TitleScreen.NotWholeAmountMessage)]
    // A long whole number is still a whole number: it is refused for being above the winnings.
    [InlineData("1234567890", 400f, 300, TitleScreen.BankAmountMessage)]
    [InlineData("000000000060", 100f, 50, null)]
    public void Withdrawal_amount_checks(string amount, float winnings, int minimum, string? message) =>
        Assert.Equal(message, TitleScreen.CheckAmount(amount, winnings, minimum));

    [Fact]
    public void PhonePe_sends_both_contact_fields_after_the_session_field_and_keeps_the_panel_open()
    {
        _svc.Reply("withdrawal_request", "{\"status\":1,\"message\":\"ok\"}");
        // Placing the request makes the screen fetch the player again, so the balance labels go
        // from 100 to the 10 in this record.
        _svc.Reply("auto_login", AccountFlowTests.Record(win: "10"));
        using var g = new AccountGame(_svc.BaseUrl, developer: true);
        GameDefaults.AUTH_KEY = "tok-1";
        GameDefaults.WINAMOUNT = 100;
        var t = g.T;
        t.Action_Open_Phonepay_With();
        t.inpphonepayMob.Text = "9876543210";
        t.inpPhonepayUPI.Text = "asha@upi";
        t.inpphonepayamount.Text = "60";
        t.Action_Withdrwal_PhonePay_Requrest();
        g.Settle();
        // Developer mode adds session-data after the common fields, and the two contact fields
        // must follow it.
        Assert.Equal(["token", "amount", "payment_type", "session-data", "mobile_no", "upi_id"], _svc.Fields("withdrawal_request"));
        Assert.Equal(TitleScreen.PlacedMessage, t.txtWithdrealPhonepayInfo.Value);
        // The amount is cleared after success while the panel stays open, so the same sum is not
        // left ready to send twice.
        Assert.Equal("", t.inpphonepayamount.Text);
        Assert.True(t.WithdrwalPhonepayUI.ActiveSelf);
        Assert.All(t.txtWinBalance, l => Assert.Equal("10", l.Value));
    }

    /// <summary>
    /// Unlike PhonePe, these two forms close together with the withdrawal menu, so the confirmation
    /// has to appear in a toast instead of on the panel.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_placed_bank_or_Paytm_withdrawal_closes_its_panels_and_still_says_it_was_placed(bool bank)
    {
        _svc.Reply("withdrawal_request", "{\"status\":1,\"message\":\"ok\"}");
        _svc.Reply("auto_login", AccountFlowTests.Record(win: "10"));
        using var g = new AccountGame(_svc.BaseUrl);
        GameDefaults.AUTH_KEY = "tok-1";
        // Enough winnings for either branch: 300 for the bank and 60 for Paytm.
        GameDefaults.WINAMOUNT = 400;
        var t = g.T;
        t.Action_Open_Withdrwal();
        if (bank)
        {
            t.Action_Open_Bank_With();
            t.inpaccountname.Text = "Asha Rao";
            t.inpacconntno.Text = "12345678";
            t.inpbankname.Text = "Varkoda Bank";
            t.inpifsccode.Text = "VARK0000001";
            t.inpbankamount.Text = "300";
            t.Action_Withdrwal_Bank_Requrest();
        }
        else
        {
            t.Action_Open_Paytm_With();
            t.inppaytmamount.Text = "60";
            t.Action_Withdrwal_Paytm_Requrest();
        }
        g.Settle();
        Assert.False(t.WithdrwalUI.ActiveSelf);
        Assert.False((bank ? t.WithdrwalBankUI : t.WithdrwalPaytmUI).ActiveSelf);
        Assert.Equal(TitleScreen.PlacedMessage, ToastMessage.Instance.Current);
    }

    /// <summary>
    /// Builds a successful list reply; called with no rows, it gives an empty data array.
    /// </summary>
    private static string Rows(params string[] rows) => "{\"status\":1,\"message\":\"Here you go\",\"data\":[" + string.Join(",", rows) + "]}";
    /// <summary>
    /// The created_at value is 86400000 milliseconds, one day after the Unix epoch, which is 2
    /// January 1970 in UTC.
    /// </summary>
    private static string Txn(int amount, string status, string type = "P") =>
        $"{{\"id\":1,\"txn_type\":\"{type}\",\"status\":\"{status}\",\"txn_amount\":{amount},\"txn_main_amount\":0,\"txn_win_amount\":{amount},\"created_at\":\"86400000\"}}";

    [Fact]
    public void Transaction_rows_are_newest_first_reused_and_hidden()
    {
        using var g = new AccountGame(_svc.BaseUrl);
        var t = g.T;
        // The service lists the oldest first and the screen reverses it: 50 comes out at index 0,
        // the pending 30 at index 2 and the failed -20 at index 3.
        _svc.Reply("transactions_history", Rows(Txn(10, "S"), Txn(-20, "F"), Txn(30, "P"), Txn(40, "S"), Txn(50, "S")));
        t.Action_MyTrans_Open();
        g.Settle();
        Assert.True(t.MyTransactionUI.ActiveSelf);
        Assert.Equal(5, t.TransacationElements.Count);
        Assert.Equal("+50", t.TransacationElements[0].txtCreditDebit.Value);
        Assert.Equal("-20", t.TransacationElements[3].txtCreditDebit.Value);
        Assert.Equal(TitleScreen.RedText, t.TransacationElements[3].txtCreditDebit.Colour);
        Assert.Equal("Failed", t.TransacationElements[3].txtStatus.Value);
        Assert.Equal("Pending", t.TransacationElements[2].txtStatus.Value);
        // The time is shown in local time, so the expected text is converted too and holds in any
        // time zone.
        Assert.Equal(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc).ToLocalTime().ToString("dd/MM/yyyy hh:mm tt", System.Globalization.CultureInfo.InvariantCulture),
            t.TransacationElements[0].txtDatetime.Value);
        Assert.Equal("Here you go", Varkoda.Client.UI.ToastMessage.Instance.Current);
        // Kept to prove that the next opening refills this same row object.
        var first = t.TransacationElements[0];

        _svc.Reply("transactions_history", Rows(Txn(1, "S"), Txn(2, "S"), Txn(0, "S", "REF")));
        t.Action_MyTrans_Open();
        g.Settle();
        Assert.Same(first, t.TransacationElements[0]);
        // Three rows now fill a pool of five, so the last two are hidden but stay in the list.
        Assert.Equal([true, true, true, false, false], t.TransacationElements.Select(r => r.Parent.ActiveSelf).ToArray());
        Assert.Equal("+0", t.TransacationElements[0].txtCreditDebit.Value);

        // Viewing the REF row shows its type in words and its amount without a sign; zero is
        // neither gain nor loss, so it is white.
        t.TransacationElements[0].btnview.Click();
        Assert.Equal("REFERRAL", t.txttransType.Value);
        Assert.Equal("0", t.txttrnasamount.Value);
        Assert.Equal(Rgba.White, t.txttrnasamount.Colour);
    }

    /// <summary>
    /// Zero is a case of its own: it gets a plus sign like a win but the white colour, while a loss
    /// brings its own minus sign.
    /// </summary>
    [Theory]
    [InlineData(25, "+25", "green")]
    [InlineData(0, "+0", "white")]
    [InlineData(-20, "-20", "red")]
    public void Game_rows_show_the_sign_and_colour_of_the_result(int pl, string shown, string colour)
    {
        _svc.Reply("game_history", Rows($"{{\"room\":\"R1\",\"fees\":\"10\",\"pl\":\"{pl}\",\"created_at\":\"0\"}}"));
        using var g = new AccountGame(_svc.BaseUrl);
        g.T.Action_Records_Open();
        g.Settle();
        var row = g.T.RecordsElement.Single();
        Assert.Equal(shown, row.txtwinlossamount.Value);
        Assert.Equal(colour switch { "green" => TitleScreen.GreenText, "white" => TitleScreen.WhiteText, _ => TitleScreen.RedText }, row.txtwinlossamount.Colour);
        // A created_at of 0 means no date, so dashes are shown instead of a day in 1970.
        Assert.Equal("--", row.txtdatetime.Value);
    }

    [Fact]
    public void A_failed_game_list_still_opens_but_other_lists_do_not()
    {
        _svc.Reply("game_history", "not json at all");
        // A refused withdrawal list keeps its panel closed.
        _svc.Reply("withdrawl_history", "{\"status\":0,\"message\":\"no\"}");
        using var g = new AccountGame(_svc.BaseUrl);
        g.T.Action_Withdrwal_Rec_Open();
        g.Settle();
        Assert.False(g.T.MyWithdrwalUI.ActiveSelf);
        // An empty body has no status to read, yet the game records panel still opens.
        _svc.Reply("game_history", "");
        g.T.Action_Records_Open();
        g.Settle();
        Assert.True(g.T.RecordUI.ActiveSelf);
    }

    [Fact]
    public void An_empty_list_says_so_until_rows_arrive_and_again_when_they_are_gone()
    {
        using var g = new AccountGame(_svc.BaseUrl);
        // The note is looked up once, and the same node is followed through the three openings.
        var note = g.T.RecordUI.FindDeep("Empty")!;
        _svc.Reply("game_history", Rows());
        g.T.Action_Records_Open();
        g.Advance(0.1);
        // ActiveInHierarchy also proves that the panel around the note is open.
        Assert.True(note.ActiveInHierarchy);

        _svc.Reply("game_history", Rows("{\"room\":\"R1\",\"fees\":\"10\",\"pl\":\"5\",\"created_at\":\"0\"}"));
        g.T.Action_Records_Open();
        g.Advance(0.1);
        Assert.False(note.ActiveSelf);

        // The pooled row is hidden, not removed: the note comes back.
        _svc.Reply("game_history", Rows());
        g.T.Action_Records_Open();
        g.Advance(0.1);
        Assert.True(note.ActiveSelf);
    }
}
