using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>One square of the board: the tokens on it are kept in arrival order.</summary>
public sealed class GridElement : Component
{
    /// <summary>Safe square: no token can be captured on it.</summary>
    public bool CheckPoint { get; set; }
    public List<Player> Players { get; } = new();

    /// <summary>Seats of the tokens standing here, in arrival order (what the capture rules count).</summary>
    public int[] OccupantSeats()
    {
        var seats = new int[Players.Count];
        for (var i = 0; i < seats.Length; i++) seats[i] = Players[i].PlayerID;
        return seats;
    }
}
