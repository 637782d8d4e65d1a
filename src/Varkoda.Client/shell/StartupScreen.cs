using System.Numerics;
using Varkoda.Client.Online;
using Varkoda.Client.Services;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Screens;

namespace Varkoda.Client.Shell;

/// <summary>Screen 0: the start-up screen with its progress bar and the keep-alive services.</summary>
public sealed class StartupScreen : Screen
{
    public StartupScreen() : base(0, "Startup") { }

    protected override IEnumerable<float> Load()
    {
        var root = Root;
        Ui.Image(root, "Backdrop", 0, 0, 1080, 1920, Art.Backdrop);
        Ui.Image(root, "Emblem", 0, 330, 520, 520, Art.Emblem);
        var title = Ui.Label(root, "Title", "VARKODA", 0, -60, 1000, 180, 150, Palette.Gold, bold: true);
        title.Shadow = true;
        Ui.Label(root, "Subtitle", "LUDO  \u2022  PLAY  \u2022  WIN", 0, -190, 1000, 80, 46, new Rgba(1, 1, 1, 0.8f));
        Ui.Image(root, "LoaderTrack", 0, -620, 760, 56, Art.BarTrack);
        var bar = Ui.Image(root, "Loader", 0, -620, 740, 40, Art.BarFill);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0;
        Ui.Label(root, "LoadingText", "Loading...", 0, -700, 600, 70, 40, new Rgba(1, 1, 1, 0.85f));
        yield return 0.5f;

        // The keep-alive services: the first copy of each stays for the whole process.
        root.AddChild("SocketManager").Add(new SocketManager());
        root.AddChild("SoundManager").Add(new SoundManager());
        root.AddChild("KovHud").Add(new KovHud());
        root.AddChild("CheckInternet").Add(new CheckInternet());
        root.AddChild("PushManager").Add(new PushManager());
        // The ad client starts here and an interstitial loads; no screen shows it by itself.
        MyAdManager.Instance.Init();
        MyAdManager.Instance.LoadInterstitial();
        root.AddChild("Splash").Add(new Splash { Loader = bar });
        yield return 1f;
    }
}
