/*
 * Moves, turns or scales a node over game time with controllers drawn from a pool. DoAnimate takes
 * a controller, lists it as active, copies the settings in and calls Initialise, which scales the
 * curves and starts the delay. DelayedStart then reads the start value and shows the holder node,
 * and Update writes the value of each frame. Return hides the controller, stops a pending delay
 * and pools it again, for example at the end of a single run or when the target is gone.
 */
using System.Numerics;
using Varkoda.Runtime;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Kov;

/// <summary>A pooled tween system: controllers are reused instead of made for every tween.</summary>
public static class Animation2D
{
    public enum AnimationMode { Position = 0, LocalPosition = 1, EulerAngles = 2, LocalEulerAngles = 3, LocalScale = 4 }

    /// <summary>The pool and lists of one running game.</summary>
    internal sealed class State
    {
        public readonly List<TweenController> Pool = new();
        public readonly List<TweenController> Active = new();
        public readonly Dictionary<string, KovAnimationCurve> Curves = new();
        public int Counter;
        public bool Cached;
    }

    /// <summary>
    /// Made on first use and claimed on the running game; throws when no game is running.
    /// </summary>
    internal static State Current
    {
        get
        {
            var game = Game.Current ?? throw new InvalidOperationException("No game is running.");
            var s = game.Single<State>();
            if (s is null) { s = new State(); game.ClaimSingle(s); }
            return s;
        }
    }

    public static int PoolCount => Current.Pool.Count;
    public static int ActiveCount => Current.Active.Count;

    /// <summary>Fills the pool in advance, once per game: at most 30 controllers.</summary>
    public static void CacheAnimation2D(int size)
    {
        var s = Current;
        if (s.Cached) return;
        // Set whatever the size, so a later call with a larger size adds nothing; Take makes more
        // controllers on demand.
        s.Cached = true;
        for (var i = 0; i < Math.Min(size, 30); i++) s.Pool.Add(Create(s));
    }

    private static TweenController Create(State s)
    {
        var game = Game.Current!;
        var holder = game.KeepAliveRoot.AddChild("TweenController_" + s.Counter++);
        holder.SetActive(false); // hidden; a controller runs only while its holder is shown
        return holder.Add(new TweenController());
    }

    internal static TweenController Take()
    {
        var s = Current;
        TweenController c;
        if (s.Pool.Count > 0) { c = s.Pool[0]; s.Pool.RemoveAt(0); }
        else c = Create(s);
        return c;
    }

    internal static void Return(TweenController c)
    {
        var s = Current;
        // A second entry in the pool would let Take hand the same controller to two tweens.
        if (s.Pool.Contains(c)) return;
        c.Disable();
        s.Pool.Add(c);
        c.CancelDelayedStart();
        s.Active.Remove(c);
    }

    /// <summary>
    /// The returned controller belongs to this tween only until it ends; after Return it may be
    /// reused for another target. A null curve means ease in and out, a null deviation 1 on each
    /// axis.
    /// </summary>
    public static TweenController DoAnimate(Node target, Vector3 to, AnimationMode animationMode, bool repeat = false, float delay = 0,
        KovAnimationCurve? curve = null, float LengthOfAnimation = 1, Vector3? DeviationOfEachCoordinate = null)
    {
        var c = Take();
        // Listed before the delay starts, so StopAndRemoveAllAnimations also catches a tween that
        // is still waiting.
        Current.Active.Add(c);
        c.objTransform = target;
        c.To = to;
        c.animationMode = animationMode;
        c.Repeat = repeat;
        c.Delay = delay;
        c.aisAnimationCurve = curve ?? new KovAnimationCurve();
        c.timeLength = LengthOfAnimation;
        c.DeviationOfEachCoordinate = DeviationOfEachCoordinate ?? Vector3.One;
        c.Initialise();
        return c;
    }

    /// <summary>Returns every active tween of the target to the pool.</summary>
    public static void StopAndRemoveAllAnimations(Node target)
    {
        var active = Current.Active;
        // Walk from the end: each return removes an entry, and no neighbour may be skipped.
        for (var i = active.Count - 1; i >= 0; i--)
        {
            if (i >= active.Count) continue;
            if (ReferenceEquals(active[i].objTransform, target)) Return(active[i]);
        }
    }

    public static KovAnimationCurve? GetKovAnimationCurveOfName(string name) =>
        Current.Curves.TryGetValue(name, out var c) ? c : null;
}

/// <summary>One running tween of the pooled system.</summary>
public sealed class TweenController : Component
{
    public Node? objTransform;
    public Animation2D.AnimationMode animationMode;
    public Vector3 To;
    public float Delay;
    public float timeLength = 1;
    public bool Repeat;
    public KovAnimationCurve? aisAnimationCurve;
    public Vector3 DeviationOfEachCoordinate = Vector3.One;

    private KovAnimationCurve? _working;
    private Vector3 _start, _step, _end;
    private float _inverseLength;
    private int _loops;
    private bool _towardsEnd = true;
    private double _startTime;
    private Sequence? _delayed;

    public bool IsRunning => Node.ActiveSelf;

    internal void Disable() => Node.SetActive(false);

    internal void CancelDelayedStart()
    {
        _delayed?.Stop();
        _delayed = null;
    }

