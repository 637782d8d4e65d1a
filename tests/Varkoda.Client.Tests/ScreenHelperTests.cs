/*
 * Covers the small interface helpers: the loading indicator with its time-out, toasts, the message
 * dialog, two string conversions, canvas scaling and the card menu. Tests of timed behaviour
 * install the whole app, go to the title and advance the clock by hand, reading the result from
 * the indicator and the screen history. Tests that need only a node tree skip the install and
 * build the nodes themselves.
 */
using Varkoda.Client.Shell;
using Varkoda.Client.UI;

namespace Varkoda.Client.Tests;

public class ScreenHelperTests
{
    [Fact]
    public void A_second_ShowHud_restarts_the_twenty_seconds()
    {
        using var t = new TestGame();
        t.ToTitle();
        KovHud.Instance!.ShowHud("Loading...");
        t.Host.Advance(19);
        KovHud.Instance.ShowHud("Loading...");
        // By now 38 seconds have passed since the first call but only 19 since the second, so
        // nothing may have fired. Another 1.1 seconds makes 20.1 and passes the limit.
        t.Host.Advance(19);
        Assert.Equal(1, t.Game.Screens.ActiveScreenNumber);
        Assert.Equal("Loading...", KovHud.Instance.HudMessage.Value);
        t.Host.Advance(1.1);
        Assert.Equal("Failed", KovHud.Instance.HudMessage.Value);
        Assert.True(KovHud.Instance.IsShowing);
        // Taken before the load, the count is the index that the next screen entered will have in
        // the history. Reading that index finds screen 0 even if further screens follow it.
        var before = t.Game.Screens.History.Count;
        t.Host.Advance(1.0);
        Assert.False(KovHud.Instance.IsShowing);
        Assert.Equal(0, t.Game.Screens.History[before]);
    }

    [Fact]
    public void On_the_online_match_screen_the_panel_stays_when_the_watchdog_fires()
    {
        using var t = new TestGame();
        t.ToTitle();
        t.Game.Screens.Load(3);
        // Past the screen's own join time-out (it has no server here), which hides the indicator itself.
        t.Host.Advance(20);
        KovHud.Instance!.ShowHud("Loading...");
        var before = t.Game.Screens.History.Count;
        // This spans the twenty seconds, the one second that Failed stays up, and a little more
        // for the load. Screen 0 is entered as it is from the title, but here the indicator is
        // still showing afterwards.
        t.Host.Advance(21.02);
        Assert.Equal(0, t.Game.Screens.History[before]);
        Assert.True(KovHud.Instance.IsShowing);
    }

    [Fact]
    public void Hiding_stops_the_watchdog_and_the_reconnect_form_has_none()
    {
        using var t = new TestGame();
        t.ToTitle();
        KovHud.Instance!.ShowHud("Loading...");
        t.Host.Advance(5);
        KovHud.Instance.HudHide();
        KovHud.Instance.ShowHud("Reconnecting...", true, "Please wait");
        // Thirty seconds exceeds the limit counted both from the hidden indicator and from the
        // reconnect form, so a leftover timer of either would have left screen 1.
        t.Host.Advance(30);
        Assert.Equal(1, t.Game.Screens.ActiveScreenNumber);
        Assert.True(KovHud.Instance.extraMessage.Node.ActiveSelf);
    }

    [Fact]
    public void Toasts_show_then_fade_after_about_two_seconds()
    {
        using var t = new TestGame();
        t.ToTitle();
        ToastMessage.Instance.showToastOnUiThread("Please enter valid mobile number");
        t.Host.RunFrames(1);
        Assert.True(t.Host.Shows("Please enter valid mobile number"));
        t.Host.Advance(2.5);
        Assert.False(t.Host.Shows("Please enter valid mobile number"));
    }

    [Fact]
    public void Message_dialog_runs_its_actions_on_ok_only()
    {
        using var t = new TestGame();
        t.ToTitle();
        var ran = new List<int>();
        var dialog = WarningScreen.instance!;
        dialog.Show("Error...!", "Failed to pick an image.", new List<Action> { () => ran.Add(1), () => ran.Add(2) });
        Assert.True(t.Host.Shows("Failed to pick an image."));
        Assert.True(t.Host.Tap(dialog.canvas.Find("Card/Close")!));
        Assert.Empty(ran);
        // This form of Show takes no title, so the title node is hidden. Its action list replaces
        // the earlier one: OK must run 3 alone, not the 1 and 2 left over from the dialog that was
        // closed.
        dialog.Show("Again", new List<Action> { () => ran.Add(3) });
        Assert.False(dialog.title.Node.ActiveSelf);
        Assert.True(t.Host.Tap(dialog.canvas.Find("Card/Ok")!));
        Assert.Equal(new[] { 3 }, ran);
        Assert.False(dialog.IsOpen);
    }

    /// <summary>
    /// Escapes are not interpreted. In the second case the text is cut at the escaped quote, which
    /// is the second quote character, so the result ends in the backslash. Without any quotes the
    /// result is empty.
    /// </summary>
    [Theory]
    [InlineData("\"hello\"", "hello")]
    [InlineData("\"say \\\"hi\\\"\"", "say \\")]
    [InlineData("no quotes", "")]
    public void JsonToString_takes_the_text_between_the_first_two_quotes(string input, string expected) =>
        Assert.Equal(expected, input.JsonToString());

    [Fact]
    public void FromUnixTime_counts_milliseconds_from_1970_utc()
    {
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), "0".FromUnixTime());
        // The conversion returns local time, so the result is turned back to UTC before comparing
        // and the test passes in any time zone.
        Assert.Equal(new DateTime(2026, 12, 23, 8, 0, 0, DateTimeKind.Utc), "1798012800000".FromUnixTime().ToUniversalTime());
    }

    [Theory]
    [InlineData(1080, 2160, 0.35f)]
    [InlineData(1080, 2159, 0.5f)]
    public void CanvasResize_leans_towards_width_on_very_tall_screens(int w, int h, float expected)
    {
        using var t = new TestGame(install: false);
        var node = t.Game.KeepAliveRoot.AddChild("canvas");
        var scaler = node.Add(new CanvasScaler());
        new CanvasResize { Scaler = scaler }.Apply(new System.Numerics.Vector2(w, h));
        Assert.Equal(expected, scaler.matchWidthOrHeight, 3);
    }

    [Fact]
    public void SwipeMenu_enables_only_the_buttons_that_lead_somewhere()
    {
        using var t = new TestGame(install: false);
        var root = t.Game.KeepAliveRoot.AddChild("menu");
        var menu = new SwipeMenu();
        for (var i = 0; i < 3; i++) menu.Cards.Add(root.AddChild("card" + i));
        menu.NextButton = root.AddChild("next").Add(new Varkoda.Runtime.Controls.Button());
        menu.PrvButton = root.AddChild("prv").Add(new Varkoda.Runtime.Controls.Button());
        // The menu joins the tree only after its cards and buttons are set, so its first frame
        // already sees three cards. At index 0 there is nothing before it, hence only the next
        // button is enabled.
        root.Add(menu);
        t.Host.RunFrames(1);
        Assert.Equal((false, true), (menu.PrvButton.Interactable, menu.NextButton.Interactable));
        menu.Action_Next();
        menu.Action_Next();
        menu.Action_Next(); // past the end: nothing
        Assert.Equal(2, menu.CurrentIndex);
        Assert.Equal((true, false), (menu.PrvButton.Interactable, menu.NextButton.Interactable));
    }
}
