using System.Numerics;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.UI;

/// <summary>
/// Short messages near the bottom of the window that fade after about two seconds. A desktop has no
/// system toast, so the game draws its own: every failure message of the game is a toast.
/// </summary>
public sealed class ToastMessage : Component
{
    public const float ShowSeconds = 2f;

    public static ToastMessage Instance =>
        (Game.Current ?? throw new InvalidOperationException("No game is running.")).GetOrCreateSingle<ToastMessage>("ToastMessage");

    private Node _box = null!;
    private Text _text = null!;
    private Sequence? _running;

    /// <summary>The text last shown (for tests and the host's log).</summary>
    public string Current { get; private set; } = "";

    protected override void OnAttach()
    {
        _box = Ui.Box(Node, "Toast", 0, -700, 900, 120, new Rgba(0.05f, 0.03f, 0.12f, 0.92f), 60).Node;
        _text = Ui.Label(_box, "ToastText", "", 0, 0, 860, 110, 38, Rgba.White);
        _box.SetActive(false);
    }

    /// <summary>Makes sure the service exists.</summary>
    public void Init() { }

    public void showToastOnUiThread(string msg)
    {
        Current = msg ?? "";
        _text.Value = Current;
        // Grow the pill to fit longer messages on two lines.
        _box.Size = new Vector2(900, Current.Length > 42 ? 170 : 120);
        _text.Node.Size = new Vector2(860, _box.Size.Y - 10);
        _box.Alpha = 1;
        _box.SetActive(true);
        _box.SetAsLastSibling();
        Node.SetAsLastSibling();
        _running?.Stop();
        Game!.Tweens.Kill(_box);
        _running = Node.StartSequence(Fade());
    }

    private IEnumerator<Wait> Fade()
    {
        yield return Wait.Seconds(ShowSeconds);
        Game!.Tweens.Fade(_box, 0, 0.3f);
        yield return Wait.Seconds(0.3);
        _box.SetActive(false);
        Current = "";
    }
}
