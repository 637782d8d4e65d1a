namespace Varkoda.Client.Board;

/// <summary>The positions of one seat's tokens as the realtime server reports them.</summary>
public sealed class TokenData
{
    public string userId { get; set; } = "";
    public int playerIndex { get; set; }
    /// <summary>One entry per token number: -1 yard, 0..55 path index, 56 home.</summary>
    public int[] tokenTiles { get; set; } = { -1, -1, -1, -1 };
}

/// <summary>One seat position of the server's final ranking.</summary>
public sealed class GameData
{
    public int player_index { get; set; }
    /// <summary>Finishing place 1..3; 0 for a player without a place.</summary>
    public int rank { get; set; }
    public int amount { get; set; }
    public string name { get; set; } = "";
    public int numeric_id { get; set; }
}
