/*
 * Checks advertising and push notifications with two hand-made clients: FixedAds answers each load
 * at once from a dictionary, and HandPush passes on what a test delivers. A client has to be
 * placed on the platform before VarkodaApp.Install, because installing is what starts it. Most
 * tests share the game built in the constructor; those that need other settings or a push client
 * build their own. Results are read from the ad manager, the push card, the notification list and
 * the toast, usually after a few frames.
 */
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Tests.Services;

/// <summary>An ad source that answers at once, from a fixed list per kind.</summary>
internal sealed class FixedAds : IAdClient
{
    /// <summary>
    /// Values may be null so that a test can take one kind away. Load treats a null entry and a
    /// missing key alike.
    /// </summary>
    public readonly Dictionary<string, AdCreative?> Next = new()
    {
        ["banner"] = new("b1", "banner", "Invite a friend", "Both get 10", Rgba.Hex(0x5B2A86), Rgba.Hex(0xF5C542), 5),
        ["interstitial"] = new("i1", "interstitial", "Private rooms", "Play friends", Rgba.Hex(0x1E5AA8), Rgba.White, 5),
        ["rewarded"] = new("r1", "rewarded", "Ludo tip", "A six rolls again", Rgba.Hex(0x1F7A4D), Rgba.White, 5),
    };

    public void Start(Action<string?> done) => done(null);
    /// <summary>
    /// The callback runs before Load returns and gets either a creative or the error "none", never
    /// both.
    /// </summary>
    public void Load(string kind, Action<AdCreative?, string?> done) => done(Next.GetValueOrDefault(kind), Next.GetValueOrDefault(kind) is null ? "none" : null);
}

/// <summary>A push client that delivers what the test hands it.</summary>
internal sealed class HandPush : IPushClient
{
    /// <summary>
    /// Set by Start. Deliver relies on it without a check, so the app must have been installed with
    /// this client first.
    /// </summary>
    private Action<PushNotification>? _received;
    public readonly List<long> Acknowledged = new();
    public string? UserId => "push-1";
    public bool Subscribed => true;
    public void Start(string appId, Action<PushNotification> received) => _received = received;
    public void Deliver(PushNotification n) => _received!(n);
    public void Acknowledge(long id) => Acknowledged.Add(id);
    public void Renew() { }
    public void Stop() { }
}

public sealed class AdAndPushTests : IDisposable
{
    private readonly TestGame _t;
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so emptying an entry in one
    /// case does not reach another.
    /// </summary>
    private readonly FixedAds _ads = new();

    public AdAndPushTests()
    {
        // The automatic install is turned off to leave room for swapping the ad client; Install
        // then starts the app with FixedAds in place.
        _t = new TestGame(install: false);
        _t.Platform.Ads = _ads;
        VarkodaApp.Install(_t.Game, new AppOptions());
        _t.ToTitle();
    }

    public void Dispose() => _t.Dispose();

    private MyAdManager Ads => MyAdManager.Instance;

    private void Frames(int n = 2) => _t.Host.RunFrames(n);

