using System.Collections.Concurrent;
using System.Diagnostics;

namespace Varkoda.Bots;

/// <summary>
/// Acknowledgement times of one event kind: counts in buckets of 10 µs up to 100 ms, then of 1 ms up to
/// 60 s, so millions of samples from thousands of bots cost a few increments and no lock.
/// </summary>
internal sealed class Latency
{
    private const int Fine = 10_000;          // 10 µs each: 0 to 100 ms
    private const int Coarse = 59_900;        // 1 ms each: 100 ms to 60 s
    private readonly long[] _buckets = new long[Fine + Coarse + 1];
    private long _count;
    private long _maxTicks;

    public long Count => Interlocked.Read(ref _count);

    public void Add(TimeSpan elapsed)
    {
        double ms = elapsed.TotalMilliseconds;
        int i = ms < 100 ? (int)(ms * 100) : Math.Min(Fine + (int)(ms - 100), Fine + Coarse);
        Interlocked.Increment(ref _buckets[Math.Max(i, 0)]);
        Interlocked.Increment(ref _count);
        long ticks = elapsed.Ticks, seen;
        while (ticks > (seen = Interlocked.Read(ref _maxTicks)) && Interlocked.CompareExchange(ref _maxTicks, ticks, seen) != seen) { }
    }

    public double MaxMs => TimeSpan.FromTicks(Interlocked.Read(ref _maxTicks)).TotalMilliseconds;

    /// <summary>The upper edge of the bucket holding the given fraction of samples, in ms.</summary>
    public double Percentile(double q)
    {
        long total = Count;
        if (total == 0) return 0;
        long rank = Math.Max(1, (long)Math.Ceiling(q * total)), seen = 0;
        for (int i = 0; i < _buckets.Length; i++)
        {
            seen += Interlocked.Read(ref _buckets[i]);
            if (seen >= rank) return Math.Min(i < Fine ? (i + 1) / 100.0 : 100 + (i - Fine + 1), MaxMs);
        }
        return MaxMs;
    }
}

/// <summary>What all bots of a run saw, shared by them.</summary>
internal sealed class RunStats
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    public readonly ConcurrentDictionary<string, Latency> Acks = new(StringComparer.Ordinal);
    /// <summary>How late work queued on this process's thread pool starts: time the bots add to every acknowledgement.</summary>
    public readonly Latency PoolLag = new();
    public readonly ConcurrentDictionary<string, int> Refusals = new(StringComparer.Ordinal);
    public readonly ConcurrentDictionary<string, int> Errors = new(StringComparer.Ordinal);
    public long EventsIn, EventsOut, MatchesCompleted, MatchesAborted, Removed, Disconnects, Rejoins, ConnectFailures, TeardownUnanswered, Connected, Seated, Playing;
    public long PrizeMinor, FeesMinor, Funded;

    private readonly ConcurrentDictionary<string, byte> _ended = new(StringComparer.Ordinal);

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>Counts a match once, whichever of its bots reports it first.</summary>
    public void Completed(string tableId)
    {
        if (_ended.TryAdd(tableId, 0)) Interlocked.Increment(ref MatchesCompleted);
    }

    public void Ack(string kind, TimeSpan elapsed) => Acks.GetOrAdd(kind, _ => new Latency()).Add(elapsed);
    public void Refused(string message) => Refusals.AddOrUpdate(message, 1, (_, n) => n + 1);
    public void Error(string what) => Errors.AddOrUpdate(what, 1, (_, n) => n + 1);
    public long ErrorCount => Errors.Values.Sum(v => (long)v);
    public long RefusalCount => Refusals.Values.Sum(v => (long)v);

    /// <summary>The worst p99 over every event kind, in ms.</summary>
    public double WorstP99 => Acks.Values.Select(l => l.Percentile(0.99)).DefaultIfEmpty(0).Max();
}
