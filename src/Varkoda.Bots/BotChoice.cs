using System.Runtime.InteropServices;
using Varkoda.Rules;

namespace Varkoda.Bots;

/// <summary>The bot's move: the computer player's own choice (<see cref="MoveChoice.ForComputer"/>), so a bot plays as it does.</summary>
internal static class BotChoice
{
    /// <summary>(token, value) to play from <paramref name="values"/>, or (-1, 0) when nothing can move.</summary>
    public static (int Token, int Value) Pick(BoardState board, int seat, List<int> values)
    {
        var left = new List<int>(values);
        while (left.Count > 0)
        {
            var m = MoveChoice.ForComputer(board, seat, CollectionsMarshal.AsSpan(left));
            if (m.Kind is ComputerMoveKind.Capture or ComputerMoveKind.Enter or ComputerMoveKind.Advance) return (m.Token, m.Value);
            if (m.Kind != ComputerMoveKind.Drop) break;
            Dice.RemoveFirst(left, m.Value);
        }
        // The referee gives up no value that some token can still use (the offline game does): such a move is played.
        var open = MoveChoice.Decide(board, seat, CollectionsMarshal.AsSpan(values));
        if (open.Kind == MoveChoiceKind.None) return (-1, 0);
        if (open.Kind == MoveChoiceKind.Auto) return (open.Token, open.Value);
        foreach (var v in values)
            foreach (var token in open.Tokens)
                if (board.IsWalk(seat, token, v)) return (token, v);
        return (-1, 0);
    }
}
