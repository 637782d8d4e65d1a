/*
 * Moves the player through the offline menus by showing one panel and hiding the others: mode,
 * then player count, then colour, each answer going straight into the static match settings.
 * Picking a colour ends the path by loading screen 2. Quick play skips these steps: its dialog
 * sets mode and colour itself and loads the same screen. The panel fields are filled by the
 * layout's BuildMenus, which has to run before the button handlers can work.
 */
using System.Numerics;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Lobby;

// The offline choices: mode, number of players, colour, the computer-opponent dialog, exit and coming soon.
public sealed partial class TitleScreen
{
    public Node UILevelSelection = null!;
    public Node UIPlayerSelection = null!;
    public Node UIPlayerColorSelection = null!;
    public Node AIColorUI = null!;
    public List<Toggle> AIColorToggle { get; } = new(4);
    public Node ExitUI = null!;
    public Node ComingSoonUI = null!;

    partial void OnWake() => ShowMenusAtStart();

    private void ShowMenusAtStart()
    {
        // The panel fields stay null until the layout is built; a wake-up before that leaves the
        // menus alone.
        if (UILevelSelection is null) return;
        UILevelSelection.SetActive(true);
        UIPlayerSelection.SetActive(false);
        UIPlayerColorSelection.SetActive(false);
    }

    public void Action_SelectMode(int id)
    {
        // An id outside 0 to 3 keeps the previous mode, yet the player panel still opens. The mode
        // buttons pass 0 and 1.
        switch (id)
        {
            case 0: GameMode = GAMEMODE.AIMODE; break;
            case 1: GameMode = GAMEMODE.LOCAL; break;
            case 2: GameMode = GAMEMODE.ONLINE; break;
            case 3: GameMode = GAMEMODE.PRIVATE; break;
        }
        UILevelSelection.SetActive(false);
        UIPlayerSelection.SetActive(true);
        // The computer's level belongs to matches against the computer only.
        if (UIPlayerSelection.Find("ComputerLevel") is { } row) row.SetActive(GameMode == GAMEMODE.AIMODE);
        LoadLevel();
    }

    public void Action_SelectPlayers(int Count)
    {
        Ui.Tap();
        NoOfPlayer = Count;
        UIPlayerSelection.SetActive(false);
        UIPlayerColorSelection.SetActive(true);
    }

    public void Action_Select_Color(int id)
    {
        LocalColor = id;
        Game!.Screens.Load(2);
    }

    /// <summary>
    /// Serves both later panels, so BACK on the colour step returns to the mode list and not to the
    /// player count. Settings picked so far stay until overwritten.
    /// </summary>
    public void Action_BackToMain()
    {
        Ui.Tap();
        UILevelSelection.SetActive(true);
        UIPlayerSelection.SetActive(false);
        UIPlayerColorSelection.SetActive(false);
    }

    public void Action_AIColor_Open()
    {
        Ui.Tap();
        LoadLevel();
        AIColorUI.SetActive(true);
        AIColorUI.SetAsLastSibling(); // over every panel of the screen
    }

    public void Action_AIColor_OK()
    {
        Ui.Tap();
        // Quick play asks for no player count: NoOfPlayer keeps the value it already has.
        LocalColor = ReadColour(AIColorToggle, LocalColor);
        GameMode = GAMEMODE.AIMODE;
        KovHud.Instance?.ShowHud("Loading...");
        Game!.Screens.Load(2);
    }

    /// <summary>The colour of a toggle list: the last toggle that is on wins; none on keeps <paramref name="current"/>.</summary>
    public static int ReadColour(IReadOnlyList<Toggle> toggles, int current)
    {
        // The index is the colour id because the layout adds the toggles in that order. With 0 and
        // 2 both on, current becomes 0 and then 2.
        for (var i = 0; i < toggles.Count; i++)
            if (toggles[i].IsOn) current = i;
        return current;
    }

    /// <summary>
    /// A colour marked in the dialog goes unused, since only OK reads the toggles, but a level
    /// picked there is already stored.
    /// </summary>
    public void Action_AIClor_Close()
    {
        Ui.Tap();
        AIColorUI.SetActive(false);
    }

    public void Action_Lobby_Open()
    {
        Ui.Tap();
        var root = Layout.Root;
        var tweens = Game!.Tweens;
        // Each form slides along one axis and keeps its other coordinate; a form that is not found
        // is skipped.
        if (root.FindDeep("LoginUI") is { } login) tweens.LocalMove(login, new Vector2(login.LocalPosition.X, 600), 0.5f);
        if (root.FindDeep("SignupUI") is { } signup) tweens.LocalMove(signup, new Vector2(-500, signup.LocalPosition.Y), 0.5f);
        if (root.FindDeep("OtpUI") is { } otp) tweens.LocalMove(otp, new Vector2(500, otp.LocalPosition.Y), 0.5f);
        if (root.FindDeep("LobbyUI") is { } lobby) lobby.SetActive(true);
        // The money tables and private rooms of the lobby open over the header.
        var tables = root.FindDeep("LobbyTablesUI") ?? Layout.BuildEmptyLobby();
        tables.SetActive(true);
        tables.SetAsLastSibling();
    }

    public void Action_Exit_Yes()
    {
        Ui.Tap();
        Game!.Quit();
    }

    public void Actoin_Exit_No()
    {
        Ui.Tap();
        ExitUI.SetActive(false);
    }

    public void Action_ComingSoon_Open()
    {
        Ui.Tap();
        ComingSoonUI.SetActive(true);
        ComingSoonUI.SetAsLastSibling();
    }

    public void Action_ComingSoon_Close()
    {
        Ui.Tap();
        ComingSoonUI.SetActive(false);
    }

    /// <summary>The back key opens the exit dialog; while it shows, the key does nothing more.</summary>
    internal void OnBackKey()
    {
        if (ExitUI is null || ExitUI.ActiveSelf) return;
        ExitUI.SetActive(true);
        ExitUI.SetAsLastSibling();
    }
}
