/*
 * Checks DiceProof.Report, which compares a revealed seed, its hash, the table id and the rolls
 * with what a device saw. A fixed seed yields the hash and 24 rolls; the tests pass these on,
 * unchanged or with one part altered, and expect the matching verdict. The static fields feed one
 * another from Seed down to Rolls and must stay in this order, because static initializers run
 * from top to bottom.
 */
using System.Security.Cryptography;
using Varkoda.Rules;

namespace Varkoda.Rules.Tests;

/// <summary>The player's dice check: a known seed, the rolls it gives, and every way the reveal can be wrong.</summary>
public class DiceProofTests
{
    private static readonly byte[] Seed = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    private static readonly string SeedHex = Convert.ToHexStringLower(Seed);
    /// <summary>
    /// The hash is taken over the 32 raw bytes, not over their hex text.
    /// </summary>
    private static readonly string Hash = Convert.ToHexStringLower(SHA256.HashData(Seed));
    private const string TableId = "table-7";
    private static readonly int[] Rolls = DiceProof.Recompute(SeedHex, TableId, 24);

    // Seats 0 and 2 take turns, one roll each, as the device saw them.
    private static List<SeenRoll> Seen(IEnumerable<int> rolls) => rolls.Select((v, i) => new SeenRoll(i % 2 * 2, v)).ToList();

    [Fact]
    public void A_sound_reveal_of_every_roll_seen_is_verified_and_counts_each_seats_faces()
    {
        var report = DiceProof.Report(SeedHex, Hash, TableId, Rolls, Seen(Rolls), seenAll: true);
        Assert.Equal(DiceVerdict.Verified, report.Verdict);
        for (var face = 1; face <= 6; face++)
        {
            Assert.Equal(Rolls.Where((v, i) => i % 2 == 0 && v == face).Count(), report.Count(0, face));
            Assert.Equal(Rolls.Where((v, i) => i % 2 == 1 && v == face).Count(), report.Count(2, face));
            Assert.Equal(0, report.Count(1, face));
        }
        Assert.Equal(24, report.RevealedRolls);
    }

    /// <summary>
    /// Each row spoils one input. In the changed roll, Rolls[0] % 6 + 1 is a different but still
    /// valid face: 3 becomes 4 and 6 becomes 1.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, int[]?, DiceVerdict> Reveals => new()
    {
        { "other seed", new string('0', 64), Hash, TableId, Rolls, DiceVerdict.SeedMismatch },
        { "other commitment", SeedHex, new string('a', 64), TableId, Rolls, DiceVerdict.SeedMismatch },
        { "seed not hex", "zz" + SeedHex[2..], Hash, TableId, Rolls, DiceVerdict.SeedMismatch },
        { "short seed", SeedHex[..32], Hash, TableId, Rolls, DiceVerdict.SeedMismatch },
        { "changed roll", SeedHex, Hash, TableId, [Rolls[0] % 6 + 1, .. Rolls[1..]], DiceVerdict.RollsMismatch },
        { "other table", SeedHex, Hash, "table-8", Rolls, DiceVerdict.RollsMismatch },
        { "no seed", null, Hash, TableId, Rolls, DiceVerdict.Missing },
        { "no commitment", SeedHex, "", TableId, Rolls, DiceVerdict.Missing },
        { "no rolls", SeedHex, Hash, TableId, null, DiceVerdict.Missing },
    };

    /// <summary>
    /// The device's view is built from the revealed rolls themselves, so a changed roll still
    /// matches what was seen and the verdict has to come from recomputing. When rolls is null, the
    /// view falls back to the true ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Reveals))]
    public void A_reveal_that_does_not_hold_is_named_for_what_is_wrong(string _, string? seed, string? hash, string? table, int[]? rolls, DiceVerdict verdict) =>
        Assert.Equal(verdict, DiceProof.Report(seed, hash, table, rolls, Seen(rolls ?? Rolls), seenAll: true).Verdict);

    /// <summary>
    /// The reveal itself is sound here. With seenAll true, a view that differs in one value fails,
    /// and so does one that holds just the first 20 of the 24 rolls, although those 20 match.
    /// </summary>
    [Fact]
    public void Rolls_the_device_was_shown_must_be_the_revealed_ones()
    {
        var shown = Seen(Rolls);
        shown[5] = shown[5] with { Value = shown[5].Value % 6 + 1 };
        Assert.Equal(DiceVerdict.NotWhatWasSeen, DiceProof.Report(SeedHex, Hash, TableId, Rolls, shown, seenAll: true).Verdict);
        // A reveal that drops a roll the device saw is just as wrong.
        Assert.Equal(DiceVerdict.NotWhatWasSeen, DiceProof.Report(SeedHex, Hash, TableId, Rolls, Seen(Rolls.Take(20)), seenAll: true).Verdict);
    }

    [Fact]
    public void A_device_that_was_away_checks_what_it_saw_in_order()
    {
        // Leaves out positions 6 to 11 and keeps 18 rolls. With seenAll false the gap is accepted,
        // but the same rolls reversed are not, so order still counts.
        var gap = Seen(Rolls).Where((_, i) => i is < 6 or > 11).ToList();
        Assert.Equal(DiceVerdict.Verified, DiceProof.Report(SeedHex, Hash, TableId, Rolls, gap, seenAll: false).Verdict);
        gap.Reverse();
        Assert.Equal(DiceVerdict.NotWhatWasSeen, DiceProof.Report(SeedHex, Hash, TableId, Rolls, gap, seenAll: false).Verdict);
    }
}
