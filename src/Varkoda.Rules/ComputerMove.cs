namespace Varkoda.Rules;

public enum ComputerMoveKind
{
    /// <summary>No value is pending.</summary>
    None,
    /// <summary>A token on the board captures with the value.</summary>
    Capture,
    /// <summary>A yard token enters with the value (a 1 or a 6).</summary>
    Enter,
    /// <summary>The token furthest along moves with the first value.</summary>
    Advance,
    /// <summary>No token can use the first value: it is given up (<see cref="ComputerMove.Token"/> is -1).</summary>
    Drop,
}

/// <summary>One step of the computer player's turn: the value it takes and the token that moves with it.</summary>
public readonly record struct ComputerMove(ComputerMoveKind Kind, int Token, int Value)
{
    public static readonly ComputerMove Nothing = new(ComputerMoveKind.None, -1, 0);
}
