using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Lobby;

// Addresses the game hands to the system (support chat, mail, the update, web pages). When nothing
// opens one, the player is told so and gets the address to copy, instead of a silent nothing.
public sealed partial class TitleScreen
{
    public Node LinkUI = null!;
    public Text txtLinkAddress = null!;
    private string _failedLink = "";

    /// <summary>Opens the address with the system; a failure shows <see cref="LinkUI"/> with the address.</summary>
    public void OpenLink(string url)
    {
        var dispatcher = Game!.Dispatcher;
        Game.Platform.Urls.Open(url, ok =>
        {
            if (!ok) dispatcher.Post(() => { if (ReferenceEquals(Instance, this)) ShowLinkFailed(url); });
        });
    }

    internal void ShowLinkFailed(string url)
    {
        _failedLink = url;
        txtLinkAddress.Value = url;
        LinkUI.SetActive(true);
        LinkUI.SetAsLastSibling();
    }

    public void Action_Link_Copy()
    {
        Ui.Tap();
        CopyText(_failedLink, "Address copied: paste it into your browser.");
    }

    public void Action_Link_Retry()
    {
        Ui.Tap();
        LinkUI.SetActive(false);
        OpenLink(_failedLink);
    }

    public void Action_Link_Close()
    {
        Ui.Tap();
        LinkUI.SetActive(false);
    }

    /// <summary>Puts the text on the clipboard and says so.</summary>
    internal void CopyText(string text, string said)
    {
        Game!.Platform.Clipboard.Text = text;
        ToastMessage.Instance.showToastOnUiThread(said);
    }
}