    [Fact]
    public void Start_up_starts_the_ad_client_and_loads_an_interstitial_that_no_screen_shows()
    {
        Assert.True(MyAdManager.IsInit);
        Assert.Null(Ads.OverlayKind);
        // Start-up only loads the interstitial. It appears because it is asked for here, which is
        // why OverlayKind was null until now.
        Ads.ShowInterstitial();
        Frames();
        Assert.Equal("interstitial", Ads.OverlayKind);
        Assert.True(_t.Host.Shows("Private rooms"));
        _t.Host.Tap("btnAdClose");
        Frames();
        Assert.Null(Ads.OverlayKind);
        // Shown once: the next show needs a new load.
        Ads.ShowInterstitial();
        Assert.Null(Ads.OverlayKind);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_banner_shows_unless_ads_are_removed(int stored, bool shows)
    {
        GameDefaults.SetPlainInt(MyAdManager.AdRemoveKey, stored);
        // The constructor has already installed the app, so Init is run again to take in the
        // stored value just written. With 0 the banner shows; with 1 the load and show calls must
        // have no effect.
        Ads.Init();
        Ads.LoadBanner();
        Frames();
        Ads.ShowBanner();
        Frames();
        Assert.Equal(shows, Ads.isBannerVisibal);
        Assert.Equal(shows, Ads.BannerShowing);
        Assert.Equal(shows, _t.Host.Shows("Invite a friend"));
        Ads.HideBanner();
        Assert.False(Ads.BannerShowing);
    }

    [Theory]
    [InlineData(MyAdManager.TitleBanner, true, null)]
    [InlineData(MyAdManager.StartupInterstitial, false, "interstitial")]
    [InlineData(null, false, null)]
    public void Only_a_placement_turned_on_by_a_setting_shows_an_ad_by_itself(string? placement, bool banner, string? overlay)
    {
        // Placements are read from settings that must be filled in before Install, so the shared
        // game cannot be used. The manager is then taken from this game by type.
        using var t = new TestGame(install: false);
        t.Platform.Ads = new FixedAds();
        if (placement is not null) t.Game.Local<MyAdManager.Settings>().Placements.Add(placement);
        VarkodaApp.Install(t.Game, new AppOptions());
        t.ToTitle();
        t.Host.RunFrames(3);
        var m = t.Game.Single<MyAdManager>()!;
        Assert.Equal(banner, m.BannerShowing);
        Assert.Equal(overlay, m.OverlayKind);
        if (!banner) return;
        // Off the title screen the banner goes away.
        t.Game.Screens.Load(2);
        t.Host.RunFrames(3);
        Assert.False(m.BannerShowing);
    }

    public enum Outcome { WatchedToTheEnd, ClosedEarly, NotLoaded }

    [Theory]
    [InlineData(Outcome.WatchedToTheEnd, 1)]
    [InlineData(Outcome.ClosedEarly, 0)]
    [InlineData(Outcome.NotLoaded, 0)]
    public void A_rewarded_clip_pays_only_when_watched_to_the_end(Outcome outcome, int rewards)
    {
        var paid = new List<RewardResult>();
        Ads.OnRewardAdFinish += paid.Add;
        // A null entry makes the load answer with "none", so the loaded flag stays false and the
        // show call opens nothing.
        if (outcome == Outcome.NotLoaded) _ads.Next["rewarded"] = null;
        Ads.LoadRewarded();
        Frames();
        Assert.Equal(outcome != Outcome.NotLoaded, Ads.ISRewardAdLoaded);
        Ads.ShowRewarded();
        // The flag drops in the show call itself, before any frame, so one loaded clip cannot be
        // shown twice.
        Assert.False(Ads.ISRewardAdLoaded);
        Frames();
        if (outcome == Outcome.NotLoaded) Assert.Null(Ads.OverlayKind);
        else
        {
            Assert.Equal("rewarded", Ads.OverlayKind);
            // The clip lasts five seconds. After 4.5 the half second left is displayed as 1 and
            // closing pays nothing; after 5.2 the end has passed and closing leads to one reward.
            _t.Host.Advance(outcome == Outcome.ClosedEarly ? 4.5 : 5.2);
            Assert.Equal(outcome == Outcome.ClosedEarly ? "Reward in 1" : "Reward earned! Close to continue.", _t.Host.Find("AdCountdown")!.Get<Varkoda.Runtime.Controls.Text>()!.Value);
            _t.Host.Tap("btnAdClose");
            _t.Host.Advance(3);
        }
        Assert.Equal(rewards, paid.Count);
        if (rewards > 0) Assert.Equal("r1", paid[0].CreativeId);
    }

    /// <summary>
    /// The id is 7 for each note made here, so notes count as the same notification unless a test
    /// changes the id.
    /// </summary>
    private static PushNotification Note(string? data, params (string, string)[] buttons) =>
        new(7, "Room invite", "Join me", "notification", buttons, data);

    [Theory]
    [InlineData("{\"method\":\"join\",\"room\":\"ROOM7\"}", "deny", "ROOM7")]
    [InlineData("{\"method\":\"join\",\"room\":\"ROOM7\"}", "allow", "ROOM7")]
    [InlineData("{\"method\":\"join\",\"room\":\"ROOM7\"}", null, "")]
    [InlineData("{\"method\":\"joinrequest\",\"room\":\"ROOM7\"}", "allow", "")]
    [InlineData("{\"method\":\"join\"}", "allow", "")]
    [InlineData("{\"method\":5,\"room\":\"ROOM7\"}", "allow", "")]
    [InlineData(null, "allow", "")]
    public void The_opened_handler_shows_the_room_only_for_a_join_button(string? data, string? button, string toast)
    {
        PushManager.HandleNotificationOpened(new PushOpenedResult(Note(data, ("allow", "Allow"), ("deny", "Deny")), button));
        Assert.Equal(toast, ToastMessage.Instance.Current);
    }

    [Theory]
    [InlineData("{\"title\":\"T\",\"body\":\"Hello\",\"buttons\":[{\"id\":\"allow\",\"text\":\"Allow\"},{\"text\":\"no id\"}],\"data\":{\"room\":\"R\"}}", true)]
    [InlineData("{\"title\":\"T\"}", false)]
    [InlineData("not json", false)]
    [InlineData("[1,2]", false)]
    public void A_notification_without_a_body_or_not_json_is_nothing(string json, bool read)
    {
        var n = Varkoda.Client.Services.ServerPushClient.Parse(3, json);
        Assert.Equal(read, n is not null);
        if (n is null) return;
        Assert.Equal([("allow", "Allow")], n.Buttons);
        Assert.Equal("{\"room\":\"R\"}", n.AdditionalDataJson);
    }

    [Fact]
    public void Notifications_queue_on_the_card_and_the_body_tap_opens_the_first()
    {
        var banner = PushBanner.Instance;
        banner.Show(Note(null));
        // The id is changed to 8 so that this is a second notification, which waits behind the
        // first.
        banner.Show(Note("{\"method\":\"join\",\"room\":\"R2\"}", ("deny", "Deny")) with { Id = 8, Body = "Second" });
        Frames();
        Assert.Equal(7, banner.Showing!.Id);
        _t.Host.Tap("PushCard");
        Frames();
        Assert.Equal(8, banner.Showing!.Id);
        Assert.True(_t.Host.Shows("Second"));
        // The second card is left untapped and must go by itself once ShowSeconds have passed.
        _t.Host.Advance(PushBanner.ShowSeconds + 0.1);
        Assert.Null(banner.Showing);
    }

    [Fact]
    public void A_pushed_notification_stays_in_the_notification_list_with_its_buttons_after_its_card_goes()
    {
        using var t = new TestGame(install: false);
        var push = new HandPush();
        t.Platform.Push = push;
        VarkodaApp.Install(t.Game, new AppOptions());
        t.ToTitle();
        push.Deliver(Note("{\"method\":\"join\",\"room\":\"ROOM7\"}", ("allow", "Allow"), ("deny", "Deny")));
        t.Host.RunFrames(2);
        // The card runs out without being tapped, so the notification is still unread when the
        // list is looked at.
        t.Host.Advance(PushBanner.ShowSeconds + 0.1);
        Assert.Null(PushBanner.Instance.Showing);

        var list = Varkoda.Client.Account.IncomingMessage.Instance;
        Assert.Equal(1, list.Unread);
        list.OpenList();
        t.Host.RunFrames(2);
        Assert.True(t.Host.Shows("Room invite"));
        Assert.True(t.Host.Shows("Join me"));
        // The buttons keep the card's order, left to right.
        Assert.True(t.Host.Find("btnPush_allow")!.Position.X < t.Host.Find("btnPush_deny")!.Position.X);
        t.Host.Tap("btnPush_deny");
        t.Host.RunFrames(2);
        // A button in the list leads to the same result as one on the card: the room from the data
        // appears as a toast.
        Assert.Equal("ROOM7", ToastMessage.Instance.Current);

        // A second delivery of the same notification is one row, and a sign-out takes it away.
        push.Deliver(Note("{\"method\":\"join\",\"room\":\"ROOM7\"}", ("allow", "Allow")));
        t.Host.RunFrames(2);
        Assert.Single(list.Recent);
        // Renew empties the list and its unread count within the call, as no frame is run before
        // the checks.
        PushManager.Instance!.Renew();
        Assert.Empty(list.Recent);
        Assert.Equal(0, list.Unread);
    }
}
