using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Screens;
using Varkoda.Runtime;

namespace Varkoda.Client.Shell;

/// <summary>
/// Start-up: once the start-up screen has been drawn, builds the next screen whole and lets it replace
/// the start-up screen at the end of the same frame. A screen builds its nodes in code and fetches
/// nothing, so spreading its steps over frames only made the player wait a frame per step.
/// </summary>
public sealed class Splash : Component
{
    public Image Loader = null!;

    /// <summary>The screen start-up leads to (the title screen unless the host asked for another).</summary>
    public static int NextScreen { get => Current<NextSlot>.Value?.Number ?? 1; set => (Current<NextSlot>.Value ??= new()).Number = value; }

    private sealed class NextSlot { public int Number = 1; }

    protected override void Start()
    {
        GameDefaults.MyLog("debug logging off");
        // The host's choice of first screen applies once; later recoveries lead to the title screen.
        var next = NextScreen;
        NextScreen = 1;
        Loader.FillAmount = 1f;
        Game!.Screens.Load(next);
    }
}

/// <summary>Start-up variant: waits a second, then loads the title screen.</summary>
public sealed class FirstLoad : Component
{
    protected override void Start() => Node.StartSequence(Run());

    private IEnumerator<Varkoda.Runtime.Timing.Wait> Run()
    {
        Varkoda.Client.Services.MyAdManager.Instance.Init();
        Varkoda.Client.Services.MyAdManager.Instance.LoadInterstitial();
        yield return Varkoda.Runtime.Timing.Wait.Seconds(1);
        Game!.Screens.Load(Splash.NextScreen);
    }
}

/// <summary>Minimal start-up: loads the title screen as soon as its screen starts.</summary>
public sealed class LoadNewLevel : Component
{
    protected override void Start() => Game!.Screens.Load(Splash.NextScreen);
}

/// <summary>Does nothing; kept for screen designs that place it.</summary>
public sealed class Standlone : Component
{
}
