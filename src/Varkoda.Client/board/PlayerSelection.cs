/*
 * Seats the local player by rotating lists instead of moving tokens. StartX reads the colour from
 * the title screen, fills its lists from the game manager where they are empty and hands over to
 * SetMySeat. That paints the seats, turns the board, then shifts the seats and renumbers tokens
 * and dice to match. The game manager must exist first, and its Game list is reordered in place.
 */
using System.Globalization;
using Varkoda.Client.Lobby;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime;

namespace Varkoda.Client.Board;

/// <summary>
/// A second seat arrangement for people sharing the computer. Nothing in the game calls
/// <see cref="StartX"/>; a screen design may.
/// </summary>
public sealed class PlayerSelection : Component
{
    public static PlayerSelection? Instance { get => Current<PlayerSelection>.Value; private set => Current<PlayerSelection>.Value = value; }
    /// <summary>
    /// Reads 0 until a colour is set; the first write creates the slot.
    /// </summary>
    public static int MYCOLORID { get => Current<ColourSlot>.Value?.Id ?? 0; set => (Current<ColourSlot>.Value ??= new()).Id = value; }

    private sealed class ColourSlot { public int Id; }

    public List<Sprite> PlayerSprite { get; } = new();
    public Node? GameBoard;
    public List<PlayerUI> UIPlayer { get; } = new(4);
    public List<PlayerColor> playerscolors { get; } = new(4);
    public int LOCALPLAYERID;
    public List<PlayerImage> playerImages { get; } = new(4);

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        // An instance enabled later has replaced this one and must stay registered.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void StartX()
    {
        // The double modulo keeps negative colours in 0..3: -1 gives 3.
        MYCOLORID = ((TitleScreen.LocalColor % 4) + 4) % 4;
        LOCALPLAYERID = 1;
        var gm = GameManager.Instance;
        if (gm is null) return;
        if (UIPlayer.Count == 0) UIPlayer.AddRange(gm.UIPlayer);
        if (playerImages.Count == 0) playerImages.AddRange(gm.playerImages);
        if (playerscolors.Count == 0) for (var c = 0; c < 4; c++) playerscolors.Add(MatchScreenLayout.ColourArt(c));
        // Seats 1 and 3 count in the order before SetMySeat shifts gm.Game, so this has to run
        // first.
        if (TitleScreen.NoOfPlayer != 4)
            foreach (var s in new[] { 1, 3 })
                foreach (var token in gm.Game[s].Player) token.Node.SetActive(false);
        SetMySeat();
    }

    public void SetMySeat()
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        // Rotates left until the chosen colour leads: colour 2 gives 2, 3, 0, 1. It starts from
        // the list's present order, so a repeated call turns it further.
        for (var i = 0; i < MYCOLORID; i++)
        {
            var first = playerscolors[0];
            playerscolors.RemoveAt(0);
            playerscolors.Add(first);
        }
        for (var s = 0; s < 4 && s < playerImages.Count; s++)
        {
            var colour = playerscolors[s];
            foreach (var image in playerImages[s].image) image.Sprite = colour.PlayerCoucki;
            UIPlayer[s].profilebg.Sprite = colour.PlayerBG;
            UIPlayer[s].Scorebg.Sprite = colour.PlayerTimerBg;
        }
        if (GameBoard is not null) GameBoard.Rotation = MYCOLORID * 90f;
        // Rotates right, so one step turns seats 0, 1, 2, 3 into 3, 0, 1, 2. Both lists must shift
        // together to keep tokens and displays paired.
        for (var k = 0; k < LOCALPLAYERID; k++)
        {
            var last = gm.Game[^1];
            gm.Game.RemoveAt(gm.Game.Count - 1);
            gm.Game.Insert(0, last);
            var ui = UIPlayer[^1];
            UIPlayer.RemoveAt(UIPlayer.Count - 1);
            UIPlayer.Insert(0, ui);
        }
        for (var s = 0; s < gm.Game.Count; s++)
            foreach (var token in gm.Game[s].Player) token.PlayerID = s;
        for (var i = 0; i < UIPlayer.Count; i++)
        {
            UIPlayer[i].Timertext.Value = i.ToString(CultureInfo.InvariantCulture);
            var dice = gm.Game[i].Dice!;
            dice.RemoveAllListeners();
            // A fresh local for each pass; capturing i would give every dice its final value.
            var index = i + 1;
            dice.AddListener(() => gm.DiceThrow(index));
        }
    }
}

/// <summary>A marker of the pass-and-play screen design; it has no behaviour.</summary>
public sealed class OfflineMultiPlayer : Component
{
}
