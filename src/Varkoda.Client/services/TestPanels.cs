/*
 * Builds a modal card over the game and puts on it the component that exercises one platform
 * service. Open picks that component by name, either called directly or through OpenLater, whose
 * Opener first waits for the right screen. The ad and Facebook components lay out their buttons
 * with TestPanels.Buttons and pass each press to MyAdManager or FaceBookManager, then show the
 * outcome by polling flags or by handling the manager's events. The download panel pairs two
 * components on one card: VersionReader asks the server for the address and hash and writes them
 * into the AutoDownLoadScript beside it.
 */
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Services;

/// <summary>
/// Developer test panels of the platform services, opened over the game by the host (the desktop's
/// --panel option): ads, facebook, download and video. No screen of the game opens them.
/// </summary>
public static class TestPanels
{
    public static readonly string[] Names = ["ads", "facebook", "download", "video"];

    /// <summary>Opens the panel once the title screen has come up.</summary>
    public static void OpenLater(Game game, string name) =>
        game.KeepAliveRoot.AddChild("TestPanelOpener").Add(new Opener(name));

    private sealed class Opener(string name) : Component
    {
        protected override void Start() => Node.StartSequence(Run());

        private IEnumerator<Wait> Run()
        {
            // The sequence ends only after the screen number has been 1 once; the further second
            // delays the panel a little beyond that moment.
            yield return Wait.Until(() => Game!.Screens.ActiveScreenNumber == 1);
            yield return Wait.Seconds(1);
            Open(Game!, name);
        }
    }

    /// <summary>
    /// Builds the panel under KeepAliveRoot and returns its root. Destroying that root, as the X
    /// button does, takes the backdrop, the card and the test component with it. "video" has no
    /// case of its own: it and any unlisted name take the default branch of both switches.
    /// </summary>
    public static Node Open(Game game, string name)
    {
        var root = game.KeepAliveRoot.AddChild("TestPanel");
        Ui.Modal(root, "Backdrop", 0.75f);
        var card = Ui.Node(root, "Card", 0, 120, 980, 1560);
        card.Add(new Image(Art.Card));
        var title = name switch { "ads" => "AD TEST", "facebook" => "FACEBOOK TEST", "download" => "APP DOWNLOAD", _ => "HOW TO PLAY" };
        Ui.Label(card, "PanelTitle", title, 0, 700, 900, 100, 64, Palette.Violet, bold: true);
        Ui.Button(card, "btnPanelClose", "X", 420, 700, 100, 100, Art.GreyButton, () => { Ui.Tap(); root.Destroy(); }, 48);
        switch (name)
        {
            case "ads": card.Add(new AdTest()); break;
            case "facebook": card.Add(new FBTest()); break;
            case "download":
                var d = card.Add(new AutoDownLoadScript());
                // The reader gets the download component itself, because it fills in that
                // component's address, hash and status text.
                card.Add(new VersionReader(d));
                break;
            default: card.Add(new Howtovideo()); break;
        }
        root.SetAsLastSibling();
        return root;
    }

    /// <summary>A column of buttons on a panel, two to a row.</summary>
    internal static void Buttons(Node card, float top, params (string Name, string Caption, Action Act)[] buttons)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            var (n, caption, act) = buttons[i];
            // Even indexes go left and odd ones right, and the integer division i / 2 moves down
            // 150 for each pair. With top 480, the seventh button (i = 6) stands alone on the left
            // at 480 - 3 * 150 = 30.
            Ui.Button(card, n, caption, i % 2 == 0 ? -230 : 230, top - i / 2 * 150, 430, 120, i % 2 == 0 ? Art.BlueButton : Art.GoldButton,
                () => { Ui.Tap(); act(); }, 36);
        }
    }
}

/// <summary>Fills the download from the version check: its address ("apk_link", or this server's own) and its SHA-256.</summary>
internal sealed class VersionReader(AutoDownLoadScript download) : Component
{
    protected override void Start() => Node.StartSequence(Read());

    private IEnumerator<Wait> Read()
    {
        var api = Shell.GameDefaults.APIURL;
        // Set before the request goes out, so the download has an address even when the version
        // check brings nothing back.
        download.DownloadUrl = api + "download/" + AutoDownLoadScript.FileName;
        var reply = Account.WebClient.Get(api + "app_version");
        yield return Wait.For(reply);
        var r = reply.Value!;
        // An empty reply ends here: the server's own address stays, and neither the hash nor the
        // status text is touched.
        if (r.IsEmpty) yield break;
        var data = Account.Json.Parse(r.Text)["data"];
        // The reply's link replaces the default only if it is present and passes IsWebAddress;
        // otherwise the address set above stands.
        if (Account.Json.Has(data, "apk_link") && Account.WebClient.IsWebAddress(Account.Json.Str(data, "apk_link")))
            download.DownloadUrl = Account.Json.Str(data, "apk_link");
        // Without this field ExpectedSha256 keeps the value it already had.
        if (Account.Json.Has(data, "apk_sha256")) download.ExpectedSha256 = Account.Json.Str(data, "apk_sha256");
        download.TextDebug.Value = "Ready to download " + download.DownloadUrl;
    }
}

