using Varkoda.Client.Kov;
using Varkoda.Client.Shell;
using Varkoda.Runtime;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Settings;

namespace Varkoda.Client.Tests;

/// <summary>A fresh game on the manual clock with its own settings folder.</summary>
public sealed class TestGame : IDisposable
{
    public TestGame(bool install = true, string deviceId = "device-a", MemorySettingsStore? store = null, string? folder = null, float frameStep = 1f / 60f)
    {
        _ownsFolder = folder is null;
        Folder = folder ?? Directory.CreateTempSubdirectory("varkoda-test").FullName;
        Store = store ?? new MemorySettingsStore();
        Platform = new PlatformServices
        {
            DataFolder = Folder,
            Device = new FixedDeviceInfo { DeviceUniqueIdentifier = deviceId },
        };
        Host = new HeadlessHost(new Game(Platform, Store), frameStep);
        PlayerPrefsX.Bind(Host.Game, Store, Folder, deviceId);
        if (install) VarkodaApp.Install(Game, new AppOptions());
    }

    private readonly bool _ownsFolder;
    public string Folder { get; }
    public MemorySettingsStore Store { get; }
    public PlatformServices Platform { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;
    public SilentAudio Audio => (SilentAudio)Platform.Audio;

    /// <summary>Runs start-up until the title screen is live.</summary>
    public void ToTitle()
    {
        Assert.True(Host.RunUntil(() => Game.Screens.ActiveScreenNumber == 1, 5), "the title screen did not load");
    }

    /// <summary>Also fails the test with anything the game failed on since the last frame the test ran.</summary>
    public void Dispose()
    {
        if (_ownsFolder) try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        Host.ThrowIfFailed();
    }
}
