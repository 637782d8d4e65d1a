/*
 * Assembles a match screen in code: it places nodes, attaches components and stores the pieces on
 * a MatchBoard. Build makes the offline screen with its GameManager; BuildShared does the common
 * part and takes its handlers as MatchActions, so it needs no concrete controller. Order matters,
 * because later steps read what earlier ones stored on the board, and later siblings draw on top.
 * The root uses canvas units from the centre with y up, while the scaled layers use BoardLayout
 * units. FitValuePanel also runs during play, each time ShowValuePanel opens the popup.
 */
using System.Globalization;
using System.Numerics;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Rules;
using RulesBoard = Varkoda.Rules.Board;

namespace Varkoda.Client.Board;

/// <summary>Builds the offline match screen's nodes and wires them to its controller.</summary>
public static class MatchScreenLayout
{
    /// <summary>Width the board takes on the canvas.</summary>
    public const float BoardOnScreen = 1040f;
    /// <summary>
    /// Canvas units per BoardLayout unit. Layer applies it as the node scale, so squares and tokens
    /// can be placed in plain layout coordinates.
    /// </summary>
    public const float BoardScale = BoardOnScreen / BoardLayout.Size;

    // Seat displays: seat 0 bottom-left, then clockwise.
    private static readonly Vector2[] SeatPositions = { new(-290, -705), new(-290, 705), new(290, 705), new(290, -705) };

    /// <summary>
    /// Order matters here: the backdrop comes first so that everything else covers it, and the
    /// controller is created before its pieces because the actions bind to its methods. Its board
    /// fields stay null until BuildShared fills them, so GameBoard can be handed to PlayerSelection
    /// only after that call.
    /// </summary>
    public static GameManager Build(Node root)
    {
        Ui.Image(root, "Backdrop", 0, 0, 1080, 1920, Art.Backdrop);
        var controllerNode = root.AddChild("GameManager");
        var gm = controllerNode.Add(new GameManager());
        BuildShared(root, controllerNode, gm, new MatchActions(gm.Action_MovePlayer, gm.Action_Open_Exit, gm.Action_Exit_Yes, gm.Action_Close_Exit, gm.Action_Back, gm.Action_PlayAgain));

        var mode = Lobby.TitleScreen.GameMode == GAMEMODE.AIMODE ? "VS COMPUTER" : "PASS & PLAY";
        var label = Ui.Label(root, "ModeLabel", VarkodaApp.Options.Demo ? "DEMO MATCH" : mode, 0, 880, 520, 70, 42, Palette.Gold, bold: true);
        label.Shadow = true;
        gm.SkipButton = Ui.Button(root, "SkipButton", "SKIP", 0, -880, 230, 86, Art.GreyButton, gm.Action_Skip, 40, Palette.Ink);
        // The mode label and SKIP button joined the root after the overlays and would draw over
        // them, so the overlays are moved to the end again.
        BringOverlaysToFront(gm);
        root.Add(new PlayerSelection { GameBoard = gm.GameBoard });
        root.Add(new OfflineMultiPlayer());
        return gm;
    }

    /// <summary>
    /// The pieces both match screens share: board, squares, tokens, seat displays, the turn pulse, the exit
    /// button, the dice choice panel, the result overlay and the exit dialog, wired to <paramref name="actions"/>.
    /// </summary>
    public static void BuildShared(Node root, Node controllerNode, MatchBoard board, MatchActions actions)
    {
        // Set ahead of the token, board and dice art requested below, so that art is created with
        // the cue already decided.
        BoardArt.ShapeCue = ShapeCueSetting();
        // Both helpers must exist before BuildBoard, which adds the hint lines to HintManager.
        board.SetChild = controllerNode.Add(new SetChild());
        board.HintManager = controllerNode.Add(new HintManager());
        controllerNode.Add(new BackKeyWatcher { OnBack = actions.OpenExit });

        // Must precede BuildBoard, which reads playerscolors[s] to draw each seat's tokens. The
        // list starts in colour order, so at this point seat 2 has colour 2.
        for (var c = 0; c < 4; c++) board.playerscolors.Add(ColourArt(c));
        for (var i = 0; i < 4; i++) board.WinnerSprite.Add(BoardArt.RankBadge(i));

        // Fills board.Game, one entry per seat. BuildSeat indexes that list for the dice button
        // and the home square, so swapping these two lines would throw.
        BuildBoard(root, board, actions.TokenTapped);
        for (var s = 0; s < 4; s++) board.UIPlayer.Add(BuildSeat(root, board, s));
        // Collects the profile boards in seat order, so it has to follow the loop that creates the
        // seat displays.
        var pulse = root.AddChild("TurnTimer").Add(new TurnTimer());
        foreach (var ui in board.UIPlayer) pulse.images.Add(ui.profileboard);
        board.turnTimer = pulse;

        var exit = Ui.Button(root, "ExitButton", "", -468, 880, 104, 104, BoardArt.RoundIcon("Back", Palette.Red, DrawBackGlyph), actions.OpenExit);
        exit.Node.Get<Image>()!.Colour = Rgba.White;

        // The popup, the result and the exit dialog come last so that they cover the board and the
        // seats. BringOverlaysToFront relies on WinLoss and ExitUI, which are set here.
        BuildValuePanel(root, board);
        board.WinLoss = BuildResult(root, actions.Back, actions.PlayAgain);
        BuildExitDialog(root, board, actions);
    }

