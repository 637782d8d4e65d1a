/*
 * Runs the real server with a fresh data directory for each test and drives games against it
 * through Facebook sign-in and push notifications. Game builds an instance whose URL opener is a
 * ScriptedBrowser; a login starts that browser's visit on a pool thread, while Until runs frames
 * on the test's thread until the outcome shows. SignUpWithFacebook adds the sign-up form and the
 * code, and gives the tests that need one a signed-in player. Assertions read much of the client's
 * state through statics such as GameDefaults, ToastMessage.Instance and PushBanner.Instance, not
 * through the AccountGame they hold.
 */
using System.Net;
using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Varkoda.Client.Account;
using WebClient = Varkoda.Client.Account.WebClient;
using Varkoda.Client.Lobby;
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Client.Tests.Account;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Platform;
using Varkoda.Server;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;
using Varkoda.Server.Platform;

namespace Varkoda.EndToEnd;

// The game's frames run on the test's thread while the scripted browser's visit finishes; waiting for it is deliberate.
#pragma warning disable xUnit1031

/// <summary>
/// Social sign-in and push against the real server: its development identity provider, its token check
/// pointed there by setting, and its push service, with a scripted browser in place of the system one.
/// </summary>
public sealed partial class PlatformServiceTests : IAsyncLifetime
{
    private RunningServer _server = null!;
    private string _data = "";
    /// <summary>
    /// Game records each instance here as it is made, so DisposeAsync can clean up after a test
    /// that failed half-way; the tests do not dispose their games themselves.
    /// </summary>
    private readonly List<AccountGame> _games = new();

    public async Task InitializeAsync()
    {
        _data = Directory.CreateTempSubdirectory("varkoda-platform").FullName;
        // Port 0 asks the system for a free port; the tests take the real address from
        // _server.ApiUrl once the server is up.
        var settings = new ServerSettings { DataDirectory = _data, Urls = "http://127.0.0.1:0", Development = true };
        settings.Configuration["Varkoda:Security:PasswordIterations"] = "1000";
        // A relative path, because the server's port is not known until it has started.
        settings.Configuration["Varkoda:Facebook:GraphUrl"] = "/dev/identity/";
        settings.Configuration["Varkoda:Push:PollMilliseconds"] = "50";
        settings.Configuration["Logging:LogLevel:Default"] = "Warning";
        _server = await VarkodaServer.StartAsync(settings);
    }