/// <summary>The ad test panel: loads and shows each kind of advertisement.</summary>
public sealed class AdTest : Component
{
    private Text _state = null!;
    private int _rewards;

    protected override void Start()
    {
        var m = MyAdManager.Instance;
        m.Init();
        // Counts from zero for each panel, one for every finished rewarded ad the manager reports,
        // whatever the event's argument says.
        m.OnRewardAdFinish += _ => _rewards++;
        TestPanels.Buttons(Node, 480,
            ("Action_Load_Banner", "LOAD BANNER", Action_Load_Banner), ("Action_Show_Banner", "SHOW BANNER", Action_Show_Banner),
            ("Action_Load_Intersttial", "LOAD INTERSTITIAL", Action_Load_Intersttial), ("Action_Show_Intersttial", "SHOW INTERSTITIAL", Action_Show_Intersttial),
            ("Action_Load_RewardAd", "LOAD REWARDED", Action_Load_RewardAd), ("Action_Show_RewardAd", "SHOW REWARDED", Action_Show_RewardAd),
            ("Action_Hide_Banner", "HIDE BANNER", () => m.HideBanner()));
        _state = Ui.Label(Node, "AdState", "", 0, -330, 900, 300, 38, Palette.Ink);
    }

    protected override bool WantsUpdate => true;

    /// <summary>
    /// Reads the manager's flags afresh on each update, so the end of a load shows up without the
    /// panel handling an event for it.
    /// </summary>
    protected override void Update(float deltaTime)
    {
        var m = MyAdManager.Instance;
        _state.Value = $"Client started: {(MyAdManager.IsInit ? "yes" : "no")}   Ads removed: {(MyAdManager.IsAdRemoved ? "yes" : "no")}\n" +
                       $"Banner loaded: {(m.IsBannerLoaded ? "yes" : "no")}   Rewarded loaded: {(m.ISRewardAdLoaded ? "yes" : "no")}\n" +
                       $"Rewards earned: {_rewards}";
    }

    public void Action_Load_Banner() => MyAdManager.Instance.LoadBanner();
    public void Action_Show_Banner() => MyAdManager.Instance.ShowBanner();
    public void Action_Load_Intersttial() => MyAdManager.Instance.LoadInterstitial();
    public void Action_Show_Intersttial() => MyAdManager.Instance.ShowInterstitial();
    public void Action_Load_RewardAd() => MyAdManager.Instance.LoadRewarded();
    public void Action_Show_RewardAd() => MyAdManager.Instance.ShowRewarded();
}

/// <summary>The Facebook test panel: login, the name and picture, feed share, friends and a score.</summary>
public sealed class FBTest : Component
{
    public Node LoggedInObject = null!, LoggedOutObject = null!;
    private Text _name = null!, _log = null!;
    private Image _picture = null!;

    /// <summary>
    /// Creates the nodes and labels that the event handlers and DealWithMYFBMenu write to. It
    /// starts in the signed-out state, with LoggedInObject hidden.
    /// </summary>
    protected override void OnAttach()
    {
        LoggedOutObject = Ui.Node(Node, "LoggedOutObject", 0, 420, 900, 200);
        Ui.Label(LoggedOutObject, "NotSignedIn", "Not signed in to Facebook", 0, 0, 900, 80, 44, Palette.Muted);
        LoggedInObject = Ui.Node(Node, "LoggedInObject", 0, 420, 900, 260);
        _picture = Ui.Image(LoggedInObject, "FBPicture", -300, 0, 220, 220);
        _name = Ui.Label(LoggedInObject, "FBName", "", 120, 0, 600, 100, 48, Palette.Ink, TextAlign.Left, bold: true);
        LoggedInObject.SetActive(false);
        TestPanels.Buttons(Node, 120, ("btnFBLogin", "LOGIN", FBLogin), ("btnFBShare", "SHARE", Share),
            ("btnFBFriends", "FRIENDS", ShowLeaderBoard), ("btnFBScore", "SET SCORE", SetScore));
        _log = Ui.Label(Node, "FBLog", "", 0, -420, 900, 400, 36, Palette.Ink);
        // The panel's share needs a link to post; the game's own address serves when nothing else set one.
        if (FaceBookManager.Instance.AppLinkURL.Length == 0) FaceBookManager.Instance.AppLinkURL = Shell.GameDefaults.APIURL;
        FaceBookManager.Instance.Init();
    }

    protected override void OnEnable()
    {
        var m = FaceBookManager.Instance;
        m.onComplateLogin += OnLoginComplate;
        m.onComplateFBShare += ShareResult;
        m.onSubmitedScore += ScoreResult;
        // A player who signed in before the panel opened causes no new login event, so the
        // signed-in view is brought up here.
        if (m.IsLoggedIn) DealWithMYFBMenu(true);
    }

