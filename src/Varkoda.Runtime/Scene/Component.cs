namespace Varkoda.Runtime.Scene;

/// <summary>Behaviour attached to a node. Overrides are optional; the game loop calls what is there.</summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool WasActive;

    public Node Node { get; internal set; } = null!;

    /// <summary>The game this component's node lives in, once it is part of a screen or the keep-alive layer.</summary>
    public Game? Game => Node.Game;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node.RefreshActivation();
        }
    }

    /// <summary>True when the component is enabled and its node shown in the live tree.</summary>
    public bool IsActiveAndEnabled => _enabled && Node.ActiveInHierarchy && Node.Game is not null;

    /// <summary>Called once when added to a node.</summary>
    protected internal virtual void OnAttach() { }

    /// <summary>Called when the component becomes active (node shown in the live tree and component enabled).</summary>
    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>Called before the first update in which the component is active.</summary>
    protected internal virtual void Start() { }

    /// <summary>Called once per frame while active, if <see cref="WantsUpdate"/>.</summary>
    protected internal virtual void Update(float deltaTime) { }

    /// <summary>Override to return true to receive <see cref="Update"/> every frame.</summary>
    protected internal virtual bool WantsUpdate => false;

    protected internal virtual void OnDestroy() { }
}
