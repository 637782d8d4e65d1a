namespace Varkoda.Runtime.Timing;

/// <summary>
/// The one clock of the game. The host feeds it real frame time; everything else reads game time
/// from here, so a test can drive a 30 second countdown without waiting for it.
/// </summary>
public sealed class GameClock
{
    /// <summary>Game time in seconds since start, scaled by <see cref="TimeScale"/>.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start.</summary>
    public double RealTime { get; private set; }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Unscaled seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    public long FrameCount { get; private set; }

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Starts a new frame of <paramref name="realSeconds"/> real time.</summary>
    public void Tick(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        var scaled = realSeconds * _timeScale;
        RealTime += realSeconds;
        Time += scaled;
        UnscaledDeltaTime = (float)realSeconds;
        DeltaTime = (float)scaled;
        FrameCount++;
    }

    /// <summary>Moves time over frames in which nothing happens (used by hosts that skip idle frames).</summary>
    public void Skip(long frames, double realStep)
    {
        if (frames <= 0) return;
        RealTime += realStep * frames;
        Time += realStep * frames * _timeScale;
        FrameCount += frames;
    }
}
