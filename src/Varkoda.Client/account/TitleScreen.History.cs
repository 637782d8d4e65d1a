/*
 * Fetches the player's game, transaction, withdrawal and referral lists from the service and shows
 * each in a scrolling panel, with a detail view for one transaction and a referral code to copy or
 * share. Opening a list starts a sequence that runs LoadList with that list's endpoint, row pool,
 * template and fill method. LoadList posts the request, puts the records into pooled rows and
 * opens the panel. Rows stay in their pool between loads, so row i shows record i of the latest
 * loaded list. The transaction records are also kept in TransactionRecord, which the detail view
 * reads by the same index.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Varkoda.Client.Account;
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Lobby;

// The four history lists, the transaction detail and the invitation.
public sealed partial class TitleScreen
{
    public static readonly Rgba GreenText = Rgba.Hex(0x1FA24A);
    public static readonly Rgba YellowText = Rgba.Hex(0xE0A000);
    public static readonly Rgba RedText = Rgba.Hex(0xE03A3E);
    public static readonly Rgba WhiteText = Rgba.White;

    /// <summary>Row height in a list (the layout uses it to place rows).</summary>
    public const float RowHeight = 150;

    /// <summary>
    /// Panels, lists, templates and texts start as null and are used without null checks, so they
    /// must be set before the open actions run.
    /// </summary>
    public Node RecordUI = null!, MyTransactionUI = null!, MyWithdrwalUI = null!, MyRefralUI = null!, TransDetailUI = null!, ReferUI = null!;
    public ScrollList RecordParent = null!, TransParent = null!, WithdrwalParent = null!, ReferParent = null!;
    /// <summary>
    /// LoadList calls a template with the list's content node, and only when the pool holds fewer
    /// rows than there are records.
    /// </summary>
    public Func<Node, GRecords> RecordTemplate = null!;
    public Func<Node, TRecords> TransTemplate = null!;
    public Func<Node, WRecords> WithdrwalTemplate = null!;
    public Func<Node, RRecords> RefralTemplate = null!;
    /// <summary>
    /// A row's place in its pool is its place on screen. Rows are appended and later hidden or
    /// shown again, but not reordered, because the number and the click handler given at creation
    /// depend on that place.
    /// </summary>
    public List<GRecords> RecordsElement = new();
    public List<TRecords> TransacationElements = new();
    public List<WRecords> WithdrwalElements = new();
    public List<RRecords> RefralElements = new();
    /// <summary>
    /// Replaced as a whole by each successful transaction load, in the order shown on screen, so a
    /// row's index finds its record here.
    /// </summary>
    public JsonArray TransactionRecord = new();
    public Text txttransType = null!, txttransStatus = null!, txttrnasamount = null!, txttransmainamount = null!, txttranswinamount = null!;

    /// <summary>The game's web site and download page, used in the invitation text (deployment settings).</summary>
    public static readonly string WebsiteUrl = "https://varkoda.example/";
    public static readonly string DownloadUrl = "https://varkoda.example/download";

    /// <summary>
    /// The invariant culture keeps the slashes and the AM/PM mark the same on every system; 15:05
    /// comes out as "03:05 PM".
    /// </summary>
    public static string FormatTime(string createdAt) =>
        createdAt.FromUnixTime().ToString("dd/MM/yyyy hh:mm tt", CultureInfo.InvariantCulture);

    public void Action_Records_Open() { Ui.Tap(); Node.StartSequence(LoadGameRecords(), nameof(LoadGameRecords)); }
    public void Action_Records_Close() { Ui.Tap(); RecordUI.SetActive(false); }
    public void Action_MyTrans_Open() { Ui.Tap(); Node.StartSequence(LoadMyransaction(), nameof(LoadMyransaction)); }
    public void Action_MyTrans_Close() { Ui.Tap(); MyTransactionUI.SetActive(false); }
    public void Action_TransDetail_Close() { Ui.Tap(); TransDetailUI.SetActive(false); }
    public void Action_Withdrwal_Rec_Open() { Ui.Tap(); Node.StartSequence(LoadMyWithdrwal(), nameof(LoadMyWithdrwal)); }
    public void Action_Withdrwal_Rec_Close() { Ui.Tap(); MyWithdrwalUI.SetActive(false); }
    public void Action_Refral_Open() { Ui.Tap(); Node.StartSequence(LoadRefral(), nameof(LoadRefral)); }
    public void Action_Refral_Close() { Ui.Tap(); MyRefralUI.SetActive(false); }
    public void Action_ReferUI_Open() { Ui.Tap(); ReferUI.SetActive(true); }
    public void Action_ReferUI_Close() { Ui.Tap(); ReferUI.SetActive(false); }

    /// <summary>
    /// Copies the player's referral code, not a room code, and repeats it in the toast.
    /// </summary>
    public void Action_RoomClick()
    {
        Ui.Tap();
        Game!.Platform.Clipboard.Text = GameDefaults.REFCODE;
        ToastMessage.Instance.showToastOnUiThread("Code is copied " + GameDefaults.REFCODE);
    }

    public static string InvitationText(string refCode) =>
        "Welcome to Varkoda ! Tap here " + DownloadUrl + " to download the game and sign up using my referral code " + refCode +
        " to get Rs.10 bonus. Msg & data rates may apply.";

    public void Action_ShareReferCode()
    {
        Ui.Tap();
        MyShare.Instance.ShareData(WebsiteUrl, InvitationText(GameDefaults.REFCODE), null);
    }

    /// <summary>Loads a list; the common steps of the four sequences.</summary>
    private IEnumerator<Wait> LoadList<T>(string endpoint, bool reverse, bool toastMessage, Node panel, bool openOnFailure,
        List<T> pool, ScrollList container, Func<Node, T> template, Action<T, JsonNode, int> fill, Action<JsonArray>? keep, bool numbered,
        Func<T, Node> parentOf, Action<T, int>? bind)
    {
        // The loading sign is up from here to HideLoading. A failed or empty reply, or one whose
        // status is not 1, skips the row work but still gets there.
        ShowLoading();
        var reply = WebClient.Post(endpoint, new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (!r.IsEmpty && !r.HasError)
        {
            var root = Json.Parse(r.Text);
            if (Json.Status(root) == 1)
            {
                // Status 1 promises a list under "data"; a missing or different value is an error
                // here, not an empty list.
                var records = root["data"] as JsonArray ?? throw new FormatException("data is not a list");
                var list = new JsonArray();
                // A JsonNode can have only one parent, and adding a node that still belongs to the
                // reply to a second array would throw, hence the clones.
                var items = records.Select(n => n?.DeepClone()).ToList();
                // Turns the service's order round before anything is indexed: records a, b, c
                // become rows c, b, a.
                if (reverse) items.Reverse();
                foreach (var n in items) list.Add(n);
                // Comes after the reversal, so the kept array and the rows share one order.
                keep?.Invoke(list);
                var count = list.Count;
                var had = pool.Count;
                // Rows from earlier loads are refilled first. With 5 pooled rows and 7 records,
                // rows 0 to 4 are reused here and rows 5 and 6 are created below.
                for (var i = 0; i < Math.Min(count, had); i++)
                {
                    fill(pool[i], list[i]!, i);
                    parentOf(pool[i]).SetActive(true);
                }
                for (var i = had; i < count; i++)
                {
                    var row = template(container.Content);
                    var node = parentOf(row);
                    node.Scale = System.Numerics.Vector2.One;
                    node.SetActive(true);
                    // Rows are placed once, at creation: the third row (i = 2) starts at 300.
                    ScrollList.PlaceRow(node, i * RowHeight, RowHeight);
                    pool.Add(row);
                    // Runs once in a row's life. Doing this in the reuse loop as well would add
                    // another click listener on every load.
                    bind?.Invoke(row, i);
                    fill(row, list[i]!, i);
                }
                // Leftover rows are hidden, not destroyed: 3 records on a pool of 5 hide rows 3
                // and 4, which a longer list shows again.
                for (var i = count; i < pool.Count; i++) parentOf(pool[i]).SetActive(false);
                // The height counts the visible rows only, so 3 records give 450 even when the
                // pool is larger; the offset then returns the list to its start.
                container.ContentHeight = count * RowHeight;
                container.Offset = 0;
                panel.SetActive(true);
            }
            // An empty list says so on its own panel; the same words again in a toast read as a fault.
            var emptyList = Json.Status(root) == 1 && root?["data"] is JsonArray { Count: 0 };
            if (toastMessage && !emptyList) ToastMessage.Instance.showToastOnUiThread(Json.Str(root, "message"));
        }
        HideLoading();
        // Opens the panel even when the request failed, with whatever rows the last load left;
        // after a success it is already open.
        if (openOnFailure) panel.SetActive(true);
    }

    private IEnumerator<Wait> LoadGameRecords()
    {
        yield return Wait.Frame;
        // The one list that opens on failure; it shows no toast.
        yield return Wait.Run(LoadList("game_history", true, false, RecordUI, true, RecordsElement, RecordParent, RecordTemplate,
            SetGameData, null, false, g => g.Parent, null));
    }

    private IEnumerator<Wait> LoadMyransaction()
    {
        yield return Wait.Frame;
        // The keep callback stores the ordered array for the detail view, and the toast passes on
        // the service's message unless the list is empty.
        yield return Wait.Run(LoadList("transactions_history", true, true, MyTransactionUI, false, TransacationElements, TransParent, TransTemplate,
            SetTransactionData, l => TransactionRecord = l, true, t => t.Parent,
            (row, i) =>
            {
                row.txtNo.Value = (i + 1).ToString(CultureInfo.InvariantCulture);
                // The listener holds the row's index, not its record, so after a reload the same
                // button opens the new record at that place.
                row.btnview.AddListener(() => Action_TransDetail_Open(i));
            }));
    }

    private IEnumerator<Wait> LoadMyWithdrwal()
    {
        yield return Wait.Frame;
        yield return Wait.Run(LoadList("withdrawl_history", true, false, MyWithdrwalUI, false, WithdrwalElements, WithdrwalParent, WithdrwalTemplate,
            SetWithdrwalData, null, true, w => w.Parent, (row, i) => row.txtno.Value = (i + 1).ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// The only list kept in the service's own order.
    /// </summary>
    private IEnumerator<Wait> LoadRefral() =>
        LoadList("referral_records", false, true, MyRefralUI, false, RefralElements, ReferParent, RefralTemplate,
            SetRefrealData, null, true, r => r.Parent, (row, i) => row.txtno.Value = (i + 1).ToString(CultureInfo.InvariantCulture));

    private static void Paint(Text t, string value, Rgba colour) { t.Value = value; t.Colour = colour; }

    public void SetGameData(GRecords row, JsonNode rec, int i)
    {
        row.txtgamecode.Value = Json.Str(rec, "room");
        row.txtmatchamount.Value = Json.Str(rec, "fees");
        var p = Json.Int(rec, "pl");
        // The sign picks the colour: 50 gives a green "+50", 0 a white "+0", and -50 a red "-50"
        // whose minus comes from the number itself.
        if (p > 0) Paint(row.txtwinlossamount, "+" + p, GreenText);
        else if (p == 0) Paint(row.txtwinlossamount, "+" + p, WhiteText);
        else Paint(row.txtwinlossamount, p.ToString(CultureInfo.InvariantCulture), RedText);
        var at = Json.Str(rec, "created_at");
        // A created_at of "0" means no time to show; formatting it would print the start of the
        // Unix epoch.
        row.txtdatetime.Value = at == "0" ? "--" : FormatTime(at);
    }

    private static void TransStatus(Text t, string status)
    {
        // A code other than these three leaves the label's text and colour as they were.
        switch (status)
        {
            case "S": Paint(t, "Success", GreenText); break;
            case "P": Paint(t, "Pending", YellowText); break;
            case "F": Paint(t, "Failed", RedText); break;
        }
    }

    public void SetTransactionData(TRecords row, JsonNode rec, int i)
    {
        TransStatus(row.txtStatus, Json.Str(rec, "status"));
        var amount = Json.Int(rec, "txn_amount");
        // Zero counts as a credit here and shows as a green "+0", unlike in the detail view, where
        // Signed shows a white "0".
        if (amount < 0) Paint(row.txtCreditDebit, amount.ToString(CultureInfo.InvariantCulture), RedText);
        else Paint(row.txtCreditDebit, "+" + amount, GreenText);
        row.txtDatetime.Value = FormatTime(Json.Str(rec, "created_at"));
    }

    public void SetWithdrwalData(WRecords row, JsonNode rec, int i)
    {
        switch (Json.Str(rec, "status"))
        {
            case "A": Paint(row.txtstatus, "Accept", GreenText); break;
            case "P": Paint(row.txtstatus, "Pending", YellowText); break;
            case "R": Paint(row.txtstatus, "Reject", RedText); break;
        }
        row.txtmode.Value = Json.Str(rec, "mode").ToUpperInvariant();
        row.txtamount.Value = Json.Str(rec, "amount");
        row.txtdatetime.Value = FormatTime(Json.Str(rec, "created_at"));
    }

    public void SetRefrealData(RRecords row, JsonNode rec, int i)
    {
        row.txtplayernameid.Value = Json.Str(rec, "name");
        // Despite the field's name, this shows the numeric_id value and not a number of matches.
        row.txtmatches.Value = Json.Str(rec, "numeric_id");
        row.txtamount.Value = Json.Str(rec, "amount");
    }

    public static readonly IReadOnlyDictionary<string, string> TransactionTypes = new Dictionary<string, string>
    {
        ["A"] = "ADMIN", ["G"] = "GAME", ["P"] = "PAYTM", ["REF"] = "REFERRAL", ["B"] = "BONUS", ["R"] = "REFUND", ["O"] = "OTHER",
    };

    private static void Signed(Text t, int v)
    {
        if (v == 0) Paint(t, "0", WhiteText);
        else if (v > 0) Paint(t, "+" + v, GreenText);
        else Paint(t, v.ToString(CultureInfo.InvariantCulture), RedText);
    }

    public void Action_TransDetail_Open(int id)
    {
        Ui.Tap();
        // The index comes from a row's listener, so it is checked against the array of the latest
        // load before use.
        if (id < 0 || id >= TransactionRecord.Count) return;
        var rec = TransactionRecord[id]!;
        if (TransactionTypes.TryGetValue(Json.Str(rec, "txn_type"), out var type)) txttransType.Value = type;
        Signed(txttrnasamount, Json.Int(rec, "txn_amount"));
        Signed(txttransmainamount, Json.Int(rec, "txn_main_amount"));
        Signed(txttranswinamount, Json.Int(rec, "txn_win_amount"));
        TransStatus(txttransStatus, Json.Str(rec, "status"));
        TransDetailUI.SetActive(true);
    }
}
