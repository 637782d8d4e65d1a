using Varkoda.Client.Account;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Lobby;

// Panels of paid online play: the lobby panel, money tables, the public-table overview and private rooms.
public sealed partial class TitleScreenLayout
{
    partial void BuildLobbyPanels(TitleScreen controller)
    {
        BuildLobbyTables(controller);
        BuildMoneyTables(controller);
        BuildOverview(controller);
        BuildPrivateRooms(controller);
    }

    private static Dropdown DropdownBox(Node parent, string name, float y, float w = 620)
    {
        var n = Ui.Node(parent, name, 0, y, w, 110);
        n.Add(new Image(Palette.CardTint, 30) { RaycastTarget = true });
        return n.Add(new Dropdown { RowHeight = 76, FontSize = 38, TextColour = Palette.Ink });
    }

    private static Text TableCaption(Node parent, string text, float y) =>
        Ui.Label(parent, "Caption", text, 0, y, 620, 50, 32, Palette.Muted, TextAlign.Left, bold: true);

    /// <summary>Four colour toggles in colour-index order, one on at a time.</summary>
    private static void ColourRow(Node parent, string name, float y, List<Toggle> into)
    {
        var row = Ui.Node(parent, name, 0, y, 800, 190);
        var group = row.Add(new ToggleGroup());
        for (var i = 0; i < 4; i++)
        {
            var node = Ui.Node(row, "Toggle" + i, (i - 1.5f) * 195, 0, 170, 170);
            node.Add(new Image(ColourCard(i)));
            var mark = Ui.Image(node, "Checkmark", 0, 0, 176, 176, ToggleMark).Node;
            var toggle = node.Add(new Toggle { Graphic = mark });
            toggle.Group = group;
            toggle.SetIsOnWithoutNotify(i == TitleScreen.LocalColor);
            into.Add(toggle);
        }
    }

    private void BuildLobbyTables(TitleScreen t)
    {
        var (modal, card) = AccountUi.Dialog(Root, "LobbyTablesUI", 900, 1000, "PLAY ONLINE", t.Action_Lobby_Tables_Close);
        t.LobbyTablesUI = modal;
        Ui.Label(card, "OnlineCaption", "PLAYERS ONLINE", 20, 300, 700, 50, 36, Palette.Muted, bold: true);
        var dot = Ui.Box(card, "OnlineDot", -160, 300, 30, 30, Palette.Green, 15);
        dot.Node.Add(new PulseDot());
        t.txtOnlinePlayerCount = Ui.Label(card, "txtOnlinePlayerCount", "-", 0, 210, 400, 110, 96, Palette.Violet, bold: true);
        AccountUi.Pill(card, "btnMoneyTables", "MONEY TABLES", 30, Art.GoldButton, t.Action_Open_Random_Money, 640, 0, 140);
        Ui.Label(card, "MoneyNote", "Join a public table for an entry fee", 0, -78, 760, 50, 32, Palette.Muted);
        AccountUi.Pill(card, "btnPrivateRoom", "PRIVATE ROOM", -190, Art.BlueButton, t.Action_Private_Open, 640, 0, 140);
        Ui.Label(card, "PrivateNote", "Create a room or join one by its code", 0, -298, 760, 50, 32, Palette.Muted);
        AccountUi.Pill(card, "btnCloseLobby", "CLOSE", -390, Art.GreyButton, t.Action_Lobby_Tables_Close, 340, 0, 110).Node.LocalPosition = new System.Numerics.Vector2(0, -400);
    }

    private void BuildMoneyTables(TitleScreen t)
    {
        var (modal, card) = AccountUi.Dialog(Root, "PlayWithMoneyUI", 960, 1300, "MONEY TABLES", t.Action_Close_Random_Money);
        t.PlayWithMoneyUI = modal;
        TableCaption(card, "YOUR COLOUR", 70);
        ColourRow(card, "MoneyColors", -40, t.MoneyColorToggles);
        AccountUi.Pill(card, "btnTablesOnline", "TABLES ONLINE", -240, Art.BlueButton, t.ShowOnlinePlayers, 560, 0, 120);
        AccountUi.Pill(card, "btnPlayMoney", "PLAY", -410, Art.GreenButton, t.Action_Join_Random_Money, 560, 0, 140);
        // The fee list is long: its box comes last so its open list lies over everything else.
        TableCaption(card, "TABLE", 280);
        t.dropdownMoneyPlayer = DropdownBox(card, "dropdownMoneyPlayer", 210);
        TableCaption(card, "ENTRY FEE", 470);
        t.dropdownMoneyAmount = DropdownBox(card, "dropdownMoneyAmount", 400);
    }

