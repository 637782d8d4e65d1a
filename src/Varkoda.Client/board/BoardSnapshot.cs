using Varkoda.Rules;

namespace Varkoda.Client.Board;

/// <summary>
/// The board as the rules see it, read off a match screen's tokens. Both match screens ask the shared
/// rules with it, so they offer exactly the moves the server accepts.
/// </summary>
public static class BoardSnapshot
{
    /// <summary>Every seat's token indices; the seats that are available, and the mover, are in play.</summary>
    public static BoardState Of(IReadOnlyList<GameElements> seats, int mover)
    {
        var board = new BoardState();
        for (var s = 0; s < seats.Count && s < Varkoda.Rules.Board.Seats; s++)
        {
            board.SetInPlay(s, s == mover || seats[s].ISAvailable);
            var tokens = seats[s].Player;
            for (var t = 0; t < tokens.Count && t < Varkoda.Rules.Board.TokensPerSeat; t++)
                board[s, t] = IndexOf(tokens[t]);
        }
        return board;
    }

    // A finished token is home whatever its index says; a value the rules do not know counts as the yard.
    private static int IndexOf(Player token)
    {
        if (token.IsFinished) return Varkoda.Rules.Board.HomeIndex;
        return token.Index is >= Varkoda.Rules.Board.Yard and <= Varkoda.Rules.Board.HomeIndex ? token.Index : Varkoda.Rules.Board.Yard;
    }
}
