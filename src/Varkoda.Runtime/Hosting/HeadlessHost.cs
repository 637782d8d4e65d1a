using System.Numerics;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Settings;

namespace Varkoda.Runtime.Hosting;

/// <summary>
/// Runs a game without a window on a manual clock: time moves only when a test advances it, in whole
/// frames of a fixed step. Anything that fails inside the game (a sequence, a posted reply, a component)
/// is thrown into the caller after the frame it failed in, unless the test said it expects it.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Game game, float frameStep = 1f / 60f)
    {
        Game = game;
        FrameStep = frameStep;
        Game.Dispatcher.BindToCurrentThread();
        Game.Failure += OnFailure;
    }

    public HeadlessHost(PlatformServices? platform = null, ISettingsStore? settings = null)
        : this(new Game(platform, settings)) { }

    public Game Game { get; }
    public float FrameStep { get; }

    /// <summary>
    /// When set, frames in which nothing can happen (no per-frame work, no wait due, nothing posted) are
    /// skipped: the clock jumps to the last frame before the next due time. What happens, and in which
    /// frame, stays the same.
    /// </summary>
    public bool SkipIdleFrames { get; set; }

    public long FramesRun { get; private set; }
    public long FramesSkipped { get; private set; }

    // ---- failures inside the game ----

    private readonly List<Exception> _failures = new();
    private readonly List<Exception> _unexpected = new();
    private readonly List<Func<Exception, bool>> _expected = new();

    /// <summary>Every failure the game reported, expected or not, in order.</summary>
    public IReadOnlyList<Exception> Failures => _failures;

    /// <summary>
    /// Declares that the game may fail with this kind of exception (and, when given, only one that
    /// matches): such failures are kept in <see cref="Failures"/> instead of failing the caller.
    /// </summary>
    public void ExpectFailure<T>(Func<T, bool>? match = null) where T : Exception =>
        _expected.Add(e => e is T t && (match is null || match(t)));

    private void OnFailure(Exception ex)
    {
        lock (_failures)
        {
            _failures.Add(ex);
            if (!_expected.Exists(m => m(ex))) _unexpected.Add(ex);
        }
    }

    /// <summary>Throws the first failure nobody expected (each is thrown once); the host's own calls do this after every frame.</summary>
    public void ThrowIfFailed()
    {
        Exception[] found;
        lock (_failures)
        {
            if (_unexpected.Count == 0) return;
            found = _unexpected.ToArray();
            _unexpected.Clear();
        }
        throw new GameFailedException(found);
    }

    private void Step()
    {
        Game.Frame(FrameStep);
        FramesRun++;
        ThrowIfFailed();
    }

    /// <summary>Runs as many whole frames as fit in <paramref name="seconds"/> of real time.</summary>
    public void Advance(double seconds)
    {
        var frames = (long)Math.Ceiling(seconds / FrameStep - 1e-6);
        RunFrames(frames);
    }

    public void RunFrames(long frames)
    {
        using var running = Game.Run();
        ThrowIfFailed();
        while (frames > 0)
        {
            if (SkipIdleFrames && frames > 1)
            {
                var skip = IdleFrames(frames - 1);
                if (skip > 0)
                {
                    Game.Clock.Skip(skip, FrameStep);
                    FramesSkipped += skip;
                    frames -= skip;
                    continue;
                }
            }
            Step();
            frames--;
        }
    }

    /// <summary>Runs frames until the condition holds or the time bound passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        // The condition is the test's look at this game, so it runs as this game's code too.
        using var running = Game.Run();
        ThrowIfFailed();
        var frames = (long)Math.Ceiling(maxSeconds / FrameStep);
        for (long i = 0; i < frames;)
        {
            if (condition()) return true;
            // A skipped frame changes nothing, so the condition cannot turn true inside a skipped run.
            if (SkipIdleFrames && frames - i > 1)
            {
                var skip = IdleFrames(frames - i - 1);
                if (skip > 0)
                {
                    Game.Clock.Skip(skip, FrameStep);
                    FramesSkipped += skip;
                    i += skip;
                    continue;
                }
            }
            Step();
            i++;
        }
        return condition();
    }

    private long IdleFrames(long max)
    {
        if (Game.Dispatcher.Pending > 0 || Game.Screens.Pending is not null) return 0;
        var seqDue = Game.Scheduler.NextDueTime(out var seqEvery);
        if (seqEvery) return 0;
        var tweenDue = Game.Tweens.NextEndTime(out var tweenEvery);
        if (tweenEvery) return 0;
        if (Game.AnyComponentWantsFrames()) return 0;
        double? due = seqDue;
        if (tweenDue is { } t && (due is null || t < due)) due = t;
        if (due is null) return max;
        var scale = Game.Clock.TimeScale;
        if (scale <= 0) return max;
        // Frames whose end is still before the due time change nothing.
        var gap = (due.Value - Game.Clock.Time) / (FrameStep * scale);
        var idle = (long)Math.Floor(gap - 1e-6);
        if (idle <= 0) return 0;
        return Math.Min(idle - 0, max);
    }

    /// <summary>Taps a node the way a finger would: at its centre, reaching whatever is on top there.</summary>
    public bool Tap(Node node)
    {
        using var running = Game.Run();
        var target = Game.SelectableAt(node.Position);
        if (target is null || !IsSelfOrAncestor(node, target.Node)) return false;
        Game.Input.TapAt(node.Position);
        Step();
        return true;
    }

    /// <summary>Taps the first shown node of that name (or slash path) on screen or in the keep-alive layer.</summary>
    public bool Tap(string name) => Tap(Find(name) ?? throw new InvalidOperationException($"No node '{name}' is shown."));

    public void PressBack()
    {
        using var running = Game.Run();
        Game.Input.PressBack();
        Step();
    }

    /// <summary>Types into the field (focusing it with a tap first).</summary>
    public void Type(Node field, string text)
    {
        using var running = Game.Run();
        if (!Tap(field)) throw new InvalidOperationException($"'{field.Name}' cannot be tapped.");
        Game.Input.TypeText(text);
        Step();
    }

    private static bool IsSelfOrAncestor(Node node, Node hit)
    {
        for (var n = hit; n is not null; n = n.Parent)
            if (ReferenceEquals(n, node)) return true;
        return false;
    }

    /// <summary>The first shown node with that name or slash path.</summary>
    public Node? Find(string name)
    {
        foreach (var root in Roots())
        {
            var n = name.Contains('/') ? FindPath(root, name) : FindShown(root, name);
            if (n is not null) return n;
        }
        return null;
    }

    private static Node? FindPath(Node root, string path)
    {
        var first = path.Split('/')[0];
        var start = root.Name == first ? root : FindShown(root, first);
        if (start is null) return null;
        var rest = path.Length > first.Length ? path[(first.Length + 1)..] : "";
        var n = rest.Length == 0 ? start : start.Find(rest);
        return n is not null && n.ActiveInHierarchy ? n : null;
    }

    private static Node? FindShown(Node n, string name)
    {
        if (!n.ActiveSelf) return null;
        foreach (var c in n.Children)
        {
            if (!c.ActiveSelf) continue;
            if (c.Name == name) return c;
            var f = FindShown(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    private IEnumerable<Node> Roots()
    {
        yield return Game.KeepAliveRoot;
        if (Game.Screens.Current is { } s) yield return s.Root;
    }

    /// <summary>Every text shown right now, in draw order (screen first, then the keep-alive layer).</summary>
    public List<string> VisibleTexts()
    {
        var list = new List<string>();
        if (Game.Screens.Current is { } s) CollectTexts(s.Root, list);
        CollectTexts(Game.KeepAliveRoot, list);
        return list;
    }

    public bool Shows(string text) => VisibleTexts().Exists(t => t.Contains(text, StringComparison.Ordinal));

    private static void CollectTexts(Node n, List<string> into)
    {
        if (!n.ActiveSelf || n.Alpha <= 0.001f) return;
        foreach (var c in n.Components)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                case Text t when t.Value.Length > 0: into.Add(t.Value); break;
                case InputField f when f.Text.Length > 0: into.Add(f.DisplayText); break;
                case Dropdown d: into.Add(d.CaptionText); break;
            }
        }
        foreach (var k in n.Children) CollectTexts(k, into);
    }

    public Vector2 Centre(Node n) => n.Position;
}
