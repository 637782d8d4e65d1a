using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Online;

/// <summary>
/// Watches the network for the whole process: the no-internet panel shows while it is unreachable on
/// every screen but the online match, and when it comes back the game starts afresh from screen 0.
/// Also carries the update and maintenance panels of the version check.
/// </summary>
public sealed class CheckInternet : KeepAlive<CheckInternet>
{
    public const float CheckSeconds = 4f;


    public Node NetfailedUI = null!;
    public Node VersionUI = null!;
    public Node UnderMaintanceUI = null!;
    public Text txtUnderMaintMesssage = null!;
    public bool Otherrunning;

    protected override void OnAttach()
    {
        NetfailedUI = Panel("NetfailedUI", "No Internet", "Please check your internet connection and try again.", "OK", CheckInternetOK);
        VersionUI = Panel("VersionUI", "Update Available", "A new version of Varkoda is available. Please update to keep playing.", "UPDATE",
            () => { Ui.Tap(); UpdateRequested?.Invoke(); });
        UnderMaintanceUI = Panel("UnderMaintanceUI", "Under Maintenance", "We are improving Varkoda. Please come back soon.", "", null);
        txtUnderMaintMesssage = UnderMaintanceUI.Find("Card/Message")!.Get<Text>()!;
    }

    /// <summary>What the update button does (the title screen opens the new version's address).</summary>
    public Action? UpdateRequested { get; set; }

    private Node Panel(string name, string title, string message, string button, Action? onClick)
    {
        var panel = Ui.Modal(Node, name, 0.7f);
        var card = Ui.Image(panel, "Card", 0, 0, 860, 640, Art.Card, blocks: true).Node;
        Ui.Label(card, "Title", title, 0, 220, 760, 90, 58, Palette.Ink, bold: true);
        Ui.Label(card, "Message", message, 0, 40, 740, 220, 42, Palette.Muted);
        if (onClick is not null) Ui.Button(card, "Button", button, 0, -210, 380, 120, Art.GreenButton, onClick);
        panel.SetActive(false);
        return panel;
    }

    protected override void OnClaimed() => Node.StartSequence(CheckNetContinue(), nameof(CheckNetContinue));

    private IEnumerator<Wait> CheckNetContinue()
    {
        while (true)
        {
            var game = Game!;
            if (game.Screens.ActiveScreenNumber != 3)
            {
                if (!game.Platform.NetworkReachable()) NetfailedUI.SetActive(true);
                else if (NetfailedUI.ActiveSelf)
                {
                    NetfailedUI.SetActive(false);
                    game.Screens.Load(0);
                }
            }
            else if (NetfailedUI.ActiveSelf) NetfailedUI.SetActive(false);
            yield return Wait.Seconds(CheckSeconds);
        }
    }

    public void CheckInternetOK()
    {
        Ui.Tap();
        Game!.Screens.Load(0);
    }

    public void Hide()
    {
        if (NetfailedUI.ActiveSelf || Game!.Screens.ActiveScreenNumber == 0) return;
        NetfailedUI.SetActive(true);
        Node.StartSequence(InternetTimeOut(), nameof(InternetTimeOut));
    }

    public void Show()
    {
        if (!NetfailedUI.ActiveSelf) Node.StartSequence(InternetTimeOut(), nameof(InternetTimeOut));
    }

    public void ShowOther(int id)
    {
        if (!NetfailedUI.ActiveSelf && id == 1) NetfailedUI.SetActive(true);
    }

    private IEnumerator<Wait> InternetTimeOut()
    {
        NetfailedUI.SetActive(true);
        yield return Wait.Seconds(10);
        NetfailedUI.SetActive(true);
    }
}
