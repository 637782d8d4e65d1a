namespace Varkoda.Runtime.Platform;

/// <summary>What the platform gives the game. Hosts fill it; the defaults do nothing, quietly.</summary>
public sealed class PlatformServices
{
    public IAudioDevice Audio { get; set; } = new SilentAudio();
    public IVibration Vibration { get; set; } = new NoVibration();
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();
    public IUrlOpener Urls { get; set; } = new RecordingUrlOpener();
    public IDeviceInfo Device { get; set; } = new FixedDeviceInfo();
    public IWebView WebView { get; set; } = new RecordingWebView();
    public IImagePicker ImagePicker { get; set; } = new FixedImagePicker();
    public IShare Share { get; set; } = new RecordingShare();
    public IGallery Gallery { get; set; } = new MemoryGallery();
    /// <summary>Social sign-in, advertisements, push; null where the platform has none.</summary>
    public IFacebookClient? Facebook { get; set; }
    public IAdClient? Ads { get; set; }
    public IPushClient? Push { get; set; }
    /// <summary>Makes a video player (one per video view); null where the platform plays no video.</summary>
    public Func<IVideoPlayer>? Video { get; set; }
    /// <summary>Whether the network is reachable right now (the host decides how to tell).</summary>
    public Func<bool> NetworkReachable { get; set; } = static () => true;
    /// <summary>Folder for the game's files (settings, install secret, downloads).</summary>
    public string DataFolder { get; set; } = Path.Combine(Path.GetTempPath(), "varkoda");
}

/// <summary>Audio that plays nothing but keeps the state of every channel, so tests can see what would sound.</summary>
public sealed class SilentAudio : IAudioDevice
{
    public List<SilentChannel> Channels { get; } = new();
    public float MasterVolume { get; set; } = 1f;

    public IAudioChannel CreateChannel(string name)
    {
        var c = new SilentChannel(name);
        Channels.Add(c);
        return c;
    }
}

public sealed class SilentChannel : IAudioChannel
{
    public SilentChannel(string name) => Name = name;
    public string Name { get; }
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool IsPlaying { get; private set; }
    /// <summary>Every clip started on this channel, in order.</summary>
    public List<string> Played { get; } = new();
    public void Play() { if (Clip is null) return; IsPlaying = true; Played.Add(Clip.Name); }
    public void Play(AudioClip clip) { Clip = clip; Play(); }
    public void Stop() => IsPlaying = false;
    public void Pause() => IsPlaying = false;
}

public sealed class NoVibration : IVibration
{
    public int Count { get; private set; }
    public void Vibrate() => Count++;
}

public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
}

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();
    /// <summary>False makes every open fail, as a computer without a browser does.</summary>
    public bool Works { get; set; } = true;
    public bool Open(string url) { Opened.Add(url); return Works; }
}

public sealed class FixedDeviceInfo : IDeviceInfo
{
    public string DeviceName { get; init; } = "test-device";
    public string DeviceModel { get; init; } = "Headless";
    public string OperatingSystem { get; init; } = "Test OS";
    public string ProcessorType { get; init; } = "Test CPU";
    public int SystemMemoryMb { get; init; } = 4096;
    public string DeviceUniqueIdentifier { get; init; } = "0123456789abcdef";
}
