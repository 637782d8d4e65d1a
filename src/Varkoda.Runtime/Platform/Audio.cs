namespace Varkoda.Runtime.Platform;

/// <summary>A sound in memory: mono samples from -1 to 1.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        _samples = new Lazy<float[]>(samples);
        SampleRate = sampleRate;
    }

    /// <summary>A clip whose samples are made when first asked for (once, whichever thread asks).</summary>
    public AudioClip(string name, Func<float[]> makeSamples, int sampleRate)
    {
        Name = name;
        _samples = new Lazy<float[]>(makeSamples, LazyThreadSafetyMode.ExecutionAndPublication);
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples => _samples.Value;
    /// <summary>Whether the samples exist yet (a lazy clip not played or prepared has none).</summary>
    public bool IsMade => _samples.IsValueCreated;
    public int SampleRate { get; }
    public double Length => (double)Samples.Length / SampleRate;
    public override string ToString() => Name;
}

/// <summary>One audio channel: plays one clip at a time; a new clip stops the one playing.</summary>
public interface IAudioChannel
{
    string Name { get; }
    AudioClip? Clip { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool IsPlaying { get; }
    void Play();
    void Play(AudioClip clip);
    void Stop();
    void Pause();
}

public interface IAudioDevice
{
    IAudioChannel CreateChannel(string name);
    /// <summary>Volume of all audio, 0 to 1.</summary>
    float MasterVolume { get; set; }
}
