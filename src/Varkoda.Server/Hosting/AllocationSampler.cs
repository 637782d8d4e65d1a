using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;
using System.Text;

namespace Varkoda.Server.Hosting;

/// <summary>
/// Samples the runtime's allocation ticks (one per ~100 KB allocated) by type, so a load run can see where the
/// bytes of its events go. Development only, and only when VARKODA_ALLOC_PROFILE is set: listening costs a little
/// on every tick.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private ConcurrentDictionary<string, long> _bytes = new(StringComparer.Ordinal);

    public static AllocationSampler? FromEnvironment() =>
        Environment.GetEnvironmentVariable("VARKODA_ALLOC_PROFILE") is { Length: > 0 } ? new AllocationSampler() : null;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        // The GC keyword of the runtime's own source, at the level that carries the allocation ticks.
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        if (eventData.EventName is null || !eventData.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) ||
            eventData.Payload is not { } payload || eventData.PayloadNames is not { } names) return;
        var type = names.IndexOf("TypeName") is var i and >= 0 ? payload[i] as string ?? "?" : "?";
        var amount = names.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(payload[j], CultureInfo.InvariantCulture) : 100_000;
        _bytes.AddOrUpdate(type, static (_, a) => a, static (_, v, a) => v + a, amount);
    }

    /// <summary>Sampled bytes by type since the last report, largest first, one type a line.</summary>
    public string TakeReport(int top)
    {
        var taken = Interlocked.Exchange(ref _bytes, new ConcurrentDictionary<string, long>(StringComparer.Ordinal));
        var text = new StringBuilder();
        var total = taken.Values.Sum();
        text.Append(CultureInfo.InvariantCulture, $"{total,14} B sampled in all\n");
        foreach (var (type, bytes) in taken.OrderByDescending(p => p.Value).Take(top))
            text.Append(CultureInfo.InvariantCulture, $"{bytes,14} B {100.0 * bytes / Math.Max(total, 1),5:F1} %  {type}\n");
        return text.ToString();
    }
}
