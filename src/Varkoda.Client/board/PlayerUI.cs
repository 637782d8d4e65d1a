using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>One seat display: picture, name, lives, countdown, dice and dice history.</summary>
public sealed class PlayerUI : Component
{
    public Node Parent = null!;
    public Image profilebg = null!;
    public Image profilering = null!;
    public Image ProfilePic = null!;
    public Image profileboard = null!;
    public Image Scorebg = null!;
    public Text Timertext = null!;
    public List<Image> Health { get; } = new(3);
    public Sprite HealthOn = BoardArt.Heart(true);
    public Sprite HealthOff = BoardArt.Heart(false);
    public Sprite[] DiceVal = new Sprite[6];
    public Sprite[] DiceAni = new Sprite[6];
    public Image DiceImage = null!;
    public Sprite? DefaultDiceSprite;
    public Text txtPlayerName = null!;
    public Image LeftImage = null!;
    /// <summary>The "BOT" tag over the picture, shown for a bot's seat.</summary>
    public Image BotTag = null!;
    public List<Image> imgDiceHistory { get; } = new(3);
    public HomeEffect HomeParticle = null!;

    // Only the countdown text switches; its background plate stays as part of the seat display.
    public void showTimer() => Timertext.Node.SetActive(true);
    public void hideTimer() => Timertext.Node.SetActive(false);

    /// <summary>Shows the first <paramref name="id"/> life icons as kept and the rest as lost.</summary>
    public void SetLife(int id)
    {
        for (var i = 0; i < Health.Count && i < 3; i++) Health[i].Sprite = i < id ? HealthOn : HealthOff;
    }

    /// <summary>How many life icons show a kept life.</summary>
    public int LivesShown => Health.Count(h => ReferenceEquals(h.Sprite, HealthOn));
}

/// <summary>A short burst over a seat's home when one of its tokens arrives.</summary>
public sealed class HomeEffect : Component
{
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        var game = Game;
        Node.SetActive(true);
        if (game is null) return;
        game.Tweens.Kill(Node);
        Node.Scale = new System.Numerics.Vector2(0.3f, 0.3f);
        Node.Alpha = 1;
        game.Tweens.Scale(Node, new System.Numerics.Vector2(1.4f, 1.4f), 0.6f).SetEase(Varkoda.Runtime.Tweening.Ease.OutCubic);
        game.Tweens.Fade(Node, 0, 0.8f).SetDelay(0.2f).OnComplete(() => Node.SetActive(false));
    }
}
