using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;

namespace Varkoda.Server.Accounts;

/// <summary>
/// Password guesses counted per account, whatever address they come from: after <c>GuessesBeforeLock</c> failures
/// within <c>GuessLockMinutes</c>, that key is locked for <c>GuessLockMinutes</c> and guesses are not evaluated.
/// Keys are what the guesser names (the mobile number as typed), so an unknown number locks the same way and the
/// answer never tells whether an account exists.
/// </summary>
public sealed class GuessLimiter([FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock, IOptions<VarkodaOptions> options)
{
    private const int Kept = 100_000;
    private readonly ConcurrentDictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    private SecurityOptions O => options.Value.Security;
    private TimeSpan Lock => TimeSpan.FromMinutes(O.GuessLockMinutes);

    /// <summary>False while the key is locked: refuse without checking the password.</summary>
    public bool MayTry(string key)
    {
        if (!_entries.TryGetValue(key, out var e)) return true;
        lock (e) return e.LockedUntil <= clock.GetUtcNow();
    }

    /// <summary>Counts a wrong guess; true when it locked the key.</summary>
    public bool Failed(string key)
    {
        var now = clock.GetUtcNow();
        if (_entries.Count >= Kept) Prune(now);
        var e = _entries.GetOrAdd(key, _ => new Entry());
        lock (e)
        {
            if (now - e.FirstFailure >= Lock) (e.FirstFailure, e.Failures) = (now, 0);
            if (++e.Failures < O.GuessesBeforeLock) return false;
            (e.LockedUntil, e.Failures) = (now + Lock, 0);
            return true;
        }
    }

    /// <summary>A right guess clears the count.</summary>
    public void Succeeded(string key) => _entries.TryRemove(key, out _);

    private void Prune(DateTimeOffset now)
    {
        foreach (var (key, e) in _entries)
        {
            bool stale;
            lock (e) stale = e.LockedUntil <= now && now - e.FirstFailure >= Lock;
            if (stale) _entries.TryRemove(key, out _);
        }
    }

    private sealed class Entry
    {
        public DateTimeOffset FirstFailure;
        public int Failures;
        public DateTimeOffset LockedUntil;
    }
}
