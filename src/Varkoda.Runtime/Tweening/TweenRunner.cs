using System.Numerics;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Runtime.Tweening;

/// <summary>Runs every tween of a game once per frame.</summary>
public sealed class TweenRunner
{
    private readonly GameClock _clock;
    private readonly List<Tween> _active = new(64);

    public TweenRunner(GameClock clock) => _clock = clock;

    public int Count => _active.Count;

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
        _active.Add(t);
        return t;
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
        for (var i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (!t.IsActive) continue;
            if (t.Target.IsDestroyed) { t.IsActive = false; continue; }
            var now = t.UseRealTime ? _clock.RealTime : _clock.Time;
            var elapsed = now - t.StartTime - t.Delay;
            if (elapsed < -1e-7) continue;
            if (!t.Begun)
            {
                // The start value is read when the tween begins, after its delay.
                if (!t.HasFrom) t.From = t.Read();
                t.Begun = true;
            }
            var v = t.Evaluate(Math.Max(0, elapsed + 1e-7), out var finished);
            t.Write(v);
            if (finished)
            {
                t.IsActive = false;
                t.Completed?.Invoke();
            }
        }
        _active.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>The earliest game time at which a tween ends, for hosts that skip empty frames.</summary>
    public double? NextEndTime(out bool needsEveryFrame)
    {
        needsEveryFrame = false;
        double? next = null;
        foreach (var t in _active)
        {
            if (!t.IsActive) continue;
            if (t.UseRealTime) { needsEveryFrame = true; return null; }
            var end = t.Begun ? t.EndTime : t.StartTime + t.Delay;
            if (double.IsInfinity(end)) continue;
            if (next is null || end < next) next = end;
        }
        return next;
    }
}
