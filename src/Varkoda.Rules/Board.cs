using System.Runtime.CompilerServices;

namespace Varkoda.Rules;

/// <summary>
/// Geometry of the board: 52 shared track squares, and per seat a 57-step path
/// (0 the seat's start square, 0..50 track, 51..55 home column, 56 home).
/// A token's position is always an index into its own seat's path; -1 is the yard.
/// </summary>
public static class Board
{
    public const int Seats = 4;
    public const int TokensPerSeat = 4;
    public const int TrackSquares = 52;
    public const int PathLength = 57;
    public const int SeatOffset = 13;
    public const int Yard = -1;
    public const int StartIndex = 0;
    public const int LastTrackIndex = 50;
    public const int HomeColumnStart = 51;
    public const int HomeIndex = 56;

    // Start squares and the squares 8 steps after them; counted from any seat this is the same set.
    private const ulong SafeTrackMask =
        (1UL << 0) | (1UL << 8) | (1UL << 13) | (1UL << 21) |
        (1UL << 26) | (1UL << 34) | (1UL << 39) | (1UL << 47);

    /// <summary>Track square 0..51 of the seat's start square.</summary>
    public static int StartSquare(int seat) => CheckSeat(seat) * SeatOffset;

    /// <summary>The shared track square (0..51) under a path index, or -1 for the yard, home column and home.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int TrackSquare(int seat, int index)
    {
        CheckSeat(seat);
        if (index < StartIndex || index > LastTrackIndex) return -1;
        return (seat * SeatOffset + index) % TrackSquares;
    }

    /// <summary>
    /// The seat's path index (0..50) of a shared track square, or -1 when the square is the one
    /// track square the seat never walks on (the square just before its start).
    /// </summary>
    public static int PathIndex(int seat, int trackSquare)
    {
        CheckSeat(seat);
        if ((uint)trackSquare >= TrackSquares) throw new ArgumentOutOfRangeException(nameof(trackSquare));
        int index = (trackSquare - seat * SeatOffset + TrackSquares) % TrackSquares;
        return index <= LastTrackIndex ? index : -1;
    }

    /// <summary>Safe (<c>CheckPoint</c>) test of a path index; the same answer for every seat.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsSafeIndex(int index) => index switch
    {
        >= HomeColumnStart and <= HomeIndex => true,
        >= StartIndex and <= LastTrackIndex => (SafeTrackMask & (1UL << index)) != 0,
        _ => false,
    };

    public static bool IsSafeTrackSquare(int trackSquare)
    {
        if ((uint)trackSquare >= TrackSquares) throw new ArgumentOutOfRangeException(nameof(trackSquare));
        return (SafeTrackMask & (1UL << trackSquare)) != 0;
    }

    /// <summary>
    /// Can a token at <paramref name="index"/> move with die value <paramref name="val"/>:
    /// from the yard only with 1 or 6; on the board only with an exact roll up to home; never once home.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsWalk(int index, int val)
    {
        if (val < 1 || val > 6) return false;
        if (index == Yard) return val == 1 || val == 6;
        if (index < StartIndex || index >= HomeIndex) return false;
        return index + val <= HomeIndex;
    }

    /// <summary>Where a token lands: a yard token enters on index 0 whatever the value.</summary>
    public static int Target(int index, int val) => index == Yard ? StartIndex : index + val;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static int CheckSeat(int seat)
    {
        if ((uint)seat >= Seats) BadSeat(seat);
        return seat;
    }

    // Kept out of line so that the check above inlines into the hot paths.
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    private static void BadSeat(int seat) => throw new ArgumentOutOfRangeException(nameof(seat), seat, "seat must be 0..3");
}
