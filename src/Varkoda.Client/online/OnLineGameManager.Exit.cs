using Varkoda.Client.Shell;
using Varkoda.Client.UI;

namespace Varkoda.Client.Online;

// Leaving: the exit dialog (the back key opens it once the player is seated) and the back control.
public sealed partial class OnLineGameManager
{
    public void Action_Open_Exit()
    {
        if (!ISSeated) return;
        Ui.Tap();
        var over = WinLoss.IsWinShowing || WinLoss.IsLossShowing;
        infoTxt.Value = over ? quitMessage : warningMessage;
        textHeader.Node.SetActive(!over);
        ExitUI.SetActive(true);
        ExitUI.SetAsLastSibling();
    }

    public void Action_Close_Exit()
    {
        Ui.Tap();
        ExitUI.SetActive(false);
    }

    public void Action_Exit_Yes()
    {
        Ui.Tap();
        LeaveTable();
        Hud?.ShowHud("Loading...");
        Runtime.Screens.Load(1);
    }

    /// <summary>Leaves the table, then the title screen.</summary>
    public void Action_Back()
    {
        Ui.Tap();
        LeaveTable();
        Runtime.Screens.Load(1);
    }

    /// <summary>"leaveTable" for the table this screen sits at (nothing before a seat was taken).</summary>
    public void LeaveTable()
    {
        StopWaiting();
        if (!ISSeated || Room.Length == 0) return;
        ISSeated = false;
        Emit("leaveTable", Payload.Of(("token", GameDefaults.AUTH_KEY), ("room", Room)), r => GameDefaults.MyLog(r.Arguments));
    }
}
