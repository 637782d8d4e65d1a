/*
 * Tests how a game gets from installation to its title screen: screen 0 is start-up, which creates
 * the keep-alive services, and screen 1 is the title. The tests step the host by frames and read
 * ActiveScreenNumber and the screen History to see which route was taken, including a title opened
 * too early, a repeated start-up and a different first screen.
 */
using Varkoda.Client.Online;
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;

namespace Varkoda.Client.Tests;

public class StartupFlowTests
{
    [Fact]
    public void Start_up_fills_the_bar_and_lands_on_the_title_screen()
    {
        using var t = new TestGame();
        t.Host.RunFrames(1);
        Assert.Equal(0, t.Game.Screens.ActiveScreenNumber);
        // The bar is looked up while screen 0 is active and the reference kept, so its last fill
        // can still be read after the title screen has taken over.
        var bar = t.Host.Find("Loader")!.Get<Varkoda.Runtime.Controls.Image>()!;
        t.ToTitle();
        Assert.Equal(1f, bar.FillAmount); // set full in the frame activation is allowed
        Assert.Equal(new[] { 0, 1 }, t.Game.Screens.History);
        Assert.True(t.Host.Shows("VARKODA"));
    }

    [Fact]
    public void Loading_the_title_screen_directly_passes_through_start_up()
    {
        using var t = new TestGame(install: false);
        VarkodaApp.Install(t.Game, new AppOptions());
        // Drop the keep-alive services as if the title screen were opened on its own.
        t.Game.Screens.Load(1);
        t.Host.RunFrames(1);
        // The title screen does load first; the redirect to screen 0 shows only in the following
        // frame.
        Assert.Equal(new[] { 1 }, t.Game.Screens.History);
        t.Host.RunFrames(1);
        Assert.Equal(0, t.Game.Screens.ActiveScreenNumber);
        t.ToTitle();
        Assert.Equal(1, t.Game.Screens.History[^1]);
        Assert.Contains(0, t.Game.Screens.History);
    }

    [Fact]
    public void Loading_screen_zero_again_keeps_one_copy_of_each_service()
    {
        using var t = new TestGame();
        t.ToTitle();
        var sound = SoundManager.Instance;
        var hud = KovHud.Instance;
        var net = CheckInternet.Instance;
        var push = PushManager.Instance;
        // Counting the channels catches a second SoundManager that was created and then dropped
        // but left its channels behind.
        var channels = t.Audio.Channels.Count;
        t.Game.Screens.Load(0);
        t.Host.RunFrames(2);
        t.ToTitle();
        Assert.Same(sound, SoundManager.Instance);
        Assert.Same(hud, KovHud.Instance);
        Assert.Same(net, CheckInternet.Instance);
        Assert.Same(push, PushManager.Instance);
        Assert.Equal(channels, t.Audio.Channels.Count);
        var keep = t.Game.KeepAliveRoot.Children.Select(c => c.Name).ToList();
        // Assert.Single fails on none as well as on two, so a service that was removed and not
        // replaced is caught too.
        Assert.Single(keep, n => n == "SoundManager");
        Assert.Single(keep, n => n == "KovHud");
        Assert.Single(keep, n => n == "CheckInternet");
        Assert.Single(keep, n => n == "PushManager");
    }

    [Fact]
    public void The_host_can_start_on_another_screen_through_start_up_once()
    {
        using var t = new TestGame(install: false);
        VarkodaApp.Install(t.Game, new AppOptions { StartScreen = 2 });
        Assert.True(t.Host.RunUntil(() => t.Game.Screens.ActiveScreenNumber == 2, 5));
        // The service exists although the game went to screen 2, which shows that start-up ran on
        // the way.
        Assert.NotNull(SoundManager.Instance);
        // StartScreen applies to the first start-up only, so going through screen 0 again must end
        // at screen 1 and not at 2.
        t.Game.Screens.Load(0);
        t.ToTitle(); // a later recovery leads to the title screen
    }
}
