namespace Varkoda.Runtime.Platform;

/// <summary>A sound in memory: mono samples from -1 to 1.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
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
