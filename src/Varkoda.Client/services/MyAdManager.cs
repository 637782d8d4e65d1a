/*
 * Loads and draws three kinds of advertisement: a banner, a full-window interstitial and a timed
 * rewarded clip. Load asks the platform's client for a creative, and OnMain brings the answer back
 * through the game's dispatcher before any field or node is touched. A loaded creative waits in
 * its own field until a Show method draws it; the interstitial and the rewarded clip share a
 * single overlay. Settings can turn on two automatic placements: a banner on the title screen,
 * driven by Update, and an interstitial shown once when its load completes. Init should run before
 * banners are used, since it reads the stored flag that suppresses them.
 */
using System.Numerics;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Services;

/// <summary>How a rewarded clip ended.</summary>
public sealed record RewardResult(bool Finished, string Type, double Amount, string CreativeId);

/// <summary>
/// Advertisements: a banner strip, a full-window interstitial with its close control, and a rewarded
/// clip with a countdown that pays out only when watched to the end. The ad source is the platform's
/// ad client; the game draws what it loads. No screen shows an advertisement by itself.
/// </summary>
public sealed class MyAdManager : Component
{
    public const string AdRemoveKey = "IsAdRemove";

    /// <summary>Placements a setting may turn on; without them no screen shows an advertisement.</summary>
    public const string TitleBanner = "title-banner", StartupInterstitial = "startup-interstitial";

    /// <summary>
    /// Names match without regard to case, so "Title-Banner" turns on the title banner too.
    /// </summary>
    internal sealed class Settings { public HashSet<string> Placements = new(StringComparer.OrdinalIgnoreCase); }

    /// <summary>The placements turned on for the current game (a setting of the host).</summary>
    public static ISet<string> Placements => Game.Required.Local<Settings>().Placements;

    /// <summary>
    /// Created on first use; throws when no game is running, unlike the two static flags below.
    /// </summary>
    public static MyAdManager Instance =>
        (Game.Current ?? throw new InvalidOperationException("No game is running.")).GetOrCreateSingle<MyAdManager>("MyAdManager");

    // One manager per game: these are the game's, whatever copy asks.
    private bool _isInit, _isAdRemoved;
    /// <summary>
    /// Asks for an existing manager without creating one; no game or no manager reads as false.
    /// </summary>
    public static bool IsInit => Game.Current?.Single<MyAdManager>()?._isInit ?? false;
    public static bool IsAdRemoved => Game.Current?.Single<MyAdManager>()?._isAdRemoved ?? false;

    public bool IsBannerLoaded;
    /// <summary>
    /// Records that a banner is wanted, even before one has loaded; BannerShowing tells whether it
    /// is really drawn.
    /// </summary>
    public bool isBannerVisibal;
    public bool ISRewardAdLoaded;
    public event Action<RewardResult> OnRewardAdFinish = delegate { };

    /// <summary>
    /// The banner's creative is kept so it can be drawn again; the other two are cleared as they
    /// are shown.
    /// </summary>
    private AdCreative? _banner, _interstitial, _rewarded;
    private Node? _bannerNode, _overlay;
    private Text? _countdown;

    /// <summary>What is on screen: "banner", "interstitial", "rewarded" (tests and the test panel read it).</summary>
    public bool BannerShowing => _bannerNode is { ActiveSelf: true };
    /// <summary>
    /// Null while no overlay is open; OpenOverlay sets it and CloseOverlay clears it.
    /// </summary>
    public string? OverlayKind { get; private set; }
    public float RewardLeft { get; private set; }

    private IAdClient? Client => Game?.Platform.Ads;

    /// <summary>
    /// Wraps a client callback, which may arrive on another thread, so that it runs from the
    /// dispatcher. The dispatcher is taken now, while the game is at hand, and the answer is
    /// dropped if the node was destroyed in the meantime.
    /// </summary>
    private Action<T1, T2> OnMain<T1, T2>(Action<T1, T2> handler)
    {
        var d = Game!.Dispatcher;
        return (a, b) => d.Post(() => { if (!Node.IsDestroyed) handler(a, b); });
    }

    public void Init()
    {
        if (!_isInit)
        {
            if (Client is { } c)
            {
                var d = Game!.Dispatcher;
                // Completion is posted, so IsInit turns true some time after Init returns. A
                // failed start leaves it false, and a later Init tries again.
                c.Start(error => d.Post(() =>
                {
                    if (error is null) { GameDefaults.MyLog("add is instialized"); _isInit = true; }
                    else GameDefaults.MyLog(error);
                }));
            }
            else GameDefaults.MyLog("no advertisement client on this platform");
        }
        // Read on each Init, without waiting for the client to start; a missing key counts as 0,
        // meaning advertisements are not removed.
        _isAdRemoved = GameDefaults.GetPlainInt(AdRemoveKey, 0) == 1;
    }

