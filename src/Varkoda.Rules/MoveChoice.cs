namespace Varkoda.Rules;

public enum MoveChoiceKind
{
    /// <summary>No token can use any value: the turn passes.</summary>
    None,
    /// <summary>No real choice: <see cref="MoveChoice.Token"/> moves with <see cref="MoveChoice.Value"/> at once.</summary>
    Auto,
    /// <summary>The player picks one of <see cref="MoveChoice.Tokens"/>.</summary>
    Choose,
}

/// <summary>The move choice for the seat to move and its pending values, in the order rolled.</summary>
public readonly record struct MoveChoice(MoveChoiceKind Kind, TokenSet Tokens, int Token, int Value)
{
    public static MoveChoice Decide(BoardState board, int seat, ReadOnlySpan<int> values)
    {
        var movable = board.MovableTokens(seat, values);
        if (movable.IsEmpty) return new(MoveChoiceKind.None, movable, -1, 0);

        if (movable.Count == 1)
        {
            int token = movable.First;
            foreach (var v in values)
                if (board.IsWalk(seat, token, v)) return new(MoveChoiceKind.Auto, movable, token, v);
        }

        // The first exit from the yard needs no choice: every token is alike.
        int sixOrOne = Dice.GetSixOrOne(values);
        if (movable.Count == Board.TokensPerSeat && board.AllInYard(seat) && sixOrOne > 0)
            return new(MoveChoiceKind.Auto, movable, 0, sixOrOne);

        return new(MoveChoiceKind.Choose, movable, -1, 0);
    }
}
