namespace Varkoda.Runtime.Screens;

/// <summary>A screen being loaded in the background.</summary>
public sealed class LoadOperation
{
    internal LoadOperation(int number, Screen screen, bool allowActivation)
    {
        Number = number;
        Screen = screen;
        AllowActivation = allowActivation;
    }

    public int Number { get; }
    internal Screen Screen { get; }
    internal IEnumerator<float>? Steps;
    internal bool Prepared;

    /// <summary>Goes up to 0.9 while the screen builds; 1 once it is live (the convention players know).</summary>
    public float Progress { get; internal set; }
    /// <summary>While false the built screen waits at 0.9 and does not replace the current one.</summary>
    public bool AllowActivation { get; set; }
    public bool IsDone { get; internal set; }
    public bool IsCancelled { get; internal set; }
}

/// <summary>Loads screens by number; exactly one is live at a time.</summary>
public sealed class ScreenManager
{
    private readonly Game _game;
    private readonly Dictionary<int, Func<Screen>> _factories = new();
    private LoadOperation? _pending;

    internal ScreenManager(Game game) => _game = game;

    public Screen? Current { get; private set; }
    public int ActiveScreenNumber => Current?.Number ?? -1;
    /// <summary>Raised after a screen went live.</summary>
    public event Action<Screen>? Activated;
    /// <summary>Every screen number loaded, in order (for tests and diagnostics).</summary>
    public List<int> History { get; } = new();

    public void Register(int number, Func<Screen> factory) => _factories[number] = factory;

    public bool IsRegistered(int number) => _factories.ContainsKey(number);

    /// <summary>Replaces the current screen at the end of this frame.</summary>
    public LoadOperation Load(int number) => Begin(number, allowActivation: true, immediate: true);

    /// <summary>Builds the screen over the next frames; it replaces the current one once activation is allowed.</summary>
    public LoadOperation LoadAsync(int number, bool allowActivation = true) => Begin(number, allowActivation, immediate: false);

    private LoadOperation Begin(int number, bool allowActivation, bool immediate)
    {
        if (!_factories.TryGetValue(number, out var factory))
            throw new ArgumentOutOfRangeException(nameof(number), $"No screen {number}.");
        // A newer request wins over one still loading.
        if (_pending is not null) { _pending.IsCancelled = true; }
        var screen = factory();
        screen.Game = _game;
        var op = new LoadOperation(number, screen, allowActivation) { Steps = screen.Load().GetEnumerator() };
        if (immediate) Prepare(op, all: true);
        _pending = op;
        return op;
    }

    private static void Prepare(LoadOperation op, bool all)
    {
        if (op.Prepared) return;
        do
        {
            if (!op.Steps!.MoveNext())
            {
                op.Prepared = true;
                op.Progress = 0.9f;
                return;
            }
            op.Progress = Math.Clamp(op.Steps.Current, 0f, 1f) * 0.9f;
        } while (all);
    }

    /// <summary>Advances a background load by one step (once per frame).</summary>
    internal void Update()
    {
        if (_pending is { Prepared: false } op) Prepare(op, all: false);
    }

    /// <summary>Activates a loaded screen; runs at the end of the frame.</summary>
    internal void ApplyPending()
    {
        var op = _pending;
        if (op is null || !op.Prepared || !op.AllowActivation) return;
        _pending = null;
        var old = Current;
        if (old is not null)
        {
            old.OnUnloading();
            old.IsLoaded = false;
            old.Root.Destroy();
            old.Root.RootOf = null;
        }
        var screen = op.Screen;
        Current = screen;
        History.Add(screen.Number);
        screen.IsLoaded = true;
        screen.Root.RootOf = _game;
        _game.TreeVersion++;
        screen.Root.RefreshActivation();
        op.Progress = 1f;
        op.IsDone = true;
        screen.OnActivated();
        Activated?.Invoke(screen);
    }

    public LoadOperation? Pending => _pending;
}
