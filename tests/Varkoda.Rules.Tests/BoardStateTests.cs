/*
 * Checks how a BoardState moves tokens, captures and reports which tokens can move. The tests
 * place tokens by writing path indices through the [seat, token] indexer, call Move with a die
 * value, then read the returned result and the board itself. Index -1 is the yard, 56 is home, and
 * the indices from 52 up to home lie in the seat's own column. On the shared track a seat's index
 * maps to square (13 * seat + index) % 52, so seat 0's index equals the square number.
 */
using Varkoda.Rules;

namespace Varkoda.Rules.Tests;

public class BoardStateTests
{
    private static BoardState Board4() => new(0, 1, 2, 3);

    [Fact]
    public void Landing_on_a_lone_enemy_sends_it_to_its_yard()
    {
        var b = Board4();
        b[1, 2] = 4;                     // seat 1 index 4 = track square 17 = seat 0 index 17
        b[0, 0] = 12;
        var r = b.Move(0, 0, 5);
        Assert.Equal(17, r.To);
        Assert.True(r.Captured);
        Assert.Equal((1, 2, 4), (r.VictimSeat, r.VictimToken, r.VictimFrom));
        Assert.Equal(-1, b[1, 2]);
    }

    /// <summary>
    /// Seats 1 and 3 have one token each on square 17, so neither forms a block; the move 15 + 2
    /// removes seat 3's token and leaves seat 1's beside the mover.
    /// </summary>
    [Fact]
    public void Two_enemies_of_different_seats_lose_only_the_higher_seat()
    {
        var b = Board4();
        b[1, 0] = 4;                     // square 17
        b[3, 1] = 30;                    // square (39 + 30) % 52 = 17
        b[0, 0] = 15;
        var r = b.Move(0, 0, 2);
        Assert.Equal((3, 1), (r.VictimSeat, r.VictimToken));
        Assert.Equal(4, b[1, 0]);
        Assert.Equal(-1, b[3, 1]);
    }

    [Fact]
    public void A_block_is_not_captured_and_the_mover_joins_the_square()
    {
        var b = Board4();
        b[2, 0] = 43; b[2, 1] = 43;     // square (26 + 43) % 52 = 17
        b[0, 0] = 11;
        var r = b.Move(0, 0, 6);
        Assert.False(r.Captured);
        Assert.Equal(new[] { 43, 43, -1, -1 }, b.GetTokens(2));
        Assert.Equal(17, b[0, 0]);
        Span<int> counts = stackalloc int[4];
        // The square is given as seat 0's index 17, while counts is filled by seat number: one
        // token of seat 0, two of seat 2.
        b.CountOccupants(0, 17, counts);
        Assert.Equal(new[] { 1, 0, 2, 0 }, counts.ToArray());
    }

    [Fact]
    public void A_block_does_not_stop_tokens_passing_it()
    {
        var b = Board4();
        b[2, 0] = 43; b[2, 1] = 43;     // block on square 17
        b[0, 0] = 15;
        Assert.True(b.IsWalk(0, 0, 6));
        Assert.Equal(21, b.Move(0, 0, 6).To);
    }

    [Theory]
    [InlineData(8)] [InlineData(13)] [InlineData(21)] [InlineData(47)]
    public void Nothing_is_captured_on_a_safe_square(int index)
    {
        var b = Board4();
        int square = Varkoda.Rules.Board.TrackSquare(0, index);
        // Gives seat 1's index for the same square: square 8 is its index (8 - 13 + 52) % 52 = 47.
        b[1, 0] = Varkoda.Rules.Board.PathIndex(1, square);
        b[0, 0] = index - 1;
        var r = b.Move(0, 0, 1);
        Assert.False(r.Captured);
        Assert.Equal(Varkoda.Rules.Board.PathIndex(1, square), b[1, 0]);
    }

    [Fact]
    public void Entering_never_captures_and_lands_on_index_0_whatever_the_value()
    {
        var b = Board4();
        b[3, 0] = 13;                    // seat 3 index 13 = square 0, seat 0's start
        var r = b.Move(0, 1, 6);
        Assert.True(r.Entered);
        Assert.Equal(0, r.To);
        Assert.False(r.Captured);
        Assert.Equal(13, b[3, 0]);
    }

    /// <summary>
    /// Both tokens end at index 52, but that number is relative to the seat, so equal indices here
    /// do not mean a shared square.
    /// </summary>
    [Fact]
    public void Home_column_is_private_to_its_seat()
    {
        var b = Board4();
        b[1, 0] = 52;
        b[0, 0] = 51;
        var r = b.Move(0, 0, 1);
        Assert.False(r.Captured);
        Assert.Equal(52, b[1, 0]);
    }

    [Fact]
    public void Reaching_home_by_exact_roll_finishes_the_token()
    {
        var b = Board4();
        b[0, 3] = 52;
        // 52 + 5 = 57 overshoots home at 56, so the value cannot be used; 52 + 4 lands exactly.
        Assert.False(b.IsWalk(0, 3, 5));
        var r = b.Move(0, 3, 4);
        Assert.True(r.ReachedHome);
        Assert.False(b.MovableTokens(0, 1).Contains(3));
        Assert.Throws<InvalidOperationException>(() => b.Move(0, 3, 1));
    }

    [Fact]
    public void Tokens_of_a_seat_out_of_play_are_neither_captured_nor_moved()
    {
        var b = Board4();
        b[1, 0] = 4;
        b.SetInPlay(1, false);
        b[0, 0] = 12;
        Assert.False(b.Move(0, 0, 5).Captured);
        Assert.Equal(4, b[1, 0]);
        Assert.True(b.MovableTokens(1, 6).IsEmpty);
    }

    /// <summary>
    /// Bit t of the mask stands for token t. For 10, -1, 56, 52 and value 4, tokens 0 and 3 reach
    /// 14 and 56, giving 0b1001; with 6 the yard token can enter but 52 + 6 overshoots, giving
    /// 0b0011.
    /// </summary>
    [Theory]
    [InlineData(new[] { -1, -1, -1, -1 }, 6, 0b1111)]
    [InlineData(new[] { -1, -1, -1, -1 }, 3, 0b0000)]
    [InlineData(new[] { 10, -1, 56, 52 }, 4, 0b1001)]
    [InlineData(new[] { 10, -1, 56, 52 }, 6, 0b0011)]
    [InlineData(new[] { 10, -1, 56, 52 }, 5, 0b0001)]
    public void MovableTokens_with_one_value(int[] tokens, int val, int mask)
    {
        var b = Board4();
        for (int t = 0; t < 4; t++) b[0, t] = tokens[t];
        Assert.Equal(new TokenSet(mask), b.MovableTokens(0, val));
    }

    [Fact]
    public void All_home_and_all_in_yard()
    {
        var b = Board4();
        Assert.True(b.AllInYard(2));
        for (int t = 0; t < 4; t++) b[2, t] = 56;
        Assert.True(b.AllHome(2));
        Assert.False(b.AllInYard(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => b[2, 0] = 57);
    }
}
