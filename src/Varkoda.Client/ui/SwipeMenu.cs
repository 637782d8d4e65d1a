/*
 * Slides cards between three resting points, left, centre and right, while one index marks the
 * current card. Both actions move the index by one, animate the outgoing and incoming cards, then
 * call CheckButton to bring buttons and dots into line with it. Start only refreshes those
 * controls, so the layout must place the cards beforehand.
 */
using System.Numerics;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.UI;

/// <summary>A carousel of cards with previous and next buttons and a row of dots.</summary>
public sealed class SwipeMenu : Component
{
    public List<Node> Cards = new();
    public Vector2 PosLeft, PosCenter, PosRight;
    public Button? NextButton, PrvButton;
    public Sprite? spriteEnable, spriteDisable;
    public List<Image> Dots = new();
    public Sprite? SpriteActiveDots, SpriteDeactiveDots;
    private int currentIndex1;

    public int CurrentIndex => currentIndex1;

    protected override void Start() => CheckButton();

    public void CheckButton()
    {
        SetButton(PrvButton, currentIndex1 > 0);
        // With three cards, index 2 disables Next; with none, 0 < -1 is false, so both buttons are
        // off.
        SetButton(NextButton, currentIndex1 < Cards.Count - 1);
        for (var i = 0; i < Dots.Count; i++) Dots[i].Sprite = i == currentIndex1 ? SpriteActiveDots : SpriteDeactiveDots;
    }

    private void SetButton(Button? b, bool enabled)
    {
        if (b is null) return;
        b.Interactable = enabled;
        if (b.Node.Get<Image>() is { } img) img.Sprite = enabled ? spriteEnable : spriteDisable;
    }

    public void Action_Next()
    {
        // The buttons keep the index in range; a direct call at the last card does nothing.
        if (currentIndex1 >= Cards.Count - 1) return;
        // The outgoing card must be sent off before the index changes, because the same index then
        // picks the incoming one.
        Game!.Tweens.LocalMove(Cards[currentIndex1], PosLeft, 0.5f);
        currentIndex1++;
        Cards[currentIndex1].LocalPosition = PosRight;
        Game.Tweens.LocalMove(Cards[currentIndex1], PosCenter, 0.5f);
        CheckButton();
        Ui.Tap();
    }

    public void Action_Prv()
    {
        if (currentIndex1 <= 0) return;
        Game!.Tweens.LocalMove(Cards[currentIndex1], PosRight, 0.5f);
        currentIndex1--;
        // Places the incoming card on the left first, so it enters from the side opposite to the
        // one the outgoing card leaves by.
        Cards[currentIndex1].LocalPosition = PosLeft;
        Game.Tweens.LocalMove(Cards[currentIndex1], PosCenter, 0.5f);
        CheckButton();
        Ui.Tap();
    }
}
