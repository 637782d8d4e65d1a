using System.Diagnostics;
using System.Globalization;

namespace Varkoda.Desktop;

/// <summary>
/// Where start-up's time goes: with VARKODA_STARTUP_TRACE=1 each phase prints its time since the process
/// started on standard error (from VARKODA_STARTUP_T0, unix ms taken by the caller just before the start,
/// else the process's own start time, which is only as fine as the kernel's clock ticks).
/// </summary>
internal static class StartupTrace
{
    public static readonly bool On = Environment.GetEnvironmentVariable("VARKODA_STARTUP_TRACE") == "1";
    private static long _t0 = -1;

    public static void Mark(string phase)
    {
        if (!On) return;
        if (_t0 < 0) _t0 = Origin();
        // With what the JIT has done so far (methods, time), which precompiled code did not spare.
        Console.Error.WriteLine($"startup {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - _t0,5} ms  {phase}  [jit {System.Runtime.JitInfo.GetCompiledMethodCount()} methods {System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms, this thread {System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)} in {System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F1} ms; gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)} paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms; cpu {Environment.CpuUsage.TotalTime.TotalMilliseconds:F0} ms]");
    }

    private static long Origin()
    {
        if (long.TryParse(Environment.GetEnvironmentVariable("VARKODA_STARTUP_T0"), NumberStyles.None, CultureInfo.InvariantCulture, out var given)) return given;
        using var self = Process.GetCurrentProcess();
        return new DateTimeOffset(self.StartTime.ToUniversalTime()).ToUnixTimeMilliseconds();
    }
}
