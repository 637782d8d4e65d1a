namespace Varkoda.Server.Realtime.Game;

/// <summary>
/// Paces "broadcast_count": a change is sent at once when the last one went out at least <see cref="Spacing"/>
/// ago, otherwise once at the end of that spacing with the latest count. Each broadcast goes to every
/// connection, so one per connect would cost n² messages while thousands of players arrive together.
/// </summary>
internal sealed class CountBroadcast
{
    public static readonly TimeSpan Spacing = TimeSpan.FromSeconds(1);

    private readonly Action<int> _send;
    private readonly TimeProvider _clock;
    private readonly ITimer _later;
    private readonly Lock _lock = new();
    private long _lastSent = long.MinValue;
    private bool _pending;
    private int _latest;

    public CountBroadcast(Action<int> send, TimeProvider clock)
    {
        _send = send;
        _clock = clock;
        _later = clock.CreateTimer(_ => Later(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The count changed: sends it now, or makes sure one send of the latest count follows.</summary>
    public void Changed(int count)
    {
        TimeSpan wait;
        lock (_lock)
        {
            _latest = count;
            if (_pending) return;
            long now = _clock.GetTimestamp();
            wait = _lastSent == long.MinValue ? TimeSpan.Zero : Spacing - _clock.GetElapsedTime(_lastSent, now);
            if (wait <= TimeSpan.Zero) _lastSent = now;
            else
            {
                _pending = true;
                _later.Change(wait, Timeout.InfiniteTimeSpan);
            }
        }
        if (wait <= TimeSpan.Zero) _send(count);
    }

    private void Later()
    {
        int count;
        lock (_lock)
        {
            _pending = false;
            _lastSent = _clock.GetTimestamp();
            count = _latest;
        }
        _send(count);
    }
}
