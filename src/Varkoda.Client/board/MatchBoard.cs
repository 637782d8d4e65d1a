using System.Globalization;
using System.Numerics;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>
/// What both match controllers stand on: the board, its squares and tokens, the seat displays, the dice
/// choice panel, the result overlay and the exit dialog, as <see cref="MatchScreenLayout"/> builds them.
/// The offline <see cref="GameManager"/> and the online <c>OnLineGameManager</c> drive the same pieces.
/// </summary>
public abstract class MatchBoard : Component
{
    /// <summary>Size of a token standing in its yard.</summary>
    public static readonly Vector2 YardSize = new(101, 138);

    // ---- the screen design ----
    public new List<GameElements> Game { get; } = new(4);
    public List<PlayerUI> UIPlayer { get; } = new(4);
    public List<PlayerColor> playerscolors { get; } = new(4);
    public List<PlayerImage> playerImages { get; } = new(4);
    public List<Sprite> WinnerSprite { get; } = new();
    public Node GameBoard = null!;
    public Node TopUI = null!;
    public Node ValueSelectionPanel = null!;
    public Node valueSelectionContainer = null!;
    public Node leftHandle = null!;
    public Node rightHandle = null!;
    public List<Button> dbuttons { get; } = new(3);
    public TurnTimer turnTimer = null!;
    public Node ExitUI = null!;
    public Text infoTxt = null!;
    public Text textHeader = null!;
    public SetChild SetChild = null!;
    public HintManager HintManager = null!;
    public WinLossScreen WinLoss = null!;

    public int LOCALPLAYERID;
    public float minScreenX;
    public float maxScreenX;

    /// <summary>Dresses seat <paramref name="s"/> in the colour the seat order gives it: tokens, plate, dice and name.</summary>
    protected PlayerColor PaintSeat(int s)
    {
        var colour = playerscolors[s];
        var ui = UIPlayer[s];
        for (var t = 0; t < playerImages[s].image.Count; t++)
        {
            var token = Game[s].Player[t];
            playerImages[s].image[t].Sprite = BoardArt.Token(colour.ColourIndex, () => token.IsHighlighted);
        }
        ui.profileboard.Sprite = colour.PlayerBoard;
        Array.Copy(colour.DiceAni, ui.DiceAni, 6);
        Array.Copy(colour.DiceVal, ui.DiceVal, 6);
        ui.DiceImage.Sprite = colour.DiceDefault;
        ui.DefaultDiceSprite = colour.DiceDefault;
        ui.txtPlayerName.Colour = colour.Playernamecolor;
        ui.profilebg.Sprite = colour.PlayerBG;
        ui.Scorebg.Sprite = colour.PlayerTimerBg;
        ui.HomeParticle.Node.Get<Image>()!.Sprite = BoardArt.Burst(colour.ColourIndex);
        if (ui.ProfilePic.Sprite is { Image: null }) ui.ProfilePic.Sprite = BoardArt.Avatar(colour.ColourIndex);
        return colour;
    }

    /// <summary>
    /// Writes seat <paramref name="s"/>'s name on its plate, in a smaller size the longer it is, so a full name
    /// ("Meena Player", "Blue Bot (Normal)") stays on one line inside the plate instead of wrapping over its rim.
    /// </summary>
    protected void NameSeat(int s, string name)
    {
        var label = UIPlayer[s].txtPlayerName;
        label.Value = name;
        // About 0.55 of the size per character in the bold face (with a margin); 34 is the plate's own size, 22 still reads.
        var width = label.Node.Size.X;
        label.FontSize = name.Length == 0 ? PlateNameSize : Math.Clamp(width / (0.55f * name.Length), 22, PlateNameSize);
    }

    /// <summary>The size of a seat's name on its plate.</summary>
    public const float PlateNameSize = 34;

    /// <summary>Tags seat <paramref name="s"/>'s plate as a bot's (a computer player, or a bot player online), or takes the tag off.</summary>
    protected void MarkBot(int s, bool bot) => UIPlayer[s].BotTag.Node.SetActive(bot);

    /// <summary>
    /// Opens the value popup over token <paramref name="t"/>: one button per value, sized to the values, a
    /// value the token cannot walk shown dimmed and dead, <paramref name="pick"/> called with the value tapped.
    /// </summary>
    protected void ShowValuePanel(Player t, IReadOnlyList<int> values, Action<int> pick)
    {
        ValueSelectionPanel.Position = t.Node.Position + new Vector2(0, 0.3f * Varkoda.Runtime.Game.WorldUnit);
        MatchScreenLayout.FitValuePanel(this, values.Count);
        for (var i = 0; i < dbuttons.Count; i++)
        {
            var button = dbuttons[i];
            if (i >= values.Count)
            {
                button.Node.SetActive(false);
                continue;
            }
            var value = values[i];
            button.Node.SetActive(true);
            button.Interactable = t.IsWalk(value);
            button.Node.Alpha = button.Interactable ? 1f : 0.45f;
            button.Node.Find("Text")!.Get<Text>()!.Value = value.ToString(CultureInfo.InvariantCulture);
            button.RemoveAllListeners();
            button.AddListener(() => pick(value));
        }
        ValueSelectionPanel.SetActive(true);
        ValueSelectionPanel.SetAsLastSibling();
    }

    /// <summary>World position (world units) of square <paramref name="index"/> of a seat's path.</summary>
    public Vector2 SquareWorld(int seat, int index) => Game[seat].Way[index].Node.Position / Varkoda.Runtime.Game.WorldUnit;

    /// <summary>
    /// Puts a token straight on a square of its path (-1 the yard, 56 home), as if it had walked there:
    /// for arranging a board and for restoring one from the server's table state.
    /// </summary>
    public void PutToken(int seat, int token, int index)
    {
        var t = Game[seat].Player[token];
        if (t.Index >= 0 && t.Index < Game[seat].Way.Count)
        {
            var old = Game[seat].Way[t.Index];
            old.Players.Remove(t);
            t.Node.SetParent(TopUI);
            SetChild.SetGridChild(old);
        }
        if (index < 0)
        {
            t.Node.SetParent(t.Parent);
            t.Node.LocalPosition = t.StartPos;
            t.Node.Size = YardSize;
            t.Index = -1;
            t.IsActive = false;
            t.IsFinished = false;
            return;
        }
        var square = Game[seat].Way[index];
        square.Players.Add(t);
        t.Node.SetParent(square.Node);
        SetChild.SetGridChild(square);
        t.Index = index;
        t.IsActive = true;
        t.IsFinished = index == Varkoda.Rules.Board.HomeIndex;
    }
}

/// <summary>What the shared layout wires its controls to; each controller gives its own handlers.</summary>
public sealed record MatchActions(
    Action<int> TokenTapped,
    Action OpenExit,
    Action ExitYes,
    Action CloseExit,
    Action Back,
    Action? PlayAgain = null);
