using Varkoda.Runtime;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.UI;

/// <summary>Runs an action once after a delay of game time, on its own keep-alive object.</summary>
public sealed class CallBackDelay : Component
{
    public static CallBackDelay Instace =>
        (Game.Current ?? throw new InvalidOperationException("No game is running.")).GetOrCreateSingle<CallBackDelay>("CallBackDelay");

    public void LateCall(float Secounds, Action action) => Node.StartSequence(Late(Secounds, action));

    private static IEnumerator<Wait> Late(float seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
