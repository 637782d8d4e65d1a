using System.Numerics;
using Varkoda.Runtime.Scene;

namespace Varkoda.Runtime.Tweening;

public enum TweenKind { Move, LocalMove, Scale, PunchScale, Rotate, Fade, Fill, Colour, Value }

public enum LoopType { Restart, Yoyo }

/// <summary>Something whose colour a tween can change (images, texts).</summary>
public interface IHasColour
{
    Rgba Colour { get; set; }
}

/// <summary>Something with a fill amount from 0 to 1 (a bar or a ring).</summary>
public interface IHasFill
{
    float FillAmount { get; set; }
}

/// <summary>
/// One running tween. Its value is a function of elapsed time alone, so skipping frames changes nothing
/// but how often it is written.
/// </summary>
public sealed class Tween
{
    internal Vector4 From, To;
    internal bool HasFrom;
    internal double StartTime;
    internal bool Begun;
    internal Vector2 Punch;
    internal int Vibrato = 10;
    internal float Elasticity = 1f;
    internal Action<float>? OnValue;
    // The runner's bookkeeping for its queue of end times.
    internal TweenRunner? Runner;
    internal int Stamp;
    internal bool Unfiled;

    internal Tween(TweenKind kind, Node target, object? component, Vector4 to, float duration)
    {
        Kind = kind;
        Target = target;
        Component = component;
        To = to;
        Duration = MathF.Max(0, duration);
    }

    public TweenKind Kind { get; }
    public Node Target { get; }
    public object? Component { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.OutQuad;
    /// <summary>Legs to play; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;
    public LoopType LoopType { get; private set; }
    public bool UseRealTime { get; private set; }
    public bool IsActive { get; internal set; } = true;
    public string? Id { get; private set; }
    internal Action? Completed;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetDelay(float seconds) { Delay = MathF.Max(0, seconds); Runner?.Refile(this); return this; }
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { Loops = loops == 0 ? 1 : loops; LoopType = type; Runner?.Refile(this); return this; }
    public Tween SetRealTime(bool value = true) { UseRealTime = value; Runner?.Refile(this); return this; }
    public Tween SetId(string id) { Id = id; return this; }
    public Tween OnComplete(Action action) { Completed += action; return this; }
    public Tween From_(Vector4 from) { From = from; HasFrom = true; return this; }

    /// <summary>Stops the tween where it is; its end callback does not run.</summary>
    public void Kill() => IsActive = false;

    /// <summary>When the runner must next look at this tween: its start while delayed, else its end.</summary>
    internal double NextEventTime => UseRealTime ? double.NegativeInfinity : Begun ? EndTime : StartTime + Delay;

    internal double EndTime => Loops < 0 ? double.PositiveInfinity : StartTime + Delay + (double)Duration * Loops;

    internal Vector4 Read()
    {
        switch (Kind)
        {
            case TweenKind.Move: { var p = Target.Position; return new Vector4(p, 0, 0); }
            case TweenKind.LocalMove: { var p = Target.LocalPosition; return new Vector4(p, 0, 0); }
            case TweenKind.Scale:
            case TweenKind.PunchScale: { var s = Target.Scale; return new Vector4(s, 0, 0); }
            case TweenKind.Rotate: return new Vector4(Target.Rotation, 0, 0, 0);
            case TweenKind.Fade: return new Vector4(Target.Alpha, 0, 0, 0);
            case TweenKind.Fill: return new Vector4(((IHasFill)Component!).FillAmount, 0, 0, 0);
            case TweenKind.Colour: { var c = ((IHasColour)Component!).Colour; return new Vector4(c.R, c.G, c.B, c.A); }
            default: return From;
        }
    }

    internal void Write(Vector4 v)
    {
        switch (Kind)
        {
            case TweenKind.Move: Target.Position = new Vector2(v.X, v.Y); break;
            case TweenKind.LocalMove: Target.LocalPosition = new Vector2(v.X, v.Y); break;
            case TweenKind.Scale:
            case TweenKind.PunchScale: Target.Scale = new Vector2(v.X, v.Y); break;
            case TweenKind.Rotate: Target.Rotation = v.X; break;
            case TweenKind.Fade: Target.Alpha = v.X; break;
            case TweenKind.Fill: ((IHasFill)Component!).FillAmount = v.X; break;
            case TweenKind.Colour: ((IHasColour)Component!).Colour = new Rgba(v.X, v.Y, v.Z, v.W); break;
            case TweenKind.Value: OnValue?.Invoke(v.X); break;
        }
    }

    /// <summary>The value at <paramref name="elapsed"/> seconds after the delay.</summary>
    internal Vector4 Evaluate(double elapsed, out bool finished)
    {
        finished = false;
        if (Duration <= 0)
        {
            finished = Loops >= 0;
            return Kind == TweenKind.PunchScale ? From : (LoopType == LoopType.Yoyo && Loops % 2 == 0 ? From : To);
        }
        var legs = elapsed / Duration;
        int leg;
        float t;
        if (Loops >= 0 && legs >= Loops)
        {
            finished = true;
            leg = Loops - 1;
            t = 1f;
        }
        else
        {
            leg = (int)Math.Floor(legs);
            t = (float)(legs - leg);
        }
        if (Kind == TweenKind.PunchScale) return PunchAt(t);
        var backwards = LoopType == LoopType.Yoyo && (leg & 1) == 1;
        var e = Easing.Apply(Ease, backwards ? 1 - t : t);
        return Vector4.Lerp(From, To, e);
    }

    // A punch swings around the start value and settles back on it: the swings shrink linearly,
    // and elasticity scales the swings that go back past the start.
    private Vector4 PunchAt(float t)
    {
        if (t >= 1f) return From;
        var swing = MathF.Sin(t * MathF.PI * Math.Max(1, Vibrato));
        if (swing < 0) swing *= Elasticity;
        var k = swing * (1 - t);
        return From + new Vector4(Punch * k, 0, 0);
    }
}
