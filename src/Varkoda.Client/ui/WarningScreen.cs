/*
 * Builds one reusable message dialog in code and publishes it through a per-game instance. The
 * Show overloads all lead to Open, which fills in the texts, stores the actions and reveals the
 * canvas. OK runs the stored actions before hiding, while the close button only hides. Visibility
 * lives in the canvas node, so the component's own node stays active between messages.
 */
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime;

namespace Varkoda.Client.UI;

/// <summary>The message dialog: a title, a message, OK (which runs the remembered actions) and close.</summary>
public sealed class WarningScreen : Component
{
    public static WarningScreen? instance { get => Current<WarningScreen>.Value; private set => Current<WarningScreen>.Value = value; }

    public Text title = null!;
    public Text warningText = null!;
    public Node canvas = null!;
    public List<Action> actions = new();

    protected override void OnAttach()
    {
        instance = this;
        canvas = Ui.Modal(Node, "WarningCanvas");
        var card = Ui.Image(canvas, "Card", 0, 0, 860, 620, Art.Card, blocks: true).Node;
        title = Ui.Label(card, "Title", "", 0, 220, 760, 90, 56, Palette.Ink, bold: true);
        warningText = Ui.Label(card, "Message", "", 0, 40, 760, 240, 42, Palette.Ink);
        Ui.Button(card, "Ok", "OK", 0, -200, 360, 120, Art.GreenButton, OnOkButtonClick);
        Ui.Button(card, "Close", "X", 370, 250, 90, 90, Art.RedButton, OnCloseButtonClick, 44);
        // Must follow the building steps, since it switches off the canvas they create.
        Hide();
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this dialog, so a newer one that has taken its
        // place stays registered.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>
    /// Read from the node rather than a separate flag, so it stays right when Ui.CloseModals
    /// switches the canvas off.
    /// </summary>
    public bool IsOpen => canvas.ActiveSelf;

    public void Show(string warningMessage, List<Action> actions) => Open(null, warningMessage, actions);
    public void Show(string warningMessage) => Open(null, warningMessage, new List<Action>());
    public void Show(string title, string message) => Open(title, message, new List<Action>());
    public void Show(string title, string message, List<Action> actions) => Open(title, message, actions);

    private void Open(string? heading, string message, List<Action> list)
    {
        // A null heading hides the title node, while an empty string leaves it active but blank.
        title.Node.SetActive(heading is not null);
        title.Value = heading ?? "";
        warningText.Value = message;
        // Replaces the earlier list, so actions from a previous message cannot run for this one.
        actions = list;
        canvas.SetActive(true);
        Node.SetAsLastSibling();
    }

    public void OnOkButtonClick()
    {
        Ui.Tap();
        // Loops over a copy, so an action may change the list without breaking the loop.
        foreach (var a in actions.ToArray()) a();
        Hide();
    }

    public void OnCloseButtonClick()
    {
        Ui.Tap();
        Hide();
    }

    public void Hide() => canvas.SetActive(false);
}
