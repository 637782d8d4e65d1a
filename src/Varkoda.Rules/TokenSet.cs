/*
 * Holds token numbers as the low four bits of one int, so a set is a plain value compared and
 * hashed by that int. Bit n stands for token n, and the constructor drops higher bits, which lets
 * the other members rely on the mask. Enumeration peels bits off its own copy, lowest first, and
 * ToArray and ToString take their ascending order from it.
 */
namespace Varkoda.Rules;

/// <summary>A set of token numbers 0..3 of one seat, kept as a bit mask so move queries allocate nothing.</summary>
public readonly struct TokenSet : IEquatable<TokenSet>
{
    public TokenSet(int mask) => Mask = mask & 0xF;

    public int Mask { get; }
    public bool IsEmpty => Mask == 0;
    public int Count => System.Numerics.BitOperations.PopCount((uint)Mask);
    /// <summary>Lowest token number in the set, or -1.</summary>
    public int First => Mask == 0 ? -1 : System.Numerics.BitOperations.TrailingZeroCount(Mask);

    /// <summary>
    /// The cast turns a negative token into a huge number, so one comparison rejects both ends
    /// before the shift, which uses only the low five bits of its count.
    /// </summary>
    public bool Contains(int token) => (uint)token < Board.TokensPerSeat && (Mask & (1 << token)) != 0;
    public TokenSet With(int token) => new(Mask | (1 << token));

    public static TokenSet Of(params ReadOnlySpan<int> tokens)
    {
        var set = new TokenSet(0);
        foreach (var t in tokens) set = set.With(t);
        return set;
    }

    public Enumerator GetEnumerator() => new(Mask);

    public int[] ToArray()
    {
        var result = new int[Count];
        int i = 0;
        foreach (var t in this) result[i++] = t;
        return result;
    }

    public bool Equals(TokenSet other) => Mask == other.Mask;
    public override bool Equals(object? obj) => obj is TokenSet t && Equals(t);
    public override int GetHashCode() => Mask;
    public static bool operator ==(TokenSet a, TokenSet b) => a.Mask == b.Mask;
    public static bool operator !=(TokenSet a, TokenSet b) => a.Mask != b.Mask;
    public override string ToString() => "{" + string.Join(",", ToArray()) + "}";

    public struct Enumerator(int mask)
    {
        private int _rest = mask;
        public int Current { get; private set; } = -1;

        public bool MoveNext()
        {
            if (_rest == 0) return false;
            Current = System.Numerics.BitOperations.TrailingZeroCount(_rest);
            // Clears the lowest set bit: 0b1010 yields 1 and leaves 0b1000, then yields 3 and
            // leaves 0, which ends the loop.
            _rest &= _rest - 1;
            return true;
        }
    }
}