    public async Task DisposeAsync()
    {
        // Clients go before the server they talk to, and the server before the directory it keeps
        // its data in. One test disposes its push client early, so a second Dispose of it has to
        // be harmless.
        foreach (var g in _games)
        {
            (g.Platform.Push as IDisposable)?.Dispose();
            g.Dispose();
        }
        await _server.StopAsync();
        // A file still held open leaves a stray directory behind but does not fail the test; other
        // exceptions do.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Plays the system browser: opens the login page, presses a button, follows the redirect home.</summary>
    private sealed partial class ScriptedBrowser : IUrlOpener
    {
        public string Press = "100000000000001";        // a test user's id, or "cancel"
        public Func<string, string>? Tamper;             // changes the redirect before it is followed
        /// <summary>
        /// Nothing awaits a visit while the game runs, so its exception stays in the task until a
        /// test waits for it or prints it.
        /// </summary>
        public readonly List<Task> Visits = new();
        /// <summary>
        /// HTTP status the redirect address answered with; 0 until a visit has got that far.
        /// </summary>
        public int LoopbackStatus;

        /// <summary>
        /// Starts the visit on a pool thread and returns at once, so the caller is not held until
        /// the login is over.
        /// </summary>
        public bool Open(string url)
        {
            Visits.Add(Task.Run(() => Visit(url)));
            return true;
        }

        private async Task Visit(string url)
        {
            // Redirects are not followed automatically, so that the Location header can be read,
            // and altered by Tamper, before it is requested by hand.
            using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
            var page = await http.GetStringAsync(url);
            // The login form's hidden values go back as a browser would send them, decoded from
            // their HTML form. A name that occurs twice makes ToDictionary throw and ends the
            // visit.
            var fields = HiddenField().Matches(page).ToDictionary(m => WebUtility.HtmlDecode(m.Groups[1].Value), m => WebUtility.HtmlDecode(m.Groups[2].Value));
            // The form carries either cancel or user, never both.
            if (Press == "cancel") fields["cancel"] = "1";
            else fields["user"] = Press;
            using var posted = await http.PostAsync(url.Split('?')[0], new FormUrlEncodedContent(fields));
            // Without a redirect Location is null and the visit faults here; the test then notices
            // only because its condition never comes true.
            var home = posted.Headers.Location!.ToString();
            if (Tamper is not null) home = Tamper(home);
            using var back = await http.GetAsync(home);
            LoopbackStatus = (int)back.StatusCode;
        }

        /// <summary>
        /// Depends on the exact order and quoting of the attributes: a change to the login page's
        /// markup gives no matches, not an error.
        /// </summary>
        [GeneratedRegex("<input type=\"hidden\" name=\"([^\"]*)\" value=\"([^\"]*)\">")]
        private static partial Regex HiddenField();
    }

    /// <summary>
    /// Starts a game on the server, on the settings of an earlier one if given. The opener is set
    /// before PlatformClients.Install, so the scripted browser is in place when the clients are
    /// installed.
    /// </summary>
    private AccountGame Game(ScriptedBrowser browser, AccountGame? previous = null)
    {
        var g = AccountGame.WithPlatform(_server.ApiUrl, game =>
        {
            game.Platform.Urls = browser;
            PlatformClients.Install(game, new PlatformSettings { Facebook = FacebookSettings.Development(_server.ApiUrl) });
        }, previous);
        _games.Add(g);
        return g;
    }

    /// <summary>Runs frames as work arrives (and a few anyway) until the condition holds, then lets replies land.</summary>
    private static void Until(AccountGame g, Func<bool> condition, double realSeconds = 120)
    {
        // The deadline is in real time, because the browser and the server do not follow the
        // game's frames.
        var end = DateTime.UtcNow.AddSeconds(realSeconds);
        var idle = 0;
        while (!condition())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException("the condition did not come true");
            // The idle count rises only on passes with nothing pending: 24 of them wait up to 2 ms
            // each and the 25th runs a frame, so things that need only frames, such as a sliding
            // panel, still move on when no work arrives.
            if (g.Game.Dispatcher.Pending > 0 || ++idle % 25 == 0) g.Host.RunFrames(1);
            else g.Game.Dispatcher.NextPost.Wait(2); // woken at once by a delivery
        }
        g.Settle();
    }

