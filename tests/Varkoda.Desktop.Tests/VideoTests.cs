using System.Diagnostics;
using Varkoda.Desktop.Platform;

namespace Varkoda.Desktop.Tests;

/// <summary>The video player over the system's ffmpeg (which .ci/run installs), on clips made here.</summary>
public sealed class VideoTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("varkoda-video").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>A two-second test pattern at 10 frames a second with a tone, made by ffmpeg itself.</summary>
    private string Clip()
    {
        var path = Path.Combine(_dir, "clip.mp4");
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-loglevel", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=320x240:rate=10:duration=2",
                     "-f", "lavfi", "-i", "sine=frequency=440:duration=2", "-pix_fmt", "yuv420p", "-shortest", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg is needed (.ci/run installs it)");
        var errors = p.StandardError.ReadToEndAsync();
        // Only ends a hung ffmpeg: a busy machine may take seconds to start it.
        Assert.True(p.WaitForExit(120_000), "ffmpeg did not finish the clip");
        Assert.True(p.ExitCode == 0, errors.Result);
        return path;
    }

    private static (Varkoda.Runtime.Platform.VideoInfo? Info, string? Error) Prepare(FfmpegVideoPlayer player, string source)
    {
        using var done = new ManualResetEventSlim();
        (Varkoda.Runtime.Platform.VideoInfo?, string?) result = default;
        player.Prepare(source, (i, e) => { result = (i, e); done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(120)), "prepare did not report");
        return result;
    }

    [Fact]
    public void A_clip_plays_its_pictures_in_time_with_its_sound_and_stops_at_its_end()
    {
        using var player = new FfmpegVideoPlayer();
        var (info, error) = Prepare(player, Clip());
        Assert.Null(error);
        Assert.Equal((320, 240, 10.0), (info!.Width, info.Height, info.FramesPerSecond));
        Assert.True(player.IsPrepared);
        Assert.InRange(player.Audio!.Length, 1.9, 2.1);
        var firstVersion = player.Frame!.Version;
        var firstPixels = (byte[])player.Frame.Rgba.Clone();
        player.Play();
        // A tenth of a second brings the next picture; the test pattern moves, so the pixels change.
        // The decoder runs in real time beside the test; this bound only ends a hung one.
        var end = DateTime.UtcNow.AddSeconds(120);
        while (player.Frame.Version == firstVersion && DateTime.UtcNow < end) { Thread.Sleep(5); player.Advance(0.1); }
        Assert.NotEqual(firstPixels, player.Frame.Rgba);
        while (player.IsPlaying && DateTime.UtcNow < end) { Thread.Sleep(5); player.Advance(0.1); }
        Assert.False(player.IsPlaying);
        // Every picture of the clip was shown, none skipped, however fast the decoder kept up.
        Assert.Equal(20, player.FramesShown);
    }

    [Theory]
    [InlineData("missing.mp4")]
    [InlineData("garbage.mp4")]
    public void A_missing_or_broken_file_reports_an_error(string name)
    {
        var path = Path.Combine(_dir, name);
        if (name == "garbage.mp4") File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8]);
        using var player = new FfmpegVideoPlayer();
        var (info, error) = Prepare(player, path);
        Assert.Null(info);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.False(player.IsPrepared);
    }

    [Fact]
    public void The_tutorial_clip_ships_beside_the_game()
    {
        var source = DesktopPlatform.TutorialSource("");
        Assert.True(File.Exists(source), source);
        using var player = new FfmpegVideoPlayer();
        var (info, error) = Prepare(player, source);
        Assert.Null(error);
        Assert.True(info!.Seconds > 10);
        Assert.NotNull(player.Audio);
    }
}
