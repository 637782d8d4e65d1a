using System.Numerics;
using RulesBoard = Varkoda.Rules.Board;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Tweening;

namespace Varkoda.Client.Board;

/// <summary>One token. Index -1 is the yard, 0..55 the way, 56 home.</summary>
public sealed partial class Player : Component
{
    public int Index { get; set; } = -1;
    public bool IsActive { get; set; }
    public bool IsFinished { get; set; }
    public int PlayerID { get; set; }
    public Vector2 StartPos { get; set; }
    public int MyOwnID { get; set; }
    public float width { get; set; }
    public float height { get; set; }
    public RectF rect { get; set; }
    public Node? Parent { get; set; }

    /// <summary>The picture of the token; taps on it reach <see cref="Tapped"/>.</summary>
    public Image? Picture { get; private set; }
    public Button? TapTarget { get; private set; }
    /// <summary>What a tap does (the match controller's token selection with this token's number).</summary>
    public Action<int>? Tapped { get; set; }

    private string HighlightId => "token-highlight-" + PlayerID + "-" + MyOwnID + "-" + GetHashCode();

    /// <summary>True while the highlight animation runs.</summary>
    public bool IsHighlighted { get; private set; }

    /// <summary>Records the yard spot, size and parent it was created in.</summary>
    public void Init(Image picture)
    {
        Picture = picture;
        TapTarget = Node.Get<Button>() ?? Node.Add(new Button { DimWhenDisabled = false });
        TapTarget.RemoveAllListeners();
        TapTarget.AddListener(() => Tapped?.Invoke(MyOwnID));
        TapTarget.Interactable = false;
        StartPos = Node.LocalPosition;
        rect = new RectF(0, 0, Node.Size.X, Node.Size.Y);
        Parent = Node.Parent;
    }

    public bool IsWalk(int val) => !IsFinished && RulesBoard.IsWalk(Index, val);

    /// <summary>Sends the token back to its yard spot.</summary>
    public void SetMeAsStart()
    {
        if (Parent is not null) Node.SetParent(Parent, keepWorldPosition: true);
        Node.Rotation = 0;
        Node.Game?.Tweens.LocalMove(Node, StartPos + new Vector2(0, 0.02f * Varkoda.Runtime.Game.WorldUnit), 0.1f);
        Index = -1;
        IsActive = false;
    }

    /// <summary>Offers the token: it takes taps and pulses.</summary>
    public void ActiveMe()
    {
        if (TapTarget is not null) TapTarget.Interactable = true;
        StartHighlight();
    }

    public void DeActiveMe()
    {
        if (TapTarget is not null) TapTarget.Interactable = false;
        StopHighlight();
    }

    /// <summary>Highlights without taking taps (an opponent's choices).</summary>
    public void ActivetOfOther() => StartHighlight();

    public void DeActivetOfOther() => StopHighlight();

    public void DisableToken()
    {
        if (TapTarget is not null) TapTarget.Interactable = false;
    }

    private void StartHighlight()
    {
        if (IsHighlighted) return;
        IsHighlighted = true;
        // A value tween is a function of time alone, so an endless pulse costs the headless host nothing.
        Node.Game?.Tweens.Value(Node, 0f, 1f, 0.4f, v => Node.Scale = new Vector2(1 + 0.14f * v, 1 + 0.14f * v))
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetId(HighlightId);
    }

    private void StopHighlight()
    {
        IsHighlighted = false;
        Node.Game?.Tweens.KillById(HighlightId);
        Node.Scale = Vector2.One;
    }
}
