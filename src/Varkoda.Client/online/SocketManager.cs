using Varkoda.Client.UI;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Online;

/// <summary>
/// The realtime channel's object: one per process, placed on the start-up screen. A second copy made
/// by loading screen 0 again removes itself, so there is never a second connection.
/// </summary>
public sealed class SocketManager : KeepAlive<SocketManager>
{
}
