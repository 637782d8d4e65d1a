/*
 * Checks how DesktopSettings.Load merges command-line options, environment variables and settings
 * files into one set of values, and how it warns about input it refuses. The environment comes in
 * as a lookup function built by Env, so a test decides what Load sees through it. Profile folders
 * sit two levels below _root because the shared settings file is found in the profile's parent
 * folder. Tests that need settings files create the profile folder and write them before calling
 * Load; the rest pass a folder that does not exist.
 */
using Varkoda.Desktop;

namespace Varkoda.Desktop.Tests;

public sealed class DesktopSettingsTests : IDisposable
{
    /// <summary>
    /// Just a path is made here, and the folder appears when a test creates it, which is why
    /// Dispose checks that it exists. xUnit builds a new instance for each test case, so cases do
    /// not see one another's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varkoda-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// An unknown name makes FirstOrDefault return the default tuple, whose Value is null, so an
    /// unset variable reads as null while a pair such as ("HOME", "") reads as an empty string. If
    /// a name is given twice, the first pair wins.
    /// </summary>
    private static Func<string, string?> Env(params (string Key, string Value)[] vars) =>
        k => vars.FirstOrDefault(v => v.Key == k).Value;

    /// <summary>
    /// An empty or relative XDG_CONFIG_HOME counts as unset: "relative/dir" with the home /home/u
    /// falls back to /home/u/.config, then varkoda/p1 is added.
    /// </summary>
    [Theory]
    [InlineData("/cfg", "/home/u", "/cfg/varkoda/p1")]
    [InlineData("", "/home/u", "/home/u/.config/varkoda/p1")]
    [InlineData("relative/dir", "/home/u", "/home/u/.config/varkoda/p1")]
    public void Profiles_live_under_the_XDG_config_folder(string xdg, string home, string expected) =>
        Assert.Equal(expected, DesktopSettings.ProfileFolder("p1", Env(("XDG_CONFIG_HOME", xdg), ("HOME", home))));

