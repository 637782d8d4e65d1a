/*
 * Runs the panel for deposit limits, breaks and the 30-day result, and the check made before paid
 * play opens. Button actions start CareProcess, which posts the form with the player's token and
 * session, checks the reply through ReadReply and passes its data to ShowCare. Breaks first pass
 * through Confirmed, which keeps the pending choice in _careConfirm until a second tap.
 * WhenPaidPlayOpen posts care_status on its own and reads only the paid_play field.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Varkoda.Client.Account;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Lobby;

// Playing responsibly: the player's deposit limits, breaks from paid play and the last 30 days' net result.
// The service decides and enforces every one of them; this panel shows what it says.
public sealed partial class TitleScreen
{
    public const string PaidPlayClosedText = "Paid play is not available where you are. Free games and withdrawals of your winnings stay open.";

    /// <summary>
    /// The order is shared with CarePeriodNames, txtCareLimit and inpCareLimit, so index 1 is
    /// "week", "Weekly" and the second label and input. The strings are also sent to the service
    /// and matched against its replies.
    /// </summary>
    public static readonly string[] CarePeriods = ["day", "week", "month"];
    private static readonly string[] CarePeriodNames = ["Daily", "Weekly", "Monthly"];

    public Node CareUI = null!;
    public Text txtCareNet = null!, txtCareStatus = null!, txtCareInfo = null!, txtAccountNet = null!;
    public Text[] txtCareLimit = new Text[3];
    public InputField[] inpCareLimit = new InputField[3];

    /// <summary>A break asked for once; the same button again confirms it.</summary>
    private string _careConfirm = "";

    public void Action_Care_Open()
    {
        Ui.Tap();
        // Forgets a half-confirmed break, so the first tap after reopening asks again.
        _careConfirm = "";
        txtCareInfo.Value = "";
        CareUI.SetActive(true);
        CareUI.SetAsLastSibling();
        Node.StartSequence(CareProcess("care_status", new WebForm(), quiet: true), nameof(CareProcess));
    }

    public void Action_Care_Close() { Ui.Tap(); CareUI.SetActive(false); }

    /// <summary>
    /// The amount goes out as typed, only trimmed; the service judges it, and its message is shown.
    /// </summary>
    public void Action_Care_SetLimit(int index)
    {
        Ui.Tap();
        var text = inpCareLimit[index].Text.Trim();
        Node.StartSequence(CareProcess("deposit_limit", new WebForm().AddField("period", CarePeriods[index]).AddField("amount", text)), nameof(CareProcess));
    }

    public void Action_Care_CoolOff(int days)
    {
        Ui.Tap();
        // The length is part of the key, so tapping 1 day and then 7 days compares "cool1" with
        // "cool7" and asks again.
        if (!Confirmed("cool" + days, $"Tap again to close paid tables and adding money for {Length(days)}."))
            return;
        Node.StartSequence(CareProcess("cool_off", new WebForm().AddField("days", days.ToString(CultureInfo.InvariantCulture))), nameof(CareProcess));
    }

    public void Action_Care_Exclude(int months)
    {
        Ui.Tap();
        // 0 means no end date, whole years read as years and the rest as months: 12 gives "for 1
        // year", 24 "for 2 years", 6 "for 6 months".
        var length = months == 0 ? "until the operator lifts it" : months % 12 == 0 ? $"for {months / 12} year{(months == 12 ? "" : "s")}" : $"for {months} months";
        if (!Confirmed("excl" + months, $"Tap again to exclude yourself from paid play {length}. Only the operator can end it early."))
            return;
        Node.StartSequence(CareProcess("self_exclude", new WebForm().AddField("months", months.ToString(CultureInfo.InvariantCulture))), nameof(CareProcess));
    }

    private static string Length(int days) => days == 1 ? "24 hours" : $"{days} days";

    /// <summary>
    /// Returns true only when the same choice is asked for twice in a row, and clears it so that a
    /// third tap starts over. Another choice replaces the pending one.
    /// </summary>
    private bool Confirmed(string what, string ask)
    {
        if (_careConfirm == what) { _careConfirm = ""; return true; }
        _careConfirm = what;
        AccountUi.Say(txtCareInfo, ask, ok: false);
        return false;
    }

    private IEnumerator<Wait> CareProcess(string endpoint, WebForm form, bool quiet = false)
    {
        // A quiet refresh keeps the pending confirmation; a request the player made drops it.
        _careConfirm = quiet ? _careConfirm : "";
        ShowLoading();
        var reply = WebClient.Post(endpoint, form.AddField("token", GameDefaults.AUTH_KEY).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty || r.HasError)
        {
            Hud?.HudHideFailed();
            AccountUi.Say(txtCareInfo, "Could not reach the service. Please try again.", ok: false);
            yield break;
        }
        if (ReadReply(r.Text) is not { } root)
        {
            Hud?.HudHideFailed();
            AccountUi.Say(txtCareInfo, "The service sent an answer the game cannot read. Please try again.", ok: false);
            yield break;
        }
        var status = Json.Status(root);
        // Status 3 removes the session and stops here, before any data or message is shown.
        if (status == 3) { HideLoading(); DeleteSession(); yield break; }
        HideLoading();
        if (status == 1 && root["data"] is JsonObject data)
        {
            ShowCare(data);
            // Inputs are emptied only after the service accepts, so a refused amount stays there
            // to be corrected.
            if (endpoint == "deposit_limit") foreach (var field in inpCareLimit) field.Text = "";
        }
        // Quiet silences only the success message; a refusal is still shown.
        if (!quiet || status != 1) AccountUi.Say(txtCareInfo, Json.Str(root, "message"), status == 1);
    }

    // A reply that is not the service's envelope reads as none.
    private static JsonObject? ReadReply(string text)
    {
        // The status is read here just to prove that it parses, so callers can read it again from
        // the returned root without a throw.
        try
        {
            var root = Json.Parse(text);
            _ = Json.Status(root);
            return root;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Fills the panel and the account screen's net line from "care_status" data.</summary>
    public void ShowCare(JsonObject data)
    {
        // A missing or unreadable figure leaves net at 0, shown unsigned and in green.
        decimal.TryParse(Field(data, "net_30_days"), NumberStyles.Number, CultureInfo.InvariantCulture, out var net);
        // The sign stands before the currency, hence the absolute value: -150.5 becomes "-Rs.
        // 150.5".
        var netText = "Your net result, last 30 days: " + (net > 0 ? "+" : net < 0 ? "-" : "") + "Rs. " + Math.Abs(net).ToString(CultureInfo.InvariantCulture);
        txtCareNet.Value = netText;
        txtCareNet.Colour = net < 0 ? AccountUi.InfoRed : AccountUi.InfoGreen;
        // The pattern covers both a label that was never set and one whose node has been
        // destroyed.
        if (txtAccountNet is { Node.IsDestroyed: false }) txtAccountNet.Value = netText;
        if (data["limits"] is JsonArray limits)
            foreach (var l in limits)
            {
                var i = Array.IndexOf(CarePeriods, Field(l, "period"));
                // An unknown period is skipped, and a period absent from the reply keeps its
                // earlier text.
                if (i < 0) continue;
                var limit = Field(l, "limit");
                var pending = Field(l, "pending");
                var used = Field(l, "used");
                var text = limit.Length == 0 ? $"{CarePeriodNames[i]}: no limit" : $"{CarePeriodNames[i]}: Rs. {limit}, used Rs. {used}";
                // A pending change adds a second line: "none" means the limit ends, while 500
                // reads "rises to Rs. 500", each followed by its local time.
                if (pending.Length > 0)
                    text += "\n" + (pending == "none" ? "ends" : "rises to Rs. " + pending) + " on " + When(Field(l, "pending_at"));
                txtCareLimit[i].Value = text;
            }
        var refusal = Field(data, "refusal");
        txtCareStatus.Value = refusal.Length > 0 ? refusal : "Paid tables are open to you.";
        txtCareStatus.Colour = refusal.Length > 0 ? AccountUi.InfoRed : AccountUi.InfoGreen;
    }

    // A field of the service's data, or empty when it is missing: an older service leaves some out.
    private static string Field(JsonNode? o, string key) => Json.Has(o, key) ? Json.Str(o, key) : "";

    /// <summary>
    /// Turns unix milliseconds into local time; zero, negative or unreadable text gives an empty
    /// string.
    /// </summary>
    private static string When(string ms) =>
        long.TryParse(ms, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0
            ? DateTimeOffset.FromUnixTimeMilliseconds(v).ToLocalTime().ToString("d MMM HH:mm", CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// Money tables and adding money ask the service first whether paid play is open where the player is;
    /// where it is not, the button explains instead of opening. Without an answer the button opens (the
    /// service still refuses what it must).
    /// </summary>
    internal void WhenPaidPlayOpen(Action open)
    {
        // Without a token or a service address there is nothing to ask, so the action runs at
        // once.
        if (GameDefaults.AUTH_KEY.Length == 0 || GameDefaults.APIURL.Length == 0) { open(); return; }
        Node.StartSequence(PaidPlayCheck(open), nameof(PaidPlayCheck));
    }

    private IEnumerator<Wait> PaidPlayCheck(Action open)
    {
        var reply = WebClient.Post("care_status", new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (!r.IsEmpty && !r.HasError && ReadReply(r.Text) is { } root)
        {
            // Only a status 1 reply whose paid_play is "0" blocks; a missing field reads as empty
            // and lets the action run.
            if (Json.Status(root) == 1 && root["data"] is JsonObject data && Field(data, "paid_play") == "0")
            {
                WarningScreen.instance?.Show("PAID PLAY", PaidPlayClosedText);
                yield break;
            }
        }
        open();
    }

    /// <summary>
    /// Reuses the panel's request, since ShowCare also fills the account screen's net line.
    /// </summary>
    private void RefreshAccountNet()
    {
        if (GameDefaults.AUTH_KEY.Length == 0 || GameDefaults.APIURL.Length == 0) return;
        Node.StartSequence(CareProcess("care_status", new WebForm(), quiet: true), nameof(CareProcess));
    }
}
