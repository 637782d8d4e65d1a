using System.Diagnostics;
using System.Globalization;
using Varkoda.Rules;
using Varkoda.Rules.Simulation;

/// <summary>
/// The computer levels' table: four-seat matches of one level against three Normal players, the
/// level's seat rotated match by match, each match on its own seeded dice (so a run is repeatable
/// however many threads play it). Prints each level's win share with its 95 % Wilson interval.
/// </summary>
internal static class Levels
{
    public static int Run(int matches, int seed, IReadOnlyList<ComputerLevel> levels, int threads)
    {
        Console.WriteLine($"four seats, one level against three Normal, seat rotated; {matches} matches per level, seed {seed}");
        Console.WriteLine("level   | wins    | share   | 95 % interval      | mean turns | matches/s");
        Console.WriteLine("--------|---------|---------|--------------------|------------|----------");
        var failed = 0;
        foreach (var level in levels)
        {
            var clock = Stopwatch.StartNew();
            long wins = 0, turns = 0, unfinished = 0;
            var policy = level.Policy();
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, w =>
            {
                var match = new ComputerMatch(4);
                long myWins = 0, myTurns = 0, myUnfinished = 0;
                for (var m = w; m < matches; m += threads)
                {
                    var seat = m & 3;
                    for (var s = 0; s < 4; s++) match[s] = s == seat ? policy : MoveChoice.ForComputer;
                    var dice = new SimDice(unchecked((ulong)(uint)(seed * 7919 + m) | ((ulong)(uint)seed << 32)));
                    var r = match.Play(dice.Roll);
                    if (r.Winner < 0) { myUnfinished++; continue; }
                    if (r.Winner == seat) myWins++;
                    myTurns += r.HandOvers;
                }
                Interlocked.Add(ref wins, myWins);
                Interlocked.Add(ref turns, myTurns);
                Interlocked.Add(ref unfinished, myUnfinished);
            });
            clock.Stop();
            var n = matches - unfinished;
            var (lo, hi) = Wilson(wins, n);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{level.Label(),-7} | {wins,7} | {100.0 * wins / n,6:F2}% | {100 * lo,6:F2}% .. {100 * hi,6:F2}% | {(double)turns / n,10:F1} | {matches / clock.Elapsed.TotalSeconds,9:F0}"));
            if (unfinished > 0) { Console.WriteLine($"  unfinished: {unfinished}"); failed++; }
        }
        return failed == 0 ? 0 : 1;
    }

    // The 95 % Wilson score interval of a share.
    private static (double Lo, double Hi) Wilson(long k, long n)
    {
        const double z = 1.959964;
        double p = (double)k / n, z2 = z * z;
        var centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        var half = z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (centre - half, centre + half);
    }
}
