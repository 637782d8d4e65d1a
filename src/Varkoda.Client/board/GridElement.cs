using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>One square of the board: the tokens on it are kept in arrival order.</summary>
public sealed class GridElement : Component
{
    /// <summary>Safe square: no token can be captured on it.</summary>
    public bool CheckPoint { get; set; }
    public List<Player> Players { get; } = new();
}
