namespace Varkoda.Rules;

/// <summary>
/// Who a landing captures. A square is described by its <c>CheckPoint</c> flag and the seats of the
/// tokens standing on it, in arrival order (the square's <c>Players</c> list).
/// Exactly one token of another seat is captured; two or more of one seat form a block and stay.
/// </summary>
public static class Captures
{
    /// <summary>False on a safe or empty square; otherwise true when some seat other than
    /// <paramref name="playerid"/> has exactly one token there.</summary>
    public static bool IsCanKill(int playerid, bool checkPoint, ReadOnlySpan<int> occupantSeats)
    {
        if (checkPoint || occupantSeats.IsEmpty) return false;
        Span<int> counts = stackalloc int[Board.Seats];
        Count(occupantSeats, counts);
        for (int s = 0; s < Board.Seats; s++)
            if (s != playerid && counts[s] == 1) return true;
        return false;
    }

    /// <summary>
    /// Position in <paramref name="occupantSeats"/> of the token to capture, or -1. The mover's seat
    /// <paramref name="expact_player"/> is left out; the victim seat is the highest-numbered seat with
    /// exactly one token there. Safety is the caller's check, as on the board the walk looks first.
    /// </summary>
    public static int RemoveIndex(ReadOnlySpan<int> occupantSeats, int expact_player)
    {
        Span<int> counts = stackalloc int[Board.Seats];
        Count(occupantSeats, counts);
        for (int s = Board.Seats - 1; s >= 0; s--)
        {
            if (s == expact_player || counts[s] != 1) continue;
            return occupantSeats.IndexOf(s);
        }
        return -1;
    }

    private static void Count(ReadOnlySpan<int> seats, Span<int> counts)
    {
        foreach (int s in seats)
            if ((uint)s < Board.Seats) counts[s]++;
    }
}
