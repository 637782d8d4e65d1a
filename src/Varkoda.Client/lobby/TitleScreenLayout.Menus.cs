/*
 * Creates the offline panels and dialogs, stores them in the controller's fields and wires their
 * buttons to its Action methods. The mode, player and colour panels share the Menu node and are
 * swapped by the controller; the dialogs hang from Root and start hidden. Colour numbers must
 * agree on both sides: the index that names a colour and tints its card is also the id handed
 * back. Action_Lobby_Open calls BuildEmptyLobby when it finds no lobby panel.
 */
using System.Globalization;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Lobby;

// Panels of the offline choices on the title screen.
public sealed partial class TitleScreenLayout
{
    private static readonly string[] ColourNames = { "GREEN", "YELLOW", "BLUE", "RED" };

    partial void BuildPartsImpl(TitleScreen controller) => BuildMenus(controller);

    private void BuildMenus(TitleScreen t)
    {
        t.UILevelSelection = Ui.Node(Menu, "UILevelSelection", 0, 0, 1080, 900);
        var modes = t.UILevelSelection;
        Ui.Button(modes, "VsComputer", "VS COMPUTER", 0, 330, 640, 130, Art.GreenButton, () => t.Action_SelectMode(0), 52);
        Ui.Button(modes, "PassAndPlay", "PASS & PLAY", 0, 170, 640, 130, Art.BlueButton, () => t.Action_SelectMode(1), 52);
        Ui.Button(modes, "PlayOnline", "PLAY ONLINE", 0, 10, 640, 130, Art.GoldButton, t.Action_PlayOnline, 52);
        Ui.Button(modes, "QuickPlay", "QUICK PLAY", -165, -150, 310, 110, Art.RedButton, t.Action_AIColor_Open, 40);
        Ui.Button(modes, "Tournament", "TOURNAMENT", 165, -150, 310, 110, Art.GreyButton, t.Action_ComingSoon_Open, 40, Palette.Ink);

        t.UIPlayerSelection = Ui.Node(Menu, "UIPlayerSelection", 0, 0, 1080, 900);
        var players = t.UIPlayerSelection;
        Ui.Label(players, "Title", "HOW MANY PLAYERS?", 0, 380, 900, 90, 58, Palette.Gold, bold: true).Shadow = true;
        PlayersButton(players, "TwoPlayers", 2, -170, t);
        PlayersButton(players, "FourPlayers", 4, 170, t);
        // Action_SelectMode finds this row by its node name and hides it outside matches against
        // the computer.
        BuildLevelRow(players, -170, t);
        Ui.Button(players, "Back", "BACK", 0, -330, 360, 110, Art.GreyButton, t.Action_BackToMain, 44, Palette.Ink).IsCancel = true;
        players.SetActive(false);

        t.UIPlayerColorSelection = Ui.Node(Menu, "UIPlayerColorSelection", 0, 0, 1080, 900);
        var colours = t.UIPlayerColorSelection;
        Ui.Label(colours, "Title", "PICK YOUR COLOUR", 0, 380, 900, 90, 58, Palette.Gold, bold: true).Shadow = true;
        for (var i = 0; i < 4; i++)
        {
            // Copied on each turn: the lambdas would otherwise share the loop variable, and every
            // button would report 4 after the loop.
            var id = i;
            // Two by two: even ids go left, and the first two form the upper row. Id 0 lands at
            // (-190, 170), id 3 at (190, -90).
            var x = (i % 2 == 0 ? -1 : 1) * 190;
            var y = i < 2 ? 170 : -90;
            var b = Ui.Button(colours, "Colour" + i, "", x, y, 320, 230, ColourCard(i), () => t.Action_Select_Color(id));
            Ui.Label(b.Node, "Name", ColourNames[i], 0, -78, 300, 56, 40, Rgba.White, bold: true).Shadow = true;
        }
        Ui.Button(colours, "Back", "BACK", 0, -300, 360, 110, Art.GreyButton, t.Action_BackToMain, 44, Palette.Ink).IsCancel = true;
        colours.SetActive(false);

        BuildAIColorDialog(t);
        t.ExitUI = Dialog(Root, "ExitUI", "EXIT GAME", "Do you really want to\nleave the game?", out var card);
        Ui.Button(card, "Yes", "YES", -170, -170, 300, 115, Art.RedButton, t.Action_Exit_Yes);
        var no = Ui.Button(card, "No", "NO", 170, -170, 300, 115, Art.GreenButton, t.Actoin_Exit_No);
        // Enter and Escape both keep the player in the game; only a click on YES quits.
        no.IsCancel = no.IsDefault = true;
        t.ComingSoonUI = Dialog(Root, "ComingSoonUI", "COMING SOON", "This mode is on its way.\nStay tuned!", out card);
        var ok = Ui.Button(card, "Ok", "OK", 0, -170, 320, 115, Art.GreenButton, t.Action_ComingSoon_Close);
        ok.IsCancel = ok.IsDefault = true;
        // Has its own node under Root, apart from the panels that get hidden, and passes the key
        // to OnBackKey.
        Root.AddChild("MenuBackKey").Add(new BackKeyWatcher { OnBack = t.OnBackKey });
    }

    private static void PlayersButton(Node parent, string name, int count, float x, TitleScreen t)
    {
        var b = Ui.Button(parent, name, "", x, 90, 300, 330, Art.Card, () => t.Action_SelectPlayers(count));
        Ui.Label(b.Node, "Count", count.ToString(CultureInfo.InvariantCulture), 0, 50, 260, 170, 150, Palette.Violet, bold: true);
        Ui.Label(b.Node, "Text", "PLAYERS", 0, -100, 260, 60, 44, Palette.Ink, bold: true);
    }

