using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Screens;
using Varkoda.Runtime;

namespace Varkoda.Client.Shell;

/// <summary>
/// Start-up: loads the next screen in the background, follows its progress on the bar, and lets it
/// replace the start-up screen once the load reaches 0.9. The first start of the process builds the
/// screen whole in the frame after the start-up screen is drawn: a screen builds its nodes in code and
/// fetches nothing, so a step a frame only kept the player waiting for the title.
/// </summary>
public sealed class Splash : Component
{
    public Image Loader = null!;
    private LoadOperation? _load;

    /// <summary>The screen start-up leads to (the title screen unless the host asked for another).</summary>
    public static int NextScreen { get => Current<NextSlot>.Value?.Number ?? 1; set => (Current<NextSlot>.Value ??= new()).Number = value; }

    private sealed class NextSlot { public int Number = 1; public bool Started; }

    protected override void Start()
    {
        GameDefaults.MyLog("debug logging off");
        var slot = Current<NextSlot>.Value ??= new();
        var first = !slot.Started;
        slot.Started = true;
        // The host's choice of first screen applies once; later recoveries lead to the title screen.
        var next = slot.Number;
        slot.Number = 1;
        if (first)
        {
            Loader.FillAmount = 1f;
            Game!.Screens.Load(next);
            return;
        }
        _load = Game!.Screens.LoadAsync(next, allowActivation: false);
    }

    protected override bool WantsUpdate => _load is { IsDone: false, AllowActivation: false };

    protected override void Update(float deltaTime)
    {
        if (_load is null) return;
        Loader.FillAmount = _load.Progress;
        if (_load.Progress >= 0.9f)
        {
            Loader.FillAmount = 1f;
            _load.AllowActivation = true;
        }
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
