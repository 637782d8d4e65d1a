/*
 * Checks the dice against an independent calculation: each roll must follow from an HMAC of the
 * table name and roll number under the seed, and the published hash with the revealed seed must
 * confirm a whole sequence. The tampering cases then change one input at a time and expect Verify
 * to return false.
 */
using System.Security.Cryptography;
using System.Text;
using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Tests.Tables;

public class ProvableDiceTests
{
    private static readonly byte[] Seed = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    [Fact]
    public void Rolls_follow_the_documented_derivation()
    {
        var dice = new ProvableDice(Seed, "table-42");
        for (int n = 0; n < 50; n++)
        {
            var digest = HMACSHA256.HashData(Seed, Encoding.UTF8.GetBytes($"table-42:{n}"));
            // Bytes from 252 up are skipped because 252 is 42 × 6: keeping 252 to 255 would make
            // faces 1 to 4 slightly likelier.
            byte first = digest.First(b => b < 252);
            Assert.Equal(first % 6 + 1, dice.Roll());
        }
        Assert.Equal(50, dice.Counter);
    }

    [Fact]
    public void Published_hash_and_revealed_seed_verify_the_rolls()
    {
        var dice = ProvableDice.Create("t-9");
        var rolls = Enumerable.Range(0, 200).Select(_ => dice.Roll()).ToArray();
        Assert.All(rolls, v => Assert.InRange(v, 1, 6));
        string seed = dice.RevealSeed();
        Assert.Equal(64, seed.Length);
        // The hash covers the 32 decoded bytes, not the 64 hex characters.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(Convert.FromHexString(seed))), dice.SeedHash);
        Assert.Equal(rolls, ProvableDice.Recompute(seed, "t-9", rolls.Length));
        Assert.True(ProvableDice.Verify(seed, dice.SeedHash, "t-9", rolls));
    }

    /// <summary>
    /// In the changed roll, r % 6 + 1 turns 3 into 4 and 6 into 1, so it always differs yet stays a
    /// valid face.
    /// </summary>
    public static TheoryData<string, Func<string, string, int[], bool>> Tampered => new()
    {
        { "changed roll", (seed, hash, rolls) => ProvableDice.Verify(seed, hash, "t-9", [rolls[0] % 6 + 1, .. rolls[1..]]) },
        { "other table", (seed, hash, rolls) => ProvableDice.Verify(seed, hash, "t-8", rolls) },
        { "other seed", (seed, hash, rolls) => ProvableDice.Verify(new string('0', 64), hash, "t-9", rolls) },
        { "wrong hash", (seed, hash, rolls) => ProvableDice.Verify(seed, new string('a', 64), "t-9", rolls) },
        { "not hex", (seed, hash, rolls) => ProvableDice.Verify("zz" + seed[2..], hash, "t-9", rolls) },
        { "short seed", (seed, hash, rolls) => ProvableDice.Verify(seed[..32], hash, "t-9", rolls) },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void Verification_fails_on_anything_tampered(string _, Func<string, string, int[], bool> verify)
    {
        var dice = ProvableDice.Create("t-9");
        // Twenty rolls make a chance match with another table's sequence negligible, at about one
        // in 6^20.
        var rolls = Enumerable.Range(0, 20).Select(_ => dice.Roll()).ToArray();
        Assert.False(verify(dice.RevealSeed(), dice.SeedHash, rolls));
    }

    [Fact]
    public void Seeds_must_be_32_bytes() =>
        Assert.Throws<ArgumentException>(() => new ProvableDice(new byte[16], "t"));
}
