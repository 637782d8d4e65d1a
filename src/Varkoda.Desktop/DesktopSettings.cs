namespace Varkoda.Desktop;

/// <summary>
/// Machine-level settings of the desktop game: server addresses, the maintenance access string and the
/// browser. Read from settings.ini (shared, then per profile), then VARKODA_* environment variables,
/// then the command line; the later source wins. The developer switches and the embedded server's port
/// and data folder come from the environment only. This is the one place the game reads its environment.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.ini";
    public static readonly string[] Keys = ["SERVER", "APIURL", "SOCKETURL", "SESSION_DATA", "BROWSER", "CONFIGURL",
        "FACEBOOK_APPID", "FACEBOOK_DIALOGURL", "FACEBOOK_GRAPHURL", "ADSURL", "PUSHURL", "PUSH_APPID", "TUTORIALURL", "FFMPEG", "ADS_PLACEMENTS"];

    public string ApiUrl { get; private set; } = "";
    public string SocketUrl { get; private set; } = "";
    /// <summary>Secret: never logged or shown.</summary>
    public string SessionData { get; private set; } = "";
    /// <summary>Program that opens web addresses instead of xdg-open (a path or a name on PATH; no arguments).</summary>
    public string Browser { get; private set; } = "";

    /// <summary>Address of the remote configuration the game's `Config` panels read; empty: none.</summary>
    public string ConfigUrl { get; private set; } = "";

    /// <summary>Loopback port of the embedded server (VARKODA_SERVER_PORT).</summary>
    public int ServerPort { get; private set; } = EmbeddedServerHook.DefaultPort;

    /// <summary>The embedded server's data: $XDG_DATA_HOME/varkoda/server, or ~/.local/share/varkoda/server.</summary>
    public string ServerDataFolder { get; private set; } = "";

    /// <summary>Where font lookups are remembered: $XDG_CACHE_HOME/varkoda/fonts, or ~/.cache/varkoda/fonts.</summary>
    public string FontCacheFolder { get; private set; } = "";

    /// <summary>Where still art is kept once painted: $XDG_CACHE_HOME/varkoda/art, or ~/.cache/varkoda/art.</summary>
    public string ArtCacheFolder { get; private set; } = "";

    /// <summary>A panel to open at start, for screenshots of one panel (VARKODA_DEBUG_PANEL); empty: none.</summary>
    public string DebugPanel { get; private set; } = "";

    /// <summary>Frame timings on the console (VARKODA_FRAME_STATS=1).</summary>
    public bool FrameStats { get; private set; }

    /// <summary>The start-up bench's probe: report the title screen's first frame, then exit (VARKODA_STARTUP_PROBE=1).</summary>
    public bool StartupProbe { get; private set; }

    /// <summary>Social sign-in provider: the public client id and the dialog and Graph base addresses (each ending in "/").</summary>
    public string FacebookAppId { get; private set; } = "";
    public string FacebookDialogUrl { get; private set; } = "";
    public string FacebookGraphUrl { get; private set; } = "";
    /// <summary>House-ad and push services; empty = the game's own server.</summary>
    public string AdsUrl { get; private set; } = "";
    public string PushUrl { get; private set; } = "";
    public string PushAppId { get; private set; } = "";
    /// <summary>Ad placements turned on, comma-separated: title-banner, startup-interstitial.</summary>
    public string[] AdPlacements { get; private set; } = [];
    /// <summary>The tutorial video (a file path or an http(s) address); empty = the clip shipped with the game.</summary>
    public string TutorialUrl { get; private set; } = "";
    /// <summary>The ffmpeg program that decodes video; empty = "ffmpeg" on PATH.</summary>
    public string Ffmpeg { get; private set; } = "";

    /// <summary>Problems found while reading (bad lines, bad addresses); reported but never fatal.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>The folder of a profile: $XDG_CONFIG_HOME/varkoda/PROFILE, or ~/.config/varkoda/PROFILE.</summary>
    public static string ProfileFolder(string profile, Func<string, string?> env)
    {
        var root = env("XDG_CONFIG_HOME");
        // The XDG rules ignore a relative path here.
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
        {
            var home = env("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(home, ".config");
        }
        return Path.Combine(root, "varkoda", profile);
    }

    /// <summary>$XDG_DATA_HOME/varkoda/server, or ~/.local/share/varkoda/server: shared by every profile on this computer.</summary>
    public static string DataFolder(Func<string, string?> env)
    {
        var root = env("XDG_DATA_HOME");
        // The XDG rules ignore a relative path here.
        if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
        {
            var home = env("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            root = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(root, "varkoda", "server");
    }

    public static DesktopSettings Load(string profileFolder, DesktopOptions options, Func<string, string?> env)
    {
        var s = new DesktopSettings();
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var shared = Path.Combine(Path.GetDirectoryName(profileFolder)!, FileName);
        foreach (var file in new[] { shared, Path.Combine(profileFolder, FileName) })
            if (File.Exists(file)) ReadIni(file, File.ReadAllLines(file), values, s.Warnings);
        foreach (var key in Keys)
            if (env("VARKODA_" + key) is { Length: > 0 } v) values[key] = v;

        // SERVER names both addresses; an APIURL or SOCKETURL beside it overrides its part.
        if (values.TryGetValue("SERVER", out var server) && server.Length > 0)
        {
            try { s.UseServer(CommandLine.NormaliseApiUrl(server, "SERVER")); }
            catch (CommandLineException e) { s.Warnings.Add(e.Message); }
        }
        if (values.TryGetValue("APIURL", out var api) && api.Length > 0)
        {
            try { s.ApiUrl = CommandLine.NormaliseApiUrl(api, "APIURL"); }
            catch (CommandLineException e) { s.Warnings.Add(e.Message); }
        }
        if (values.TryGetValue("SOCKETURL", out var sock) && sock.Length > 0)
        {
            try { s.SocketUrl = CommandLine.NormaliseSocketUrl(sock, "SOCKETURL"); }
            catch (CommandLineException e) { s.Warnings.Add(e.Message); }
        }
        if (values.TryGetValue("SESSION_DATA", out var sd)) s.SessionData = sd;
        if (values.TryGetValue("BROWSER", out var br)) s.Browser = br;
        if (values.TryGetValue("CONFIGURL", out var cfg) && cfg.Length > 0)
        {
            // Taken as it stands (a query may matter to the host), but only as a web address.
            if (Uri.TryCreate(cfg.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Host.Length > 0)
                s.ConfigUrl = u.AbsoluteUri;
            else s.Warnings.Add($"CONFIGURL needs an http:// or https:// address, not '{cfg}'.");
        }

        if (env("VARKODA_SERVER_PORT") is { Length: > 0 } portText)
        {
            if (int.TryParse(portText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var port) && port is > 0 and < 65536)
                s.ServerPort = port;
            else s.Warnings.Add($"VARKODA_SERVER_PORT needs a port from 1 to 65535, not '{portText}'.");
        }
        s.ServerDataFolder = DataFolder(env);
        s.FontCacheFolder = Drawing.FontCache.Folder(env);
        s.ArtCacheFolder = Path.Combine(Path.GetDirectoryName(s.FontCacheFolder)!, "art");
        s.DebugPanel = env("VARKODA_DEBUG_PANEL") ?? "";
        s.FrameStats = env("VARKODA_FRAME_STATS") == "1";
        s.StartupProbe = env("VARKODA_STARTUP_PROBE") == "1";

        string Address(string key)
        {
            if (!values.TryGetValue(key, out var v) || v.Length == 0) return "";
            try { return CommandLine.NormaliseApiUrl(v, key); }
            catch (CommandLineException e) { s.Warnings.Add(e.Message); return ""; }
        }
        s.FacebookAppId = values.GetValueOrDefault("FACEBOOK_APPID", "").Trim();
        s.FacebookDialogUrl = Address("FACEBOOK_DIALOGURL");
        s.FacebookGraphUrl = Address("FACEBOOK_GRAPHURL");
        s.AdsUrl = Address("ADSURL");
        s.PushUrl = Address("PUSHURL");
        s.PushAppId = values.GetValueOrDefault("PUSH_APPID", "").Trim();
        foreach (var place in values.GetValueOrDefault("ADS_PLACEMENTS", "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (place is "title-banner" or "startup-interstitial") s.AdPlacements = [.. s.AdPlacements, place];
            else s.Warnings.Add($"ADS_PLACEMENTS: unknown placement '{place}' (title-banner, startup-interstitial).");
        }
        s.TutorialUrl = values.GetValueOrDefault("TUTORIALURL", "").Trim();
        s.Ffmpeg = values.GetValueOrDefault("FFMPEG", "").Trim();

        if (options.ServerUrl is not null) s.UseServer(options.ServerUrl);

        if (options.ApiUrl is not null) s.ApiUrl = options.ApiUrl;
        if (options.SocketUrl is not null) s.SocketUrl = options.SocketUrl;
        // One address is enough: the same server answers both.
        if (s.ApiUrl.Length > 0 && s.SocketUrl.Length == 0) s.SocketUrl = CommandLine.SocketUrlFromApi(s.ApiUrl);
        return s;
    }

    /// <summary>True when no server is configured and the game should run its own.</summary>
    public bool NeedsEmbeddedServer => ApiUrl.Length == 0 && SocketUrl.Length == 0;

    /// <summary>A separate server: its web service at the address, its realtime server on the same host and port.</summary>
    private void UseServer(string apiUrl) => UseServer(apiUrl, CommandLine.SocketUrlFromApi(apiUrl));

    internal void UseServer(string apiUrl, string socketUrl)
    {
        ApiUrl = apiUrl;
        SocketUrl = socketUrl;
    }

    /// <summary>KEY = value lines; '#' or ';' start a comment line; [sections] are ignored; quotes around a value are removed.</summary>
    public static void ReadIni(string source, IEnumerable<string> lines, Dictionary<string, string> into, List<string> warnings)
    {
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] is '#' or ';' || (line[0] == '[' && line[^1] == ']')) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0)
            {
                warnings.Add($"{source}:{n}: expected KEY = value.");
                continue;
            }
            var key = line[..eq].Trim();
            var value = line[(eq + 1)..].Trim();
            if (value.Length >= 2 && ((value[0] == '"' && value[^1] == '"') || (value[0] == '\'' && value[^1] == '\'')))
                value = value[1..^1];
            if (!Keys.Contains(key, StringComparer.OrdinalIgnoreCase))
            {
                warnings.Add($"{source}:{n}: unknown setting '{key}'.");
                continue;
            }
            into[key] = value;
        }
    }
}
