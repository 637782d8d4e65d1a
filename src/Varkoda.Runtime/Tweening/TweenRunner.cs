using System.Numerics;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Runtime.Tweening;

/// <summary>Runs every tween of a game once per frame.</summary>
/// <remarks>
/// Besides the list in start order (which every frame writes), the tweens wait in a queue ordered by the
/// time they next matter (their start after a delay, then their end), so a host that skips idle frames
/// finds the next one at once. Real-time tweens sort first: they need every frame.
/// </remarks>
public sealed class TweenRunner
{
    private readonly GameClock _clock;
    private readonly List<Tween> _active = new(64);
    private readonly TimeQueue<Tween> _byTime = new();
    private readonly List<Tween> _unfiled = new(16);

    public TweenRunner(GameClock clock) => _clock = clock;

    /// <summary>Tweens still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var t in _active) if (t.IsActive) n++;
            return n;
        }
    }

    public Tween Move(Node n, Vector2 to, float duration) => Add(new Tween(TweenKind.Move, n, null, new Vector4(to, 0, 0), duration));
    public Tween LocalMove(Node n, Vector2 to, float duration) => Add(new Tween(TweenKind.LocalMove, n, null, new Vector4(to, 0, 0), duration));
    public Tween Scale(Node n, Vector2 to, float duration) => Add(new Tween(TweenKind.Scale, n, null, new Vector4(to, 0, 0), duration));
    public Tween Rotate(Node n, float to, float duration) => Add(new Tween(TweenKind.Rotate, n, null, new Vector4(to, 0, 0, 0), duration));
    public Tween Fade(Node n, float to, float duration) => Add(new Tween(TweenKind.Fade, n, null, new Vector4(to, 0, 0, 0), duration));

    public Tween Fill(Node n, IHasFill target, float to, float duration) =>
        Add(new Tween(TweenKind.Fill, n, target, new Vector4(to, 0, 0, 0), duration)).SetEase(Ease.Linear);

    public Tween Colour(Node n, IHasColour target, Rgba to, float duration) =>
        Add(new Tween(TweenKind.Colour, n, target, new Vector4(to.R, to.G, to.B, to.A), duration));

    /// <summary>Shakes the scale by <paramref name="punch"/> and returns to the start value.</summary>
    public Tween PunchScale(Node n, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        var t = new Tween(TweenKind.PunchScale, n, null, default, duration) { Punch = punch, Vibrato = vibrato, Elasticity = Math.Clamp(elasticity, 0, 1) };
        return Add(t);
    }

    /// <summary>Tweens a plain number and hands every value to <paramref name="onValue"/>.</summary>
    public Tween Value(Node owner, float from, float to, float duration, Action<float> onValue)
    {
        var t = new Tween(TweenKind.Value, owner, null, new Vector4(to, 0, 0, 0), duration) { OnValue = onValue };
        t.From_(new Vector4(from, 0, 0, 0));
        return Add(t);
    }

    private Tween Add(Tween t)
    {
        t.StartTime = t.UseRealTime ? _clock.RealTime : _clock.Time;
        t.Runner = this;
        _active.Add(t);
        Refile(t);
        return t;
    }

    // Its next time may have changed (new, delayed, looped, begun): queue it again when next asked.
    internal void Refile(Tween t)
    {
        if (t.Unfiled) return;
        t.Unfiled = true;
        _unfiled.Add(t);
    }

    /// <summary>Kills every tween of a node; end callbacks do not run.</summary>
    public int Kill(Node target, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            if (complete) Finish(t);
            t.IsActive = false;
            n++;
        }
        return n;
    }

    public int KillById(string id)
    {
        var n = 0;
        foreach (var t in _active)
            if (t.IsActive && t.Id == id) { t.IsActive = false; n++; }
        return n;
    }

    public bool IsTweening(Node target)
    {
        foreach (var t in _active)
            if (t.IsActive && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    private static void Finish(Tween t)
    {
        if (!t.Begun) { t.From = t.HasFrom ? t.From : t.Read(); t.Begun = true; }
        t.Write(t.Evaluate(double.MaxValue / 4, out _));
    }

    public void Update()
    {
        // Ended tweens are dropped in this same pass: live ones move down over the gaps. A callback that
        // looks at the list meanwhile sees, between the two, only tweens it already saw or ended ones.
        var kept = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsActive) continue;
            if (t.Target.IsDestroyed) { t.IsActive = false; continue; }
            var now = t.UseRealTime ? _clock.RealTime : _clock.Time;
            var elapsed = now - t.StartTime - t.Delay;
            if (elapsed >= -1e-7)
            {
                if (!t.Begun)
                {
                    // The start value is read when the tween begins, after its delay.
                    if (!t.HasFrom) t.From = t.Read();
                    t.Begun = true;
                    Refile(t);
                }
                var v = t.Evaluate(Math.Max(0, elapsed + 1e-7), out var finished);
                t.Write(v);
                if (finished)
                {
                    t.IsActive = false;
                    t.Completed?.Invoke();
                    continue;
                }
            }
            if (kept != i) _active[kept] = t;
            kept++;
        }
        if (kept < _active.Count) _active.RemoveRange(kept, _active.Count - kept);
    }

    /// <summary>The earliest game time at which a tween begins or ends, for hosts that skip empty frames.</summary>
    public double? NextEndTime(out bool needsEveryFrame)
    {
        needsEveryFrame = false;
        if (_unfiled.Count > 0)
        {
            foreach (var t in _unfiled)
            {
                t.Unfiled = false;
                if (!t.IsActive) continue;
                t.Stamp++;
                _byTime.Push(t.NextEventTime, t, t.Stamp);
            }
            _unfiled.Clear();
        }
        // Entries of ended tweens and old times of live ones go when they reach the front, or all at
        // once when they outnumber the live ones.
        if (_byTime.Count > 64 && _byTime.Count > 2 * _active.Count) _byTime.Retain(IsCurrent);
        while (_byTime.TryPeek(out var at, out var t, out var stamp))
        {
            if (!IsCurrent(t, stamp)) { _byTime.Pop(); continue; }
            if (double.IsNegativeInfinity(at)) { needsEveryFrame = true; return null; }
            // Endless tweens never end; only those sort behind this one.
            return double.IsPositiveInfinity(at) ? null : at;
        }
        return null;
    }

    private static bool IsCurrent(Tween t, int stamp) => t.IsActive && t.Stamp == stamp;
}
