using Varkoda.Runtime.Scene;

namespace Varkoda.Client.UI;

/// <summary>
/// Runs an action in the frame the device back key is released. It asks for a frame only while the key
/// event is there, so idle frames can still be skipped by a headless host.
/// </summary>
public sealed class BackKeyWatcher : Component
{
    public Action? OnBack;

    protected override bool WantsUpdate => Node.Game?.Input.BackKeyDown == true;

    protected override void Update(float deltaTime)
    {
        if (Node.Game?.Input.BackKeyDown == true) OnBack?.Invoke();
    }
}
