using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Services;

/// <summary>
/// The tutorial video: prepared by the platform's video player, drawn into <see cref="rawImage"/> with
/// its sound on <see cref="audioSource"/>. The wait for the video to be prepared has an end: a video
/// that is not ready after <see cref="PrepareLimitSeconds"/> polls says so.
/// </summary>
public sealed class Howtovideo : Component
{
    public const int PrepareLimitSeconds = 30;
    public const string CannotPlay = "The tutorial video could not be played.";

    /// <summary>The tutorial's address (a setting of the host: a file path or an http(s) address).</summary>
    public static string VideoUrl { get => Own.Url; set => Own.Url = value; }

    private sealed class Settings { public string Url = ""; }
    private static Settings Own => Varkoda.Runtime.Game.Required.Local<Settings>();

    public Image rawImage = null!;
    public IVideoPlayer? videoPlayer;
    public IAudioChannel? audioSource;
    private Text _status = null!;
    private string? _error;

    /// <summary>"", "Loading...", the failure text, or "" again while playing.</summary>
    public string Status => _status.Value;

    protected override void OnAttach()
    {
        rawImage = Ui.Image(Node, "rawImage", 0, 60, 675, 1200, null, Rgba.Black);
        _status = Ui.Label(Node, "VideoStatus", "Loading...", 0, 60, 800, 120, 44, Rgba.White, bold: true);
        Ui.Button(Node, "btnReplay", "REPLAY", 0, -640, 420, 110, Art.GoldButton, () => { Ui.Tap(); PlayVideo(); }, 40);
    }

    protected override void Start() => PlayVideo();

    public void PlayVideo()
    {
        Node.StopSequence(nameof(PlayVideo));
        Node.StartSequence(Play(), nameof(PlayVideo));
    }

    private IEnumerator<Wait> Play()
    {
        audioSource?.Stop();
        videoPlayer?.Dispose();
        _error = null;
        _status.Value = "Loading...";
        if (Game!.Platform.Video is not { } make || VideoUrl.Length == 0)
        {
            _status.Value = CannotPlay;
            yield break;
        }
        var player = videoPlayer = make();
        audioSource ??= Game.Platform.Audio.CreateChannel("Tutorial");
        var d = Game.Dispatcher;
        player.Prepare(VideoUrl, (_, error) => { if (error is not null) d.Post(() => _error = error); });
        for (var polls = 0; !player.IsPrepared; polls++)
        {
            if (_error is not null || polls >= PrepareLimitSeconds)
            {
                GameDefaults.MyLog("tutorial: " + (_error ?? "not prepared in time"));
                _status.Value = CannotPlay;
                yield break;
            }
            yield return Wait.Seconds(1);
        }
        rawImage.Sprite = new Sprite("Tutorial", player.Frame!);
        rawImage.Colour = Rgba.White;
        _status.Value = "";
        player.Play();
        if (player.Audio is { } clip) audioSource.Play(clip);
    }

    protected override bool WantsUpdate => videoPlayer is { IsPlaying: true };

    protected override void Update(float deltaTime) => videoPlayer?.Advance(deltaTime);

    protected override void OnDestroy()
    {
        audioSource?.Stop();
        videoPlayer?.Dispose();
    }
}
