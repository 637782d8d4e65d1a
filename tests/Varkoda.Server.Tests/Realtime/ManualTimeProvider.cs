/*
 * Keeps a settable time and a list of timers, both guarded by one lock. Advance steps the clock
 * from one due time to the next and runs each callback on the calling thread, so the callbacks
 * have returned when Advance does. CreateTimer and Change compute due times from this clock, and
 * disposing a timer takes it off the list.
 */
namespace Varkoda.Server.Tests.Realtime;

/// <summary>A clock that moves only when the test says so; due timers fire on the test's thread.</summary>
public sealed class ManualTimeProvider : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = new(2030, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            return _now;
        }
    }

    /// <summary>
    /// One timestamp unit is one tick, so timestamp differences convert to TimeSpan without
    /// rounding.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (_gate)
        {
            _timers.Add(timer);
        }

        // The timer must be in the list first, since Change refuses one that is not.
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (_gate)
        {
            target = _now + by;
        }

        while (true)
        {
            ManualTimer? next;
            lock (_gate)
            {
                // Searched anew each round, so timers set by a callback also fire if due by the
                // target. A timer due at 10 s with a 10 s period, advanced by 25 s, fires at 10
                // and 20.
                next = _timers.Where(t => t.Due is { } due && due <= target).MinBy(t => t.Due);
                if (next is null)
                {
                    _now = target;
                    return;
                }

                _now = next.Due!.Value;
                // Rescheduled before the callback runs, so a Change made inside it is not
                // overwritten. A zero or infinite period means one shot.
                next.Due = next.Period is { } p && p > TimeSpan.Zero ? _now + p : null;
            }

            // Outside the lock, so a callback may wait for another thread that reads the clock.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due { get; set; }

        public TimeSpan? Period { get; private set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                if (!owner._timers.Contains(this))
                {
                    return false;
                }

                Due = dueTime == Timeout.InfiniteTimeSpan ? null : owner._now + dueTime;
                Period = period == Timeout.InfiniteTimeSpan ? null : period;
                return true;
            }
        }

        public void Dispose()
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
