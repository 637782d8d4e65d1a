/*
 * Checks that the panels for limits, breaks and paid play show what the service reports. Each test
 * registers a care_status reply built by Status, starts a game and sets a token, then opens a
 * panel and settles so the reply is applied. Changes go out as separate requests whose replies
 * have the same shape.
 */
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;

namespace Varkoda.Client.Tests.Account;

/// <summary>The game's side of paid play's care: what the service says is what the panels show.</summary>
public sealed class CarePanelTests : IDisposable
{
    private readonly CannedService _svc = new();
    public void Dispose() => _svc.Dispose();

    /// <summary>
    /// Only the daily period has a limit and a waiting raise; empty text in the other two means
    /// none. The net argument is pasted in unquoted, so it must be a JSON number.
    /// </summary>
    private static string Status(int paidPlay, string refusal = "", string net = "-40", string message = "") =>
        "{\"status\":1,\"message\":\"" + message + "\",\"data\":{\"paid_play\":" + paidPlay + ",\"limits\":[" +
        "{\"period\":\"day\",\"limit\":\"500\",\"pending\":\"900\",\"pending_at\":\"86400000\",\"used\":120}," +
        "{\"period\":\"week\",\"limit\":\"\",\"pending\":\"\",\"pending_at\":\"0\",\"used\":120}," +
        "{\"period\":\"month\",\"limit\":\"\",\"pending\":\"\",\"pending_at\":\"0\",\"used\":120}]," +
        "\"cool_off_until\":\"0\",\"excluded_until\":\"0\",\"net_30_days\":" + net + ",\"refusal\":\"" + refusal + "\"}}";

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Add_money_and_the_money_tables_open_only_where_the_service_offers_paid_play(int paidPlay, bool opens)
    {
        _svc.Reply("care_status", Status(paidPlay));
        using var g = new AccountGame(_svc.BaseUrl, developer: true);
        GameDefaults.AUTH_KEY = "tok-1";
        var t = g.T;
        t.Action_AddWallete_Open();
        g.Settle();
        Assert.Equal(opens, t.WalletAddUI.ActiveSelf);
        t.Action_Open_Random_Money();
        g.Settle();
        Assert.Equal(opens, t.PlayWithMoneyUI.ActiveSelf);
        var dialog = WarningScreen.instance!;
        // The dialog is the opposite of the panels: it opens only when paid play is refused.
        Assert.Equal(!opens, dialog.IsOpen);
        if (!opens) Assert.Equal(TitleScreen.PaidPlayClosedText, dialog.warningText.Value);
    }

    [Fact]
    public void The_panel_shows_the_limits_the_waiting_raise_the_net_result_and_sends_a_new_limit()
    {
        _svc.Reply("care_status", Status(1, refusal: "You are taking a break from paid play until 2 Jan 2026 12:00 UTC."));
        _svc.Reply("deposit_limit", Status(1, message: "Your weekly deposit limit is now Rs. 300."));
        using var g = new AccountGame(_svc.BaseUrl, developer: true);
        GameDefaults.AUTH_KEY = "tok-1";
        var t = g.T;
        t.Action_Care_Open();
        g.Settle();
        Assert.Equal("Your net result, last 30 days: -Rs. 40", t.txtCareNet.Value);
        // The check stops before the date, so it does not depend on how the date is written.
        Assert.StartsWith("Daily: Rs. 500, used Rs. 120\nrises to Rs. 900 on ", t.txtCareLimit[0].Value);
        Assert.Equal("Weekly: no limit", t.txtCareLimit[1].Value);
        Assert.StartsWith("You are taking a break", t.txtCareStatus.Value);
        // Index 1 is the weekly limit, in the order day, week, month, and is sent as "week".
        t.inpCareLimit[1].Text = "300";
        t.Action_Care_SetLimit(1);
        g.Settle();
        // Session data is filtered out because it comes from the developer setting; the remaining
        // fields must match exactly.
        Assert.Equal(new Dictionary<string, string> { ["period"] = "week", ["amount"] = "300", ["token"] = "tok-1" },
            _svc.Values("deposit_limit").Where(kv => kv.Key != "session-data").ToDictionary());
        Assert.Equal("Your weekly deposit limit is now Rs. 300.", t.txtCareInfo.Value);
        // The deposit_limit reply carries an empty refusal, so the break text giving way to this
        // line shows that the panel is refreshed from that reply.
        Assert.Equal("Paid tables are open to you.", t.txtCareStatus.Value);
    }

    [Fact]
    public void A_break_is_asked_for_twice_before_it_is_sent()
    {
        _svc.Reply("care_status", Status(1));
        _svc.Reply("cool_off", Status(1, message: "Your break from paid play runs until 8 Jan 2026 12:00 UTC."));
        using var g = new AccountGame(_svc.BaseUrl, developer: true);
        GameDefaults.AUTH_KEY = "tok-1";
        var t = g.T;
        t.Action_Care_Open();
        g.Settle();
        t.Action_Care_CoolOff(7);
        g.Settle();
        // The first tap only asks for confirmation; the same call again sends the request.
        Assert.DoesNotContain(_svc.Requests, r => r.Path == "cool_off");
        Assert.StartsWith("Tap again", t.txtCareInfo.Value);
        t.Action_Care_CoolOff(7);
        g.Settle();
        Assert.Equal("7", _svc.Values("cool_off")["days"]);
        Assert.StartsWith("Your break from paid play runs until", t.txtCareInfo.Value);
    }
}
