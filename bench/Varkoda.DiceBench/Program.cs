/*
 * Measures the fairness and speed of ProvableDice in a single pass. The arguments set the number
 * of rolls and optionally the seed; one dice object is then rolled in a timed loop that only
 * counts faces. The counts become a chi-square value, which Gamma turns into a p-value. The seed
 * is printed with the results, so a run can be repeated with --seed.
 */
using System.Diagnostics;
using System.Globalization;
using Varkoda.Server.Realtime.Tables;

// Rolls the table dice derivation many times and checks the faces are uniform:
// a chi-square statistic over the six faces (5 degrees of freedom) and its p-value.
// Usage: dotnet run --project bench/Varkoda.DiceBench -c Release -- [--rolls N] [--seed HEX64]
long rolls = 1_000_000;
string? seedHex = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--rolls" when i + 1 < args.Length: rolls = long.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--seed" when i + 1 < args.Length: seedHex = args[++i]; break;
        default: Console.Error.WriteLine($"unknown argument {args[i]}"); return 2;
    }
}

var dice = seedHex is null ? ProvableDice.Create("bench") : new ProvableDice(Convert.FromHexString(seedHex), "bench");
var counts = new long[6];
var watch = Stopwatch.StartNew();
// Roll must return 1 to 6; anything else would index outside the counters.
for (long n = 0; n < rolls; n++) counts[dice.Roll() - 1]++;
watch.Stop();

double expected = rolls / 6.0;
double chi2 = counts.Sum(c => (c - expected) * (c - expected) / expected);
// The arguments are half the degrees of freedom and half the statistic. For 600 rolls with faces
// 110, 90 and four times 100, chi2 is 1 + 1 = 2 and p is about 0.85; a tiny p speaks against
// uniform faces.
double p = Gamma.UpperRegularized(2.5, chi2 / 2);

Console.WriteLine($"seed {dice.RevealSeed()}");
for (int f = 0; f < 6; f++)
    Console.WriteLine($"face {f + 1}: {counts[f],10} ({counts[f] / (double)rolls:P4})");
Console.WriteLine($"{rolls} rolls in {watch.Elapsed.TotalSeconds:F2} s ({rolls / watch.Elapsed.TotalSeconds:N0} rolls/s)");
Console.WriteLine($"chi-square {chi2:F4} (5 degrees of freedom), p-value {p:F4}");
return 0;

static class Gamma
{
    /// <summary>Q(a, x) = Γ(a, x) / Γ(a): series below a + 1, continued fraction above.</summary>
    public static double UpperRegularized(double a, double x)
    {
        // Perfectly even counts give x = 0, where the logarithm below would fail.
        if (x <= 0) return 1;
        double lnFront = -x + a * Math.Log(x) - LogGamma(a);
        if (x < a + 1)
        {
            double sum = 1 / a, term = sum;
            for (int n = 1; n < 500; n++)
            {
                term *= x / (a + n);
                sum += term;
                if (Math.Abs(term) < Math.Abs(sum) * 1e-15) break;
            }
            // The series yields the lower part, so the upper one is its complement.
            return 1 - sum * Math.Exp(lnFront);
        }
        // Modified Lentz evaluation of the continued fraction.
        const double tiny = 1e-300;
        double b = x + 1 - a, c = 1 / tiny, d = 1 / b, h = d;
        for (int i = 1; i < 500; i++)
        {
            double an = -i * (i - a);
            b += 2;
            // Replacing a near-zero value keeps the divisions that follow finite.
            d = an * d + b; if (Math.Abs(d) < tiny) d = tiny;
            c = b + an / c; if (Math.Abs(c) < tiny) c = tiny;
            d = 1 / d;
            double delta = d * c;
            h *= delta;
            if (Math.Abs(delta - 1) < 1e-15) break;
        }
        return Math.Exp(lnFront) * h;
    }

    // Lanczos approximation (g = 7, n = 9).
    private static double LogGamma(double x)
    {
        double[] c =
        [
            0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313,
            -176.61502916214059, 12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6,
            1.5056327351493116e-7,
        ];
        // The formula gives Γ(x + 1), hence the shift by one.
        x -= 1;
        double sum = c[0];
        for (int i = 1; i < 9; i++) sum += c[i] / (x + i);
        double t = x + 7.5;
        return 0.5 * Math.Log(2 * Math.PI) + (x + 0.5) * Math.Log(t) - t + Math.Log(sum);
    }
}