    /// <summary>
    /// The colour is part of the name given to Art.Get, which keeps the four cards apart.
    /// </summary>
    private static Sprite ColourCard(int colour) => Art.Get("ColourCard." + colour, (c, r, tint) =>
    {
        var seat = Palette.Seat[colour];
        // Painted back to front: a darker copy shifted by 10, the face, a highlight fading to
        // transparent, then the pawn. The pawn starts at 32% of the width and takes 36%, which
        // centres it.
        c.FillRoundRect(r.Offset(0, 10), 40, seat.Darker(0.45f));
        c.FillRoundRect(r, 40, seat);
        c.FillGradient(new RectF(r.X + 30, r.Y + 8, r.Width - 60, r.Height * 0.4f), seat.Lighter(0.4f), seat.WithAlpha(0));
        Art.DrawPawn(c, new RectF(r.X + r.Width * 0.32f, r.Y + r.Height * 0.06f, r.Width * 0.36f, r.Height * 0.62f), seat.Lighter(0.15f));
    });

    private static Sprite ToggleMark => Art.Get("ToggleMark", (c, r, tint) =>
    {
        c.StrokeRoundRect(r.Inset(2), 36, 10, Palette.Gold);
        c.FillCircle(new System.Numerics.Vector2(r.Right - 30, r.Y + 30), 24, Palette.Gold);
        c.Line(new System.Numerics.Vector2(r.Right - 42, r.Y + 30), new System.Numerics.Vector2(r.Right - 32, r.Y + 40), 6, Palette.Ink);
        c.Line(new System.Numerics.Vector2(r.Right - 32, r.Y + 40), new System.Numerics.Vector2(r.Right - 16, r.Y + 20), 6, Palette.Ink);
    });

    private void BuildAIColorDialog(TitleScreen t)
    {
        t.AIColorUI = Dialog(Root, "AIColorUI", "CHOOSE YOUR COLOUR", "", out var card, 960, 1060);
        var group = card.Add(new ToggleGroup());
        for (var i = 0; i < 4; i++)
        {
            var x = (i % 2 == 0 ? -1 : 1) * 200;
            var y = i < 2 ? 180 : -60;
            var node = Ui.Node(card, "Toggle" + i, x, y, 330, 220);
            node.Add(new Image(ColourCard(i)));
            // Larger than the card by 6 each way, so the frame stands out by 3 on each side.
            var mark = Ui.Image(node, "Checkmark", 0, 0, 336, 226, ToggleMark).Node;
            var toggle = node.Add(new Toggle { Graphic = mark });
            toggle.Group = group;
            // Marks the current colour without notifying listeners of a change; a LocalColor
            // outside 0 to 3 sets all four to off.
            toggle.SetIsOnWithoutNotify(i == TitleScreen.LocalColor);
            Ui.Label(node, "Name", ColourNames[i], 0, -75, 300, 56, 40, Rgba.White, bold: true).Shadow = true;
            // ReadColour returns a position in this list, so the toggles must be added in colour
            // order.
            t.AIColorToggle.Add(toggle);
        }
        // The second level row: ShowLevel repaints both, so a pick in one menu shows in the other.
        // Passing a colour also turns off the title's shadow.
        BuildLevelRow(card, -250, t, Palette.Violet);
        Ui.Button(card, "Ok", "PLAY", 0, -420, 360, 120, Art.GreenButton, t.Action_AIColor_OK, 52).IsDefault = true;
        Ui.Button(card, "Close", "X", 420, 470, 96, 96, Art.RedButton, t.Action_AIClor_Close, 44).IsCancel = true;
    }

    /// <summary>
    /// Returns the dialog hidden and hands out its card for the caller's buttons. The title's
    /// centre sits 90 below the top edge: y is 190 at the default height of 560 and 440 at 1060. An
    /// empty message adds no label.
    /// </summary>
    private static Node Dialog(Node root, string name, string title, string message, out Node card, float w = 860, float h = 560)
    {
        var modal = Ui.Modal(root, name);
        card = Ui.Image(modal, "Card", 0, 0, w, h, Art.Card, blocks: true).Node;
        Ui.Label(card, "Title", title, 0, h / 2 - 90, w - 100, 90, 58, Palette.Violet, bold: true);
        if (message.Length > 0) Ui.Label(card, "Message", message, 0, 30, w - 100, 200, 44, Palette.Ink);
        modal.SetActive(false);
        return modal;
    }

    /// <summary>An empty lobby panel, until the lobby fills its own.</summary>
    internal Node BuildEmptyLobby()
    {
        // Carries the name that Action_Lobby_Open searches for, so the next opening can find this
        // panel and need not build another.
        var lobby = Ui.Modal(Root, "LobbyTablesUI", 0.8f);
        var card = Ui.Image(lobby, "Card", 0, 0, 900, 700, Art.Card, blocks: true).Node;
        Ui.Label(card, "Title", "LOBBY", 0, 230, 800, 90, 64, Palette.Violet, bold: true);
        Ui.Label(card, "Message", "Money tables and private rooms are opening soon.", 0, 40, 800, 120, 44, Palette.Ink);
        Ui.Button(card, "Close", "CLOSE", 0, -220, 340, 115, Art.GreyButton, () => { Ui.Tap(); lobby.SetActive(false); }, 44, Palette.Ink).IsCancel = true;
        return lobby;
    }
}
