/*
 * Plays audio clips through Raylib. Open decides once between this device and the silent one, and
 * channels made by CreateChannel then do the playing. A channel asks the device for a clip's
 * uploaded sound, makes an alias of it and keeps that alias for later plays. Update has to run
 * once a frame, because looping is done here by starting an ended sound again. Dispose ends the
 * life of the channels' aliases, the sounds and the audio device together.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Varkoda.Runtime.Platform;

namespace Varkoda.Desktop.Platform;

/// <summary>
/// Audio through Raylib. Each clip is uploaded once; each channel plays its own alias of it, so the
/// same click on two channels does not cut itself off.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice, IDisposable
{
    /// <summary>
    /// Keyed by reference, so two clips with equal samples are uploaded separately. An entry stays
    /// until Dispose, so samples changed after the first play are not heard.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaylibChannel> _channels = new();
    private float _master = 1f;

    private RaylibAudio() { }

    /// <summary>The Raylib device, or the silent one when the machine has no audio output.</summary>
    public static IAudioDevice Open(bool wanted, TextWriter log)
    {
        if (!wanted) return new SilentAudio();
        AlsaQuiet.Apply();
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudio();
            log.WriteLine("varkoda: no audio device; running silently.");
        }
        catch (Exception e)
        {
            // An exception from the native side, such as a library that cannot load, costs only
            // the sound; start-up goes on.
            log.WriteLine("varkoda: audio unavailable (" + e.Message + "); running silently.");
        }
        return new SilentAudio();
    }

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = Math.Clamp(value, 0, 1);
            Raylib.SetMasterVolume(_master);
        }
    }

    public IAudioChannel CreateChannel(string name)
    {
        var c = new RaylibChannel(this, name);
        _channels.Add(c);
        return c;
    }

    /// <summary>Once a frame: restarts looping channels whose clip ended.</summary>
    public void Update()
    {
        for (var i = 0; i < _channels.Count; i++) _channels[i].Update();
    }

    /// <summary>
    /// Uploads the clip on first use and answers from the cache afterwards.
    /// </summary>
    internal Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var frames = clip.Samples.Length;
        var pcm = (short*)NativeMemory.Alloc((nuint)Math.Max(1, frames), sizeof(short));
        try
        {
            // Clamped before the cast, so a sample beyond full scale cannot wrap round: 1.5
            // becomes 32767, -1 becomes -32767 and 0.5 becomes 16383.
            for (var i = 0; i < frames; i++)
                pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
            // The data is mono, so the number of samples is also the number of frames.
            var wave = new Wave
            {
                SampleCount = (uint)frames,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = pcm,
            };
            // The sound keeps its own copy of the samples.
            s = Raylib.LoadSoundFromWave(wave);
        }
        finally
        {
            NativeMemory.Free(pcm);
        }
        _sounds[clip] = s;
        return s;
    }

    public void Dispose()
    {
        // Aliases share the sample data of their sounds, so they go first, and the device closes
        // last.
        foreach (var c in _channels) c.Release();
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class RaylibChannel : IAudioChannel
    {
        private readonly RaylibAudio _device;
        private readonly Dictionary<AudioClip, Sound> _aliases = new(ReferenceEqualityComparer.Instance);
        /// <summary>
        /// Meaningful only while _hasCurrent is true.
        /// </summary>
        private Sound _current;
        private bool _hasCurrent;
        /// <summary>
        /// What the caller asked for, not what is heard: it stays true after a one-shot clip runs
        /// out.
        /// </summary>
        private bool _playing;
        private float _volume = 1f;

        public RaylibChannel(RaylibAudio device, string name)
        {
            _device = device;
            Name = name;
        }

        public string Name { get; }
        public AudioClip? Clip { get; set; }
        public bool Loop { get; set; }

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0, 1);
                if (_hasCurrent) Raylib.SetSoundVolume(_current, _volume);
            }
        }

        /// <summary>
        /// A looping channel also counts as playing in the gap between its clip's end and the
        /// restart in Update.
        /// </summary>
        public bool IsPlaying => _playing && _hasCurrent && (Loop || Raylib.IsSoundPlaying(_current));

        public void Play()
        {
            // Without a clip nothing changes; a sound already playing goes on.
            if (Clip is null) return;
            // The new clip may have a different alias, and the old one would otherwise sound on
            // beneath it.
            if (_hasCurrent) Raylib.StopSound(_current);
            _current = AliasOf(Clip);
            _hasCurrent = true;
            // Volume belongs to each alias, so the channel's value is applied again at every
            // start.
            Raylib.SetSoundVolume(_current, _volume);
            Raylib.PlaySound(_current);
            _playing = true;
        }

        public void Play(AudioClip clip)
        {
            Clip = clip;
            Play();
        }

        public void Stop()
        {
            if (_hasCurrent) Raylib.StopSound(_current);
            _playing = false;
        }

        public void Pause()
        {
            if (_hasCurrent) Raylib.PauseSound(_current);
            // Cleared so that Update does not take the paused loop for an ended one and start it
            // again.
            _playing = false;
        }

        internal void Update()
        {
            // Loop is read here each frame, so turning it off lets the current pass play out and
            // then end.
            if (_playing && Loop && _hasCurrent && !Raylib.IsSoundPlaying(_current)) Raylib.PlaySound(_current);
        }

        private Sound AliasOf(AudioClip clip)
        {
            if (_aliases.TryGetValue(clip, out var a)) return a;
            a = Raylib.LoadSoundAlias(_device.SoundOf(clip));
            _aliases[clip] = a;
            return a;
        }

        internal void Release()
        {
            foreach (var a in _aliases.Values) Raylib.UnloadSoundAlias(a);
            _aliases.Clear();
            _hasCurrent = false;
        }
    }
}
