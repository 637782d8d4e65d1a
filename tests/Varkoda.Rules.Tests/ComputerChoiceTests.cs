/*
 * Pins the computer's move preferences and the rules ComputerMatch applies around a policy. The
 * table cases set up a board and pending values and compare MoveChoice.ForComputer's pick with the
 * expected kind, token and value. The match tests put policies in seats, feed Play with dice from
 * a queue, a constant or a seeded SimDice, and look at the log, the outcome or the exception.
 */
using Varkoda.Rules;
using Varkoda.Rules.Simulation;

namespace Varkoda.Rules.Tests;

public class ComputerChoiceTests
{
    // Seat 0 is the computer; (seat, token, index) places tokens, everything else is in the yard.
    public static TheoryData<string, (int, int, int)[], int[], ComputerMoveKind, int, int> Cases => new()
    {
        { "captures before entering", [(0, 1, 12), (1, 0, 2)], [6, 3], ComputerMoveKind.Capture, 1, 3 },
        { "enters with the 6 when nothing captures", [(0, 1, 10)], [6, 3], ComputerMoveKind.Enter, 3, 6 },
        { "the highest yard token, the last usable value", [(0, 0, 10)], [1, 6], ComputerMoveKind.Enter, 3, 6 },
        { "advances the token furthest along", [(0, 0, 20), (0, 1, 35), (0, 2, 56), (0, 3, 56)], [4], ComputerMoveKind.Advance, 1, 4 },
        { "equal indices: the lowest token number", [(0, 0, 56), (0, 1, 30), (0, 2, 30), (0, 3, 56)], [2], ComputerMoveKind.Advance, 1, 2 },
        { "the last capturing candidate wins", [(0, 0, 9), (0, 2, 11), (1, 0, 1), (2, 0, 42)], [5, 3], ComputerMoveKind.Capture, 2, 3 },
        { "a value no token can use is dropped", [(0, 0, 54), (0, 1, 56), (0, 2, 56), (0, 3, 56)], [5, 1], ComputerMoveKind.Drop, -1, 5 },
        { "a yard token is never a capture candidate", [(0, 0, 56), (0, 1, 56), (0, 2, 56), (1, 0, 40)], [3], ComputerMoveKind.Drop, -1, 3 },
        { "no capture on a safe square", [(0, 0, 5), (0, 1, 56), (0, 2, 56), (0, 3, 56), (1, 0, 47)], [3], ComputerMoveKind.Advance, 0, 3 },
        { "a pair is a block, not a victim", [(0, 0, 5), (0, 1, 56), (0, 2, 56), (0, 3, 56), (1, 0, 43), (1, 1, 43)], [4], ComputerMoveKind.Advance, 0, 4 },
        { "the tokens of a seat out of play are not taken", [(0, 0, 5), (0, 1, 56), (0, 2, 56), (0, 3, 56), (3, 0, 44)], [2], ComputerMoveKind.Advance, 0, 2 },
        { "past the shared track nothing is captured", [(0, 0, 49), (0, 1, 56), (0, 2, 56), (0, 3, 56), (1, 0, 39)], [3], ComputerMoveKind.Advance, 0, 3 },
    };

    /// <summary>
    /// In the case of the last capturing candidate, 9 + 5 and 11 + 3 both reach square 14 with seat
    /// 1's token, and 11 + 5 reaches square 16 with seat 2's; token 2 with the 3 comes last and is
    /// expected. A drop carries token -1 and the value given up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void The_computer_takes_the_first_kind_of_move_its_preferences_find(
        string why, (int, int, int)[] tokens, int[] values, ComputerMoveKind kind, int token, int value)
    {
        var board = new BoardState(0, 1, 2);
        foreach (var (s, t, i) in tokens) board[s, t] = i;
        var pick = MoveChoice.ForComputer(board, 0, values);
        Assert.True(new ComputerMove(kind, token, value) == pick, $"{why}: got {pick}");
    }

    [Fact]
    public void No_values_no_move() =>
        Assert.Equal(ComputerMove.Nothing, MoveChoice.ForComputer(new BoardState(0, 2), 0, []));

    // A policy that records what it is asked and then plays the game's choice.
    private static ComputerPolicy Recording(List<string> log) => (board, seat, values) =>
    {
        // Written before the move is chosen, so an entry shows the values still pending when the
        // seat was asked.
        log.Add($"{seat}:{string.Join(",", values.ToArray())}");
        return MoveChoice.ForComputer(board, seat, values);
    };

    [Fact]
    public void Three_sixes_lose_the_turn_and_the_next_seat_plays_its_roll()
    {
        var log = new List<string>();
        var match = new ComputerMatch(4);
        for (var s = 0; s < 4; s++) match[s] = Recording(log);
        // Seat 3 opens: 6, 6, 6 costs it the turn; seat 0 rolls 6 then 2 and is asked with both.
        var dice = new Queue<int>([6, 6, 6, 6, 2]);
        // Once the queue is empty the dice give 3, which brings no token out of the yard, so the
        // match runs into the limit of three hand-overs and Winner is -1.
        var outcome = match.Play(() => dice.Count > 0 ? dice.Dequeue() : 3, maxHandOvers: 3);
        // Seat 0 enters a token with the 6 and is then asked again with the 2 that is left.
        Assert.Equal(["0:6,2", "0:2"], log.Take(2));
        Assert.Equal(-1, outcome.Winner);
        Assert.Equal(3, outcome.HandOvers);
    }

    [Fact]
    public void A_policy_may_not_take_a_value_that_was_not_rolled()
    {
        var match = new ComputerMatch(2);
        // A two-player match uses seats 0 and 2. The dice give nothing but 1, so the 7 is not
        // among the pending values and Play has to throw.
        match[0] = match[2] = (_, _, _) => new ComputerMove(ComputerMoveKind.Advance, 0, 7);
        Assert.Throws<InvalidOperationException>(() => match.Play(() => 1));
    }

    [Fact]
    public void The_same_dice_give_the_same_match()
    {
        var match = new ComputerMatch(4);
        // Each call gets a new SimDice, because a shared one would go on from where the first
        // match stopped. The match object is reused, so anything the first Play left behind would
        // show as well.
        Assert.Equal(match.Play(new SimDice(42).Roll), match.Play(new SimDice(42).Roll));
    }
}
