/*
 * Drives the account screens (stored token, sign-in, code, sign-up, wallet, payment page) on a
 * manual clock against canned web replies. A test registers replies on _svc, starts an
 * AccountGame, which runs to the title screen, then fills fields and calls actions on TitleScreen.
 * Settle lets the replies land before labels, panels, stored values and recorded requests are
 * checked. Replies used during start-up must be registered before the game is created.
 * GameDefaults and TitleScreen.Instance are static, so a test must hold only one running game at a
 * time.
 */
using System.Numerics;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;

namespace Varkoda.Client.Tests.Account;

public sealed class AccountFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so recorded requests never carry
    /// over. The game, a local of the test, is disposed before this service.
    /// </summary>
    private readonly CannedService _svc = new();

    public void Dispose() => _svc.Dispose();

    /// <summary>
    /// A user record that mixes JSON types on purpose: flags come as true, "False" or "TRUE", and
    /// counts as numbers or text, so the client has to read each form. The win argument is pasted
    /// in unquoted and must be a valid JSON number.
    /// </summary>
    public static string Record(bool otpVerified = true, string win = "60.75", string fb = "") =>
        "{\"status\":1,\"message\":\"ok\",\"data\":{\"token\":\"tok-1\",\"otp_verified\":" + (otpVerified ? "true" : "\"False\"") +
        ",\"email_verified\":\"TRUE\",\"username\":\"asha\",\"name\":\"Asha R\",\"profilepic\":\"\",\"referral_code\":\"ASHA10\"," +
        "\"email\":\"a@example.in\",\"mobileno\":\"9876543210\",\"numeric_id\":123456789,\"main_wallet\":150,\"win_wallet\":" + win +
        ",\"total_match\":4,\"total_win\":\"2\",\"facebook_id\":\"" + fb + "\"}}";

    /// <summary>
    /// The version reply is set first because the constructor already runs the game up to the title
    /// screen. A developer game has session data, which adds a session-data field to its requests.
    /// </summary>
    private AccountGame Start(bool developer = false)
    {
        _svc.Reply("app_version", "{\"status\":1,\"data\":{\"value\":1,\"number\":\"+91 98 76\",\"email\":\"help@varkoda.in\"}}");
        return new AccountGame(_svc.BaseUrl, developer: developer);
    }

    private static void Type(InputField f, string text) => f.Text = text;

    [Theory]
    [InlineData("{\"status\":3,\"message\":\"Please sign in again.\"}", false)]
    [InlineData("{\"status\":0,\"message\":\"no\"}", false)]
    [InlineData("", true)] // no answer says nothing about the token: it is tried again next time
    public void A_stored_token_the_service_refuses_is_removed_from_the_store(string reply, bool kept)
    {
        _svc.Reply("auto_login", reply);
        // The seed runs after the defaults are cleared and before the app is installed, so
        // start-up finds this token and tries auto_login with it.
        using var g = new AccountGame(_svc.BaseUrl, s => { GameDefaults.AUTH_KEY = "old-token"; TitleScreen.Mobile = "9876543210"; });
        Assert.Equal(0, g.T.TitleUI.LocalPosition.Y, 3);
        Assert.False(g.T.LobbyUI.ActiveSelf);
        Assert.Equal(kept, g.Store.HasKey("auth_key"));
        Assert.Equal(kept ? "old-token" : "", GameDefaults.AUTH_KEY);
        // Only the token goes; the remembered number stays for the sign-in form.
        Assert.Equal("9876543210", TitleScreen.Mobile);
    }

    [Fact]
    public void Panels_slide_by_their_local_position_over_half_a_second()
    {
        using var g = Start();
        var t = g.T;
        Assert.Equal(0, t.TitleUI.LocalPosition.Y, 3);
        Assert.Equal(600, t.LoginUI.LocalPosition.Y, 3);
        // Uses Host directly because g.Tap and g.Advance also settle, and the extra frames would
        // shift the timing being measured.
        g.Host.Tap("btnLogin");
        g.Host.Advance(0.25);
        // Halfway through the slide only a wide range is checked, so the easing curve is left
        // open. The next 0.3 seconds bring the total to 0.55, just past the end.
        Assert.InRange(t.LoginUI.LocalPosition.Y, 1, 599);
        g.Host.Advance(0.3);
        Assert.Equal(0, t.LoginUI.LocalPosition.Y, 3);
        Assert.Equal(600, t.TitleUI.LocalPosition.Y, 3);
        Assert.Equal(0f, t.TitleUI.Alpha);
        g.Host.Tap("LoginUI/Close");
        g.Host.Advance(0.6);
        Assert.Equal(new Vector2(0, 0), t.TitleUI.LocalPosition);
        Assert.Equal(600, t.LoginUI.LocalPosition.Y, 3);
    }

    [Fact]
    public void Sign_in_sends_the_fields_in_order_and_reaches_the_lobby_with_balances()
    {
        _svc.Reply("login", Record());
        using var g = Start(developer: true);
        var t = g.T;
        Type(t.inploginPhone, "9876543210");
        Type(t.inploginpass, " secret ");
        t.Action_Login();
        g.Settle();
        // The comparison covers order as well as names; session-data comes last and is there
        // because this is a developer game.
        Assert.Equal(["mobile_no", "password", "device_id", "platform", "deviceName", "deviceModel", "os", "processorType", "systemMemorySize", "session-data"], _svc.Fields("login"));
        // The spaces survive: sign-in sends the password as typed, whereas the sign-up test below
        // expects it trimmed.
        Assert.Equal(" secret ", _svc.Values("login")["password"]);
        Assert.True(t.LobbyUI.ActiveSelf);
        Assert.True(t.Layout.Menu.ActiveSelf);
        Assert.All(t.txtMainBalance, l => Assert.Equal("150", l.Value));
        Assert.All(t.txtWinBalance, l => Assert.Equal("60.75", l.Value));
        Assert.Equal("tok-1", GameDefaults.AUTH_KEY);
        Assert.Equal("123456789", GameDefaults.USERID);
        Assert.Equal("9876543210", TitleScreen.Mobile);
        g.Advance(0.6);
        // After a successful sign-in the panel leaves towards -600, not back to the 600 where it
        // waits when closed.
        Assert.Equal(-600, t.LoginUI.LocalPosition.Y, 3);
    }

    [Fact]
    public void Unverified_sign_in_asks_for_a_code_and_counts_down_the_resend()
    {
        // This gives otp_verified as the text "False", so the test also proves that such text is
        // not taken as true.
        _svc.Reply("login", Record(otpVerified: false));
        _svc.Reply("send_otp", "{\"status\":1,\"message\":\"A 6-digit code has been sent\"}");
        using var g = Start();
        var t = g.T;
        Type(t.inploginPhone, "9876543210");
        Type(t.inploginpass, "secret1");
        t.Action_Login();
        g.Settle();
        Assert.False(t.LobbyUI.ActiveSelf);
        Assert.Equal(["token"], _svc.Fields("send_otp"));
        Assert.Equal("A 6-digit code has been sent", t.txtOptinfo.Value);
        var label = t.btnotpresend.Node.Find("Text")!.Get<Text>()!;
        Assert.False(t.btnotpresend.Interactable);
        // The number shown is 61 minus the seconds passed: 60 after 1 second, 2 after 59. At 60
        // seconds the number goes and the button works again.
        g.Host.Advance(1.0);
        Assert.Equal("RESEND (60)", label.Value);
        g.Host.Advance(58.0);
        Assert.Equal("RESEND (2)", label.Value);
        Assert.False(t.btnotpresend.Interactable);
        g.Host.Advance(1.0);
        Assert.Equal("RESEND", label.Value);
        Assert.True(t.btnotpresend.Interactable);
        Assert.Equal(20 * TitleScreen.ResendFontScale, label.FontSize);
        Assert.Equal(0, t.OtpUI.LocalPosition.X, 3);
    }

    /// <summary>
    /// Each row gets one check further. " pw" against "pw" shows that passwords are compared
    /// untrimmed, and the third row, with the terms also unticked, shows that the mismatch is
    /// reported first.
    /// </summary>
    [Theory]
    [InlineData("", "", "", "", "", true, "Please check the entered data")]
    [InlineData("Asha", "a@x.in", "98", "pw", " pw", true, "both password not matching")]
    [InlineData("Asha", "a@x.in", "98", "pw", "px", false, "both password not matching")]
    [InlineData("Asha", "a@x.in", "98", "pw", "pw", false, "Please Select T&C")]
    public void Sign_up_checks_come_in_order(string name, string email, string mobile, string p1, string p2, bool terms, string message)
    {
        using var g = Start();
        var t = g.T;
        Type(t.inpsignname, name); Type(t.inpsignnemail, email); Type(t.inpmobile, mobile);
        Type(t.inpsignpass1, p1); Type(t.inpsignpass2, p2);
        t.tglSinupT_C.IsOn = terms;
        t.Action_SignUp();
        g.Settle();
        Assert.Equal(message, t.txtsignupinfo.Value);
        // A failed check must stop the form before anything is sent.
        Assert.DoesNotContain(_svc.Requests, r => r.Path == "signup");
    }

    [Fact]
    public void Sign_up_posts_multipart_in_order_with_trimmed_text_and_the_picture()
    {
        _svc.Reply("signup", "{\"status\":1,\"message\":\"Code sent\",\"data\":{\"token\":\"t9\",\"numeric_id\":\"555\"}}");
        using var g = Start(developer: true);
        var t = g.T;
        Type(t.inpsignname, " Asha "); Type(t.inpsignnemail, "a@x.in"); Type(t.inpmobile, "9876543210");
        Type(t.inpsignpass1, " pw1 "); Type(t.inpsignpass2, " pw1 ");
        t.tglSinupT_C.IsOn = true;
        t.Action_SignUp();
        g.Settle();
        var body = _svc.Last("signup").Body;
        Assert.StartsWith("multipart/form-data", _svc.Last("signup").ContentType);
        // The lookbehind skips the name inside filename=, and the quotes are optional because a
        // multipart writer may leave them out.
        var names = System.Text.RegularExpressions.Regex.Matches(body, "(?<!file)name=\"?([a-zA-Z_\\-]+)\"?").Select(m => m.Groups[1].Value).ToArray();
        Assert.Equal(["password", "email", "mobile_no", "name", "app_version", "referral_code", "username", "profile_pic", "platform", "device_id",
            "onesignal_id", "deviceName", "deviceModel", "os", "processorType", "systemMemorySize", "session-data"], names);
        Assert.Contains("filename=pic.png", body);
        // A blank line ends a part's headers, so this matches the whole value: " pw1 " was trimmed
        // to "pw1".
        Assert.Contains("\r\n\r\npw1\r\n", body);
        Assert.Equal("t9", GameDefaults.AUTH_KEY);
        Assert.Equal("555", GameDefaults.USERID);
        Assert.Equal("Code sent", t.txtOptinfo.Value);
    }

    [Fact]
    public void An_unanswered_request_ends_in_the_watchdog_and_start_up()
    {
        _svc.Silent["login"] = true;
        using var g = Start();
        var t = g.T;
        Type(t.inploginPhone, "1"); Type(t.inploginpass, "2");
        t.Action_Login();
        // Settle cannot be used here, since it would wait in real time for a reply that never
        // comes and then throw. The times 19.9 and 20.1 bracket the 20-second watchdog.
        g.Host.Advance(19.9);
        Assert.True(KovHud.Instance!.IsShowing);
        Assert.Equal("Loading...", KovHud.Instance.HudMessage.Value);
        g.Host.Advance(0.2);
        Assert.Equal("Failed", KovHud.Instance.HudMessage.Value);
        Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 0, 1.5));
    }

    [Fact]
    public void Version_check_applies_contact_details_and_a_refused_reply_changes_nothing()
    {
        using var g = Start();
        Assert.Equal("+91 98 76", g.T.txtContactNo.Value);
        Assert.Equal("help@varkoda.in", GameDefaults.CONTACTEMAIL);
        g.T.Action_Make_Call();
        // The number from the version reply loses its spaces and has its plus escaped: "+91 98 76"
        // becomes %2B919876.
        Assert.Equal("whatsapp://send?phone=%2B919876&text=[hello]", ((Varkoda.Runtime.Platform.RecordingUrlOpener)g.Platform.Urls).Opened.Last());
    }

    [Theory]
    [InlineData("{\"main_wallet\": 120.5, \"win_wallet\": 60}", "120.5", "60")]
    [InlineData("{\"main_wallet\": \"75\", \"win_wallet\": \"0.25\"}", "75", "0.25")]
    public void Wallet_update_takes_numbers_and_numeric_text(string json, string main, string win)
    {
        using var g = Start();
        // Called directly, without a request. Amounts keep their own decimals: 120.5 is shown as
        // "120.5", not "120.50".
        g.T.OnWalletBalanceUpdated(json);
        Assert.All(g.T.txtMainBalance, l => Assert.Equal(main, l.Value));
        Assert.All(g.T.txtWinBalance, l => Assert.Equal(win, l.Value));
    }

    /// <summary>
    /// The match is on exact text: "sucess", with one c, closes the page and "success" does not, so
    /// the spelling here must stay.
    /// </summary>
    [Theory]
    [InlineData("sucess", true)]
    [InlineData("failed", true)]
    [InlineData("cancel", true)]
    [InlineData("success", false)]
    [InlineData("other", false)]
    public void Only_the_three_page_messages_close_the_payment_page(string path, bool closes)
    {
        _svc.Reply("auto_login", Record());
        using var g = Start();
        // Set only after start-up. A token present earlier would make the game send auto_login by
        // itself, and the last check could not tell that from the request made on closing.
        GameDefaults.AUTH_KEY = "tok-1";
        GameDefaults.USERID = "123456789";
        g.T.Layout.Root.FindDeep("PaytmController")!.Get<Varkoda.Client.Account.PaytmController>()!.Action_OpenPaytm();
        Assert.Equal(_svc.BaseUrl + "testtxn/123456789", g.WebView.Opened.Single());
        g.WebView.Send(path);
        g.Settle();
        Assert.Equal(!closes, g.T.WebViewUI.ActiveSelf);
        Assert.Equal(closes, _svc.Requests.Any(r => r.Path == "auto_login"));
    }
}
