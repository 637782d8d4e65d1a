namespace Varkoda.Rules;

/// <summary>What the referee expects of the player to move.</summary>
public enum TurnPhase
{
    /// <summary>A roll: values kept from earlier sixes wait for it and cannot be played yet.</summary>
    Roll,
    /// <summary>A move with one of the pending values.</summary>
    Move,
}

/// <summary>
/// The move made for a player who lets the turn run down. The game client makes it shortly before the
/// countdown ends and the referee makes the same one when the turn runs out without it (a message lost,
/// a phone gone quiet), so both sides always agree: only while a move is expected, never over a roll
/// that is still due (a kept six waits for the next roll), and only when exactly one value is pending
/// and exactly one token can use it. Anything else is a real choice, and the turn is missed.
/// </summary>
public static class AutoMove
{
    public static (int Token, int Value)? Decide(TurnPhase phase, BoardState board, int seat, ReadOnlySpan<int> pending)
    {
        if (phase != TurnPhase.Move || pending.Length != 1) return null;
        var movable = board.MovableTokens(seat, pending[0]);
        if (movable.Count != 1) return null;
        return (movable.First, pending[0]);
    }
}
