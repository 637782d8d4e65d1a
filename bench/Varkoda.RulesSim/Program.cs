using System.Diagnostics;
using System.Globalization;
using Varkoda.Rules.Simulation;

// Whole computer-only matches on the rules alone (no screens, no clock): the fast way to measure
// computer players. Prints the same figures as Varkoda.Sim (the match screen's simulator).
// --screen-dice rolls as the match screen does with the same seed (System.Random, fifteen blurred
// faces drawn after each roll), so every match is the very match Varkoda.Sim plays.
var matches = 10_000;
var seats = 4;
var seed = 1;
var screenDice = false;
List<Varkoda.Rules.ComputerLevel>? levels = null;
var threads = 1;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seats": seats = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--screen-dice": screenDice = true; break;
        case "--levels":
            levels = [];
            foreach (var name in Next().Split(','))
                levels.Add(Enum.Parse<Varkoda.Rules.ComputerLevel>(name, ignoreCase: true));
            break;
        case "--threads": threads = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            Console.Error.WriteLine("usage: Varkoda.RulesSim --matches N --seats 2|4 [--seed S] [--screen-dice]");
            Console.Error.WriteLine("       Varkoda.RulesSim --levels easy,normal,hard,expert --matches N [--seed S] [--threads T]");
            return 2;
    }
}
if (matches < 1 || seats is not (2 or 4))
{
    Console.Error.WriteLine("--matches must be at least 1 and --seats 2 or 4");
    return 2;
}

if (levels is not null) return Levels.Run(matches, seed, levels, Math.Max(1, threads));

var match = new ComputerMatch(seats);
var wins = new int[4];
long turns = 0;
var unfinished = 0;
var clock = Stopwatch.StartNew();
for (var m = 0; m < matches; m++)
{
    // The seed of match m, as the match screen's simulator gives it.
    var matchSeed = unchecked(seed * 7919 + m);
    Func<int> roll;
    if (screenDice)
    {
        var rng = new Random(matchSeed);
        roll = () =>
        {
            var v = rng.Next(1, 7);
            for (var f = 0; f < 15; f++) rng.Next(6);
            return v;
        };
    }
    else roll = new SimDice(unchecked((ulong)(uint)matchSeed | ((ulong)(uint)seed << 32))).Roll;
    var result = match.Play(roll);
    if (result.Winner < 0) { unfinished++; continue; }
    wins[result.Winner]++;
    turns += result.HandOvers;
}
clock.Stop();

var done = matches - unfinished;
Console.WriteLine($"seats: {seats}, seed: {seed}");
for (var s = 0; s < 4; s++)
    if (seats == 4 || s % 2 == 0) Console.WriteLine($"seat {s} wins: {wins[s]}");
if (done > 0) Console.WriteLine($"mean turns per match: {(double)turns / done:F1}");
if (unfinished > 0) Console.WriteLine($"unfinished: {unfinished}");
Console.WriteLine($"{matches} matches, {matches / clock.Elapsed.TotalSeconds:F1} matches/s");
return unfinished == 0 ? 0 : 1;
