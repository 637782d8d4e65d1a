using Varkoda.Runtime;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.UI;

/// <summary>
/// A service placed on a screen that lives for the whole process: the first copy moves to the
/// keep-alive layer and becomes <see cref="Instance"/>; a later copy (screen 0 loaded again) removes itself.
/// </summary>
public abstract class KeepAlive<T> : Component where T : KeepAlive<T>
{
    private bool _claimed;

    /// <summary>The live copy in the running game (each game has its own).</summary>
    public static T? Instance => Game.Current?.Single<T>() is { Node.IsDestroyed: false } live ? live : null;

    protected override void OnEnable()
    {
        if (_claimed) return;
        if (!Game!.ClaimSingle((T)this))
        {
            Node.Destroy();
            return;
        }
        _claimed = true;
        OnClaimed();
    }

    /// <summary>Runs once, when this copy became the one instance.</summary>
    protected virtual void OnClaimed() { }

    protected override void OnDestroy() => Game.Current?.ReleaseSingle((T)this);
}
