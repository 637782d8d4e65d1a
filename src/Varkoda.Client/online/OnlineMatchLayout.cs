using Varkoda.Client.Board;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Online;

/// <summary>
/// Builds the online match screen: the offline match's board, seats and overlays (<see cref="MatchScreenLayout.BuildShared"/>)
/// wired to <see cref="OnLineGameManager"/>, plus the room labels, the waiting room and the join-failed panel.
/// </summary>
public static class OnlineMatchLayout
{
    // Waiting-room slots in design order: slot 0 (the local player) first, so a two-seat table (slots 0
    // and 2) fills the top row and four seats fill the grid.
    private static readonly (float X, float Y)[] SlotPositions = { (-200, 130), (-200, -200), (200, 130), (200, -200) };

    public static OnLineGameManager Build(Node root)
    {
        Ui.Image(root, "Backdrop", 0, 0, 1080, 1920, Art.Backdrop);
        var controllerNode = root.AddChild("OnLineGameManager");
        var gm = controllerNode.Add(new OnLineGameManager());
        // Tokens take taps only when the match offers them; the match's files decide what a tap does.
        MatchScreenLayout.BuildShared(root, controllerNode, gm,
            new MatchActions(gm.Action_MovePlayer, gm.Action_Open_Exit, gm.Action_Exit_Yes, gm.Action_Close_Exit, gm.Action_Back));

        var bar = Ui.Node(root, "RoomBar", 60, 880, 800, 100);
        Ui.Label(bar, "RoomCodeCaption", "ROOM", -250, 18, 200, 40, 30, new Rgba(1, 1, 1, 0.7f), bold: true);
        gm.txtroomcode = Ui.Label(bar, "txtroomcode", "", -250, -22, 300, 50, 40, Palette.Gold, bold: true);
        Ui.Label(bar, "RoomAmountCaption", "PRIZE POOL", 150, 18, 300, 40, 30, new Rgba(1, 1, 1, 0.7f), bold: true);
        gm.txtRoomAmount = Ui.Label(bar, "txtRoomAmount", "", 150, -22, 300, 50, 40, Palette.Gold, bold: true);
        gm.LogInfo = Ui.Label(root, "LogInfo", "", 0, 0, 1000, 400, 20, Rgba.White);
        gm.LogInfo.Node.SetActive(false); // a diagnostic, never shown to players

        BuildWaitingRoom(root, gm);
        BuildJoinFailed(root, gm);
        MatchScreenLayout.BringOverlaysToFront(gm);
        return gm;
    }

    private static void BuildWaitingRoom(Node root, OnLineGameManager gm)
    {
        var wait = Ui.Modal(root, "JoinWaitScreen", 0.75f);
        var card = Ui.Image(wait, "Card", 0, 0, 920, 1180, Art.Card, blocks: true).Node;
        Ui.Label(card, "Title", "WAITING FOR PLAYERS", 0, 490, 840, 90, 56, Palette.Violet, bold: true);
        gm.txtjoincode = Ui.Label(card, "txtjoincode", "", 0, 405, 840, 60, 40, Palette.Ink, bold: true);
        gm.txtjoinamount = Ui.Label(card, "txtjoinamount", "", 0, 350, 840, 56, 38, Palette.Muted);
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = SlotPositions[i];
            var slot = Ui.Box(card, "Slot" + i, x, y, 360, 300, Palette.CardTint, 36).Node;
            var pic = Ui.Image(slot, "profilepic", 0, 35, 170, 170, BoardArt.Avatar(i));
            var name = Ui.Label(slot, "txtname", OnLineGameManager.WaitingText, 0, -105, 340, 60, 38, Palette.Muted, bold: true);
            var tag = MatchScreenLayout.BotTag(slot, 0, -42, 46);
            gm.joinProfiles.Add(new JoinProfile { Parent = slot, profilepic = pic, txtname = name, botTag = tag });
        }
        Ui.Label(card, "WaitCaption", "Match starts when the table is full", 0, -395, 840, 50, 34, Palette.Muted);
        gm.txtWaitJoinTime = Ui.Label(card, "txtWaitJoinTime", "", 0, -450, 400, 70, 60, Palette.GoldDeep, bold: true);
        Ui.Button(card, "Leave", "LEAVE", 0, -530, 300, 96, Art.RedButton, gm.Action_Back, 40);
        wait.SetActive(false);
        gm.JoinWaitScreen = wait;
    }

    private static void BuildJoinFailed(Node root, OnLineGameManager gm)
    {
        var failed = Ui.Modal(root, "JoinfaliedUI", 0.75f);
        var card = Ui.Image(failed, "Card", 0, 0, 860, 600, Art.Card, blocks: true).Node;
        Ui.Label(card, "Title", "COULD NOT JOIN", 0, 200, 760, 90, 58, Palette.Red, bold: true);
        gm.txtJoinfaliedInfo = Ui.Label(card, "txtJoinfaliedInfo", "", 0, 30, 760, 220, 44, Palette.Ink);
        Ui.Button(card, "Ok", "OK", 0, -200, 340, 120, Art.GreenButton, gm.Action_JoinFailed_Ok);
        failed.SetActive(false);
        gm.JoinfaliedUI = failed;
    }
}
