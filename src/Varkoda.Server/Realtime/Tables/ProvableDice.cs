using System.Security.Cryptography;
using Varkoda.Rules;

namespace Varkoda.Server.Realtime.Tables;

/// <summary>
/// Dice anyone can check after the match. Each table gets a 32-byte seed from the system CSPRNG;
/// its SHA-256 is published at the start and the seed itself at the end. The derivation of the rolls
/// is <see cref="DiceProof"/>, shared with the game client that checks them.
/// </summary>
public sealed class ProvableDice : IDiceSource
{
    public const int SeedLength = DiceProof.SeedLength;

    private readonly byte[] _seed;
    private readonly string _tableId;

    /// <param name="counter">Rolls already made with this seed (a table restored from its saved state goes on from there).</param>
    public ProvableDice(ReadOnlySpan<byte> seed, string tableId, long counter = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(counter);
        Counter = counter;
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

    public static string HashSeed(ReadOnlySpan<byte> seed) => DiceProof.HashSeed(seed);

    /// <summary>The value of roll <paramref name="counter"/> of a table.</summary>
    public static int RollAt(ReadOnlySpan<byte> seed, string tableId, long counter) => DiceProof.RollAt(seed, tableId, counter);

    /// <summary>Recomputes the first <paramref name="count"/> rolls from a revealed seed.</summary>
    public static int[] Recompute(string seedHex, string tableId, int count) => DiceProof.Recompute(seedHex, tableId, count);

    /// <summary>True when the revealed seed matches the published hash and yields exactly these rolls.</summary>
    public static bool Verify(string seedHex, string publishedHash, string tableId, IReadOnlyList<int> rolls) =>
        DiceProof.Verify(seedHex, publishedHash, tableId, rolls);
}
