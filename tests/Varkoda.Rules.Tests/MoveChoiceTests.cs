/*
 * Checks when a pending 6 or 1 is singled out and when a turn needs no choice from the person.
 * Decide runs on a board with seats 0 and 2 in play, and its kind, token, value and movable mask
 * are compared with the table.
 */
using Varkoda.Rules;

namespace Varkoda.Rules.Tests;

public class MoveChoiceTests
{
    /// <summary>
    /// 6 or 1 comes back when one of them is pending without the other; both together, or neither,
    /// give -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 1 }, -1)]
    [InlineData(new[] { 6, 3 }, 6)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 2, 3 }, -1)]
    [InlineData(new int[0], -1)]
    public void GetSixOrOne(int[] values, int expected) => Assert.Equal(expected, Dice.GetSixOrOne(values));

    /// <summary>
    /// The mask joins the tokens movable by any pending value. With 53 and three tokens home, 6
    /// would reach 59 but 3 reaches 56, so token 0 plays the 3 automatically. Choose and None carry
    /// token -1 and value 0.
    /// </summary>
    public static TheoryData<int[], int[], MoveChoiceKind, int, int, int> Cases => new()
    {
        // tokens of seat 0, pending values, kind, token, value, movable mask
        { new[] { -1, -1, -1, -1 }, new[] { 1 }, MoveChoiceKind.Auto, 0, 1, 0b1111 },       // single 1, all in yard
        { new[] { -1, -1, -1, -1 }, new[] { 6, 6, 3 }, MoveChoiceKind.Auto, 0, 6, 0b1111 },
        { new[] { -1, -1, -1, -1 }, new[] { 6, 1 }, MoveChoiceKind.Choose, -1, 0, 0b1111 }, // both: no shortcut
        { new[] { -1, -1, -1, -1 }, new[] { 4 }, MoveChoiceKind.None, -1, 0, 0 },
        { new[] { 10, -1, -1, -1 }, new[] { 6, 3 }, MoveChoiceKind.Choose, -1, 0, 0b1111 }, // person chooses
        { new[] { 10, -1, -1, -1 }, new[] { 3 }, MoveChoiceKind.Auto, 0, 3, 0b0001 },
        { new[] { 53, -1, -1, -1 }, new[] { 6, 3 }, MoveChoiceKind.Choose, -1, 0, 0b1111 }, // 53 can use only 3, yard tokens the 6
        { new[] { 53, 56, 56, 56 }, new[] { 6, 3 }, MoveChoiceKind.Auto, 0, 3, 0b0001 },    // first usable value
        { new[] { 54, 56, 56, 56 }, new[] { 6, 5 }, MoveChoiceKind.None, -1, 0, 0 },
        { new[] { 10, 20, 56, -1 }, new[] { 2 }, MoveChoiceKind.Choose, -1, 0, 0b0011 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decide(int[] tokens, int[] values, MoveChoiceKind kind, int token, int value, int mask)
    {
        var b = new BoardState(0, 2);
        for (int t = 0; t < 4; t++) b[0, t] = tokens[t];
        var c = MoveChoice.Decide(b, 0, values);
        Assert.Equal((kind, token, value, mask), (c.Kind, c.Token, c.Value, c.Tokens.Mask));
    }
}
