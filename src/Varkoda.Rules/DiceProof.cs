using System.Security.Cryptography;
using System.Text;

namespace Varkoda.Rules;

/// <summary>
/// The table dice anyone can check after the match, one derivation for the server that rolls and the
/// client that checks. A table's 32-byte seed is committed to by its SHA-256 at the start and revealed
/// at the end. Roll n (counting from 0) is derived as:
///   digest = HMAC-SHA256(key = seed, message = UTF-8 of "{tableId}:{n}")
///   the first byte b of digest with b &lt; 252 gives the value b % 6 + 1.
/// 252 is the largest multiple of 6 below 256, so every face is equally likely (no modulo bias).
/// If all 32 bytes are 252 or more (chance about 1e-58) the digest of "{tableId}:{n}:{r}" for
/// r = 1, 2, ... is read the same way.
/// </summary>
public static class DiceProof
{
    public const int SeedLength = 32;
    private const int Limit = 252;

    /// <summary>Lower-case hex SHA-256 of a seed: the commitment published at the start.</summary>
    public static string HashSeed(ReadOnlySpan<byte> seed) => Convert.ToHexStringLower(SHA256.HashData(seed));

    /// <summary>The value of roll <paramref name="counter"/> of a table.</summary>
    public static int RollAt(ReadOnlySpan<byte> seed, string tableId, long counter)
    {
        Span<byte> digest = stackalloc byte[32];
        for (int round = 0; ; round++)
        {
            string text = round == 0 ? $"{tableId}:{counter}" : $"{tableId}:{counter}:{round}";
            HMACSHA256.HashData(seed, Encoding.UTF8.GetBytes(text), digest);
            foreach (byte b in digest)
                if (b < Limit) return b % 6 + 1;
        }
    }

    /// <summary>Recomputes the first <paramref name="count"/> rolls from a revealed seed.</summary>
    public static int[] Recompute(string seedHex, string tableId, int count)
    {
        byte[] seed = Convert.FromHexString(seedHex);
        var rolls = new int[count];
        for (int i = 0; i < count; i++) rolls[i] = RollAt(seed, tableId, i);
        return rolls;
    }

    /// <summary>
    /// True when the revealed seed matches the published hash and yields exactly these rolls.
    /// Malformed input is a failed check, not an error.
    /// </summary>
    public static bool Verify(string seedHex, string publishedHash, string tableId, IReadOnlyList<int> rolls) =>
        Check(seedHex, publishedHash, tableId, rolls) == DiceVerdict.Verified;

    /// <summary>The reveal against the commitment, then the revealed rolls against the seed.</summary>
    public static DiceVerdict Check(string? seedHex, string? publishedHash, string? tableId, IReadOnlyList<int>? rolls)
    {
        if (string.IsNullOrEmpty(seedHex) || string.IsNullOrEmpty(publishedHash) || string.IsNullOrEmpty(tableId) || rolls is null)
            return DiceVerdict.Missing;
        byte[] seed;
        try { seed = Convert.FromHexString(seedHex); }
        catch (FormatException) { return DiceVerdict.SeedMismatch; }
        if (seed.Length != SeedLength) return DiceVerdict.SeedMismatch;
        if (!string.Equals(HashSeed(seed), publishedHash, StringComparison.OrdinalIgnoreCase)) return DiceVerdict.SeedMismatch;
        for (int i = 0; i < rolls.Count; i++)
            if (RollAt(seed, tableId, i) != rolls[i]) return DiceVerdict.RollsMismatch;
        return DiceVerdict.Verified;
    }

    /// <summary>
    /// A player's whole check at the end of a match: the reveal against the commitment this device saw
    /// at the start, the revealed rolls against the seed, and the rolls this device saw against the
    /// revealed ones. <paramref name="seenAll"/> says the device saw every roll (it was never away);
    /// then the lists must be equal, otherwise what it saw must appear in the reveal in the same order.
    /// </summary>
    public static DiceReport Report(string? seedHex, string? committedHash, string? tableId,
        IReadOnlyList<int>? revealed, IReadOnlyList<SeenRoll> seen, bool seenAll)
    {
        var counts = new int[Board.Seats, Dice.Faces];
        foreach (var r in seen)
            if ((uint)r.Seat < Board.Seats && r.Value is >= 1 and <= Dice.Faces) counts[r.Seat, r.Value - 1]++;

        var verdict = Check(seedHex, committedHash, tableId, revealed);
        if (verdict == DiceVerdict.Verified && !Matches(revealed!, seen, seenAll)) verdict = DiceVerdict.NotWhatWasSeen;
        return new DiceReport(verdict, committedHash ?? "", seedHex ?? "", tableId ?? "", revealed?.Count ?? 0, seen.Count, counts);
    }

    private static bool Matches(IReadOnlyList<int> revealed, IReadOnlyList<SeenRoll> seen, bool seenAll)
    {
        if (seenAll && seen.Count != revealed.Count) return false;
        int at = 0;
        foreach (var r in seen)
        {
            while (at < revealed.Count && revealed[at] != r.Value)
            {
                if (seenAll) return false;
                at++;
            }
            if (at == revealed.Count) return false;
            at++;
        }
        return true;
    }
}

public enum DiceVerdict
{
    /// <summary>The reveal matches the commitment, and the rolls the seed (and what was seen).</summary>
    Verified,
    /// <summary>The commitment, the seed, the table id or the rolls are missing: nothing to check.</summary>
    Missing,
    /// <summary>The revealed seed is not the one committed to at the start.</summary>
    SeedMismatch,
    /// <summary>The revealed rolls are not the ones the seed gives.</summary>
    RollsMismatch,
    /// <summary>The reveal is sound, but the rolls this device was shown during the match are not the revealed ones.</summary>
    NotWhatWasSeen,
}

/// <summary>A roll as a device saw it during the match: who rolled, and what.</summary>
public readonly record struct SeenRoll(int Seat, int Value);

/// <summary>The outcome of a dice check, with what a player can look at: hash, seed and each seat's faces.</summary>
public sealed record DiceReport(DiceVerdict Verdict, string SeedHash, string Seed, string TableId,
    int RevealedRolls, int SeenRolls, int[,] FaceCounts)
{
    public bool IsVerified => Verdict == DiceVerdict.Verified;

    /// <summary>How many times seat <paramref name="seat"/> rolled face <paramref name="face"/> (1 to 6) this match.</summary>
    public int Count(int seat, int face) => FaceCounts[seat, face - 1];
}
