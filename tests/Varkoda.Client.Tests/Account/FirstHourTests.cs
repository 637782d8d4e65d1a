/*
 * Plays short scripted sessions on the title screen: leaving a match, logging out, uploading a
 * photo, paying, reading notices and using the keyboard. Start builds the game on a canned
 * service; a test then taps nodes by name or path, advances the host clock past the slides and
 * reads the panels, the recorded requests and the fake platform's clipboard and opened addresses.
 * Sign-in state lives in the static GameDefaults, so tests that need a signed-in player either log
 * in through the form or set AUTH_KEY after Start.
 */
using Varkoda.Client.Account;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;

namespace Varkoda.Client.Tests.Account;

/// <summary>What a new player meets in his first hour on the title screen, driven by taps and keys.</summary>
public sealed class FirstHourTests : IDisposable
{
    private readonly CannedService _svc = new();

    public void Dispose() => _svc.Dispose();

    /// <summary>
    /// The version reply is registered before the game exists, so that a check during start-up
    /// finds an answer.
    /// </summary>
    private AccountGame Start()
    {
        _svc.Reply("app_version", "{\"status\":1,\"data\":{\"value\":1}}");
        return new AccountGame(_svc.BaseUrl);
    }

    /// <summary>
    /// The two paths differ in their set-up taps, as pass and play asks for a player count and a
    /// colour while quick play confirms a colour card, but both end in the match on screen 2.
    /// </summary>
    [Theory]
    [InlineData("PassAndPlay")]
    [InlineData("QuickPlay")]
    public void A_signed_out_player_leaving_an_offline_match_is_back_on_the_mode_menu_at_once(string path)
    {
        using var g = Start();
        g.Tap("btnPlayOffline");
        g.Advance(0.6);
        if (path == "PassAndPlay")
        {
            g.Tap("PassAndPlay");
            g.Tap("FourPlayers");
            g.Tap("Colour0");
        }
        else
        {
            g.Tap("QuickPlay");
            g.Tap("AIColorUI/Card/Ok");
        }
        Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 2, 3));
        g.Host.Advance(2.5);
        Assert.True(g.Host.Tap("ExitButton"));
        Assert.True(g.Host.Tap("ExitUI/Card/Yes"));
        // The loading cover goes up when the exit is confirmed and must be down within three
        // frames of screen 1 becoming active, since a cover left up would hide the menu.
        Assert.True(KovHud.Instance!.IsShowing);
        Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 1, 3));
        g.Host.RunFrames(3);
        Assert.False(KovHud.Instance.IsShowing);
        Assert.True(g.T.UILevelSelection.ActiveInHierarchy);
        // The welcome card has to be fully transparent, because the player returns to the mode
        // menu and not to the card.
        Assert.Equal(0f, g.T.TitleUI.Alpha);
        // The rematch is three taps away, the first one on the menu itself.
        Assert.True(g.Host.Tap("PassAndPlay"));
    }

    /// <summary>
    /// The counterpart of returning from a match: with no match before it, the card rests in place
    /// and the mode menu stays off.
    /// </summary>
    [Fact]
    public void A_fresh_start_still_shows_the_welcome_card()
    {
        using var g = Start();
        Assert.Equal(0, g.T.TitleUI.LocalPosition.Y, 3);
        Assert.False(g.T.Layout.Menu.ActiveSelf);
    }

    [Fact]
    public void After_log_out_only_the_welcome_card_takes_taps()
    {
        _svc.Reply("login", AccountFlowTests.Record());
        using var g = Start();
        var t = g.T;
        g.Tap("btnLogin");
        g.Advance(0.6);
        t.inploginPhone.Text = "9876543210";
        t.inploginpass.Text = "secret1";
        g.Tap("btnDoLogin");
        g.Advance(2.5);
        g.Tap("btnMyAccount");
        Assert.True(t.MyAccountUI.ActiveSelf);
        g.Tap("MyAccountUI/Card/Close");
        // Moves the menu on to its second step, the player count, so that logging out has a state
        // to reset.
        g.Tap("PassAndPlay");
        g.Tap("btnSettings");
        g.Tap("btnLogout");
        g.Advance(0.5);
        Assert.False(t.Layout.Menu.ActiveSelf);
        Assert.False(t.SettingsUI.ActiveSelf);
        // Host.Tap returns false when the node takes no tap. One button from each menu step is
        // tried, so neither step may stay reachable behind the card.
        Assert.False(g.Host.Tap(t.UILevelSelection.Find("VsComputer")!));
        Assert.False(g.Host.Tap(t.UIPlayerSelection.Find("TwoPlayers")!));
        Assert.True(g.Host.Tap("btnLogin"));
        // PLAY OFFLINE finds the menu at its first step again.
        g.Advance(0.6);
        // The tap above opened the login form, so it is closed again to bring back the card with
        // PLAY OFFLINE.
        g.Tap("LoginUI/Close");
        g.Advance(0.6);
        g.Tap("btnPlayOffline");
        Assert.True(t.UILevelSelection.ActiveInHierarchy);
        Assert.False(t.UIPlayerSelection.ActiveSelf);
    }

    [Fact]
    public void A_picked_photo_goes_up_as_the_jpeg_that_was_checked_against_the_limit()
    {
        _svc.Reply("profile_update", "{\"status\":1,\"message\":\"ok\",\"data\":{\"profilepic\":\"\"}}");
        using var g = Start();
        GameDefaults.AUTH_KEY = "tok-1";
        // The fixed seed gives the same picture on every run. Noise compresses badly, which makes
        // the picture a heavy one for its 900 by 700 pixels.
        var rng = new Random(3);
        var px = new byte[900 * 700 * 4];
        rng.NextBytes(px);
        // Bytes 3, 7, 11 and so on are the fourth of each pixel; setting them to 255 makes the
        // picture opaque.
        for (var i = 3; i < px.Length; i += 4) px[i] = 255;
        var jpeg = Varkoda.Client.Account.Pictures.EncodeJpeg(new Varkoda.Runtime.Scene.PixelImage(900, 700, px), 80);
        // The test picture itself must be under the limit, or the upload could be refused for its
        // size and prove nothing about the format.
        Assert.InRange(jpeg.Length, 1, TitleScreen.MaxPictureBytes - 1);
        // The file name has no extension, so the JPEG type in the request cannot have been taken
        // from it.
        var path = Path.Combine(g.Folder, "unimagepicker");
        File.WriteAllBytes(path, jpeg);
        g.T.UploadImage(path);
        g.Settle();
        var (_, type, body) = _svc.Last("profile_update");
        Assert.StartsWith("multipart/form-data", type);
        Assert.Contains("filename=pic.jpg", body);
        Assert.Contains("image/jpeg", body);
        Assert.DoesNotContain("image/png", body);
        // The warning box may not exist yet; a null instance counts as closed.
        Assert.False(WarningScreen.instance?.canvas.ActiveSelf ?? false);
    }

    /// <summary>
    /// When the browser opens, the cover just says so. When it does not, a further panel offers the
    /// address to copy and a second try, and a successful retry takes that panel away.
    /// </summary>
    [Theory]
    [InlineData(true, "The payment page is open in your browser.")]
    [InlineData(false, "Your browser could not be opened.")]
    public void The_payment_cover_says_whether_the_browser_opened_and_offers_the_address(bool shows, string said)
    {
        using var g = Start();
        GameDefaults.AUTH_KEY = "tok-1";
        // The user id forms the end of the payment address that is copied below.
        GameDefaults.USERID = "123456789";
        g.WebView.Shows = shows;
        g.T.Layout.Root.FindDeep("PaytmController")!.Get<Varkoda.Client.Account.PaytmController>()!.Action_OpenPaytm();
        g.Settle();
        Assert.True(g.T.WebViewUI.ActiveSelf);
        Assert.Equal(said, g.T.txtWebViewHint.Value);
        Assert.Equal(!shows, g.T.WebViewFailedUI.ActiveSelf);
        if (shows) return;
        g.Tap("btnCopyAddress");
        Assert.Equal(_svc.BaseUrl + "testtxn/123456789", g.Platform.Clipboard.Text);
        g.WebView.Shows = true;
        g.Tap("btnTryAgain");
        // The opener records the failed attempt too, so the retry makes two.
        Assert.Equal(2, g.WebView.Opened.Count);
        Assert.Equal("The payment page is open in your browser.", g.T.txtWebViewHint.Value);
        Assert.False(g.T.WebViewFailedUI.ActiveSelf);
    }

    [Fact]
    public void An_address_nothing_opens_is_offered_to_copy_and_to_try_again()
    {
        using var g = Start();
        var urls = (Varkoda.Runtime.Platform.RecordingUrlOpener)g.Platform.Urls;
        urls.Works = false;
        // The spaces are dropped and the plus sign is escaped, so +91 98 76 becomes %2B919876 in
        // the address, while the brackets around hello stay as they are.
        GameDefaults.WHATSUPNO = "+91 98 76";
        g.T.Action_Make_Call();
        g.Settle();
        Assert.True(g.T.LinkUI.ActiveSelf);
        Assert.Equal("whatsapp://send?phone=%2B919876&text=[hello]", g.T.txtLinkAddress.Value);
        g.Tap("btnLinkCopy");
        Assert.Equal("whatsapp://send?phone=%2B919876&text=[hello]", g.Platform.Clipboard.Text);
        urls.Works = true;
        g.Tap("btnLinkRetry");
        Assert.False(g.T.LinkUI.ActiveSelf);
        // Both attempts are recorded, the one that failed and the retry that closed the panel.
        Assert.Equal(2, urls.Opened.Count);
    }

    [Fact]
    public void A_code_that_vanished_from_the_banner_is_kept_in_the_list_to_copy()
    {
        using var g = Start();
        var inbox = IncomingMessage.Instance;
        inbox.Show("Your Varkoda code is 482913. It is valid for 10 minutes.");
        // The banner is shortened to the code, leaving out how long it is valid.
        Assert.Equal("Varkoda: your code is 482913", inbox.Current);
        // One second past the display time the banner node is gone, but the notice is kept and
        // counted on the badge.
        g.Host.Advance(IncomingMessage.ShowSeconds + 1);
        Assert.Null(g.Host.Find("Banner"));
        Assert.Equal("1", g.Host.Find("btnNotifications/Badge/Count")!.Get<Text>()!.Value);
        g.Tap("btnNotifications");
        Assert.True(inbox.IsListOpen);
        // Opening the list marks the notice as seen, which removes the badge node.
        Assert.Null(g.Host.Find("btnNotifications/Badge"));
        g.Tap("NotificationsUI/Card/Rows/Notice0/btnCopyCode");
        Assert.Equal("482913", g.Platform.Clipboard.Text);
        // Escape closes the list as it does other panels.
        Press(g, i => i.PressEscape());
        Assert.False(inbox.IsListOpen);
    }

    /// <summary>
    /// The opener records the link whether or not it works. The toast appears just on failure, and
    /// COPY LINK works in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_mailed_link_opens_from_the_list_and_can_be_copied_when_nothing_opens_it(bool opens)
    {
        using var g = Start();
        var urls = (Varkoda.Runtime.Platform.RecordingUrlOpener)g.Platform.Urls;
        urls.Works = opens;
        const string link = "http://127.0.0.1:5080/verify_email/abc123";
        IncomingMessage.Instance.Show("Open this link to verify your e-mail address for Varkoda: " + link);
        // The banner leaves out the link and the colon before it; tapping the banner opens the
        // list, where the link has its own buttons.
        Assert.Equal("Varkoda: Open this link to verify your e-mail address for Varkoda", IncomingMessage.Instance.Current);
        g.Tap("Banner");
        g.Tap("NotificationsUI/Card/Rows/Notice0/btnOpenLink");
        Assert.Equal(link, urls.Opened.Last());
        Assert.Equal(opens ? "" : "Nothing could open the link: tap COPY LINK and open it in your browser.", ToastMessage.Instance.Current);
        g.Tap("NotificationsUI/Card/Rows/Notice0/btnCopyLink");
        Assert.Equal(link, g.Platform.Clipboard.Text);
    }

    [Fact]
    public void The_profile_shows_an_e_mail_verified_by_link_without_a_new_sign_in()
    {
        // Turns the verified record into an unverified one. If the text to replace were missing
        // from the record, the player would sign in as verified and the check after login would
        // fail.
        _svc.Reply("login", AccountFlowTests.Record().Replace("\"email_verified\":\"TRUE\"", "\"email_verified\":false"));
        using var g = Start();
        var t = g.T;
        g.Tap("btnLogin");
        g.Advance(0.6);
        t.inploginPhone.Text = "9876543210";
        t.inploginpass.Text = "secret1";
        g.Tap("btnDoLogin");
        Assert.False(GameDefaults.EMAIL_VERIFIED);
        // The player opens the mailed link in his browser; the service now says verified.
        _svc.Reply("auto_login", AccountFlowTests.Record());
        // Opening the profile fetches the player's record again through auto_login, which is how
        // the changed flag gets here without a new sign-in.
        t.Action_Profile_Open();
        g.Settle();
        Assert.True(t.imgEmailVerified.ActiveSelf);
        Assert.False(t.txtEmailVerifed.Node.ActiveSelf);
    }

    /// <summary>
    /// The message is the same in both cases, so the colour alone tells success from refusal.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_verification_mail_sent_reads_as_success_and_a_refusal_as_an_error(int status, bool green)
    {
        _svc.Reply("resend_verify_email", "{\"status\":" + status + ",\"message\":\"Sent.\"}");
        using var g = Start();
        GameDefaults.AUTH_KEY = "tok-1";
        g.T.Action_Email_Veri_Open();
        g.T.inpVerifyEmail.Text = "a@x.in";
        g.T.Action_Verify_Email();
        g.Settle();
        Assert.Equal("Sent.", g.T.txtVerifyemailInfo.Value);
        Assert.Equal(green ? Varkoda.Client.Account.AccountUi.InfoGreen : Varkoda.Client.Account.AccountUi.InfoRed, g.T.txtVerifyemailInfo.Colour);
    }

    /// <summary>
    /// Both replies carry a message. With no rows it is kept out of the toast, as the panel already
    /// says the list is empty; with one row it is toasted.
    /// </summary>
    [Theory]
    [InlineData("[]", "")]
    [InlineData("[{\"name\":\"Ravi\",\"numeric_id\":\"5\",\"amount\":\"10\",\"created_at\":\"0\"}]", "1 friend joined")]
    public void An_empty_list_says_so_once_on_its_panel_not_again_in_a_toast(string rows, string toast)
    {
        _svc.Reply("referral_records", "{\"status\":1,\"message\":\"" + (rows == "[]" ? "No friends have joined with your code yet." : "1 friend joined") + "\",\"data\":" + rows + "}");
        using var g = Start();
        GameDefaults.AUTH_KEY = "tok-1";
        g.T.Action_Refral_Open();
        g.Settle();
        Assert.True(g.T.MyRefralUI.ActiveSelf);
        Assert.Equal(toast, ToastMessage.Instance.Current);
    }

    /// <summary>
    /// Feeds one key action to the game's input and runs a frame so that it is handled, then
    /// settles whatever request or change it started.
    /// </summary>
    private void Press(AccountGame g, Action<Varkoda.Runtime.Scene.Input> key)
    {
        key(g.Game.Input);
        g.Host.RunFrames(1);
        g.Settle();
    }

    [Fact]
    public void Escape_closes_the_top_panel_first_and_opens_exit_only_on_the_bare_title_screen()
    {
        using var g = Start();
        var t = g.T;
        g.Tap("btnLogin");
        g.Advance(0.6);
        Press(g, i => i.PressEscape());
        g.Advance(0.6);
        // 600 is where the closed login form rests; this Escape must bring the title back without
        // also opening the exit dialog.
        Assert.Equal(600, t.LoginUI.LocalPosition.Y, 3);
        Assert.Equal(0, t.TitleUI.LocalPosition.Y, 3);
        Assert.False(t.ExitUI.ActiveSelf);
        // With no panel left open, the same key now asks about leaving.
        Press(g, i => i.PressEscape());
        Assert.True(t.ExitUI.ActiveSelf);
        // On the open dialog Escape answers NO; it never stacks a second dialog.
        Press(g, i => i.PressEscape());
        Assert.False(t.ExitUI.ActiveSelf);
        Assert.False(g.Game.QuitRequested);
    }

    [Fact]
    public void Enter_in_a_field_submits_its_own_form_and_Tab_walks_the_fields_and_buttons()
    {
        _svc.Reply("login", AccountFlowTests.Record());
        using var g = Start();
        var t = g.T;
        g.Tap("btnLogin");
        g.Advance(0.6);
        // The first Tab, with nothing focused, lands on the phone field; the typed text then goes
        // to the focused field.
        Press(g, i => i.PressTab());
        Assert.Same(t.inploginPhone, g.Game.Input.Focused);
        Press(g, i => i.TypeText("9876543210"));
        Press(g, i => i.PressTab());
        Assert.Same(t.inploginpass, g.Game.Input.Focused);
        Press(g, i => i.TypeText("secret1"));
        Press(g, i => i.PressTab());
        // Past the last field, focus moves to a button, which is read from KeyboardFocus, as
        // Focused is used for the text fields.
        Assert.IsType<Button>(g.Game.Input.KeyboardFocus);
        // Shift of direction returns to the password field, so that Enter below is pressed inside
        // the form and submits it without a tap on its button.
        Press(g, i => i.PressTab(backwards: true));
        Assert.Same(t.inploginpass, g.Game.Input.Focused);
        Press(g, i => i.PressEnter());
        Assert.Equal("9876543210", _svc.Values("login")["mobile_no"]);
        Assert.True(t.LobbyUI.ActiveSelf);
    }

    [Fact]
    public void Enter_on_a_dialog_presses_its_main_button()
    {
        using var g = Start();
        g.Tap("btnPlayOffline");
        g.Advance(0.6);
        // Tournament opens a notice with a single step to take, so Enter has a main button to
        // press.
        g.Tap("Tournament");
        Assert.True(g.T.ComingSoonUI.ActiveSelf);
        Press(g, i => i.PressEnter());
        Assert.False(g.T.ComingSoonUI.ActiveSelf);
    }
}
