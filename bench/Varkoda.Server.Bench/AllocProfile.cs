/*
 * Adds up sampled allocations by type name while a bench runs and prints the 40 largest to
 * standard error. The runtime's event source is enabled when it appears, its events feed a shared
 * table, and Report closes the table and sorts it.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

// With ALLOC_PROFILE set, samples the runtime's allocation ticks (one per ~100 KB) by type and prints
// the top types when the run ends: where the bytes per request go.
internal sealed class AllocProfile : EventListener
{
    /// <summary>
    /// Concurrent because events can arrive on several threads at once.
    /// </summary>
    private readonly ConcurrentDictionary<string, long> _bytes = new();
    private volatile bool _on;

    /// <summary>
    /// Null when the variable is unset or empty, so callers use "?." and pay nothing for profiling.
    /// </summary>
    public static AllocProfile? Start() => Environment.GetEnvironmentVariable("ALLOC_PROFILE") is { Length: > 0 } ? new AllocProfile { _on = true } : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        // Fields are found by name, not position. A missing type counts under "?", a missing
        // amount as 100,000 bytes, about one tick.
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        _bytes.AddOrUpdate(name, amount, (_, v) => v + amount);
    }

    public void Report()
    {
        // Recording stops first, so that printing does not add to the totals.
        _on = false;
        foreach (var (name, bytes) in _bytes.OrderByDescending(p => p.Value).Take(40))
            Console.Error.WriteLine($"alloc {bytes,12} B  {name}");
    }
}
