/*
 * Plays whole matches with one of the listed levels in a seat and checks each of its picks against
 * the board, then checks how stored numbers turn into levels. The policy is wrapped, so an illegal
 * pick fails inside Play at the moment it is made.
 */
using Varkoda.Rules;
using Varkoda.Rules.Simulation;

namespace Varkoda.Rules.Tests;

// The levels' strength is measured by bench/computer-levels.sh; here only that each plays by the rules.
public class ComputerLevelTests
{
    [Theory]
    [InlineData(ComputerLevel.Easy)]
    [InlineData(ComputerLevel.Hard)]
    [InlineData(ComputerLevel.Expert)]
    public void Every_level_finishes_matches_with_legal_moves_and_never_gives_up_a_usable_value(ComputerLevel level)
    {
        var policy = level.Policy();
        ComputerPolicy checkedPolicy = (board, seat, values) =>
        {
            var pick = policy(board, seat, values);
            var usable = board.CanMoveAny(seat, values);
            Assert.True(values.Contains(pick.Value), $"{level} took {pick.Value}, not rolled");
            // Stricter than ForComputer, which can drop an unusable 5 while a usable 1 is pending:
            // here one usable value forbids a drop.
            if (usable) Assert.True(pick.Token >= 0 && board.IsWalk(seat, pick.Token, pick.Value), $"{level} gave up a usable value: {pick}");
            else Assert.Equal(ComputerMoveKind.Drop, pick.Kind);
            return pick;
        };
        var match = new ComputerMatch(4);
        // One seeded generator runs through all 40 matches, so they draw different rolls yet
        // repeat from run to run.
        var dice = new SimDice(17);
        for (var m = 0; m < 40; m++)
        {
            // m & 3 walks through seats 0 to 3, so the level plays ten matches from each seat.
            match[m & 3] = checkedPolicy;
            Assert.True(match.Play(dice.Roll).Winner >= 0);
            match[m & 3] = MoveChoice.ForComputer;
        }
    }

    [Theory]
    [InlineData(0, ComputerLevel.Easy)]
    [InlineData(1, ComputerLevel.Normal)]
    [InlineData(3, ComputerLevel.Expert)]
    [InlineData(9, ComputerLevel.Normal)]
    [InlineData(-1, ComputerLevel.Normal)]
    public void A_stored_level_reads_back_and_anything_else_is_Normal(int stored, ComputerLevel expected) =>
        Assert.Equal(expected, ComputerLevels.Parse(stored));
}
