namespace Varkoda.Rules.Simulation;

/// <summary>
/// A fast repeatable die for simulations (SplitMix64; a multiply-shift maps 64 bits onto 1..6, so the
/// faces are even to about one part in 2^61). Not for real matches: those use the provable dice.
/// </summary>
public sealed class SimDice(ulong seed)
{
    private ulong _state = seed;

    public int Roll()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (int)Math.BigMul(z, 6UL, out _) + 1;
    }
}
