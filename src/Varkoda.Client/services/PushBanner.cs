/*
 * Keeps at most one notification on screen and the rest in a first-in, first-out queue. Show fills
 * the one reused card, or queues the notification while Showing is set; a tap, a button or the
 * timer then leads to Next, which hides the card and shows the head of the queue. PushManager
 * feeds it through Show, is told of opened ones by Open, and calls Clear when the push id is
 * renewed.
 */
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Services;

/// <summary>
/// An arriving notification as a card at the top of the window: its title, its text and its buttons.
/// Tapping the card opens it; a button opens it with that button's id. Later ones wait their turn.
/// </summary>
public sealed class PushBanner : Component
{
    public const float ShowSeconds = 8f;

    public static PushBanner Instance =>
        (Game.Current ?? throw new InvalidOperationException("No game is running.")).GetOrCreateSingle<PushBanner>("PushBanner");

    private readonly Queue<PushNotification> _waiting = new();
    private Node _card = null!;
    private Text _title = null!, _body = null!;
    private Node _buttons = null!;
    private Sequence? _timer;

    /// <summary>The notification on screen, or null.</summary>
    public PushNotification? Showing { get; private set; }

    protected override void OnAttach()
    {
        _card = Ui.Node(Node, "PushCard", 0, 740, 1000, 300);
        _card.Add(new Image(Palette.Card, 40) { RaycastTarget = true });
        // A tap on the card itself passes no action id, so HandleNotificationOpened logs it and
        // stops there.
        _card.Add(new Button(() => Open(null)));
        Ui.Node(_card, "Icon", -420, 70, 100, 100).Add(new Image(Palette.Violet, 28));
        Ui.Label(_card, "IconText", "V", -420, 70, 100, 100, 56, Palette.Gold, bold: true);
        _title = Ui.Label(_card, "PushTitle", "", 60, 95, 840, 60, 36, Palette.Violet, TextAlign.Left, bold: true);
        _body = Ui.Label(_card, "PushBody", "", 60, 25, 840, 90, 36, Palette.Ink, TextAlign.Left);
        _buttons = Ui.Node(_card, "PushButtons", 0, -85, 1000, 100);
        _card.SetActive(false);
    }

    public void Show(PushNotification n)
    {
        if (Showing is not null)
        {
            _waiting.Enqueue(n);
            return;
        }
        Showing = n;
        _title.Value = n.Title.Length > 0 ? n.Title : "Varkoda";
        _body.Value = n.Body;
        foreach (var child in _buttons.Children.ToList()) child.Destroy();
        var count = n.Buttons.Count;
        _card.Size = new System.Numerics.Vector2(1000, count > 0 ? 300 : 210);
        for (var i = 0; i < count; i++)
        {
            var (id, text) = n.Buttons[i];
            // Centres the row: two buttons land at -150 and 150, three at -300, 0 and 300, with 30
            // units between their 270-wide faces.
            var x = (i - (count - 1) / 2f) * 300;
            Ui.Button(_buttons, "PushButton_" + id, text.ToUpperInvariant(), x, 0, 270, 90, i == 0 ? Art.GoldButton : Art.BlueButton, () => Open(id), 34);
        }
        _card.SetActive(true);
        Node.SetAsLastSibling();
        // A countdown still running from an earlier card would otherwise close this one early.
        _timer?.Stop();
        _timer = Node.StartSequence(HideLater());
    }

    private void Open(string? actionId)
    {
        // n is taken before Next, which may already put the following notification into Showing. A
        // press while nothing shows is ignored.
        if (Showing is not { } n) return;
        Ui.Tap();
        Next();
        PushManager.HandleNotificationOpened(new PushOpenedResult(n, actionId));
    }

    /// <summary>Takes every notification off the screen and out of the queue.</summary>
    public void Clear()
    {
        _waiting.Clear();
        _timer?.Stop();
        Showing = null;
        _card.SetActive(false);
    }

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.Seconds(ShowSeconds);
        Next();
    }

    private void Next()
    {
        _timer?.Stop();
        Showing = null;
        _card.SetActive(false);
        // Showing must already be null here, or Show would put the notification back into the
        // queue.
        if (_waiting.Count > 0) Show(_waiting.Dequeue());
    }
}
