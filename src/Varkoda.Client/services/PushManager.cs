using Varkoda.Client.UI;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Services;

/// <summary>
/// Push notifications. A desktop has no push service, so the subscription id stays empty; the one-copy
/// rule of a keep-alive service still holds.
/// </summary>
public sealed class PushManager : KeepAlive<PushManager>
{

    /// <summary>The push subscription id, or null while there is none.</summary>
    public string? GetPushID() => null;
}
