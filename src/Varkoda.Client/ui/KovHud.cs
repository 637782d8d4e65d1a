/*
 * Covers the screen with a loading card while the game waits, and ends a wait that takes too long.
 * Build makes the card once, hidden; the two ShowHud forms set the text, restart the timed ring
 * and show it. _watchdog holds the pending time-out, which only the one-argument form starts and
 * which hiding or showing again stops.
 */
using Varkoda.Client.UI;
using System.Numerics;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.UI;

/// <summary>
/// The loading indicator. Its watchdog is the game's general time-out: a wait shown with
/// <see cref="ShowHud(string)"/> that is not hidden within 20 s shows "Failed" and returns to start-up.
/// </summary>
public sealed class KovHud : KeepAlive<KovHud>
{
    public const float WatchdogSeconds = 20f;


    public Node Hud = null!;
    public Text HudMessage = null!;
    public Text extraMessage = null!;
    public Image Loader = null!;
    private Sequence? _watchdog;

    protected override void OnAttach() => Build();

    private void Build()
    {
        Hud = Ui.Modal(Node, "Hud", 0.55f);
        var card = Ui.Box(Hud, "Card", 0, 0, 560, 420, new Rgba(0.08f, 0.05f, 0.2f, 0.95f), 48).Node;
        var ring = Ui.Node(card, "Loader", 0, 60, 170, 170);
        Loader = ring.Add(new Image { FillAmount = 0 });
        var loader = Loader;
        // The painter reads FillAmount as it paints: 0.5 draws 180 degrees of gold. Art.Get would
        // keep the first painter under this name for the whole process, tied to one game's loader.
        Loader.Sprite = new Sprite("LoaderRing", (c, r, t) =>
        {
            var centre = r.Center;
            var outer = r.Width / 2;
            c.FillRing(centre, outer * 0.78f, outer, 0, 360, new Rgba(1, 1, 1, 0.12f * t.A));
            c.FillRing(centre, outer * 0.78f, outer, 0, 360 * loader.FillAmount, Palette.Gold.WithAlpha(t.A));
        });
        var spinner = Ui.Node(ring, "Spinner", 0, 0, 110, 110);
        spinner.Add(new Image(new Sprite("Spinner", (c, r, t) =>
        {
            // Eight arcs of 24 degrees, their opacity rising from 0.15 to 0.85, give the turning
            // ring a tail.
            for (var i = 0; i < 8; i++)
                c.FillRing(r.Center, r.Width * 0.32f, r.Width * 0.5f, i * 45 + 6, i * 45 + 30, Rgba.White.WithAlpha((0.15f + i * 0.1f) * t.A));
        })));
        spinner.Add(new RotateObj { _Speed = -240 });
        HudMessage = Ui.Label(card, "HudMessage", "Loading...", 0, -95, 500, 80, 46, Rgba.White, bold: true);
        extraMessage = Ui.Label(card, "extraMessage", "", 0, -160, 500, 60, 32, new Rgba(1, 1, 1, 0.75f));
        extraMessage.Node.SetActive(false);
        Hud.SetActive(false);
    }

    public bool IsShowing => Hud.ActiveSelf;

    public void ShowHud(string Msg)
    {
        Loader.FillAmount = 0;
        extraMessage.Node.SetActive(false);
        HudMessage.Value = Msg;
        // The old fill must go first, or two tweens would move the same ring. The fill is timed
        // and tells nothing of real progress.
        Game!.Tweens.Kill(Loader.Node);
        Game.Tweens.Fill(Loader.Node, Loader, 1f, 4f);
        Hud.SetActive(true);
        _watchdog?.Stop();
        _watchdog = Node.StartSequence(Waiting(), "Waiting");
    }

    /// <summary>The reconnecting form: no watchdog of its own.</summary>
    public void ShowHud(string Msg, bool shouldShowExtraMessage, string extraText)
    {
        Loader.FillAmount = 0;
        Game!.Tweens.Kill(Loader.Node);
        Game.Tweens.Fill(Loader.Node, Loader, 1f, 5.5f);
        // Stops a watchdog left by the other form, which would otherwise cut this wait short.
        _watchdog?.Stop();
        _watchdog = null;
        HudMessage.Value = Msg;
        extraMessage.Value = shouldShowExtraMessage ? extraText : "";
        extraMessage.Node.SetActive(shouldShowExtraMessage);
        Hud.SetActive(true);
    }

    public void HudHide() => Hide();
    public void HudHideSuccess() => Hide();

    public void HudHideFailed()
    {
        Hide();
        Loader.FillAmount = 0;
    }

    private void Hide()
    {
        Hud.SetActive(false);
        _watchdog?.Stop();
        _watchdog = null;
    }

    private IEnumerator<Wait> Waiting()
    {
        Shell.GameDefaults.MyLog("Call Waiting Start");
        yield return Wait.Seconds(WatchdogSeconds);
        HudMessage.Value = "Failed";
        // Hiding the card within this second still stops the sequence, so screen 0 is not loaded.
        yield return Wait.Seconds(1);
        // On screen 3, the online one, the card stays up when screen 0 is loaded.
        if (Game!.Screens.ActiveScreenNumber != 3) Hud.SetActive(false);
        // Cleared before Load, so a hide during loading does not stop this sequence before its
        // last line.
        _watchdog = null;
        Game.Screens.Load(0);
        Shell.GameDefaults.MyLog("Call Waiting Stop");
    }
}
