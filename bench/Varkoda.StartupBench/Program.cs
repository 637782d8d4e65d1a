using System.Globalization;
using Raylib_cs;

// The yardstick of the game's start-up: a bare Raylib-cs window of the same size and flags as the
// game's, one frame drawn, then "drawn <unix ms>" on standard output and exit.
Mark("main");
var width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 540;
var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 960;
Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "bare");
Mark("InitWindow");
if (!Raylib.IsWindowReady()) return 1;
Raylib.SetTargetFPS(60);
Raylib.BeginDrawing();
Raylib.ClearBackground(Color.DarkBlue);
Raylib.DrawText("bare window", 20, 20, 40, Color.White);
Raylib.EndDrawing();
Mark("frame 0 drawn");
Console.WriteLine($"drawn {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
Raylib.CloseWindow();
return 0;

// The game's phase trace (VARKODA_STARTUP_TRACE=1, VARKODA_STARTUP_T0 = unix ms before the start), so both line up.
static void Mark(string phase)
{
    if (Environment.GetEnvironmentVariable("VARKODA_STARTUP_TRACE") != "1") return;
    var t0 = long.Parse(Environment.GetEnvironmentVariable("VARKODA_STARTUP_T0") ?? "0", CultureInfo.InvariantCulture);
    Console.Error.WriteLine($"startup {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - t0,5} ms  {phase}  [cpu {Environment.CpuUsage.TotalTime.TotalMilliseconds:F0} ms]");
}
