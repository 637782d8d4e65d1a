using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Runtime.Screens;

/// <summary>
/// One of the game's screens. It builds its nodes under <see cref="Root"/> while loading (in steps, so a
/// progress bar can follow) and goes live when activated; everything it started ends when it unloads.
/// </summary>
public abstract class Screen : ISequenceOwner
{
    protected Screen(int number, string name)
    {
        Number = number;
        Root = new Node(name) { Size = new System.Numerics.Vector2(Game.DesignWidth, Game.DesignHeight) };
    }

    public int Number { get; }
    public Node Root { get; }
    public Game Game { get; internal set; } = null!;
    public bool IsLoaded { get; internal set; }
    bool ISequenceOwner.IsAlive => IsLoaded && !Root.IsDestroyed;

    /// <summary>Builds the screen. Yield progress values between 0 and 1 to spread the work over frames.</summary>
    protected internal abstract IEnumerable<float> Load();

    /// <summary>Called once the screen is live, after its components were enabled.</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>Called just before the screen's nodes are destroyed.</summary>
    protected internal virtual void OnUnloading() { }

    /// <summary>Starts a sequence owned by the screen: it ends when the screen unloads.</summary>
    public Sequence StartSequence(IEnumerator<Wait> body, string? name = null) => Game.Scheduler.Start(body, this, name);
    public Sequence StartSequence(IEnumerable<Wait> body, string? name = null) => Game.Scheduler.Start(body.GetEnumerator(), this, name);
    public void StopSequence(string name) => Game.Scheduler.Stop(this, name);
}
