/*
 * Takes withdrawals from the winnings balance by bank transfer, Paytm, PhonePe or Google Pay. An
 * open action prepares a form, and its request button starts a sequence that checks the fields,
 * tests the amount with CheckAmount and builds the WebForm. The sequences share SendWithdrawal,
 * which posts the form, writes the result on that form's info line and reports success through a
 * one-element array. The panel and field references are filled by
 * TitleScreenLayout.BuildWithdrawals, which has to run before the actions here are used.
 */
using System.Globalization;
using Varkoda.Client.Account;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Lobby;

// Withdrawals from the winnings balance.
public sealed partial class TitleScreen
{
    /// <summary>
    /// Doubles as a selector: CheckAmount compares its minimum with this value to choose the
    /// message. If WalletMinimum were set to the same number, the wallet forms would show the bank
    /// wording.
    /// </summary>
    public const int BankMinimum = 300;
    public const int WalletMinimum = 50;
    public const string BankAmountMessage = "Withdrawal amount for bank must be greater than 300 and not more than win amount.";
    public const string WalletAmountMessage = "Withdrawal amount must be greater than 50 and not more than win amount.";
    public const string NotWholeAmountMessage = "Please enter the amount in whole rupees, digits only.";
    public const string PlacedMessage = "Withdrawal request placed successfully.";

    public Node WithdrwalUI = null!, WithdrwalBankUI = null!, WithdrwalPaytmUI = null!, WithdrwalPhonepayUI = null!, WithdrwalGooglepayUI = null!;
    public InputField inpaccountname = null!, inpacconntno = null!, inpbankname = null!, inpbrnachcode = null!, inpifsccode = null!, inpbankamount = null!;
    public InputField inppaytmmonum = null!, inppaytmamount = null!;
    public InputField inpphonepayMob = null!, inpPhonepayUPI = null!, inpphonepayamount = null!;
    public InputField inpGooglepayMob = null!, inpGooglepayUPI = null!, inpGooglepayamount = null!;
    public Text txtWithrawaBankInfo = null!, txtWithrawaPaytmInfo = null!, txtWithdrealPhonepayInfo = null!, txtWithdrealGooglepayInfo = null!;

    public void Action_Open_Withdrwal() { Ui.Tap(); WithdrwalUI.SetActive(true); }
    public void Action_Close_Withdrwal() { Ui.Tap(); WithdrwalUI.SetActive(false); }

    public void Action_Open_Bank_With()
    {
        Ui.Tap();
        inpaccountname.Text = inpacconntno.Text = inpbankname.Text = inpbrnachcode.Text = inpifsccode.Text = inpbankamount.Text = "";
        txtWithrawaBankInfo.Value = "";
        WithdrwalBankUI.SetActive(true);
    }

    /// <summary>
    /// The number starts from GameDefaults.PHONE, while the other forms open blank. The same value
    /// is put back after a placed request.
    /// </summary>
    public void Action_Open_Paytm_With()
    {
        Ui.Tap();
        inppaytmmonum.Text = GameDefaults.PHONE;
        inppaytmamount.Text = "";
        txtWithrawaPaytmInfo.Value = "";
        WithdrwalPaytmUI.SetActive(true);
    }

    public void Action_Open_Phonepay_With()
    {
        Ui.Tap();
        inpPhonepayUPI.Text = inpphonepayMob.Text = inpphonepayamount.Text = "";
        txtWithdrealPhonepayInfo.Value = "";
        WithdrwalPhonepayUI.SetActive(true);
    }

    public void Action_Open_GooglePay_With()
    {
        Ui.Tap();
        inpGooglepayUPI.Text = inpGooglepayMob.Text = inpGooglepayamount.Text = "";
        txtWithdrealGooglepayInfo.Value = "";
        WithdrwalGooglepayUI.SetActive(true);
    }