    private void BuildOverview(TitleScreen t)
    {
        var holder = Ui.Node(Root, "OnlinePlayers", 0, 0, 0, 0);
        var screen = holder.Add(new OnlinePlayerScreen());
        t.OnlinePlayers = screen;
        var (modal, card) = AccountUi.Dialog(Root, "OnlinePlayerScreen", 900, 1200, "TABLES", screen.OnCloseButtonClick);
        screen.canvas = modal;
        screen.noOfPlayers = Ui.Label(card, "noOfPlayers", "", 0, 450, 760, 70, 48, Palette.Violet, bold: true);
        var head = Ui.Node(card, "Head", 0, 360, 780, 80);
        head.Add(new Image(Palette.Violet, 30));
        Ui.Label(head, "Fee", "ENTRY FEE", -190, 0, 360, 70, 32, Rgba.White, bold: true);
        Ui.Label(head, "Players", "PLAYERS SEATED", 190, 0, 360, 70, 32, Rgba.White, bold: true);
        var view = Ui.Node(card, "List", 0, -70, 780, 760);
        screen.myScroller = view.Add(new ScrollList());
        screen.onlinePlayerCellView = content =>
        {
            var row = Ui.Node(content, "OnlinePlayerCellView", 0, 0, 780, OnlinePlayerScreen.CellSize * 1.6f - 10);
            row.Add(new Image(Palette.CardTint, 24));
            var cell = row.Add(new OnlinePlayerCellView());
            cell.money = Ui.Label(row, "money", "", -190, 0, 360, 80, 40, Palette.Ink, bold: true);
            cell.liveUsers = Ui.Label(row, "liveUsers", "", 190, 0, 360, 80, 40, Palette.GoldDeep, bold: true);
            return cell;
        };
        AccountUi.Pill(card, "Ok", "OK", -500, Art.GreenButton, screen.OnOkButtonClick, 320, 0, 110);
    }

    private void BuildPrivateRooms(TitleScreen t)
    {
        var (room, rcard) = AccountUi.Dialog(Root, "PrivateRoomUI", 860, 820, "PRIVATE ROOM", t.Action_Private_Close);
        t.PrivateRoomUI = room;
        AccountUi.Line(rcard, "Message", "Play with friends: create a room\nand share its code, or join a room\nwith the code you were given.", 170, 38, Palette.Ink).Node.Size = new System.Numerics.Vector2(760, 200);
        AccountUi.Pill(rcard, "btnCreateRoom", "CREATE ROOM", -60, Art.GoldButton, t.Action_Pvt_Create_Open, 560, 0, 130);
        AccountUi.Pill(rcard, "btnJoinRoom", "JOIN ROOM", -230, Art.GreenButton, t.Action_Pvt_Join_Open, 560, 0, 130);

        var (create, ccard) = AccountUi.Dialog(Root, "PvtCreateUI", 960, 1250, "CREATE ROOM", t.Action_Pvt_Create_Close);
        t.PvtCreateUI = create;
        TableCaption(ccard, "YOUR COLOUR", 60);
        ColourRow(ccard, "CreateColors", -50, t.CreateColorToggles);
        t.txtCreatedRoomInfo = AccountUi.Info(ccard, "txtCreatedRoomInfo", -220, 840);
        AccountUi.Pill(ccard, "btnCreate", "CREATE", -390, Art.GreenButton, t.Action_Create_Room, 560, 0, 140);
        TableCaption(ccard, "PLAYERS", 270);
        t.dropdownCreatePlayer = DropdownBox(ccard, "dropdownCreatePlayer", 200);
        TableCaption(ccard, "ROOM FEE", 460);
        t.dropdownCreateAmount = DropdownBox(ccard, "dropdownCreateAmount", 390);

        var (created, dcard) = AccountUi.Dialog(Root, "CreatedRoomUI", 860, 980, "ROOM CREATED", t.Action_Created_Room_Close);
        t.CreatedRoomUI = created;
        AccountUi.Line(dcard, "Message", "Share this code with your friends", 290, 38, Palette.Muted);
        var codeBox = Ui.Node(dcard, "RoomCodeBox", 0, 170, 640, 150);
        codeBox.Add(new Image(Palette.CardTint, 36) { RaycastTarget = true });
        codeBox.Add(new Button(t.Action_Created_RoomClick));
        t.txtCreatedRoomCode = Ui.Label(codeBox, "txtCreatedRoomCode", "", 0, 0, 620, 130, 84, Palette.Violet, bold: true);
        AccountUi.Pill(dcard, "btnCopy", "COPY", 20, Art.BlueButton, t.Action_Created_RoomClick, 300, -160, 110);
        AccountUi.Pill(dcard, "btnShare", "SHARE", 20, Art.GoldButton, t.Action_Created_RoomShare, 300, 160, 110);
        AccountUi.Pill(dcard, "btnJoinCreated", "JOIN ROOM", -170, Art.GreenButton, t.Action_Created_JoinRoom, 560, 0, 140);
        AccountUi.Line(dcard, "Note", "Friends join it from PRIVATE ROOM, JOIN ROOM.", -320, 32, Palette.Muted);

        var (join, jcard) = AccountUi.Dialog(Root, "PvtJoinUI", 900, 1020, "JOIN ROOM", t.Action_Pvt_Join_Close);
        t.PvtJoinUI = join;
        TableCaption(jcard, "ROOM CODE", 330);
        t.inpjoinroom = AccountUi.Field(jcard, "inpjoinroom", "Enter the room code", 250, ContentType.Standard, 620, 20);
        TableCaption(jcard, "YOUR COLOUR", 120);
        ColourRow(jcard, "JoinColors", 10, t.PvtJoinColorToggle);
        AccountUi.Pill(jcard, "btnJoin", "JOIN", -250, Art.GreenButton, t.Action_Pvt_Join_Room, 560, 0, 140);
    }
}

/// <summary>The online dot's slow pulse.</summary>
public sealed class PulseDot : Component
{
    protected override void OnEnable()
    {
        var game = Game;
        if (game is null) return;
        game.Tweens.Kill(Node);
        game.Tweens.Value(Node, 0.35f, 1f, 0.9f, v => Node.Alpha = v).SetLoops(-1, Varkoda.Runtime.Tweening.LoopType.Yoyo);
    }

    protected override void OnDisable() => Game?.Tweens.Kill(Node);
}
