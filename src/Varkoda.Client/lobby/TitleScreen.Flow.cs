using Varkoda.Client.Shell;
using Varkoda.Client.UI;

namespace Varkoda.Client.Lobby;

// How the account panels and the mode menu share the screen: offline play never needs an account,
// online play goes through the first panel until the player is signed in.
public sealed partial class TitleScreen
{
    /// <summary>The start sequence found no valid sign-in: the first panel shows, the menu waits behind it.</summary>
    internal void ShowFirstPanelAtStart()
    {
        if (CameBackFromOfflineMatch())
        {
            // He left the mode menu for an offline match: a rematch starts where he was, not at the sign-in.
            ShowMainMenu();
            return;
        }
        HideMainMenu();
        TitleUI.LocalPosition = new System.Numerics.Vector2(TitleUI.LocalPosition.X, 0);
    }

    private bool CameBackFromOfflineMatch()
    {
        var history = Game!.Screens.History;
        return history.Count >= 2 && history[^1] == 1 && history[^2] == 2;
    }

    /// <summary>The first panel's "PLAY OFFLINE": the first panel slides away and the mode menu shows.</summary>
    public void Action_PlayOffline()
    {
        Ui.Tap();
        Slide(TitleUI, y: 600);
        ShowMainMenu();
    }

    /// <summary>The menu's "PLAY ONLINE": the lobby for a signed-in player, else the first panel.</summary>
    public void Action_PlayOnline()
    {
        if (GameDefaults.APIURL.Length > 0 && GameDefaults.AUTH_KEY.Length == 0)
        {
            Ui.Tap();
            HideMainMenu();
            Slide(TitleUI, y: 0);
            return;
        }
        Action_Lobby_Open();
    }

    /// <summary>
    /// After a log-out only the Welcome card is left: the mode menu (which would show above the card and
    /// take taps there) and every dialog opened before the sign-out close.
    /// </summary>
    internal void CloseSignedInPanels()
    {
        HideMainMenu();
        ShowMenusAtStart();
        Ui.CloseModals(Layout.Root);
    }
}
