namespace Varkoda.Server.Realtime;

/// <summary>
/// One timer for the heartbeat and connect deadlines of every connection of a server. A timer per
/// deadline cost each idle connection three timer objects; here a connection costs a queue entry.
/// Deadlines are exact (no wheel granularity): the timer is armed for the earliest one.
/// </summary>
internal sealed class DeadlineScheduler
{
    private readonly TimeProvider _time;
    private readonly ITimer _timer;
    private readonly object _gate = new();
    // Entries are never removed early: a moved deadline adds a new entry and the old one finds
    // nothing due when it comes up. A closed connection lets go of its ticket, so it is not kept alive.
    private readonly PriorityQueue<Ticket, long> _queue = new();
    private long _armedFor = long.MaxValue;

    public DeadlineScheduler(TimeProvider time)
    {
        _time = time;
        _timer = time.CreateTimer(static s => ((DeadlineScheduler)s!).OnTimer(), this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>What a connection hands to the queue; cleared when the connection closes.</summary>
    internal sealed class Ticket(EngineConnection connection)
    {
        public EngineConnection? Connection = connection;
    }

    public long Now => _time.GetTimestamp();

    /// <summary>The timestamp <paramref name="delay"/> from now.</summary>
    public long After(TimeSpan delay) => Now + (long)(delay.Ticks * (double)_time.TimestampFrequency / TimeSpan.TicksPerSecond);

    /// <summary>Calls the ticket's connection back at or after <paramref name="due"/> (a timestamp).</summary>
    public void Schedule(Ticket ticket, long due)
    {
        lock (_gate)
        {
            _queue.Enqueue(ticket, due);
            if (due < _armedFor)
            {
                Arm(due);
            }
        }
    }

    private void Arm(long due)
    {
        _armedFor = due;
        var ticks = Math.Max(0, due - Now) * (double)TimeSpan.TicksPerSecond / _time.TimestampFrequency;
        // Whole milliseconds, rounded up: a timer that fires early would only find nothing due.
        _timer.Change(TimeSpan.FromMilliseconds(Math.Ceiling(ticks / TimeSpan.TicksPerMillisecond)), Timeout.InfiniteTimeSpan);
    }

    private void OnTimer()
    {
        List<EngineConnection>? due = null;
        var now = Now;
        lock (_gate)
        {
            while (_queue.TryPeek(out var ticket, out var at) && at <= now)
            {
                _queue.Dequeue();
                if (ticket.Connection is { } connection)
                {
                    (due ??= []).Add(connection);
                }
            }

            _armedFor = long.MaxValue;
            if (_queue.TryPeek(out _, out var next))
            {
                Arm(next);
            }
        }

        if (due is null)
        {
            return;
        }

        foreach (var connection in due)
        {
            connection.OnDeadline(now);
        }
    }
}
