using System.Numerics;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Screens;
using Varkoda.Runtime.Settings;
using Varkoda.Runtime.Timing;
using Varkoda.Runtime.Tweening;

namespace Varkoda.Runtime;

/// <summary>
/// The running game: clock, sequences, tweens, screens, input, the keep-alive layer and the platform.
/// A host (headless for tests, the desktop window for players) calls <see cref="Frame"/> once per frame.
/// </summary>
public sealed class Game
{
    public const float DesignWidth = 1080f;
    public const float DesignHeight = 1920f;
    /// <summary>Design units per world unit: the camera shows 10 world units from top to bottom.</summary>
    public const float WorldUnit = DesignHeight / 10f;

    private readonly List<Component> _frameComponents = new(256);
    private readonly Dictionary<Type, object> _singletons = new();

    public Game(PlatformServices? platform = null, ISettingsStore? settings = null)
    {
        Platform = platform ?? new PlatformServices();
        Settings = settings ?? new MemorySettingsStore();
        Clock = new GameClock();
        Scheduler = new Scheduler(Clock);
        Tweens = new TweenRunner(Clock);
        Dispatcher = new Dispatcher();
        // Wired at once, so a sequence started before the first frame is reported too.
        Scheduler.OnFailure = (_, ex) => Failure?.Invoke(ex);
        Dispatcher.OnFailure = ex => Failure?.Invoke(ex);
        Input = new Input(this);
        Screens = new ScreenManager(this);
        KeepAliveRoot = new Node("KeepAlive") { RootOf = this, Size = new Vector2(DesignWidth, DesignHeight) };
        // A new game becomes the current one of the code that made it (a test, the desktop's start).
        Ambient.Value = this;
    }

    // The game whose frame (or host call) runs on this thread wins; otherwise the game that this flow of
    // work made or entered last. So several games live in one process and each one's code sees its own.
    [ThreadStatic] private static Game? _running;
    private static readonly AsyncLocal<Game?> Ambient = new();

    /// <summary>
    /// The game the calling code belongs to: the one whose frame is running on this thread, else the one
    /// this flow of work made or entered last. The static names of the game's state reach it here.
    /// </summary>
    public static Game? Current => _running ?? Ambient.Value;

    /// <summary>The current game, or an error saying that no game is running.</summary>
    public static Game Required => Current ?? throw new InvalidOperationException("No game is running.");

    /// <summary>
    /// Makes this game the current one of the calling flow of work until the scope ends (a test that drives
    /// several games reads or sets one game's state this way).
    /// </summary>
    public IDisposable Enter()
    {
        var previous = Ambient.Value;
        Ambient.Value = this;
        return new AmbientScope(previous);
    }