    /// <summary>Keeps the result overlay and the exit dialog above whatever a screen added after them.</summary>
    public static void BringOverlaysToFront(MatchBoard board)
    {
        // The exit dialog is moved second, so it ends above the result overlay when both are open.
        board.WinLoss.Node.SetAsLastSibling();
        board.ExitUI.SetAsLastSibling();
    }

    /// <summary>
    /// Draws a left-pointing chevron as two strokes that meet at its tip. For a rectangle 100 wide,
    /// w is 20: the strokes run from (20, -20) to (-12, 0) and on to (20, 20), relative to the
    /// centre.
    /// </summary>
    private static void DrawBackGlyph(ICanvas c, RectF r)
    {
        var m = r.Center;
        var w = r.Width * 0.2f;
        c.Line(m + new Vector2(w, -w), m + new Vector2(-w * 0.6f, 0), 9, Rgba.White);
        c.Line(m + new Vector2(-w * 0.6f, 0), m + new Vector2(w, w), 9, Rgba.White);
    }

    // The settings store may be absent (headless simulators): then the board draws without shapes.
    private static bool ShapeCueSetting()
    {
        // An InvalidOperationException alone counts as an absent store; other exceptions pass
        // through and stop the build.
        try { return GameDefaults.COLOURCUE; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>
    /// Gathers the art of one colour, c from 0 to 3, for PaintSeat to copy onto a seat. The token
    /// picture made here has a highlight test that is constantly false; tokens on the board get a
    /// live one instead.
    /// </summary>
    public static PlayerColor ColourArt(int c)
    {
        var art = new PlayerColor
        {
            ColourIndex = c,
            Name = BoardArt.ColourName(c),
            PlayerCoucki = BoardArt.Token(c, static () => false),
            PlayerBG = BoardArt.SeatPlate(c),
            PlayerTimerBg = BoardArt.TimerBg(c),
            PlayerRing = BoardArt.TurnRing,
            PlayerBoard = BoardArt.ProfileBoard(c),
            DiceDefault = BoardArt.DiceIdle(c),
            Playernamecolor = Palette.Seat[c].Lighter(0.45f),
        };
        // Dice values run from 1 to 6 but the arrays from 0, so face 6 is stored at index 5.
        // PaintSeat copies six entries of each array, so all of them must be filled.
        for (var v = 1; v <= 6; v++)
        {
            art.DiceVal[v - 1] = BoardArt.DiceFace(c, v);
            art.DiceAni[v - 1] = BoardArt.DiceRolling(c, v);
        }
        return art;
    }

    /// <summary>
    /// Children of a layer are positioned in BoardLayout units; the scale brings them to canvas
    /// size. The layers share one centre and scale, so a node keeps its meaning when it moves
    /// between them.
    /// </summary>
    private static Node Layer(Node root, string name)
    {
        var n = Ui.Node(root, name, 0, 0, BoardLayout.Size, BoardLayout.Size);
        n.Scale = new Vector2(BoardScale, BoardScale);
        return n;
    }

    /// <summary>
    /// Creates the three layers, the hint lines, the squares and the tokens. It fills gm.Game with
    /// each seat's path and tokens, and expects gm.HintManager and gm.playerscolors to be ready.
    /// </summary>
    private static void BuildBoard(Node root, MatchBoard gm, Action<int> tokenTapped)
    {
        // The picture turns with the local colour; squares and tokens stay put, so tokens stay upright.
        gm.GameBoard = Layer(root, "GameBoard");
        gm.GameBoard.Add(new Image(BoardArt.Board));
        var squares = Layer(root, "Squares");

        // One hidden line for each of a seat's four tokens, matched by list position in ShowHint.
        // They are added to the layer before the squares and yards, so tokens draw over them.
        for (var i = 0; i < 4; i++)
        {
            var lineNode = Ui.Node(squares, "Hint" + i, 0, 0, 0, 0);
            var line = lineNode.Add(new LineDrawer { StartColour = Palette.Gold.WithAlpha(0.85f) });
            lineNode.Add(new Line { Colour = Palette.Gold.WithAlpha(0.85f), Width = 28 });
            lineNode.Add(new CurvedLineRenderer());
            lineNode.SetActive(false);
            gm.HintManager.Lrs.Add(line);
        }
        // Only the method is bound here: SquareWorld looks into gm.Game when a hint is shown, so
        // it does not matter that the list is still empty.
        gm.HintManager.SquarePosition = gm.SquareWorld;

        // Seat 0 uses layout colour 2, the same (s + 2) % 4 shift as in the loops below. Its start
        // is square 0 in the rules' numbering.
        var seat0Start = BoardLayout.StartTrackIndex(2);
        var track = new GridElement[BoardLayout.TrackSquares];
        for (var i = 0; i < track.Length; i++)
        {
            var (col, row) = BoardLayout.Track[i];
            // Renumbers a layout square by its distance from seat 0's start. Adding TrackSquares
            // keeps the remainder from going negative: the square just before the start gives -1
            // and becomes TrackSquares - 1, not -1.
            var rulesSquare = (i - seat0Start + BoardLayout.TrackSquares) % BoardLayout.TrackSquares;
            track[i] = Square(squares, "Track" + i, BoardLayout.CellCentre(col, row), RulesBoard.IsSafeTrackSquare(rulesSquare));
        }

        // Builds each seat's Way, whose list position is the token's Index: shared track first,
        // then the home column, then home. The layout colour is the seat shifted by two, so seats
        // 0, 1, 2, 3 take 2, 3, 0, 1.
        for (var s = 0; s < 4; s++)
        {
            var seat = new GameElements();
            gm.Game.Add(seat);
            var layoutColour = (s + 2) % 4;
            var start = BoardLayout.StartTrackIndex(layoutColour);
            // Starts at the seat's own entry square and wraps round the end of the track. The
            // GridElements are shared, not copied, so tokens of different seats on one square land
            // in the same Players list, though their Index values differ.
            for (var i = 0; i <= RulesBoard.LastTrackIndex; i++) seat.Way.Add(track[(start + i) % BoardLayout.TrackSquares]);
            var column = BoardLayout.HomeColumn(layoutColour);
            for (var j = 0; j < column.Length; j++)
                seat.Way.Add(Square(squares, $"Home{s}_{j}", BoardLayout.CellCentre(column[j].Col, column[j].Row), true));
            // Must stay the last entry: BuildSeat finds home with Way[^1], and PutToken marks a
            // token finished when its index equals HomeIndex.
            seat.Way.Add(Square(squares, $"HomeSquare{s}", BoardLayout.Home(layoutColour), true));
        }

        // Lies above the Squares layer. PutToken moves a token here while it leaves its square, so
        // it is no longer a child of that square when SetGridChild runs.
        gm.TopUI = Layer(root, "TopUI");

        for (var s = 0; s < 4; s++)
        {
            var layoutColour = (s + 2) % 4;
            var centre = BoardLayout.YardCentre(layoutColour);
            var yard = Ui.Node(squares, "Yard" + s, centre.X, centre.Y, 600, 600);
            var images = new PlayerImage();
            gm.playerImages.Add(images);
            for (var t = 0; t < 4; t++)
            {
                // The yard node sits at the yard's centre, so the token's spot is made relative to
                // it.
                var spot = BoardLayout.YardSpot(layoutColour, t) - centre;
                var node = Ui.Node(yard, $"Token{s}_{t}", spot.X, spot.Y + 0.02f * Varkoda.Runtime.Game.WorldUnit, MatchBoard.YardSize.X, MatchBoard.YardSize.Y);
                var picture = node.Add(new Image());
                var token = node.Add(new Player { PlayerID = s, MyOwnID = t });
                // With dimming off, a token whose button is disabled keeps its full colour.
                node.Add(new Button { DimWhenDisabled = false });
                token.Init(picture);
                // A position local to the yard. PutToken restores it after giving the token back
                // its Parent; under another node the same numbers would mean a different place.
                token.StartPos = new Vector2(spot.X, spot.Y);
                token.Tapped = tokenTapped;
                // The lambda captures this pass's own token variable, so each picture follows the
                // highlight of its own token. PaintSeat later replaces the sprite in the same way
                // when colours are dealt.
                picture.Sprite = BoardArt.Token(gm.playerscolors[s].ColourIndex, () => token.IsHighlighted);
                images.image.Add(picture);
                gm.Game[s].Player.Add(token);
            }
        }
    }

    private static GridElement Square(Node parent, string name, Vector2 at, bool safe)
    {
        var n = Ui.Node(parent, name, at.X, at.Y, BoardLayout.Cell, BoardLayout.Cell);
        return n.Add(new GridElement { CheckPoint = safe });
    }

    /// <summary>
    /// Builds the display of seat s in canvas units and links its dice button to gm.Game[s], which
    /// must already exist. PaintSeat applies the seat's real colour afterwards.
    /// </summary>
    private static PlayerUI BuildSeat(Node root, MatchBoard gm, int s)
    {
        var at = SeatPositions[s];
        // Mirrors the display so that the picture is at the screen's outer edge and the dice
        // towards the middle. A left seat has side 1, picture at -112 and dice at 70; a right seat
        // has side -1, picture at 112 and dice at -70. Horizontal offsets that should mirror must
        // be multiplied by side.
        var side = at.X < 0 ? 1f : -1f;
        var display = Ui.Node(root, "Seat" + s, at.X, at.Y, 470, 260);
        var ui = display.Add(new PlayerUI { Parent = display });
        var px = -112 * side;
        var dx = 100 * side;
        ui.profilebg = Ui.Image(display, "profilebg", 0, -8, 470, 250, BoardArt.SeatPlate(0));
        ui.profileboard = Ui.Image(display, "profileboard", px, 10, 196, 196, BoardArt.ProfileBoard(0), new Rgba(1, 1, 1, 0));
        ui.profilering = Ui.Image(display, "profilering", px, 10, 162, 162, null, new Rgba(1, 1, 1, 0.9f));
        ui.profilering.CornerRadius = 30;
        ui.ProfilePic = Ui.Image(display, "ProfilePic", px, 10, 150, 150, BoardArt.Avatar(0));
        ui.BotTag = BotTag(display, px, -50, 52);
        ui.Scorebg = Ui.Image(display, "Scorebg", px + 88 * side, 96, 78, 78, BoardArt.TimerBg(0));
        ui.Timertext = Ui.Label(ui.Scorebg.Node, "Timertext", s.ToString(CultureInfo.InvariantCulture), 0, 0, 78, 60, 34, Rgba.White, bold: true);
        for (var j = 0; j < 3; j++)
            ui.Health.Add(Ui.Image(display, "Life" + j, px + (j - 1) * 46, -100, 40, 36, ui.HealthOn));
        ui.txtPlayerName = Ui.Label(display, "txtPlayerName", "Player " + (s + 1), dx + 22 * side, 84, 200, 52, MatchBoard.PlateNameSize, Rgba.White, bold: true);
        ui.txtPlayerName.Shadow = true;
        var diceNode = Ui.Node(display, "Dice", dx - 30 * side, -6, 128, 128);
        ui.DiceImage = diceNode.Add(new Image(BoardArt.DiceIdle(0)));
        var dice = diceNode.Add(new Button { DimWhenDisabled = false });
        // The dice start both dead and hidden, so a seat cannot roll until its button is shown and
        // enabled.
        dice.Interactable = false;
        diceNode.SetActive(false);
        gm.Game[s].Dice = dice;
        for (var j = 0; j < 3; j++)
        {
            var slot = Ui.Image(display, "History" + j, dx + 62 * side, 38 - j * 48, 44, 44, null);
            slot.Node.SetActive(false);
            ui.imgDiceHistory.Add(slot);
        }
        ui.LeftImage = Ui.Image(display, "LeftImage", px - 70 * side, 92, 96, 96, null);
        ui.LeftImage.Node.SetActive(false);

        // The burst hangs on the root, outside the scaled layer, so it takes the home square's
        // Position rather than its local one. Being added after the board layers, it draws over
        // them.
        var home = gm.Game[s].Way[^1].Node;
        var burst = Ui.Image(root, "HomeParticle" + s, home.Position.X, home.Position.Y, 300, 300, BoardArt.Burst(0));
        ui.HomeParticle = burst.Node.Add(new HomeEffect());
        burst.Node.SetActive(false);
        gm.Game[s].EmojiPos = display.Position;
        return ui;
    }

    /// <summary>A bot's tag, <paramref name="h"/> high, across the bottom of a picture centred at x; hidden until a bot sits there.</summary>
    public static Image BotTag(Node parent, float x, float y, float h)
    {
        var tag = Ui.Image(parent, "BotTag", x, y, h * 2.6f, h, BoardArt.BotTag);
        tag.Node.SetActive(false);
        return tag;
    }

    /// <summary>
    /// Builds the popup at its full three-value size, 400 wide with edge markers at -200 and 200.
    /// The panel node itself has no size, since it is only the anchor that ShowValuePanel moves
    /// over a token.
    /// </summary>
    private static void BuildValuePanel(Node root, MatchBoard gm)
    {
        var panel = Ui.Node(root, "ValueSelectionPanel", 0, 0, 0, 0);
        Ui.Image(panel, "Arrow", 0, -18, 44, 30, BoardArt.PanelArrow);
        var container = Ui.Image(panel, "Container", 0, 30, ValuePanelWidth(3), 150, BoardArt.Panel, blocks: true).Node;
        container.LocalPosition = new Vector2(0, 30);
        gm.ValueSelectionPanel = panel;
        gm.valueSelectionContainer = container;
        gm.leftHandle = Ui.Node(container, "leftHandle", -ValuePanelWidth(3) / 2, 0, 0, 0);
        gm.rightHandle = Ui.Node(container, "rightHandle", ValuePanelWidth(3) / 2, 0, 0, 0);
        for (var i = 0; i < 3; i++)
        {
            // The empty handler is never meant to act: ShowValuePanel removes it and adds one that
            // passes on the value shown.
            var b = Ui.Button(container, "D" + i, "", (i - 1) * ValueStep, 0, 110, 110, Art.GoldButton, () => { }, 60, Palette.Ink);
            // ShowValuePanel finds this label by the name "Text" and does not check for null, so
            // renaming it breaks the popup.
            Ui.Label(b.Node, "Text", "", 0, 4, 100, 90, 62, Palette.Ink, bold: true);
            b.Node.SetActive(false);
            gm.dbuttons.Add(b);
        }
        panel.SetActive(false);
    }

    // Value buttons sit ValueStep apart with a margin of ValueMargin beyond the outer ones.
    private const float ValueStep = 125, ValueMargin = 75;

    /// <summary>
    /// Gives 150 for one value, 275 for two and 400 for three. A button is 110 wide, so the margin
    /// of 75 from its centre leaves 20 clear at each end.
    /// </summary>
    private static float ValuePanelWidth(int values) => (values - 1) * ValueStep + 2 * ValueMargin;

    /// <summary>
    /// Sizes the value panel to the values it offers (two values, two slots), centring their buttons and
    /// moving the edge markers with it, so the panel is pulled inside the screen by its real edges.
    /// </summary>
    public static void FitValuePanel(MatchBoard gm, int values)
    {
        // Zero values are treated as one, and more values than buttons as the button count.
        // Math.Clamp throws if the upper bound is below 1, so BuildValuePanel must have filled
        // dbuttons first.
        values = Math.Clamp(values, 1, gm.dbuttons.Count);
        var width = ValuePanelWidth(values);
        var container = gm.valueSelectionContainer;
        container.Size = new Vector2(width, container.Size.Y);
        gm.leftHandle.LocalPosition = new Vector2(-width / 2, 0);
        gm.rightHandle.LocalPosition = new Vector2(width / 2, 0);
        // Centres the row on the container. With two values the buttons land at -62.5 and 62.5;
        // the third goes to 187.5, beyond the edge at 137.5, but ShowValuePanel hides it.
        for (var i = 0; i < gm.dbuttons.Count; i++)
            gm.dbuttons[i].Node.LocalPosition = new Vector2((i - (values - 1) / 2f) * ValueStep, 0);
    }

    /// <summary>
    /// The order is also the order of StatsRow.Values. A further heading needs a further entry in
    /// xs in BuildStats.
    /// </summary>
    private static readonly string[] StatNames = ["TURNS", "SIXES", "CAPTURED", "LOST"];

    /// <summary>
    /// Builds the win view, the loss view and the numbers panel under one holder, all three hidden.
    /// A null playAgain leaves HOME as the only button on both cards.
    /// </summary>
    private static WinLossScreen BuildResult(Node root, Action back, Action? playAgain)
    {
        var holder = Ui.Node(root, "WinLossScreen", 0, 0, 1080, 1920);
        var result = holder.Add(new WinLossScreen());
        // The cards sit high, leaving room for the match's numbers beneath them.
        const float winY = 250, lossY = 300;

        var win = Ui.Modal(holder, "WinUI", 0.7f);
        result.WinUI = win;
        // Added before the card so that it shines from behind it; its centre at 540 lies close to
        // the coin's at 500.
        var burst = Ui.Image(win, "WinParticle", 0, winY + 290, 900, 900, BoardArt.Burst(-1));
        result.WinParticle = burst.Node.Add(new HomeEffect());
        burst.Node.SetActive(false);
        var card = Ui.Image(win, "Card", 0, winY, 860, 900, Art.Card, blocks: true).Node;
        result.WinCoin = Ui.Image(card, "WinCoin", 0, 250, 300, 300, BoardArt.RankBadge(0));
        Ui.Label(card, "Title", "VICTORY!", 0, 50, 760, 100, 84, Palette.GoldDeep, bold: true);
        result.txtwinuserrank = Ui.Label(card, "txtwinuserrank", "", 0, -50, 760, 80, 56, Palette.Ink, bold: true);
        result.txtwinuseramount = Ui.Label(card, "txtwinuseramount", "", 0, -125, 760, 60, 38, Palette.Muted);
        result.txtwinroomcode = Ui.Label(card, "txtwinroomcode", "", 0, -180, 760, 50, 34, Palette.Muted);
        result.txtwintotalwin = Ui.Label(card, "txtwintotalwin", "", -200, -240, 360, 50, 32, Palette.Muted);
        result.txtwintotalloss = Ui.Label(card, "txtwintotalloss", "", 200, -240, 360, 50, 32, Palette.Muted);
        ResultButtons(card, -350, back, playAgain, result);
        win.SetActive(false);

        var loss = Ui.Modal(holder, "LossUI", 0.7f);
        result.LossUI = loss;
        var lcard = Ui.Image(loss, "Card", 0, lossY, 880, 1060, Art.Card, blocks: true).Node;
        Ui.Label(lcard, "Title", "GAME OVER", 0, 430, 760, 100, 80, Palette.Violet, bold: true);
        result.txtlossroomcode = Ui.Label(lcard, "txtlossroomcode", "", 0, 355, 760, 50, 34, Palette.Muted);
        // Rows go down from 240 in steps of 150, the last at -210. The first is tinted gold as the
        // winner's, and the fourth reads YOU in smaller type so the word fits its 100-wide label.
        for (var k = 0; k < 4; k++)
        {
            var y = 240 - k * 150;
            var row = Ui.Box(lcard, "Row" + k, 0, y, 760, 130, k == 0 ? Rgba.Hex(0xFFF2C4) : Palette.CardTint, 30).Node;
            var place = k == 3 ? "YOU" : (k + 1).ToString(CultureInfo.InvariantCulture);
            Ui.Label(row, "Place", place, -320, 0, 100, 80, k == 3 ? 34 : 52, k == 0 ? Palette.GoldDeep : Palette.Muted, bold: true);
            var pic = Ui.Image(row, "ProfilePic", -200, 0, 104, 104, BoardArt.Avatar(0));
            var name = Ui.Label(row, "txtName", "", 40, 0, 340, 70, 44, Palette.Ink, TextAlign.Left, bold: true);
            var amount = Ui.Label(row, "txtWinamount", "", 300, 0, 160, 70, 40, Palette.GoldDeep, TextAlign.Right, bold: true);
            result.lossers.Add(new LosserUI { Parent = row, txtName = name, txtWinamount = amount, ProfilePic = pic });
        }
        result.KeepRowSlots();
        ResultButtons(lcard, -430, back, playAgain, result);
        loss.SetActive(false);

        BuildStats(holder, result);
        return result;
    }

    /// <summary>HOME, and PLAY AGAIN beside it where the match screen offers a rematch.</summary>
    private static void ResultButtons(Node card, float y, Action back, Action? playAgain, WinLossScreen result)
    {
        // Called for both cards, so PlayAgainButtons ends up with two nodes when a rematch is
        // offered and stays empty otherwise.
        if (playAgain is null)
        {
            Ui.Button(card, "HomeButton", "HOME", 0, y, 380, 120, Art.GreenButton, back);
            return;
        }
        Ui.Button(card, "HomeButton", "HOME", -200, y, 360, 120, Art.BlueButton, back);
        var again = Ui.Button(card, "PlayAgainButton", "PLAY AGAIN", 200, y, 360, 120, Art.GreenButton, playAgain);
        again.IsDefault = true;
        result.PlayAgainButtons.Add(again.Node);
    }

    private static void BuildStats(Node holder, WinLossScreen result)
    {
        // Spans -860 to -390, below the loss card, which ends at -230, and the win card, which
        // ends at -200. It is added after both views, so their dimmed backgrounds do not cover it.
        var panel = Ui.Image(holder, "MatchStatsUI", 0, -625, 880, 470, Art.Card, blocks: true).Node;
        result.StatsUI = panel;
        Ui.Label(panel, "Title", "MATCH NUMBERS", 0, 185, 760, 60, 40, Palette.Violet, bold: true);
        // Column positions, shared by headings and numbers so that they line up; after the shift
        // of 50 they are -40, 100, 240 and 370.
        var xs = new[] { 10f, 150f, 290f, 420f };
        for (var k = 0; k < StatNames.Length; k++)
            Ui.Label(panel, "Head" + k, StatNames[k], xs[k] - 50, 125, 140, 44, 24, Palette.Muted, bold: true);
        for (var i = 0; i < 4; i++)
        {
            // Rows 68 high at a pitch of 78 leave a gap of 10: 60, -18, -96, -174. Even rows are
            // tinted and odd ones transparent, to tell the lines apart.
            var y = 60 - i * 78;
            var row = Ui.Box(panel, "Stats" + i, 0, y, 800, 68, i % 2 == 0 ? Palette.CardTint : Rgba.White.WithAlpha(0), 24).Node;
            var dot = Ui.Box(row, "Dot", -365, 0, 34, 34, Palette.Seat[i], 17);
            var name = Ui.Label(row, "txtName", "", -215, 0, 240, 56, 32, Palette.Ink, TextAlign.Left, bold: true);
            var values = new Text[StatNames.Length];
            for (var k = 0; k < values.Length; k++)
                values[k] = Ui.Label(row, "Value" + k, "0", xs[k] - 50, 0, 120, 56, 36, k == 2 ? Palette.GoldDeep : Palette.Ink, bold: true);
            result.StatsRows.Add(new StatsRow { Parent = row, Dot = dot, txtName = name, Values = values });
        }
        panel.SetActive(false);
    }

    /// <summary>
    /// Builds the hidden dialog and stores its header and message labels on the board, so the text
    /// can be changed before it is shown.
    /// </summary>
    private static void BuildExitDialog(Node root, MatchBoard gm, MatchActions actions)
    {
        var exit = Ui.Modal(root, "ExitUI", 0.65f);
        var card = Ui.Image(exit, "Card", 0, 0, 860, 600, Art.Card, blocks: true).Node;
        gm.textHeader = Ui.Label(card, "textHeader", "WARNING", 0, 200, 760, 90, 64, Palette.Red, bold: true);
        gm.infoTxt = Ui.Label(card, "infoTxt", "", 0, 40, 760, 200, 48, Palette.Ink);
        Ui.Button(exit.Find("Card")!, "Yes", "YES", -190, -190, 320, 120, Art.RedButton, actions.ExitYes);
        var no = Ui.Button(card, "No", "NO", 190, -190, 320, 120, Art.GreenButton, actions.CloseExit);
        // NO is both the cancel and the default choice, so neither key leaves the match by
        // accident.
        no.IsCancel = no.IsDefault = true;
        exit.SetActive(false);
        gm.ExitUI = exit;
    }
}
