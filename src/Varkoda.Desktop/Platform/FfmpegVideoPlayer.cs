/*
 * Plays a video by running ffmpeg and handing out one picture at a time. Prepare probes the
 * source, decodes the sound and starts a background reader that fills the _frames queue; once the
 * first picture is in Frame, it marks the player prepared and reports through its callback. Play
 * has an effect only after that, and the caller then drives playback by passing elapsed seconds to
 * Advance. Frame is a single image that is overwritten, with Version raised at each change.
 * Dispose cancels the token shared by the ffmpeg work.
 */
using System.Collections.Concurrent;
using FFMpegCore;
using FFMpegCore.Pipes;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;

namespace Varkoda.Desktop.Platform;

/// <summary>
/// Video through the system's ffmpeg (by FFMpegCore): the probe gives size, rate and length, the sound is
/// decoded whole into a clip, and the pictures stream as RGBA frames into a short queue that playback
/// drains as their time comes. Large videos are scaled down to at most <see cref="MaxSide"/> pixels.
/// </summary>
public sealed class FfmpegVideoPlayer : IVideoPlayer
{
    public const int MaxSide = 960;
    public const int AudioRate = 44100;

    private readonly string? _binaryFolder;
    private readonly CancellationTokenSource _stop = new();
    private BlockingCollection<byte[]>? _frames;
    private VideoInfo? _info;
    /// <summary>
    /// Index of the picture now in Frame; -1 until the first one arrives.
    /// </summary>
    private int _shown = -1;
    /// <summary>
    /// Set on a pool thread after Frame, _info and _shown, so a thread that reads true also sees
    /// those.
    /// </summary>
    private volatile bool _prepared;

    /// <param name="ffmpeg">The ffmpeg program or its folder; empty for ffmpeg on PATH.</param>
    public FfmpegVideoPlayer(string ffmpeg = "")
    {
        // BinaryFolder takes a folder, so a path to the program itself is cut to its directory.
        if (ffmpeg.Length > 0) _binaryFolder = Directory.Exists(ffmpeg) ? ffmpeg : Path.GetDirectoryName(ffmpeg);
    }

    public bool IsPrepared => _prepared;
    public PixelImage? Frame { get; private set; }
    public AudioClip? Audio { get; private set; }
    public bool IsPlaying { get; private set; }
    public double Time { get; private set; }
    /// <summary>Pictures shown so far, the first included.</summary>
    public int FramesShown => _shown + 1;

    private FFOptions Options => _binaryFolder is null ? new FFOptions() : new FFOptions { BinaryFolder = _binaryFolder };