    public void Action_Close_Bank_With() { Ui.Tap(); WithdrwalBankUI.SetActive(false); }
    public void Action_Close_Paytm_With() { Ui.Tap(); WithdrwalPaytmUI.SetActive(false); }
    public void Action_Close_Phonepay_With() { Ui.Tap(); WithdrwalPhonepayUI.SetActive(false); }
    public void Action_Close_GooglePay_With() { Ui.Tap(); WithdrwalGooglepayUI.SetActive(false); }

    public void Action_Withdrwal_Bank_Requrest() { Ui.Tap(); Node.StartSequence(Withdrwal_Bank_Proccess(), nameof(Withdrwal_Bank_Proccess)); }
    public void Action_Withdrwal_Paytm_Requrest() { Ui.Tap(); Node.StartSequence(Withdrwal_Paytm_Proccess(), nameof(Withdrwal_Paytm_Proccess)); }
    /// <summary>
    /// PhonePe and Google Pay share one iterator method, so nameof would give both sequences the
    /// same name; the literals keep them apart.
    /// </summary>
    public void Action_Withdrwal_PhonePay_Requrest() { Ui.Tap(); Node.StartSequence(Withdrwal_Upi_Proccess(false), "Withdrwal_PhonePay_Proccess"); }
    public void Action_Withdrwal_GooglePay_Requrest() { Ui.Tap(); Node.StartSequence(Withdrwal_Upi_Proccess(true), "Withdrwal_GooglePay_Proccess"); }

    /// <summary>
    /// The amount checks against the winnings held here. An amount that is not a whole number in decimal
    /// digits is never sent: both comparisons need a number. Returns the message, or null to send.
    /// </summary>
    public static string? CheckAmount(string amount, float winnings, int minimum)
    {
        var message = minimum == BankMinimum ? BankAmountMessage : WalletAmountMessage;
        // Comes first, so a balance under the minimum answers before the typed text is looked at:
        // with 40 in winnings and a minimum of 50, even an empty amount gets the range message.
        if (winnings < minimum) return message;
        // Only 0 to 9 pass, so a sign, space, decimal point or non-ASCII digit stops here and the
        // parse below cannot meet text it would reject. Both "120.5" and "" end on this line.
        if (amount.Length == 0 || !amount.All(char.IsAsciiDigit)) return NotWholeAmountMessage;
        // Digits of any length: a number too long for an int is still a whole number, just above the winnings.
        var whole = double.Parse(amount, NumberStyles.None, CultureInfo.InvariantCulture);
        // Both ends are inclusive. With winnings of 120.5 and a minimum of 50, "50" and "120"
        // pass, while "49" and "121" return the message.
        if (whole > winnings || whole < minimum) return message;
        return null;
    }

    private IEnumerator<Wait> Withdrwal_Bank_Proccess()
    {
        yield return Wait.Frame;
        var info = txtWithrawaBankInfo;
        // Catches a form left blank in all five of these fields. A blank amount beside a filled
        // field goes on to CheckAmount, which refuses it.
        if (inpbankamount.Text.Length == 0 && inpacconntno.Text.Length == 0 && inpaccountname.Text.Length == 0 && inpbankname.Text.Length == 0 && inpifsccode.Text.Length == 0)
        {
            AccountUi.Say(info, "Please fill all the details", ok: false);
            yield break;
        }
        if (CheckAmount(inpbankamount.Text, GameDefaults.WINAMOUNT, BankMinimum) is { } bad) { AccountUi.Say(info, bad, ok: false); yield break; }
        var form = new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddField("amount", inpbankamount.Text)
            .AddField("account_no", inpacconntno.Text).AddField("account_name", inpaccountname.Text).AddField("bank_name", inpbankname.Text)
            .AddField("ifsc_code", inpifsccode.Text).AddField("payment_type", "bank").AddField("mobile_no", "").AddSession();
        // An iterator cannot take ref or out parameters, so SendWithdrawal reports success by
        // setting the single element of this array.
        var placed = new bool[1];
        yield return Wait.Run(SendWithdrawal(form, info, placed));
        if (!placed[0]) yield break;
        // Reached only when the request was placed, so a refused one keeps its panel open and its
        // text in place for another try.
        inpaccountname.Text = inpacconntno.Text = inpbankname.Text = inpbrnachcode.Text = inpifsccode.Text = inpbankamount.Text = "";
        WithdrwalBankUI.SetActive(false);
        WithdrwalUI.SetActive(false);
        // The success line went with its panel: the player still hears that the request was placed.
        ToastMessage.Instance.showToastOnUiThread(PlacedMessage);
    }

