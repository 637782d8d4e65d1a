using Varkoda.Runtime.Scene;

namespace Varkoda.Runtime.Platform;

/// <summary>
/// What a social sign-in client hands back: an error text (null when none), a cancelled flag, the raw
/// reply (JSON), the reply as a dictionary, and for picture requests the picture.
/// </summary>
public sealed record FBResult(string? Error, bool Cancelled, string RawResult, IReadOnlyDictionary<string, object?> ResultDictionary,
    PixelImage? Texture = null)
{
    public static FBResult Failed(string error) => new(error, false, "", new Dictionary<string, object?>());
    public static FBResult Cancel(string raw) => new(null, true, raw, new Dictionary<string, object?>());
}

/// <summary>
/// A social sign-in client: start, login with read permissions, Graph requests and the feed dialog.
/// Callbacks may come from any thread; the caller moves them to the main thread.
/// </summary>
public interface IFacebookClient
{
    bool IsInitialized { get; }
    /// <summary>A login is held (possibly kept from an earlier run).</summary>
    bool IsLoggedIn { get; }
    /// <summary>The user access token of the login, empty without one. A secret: never logged or shown.</summary>
    string AccessToken { get; }
    /// <param name="onHide">Called with false while the client's own screens cover the game, true when it is back.</param>
    void Init(Action onInit, Action<bool> onHide);
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FBResult> callback);
    /// <param name="method">"GET" or "POST".</param>
    void API(string query, string method, Action<FBResult> callback, IReadOnlyDictionary<string, string>? form = null);
    void FeedShare(string link, string title, string caption, string description, string picture, Action<FBResult> callback);
}

/// <summary>One advertisement as its source describes it; the game draws it.</summary>
public sealed record AdCreative(string Id, string Kind, string Title, string Text, Rgba Colour, Rgba Accent, int Seconds);

/// <summary>An advertisement source: a start, and loads of a banner, an interstitial or a rewarded clip.</summary>
public interface IAdClient
{
    /// <summary>Reports null when started, else the error's text.</summary>
    void Start(Action<string?> done);
    /// <summary>Reports the creative, or null and the error's text.</summary>
    void Load(string kind, Action<AdCreative?, string?> done);
}

/// <summary>A notification as it reaches the installation.</summary>
public sealed record PushNotification(long Id, string Title, string Body, string DisplayType,
    IReadOnlyList<(string Id, string Text)> Buttons, string? AdditionalDataJson);

/// <summary>A push client: registration of this installation, then delivery while the game runs.</summary>
public interface IPushClient
{
    /// <summary>The installation's push id, or null until registration is complete.</summary>
    string? UserId { get; }
    bool Subscribed { get; }
    void Start(string appId, Action<PushNotification> received);
    /// <summary>Tells the service the notification was shown, so it is not delivered again.</summary>
    void Acknowledge(long id);
    /// <summary>Drops this installation's identity and registers a new one (a sign-out: what was meant for the last player stays away).</summary>
    void Renew();
    void Stop();
}

/// <summary>What a prepared video is.</summary>
public sealed record VideoInfo(int Width, int Height, double FramesPerSecond, double Seconds);

/// <summary>
/// A video player that draws into a picture: prepare a source, then play; <see cref="Advance"/> (on the
/// main thread) brings <see cref="Frame"/> to the moment due. Its sound is handed over as a clip.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>Reports the video, or null and the error's text; from any thread.</summary>
    void Prepare(string source, Action<VideoInfo?, string?> done);
    bool IsPrepared { get; }
    /// <summary>The picture the video is drawn into (its version changes with each new frame).</summary>
    PixelImage? Frame { get; }
    AudioClip? Audio { get; }
    bool IsPlaying { get; }
    /// <summary>Seconds played.</summary>
    double Time { get; }
    void Play();
    void Stop();
    void Advance(double seconds);
}