    /// <summary>
    /// Returns at once; done runs on a pool thread, with either the info or an error text.
    /// </summary>
    public void Prepare(string source, Action<VideoInfo?, string?> done)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                var media = await FFProbe.AnalyseAsync(source, Options, cancellationToken: _stop.Token).ConfigureAwait(false);
                if (media.PrimaryVideoStream is not { } video) { done(null, "The file holds no video."); return; }
                var (w, h) = Fit(video.Width ?? 0, video.Height ?? 0);
                if (w == 0 || h == 0) { done(null, "The video has no size."); return; }
                // Advance multiplies by this rate, so zero, absurd or NaN values are replaced by
                // 25.
                var fps = video.AverageFrameRate is > 0 and < 240 ? video.AverageFrameRate : 25;
                var info = new VideoInfo(w, h, fps, media.Duration.TotalSeconds);
                if (media.PrimaryAudioStream is not null) Audio = await DecodeAudioAsync(source).ConfigureAwait(false);
                Frame = new PixelImage(w, h, new byte[w * h * 4]);
                // The bound limits memory: a 960x540 picture is about 2 MB, so eight take some 16
                // MB.
                _frames = new BlockingCollection<byte[]>(boundedCapacity: 8);
                // Not awaited, because the reader stalls on a full queue until playback drains it.
                _ = Task.Run(() => DecodeFramesAsync(source, w, h));
                // Ready when the first picture is there, so play starts on a real frame.
                var first = await Task.Run(() => _frames.TryTake(out var f, TimeSpan.FromSeconds(20)) ? f : null).ConfigureAwait(false);
                if (first is null) { done(null, "The video could not be decoded."); return; }
                Buffer.BlockCopy(first, 0, Frame.Rgba, 0, first.Length);
                Frame.Version++;
                // Picture 0 is already in Frame, so Advance goes on from picture 1.
                _shown = 0;
                _info = info;
                _prepared = true;
                done(info, null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // ffmpeg missing, a broken file, an unreachable address: all end the same way.
                done(null, e.Message);
            }
        });
    }

    private (int, int) Fit(int w, int h)
    {
        // Only ever shrinks: 1920x1080 becomes 960x540, while 853x480 keeps its scale and is
        // evened to 852x480. A missing size stays 0, which Prepare rejects.
        var scale = Math.Min(1.0, (double)MaxSide / Math.Max(w, h));
        // Even sizes: the scaler and the pixel formats want them.
        return ((int)(w * scale) / 2 * 2, (int)(h * scale) / 2 * 2);
    }

    private async Task<AudioClip> DecodeAudioAsync(string source)
    {
        using var pcm = new MemoryStream();
        await FFMpegArguments.FromFileInput(source)
            .OutputToPipe(new StreamPipeSink(pcm), o => o.ForceFormat("f32le").WithCustomArgument($"-vn -ac 1 -ar {AudioRate}"))
            .CancellableThrough(_stop.Token)
            .ProcessAsynchronously(true, Options).ConfigureAwait(false);
        var bytes = pcm.ToArray();
        // The output is mono 32-bit floats, four bytes a sample, so one second is 44100 samples or
        // 176400 bytes.
        var samples = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return new AudioClip("Tutorial", samples, AudioRate);
    }

    private async Task DecodeFramesAsync(string source, int w, int h)
    {
        // Raw video has no frame headers: pictures are told apart by byte count alone, so this
        // must match the scale and pixel format given to ffmpeg.
        var size = w * h * 4;
        try
        {
            await FFMpegArguments.FromFileInput(source)
                .OutputToPipe(new StreamPipeSink(async (stream, ct) =>
                {
                    while (!ct.IsCancellationRequested)
                    {
                        var frame = new byte[size];
                        var got = 0;
                        // A pipe read may return less than asked, so reads are joined until the
                        // picture is whole; an incomplete one at the end of the stream is dropped.
                        while (got < size)
                        {
                            var n = await stream.ReadAsync(frame.AsMemory(got), ct).ConfigureAwait(false);
                            if (n == 0) return;
                            got += n;
                        }
                        // Waits while the queue is full, which in turn holds ffmpeg back through
                        // the pipe.
                        _frames!.Add(frame, ct);
                    }
                }), o => o.ForceFormat("rawvideo").WithCustomArgument($"-an -pix_fmt rgba -vf scale={w}:{h}"))
                .CancellableThrough(_stop.Token)
                .ProcessAsynchronously(false, Options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException or FFMpegCore.Exceptions.FFMpegException) { }
        finally
        {
            // Runs on failure too: it ends Prepare's wait for a first picture early and lets
            // Advance notice the end.
            _frames?.CompleteAdding();
        }
    }

    public void Play() => IsPlaying = _prepared;
    public void Stop() => IsPlaying = false;

    public void Advance(double seconds)
    {
        if (!IsPlaying || _info is null || _frames is null || Frame is null) return;
        Time += seconds;
        // At 25 pictures a second, Time 0.5 gives 12; with _shown at 10, two pictures are taken
        // and only the second is copied. If the queue is empty, TryTake returns at once, the old
        // picture stays and later calls catch up.
        var due = (int)(Time * _info.FramesPerSecond);
        byte[]? latest = null;
        while (_shown < due && _frames.TryTake(out var f))
        {
            latest = f;
            _shown++;
        }
        // Playback ends only on a call that takes nothing from a finished, empty queue, so the
        // last picture is still shown.
        if (latest is not null)
        {
            Buffer.BlockCopy(latest, 0, Frame.Rgba, 0, latest.Length);
            Frame.Version++;
        }
        else if (_frames.IsCompleted) IsPlaying = false;
    }

    public void Dispose()
    {
        _stop.Cancel();
        IsPlaying = false;
    }
}