    private sealed class AmbientScope(Game? previous) : IDisposable
    {
        private bool _done;
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            Ambient.Value = previous;
        }
    }

    /// <summary>Runs code as this game's own, on this thread (a frame, a host's tap, a test's look at one game).</summary>
    public RunningScope Run() => new(this);

    /// <summary>While it lives, this game is the current one on this thread.</summary>
    public readonly struct RunningScope : IDisposable
    {
        private readonly Game? _outer;
        internal RunningScope(Game game)
        {
            _outer = _running;
            _running = game;
        }
        public void Dispose() => _running = _outer;
    }

    public T Run<T>(Func<T> read)
    {
        using (Run()) return read();
    }

    public void Run(Action action)
    {
        using (Run()) action();
    }

    // State of this game that its code reaches through static names (settings, the current controllers).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<Type, object> _locals = new();

    /// <summary>This game's own copy of a piece of state, made on first use.</summary>
    public T Local<T>() where T : class, new() => (T)_locals.GetOrAdd(typeof(T), static _ => new T());

    /// <summary>Bumped whenever a node of this game's trees moves, so cached tree orders know to refresh.</summary>
    internal int TreeVersion;

    public PlatformServices Platform { get; }
    public ISettingsStore Settings { get; }
    public GameClock Clock { get; }
    public Scheduler Scheduler { get; }
    public TweenRunner Tweens { get; }
    public Dispatcher Dispatcher { get; }
    public Input Input { get; }
    public ScreenManager Screens { get; }

    /// <summary>Objects here survive every change of screen and are drawn above the screen.</summary>
    public Node KeepAliveRoot { get; }

    /// <summary>Canvas size of the window in design units (the design space stretched to the window's aspect).</summary>
    public Vector2 ScreenSize { get; set; } = new(DesignWidth, DesignHeight);

    /// <summary>Size of the window in pixels, set by the host (a phone-shaped default headless).</summary>
    public Vector2 WindowSize { get; set; } = new(1080, 1920);

    /// <summary>Set when the game asks to end (the exit dialog); the host closes.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Set by the host: false while the window is minimised (the app is in the background).</summary>
    public bool InForeground { get; private set; } = true;
    public bool HasFocus { get; private set; } = true;
    public event Action<bool>? ApplicationPause;
    public event Action<bool>? ApplicationFocus;

    public void SetForeground(bool foreground)
    {
        if (InForeground == foreground) return;
        InForeground = foreground;
        ApplicationPause?.Invoke(!foreground);
    }

    public void SetFocus(bool focus)
    {
        if (HasFocus == focus) return;
        HasFocus = focus;
        ApplicationFocus?.Invoke(focus);
    }

    /// <summary>Raised with anything that failed inside the frame (a sequence, a posted reply, a component).</summary>
    public event Action<Exception>? Failure;

    /// <summary>One frame of <paramref name="realSeconds"/>.</summary>
    public void Frame(double realSeconds)
    {
        using var running = Run();
        Clock.Tick(realSeconds);
        RunFrame();
    }

    internal void RunFrame()
    {
        Dispatcher.Drain();
        Input.BeginFrame();
        UpdateComponents(Clock.DeltaTime);
        Screens.Update();
        Scheduler.Update();
        Tweens.Update();
        Screens.ApplyPending();
    }

    private void UpdateComponents(float dt)
    {
        CollectFrameComponents(_frameComponents);
        foreach (var c in _frameComponents)
        {
            if (!c.WasActive || c.Node.IsDestroyed) continue;
            try
            {
                if (!c.Started)
                {
                    c.Started = true;
                    if (_tracked.Contains(c)) _unstarted--;
                    c.Start();
                }
                if (c.WasActive && c.WantsUpdate) c.Update(dt);
            }
            catch (Exception ex)
            {
                Failure?.Invoke(ex);
            }
        }
    }

    // Live components whose type has a start or a per-frame update: only these can do anything in the
    // component pass, so the pass looks at them instead of walking the whole tree.
    private readonly HashSet<Component> _tracked = new(ReferenceEqualityComparer.Instance);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> FrameTypes = new();

    private static bool HasFrameWork(Type t) => FrameTypes.GetOrAdd(t, static type =>
    {
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
        var start = type.GetMethod("Start", flags, Type.EmptyTypes);
        var wants = type.GetProperty("WantsUpdate", flags);
        return start?.DeclaringType != typeof(Component) || wants?.DeclaringType != typeof(Component);
    });

    // The tracked components in tree order, sorted again only when the set or some tree changed.
    private readonly List<Component> _ordered = new(64);
    private bool _orderDirty = true;
    private int _orderVersion = -1;

    // Tracked components not started yet, and those whose type decides each frame whether it updates:
    // together they answer whether any component wants frames without a walk.
    private int _unstarted;
    private readonly List<Component> _updaters = new(16);

    private static bool OverridesWantsUpdate(Type t) => UpdateTypes.GetOrAdd(t, static type =>
        type.GetProperty("WantsUpdate", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public)?.DeclaringType != typeof(Component));
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdateTypes = new();

    internal void Track(Component c)
    {
        if (!HasFrameWork(c.GetType()) || !_tracked.Add(c)) return;
        _orderDirty = true;
        if (!c.Started) _unstarted++;
        if (OverridesWantsUpdate(c.GetType())) _updaters.Add(c);
    }

    internal void Untrack(Component c)
    {
        if (!_tracked.Remove(c)) return;
        _orderDirty = true;
        if (!c.Started) _unstarted--;
        _updaters.Remove(c);
    }

    private void CollectFrameComponents(List<Component> into)
    {
        if (_orderDirty || _orderVersion != TreeVersion)
        {
            _ordered.Clear();
            foreach (var c in _tracked) _ordered.Add(c);
            // Same order as a walk of the trees: the screen first, then the keep-alive layer, depth first.
            if (_ordered.Count > 1) _ordered.Sort(CompareTreeOrder);
            _orderDirty = false;
            _orderVersion = TreeVersion;
        }
        into.Clear();
        foreach (var c in _ordered)
            if (c.WasActive && (!c.Started || c.WantsUpdate) && IsInLiveTree(c.Node)) into.Add(c);
    }

    private bool IsInLiveTree(Node n)
    {
        var top = n;
        while (top.Parent is not null) top = top.Parent;
        return ReferenceEquals(top, KeepAliveRoot) || (Screens.Current is { } s && ReferenceEquals(top, s.Root));
    }

    private int CompareTreeOrder(Component a, Component b)
    {
        if (ReferenceEquals(a.Node, b.Node))
        {
            var comps = a.Node.Components;
            return IndexOf(comps, a).CompareTo(IndexOf(comps, b));
        }
        var pa = TreePath(a.Node);
        var pb = TreePath(b.Node);
        for (var i = 0; i < pa.Count && i < pb.Count; i++)
            if (pa[i] != pb[i]) return pa[i].CompareTo(pb[i]);
        // An ancestor's components run before its children's.
        return pa.Count.CompareTo(pb.Count);
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component c)
    {
        for (var i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], c)) return i;
        return -1;
    }

    private List<int> TreePath(Node n)
    {
        var path = new List<int>(8);
        for (var k = n; k.Parent is not null; k = k.Parent) path.Add(k.SiblingIndex);
        var top = n;
        while (top.Parent is not null) top = top.Parent;
        path.Add(ReferenceEquals(top, KeepAliveRoot) ? 1 : 0);
        path.Reverse();
        return path;
    }

    /// <summary>True when some live component asks for an update every frame.</summary>
    public bool AnyComponentWantsFrames()
    {
        // Tracked components are active in a live tree, so one not yet started is due a frame.
        if (_unstarted > 0) return true;
        foreach (var c in _updaters)
            if (c.WasActive && c.WantsUpdate && IsInLiveTree(c.Node)) return true;
        return false;
    }

    // ---- keep-alive single instances ----

    /// <summary>The one live instance of a keep-alive service, if any.</summary>
    public T? Single<T>() where T : class => _singletons.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>
    /// Claims the one slot of a keep-alive service: the first copy wins and moves to the keep-alive layer;
    /// a later copy gets false and should remove itself.
    /// </summary>
    public bool ClaimSingle<T>(T instance) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var existing) && !ReferenceEquals(existing, instance))
        {
            if (existing is Component { Node.IsDestroyed: true }) _singletons[typeof(T)] = instance;
            else return false;
        }
        _singletons[typeof(T)] = instance;
        if (instance is Component comp && !ReferenceEquals(comp.Node.Parent, KeepAliveRoot) && !ReferenceEquals(comp.Node, KeepAliveRoot))
            comp.Node.SetParent(KeepAliveRoot);
        return true;
    }

    public void ReleaseSingle<T>(T instance) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var o) && ReferenceEquals(o, instance)) _singletons.Remove(typeof(T));
    }

    /// <summary>The keep-alive service of that type, made on first use.</summary>
    public T GetOrCreateSingle<T>(string holderName) where T : Component, new()
    {
        if (Single<T>() is { Node.IsDestroyed: false } live) return live;
        var holder = KeepAliveRoot.AddChild(holderName);
        var c = holder.Add(new T());
        _singletons[typeof(T)] = c;
        return c;
    }

    // ---- hit testing ----

    /// <summary>The topmost node under a canvas point that takes taps (a control or a blocking image).</summary>
    public Node? RaycastAt(Vector2 p)
    {
        var hit = Raycast(KeepAliveRoot, p);
        if (hit is null && Screens.Current is { } screen) hit = Raycast(screen.Root, p);
        return hit;
    }

    /// <summary>The control a tap at this point reaches, or null when none (or something blocks it).</summary>
    public Selectable? SelectableAt(Vector2 p)
    {
        for (var n = RaycastAt(p); n is not null; n = n.Parent)
        {
            var s = n.Get<Selectable>();
            if (s is not null && s.Enabled) return s.Interactable ? s : null;
        }
        return null;
    }

    private static Node? Raycast(Node n, Vector2 p)
    {
        if (!n.ActiveSelf || n.Alpha <= 0.001f) return null;
        var clips = n.Get<ScrollList>() is not null;
        if (clips && !n.Contains(p)) return null;
        for (var i = n.Children.Count - 1; i >= 0; i--)
        {
            var hit = Raycast(n.Children[i], p);
            if (hit is not null) return hit;
        }
        if (n.Size.X <= 0 || n.Size.Y <= 0) return null;
        var target = (n.Get<Selectable>() is { Enabled: true }) || (n.Get<Image>() is { RaycastTarget: true, Enabled: true }) || clips;
        return target && n.Contains(p) ? n : null;
    }

    internal void ScrollAt(Vector2 p, float amount)
    {
        for (var n = RaycastAt(p); n is not null; n = n.Parent)
            if (n.Get<ScrollList>() is { } list) { list.ScrollBy(amount); return; }
    }

    /// <summary>Every active component of a type in the live trees, in draw order.</summary>
    public void CollectActive<T>(List<T> into) where T : class
    {
        if (Screens.Current is { } screen) CollectType(screen.Root, into);
        CollectType(KeepAliveRoot, into);
    }

    private static void CollectType<T>(Node n, List<T> into) where T : class
    {
        if (!n.ActiveSelf) return;
        foreach (var c in n.Components) if (c is T t && c.Enabled) into.Add(t);
        foreach (var k in n.Children) CollectType(k, into);
    }
}