    public void LoadBanner() => Load("banner", (ad, error) =>
    {
        _banner = ad;
        IsBannerLoaded = ad is not null;
        GameDefaults.MyLog("Banner Load" + error);
        // ShowBanner may have been called before the creative arrived; its request is fulfilled
        // here.
        if (IsBannerLoaded && isBannerVisibal && !_isAdRemoved) DrawBanner();
    });

    public void ShowBanner()
    {
        if (!_isAdRemoved) isBannerVisibal = true;
        if (IsBannerLoaded && !_isAdRemoved)
        {
            DrawBanner();
            GameDefaults.MyLog("Banner Show");
        }
    }

    public void HideBanner()
    {
        isBannerVisibal = false;
        // The node is only switched off; the next DrawBanner destroys it and builds a new one.
        if (IsBannerLoaded) _bannerNode?.SetActive(false);
    }

    public void LoadInterstitial() => Load("interstitial", (ad, _) =>
    {
        // A failed load also replaces the earlier creative, but leaves the start-up flag set, so
        // the next successful load can still use it.
        _interstitial = ad;
        if (ad is null) return;
        GameDefaults.MyLog("Load Interstitial");
        // Only a placement the settings turned on shows it; the start-up's load is never shown otherwise.
        if (_showLoadedInterstitial)
        {
            _showLoadedInterstitial = false;
            ShowInterstitial();
        }
    });

    private bool _showLoadedInterstitial, _titleBannerAsked;

    protected override void OnAttach()
    {
        // Read once, on attach: turning the start-up placement on later has no effect on this
        // manager, whereas the title banner's setting is looked up again by WantsUpdate.
        _showLoadedInterstitial = Game!.Local<Settings>().Placements.Contains(StartupInterstitial);
    }

    protected override bool WantsUpdate => Game!.Local<Settings>().Placements.Contains(TitleBanner);

    /// <summary>The title banner placement: shown while the title screen is, hidden on the others.</summary>
    protected override void Update(float deltaTime)
    {
        // Screen number 1 is the title screen.
        var onTitle = Game!.Screens.ActiveScreenNumber == 1;
        if (onTitle && !isBannerVisibal && !_isAdRemoved)
        {
            // The load is requested once per manager; later visits to the title reuse the
            // creative. ShowBanner then sets the visible flag, so this branch rests until the
            // banner has been hidden.
            if (!_titleBannerAsked) { _titleBannerAsked = true; LoadBanner(); }
            ShowBanner();
        }
        else if (!onTitle && isBannerVisibal) HideBanner();
    }

    public void ShowInterstitial()
    {
        if (_interstitial is not { } ad) return;
        // Cleared before drawing, so one load is shown at most once.
        _interstitial = null;
        OpenOverlay(ad, () => GameDefaults.MyLog("ShowInterstitial"));
    }

    public void LoadRewarded()
    {
        GameDefaults.MyLog("Load Butten click");
        Load("rewarded", (ad, _) =>
        {
            _rewarded = ad;
            ISRewardAdLoaded = ad is not null;
        });
    }

    public void ShowRewarded()
    {
        GameDefaults.MyLog("Show Butten click");
        // Both the flag and the creative are used up here; another clip needs another
        // LoadRewarded.
        var ad = ISRewardAdLoaded ? _rewarded : null;
        ISRewardAdLoaded = false;
        _rewarded = null;
        if (ad is null) return;
        OpenOverlay(ad, null);
        // Must follow OpenOverlay, which creates the label that the countdown writes to.
        Node.StartSequence(RewardCountdown(ad), nameof(RewardCountdown));
    }

    public void SetISAdRemoved()
    {
        // Stored for the next Init, and set in memory so the banner methods obey it at once.
        GameDefaults.SetPlainInt(AdRemoveKey, 1);
        _isAdRemoved = true;
    }

    private void Load(string kind, Action<AdCreative?, string?> then)
    {
        // Without a client the handler runs at once on the caller's thread, with an error worded
        // to follow "Banner Load" in the log.
        if (Client is not { } c)
        {
            then(null, ": no advertisement client");
            return;
        }
        c.Load(kind, OnMain(then));
    }

    // ---- drawing: everything is made from the creative's own words and colours ----

