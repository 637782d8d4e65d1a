/*
 * Takes the game through its account and wallet journeys against a real server: sign-up, sign-in,
 * restart on a stored token, log-out, paying in and withdrawing. Each test has its own server and
 * data directory, and most begin with SignUp. The steps share one pattern: fill in a panel's
 * fields, call its action, Settle so that the replies land, then read the labels or GameDefaults.
 * Giving an earlier AccountGame to a new one stands for a restart on the same stored settings.
 * Where something must happen behind the game's back, the test calls the service with its own
 * HttpClient or uses the server's services.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Client.Account;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.Tests.Account;
using Varkoda.Desktop.Platform;
using Varkoda.Runtime.Platform;
using Varkoda.Server;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;

namespace Varkoda.EndToEnd;

/// <summary>The game on the manual clock against the real service on a loopback port.</summary>
public sealed class RealServiceTests : IAsyncLifetime
{
    private RunningServer _server = null!;
    private string _data = "";
    private static int _seq;

    public async Task InitializeAsync()
    {
        _data = Directory.CreateTempSubdirectory("varkoda-e2e").FullName;
        // Port 0 takes whatever port is free; the address in use comes from _server.ApiUrl.
        var settings = new ServerSettings { DataDirectory = _data, Urls = "http://127.0.0.1:0", Development = true };
        // Hashing is slow on purpose; these tests are about the client.
        settings.Configuration["Varkoda:Security:PasswordIterations"] = "1000";
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        _server = await VarkodaServer.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        // The server stops before its data directory is deleted, and a file still held open then
        // does not fail the test.
        await _server.StopAsync();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Takes the six-digit group from the last outbox message, so nothing else may be sent between
    /// the step that causes the code and this call.
    /// </summary>
    private string LatestCode() =>
        Regex.Match(_server.Services.GetRequiredService<OutboxSender>().Recent()[^1].Body, @"\b\d{6}\b").Value;

    /// <summary>
    /// The counter is static, so it runs on across the test instances xUnit creates. The first
    /// number is 9876543211, always ten digits.
    /// </summary>
    private static string Mobile() => "98765" + (43210 + Interlocked.Increment(ref _seq)).ToString("D5", CultureInfo.InvariantCulture);

    /// <summary>Signs up through the panels and enters the code from the outbox.</summary>
    private (AccountGame Game, string Mobile) SignUp()
    {
        // The game is returned open, and the caller has to dispose it.
        var g = new AccountGame(_server.ApiUrl);
        var t = g.T;
        var mobile = Mobile();
        t.Action_SignupOpen();
        t.inpsignname.Text = "Asha Rao";
        // The last four digits of the number make the name: 9876543211 gives asha3211.
        t.inpsignusername.Text = "asha" + mobile[^4..];
        t.inpsignnemail.Text = $"asha{mobile}@example.in";
        t.inpmobile.Text = mobile;
        t.inpsignpass1.Text = t.inpsignpass2.Text = "secret12";
        t.tglSinupT_C.IsOn = true;
        t.Action_SignUp();
        g.Settle();
        Assert.Equal("", t.txtsignupinfo.Value);
        // The token must be there before the code is entered; the code only confirms the number.
        Assert.NotEqual("", GameDefaults.AUTH_KEY);
        t.inpOtp.Text = LatestCode();
        t.Action_Otp_Ok();
        g.Settle();
        return (g, mobile);
    }

    /// <summary>
    /// A new player has 0 in both balances, on each label that shows them. Only the start of the
    /// user name is checked, as the rest comes from the counter.
    /// </summary>
    [Fact]
    public void Sign_up_confirms_the_code_and_reaches_the_lobby_with_balances()
    {
        var (g, _) = SignUp();
        using (g)
        {
            var t = g.T;
            Assert.True(t.LobbyUI.ActiveSelf);
            Assert.All(t.txtMainBalance, l => Assert.Equal("0", l.Value));
            Assert.All(t.txtWinBalance, l => Assert.Equal("0", l.Value));
            Assert.Contains(t.txtusername, l => l.Value.StartsWith("asha", StringComparison.Ordinal));
            Assert.Empty(g.Failures);
        }
    }

    [Fact]
    public void A_changed_user_name_survives_a_restart_and_the_full_name_stays()
    {
        var (g, _) = SignUp();
        using (g)
        {
            var t = g.T;
            // Taken from the shared counter, so the name differs from the one given at sign-up.
            var fresh = "champ" + Interlocked.Increment(ref _seq);
            t.Action_Profile_Open();
            g.Host.Type(t.inpusername.Node, "");
            t.inpusername.Text = fresh;
            // Enter is what submits the new name; one frame handles the key press, and Settle then
            // waits for the service's reply.
            g.Game.Input.PressEnter();
            g.Host.RunFrames(1);
            g.Settle();
            Assert.Equal(fresh, GameDefaults.USERNAME);
            // The second game starts from the first one's store. GameDefaults is static, so the
            // assertions after this line read what the restart left there.
            using var again = new AccountGame(_server.ApiUrl, g);
            Assert.Equal(fresh, GameDefaults.USERNAME);
            // The rename must change the user name only.
            Assert.Equal("Asha Rao", GameDefaults.FULLNAME);
            Assert.Contains(again.T.txtusername, l => l.Value == fresh);
            Assert.Equal(fresh, again.T.inpusername.Text);
        }
    }

    [Fact]
    public async Task Sign_in_shows_the_service_message_and_an_unverified_player_gets_the_code_panel()
    {
        using var g = new AccountGame(_server.ApiUrl);
        var t = g.T;
        // The server is new, so no player has this number.
        t.inploginPhone.Text = "9000000001";
        t.inploginpass.Text = "nope";
        t.Action_Login();
        g.Settle();
        Assert.Equal("Incorrect mobile no. or password", t.LoginFailedInfo.Value);

        // A player who signed up but never entered the code.
        var mobile = Mobile();
        // Signing up over plain HTTP creates the account without leaving any game on the code
        // panel.
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["password"] = "secret12", ["email"] = $"u{mobile}@example.in", ["mobile_no"] = mobile, ["name"] = "U", ["app_version"] = "1", ["username"] = "u" + mobile,
            });
            (await http.PostAsync(_server.ApiUrl + "signup", form)).EnsureSuccessStatusCode();
        }
        t.inploginPhone.Text = mobile;
        t.inploginpass.Text = "secret12";
        t.Action_Login();
        g.Settle();
        // The password is right, but the lobby must stay closed until the number is confirmed.
        Assert.False(t.LobbyUI.ActiveSelf);
        Assert.False(GameDefaults.MOBILE_VERIFIED);
        Assert.NotEqual("", t.txtOptinfo.Value);
        // Gives the code panel time to slide in, so its position is read at rest, to three
        // decimals.
        g.Host.Advance(0.6);
        Assert.Equal(0, t.OtpUI.LocalPosition.X, 3);
    }

    [Fact]
    public async Task A_stored_token_signs_in_and_log_out_revokes_it()
    {
        var (g, _) = SignUp();
        // Copied now, because the next game and its log-out change GameDefaults.
        var token = GameDefaults.AUTH_KEY;
        var store = g.Store;
        g.Dispose();

        // The callback supplies just the saved token, so reaching the lobby proves that the token
        // alone signs the player in.
        using (var again = new AccountGame(_server.ApiUrl, s => GameDefaults.AUTH_KEY = token))
        {
            // Checked without a Settle, so the start-up sign-in has to be complete when the
            // constructor returns.
            Assert.True(again.T.LobbyUI.ActiveSelf);
            // Log-out revokes the token on the service.
            again.T.Action_LogOut();
            again.Settle();
            Assert.Equal("", GameDefaults.AUTH_KEY);
            using var http = new HttpClient();
            // The game has dropped the token by now, so the test presents it itself to see that
            // the service refuses it too.
            var answer = await http.PostAsync(_server.ApiUrl + "auto_login", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token }));
            var check = await answer.Content.ReadAsStringAsync();
            // Compared as raw text, so the match depends on there being no space after the colon.
            Assert.Contains("\"status\":3", check);
        }
    }

    [Fact]
    public async Task A_revoked_stored_token_is_dropped_at_start_up_and_not_tried_again()
    {
        var (g, _) = SignUp();
        var token = GameDefaults.AUTH_KEY;
        // Revokes the token without the game knowing, so the store still holds it when the next
        // game starts.
        using (var http = new HttpClient())
        {
            var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = token });
            (await http.PostAsync(_server.ApiUrl + "logout", form)).EnsureSuccessStatusCode();
        }
        // Without a stored token the restart below would have nothing to be refused, and the test
        // would prove nothing.
        Assert.True(g.Store.HasKey("auth_key"));

        using var again = new AccountGame(_server.ApiUrl, g);
        var t = again.T;
        // Gives the panels time to come to rest before the title panel's position is read.
        again.Host.Advance(0.6);
        Assert.False(t.LobbyUI.ActiveSelf);
        Assert.Equal(0, t.TitleUI.LocalPosition.Y, 3);
        Assert.False(again.Store.HasKey("auth_key"));
        Assert.Equal("", GameDefaults.AUTH_KEY);
        // The rest of the player's settings stay: only the token went.
        Assert.NotEqual("", GameDefaults.USERID);

        // The next start has nothing to try and opens on the first panel again.
        using var third = new AccountGame(_server.ApiUrl, again);
        Assert.Equal(0, third.T.TitleUI.LocalPosition.Y, 3);
        Assert.Empty(third.Failures);
        g.Dispose();
    }

    /// <summary>
    /// Goes further than the refused token at start-up, which costs the player only the token: here
    /// the other stored settings go as well.
    /// </summary>
    [Fact]
    public void Status_3_on_a_money_action_wipes_the_store_and_returns_to_start_up()
    {
        var (g, _) = SignUp();
        using (g)
        {
            // Spoils the token in memory, so the next request that carries it is refused.
            GameDefaults.AUTH_KEY = "not-a-token";
            var called = false;
            g.T.CustomAutoLogin(() => called = true);
            g.Settle();
            // The callback stands for the money action, which must not go ahead on a refused
            // token.
            Assert.False(called);
            // One negation covers all three: no music setting, no token and no mobile number may
            // be left.
            Assert.False(g.Store.HasKey("SoundStateMusic") || g.Store.HasKey("auth_key") || TitleScreen.Mobile.Length > 0);
            Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 0, 1));
        }
    }

    [Fact]
    public async Task Adding_money_on_the_payment_page_refreshes_the_balance_and_a_withdrawal_is_placed()
    {
        var (g, mobile) = SignUp();
        using (g)
        {
            // Calls pass from the signalling view to the real loopback view and on to the
            // recorder, so the game's own page handling runs while the test reads the address and
            // plays the browser.
            var opener = new RecordingUrlOpener();
            using var loopback = new LoopbackWebView(opener);
            var view = new SignallingWebView(loopback);
            // Must be in place before the payment page is opened on the next lines.
            g.Platform.WebView = view;
            var t = g.T;
            g.T.Layout.Root.FindDeep("PaytmController")!.Get<PaytmController>()!.Action_OpenPaytm();
            var opened = opener.Opened.Single();
            // The return address sits behind the #, a part of a URL that browsers keep to
            // themselves and do not send to the server.
            Assert.StartsWith(_server.ApiUrl + "testtxn/" + GameDefaults.USERID + "#return=", opened);

            // The browser's part: load the page, pay, follow the page's return address.
            using var http = new HttpClient();
            var page = await http.GetStringAsync(opened.Split('#')[0]);
            // The page hands out a key that the payment form has to send back.
            var key = Regex.Match(page, "name=\"key\" value=\"([^\"]+)\"").Groups[1].Value;
            var paid = await http.PostAsync(opened.Split('#')[0], new FormUrlEncodedContent(new Dictionary<string, string> { ["key"] = key, ["amount"] = "500", ["outcome"] = "pay" }));
            paid.EnsureSuccessStatusCode();
            // The return address was escaped to fit into the fragment, so it is unescaped before
            // the result is added to it.
            var back = Uri.UnescapeDataString(opened.Split("#return=")[1]);
            (await http.GetAsync(back + "sucess")).EnsureSuccessStatusCode();
            // The page's message reaches the game on the listener's thread, just after its answer.
            await view.Messaged.WaitAsync(TimeSpan.FromSeconds(10));
            // The message only reaches the game; the panel closes in the frames that follow.
            Assert.True(g.Host.RunUntil(() => !t.WebViewUI.ActiveSelf, 1));
            g.Settle();
            Assert.All(t.txtMainBalance, l => Assert.Equal("500", l.Value));

            // Winnings come from play; give some through the ledger, as a won match would.
            t.Action_Open_Paytm_With();
            Assert.Equal(mobile, t.inppaytmmonum.Text);
            // 500 has been paid in but nothing won, so even 60 is refused: only winnings can be
            // withdrawn.
            t.inppaytmamount.Text = "60";
            t.Action_Withdrwal_Paytm_Requrest();
            g.Settle();
            Assert.Equal(TitleScreen.WalletAmountMessage, t.txtWithrawaPaytmInfo.Value);

            // Winnings come from play; credit some through the ledger, as a won match would.
            var ledger = _server.Services.GetRequiredService<Varkoda.Server.Wallet.IWalletLedger>();
            var user = (await _server.Services.GetRequiredService<Varkoda.Server.Accounts.AccountService>().FindByNumericIdAsync(GameDefaults.USERID))!;
            // The ledger counts in hundredths, so 10075 shows as 100.75.
            await ledger.CreditAsync(user.Id, 10075, Varkoda.Server.Wallet.CreditKind.Admin, true, "e2e-win");
            // The credit was made on the server, so the game learns of it only by asking again.
            t.RefreshData();
            g.Settle();
            Assert.All(t.txtWinBalance, l => Assert.Equal("100.75", l.Value));
            // Just above the winnings of 100.75, so it must be refused; the 60 tried next leaves
            // 40.75.
            t.inppaytmamount.Text = "101";
            t.Action_Withdrwal_Paytm_Requrest();
            g.Settle();
            Assert.Equal(TitleScreen.WalletAmountMessage, t.txtWithrawaPaytmInfo.Value);
            t.inppaytmamount.Text = "60";
            t.Action_Withdrwal_Paytm_Requrest();
            g.Settle();
            Assert.Equal(TitleScreen.PlacedMessage, t.txtWithrawaPaytmInfo.Value);
            Assert.False(t.WithdrwalPaytmUI.ActiveSelf);
            Assert.All(t.txtWinBalance, l => Assert.Equal("40.75", l.Value));

            // The histories, newest first.
            t.Action_Withdrwal_Rec_Open();
            g.Settle();
            Assert.Equal("PAYTM", t.WithdrwalElements[0].txtmode.Value);
            Assert.Equal("Pending", t.WithdrwalElements[0].txtstatus.Value);
            t.Action_MyTrans_Open();
            g.Settle();
            Assert.True(t.MyTransactionUI.ActiveSelf);
            // The withdrawal came last and is the first element; the payment came first and is the
            // last one.
            Assert.Equal("-60", t.TransacationElements[0].txtCreditDebit.Value);
            Assert.Equal("+500", t.TransacationElements[^1].txtCreditDebit.Value);
        }
    }

    /// <summary>The real loopback page, telling the test when a message of it reached the game.</summary>
    private sealed class SignallingWebView(IWebView inner) : IWebView
    {
        /// <summary>
        /// Without this option the test's continuation could run on the listener's thread, inside
        /// TrySetResult.
        /// </summary>
        private readonly TaskCompletionSource _messaged = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public Task Messaged => _messaged.Task;
        public bool IsOpen => inner.IsOpen;
        public void Close() => inner.Close();
        public void ClearCache() => inner.ClearCache();

        public void Open(string url, Action<string> onMessage) => inner.Open(url, m =>
        {
            // The game gets the message before the signal is given, so a test that awaited
            // Messaged knows it was delivered. TrySetResult lets further messages pass, where
            // SetResult would throw.
            onMessage(m);
            _messaged.TrySetResult();
        });
    }
}