    private IEnumerator<Wait> Withdrwal_Paytm_Proccess()
    {
        yield return Wait.Frame;
        var info = txtWithrawaPaytmInfo;
        if (inppaytmmonum.Text.Length == 0 && inppaytmamount.Text.Length == 0)
        {
            AccountUi.Say(info, "Please fill all the details", ok: false);
            yield break;
        }
        if (CheckAmount(inppaytmamount.Text, GameDefaults.WINAMOUNT, WalletMinimum) is { } bad) { AccountUi.Say(info, bad, ok: false); yield break; }
        var form = new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddField("amount", inppaytmamount.Text)
            .AddField("payment_type", "paytm").AddField("mobile_no", inppaytmmonum.Text).AddSession();
        var placed = new bool[1];
        yield return Wait.Run(SendWithdrawal(form, info, placed));
        if (!placed[0]) yield break;
        inppaytmmonum.Text = GameDefaults.PHONE;
        inppaytmamount.Text = "";
        WithdrwalPaytmUI.SetActive(false);
        WithdrwalUI.SetActive(false);
        ToastMessage.Instance.showToastOnUiThread(PlacedMessage);
    }

    private IEnumerator<Wait> Withdrwal_Upi_Proccess(bool googlePay)
    {
        yield return Wait.Frame;
        // Picks one form's controls, so the steps below serve both services. A control listed in
        // the wrong branch would read or clear the other form.
        var (mob, upi, amount, info) = googlePay
            ? (inpGooglepayMob, inpGooglepayUPI, inpGooglepayamount, txtWithdrealGooglepayInfo)
            : (inpphonepayMob, inpPhonepayUPI, inpphonepayamount, txtWithdrealPhonepayInfo);
        if (amount.Text.Length == 0) { AccountUi.Say(info, "Please fill all the details", ok: false); yield break; }
        if (mob.Text.Length == 0 && upi.Text.Length == 0) { AccountUi.Say(info, "Either Mobile No or UPI ID Required", ok: false); yield break; }
        if (CheckAmount(amount.Text, GameDefaults.WINAMOUNT, WalletMinimum) is { } bad) { AccountUi.Say(info, bad, ok: false); yield break; }
        var form = new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddField("amount", amount.Text)
            .AddField("payment_type", googlePay ? "google_pay" : "phonepe").AddSession();
        // One of the two contacts is enough, as checked above, and a blank one is left out of the
        // form instead of being sent empty.
        if (mob.Text.Length > 0) form.AddField("mobile_no", mob.Text);
        if (upi.Text.Length > 0) form.AddField("upi_id", upi.Text);
        var placed = new bool[1];
        yield return Wait.Run(SendWithdrawal(form, info, placed));
        // Success clears just the amount and leaves the panel open with PlacedMessage on its info
        // line, so this sequence shows no toast.
        if (placed[0]) amount.Text = "";
    }

    /// <summary>
    /// Callers run this through Wait.Run and read placed[0] after it ends. The element stays false
    /// for an empty reply and for a status other than 1, where the reply's own message goes on the
    /// info line.
    /// </summary>
    private IEnumerator<Wait> SendWithdrawal(WebForm form, Text info, bool[] placed)
    {
        Hud?.ShowHud("Loading...");
        var reply = WebClient.Post("withdrawal_request", form);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty) yield break;
        var root = Json.Parse(r.Text);
        if (Json.Status(root) == 1)
        {
            AccountUi.Say(info, PlacedMessage, ok: true);
            RefreshData();
            HideLoading();
            placed[0] = true;
        }
        else
        {
            AccountUi.Say(info, Json.Str(root, "message"), ok: false);
            HideLoading();
        }
    }
}