    /// <summary>
    /// An empty value means not set, so it gives the default port without a warning. 0 and 70000
    /// lie outside the usable ports 1 to 65535, and 51o0 holds a letter; these also give the
    /// default, but with a warning.
    /// </summary>
    [Theory]
    [InlineData("5100", 5100, false)]
    [InlineData("", EmbeddedServerHook.DefaultPort, false)]
    [InlineData("0", EmbeddedServerHook.DefaultPort, true)]
    [InlineData("70000", EmbeddedServerHook.DefaultPort, true)]
    [InlineData("51o0", EmbeddedServerHook.DefaultPort, true)]
    public void The_embedded_server_port_comes_from_the_environment_and_a_bad_one_is_reported(string value, int port, bool warned)
    {
        var s = DesktopSettings.Load(Path.Combine(_root, "varkoda", "p"), new DesktopOptions(), Env(("VARKODA_SERVER_PORT", value)));
        Assert.Equal(port, s.ServerPort);
        // Looking for the variable's name keeps the check independent of other warnings and of the
        // exact wording.
        Assert.Equal(warned, s.Warnings.Any(w => w.Contains("VARKODA_SERVER_PORT", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("/data", "/cache", "/data/varkoda/server", "/cache/varkoda/fonts")]
    [InlineData("", "", "/home/u/.local/share/varkoda/server", "/home/u/.cache/varkoda/fonts")]
    [InlineData("rel", "rel", "/home/u/.local/share/varkoda/server", "/home/u/.cache/varkoda/fonts")]
    public void The_server_data_and_font_cache_live_under_the_XDG_folders(string data, string cache, string server, string fonts)
    {
        var s = DesktopSettings.Load(Path.Combine(_root, "varkoda", "p"), new DesktopOptions(),
            Env(("XDG_DATA_HOME", data), ("XDG_CACHE_HOME", cache), ("HOME", "/home/u"), ("VARKODA_DEBUG_PANEL", "WalletUI"), ("VARKODA_FRAME_STATS", "1")));
        // StartupProbe is false because nothing here turns it on, while the value "1" turns
        // FrameStats on.
        Assert.Equal((server, fonts, "WalletUI", true, false), (s.ServerDataFolder, s.FontCacheFolder, s.DebugPanel, s.FrameStats, s.StartupProbe));
    }

    [Fact]
    public void Profile_file_beats_shared_file_environment_beats_both_and_the_command_line_beats_all()
    {
        // The shared file goes in _root/varkoda and the profile's own in _root/varkoda/alice; Load
        // is given just the second folder.
        var profile = Path.Combine(_root, "varkoda", "alice");
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(_root, "varkoda", DesktopSettings.FileName),
            "# shared\nAPIURL = http://shared:1\nSESSION_DATA = shared-secret\nBROWSER = firefox\n");
        // A section header, a lower-case key and a quoted value are all accepted forms, as the
        // check for empty Warnings below confirms.
        File.WriteAllText(Path.Combine(profile, DesktopSettings.FileName),
            "[server]\napiurl = \"http://profile:2\"\nSOCKETURL = ws://profile:2\n");

        var fromFiles = DesktopSettings.Load(profile, new DesktopOptions(), Env());
        Assert.Equal("http://profile:2/", fromFiles.ApiUrl);
        Assert.Equal("ws://profile:2/socket.io/?EIO=4&transport=websocket", fromFiles.SocketUrl);
        // Merging goes key by key: the profile file sets neither SESSION_DATA nor BROWSER, so the
        // shared values show through.
        Assert.Equal("shared-secret", fromFiles.SessionData);
        Assert.Equal("firefox", fromFiles.Browser);
        Assert.Empty(fromFiles.Warnings);

        var fromEnv = DesktopSettings.Load(profile, new DesktopOptions(), Env(("VARKODA_APIURL", "https://env/"), ("VARKODA_SESSION_DATA", "env-secret")));
        Assert.Equal("https://env/", fromEnv.ApiUrl);
        Assert.Equal("env-secret", fromEnv.SessionData);

        // The file, the environment and the option now name three different API addresses, so the
        // result shows which source won.
        var fromArgs = DesktopSettings.Load(profile, new DesktopOptions { ApiUrl = "http://arg:3/" }, Env(("VARKODA_APIURL", "https://env/")));
        Assert.Equal("http://arg:3/", fromArgs.ApiUrl);
        Assert.False(fromArgs.NeedsEmbeddedServer);
    }

    [Fact]
    public void Nothing_configured_asks_for_the_embedded_server()
    {
        // Neither settings file exists here, and Load treats that as nothing configured.
        var s = DesktopSettings.Load(Path.Combine(_root, "varkoda", "p"), new DesktopOptions(), Env());
        Assert.True(s.NeedsEmbeddedServer);
        Assert.Equal("", s.SessionData);
    }

    [Fact]
    public void A_web_address_alone_also_names_the_realtime_server()
    {
        var s = DesktopSettings.Load(Path.Combine(_root, "varkoda", "p"), new DesktopOptions { ApiUrl = "https://game.example:8443/" }, Env());
        // The realtime address takes host and port from the web address, and https becomes wss.
        Assert.Equal("wss://game.example:8443/socket.io/?EIO=4&transport=websocket", s.SocketUrl);
    }

    [Fact]
    public void Bad_lines_and_bad_addresses_are_warned_about_and_skipped()
    {
        var profile = Path.Combine(_root, "varkoda", "p");
        Directory.CreateDirectory(profile);
        // Three lines, three different faults: no equals sign, an unknown key, and an address that
        // is not a web address. The refused address leaves ApiUrl empty.
        File.WriteAllText(Path.Combine(profile, DesktopSettings.FileName), "just text\nCOLOUR = red\nAPIURL = javascript:alert(1)\n");
        var s = DesktopSettings.Load(profile, new DesktopOptions(), Env());
        Assert.Equal(3, s.Warnings.Count);
        Assert.Equal("", s.ApiUrl);
        Assert.DoesNotContain(s.Warnings, w => w.Contains("secret"));
    }

    [Theory]
    [InlineData("http://10.0.0.5:5080", "http://10.0.0.5:5080/", "ws://10.0.0.5:5080/socket.io/?EIO=4&transport=websocket")]
    [InlineData("https://play.example.in/varkoda", "https://play.example.in/varkoda/", "wss://play.example.in/socket.io/?EIO=4&transport=websocket")]
    [InlineData("https://play.example.in:8443/", "https://play.example.in:8443/", "wss://play.example.in:8443/socket.io/?EIO=4&transport=websocket")]
    public void A_server_address_gives_both_addresses(string server, string api, string socket)
    {
        var fromArgs = DesktopSettings.Load(Path.Combine(_root, "varkoda", "p"), CommandLine.Parse(["--server", server]), Env());
        Assert.Equal((api, socket), (fromArgs.ApiUrl, fromArgs.SocketUrl));
        Assert.False(fromArgs.NeedsEmbeddedServer);
        var fromEnv = DesktopSettings.Load(Path.Combine(_root, "varkoda", "p"), new DesktopOptions(), Env(("VARKODA_SERVER", server)));
        Assert.Equal((api, socket), (fromEnv.ApiUrl, fromEnv.SocketUrl));
    }

    [Fact]
    public void Server_in_the_file_yields_to_an_explicit_address_and_to_the_command_line()
    {
        var profile = Path.Combine(_root, "varkoda", "p");
        Directory.CreateDirectory(profile);
        // SERVER fills in the addresses that have no key of their own, so ApiUrl comes from it and
        // SocketUrl from SOCKETURL. The values hold further equals signs, so a line must be split
        // at the first one.
        File.WriteAllText(Path.Combine(profile, DesktopSettings.FileName),
            "SERVER = http://box:5080\nSOCKETURL = wss://rt.example/socket.io/?EIO=4&transport=websocket\nCONFIGURL = https://cfg.example/game?id=7\n");
        var fromFile = DesktopSettings.Load(profile, new DesktopOptions(), Env());
        Assert.Equal("http://box:5080/", fromFile.ApiUrl);
        Assert.Equal("wss://rt.example/socket.io/?EIO=4&transport=websocket", fromFile.SocketUrl);
        Assert.Equal("https://cfg.example/game?id=7", fromFile.ConfigUrl);
        Assert.Empty(fromFile.Warnings);

        // A server on the command line also replaces the file's explicit SOCKETURL: the stronger
        // source wins before the more specific key is considered.
        var fromArgs = DesktopSettings.Load(profile, CommandLine.Parse(["--server", "https://other:9000"]), Env());
        Assert.Equal("https://other:9000/", fromArgs.ApiUrl);
        Assert.Equal("wss://other:9000/socket.io/?EIO=4&transport=websocket", fromArgs.SocketUrl);

        // Within one source the specific option wins, so --api sets the API address while the
        // realtime address still follows --server.
        var apiWins = DesktopSettings.Load(profile, CommandLine.Parse(["--server", "https://other:9000", "--api", "http://api:1"]), Env());
        Assert.Equal("http://api:1/", apiWins.ApiUrl);
        Assert.Equal("wss://other:9000/socket.io/?EIO=4&transport=websocket", apiWins.SocketUrl);
    }

    [Theory]
    [InlineData("SERVER = file:///etc/passwd")]
    [InlineData("CONFIGURL = javascript:alert(1)")]
    public void Bad_server_and_configuration_addresses_are_warned_about(string line)
    {
        var profile = Path.Combine(_root, "varkoda", "p");
        Directory.CreateDirectory(profile);
        File.WriteAllText(Path.Combine(profile, DesktopSettings.FileName), line + "\n");
        var s = DesktopSettings.Load(profile, new DesktopOptions(), Env());
        // One refused SERVER line gives one warning, not one for each address it would have
        // filled.
        Assert.Single(s.Warnings);
        Assert.Equal(("", ""), (s.ApiUrl, s.ConfigUrl));
    }
}