    private static Sprite Backdrop(AdCreative ad) => new("Ad." + ad.Id, (c, r, t) =>
    {
        // The corner radius is 6% of the shorter side: 60 for the 1000 by 1700 card, 9.6 for the
        // 160-high banner.
        c.FillRoundRect(r, Math.Min(r.Width, r.Height) * 0.06f, ad.Colour.WithAlpha(t.A));
        // A scatter of dice pips in the accent colour, the house style of the game's own ads.
        var rnd = new Random(ad.Id.GetHashCode(StringComparison.Ordinal));
        // Seeding from the id repeats the same scatter at each repaint, though string hashes
        // differ from one run of the program to the next. Pip radii lie between 2% and 6% of the
        // shorter side.
        for (var i = 0; i < 14; i++)
        {
            var p = new Vector2(r.X + (float)rnd.NextDouble() * r.Width, r.Y + (float)rnd.NextDouble() * r.Height);
            c.FillCircle(p, Math.Min(r.Width, r.Height) * (0.02f + 0.04f * (float)rnd.NextDouble()), ad.Accent.WithAlpha(0.18f * t.A));
        }
    });

    private void DrawBanner()
    {
        if (_banner is not { } ad) return;
        // The old strip goes first, so repeated draws do not stack banners.
        _bannerNode?.Destroy();
        var n = Ui.Node(Node, "AdBanner", 0, -880, 1080, 160);
        n.Add(new Image(Backdrop(ad)) { RaycastTarget = true });
        Ui.Label(n, "AdBadge", "AD", -470, 40, 90, 50, 30, ad.Accent, bold: true);
        Ui.Label(n, "AdTitle", ad.Title, 40, 30, 900, 60, 44, Rgba.White, TextAlign.Left, bold: true);
        Ui.Label(n, "AdText", ad.Text, 40, -35, 900, 60, 32, Rgba.White.WithAlpha(0.9f), TextAlign.Left);
        _bannerNode = n;
        Node.SetAsLastSibling();
    }

    private void OpenOverlay(AdCreative ad, Action? onClose)
    {
        // Only one overlay exists at a time; the replaced one goes without its onClose being
        // called.
        _overlay?.Destroy();
        var o = Ui.Modal(Node, "AdOverlay", 0.85f);
        var card = Ui.Node(o, "AdCard", 0, 0, 1000, 1700);
        card.Add(new Image(Backdrop(ad)));
        Ui.Label(card, "AdBadge", ad.Kind == "rewarded" ? "REWARDED AD" : "ADVERTISEMENT", 0, 760, 900, 60, 34, ad.Accent, bold: true);
        Ui.Image(card, "AdEmblem", 0, 380, 420, 420, Art.Emblem);
        Ui.Label(card, "AdTitle", ad.Title, 0, 60, 900, 140, 84, Rgba.White, bold: true).Shadow = true;
        Ui.Label(card, "AdText", ad.Text, 0, -140, 860, 260, 46, Rgba.White.WithAlpha(0.92f));
        // Only a rewarded creative gets this label; RewardCountdown relies on it being there.
        _countdown = ad.Kind == "rewarded" ? Ui.Label(card, "AdCountdown", "", 0, -480, 900, 90, 52, ad.Accent, bold: true) : null;
        Ui.Button(card, "btnAdClose", "X", 420, 770, 110, 110, Art.GreyButton, () => CloseOverlay(onClose), 52);
        OverlayKind = ad.Kind;
        _overlay = o;
        Node.SetAsLastSibling();
    }

    private void CloseOverlay(Action? onClose)
    {
        Ui.Tap();
        // Stopped before its label is destroyed. Closing before the countdown ends therefore
        // raises no reward event; closing afterwards finds the reward already given.
        Node.StopSequence(nameof(RewardCountdown));
        _overlay?.Destroy();
        _overlay = null;
        OverlayKind = null;
        onClose?.Invoke();
    }

    private IEnumerator<Wait> RewardCountdown(AdCreative ad)
    {
        var label = _countdown!;
        RewardLeft = ad.Seconds;
        while (RewardLeft > 0)
        {
            // Rounded up, so 14.5 seconds left reads 15 and the text does not show 0 while time
            // remains.
            label.Value = "Reward in " + Math.Ceiling(RewardLeft);
            yield return Wait.Frame;
            RewardLeft -= Game!.Clock.DeltaTime;
        }
        RewardLeft = 0;
        label.Value = "Reward earned! Close to continue.";
        GameDefaults.MyLog("RewardedAds Finsh");
        // Raised while the overlay is still open, and only on completion; an early close produces
        // no result at all.
        OnRewardAdFinish(new RewardResult(true, "coins", 1, ad.Id));
    }
}
