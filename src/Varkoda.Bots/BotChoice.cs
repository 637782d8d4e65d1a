using Varkoda.Rules;

namespace Varkoda.Bots;

/// <summary>The bot's move: the game's own move choice, so a bot plays as the computer player does.</summary>
internal static class BotChoice
{
    /// <summary>(token, value) to play from <paramref name="values"/>, or (-1, 0) when nothing can move.</summary>
    public static (int Token, int Value) Pick(BoardState board, int seat, List<int> values)
    {
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(values);
        var choice = MoveChoice.Decide(board, seat, span);
        switch (choice.Kind)
        {
            case MoveChoiceKind.None: return (-1, 0);
            case MoveChoiceKind.Auto: return (choice.Token, choice.Value);
        }
        foreach (var token in choice.Tokens)
            foreach (var v in values)
                if (board.IsWalk(seat, token, v)) return (token, v);
        return (-1, 0);
    }
}
