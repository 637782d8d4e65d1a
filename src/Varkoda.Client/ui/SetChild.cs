using System.Numerics;
using Varkoda.Client.Board;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime;

namespace Varkoda.Client.UI;

/// <summary>A slot for a token on a square: local position and size.</summary>
public readonly record struct TokenSlot(Vector2 Position, Vector2 Size)
{
    public TokenSlot(float x, float y, float w, float h) : this(new Vector2(x, y), new Vector2(w, h)) { }
}

/// <summary>
/// Lays out the tokens standing on one square so that all stay visible: up to four take fixed slots,
/// five or more stand in one column per seat.
/// </summary>
public sealed class SetChild : Component
{
    public static SetChild? Instance { get => Current<SetChild>.Value; private set => Current<SetChild>.Value = value; }

    public const float StackStart = 21f;
    public const float StackStep = 5f;

    // Slots in square units (a square is 100 across); a token's base sits near the square's centre.
    public List<TokenSlot> OnePlayer { get; } = new() { new(0, 30, 76, 104) };
    public List<TokenSlot> TwoPlayer { get; } = new() { new(-22, 26, 62, 86), new(22, 26, 62, 86) };
    public List<TokenSlot> ThreePlayer { get; } = new() { new(-24, 30, 56, 78), new(24, 30, 56, 78), new(0, 14, 56, 78) };
    public List<TokenSlot> FourPlayer { get; } = new() { new(-22, 21, 50, 70), new(22, 21, 50, 70), new(-22, -21, 50, 70), new(22, -21, 50, 70) };

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Rearranges the tokens on the square; only their local positions and sizes change.</summary>
    public void SetGridChild(GridElement grid) => Arrange(TokensOn(grid));

    /// <summary>The tokens standing on the square: its child nodes that are tokens, in child order.</summary>
    public static List<Player> TokensOn(GridElement grid)
    {
        var list = new List<Player>(grid.Node.ChildCount);
        foreach (var child in grid.Node.Children)
            if (child.Get<Player>() is { } p) list.Add(p);
        return list;
    }

    public void Arrange(IReadOnlyList<Player> tokens)
    {
        var n = tokens.Count;
        if (n == 0) return;
        if (n <= 4)
        {
            var slots = n switch { 1 => OnePlayer, 2 => TwoPlayer, 3 => ThreePlayer, _ => FourPlayer };
            for (var i = 0; i < n; i++) Place(tokens[i].Node, slots[i], slots[i].Position.Y);
            return;
        }
        Span<float> heights = stackalloc float[] { StackStart, StackStart, -StackStart, -StackStart };
        for (var i = n - 1; i >= 0; i--)
        {
            var seat = tokens[i].PlayerID;
            if ((uint)seat > 3) continue;
            Place(tokens[i].Node, FourPlayer[seat], heights[seat]);
            heights[seat] += StackStep;
        }
    }

    private static void Place(Node token, TokenSlot slot, float y)
    {
        token.LocalPosition = new Vector2(slot.Position.X, y);
        token.Size = slot.Size;
    }
}
