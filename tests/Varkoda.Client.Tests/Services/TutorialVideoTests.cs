/*
 * Tests the Howtovideo panel with a scripted player in place of a real decoder. Open installs the
 * player and the address, adds the panel to a running TestGame and lets two frames pass; the tests
 * then move the manual clock and read the panel's Status, image and sound channel.
 */
using Varkoda.Client.Services;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Tests.Services;

public sealed class TutorialVideoTests : IDisposable
{
    /// <summary>A player whose preparation the test decides.</summary>
    private sealed class ScriptedPlayer(bool ready, string? error = null) : IVideoPlayer
    {
        public bool IsPrepared { get; private set; }
        public PixelImage? Frame { get; } = new(4, 4, new byte[64]);
        public AudioClip? Audio { get; } = new("tutorial", new float[100], 100);
        public bool IsPlaying { get; private set; }
        public double Time { get; private set; }
        /// <summary>
        /// Has three outcomes: an error is reported at once, a ready player reports its video info,
        /// and otherwise done is never called, which leaves the panel to run into its own time
        /// limit.
        /// </summary>
        public void Prepare(string source, Action<VideoInfo?, string?> done)
        {
            if (error is not null) { done(null, error); return; }
            IsPrepared = ready;
            if (ready) done(new VideoInfo(4, 4, 10, 2), null);
        }
        public void Play() => IsPlaying = true;
        public void Stop() => IsPlaying = false;
        public void Advance(double seconds) => Time += seconds;
        public void Dispose() => IsPlaying = false;
    }

    private readonly TestGame _t = new();
    public TutorialVideoTests() => _t.ToTitle();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The player factory and the static VideoUrl are set before the panel is added, so both are in
    /// place when its first frames run.
    /// </summary>
    private Howtovideo Open(IVideoPlayer player, string url = "tutorial.mp4")
    {
        _t.Platform.Video = () => player;
        Howtovideo.VideoUrl = url;
        var v = _t.Game.KeepAliveRoot.AddChild("Video").Add(new Howtovideo());
        _t.Host.RunFrames(2);
        return v;
    }

    [Fact]
    public void A_prepared_tutorial_plays_in_its_image_with_its_sound()
    {
        var player = new ScriptedPlayer(ready: true);
        var v = Open(player);
        Assert.True(player.IsPlaying);
        Assert.Same(player.Frame, v.rawImage.Sprite!.Image);
        Assert.Equal("", v.Status);
        Assert.Equal(["tutorial"], ((SilentChannel)v.audioSource!).Played);
        // The range leaves room for frame steps, including the two frames that Open has already
        // run.
        _t.Host.Advance(1);
        Assert.InRange(player.Time, 0.9, 1.1);
    }

    [Theory]
    [InlineData(false, null, Howtovideo.PrepareLimitSeconds + 1.0)]
    [InlineData(false, "No such file", 1.5)]
    public void A_tutorial_that_cannot_be_prepared_ends_with_a_message(bool ready, string? error, double seconds)
    {
        var v = Open(new ScriptedPlayer(ready, error));
        // Holds for the failing player too: its error arrives at once, yet the panel still shows
        // "Loading..." after two frames and gives the message only within the next 1.5 seconds.
        Assert.Equal("Loading...", v.Status);
        _t.Host.Advance(seconds);
        Assert.Equal(Howtovideo.CannotPlay, v.Status);
    }

    [Fact]
    public void Without_a_video_player_or_an_address_the_panel_says_so()
    {
        var v = Open(new ScriptedPlayer(true), url: "");
        Assert.Equal(Howtovideo.CannotPlay, v.Status);
    }
}