    internal void Initialise()
    {
        Disable();
        // Built as a new curve, so the deviation is not written into the caller's curve, which
        // other tweens may share.
        _working = aisAnimationCurve is null ? null : new KovAnimationCurve
        {
            Curve_X = Scaled(aisAnimationCurve.Curve_X, DeviationOfEachCoordinate.X),
            Curve_Y = Scaled(aisAnimationCurve.Curve_Y, DeviationOfEachCoordinate.Y),
            Curve_Z = Scaled(aisAnimationCurve.Curve_Z, DeviationOfEachCoordinate.Z),
        };
        // timeLength must not be 0. A length of 2 s gives 0.5, so 1 s of game time is half a leg.
        _inverseLength = 1f / timeLength;
        _loops = 0;
        _towardsEnd = true;
        CancelDelayedStart();
        _delayed = Node.Game!.Scheduler.Start(DelayedStart(), Node, "DelayedStart");
    }

    // Inner keys are scaled by the axis's deviation; the first and last stay where they are.
    private static AnimationCurve Scaled(AnimationCurve c, float factor)
    {
        // Values 0, 1.2, 1 with factor 0.5 become 0, 0.6, 1. A two-key curve such as EaseInOut has
        // no inner keys and keeps its shape.
        var keys = (Keyframe[])c.keys.Clone();
        for (var i = 1; i < keys.Length - 1; i++) keys[i] = keys[i] with { value = keys[i].value * factor };
        return new AnimationCurve(keys);
    }

    private IEnumerator<Wait> DelayedStart()
    {
        yield return Wait.Seconds(Delay);
        // Cleared first, so that Return below does not stop the sequence it is called from.
        _delayed = null;
        if (objTransform is null || objTransform.IsDestroyed) { Animation2D.Return(this); yield break; }
        // Read after the delay, so the tween starts from where the target is now, not where it was
        // at DoAnimate.
        _start = Read();
        _end = animationMode is Animation2D.AnimationMode.EulerAngles or Animation2D.AnimationMode.LocalEulerAngles ? Normalise(To) : To;
        _step = _end - _start;
        // _start must be set by now: OnEnable copies it into the fields that Update works from.
        Node.SetActive(true);
        _startTime = Node.Game!.Clock.Time;
    }

    private static Vector3 Normalise(Vector3 v) => new(N(v.X), N(v.Y), N(v.Z));
    /// <summary>
    /// Takes one turn off angles above 180.9: 350 becomes -10, so a tween from there to 10 turns 20
    /// degrees through 0. 180 stays 180.
    /// </summary>
    private static float N(float a) => a > 180.9f ? a - 360 : a;

    private Vector3 Read() => animationMode switch
    {
        Animation2D.AnimationMode.Position => new Vector3(objTransform!.Position, 0),
        Animation2D.AnimationMode.LocalPosition => new Vector3(objTransform!.LocalPosition, 0),
        Animation2D.AnimationMode.EulerAngles => Normalise(new Vector3(0, 0, objTransform!.WorldRotation)),
        Animation2D.AnimationMode.LocalEulerAngles => Normalise(new Vector3(0, 0, objTransform!.Rotation)),
        _ => new Vector3(objTransform!.Scale, 1),
    };

    private void Write(Vector3 v)
    {
        var t = objTransform!;
        switch (animationMode)
        {
            case Animation2D.AnimationMode.Position: t.Position = new Vector2(v.X, v.Y); break;
            case Animation2D.AnimationMode.LocalPosition: t.LocalPosition = new Vector2(v.X, v.Y); break;
            // Rotation is relative to the parent: a world angle of 90 under a parent at 30 is
            // written as 60.
            case Animation2D.AnimationMode.EulerAngles: t.Rotation = v.Z - (t.Parent?.WorldRotation ?? 0); break;
            case Animation2D.AnimationMode.LocalEulerAngles: t.Rotation = v.Z; break;
            default: t.Scale = new Vector2(v.X, v.Y); break;
        }
    }

    protected override bool WantsUpdate => true;

    protected override void Update(float deltaTime)
    {
        if (objTransform is null || objTransform.IsDestroyed) { Animation2D.Return(this); return; }
        if (_working is null)
        {
            Shell.GameDefaults.MyLog("Animation Curve : _aisAnimationCurve is null at " + objTransform.Name);
            Animation2D.Return(this);
            return;
        }
        var t = (float)((Node.Game!.Clock.Time - _startTime) * _inverseLength);
        // t counts legs since the start, _loops the finished ones. Going from 0 to 10 with Repeat,
        // t = 1.02 writes 10, makes _loops 1 and the step -10, and u is 0.02 on the way back. One
        // leg is closed per update; if a long frame leaves u above 1, the curve's flat end holds
        // the value.
        if (t - _loops > 1)
        {
            var reached = _towardsEnd ? _end : _start0;
            // Writes the exact end, even when the last frame is late or the curve does not finish
            // at 1.
            Write(reached);
            if (!Repeat) { Animation2D.Return(this); return; }
            _loops++;
            _towardsEnd = !_towardsEnd;
            var target = _towardsEnd ? _end : _start0;
            _legStart = reached;
            _step = target - reached;
        }
        var u = t - _loops;
        var v = new Vector3(
            _legStart.X + _step.X * _working.Curve_X.Evaluate(u),
            _legStart.Y + _step.Y * _working.Curve_Y.Evaluate(u),
            _legStart.Z + _step.Z * _working.Curve_Z.Evaluate(u));
        Write(v);
    }

    private Vector3 _legStart;
    private Vector3 _start0;

    protected override void OnEnable()
    {
        _start0 = _start;
        _legStart = _start;
    }
}
