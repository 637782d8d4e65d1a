namespace Varkoda.Runtime.Timing;

/// <summary>
/// Runs timed sequences once per frame, in the order they were started. A sequence starts at once and
/// runs to its first wait inside <see cref="Start"/>, like a coroutine.
/// </summary>
public sealed class Scheduler
{
    private readonly GameClock _clock;
    private readonly List<Sequence> _running = new(128);
    private readonly List<Sequence> _started = new(16);
    private bool _stepping;

    public Scheduler(GameClock clock) => _clock = clock;

    /// <summary>Called with a sequence that threw; the default writes nothing.</summary>
    public Action<Sequence, Exception>? OnFailure { get; set; }

    public int Count => _running.Count + _started.Count;

    public Sequence Start(IEnumerator<Wait> body, ISequenceOwner? owner = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var seq = new Sequence(this, body, owner, name);
        seq.Step(_clock);
        if (seq.IsRunning) (_stepping ? _started : _running).Add(seq);
        return seq;
    }

    public Sequence Start(IEnumerable<Wait> body, ISequenceOwner? owner = null, string? name = null) =>
        Start(body.GetEnumerator(), owner, name);

    /// <summary>Stops every running sequence of that owner with that name.</summary>
    public int Stop(ISequenceOwner? owner, string name)
    {
        var n = StopWhere(_running, owner, name) + StopWhere(_started, owner, name);
        return n;
    }

    /// <summary>Stops every sequence of an owner.</summary>
    public int StopAll(ISequenceOwner owner) => StopWhere(_running, owner, null) + StopWhere(_started, owner, null);

    public bool IsRunning(ISequenceOwner? owner, string name)
    {
        foreach (var s in _running) if (s.IsRunning && ReferenceEquals(s.Owner, owner) && s.Name == name) return true;
        foreach (var s in _started) if (s.IsRunning && ReferenceEquals(s.Owner, owner) && s.Name == name) return true;
        return false;
    }

    private static int StopWhere(List<Sequence> list, ISequenceOwner? owner, string? name)
    {
        var n = 0;
        foreach (var s in list)
        {
            if (!s.IsRunning || !ReferenceEquals(s.Owner, owner)) continue;
            if (name is not null && s.Name != name) continue;
            s.Stop();
            n++;
        }
        return n;
    }

    /// <summary>Steps every sequence whose wait is over. Called once per frame by the game loop.</summary>
    public void Update()
    {
        _stepping = true;
        try
        {
            // Index loop: sequences started during this pass wait in _started until the next frame.
            for (var i = 0; i < _running.Count; i++)
            {
                var s = _running[i];
                if (!s.IsRunning) continue;
                if (s.OwnerGone) { s.Stop(); continue; }
                if (s.IsDue(_clock)) s.Step(_clock);
            }
        }
        finally
        {
            _stepping = false;
        }
        _running.RemoveAll(static s => !s.IsRunning);
        if (_started.Count > 0)
        {
            foreach (var s in _started) if (s.IsRunning) _running.Add(s);
            _started.Clear();
        }
    }

    /// <summary>
    /// The earliest game time at which a sequence is due, or null when one must be polled every frame.
    /// Lets a headless host skip empty frames without changing what happens in them.
    /// </summary>
    public double? NextDueTime(out bool needsEveryFrame)
    {
        needsEveryFrame = _started.Count > 0;
        double? next = null;
        foreach (var s in _running)
        {
            if (!s.IsRunning) continue;
            if (s.NeedsEveryFrame) { needsEveryFrame = true; return null; }
            var due = s.DueTime;
            if (due is { } d && (next is null || d < next)) next = d;
        }
        return next;
    }

    internal void ReportFailure(Sequence sequence, Exception ex) => OnFailure?.Invoke(sequence, ex);
}