    /// <summary>
    /// Reads the last message in the outbox, so call it straight after the step that sends the
    /// code. The word boundaries accept a run of exactly six digits, so a ten-digit mobile number
    /// in the text does not match.
    /// </summary>
    private string LatestCode() =>
        Regex.Match(_server.Services.GetRequiredService<OutboxSender>().Recent()[^1].Body, @"\b\d{6}\b").Value;

    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test. The first number is
    /// 9786512341, and D5 keeps the length at ten digits.
    /// </summary>
    private static int _seq;
    private static string Mobile() => "97865" + (12340 + Interlocked.Increment(ref _seq)).ToString("D5", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>CONTINUE WITH FACEBOOK as a new player: the provider's login, the sign-up form, the code, the lobby.</summary>
    private (AccountGame Game, string Mobile) SignUpWithFacebook(ScriptedBrowser browser, string userId)
    {
        browser.Press = userId;
        var g = Game(browser);
        var t = g.T;
        t.Action_FbLogin();
        // Panel in place, name filled in and picture loaded are awaited together, so the form is
        // not submitted on a half-finished login.
        try { Until(g, () => t.FacbookSignUpUI.LocalPosition.X == 0 && t.inpfbname.Text.Length > 0 && FaceBookManager.Instance.ProfilePic is not null); }
        catch (TimeoutException)
        {
            // A bare timeout would say nothing about which side stopped, so the failure text
            // gathers the browser's visits, the login's state and the game's own failures.
            var fb = FaceBookManager.Instance;
            Assert.Fail($"visits {string.Join(",", browser.Visits.Select(v => v.Status + " " + v.Exception?.InnerException?.Message))}; loopback {browser.LoopbackStatus}; " +
                        $"id '{fb.MyId}' name '{fb.UserName}' pic {fb.ProfilePic is not null} x {t.FacbookSignUpUI.LocalPosition.X} toast '{ToastMessage.Instance.Current}' " +
                        $"fbinfo '{t.txtFbLoginFalied.Value}' hud {KovHud.Instance?.IsShowing} failures {string.Join(";", g.Failures.Select(f => f.Message))}");
        }
        Assert.Equal(1f, g.Game.Clock.TimeScale);
        var mobile = Mobile();
        t.inpfbphone.Text = mobile;
        t.inpfbemail.Text = $"fb{mobile}@example.in";
        // The last five digits keep the user name in step with the number: 9786512341 gives
        // fb12341.
        t.inpfbusername.Text = "fb" + mobile[^5..];
        t.tglFBSinupT_C.IsOn = true;
        t.Action_FB_Signup();
        g.Settle();
        // An empty info line means the form was accepted; only then is there a code to read from
        // the outbox.
        Assert.Equal("", t.txtfbsignupinfo.Value);
        t.inpOtp.Text = LatestCode();
        t.Action_Otp_Ok();
        g.Settle();
        Assert.True(t.LobbyUI.ActiveSelf);
        return (g, mobile);
    }

    /// <summary>
    /// Takes one account through both outcomes of the login: an unknown id leads to the sign-up
    /// form, a known one straight to the lobby. The same browser serves both, and its Press still
    /// names that user the second time.
    /// </summary>
    [Fact]
    public void A_new_Facebook_player_signs_up_with_the_provider_name_and_picture_and_later_signs_in()
    {
        var browser = new ScriptedBrowser();
        var (g, _) = SignUpWithFacebook(browser, "100000000000002");
        // The sign-up helper never fills in this field, so the name can only have come with the
        // login.
        Assert.Equal("Vikram Singh", g.T.inpfbname.Text);
        Assert.Equal(128, FaceBookManager.Instance.ProfilePic!.Width);
        Assert.Same(FaceBookManager.Instance.ProfilePic, g.T.docs);
        Assert.Equal(200, browser.LoopbackStatus);
        // The sign-up carried the installation's push id, not a placeholder.
        Assert.Matches("^[0-9a-f-]{36}$", GameDefaults.PUSHID);

        // Signed out, the same Facebook account now signs straight in.
        var push = g.Platform.Push!;
        // Kept from before the log-out, to tell the new push id from the old one.
        var pushId = push.UserId;
        g.T.Action_LogOut();
        g.Settle();
        // The installation took a new push id: what is sent to the last player no longer comes here.
        Until(g, () => push.UserId is not null && push.UserId != pushId && push.Subscribed);
        g.T.Action_FbLogin();
        Until(g, () => g.T.LobbyUI.ActiveSelf);
        Assert.Equal("", g.T.txtFbLoginFalied.Value);
        Assert.Contains(g.T.txtfullname, l => l.Value == "Vikram Singh");
        Assert.Empty(g.Failures);
    }

    /// <summary>
    /// A cancel is a genuine reply, so the loopback address answers 200 and no toast appears; a
    /// forged state gets 400 and the refusal text. In both cases the game must stop before it sends
    /// fb_login.
    /// </summary>
    [Theory]
    [InlineData("cancel", false)]
    [InlineData("100000000000001", true)]
    public void A_cancelled_or_forged_login_leaves_the_player_on_the_title_panel(string press, bool forgeState)
    {
        var browser = new ScriptedBrowser
        {
            Press = press,
            Tamper = forgeState ? home => Regex.Replace(home, "state=[^&]*", "state=forged") : null,
        };
        var g = Game(browser);
        var sent = new List<string>();
        // WebClient is the game's own class here, through the alias at the top; System.Net has one
        // of the same name.
        WebClient.Sent += (path, _) => sent.Add(path);
        g.T.Action_FbLogin();
        // Checked first, or the wait below could pass before the login had begun.
        Assert.True(KovHud.Instance!.IsShowing);
        Until(g, () => !KovHud.Instance!.IsShowing);
        // The HUD can go before the browser has its answer, so LoopbackStatus is read only once
        // the visits are over. If they take longer than ten seconds it is still 0 and the
        // assertion below fails.
        Task.WaitAll(browser.Visits.ToArray(), TimeSpan.FromSeconds(10));
        Assert.DoesNotContain("fb_login", sent);
        Assert.False(g.T.LobbyUI.ActiveSelf);
        Assert.Equal(0, g.T.TitleUI.LocalPosition.Y, 3);
        Assert.Equal(1f, g.Game.Clock.TimeScale);
        Assert.Equal(forgeState ? 400 : 200, browser.LoopbackStatus);
        Assert.Equal(forgeState ? "The sign-in reply did not match the request and was refused." : "", ToastMessage.Instance.Current);
        Assert.False(FaceBookManager.Instance.IsLoggedIn);
    }

    /// <summary>
    /// Posts to the service directly, so that its own token check is tested without the game's
    /// login in front of it.
    /// </summary>
    [Fact]
    public async Task The_service_refuses_a_Facebook_id_whose_token_the_provider_does_not_confirm()
    {
        using var http = new HttpClient();
        var reply = await http.PostAsync(_server.ApiUrl + "fb_login", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["facebook_id"] = "100000000000001", ["access_token"] = "made-up", ["app_version"] = "1",
        }));
        var root = Json.Parse(await reply.Content.ReadAsStringAsync());
        Assert.Equal(0, Json.Status(root));
    }

    // ---- push ----

    private static PushNotification? Showing => PushBanner.Instance.Showing;

    [Fact]
    public void A_push_from_the_operator_tool_reaches_the_running_game_and_its_button_acts_on_the_room()
    {
        var (g, _) = SignUpWithFacebook(new ScriptedBrowser(), "100000000000003");
        var player = GameDefaults.USERID;
        // The tool is given the data directory, not the server's address; the running server has
        // to pick the notification up from there.
        var (ok, message) = PushAdmin.Send(_data, player, "Ravi invites you to his room",
            ["--title", "Room invite", "--field", "method=join", "--field", "room=ROOM42", "--button", "allow=Allow", "--button", "deny=Deny"]);
        Assert.True(ok, message);
        // The concrete type is needed for Connections, which the failure text reports.
        var push = (ServerPushClient)g.Platform.Push!;
        try { Until(g, () => Showing is not null); }
        catch (TimeoutException) { Assert.Fail($"not shown: connections {push.Connections}, subscribed {push.Subscribed}, id {push.UserId}, sent to {GameDefaults.PUSHID}"); }
        Assert.Equal("Room invite", Showing!.Title);
        Assert.True(g.Host.Shows("Ravi invites you to his room"));
        g.Tap("PushButton_deny");
        Assert.Equal("ROOM42", ToastMessage.Instance.Current);
        Assert.Null(Showing);

        // The same notification tapped on its body shows nothing more.
        Assert.True(PushAdmin.Send(_data, player, "Again", ["--field", "method=join", "--field", "room=ROOM43", "--button", "allow=Allow"]).Ok);
        Until(g, () => Showing is not null);
        // Lets the ROOM42 toast run out; otherwise the check for an empty toast would see the old
        // one.
        g.Host.Advance(ToastMessage.ShowSeconds + 1);
        g.Tap("PushCard");
        Assert.Equal("", ToastMessage.Instance.Current);
    }

    /// <summary>
    /// Only the push client of the first game is closed, since the second game starts from the
    /// first one's settings.
    /// </summary>
    [Fact]
    public void A_push_for_an_installation_that_was_away_arrives_when_it_comes_back()
    {
        var first = Game(new ScriptedBrowser());
        // The service must know the installation before it goes away, or a push to "all" would
        // have nobody to be queued for.
        Until(first, () => first.Platform.Push!.UserId is not null && first.Platform.Push.Subscribed);
        var id = first.Platform.Push!.UserId;
        (first.Platform.Push as IDisposable)!.Dispose();

        // The count is exact because the data directory is new and holds this one installation.
        Assert.Equal((true, "Queued for 1 installation."), PushAdmin.Send(_data, "all", "Tables are open tonight", []));

        // The game starts again on the same settings: the same installation, and the notification waiting for it.
        var again = Game(new ScriptedBrowser(), first);
        Until(again, () => Showing is not null);
        Assert.Equal(id, again.Platform.Push!.UserId);
        Assert.Equal("Tables are open tonight", Showing!.Body);
        // No --field was given, so there is no additional data.
        Assert.Null(Showing.AdditionalDataJson);
    }

    [Fact]
    public void A_player_who_switched_notifications_off_gets_none()
    {
        var (g, _) = SignUpWithFacebook(new ScriptedBrowser(), "100000000000001");
        g.T.TglNotification.IsOn = false;
        g.T.ChangeSettings_Notification(false);
        // The changed setting has to reach the service before the push is sent.
        g.Settle();
        var (ok, message) = PushAdmin.Send(_data, GameDefaults.USERID, "Hello", []);
        // The refusal comes back to the sender, so the test need not wait to see that nothing
        // arrives.
        Assert.False(ok);
        Assert.Equal($"Player {GameDefaults.USERID} has switched notifications off.", message);
    }
}
