using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Screens;

namespace Varkoda.Runtime.Timing;

/// <summary>
/// Runs timed sequences once per frame, in the order they were started. A sequence starts at once and
/// runs to its first wait inside <see cref="Start"/>, like a coroutine.
/// </summary>
/// <remarks>
/// Sequences waiting for game seconds sit in a queue ordered by due time, so a frame looks only at the
/// ones due now and at those that must be polled (frame, condition, reply and real-time waits). The
/// pass still steps them in start order. When an owner may have died (a node destroyed, a screen not
/// live), the pass walks every sequence in start order instead, exactly as a full scan would, so that
/// sequences of dead owners end in the same frame.
/// </remarks>
public sealed class Scheduler
{
    private readonly GameClock _clock;
    // Every sequence that joined, in start order (its Serial); ended ones are dropped now and then.
    private readonly List<Sequence> _all = new(128);
    private int _ended;
    // Sequences that must be looked at every frame, in start order.
    private List<Sequence> _polled = new(32);
    private List<Sequence> _mergeBuffer = new(32);
    private readonly List<Sequence> _newPolled = new(16);
    private readonly TimeQueue<Sequence> _timed = new();
    private readonly List<Sequence> _due = new(16);
    private readonly List<Sequence> _started = new(16);
    private long _serial;
    private int _running;
    private int _livePolled;
    private bool _stepping;
    private bool _ownerMayBeGone;

    public Scheduler(GameClock clock) => _clock = clock;

    /// <summary>Called with a sequence that threw; the default writes nothing.</summary>
    public Action<Sequence, Exception>? OnFailure { get; set; }

    /// <summary>Sequences still running.</summary>
    public int Count => _running;

    public Sequence Start(IEnumerator<Wait> body, ISequenceOwner? owner = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var seq = new Sequence(this, body, owner, name);
        _running++;
        seq.Step(_clock);
        if (!seq.IsRunning) return seq;
        Watch(seq);
        if (_stepping) _started.Add(seq);
        else Join(seq);
        return seq;
    }

    public Sequence Start(IEnumerable<Wait> body, ISequenceOwner? owner = null, string? name = null) =>
        Start(body.GetEnumerator(), owner, name);

    /// <summary>Stops every running sequence of that owner with that name.</summary>
    public int Stop(ISequenceOwner? owner, string name) => StopWhere(owner, name);

    /// <summary>Stops every sequence of an owner.</summary>
    public int StopAll(ISequenceOwner owner) => StopWhere(owner, null);

    public bool IsRunning(ISequenceOwner? owner, string name)
    {
        foreach (var s in _all) if (s.IsRunning && ReferenceEquals(s.Owner, owner) && s.Name == name) return true;
        foreach (var s in _started) if (s.IsRunning && ReferenceEquals(s.Owner, owner) && s.Name == name) return true;
        return false;
    }

    private int StopWhere(ISequenceOwner? owner, string? name)
    {
        var n = 0;
        // In start order, as the sequences would have been stopped from one list.
        for (var i = 0; i < _all.Count; i++) n += StopIf(_all[i], owner, name);
        for (var i = 0; i < _started.Count; i++) n += StopIf(_started[i], owner, name);
        return n;
    }

    private static int StopIf(Sequence s, ISequenceOwner? owner, string? name)
    {
        if (!s.IsRunning || !ReferenceEquals(s.Owner, owner)) return 0;
        if (name is not null && s.Name != name) return 0;
        s.Stop();
        return 1;
    }

    // Owners whose death this scheduler hears about (nodes, screens' roots) need no look each frame.
    private void Watch(Sequence seq)
    {
        switch (seq.Owner)
        {
            case null:
                break;
            case Node node when node.SequenceWatcher is null || ReferenceEquals(node.SequenceWatcher, this):
                node.SequenceWatcher = this;
                break;
            case Screen screen when screen.Root.SequenceWatcher is null || ReferenceEquals(screen.Root.SequenceWatcher, this):
                screen.Root.SequenceWatcher = this;
                break;
            default:
                seq.AlwaysPolled = true;
                break;
        }
        // A screen still loading is not alive yet: the next pass must see that.
        if (seq.OwnerGone) _ownerMayBeGone = true;
    }

    /// <summary>A node that owns sequences was destroyed: the next pass checks every owner.</summary>
    internal void OwnerDied() => _ownerMayBeGone = true;

    private void Join(Sequence seq)
    {
        seq.Serial = _serial++;
        _all.Add(seq);
        File(seq);
        if (seq.Polled) _polled.Add(seq);
    }

    // Puts a waiting sequence in the time queue, or marks it as one to poll (the caller lists it).
    private void File(Sequence seq)
    {
        seq.Stamp++;
        if (seq.AlwaysPolled || seq.NeedsEveryFrame)
        {
            if (!seq.Polled) { seq.Polled = true; _livePolled++; }
            return;
        }
        if (seq.Polled) { seq.Polled = false; _livePolled--; }
        _timed.Push(seq.ResumeAt, seq, seq.Stamp);
    }

