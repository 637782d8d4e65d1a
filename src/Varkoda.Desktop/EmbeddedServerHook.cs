namespace Varkoda.Desktop;

/// <summary>
/// Where the desktop game starts its own server when none is configured, so one command gives a working
/// game, online included.
/// </summary>
public static class EmbeddedServerHook
{
    /// <summary>
    /// Starts the in-process server on loopback ports with its database in <paramref name="dataFolder"/>
    /// and returns its addresses (web service base ending in "/", realtime address), or null when it is
    /// not available; the returned handle is disposed when the window closes.
    /// </summary>
    public static (string ApiUrl, string SocketUrl, IAsyncDisposable Server)? StartEmbeddedServer(string dataFolder)
    {
        // Not wired yet: the game runs offline-only until the server can be hosted in-process.
        return null;
    }
}
