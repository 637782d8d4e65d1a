using Varkoda.Client.Shell;
using Varkoda.Runtime;

namespace Varkoda.Client.Services;

/// <summary>Where the outside services are. Empty addresses mean the game's own server (APIURL).</summary>
public sealed record PlatformSettings
{
    /// <summary>Social sign-in provider; null when this installation has none.</summary>
    public FacebookSettings? Facebook { get; init; }
    public string AdUrl { get; init; } = "";
    public string PushUrl { get; init; } = "";
    public string PushAppId { get; init; } = "";
    /// <summary>Ad placements turned on ("title-banner", "startup-interstitial"); none by default.</summary>
    public IReadOnlyList<string> AdPlacements { get; init; } = [];
    /// <summary>
    /// The HTTP handler each client sends through (a new one per client); null: each its own. A host whose
    /// server is still starting hands one that waits for it.
    /// </summary>
    public Func<HttpMessageHandler>? Handler { get; init; }
}

/// <summary>Puts the game's own clients of social sign-in, ads and push into a game's platform services.</summary>
public static class PlatformClients
{
    // Sealed keys of the settings store: a sign-out erases them with everything else.
    private const string FacebookTokenKey = "fb_access_token", PushIdKey = "push_install_id", PushKeyKey = "push_install_key";

    public static void Install(Game game, PlatformSettings settings)
    {
        var d = game.Dispatcher;
        var p = game.Platform;
        if (settings.Facebook is { Usable: true } fb)
            p.Facebook = new OAuthFacebookClient(fb, p.Urls, () => GameDefaults.Text(FacebookTokenKey),
                token => d.Post(() => GameDefaults.Text(FacebookTokenKey, token)), settings.Handler?.Invoke());
        string Or(string url) => url.Length > 0 ? url : GameDefaults.APIURL;
        p.Ads = new HouseAdClient(() => Or(settings.AdUrl), settings.Handler?.Invoke());
        p.Push = new ServerPushClient(() => Or(settings.PushUrl),
            () => (GameDefaults.Text(PushIdKey), GameDefaults.Text(PushKeyKey)),
            (id, key) => d.Post(() => { GameDefaults.Text(PushIdKey, id); GameDefaults.Text(PushKeyKey, key); }), settings.Handler?.Invoke());
        game.Local<PushManager.Settings>().AppId = settings.PushAppId;
        game.Local<MyAdManager.Settings>().Placements.UnionWith(settings.AdPlacements);
    }
}