    internal void Ended(Sequence seq)
    {
        _running--;
        _ended++;
        if (seq.Polled) { seq.Polled = false; _livePolled--; }
    }

    /// <summary>Steps every sequence whose wait is over. Called once per frame by the game loop.</summary>
    public void Update()
    {
        // The sequences whose game-time wait is over, in start order.
        _due.Clear();
        var now = _clock.Time + Sequence.Epsilon;
        while (_timed.TryPeek(out var at, out var seq, out var stamp) && at <= now)
        {
            _timed.Pop();
            if (IsCurrent(seq, stamp)) _due.Add(seq);
        }
        if (_due.Count > 1) _due.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));

        var full = _ownerMayBeGone;
        _ownerMayBeGone = false;
        _newPolled.Clear();
        _stepping = true;
        try
        {
            int d = 0, p = 0, kept = 0, a = 0;
            if (full) Walk(ref a, long.MinValue);
            while (!full)
            {
                Sequence s;
                if (d < _due.Count && (p >= _polled.Count || _due[d].Serial < _polled[p].Serial))
                {
                    s = _due[d++];
                    Visit(s);
                    if (s.Polled) _newPolled.Add(s); // now waits for a frame or a condition
                }
                else if (p < _polled.Count)
                {
                    s = _polled[p];
                    Visit(s);
                    // Still polled: keep it in place (moved down over the ones that left).
                    if (s.Polled) { if (kept != p) _polled[kept] = s; kept++; }
                    p++;
                }
                else break;
                if (_ownerMayBeGone)
                {
                    // An owner died during the pass: go on through every later sequence.
                    full = true;
                    a = FirstAfter(s.Serial);
                    Walk(ref a, s.Serial);
                }
            }
            if (!full)
            {
                _polled.RemoveRange(kept, _polled.Count - kept);
                if (_newPolled.Count > 0) MergeNewPolled();
            }
        }
        finally
        {
            _stepping = false;
        }
        if (full)
        {
            // Rare (an owner died): list the polled ones again from the full list.
            _polled.Clear();
            foreach (var s in _all) if (s.IsRunning && s.Polled) _polled.Add(s);
        }
        if (_started.Count > 0)
        {
            foreach (var s in _started) if (s.IsRunning) Join(s);
            _started.Clear();
        }
        if (_ended > 64 && _ended > _all.Count / 2) Compact();
    }

    // Both lists are in start order; the result is too.
    private void MergeNewPolled()
    {
        var merged = _mergeBuffer;
        merged.Clear();
        int i = 0, j = 0;
        while (i < _polled.Count || j < _newPolled.Count)
        {
            if (j >= _newPolled.Count || (i < _polled.Count && _polled[i].Serial < _newPolled[j].Serial)) merged.Add(_polled[i++]);
            else merged.Add(_newPolled[j++]);
        }
        (_polled, _mergeBuffer) = (merged, _polled);
    }

    private void Walk(ref int a, long after)
    {
        for (; a < _all.Count; a++)
        {
            var s = _all[a];
            if (s.Serial > after) Visit(s);
        }
    }

    private int FirstAfter(long serial)
    {
        int lo = 0, hi = _all.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_all[mid].Serial <= serial) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    // One sequence's turn in the pass, as in a scan of every sequence in start order.
    private void Visit(Sequence s)
    {
        if (!s.IsRunning) return;
        if (s.OwnerGone) { s.Stop(); return; }
        if (s.IsDue(_clock))
        {
            s.Step(_clock);
            if (!s.IsRunning) return;
            File(s);
        }
    }

    private void Compact()
    {
        _all.RemoveAll(static s => !s.IsRunning);
        _ended = 0;
        // Drop queue entries of ended sequences too.
        _timed.Retain(IsCurrent);
    }

    private static bool IsCurrent(Sequence seq, int stamp) => seq.IsRunning && !seq.Polled && seq.Stamp == stamp;

    /// <summary>
    /// The earliest game time at which a sequence is due, or null when one must be polled every frame.
    /// Lets a headless host skip empty frames without changing what happens in them.
    /// </summary>
    public double? NextDueTime(out bool needsEveryFrame)
    {
        needsEveryFrame = _started.Count > 0 || _livePolled > 0;
        if (needsEveryFrame) return null;
        while (_timed.TryPeek(out var at, out var seq, out var stamp))
        {
            if (IsCurrent(seq, stamp)) return at;
            _timed.Pop();
        }
        return null;
    }

    internal void ReportFailure(Sequence sequence, Exception ex) => OnFailure?.Invoke(sequence, ex);
}
