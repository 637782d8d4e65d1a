/*
 * Measures computer players by running the client's own match screen without a display and
 * counting wins, turns and game time. One game and one host serve all matches: each match sets the
 * static seed, loads the match screen afresh, waits for its GameManager and runs until that
 * reports the match over. A match that exceeds the game-time bound is counted as a failure and
 * left out of the wins and means. The exit code is 0 when all matches ended, 1 when some did not
 * and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Runtime;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Settings;

// Plays whole computer-only offline matches through the real match controller on the headless host's
// manual clock, skipping the frames in which nothing is due.
var matches = 100;
var seats = 4;
var seed = 1;
var boundHours = 6.0;
for (var i = 0; i < args.Length; i++)
{
    // Advances the loop's own i, so the value is not read again as an option.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--matches": matches = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seats": seats = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--bound-hours": boundHours = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown option {args[i]}");
            Console.Error.WriteLine("usage: Varkoda.Sim --matches N --seats 2|4 [--seed S] [--bound-hours H]");
            return 2;
    }
}
if (matches < 1 || seats is not (2 or 4))
{
    Console.Error.WriteLine("--matches must be at least 1 and --seats 2 or 4");
    return 2;
}

var folder = Directory.CreateTempSubdirectory("varkoda-sim").FullName;
try
{
    var platform = new PlatformServices { DataFolder = folder };
    var host = new HeadlessHost(new Game(platform, new MemorySettingsStore())) { SkipIdleFrames = true };
    var game = host.Game;
    // Turns a failure inside the game into an exception that ends the run.
    game.Failure += ex => throw new InvalidOperationException("the game failed", ex);
    GameManager.Seed = seed;
    VarkodaApp.Install(game, new AppOptions { StartScreen = 2, Demo = true, DemoSeats = seats });
    TitleScreen.GameMode = GAMEMODE.AIMODE;
    TitleScreen.NoOfPlayer = seats;

    var wins = new int[4];
    long turns = 0;
    double gameTime = 0;
    var failures = 0;
    var bound = boundHours * 3600;
    var clock = Stopwatch.StartNew();
    for (var m = 0; m < matches; m++)
    {
        // Set before the screen loads, so the new match starts from it. With seed 1, match 5 gets
        // 7924. Match 7919 of seed 1 has the same seed as match 0 of seed 2, so very long runs
        // with neighbouring seeds overlap.
        GameManager.Seed = unchecked(seed * 7919 + m);
        // Match 0 uses the screen that Install was told to start with.
        if (m > 0) game.Screens.Load(2);
        GameManager? gm = null;
        // The static Instance can still be the previous match's manager, so its node must be alive
        // and no screen load pending before it is taken. The limit is 10 s of game time.
        if (!host.RunUntil(() => (gm = GameManager.Instance) is { Node.IsDestroyed: false } && game.Screens.Pending is null, 10))
            throw new InvalidOperationException("the match screen did not load");
        var start = game.Clock.Time;
        var ended = host.RunUntil(() => gm!.MatchOver, bound);
        var took = game.Clock.Time - start;
        if (!ended)
        {
            failures++;
            Console.Error.WriteLine($"match {m} (seed {GameManager.Seed}) did not end within {boundHours} h of game time");
            continue;
        }
        // Only the first entry of Winner is counted, as a seat index from 0 to 3.
        wins[gm!.Winner[0]]++;
        turns += gm.HandOvers;
        gameTime += took;
    }
    clock.Stop();

    var done = matches - failures;
    Console.WriteLine($"seats: {seats}, seed: {seed}");
    // Two-seat matches use seats 0 and 2, so only those are printed.
    for (var s = 0; s < 4; s++)
        if (seats == 4 || s % 2 == 0) Console.WriteLine($"seat {s} wins: {wins[s]}");
    if (done > 0)
    {
        Console.WriteLine($"mean turns per match: {(double)turns / done:F1}");
        Console.WriteLine($"mean game time per match: {gameTime / done:F1} s");
    }
    Console.WriteLine($"frames run: {host.FramesRun}, frames skipped: {host.FramesSkipped}");
    if (failures > 0) Console.WriteLine($"failures: {failures}");
    Console.WriteLine($"{matches} matches, {matches / clock.Elapsed.TotalSeconds:F1} matches/s");
    return failures == 0 ? 0 : 1;
}
finally
{
    try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
}
