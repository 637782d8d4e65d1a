using System.Numerics;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>One seat of a match.</summary>
public sealed class GameElements
{
    public List<Player> Player { get; } = new(4);
    public List<GridElement> Way { get; } = new(57);
    public bool ISAvailable { get; set; }
    public int Life { get; set; }
    public Button? Dice { get; set; }
    public bool ISWin { get; set; }
    public Vector2 EmojiPos { get; set; }
}

/// <summary>The art of one colour, in colour-index order green, yellow, blue, red.</summary>
public sealed class PlayerColor
{
    /// <summary>Colour index 0..3 of this art set (green, yellow, blue, red).</summary>
    public int ColourIndex { get; set; }
    public string Name { get; set; } = "";
    public Sprite? PlayerCoucki { get; set; }
    public Sprite? PlayerBG { get; set; }
    public Sprite? PlayerTimerBg { get; set; }
    public Sprite? PlayerRing { get; set; }
    public Sprite? PlayerBoard { get; set; }
    /// <summary>Six faces; index 0 shows one pip.</summary>
    public Sprite[] DiceVal { get; set; } = new Sprite[6];
    /// <summary>Six blurred faces shown while the dice rolls.</summary>
    public Sprite[] DiceAni { get; set; } = new Sprite[6];
    public Sprite? DiceDefault { get; set; }
    public Rgba Playernamecolor { get; set; } = Rgba.White;
}

/// <summary>The four token pictures of one seat.</summary>
public sealed class PlayerImage
{
    public List<Image> image { get; } = new(4);
}
