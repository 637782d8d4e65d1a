using System.Security.Cryptography;
using System.Text;

namespace Varkoda.Server.Realtime.Tables;

/// <summary>
/// Dice anyone can check after the match. Each table gets a 32-byte seed from the system CSPRNG;
/// its SHA-256 is published at the start and the seed itself at the end.
/// Roll n (counting from 0) is derived as:
///   digest = HMAC-SHA256(key = seed, message = UTF-8 of "{tableId}:{n}")
///   the first byte b of digest with b &lt; 252 gives the value b % 6 + 1.
/// 252 is the largest multiple of 6 below 256, so every face is equally likely (no modulo bias).
/// If all 32 bytes are 252 or more (chance about 1e-58) the digest of "{tableId}:{n}:{r}" for
/// r = 1, 2, ... is read the same way.
/// </summary>
public sealed class ProvableDice : IDiceSource
{
    public const int SeedLength = 32;
    private const int Limit = 252;

    private readonly byte[] _seed;
    private readonly string _tableId;

    public ProvableDice(ReadOnlySpan<byte> seed, string tableId)
    {
        if (seed.Length != SeedLength) throw new ArgumentException($"seed must be {SeedLength} bytes", nameof(seed));
        ArgumentException.ThrowIfNullOrEmpty(tableId);
        _seed = seed.ToArray();
        _tableId = tableId;
        SeedHash = HashSeed(_seed);
    }

    /// <summary>A fresh seed from the cryptographic random source.</summary>
    public static ProvableDice Create(string tableId) => new(RandomNumberGenerator.GetBytes(SeedLength), tableId);

    public string SeedHash { get; }

    /// <summary>Number of rolls made so far; the next roll has this counter.</summary>
    public long Counter { get; private set; }

    public int Roll() => RollAt(_seed, _tableId, Counter++);

    public string RevealSeed() => Convert.ToHexStringLower(_seed);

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
    public static bool Verify(string seedHex, string publishedHash, string tableId, IReadOnlyList<int> rolls)
    {
        byte[] seed;
        try { seed = Convert.FromHexString(seedHex); }
        catch (FormatException) { return false; }
        if (seed.Length != SeedLength) return false;
        if (!string.Equals(HashSeed(seed), publishedHash, StringComparison.OrdinalIgnoreCase)) return false;
        for (int i = 0; i < rolls.Count; i++)
            if (RollAt(seed, tableId, i) != rolls[i]) return false;
        return true;
    }
}
