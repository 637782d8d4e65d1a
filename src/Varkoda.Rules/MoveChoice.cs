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
    /// <summary>A person's choice: whether a token must be picked, or which moves at once.</summary>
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
    /// <summary>
    /// The computer player's next step with the seat's pending values, in the order rolled: a capture
    /// first, then entering from the yard, then the first value for the token furthest along (the lowest
    /// token number among equals), or that value given up when no token can use it. Among captures and
    /// entries the last candidate found wins: the highest token number, then the last such value. The
    /// caller removes the value from its list, moves the token and asks again while a value can be used.
    /// </summary>
    public static ComputerMove ForComputer(BoardState board, int seat, ReadOnlySpan<int> values)
    {
        if (values.IsEmpty) return ComputerMove.Nothing;
        var tokens = board.TokensOf(seat);
        var inPlay = board.IsInPlay(seat);

        int token = -1, value = 0;
        if (inPlay)
        {
            for (int t = 0; t < Board.TokensPerSeat; t++)
            {
                int at = tokens[t];
                if (at < Board.StartIndex) continue;
                foreach (var v in values)
                {
                    int to = at + v;
                    if (to > Board.LastTrackIndex || !Board.IsWalk(at, v)) continue;
                    if (board.WouldCapture(seat, to)) (token, value) = (t, v);
                }
            }
            if (token >= 0) return new(ComputerMoveKind.Capture, token, value);
            for (int t = 0; t < Board.TokensPerSeat; t++)
            {
                if (tokens[t] != Board.Yard) continue;
                foreach (var v in values)
                    if (Board.IsWalk(Board.Yard, v)) (token, value) = (t, v);
            }
            if (token >= 0) return new(ComputerMoveKind.Enter, token, value);
        }

        int first = values[0], best = -1;
        if (inPlay)
            for (int t = 0; t < Board.TokensPerSeat; t++)
                if (Board.IsWalk(tokens[t], first) && (best < 0 || tokens[t] > tokens[best])) best = t;
        return best < 0 ? new(ComputerMoveKind.Drop, -1, first) : new(ComputerMoveKind.Advance, best, first);
    }
}
