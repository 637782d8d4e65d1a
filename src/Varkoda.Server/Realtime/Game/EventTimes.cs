using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Varkoda.Server.Realtime.Game;

/// <summary>
/// How long the server takes to answer each game event, from its handler's start to the reply queued for the
/// client, by event name: the load run reads it to tell the server's own time from the time its bots add.
/// Buckets of 10 µs to 1 ms, 100 µs to 100 ms and 10 ms beyond, so recording is a few increments and no lock.
/// </summary>
internal sealed class EventTimes
{
    private readonly ConcurrentDictionary<string, Histogram> _kinds = new(StringComparer.Ordinal);

    public void Add(string kind, long startTimestamp) =>
        _kinds.GetOrAdd(kind, static _ => new Histogram()).Add(Stopwatch.GetElapsedTime(startTimestamp));

    /// <summary>Count, p50, p99 and max in ms per event name; <paramref name="reset"/> starts the counts again.</summary>
    public JsonObject Read(bool reset)
    {
        var all = new JsonObject();
        foreach (var (kind, h) in _kinds.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            all[kind] = new JsonObject
            {
                ["count"] = h.Count, ["p50_ms"] = h.Percentile(0.50), ["p99_ms"] = h.Percentile(0.99), ["max_ms"] = h.MaxMs,
            };
            if (reset) h.Clear();
        }
        // The collector's share, counted since the process started: the reader takes differences.
        all["(gc)"] = new JsonObject
        {
            ["pause_ms"] = GC.GetTotalPauseDuration().TotalMilliseconds, ["gen0"] = GC.CollectionCount(0),
            ["gen1"] = GC.CollectionCount(1), ["gen2"] = GC.CollectionCount(2),
            ["allocated_mb"] = GC.GetTotalAllocatedBytes() / 1048576.0, ["heap_mb"] = GC.GetTotalMemory(false) / 1048576.0, ["server"] = System.Runtime.GCSettings.IsServerGC,
        };
        return all;
    }

    internal sealed class Histogram
    {
        private const int Fine = 100;        // 10 µs each, to 1 ms
        private const int Middle = 990;      // 100 µs each, to 100 ms
        private const int Coarse = 6000;     // 10 ms each, to 60 s
        private readonly long[] _buckets = new long[Fine + Middle + Coarse + 1];
        private long _count, _maxTicks;

        public long Count => Interlocked.Read(ref _count);
        public double MaxMs => TimeSpan.FromTicks(Interlocked.Read(ref _maxTicks)).TotalMilliseconds;

        public void Add(TimeSpan elapsed)
        {
            double ms = Math.Max(elapsed.TotalMilliseconds, 0);
            int i = ms < 1 ? (int)(ms * 100) : ms < 100 ? Fine + (int)((ms - 1) * 10) : Math.Min(Fine + Middle + (int)((ms - 100) / 10), _buckets.Length - 1);
            Interlocked.Increment(ref _buckets[i]);
            Interlocked.Increment(ref _count);
            long ticks = elapsed.Ticks, seen;
            while (ticks > (seen = Interlocked.Read(ref _maxTicks)) && Interlocked.CompareExchange(ref _maxTicks, ticks, seen) != seen) { }
        }

        /// <summary>The upper edge of the bucket holding the given fraction of samples, in ms (at most the max).</summary>
        public double Percentile(double q)
        {
            long total = Count;
            if (total == 0) return 0;
            long rank = Math.Max(1, (long)Math.Ceiling(q * total)), seen = 0;
            for (int i = 0; i < _buckets.Length; i++)
            {
                seen += Interlocked.Read(ref _buckets[i]);
                if (seen < rank) continue;
                double edge = i < Fine ? (i + 1) / 100.0 : i < Fine + Middle ? 1 + (i - Fine + 1) / 10.0 : 100 + (i - Fine - Middle + 1) * 10.0;
                return Math.Min(edge, MaxMs);
            }
            return MaxMs;
        }

        public void Clear()
        {
            for (int i = 0; i < _buckets.Length; i++) Interlocked.Exchange(ref _buckets[i], 0);
            Interlocked.Exchange(ref _count, 0);
            Interlocked.Exchange(ref _maxTicks, 0);
        }
    }
}