    protected override void OnDisable()
    {
        // With no game or no manager there is nothing to detach from. Otherwise these removals
        // must mirror OnEnable, or the manager would go on calling a closed panel and a second
        // enable would handle each event twice.
        if (Game?.Single<FaceBookManager>() is not { } m) return;
        m.onComplateLogin -= OnLoginComplate;
        m.onComplateFBShare -= ShareResult;
        m.onSubmitedScore -= ScoreResult;
    }

    /// <summary>
    /// Replaces the previous text, so only the latest message is visible.
    /// </summary>
    private void Log(string line) => _log.Value = line;

    public void FBLogin() => FaceBookManager.Instance.FBLogin();

    public void OnLoginComplate(Varkoda.Runtime.Platform.FBResult result)
    {
        if (result.Error is not null) { Log(result.Error); return; }
        // The result is used only for its error; whether the player is in comes from the platform
        // client. A login that ends without an error and without a session therefore shows the
        // signed-out view.
        var inNow = Game!.Platform.Facebook?.IsLoggedIn == true;
        Log(inNow ? "FaceBook Is LoggedIn" : "FaceBook Is NOT LoggedIn");
        DealWithMYFBMenu(inNow);
    }

    /// <summary>
    /// Shows one of the two views and, when signed in, fills in the profile as far as it has
    /// arrived. A missing name stops the method; WaitForProfileName calls it again later, so the
    /// picture is dealt with only once the name is known.
    /// </summary>
    public void DealWithMYFBMenu(bool IsLoggedIn)
    {
        LoggedInObject.SetActive(IsLoggedIn);
        LoggedOutObject.SetActive(!IsLoggedIn);
        if (!IsLoggedIn) return;
        var m = FaceBookManager.Instance;
        if (m.UserName is null) { Node.StartSequence(WaitForProfileName(), nameof(WaitForProfileName)); return; }
        _name.Value = m.UserName;
        if (m.ProfilePic is { } pic) _picture.Sprite = new Sprite("FBPicture", pic);
        else Node.StartSequence(WaitForPriflePicture(), nameof(WaitForPriflePicture));
    }

    private IEnumerator<Wait> WaitForProfileName()
    {
        yield return Wait.Until(() => FaceBookManager.Instance.UserName is not null);
        DealWithMYFBMenu(true);
    }

    // The manager's UserPic is never set; the picture it does keep is what the panel waits for.
    private IEnumerator<Wait> WaitForPriflePicture()
    {
        yield return Wait.Until(() => FaceBookManager.Instance.ProfilePic is not null);
        _picture.Sprite = new Sprite("FBPicture", FaceBookManager.Instance.ProfilePic!);
    }

    public void Share() => FaceBookManager.Instance.Share();
    public void Invite() { }

    /// <summary>
    /// Signed out, this only starts the login; the friends list needs another press afterwards.
    /// </summary>
    public void ShowLeaderBoard()
    {
        if (Game!.Platform.Facebook?.IsLoggedIn == true)
        {
            FaceBookManager.Instance.ShowLeaderBoard();
            Node.StartSequence(ShowFriends());
        }
        else FBLogin();
    }

    private IEnumerator<Wait> ShowFriends()
    {
        var before = FaceBookManager.Instance.ScoreList;
        // Waits for a different list object, not different contents: a new list with the same
        // friends ends the wait, while changing the old one in place would not.
        yield return Wait.Until(() => !ReferenceEquals(FaceBookManager.Instance.ScoreList, before));
        var list = FaceBookManager.Instance.ScoreList;
        Log(list.Count + " Total\n" + string.Join("\n", list.Select(f => " " + Account.Json.Text(f?["first_name"]) + " " + Account.Json.Text(f?["last_name"]))));
    }

    /// <summary>
    /// The upper bound is exclusive, so the score is between 10 and 199.
    /// </summary>
    public void SetScore() => FaceBookManager.Instance.SetScore(Random.Shared.Next(10, 200));

    /// <summary>
    /// Cancellation is tested first, so a result that is cancelled and also carries an error is
    /// reported as cancelled.
    /// </summary>
    private void ShareResult(Varkoda.Runtime.Platform.FBResult r) =>
        Log(r.Cancelled ? "Share Canceled" : r.Error is not null ? "Share Error......." + r.Error : "Share Success");

    /// <summary>
    /// Uses the same order as ShareResult, but an error also shows the raw reply.
    /// </summary>
    private void ScoreResult(Varkoda.Runtime.Platform.FBResult r) =>
        Log(r.Cancelled ? "Score Submit Canceled" : r.Error is not null ? "Score Submit Error " + r.RawResult + "\nError Is " + r.Error : "Score Submit");
}
