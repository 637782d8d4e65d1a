/*
 * Pins down the board's arithmetic: the mapping between a seat's path and the shared track, the
 * safe squares and the legal moves. A seat's index 0 to 50 lies on square (13 * seat + index) mod
 * 52; 51 to 55 are its own home column, 56 is home and -1 is the yard. The mapping also returns -1
 * where there is no counterpart.
 */
using Varkoda.Rules;

namespace Varkoda.Rules.Tests;

public class BoardGeometryTests
{
    /// <summary>
    /// Seat 2 at index 30 wraps round: 26 + 30 = 56, which is square 4.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 13)]
    [InlineData(2, 0, 26)]
    [InlineData(3, 0, 39)]
    [InlineData(0, 13, 13)]   // seat 0 walks over seat 1's start square
    [InlineData(3, 13, 0)]    // seat 3 passes seat 0's start square
    [InlineData(2, 30, 4)]
    [InlineData(1, 50, 11)]   // last track square before seat 1's home column
    [InlineData(0, 51, -1)]   // home column is not shared
    [InlineData(0, 56, -1)]
    [InlineData(0, -1, -1)]
    public void Path_index_maps_to_shared_track_square(int seat, int index, int square)
    {
        Assert.Equal(square, Board.TrackSquare(seat, index));
        // An unshared index has no square to map back from.
        if (square >= 0) Assert.Equal(index, Board.PathIndex(seat, square));
    }

    [Fact]
    public void Every_track_square_is_shared_by_indices_13_apart()
    {
        for (int square = 0; square < Board.TrackSquares; square++)
        {
            int onPaths = 0;
            for (int seat = 0; seat < Board.Seats; seat++)
            {
                int i = Board.PathIndex(seat, square);
                // A seat misses one square, the one just behind its start, because it turns into
                // its home column there: 51 for seat 0, 12 for seat 1.
                if (i < 0) { Assert.Equal((seat * 13 + 51) % 52, square); continue; }
                onPaths++;
                Assert.Equal(square, Board.TrackSquare(seat, i));
                int i0 = Board.PathIndex(0, square);
                if (i0 >= 0) Assert.Equal(0, ((i - i0) % 13 + 13) % 13);
            }
            // The four missed squares differ, so no square is missed by more than one seat.
            Assert.True(onPaths >= 3);
        }
    }

    /// <summary>
    /// On the track, the start squares and those 8 beyond them are safe; from 51 on no other seat
    /// can follow.
    /// </summary>
    [Theory]
    [InlineData(0, true)] [InlineData(8, true)] [InlineData(13, true)] [InlineData(21, true)]
    [InlineData(26, true)] [InlineData(34, true)] [InlineData(39, true)] [InlineData(47, true)]
    [InlineData(51, true)] [InlineData(55, true)] [InlineData(56, true)]
    [InlineData(1, false)] [InlineData(7, false)] [InlineData(9, false)] [InlineData(12, false)]
    [InlineData(48, false)] [InlineData(50, false)] [InlineData(-1, false)]
    public void Safe_squares_are_the_same_whichever_seat_counts(int index, bool safe)
    {
        Assert.Equal(safe, Board.IsSafeIndex(index));
        for (int seat = 0; seat < Board.Seats; seat++)
        {
            int square = Board.TrackSquare(seat, index);
            if (square < 0) continue;
            Assert.Equal(safe, Board.IsSafeTrackSquare(square));
            for (int other = 0; other < Board.Seats; other++)
            {
                int j = Board.PathIndex(other, square);
                if (j >= 0) Assert.Equal(safe, Board.IsSafeIndex(j));
            }
        }
    }

    [Theory]
    // yard: only 1 or 6, landing on 0
    [InlineData(-1, 1, true)] [InlineData(-1, 6, true)]
    [InlineData(-1, 2, false)] [InlineData(-1, 5, false)]
    // exact roll home from 52
    [InlineData(52, 1, true)] [InlineData(52, 4, true)]
    [InlineData(52, 5, false)] [InlineData(52, 6, false)]
    [InlineData(50, 6, true)] [InlineData(0, 6, true)] [InlineData(55, 1, true)] [InlineData(55, 2, false)]
    // finished never moves; out-of-range values never
    [InlineData(56, 1, false)] [InlineData(56, 6, false)]
    [InlineData(10, 0, false)] [InlineData(10, 7, false)]
    public void IsWalk(int index, int val, bool walks) => Assert.Equal(walks, Board.IsWalk(index, val));

    /// <summary>
    /// Leaving the yard lands on 0 with a 1 or a 6; the roll is not added.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 0)] [InlineData(-1, 6, 0)] [InlineData(52, 4, 56)] [InlineData(10, 5, 15)]
    public void Target_of_a_move(int index, int val, int to) => Assert.Equal(to, Board.Target(index, val));

    [Fact]
    public void Seats_out_of_range_are_rejected()
    {
        // Both arguments are the first value past the end: seats run from 0 to 3, squares from 0
        // to 51.
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.TrackSquare(4, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Board.PathIndex(0, 52));
    }
}
