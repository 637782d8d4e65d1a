using System.Numerics;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime;

namespace Varkoda.Client.Board;

/// <summary>Draws, for each offered token on the board, a curve along the squares it would walk.</summary>
public sealed class HintManager : Component
{
    public static HintManager? Instance { get => Current<HintManager>.Value; private set => Current<HintManager>.Value = value; }

    /// <summary>One line per token that can be offered at once.</summary>
    public List<LineDrawer> Lrs { get; } = new(4);

    /// <summary>World position (world units) of square <c>index</c> of a seat's path.</summary>
    public Func<int, int, Vector2>? SquarePosition { get; set; }

    protected override void OnAttach() => Instance = this;
    protected override void OnEnable() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>One line per entry of <paramref name="Startpos"/> that is on the board (-1 is a yard token).</summary>
    public void ShowHint(int id, List<int> Startpos, int DiceTotal)
    {
        if (Startpos.Count == 0 || SquarePosition is null) return;
        for (var i = 0; i < Startpos.Count && i < Lrs.Count; i++)
        {
            var s = Startpos[i];
            if (s == -1) continue;
            var line = Lrs[i];
            line.Visible = true;
            line.PositionCount = DiceTotal + 1;
            for (var k = 0; k <= DiceTotal; k++) line.Points[k] = SquarePosition(id, Math.Min(56, s + k));
            line.Node.Get<CurvedLineRenderer>()?.SetHint();
        }
    }

    public void ClearHint()
    {
        foreach (var line in Lrs)
        {
            line.Visible = false;
            line.PositionCount = 2;
        }
    }
}
