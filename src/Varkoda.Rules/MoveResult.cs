namespace Varkoda.Rules;

/// <summary>What one move did. <see cref="VictimSeat"/> is -1 when nothing was captured.</summary>
public readonly record struct MoveResult(
    int Seat, int Token, int Value, int From, int To, int VictimSeat, int VictimToken, int VictimFrom)
{
    public bool Entered => From == Board.Yard;
    public bool ReachedHome => To == Board.HomeIndex;
    public bool Captured => VictimSeat >= 0;
}
