/*
 * Turns the program's argument list into a DesktopOptions, or stops at the first mistake with a
 * CommandLineException. Parse walks the arguments once, matches each option name in a switch and
 * hands its text to a small parser that checks the range or shape before anything is stored.
 * Options not given keep the defaults set on the properties, and null marks those that have none.
 * ParseProfile and the address helpers are public, so other code can apply the same rules to text
 * that did not come from the command line.
 */
using System.Globalization;

namespace Varkoda.Desktop;

/// <summary>What the player (or a script) asked for on the command line.</summary>
public sealed class DesktopOptions
{
    public string? ScreenshotPath { get; set; }
    /// <summary>Game seconds before the screenshot (or, without one, before the program exits).</summary>
    public double? Seconds { get; set; }
    /// <summary>
    /// Null when --screen was not given, which keeps that case apart from an explicit 0.
    /// </summary>
    public int? Screen { get; set; }
    public string Profile { get; set; } = "default";
    public float Speed { get; set; } = 1f;
    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public bool Demo { get; set; }
    public int Seats { get; set; } = 4;
    /// <summary>The local player's online turns are tapped by the computer player's choice (demos, checks).</summary>
    public bool AutoPlay { get; set; }
    /// <summary>A separate server's web address (ends in "/"); both addresses come from it.</summary>
    public string? ServerUrl { get; set; }
    /// <summary>
    /// Stored beside ServerUrl without being merged or compared with it: Parse accepts all three
    /// addresses together, so precedence is left to the reader of these options.
    /// </summary>
    public string? ApiUrl { get; set; }
    public string? SocketUrl { get; set; }
    public bool Gallery { get; set; }
    /// <summary>A test panel of the platform services to open over the game: ads, facebook, download, video.</summary>
    public string? Panel { get; set; }
    public bool NoAudio { get; set; }
    public bool Help { get; set; }

    /// <summary>Seconds of game time after which the window closes by itself, if any.</summary>
    public double? RunFor => ScreenshotPath is not null ? Seconds ?? 3.0 : Seconds;
}

public sealed class CommandLineException(string message) : Exception(message);

/// <summary>Parses the desktop program's options; every mistake is a <see cref="CommandLineException"/> with a message for the user.</summary>
public static class CommandLine
{
    /// <summary>
    /// The ranges, defaults and choices named here are plain text repeated from Parse and
    /// DesktopOptions, so a change in either place needs the same change here.
    /// </summary>
    public const string Usage = """
        Usage: Varkoda.Desktop [options]

          --screenshot PATH   save a PNG of the window to PATH and exit, after --seconds of game time
          --seconds S         game seconds to run before the screenshot (default 3); without
                              --screenshot, the game closes itself after S seconds
          --screen N          start on screen N (0 to 3), through the start-up rules
          --profile NAME      use a separate settings store (letters, digits, '-' and '_'),
                              so two players can run on one computer (default: default)
          --speed X           scale game time by X (0.05 to 50; default 1)
          --size WxH          window size in pixels (default 540x960)
          --demo              watch a match where every seat is a computer player
          --seats 2|4         seats in the demo match (default 4)
          --autoplay          in an online match, tap the dice and the computer player's choice
                              for the local player after a moment (a real tap comes first)
          --server URL        a separate server's address (http or https): the web service is
                              URL/ and the realtime server ws(s)://host:port/socket.io/; without
                              --server, --api or --socket the game starts its own local server
          --api URL           web service address (http or https), instead of --server's
          --socket URL        realtime server address (ws, wss, http or https), instead of --server's
          --no-audio          run without sound
          --gallery           show the control gallery (a drawing check for developers)
          --panel NAME        open a test panel of the platform services over the game:
                              ads, facebook, download or video (the tutorial)
          -h, --help          show this help

        Settings live in $XDG_CONFIG_HOME/varkoda/PROFILE/ (default ~/.config/varkoda/PROFILE/):
        settings.ini holds SERVER, APIURL, SOCKETURL, SESSION_DATA, BROWSER, CONFIGURL, FACEBOOK_APPID,
        FACEBOOK_DIALOGURL, FACEBOOK_GRAPHURL, ADSURL, ADS_PLACEMENTS, PUSHURL, PUSH_APPID, TUTORIALURL and
        FFMPEG;
        each can also be set by an environment variable VARKODA_ followed by its name.
        """;

    /// <summary>
    /// A repeated option overwrites its earlier value, so the last one wins. --help only sets a
    /// flag and parsing goes on, so a mistake after it still throws.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits "--name=value" at the first '=' only, so a value may itself contain '=', as
            // an address with a query does. With eq > 2 the name has at least one character after
            // the dashes: "--=x" stays whole and ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            // Moves the loop's own index when the value is a separate argument, so call it just
            // once per option; a second call would swallow the following argument. That is why
            // --seats and --panel keep the result in a local.
            string Value()
            {
                if (inline is not null) return inline;
                // A following "--name" counts as the next option, not a value, so "--profile
                // --demo" reports a missing value. A single dash is let through: "--seconds -5"
                // reaches the range check and gets its more exact message. A value that really
                // starts with "--" can be given in the "=" form.
                if (i + 1 >= args.Count || (args[i + 1].StartsWith("--", StringComparison.Ordinal) && args[i + 1].Length > 2))
                    throw new CommandLineException($"{name} needs a value.");
                return args[++i];
            }

            // Makes "--demo=false" an error; without this check it would switch the demo on.
            void NoValue()
            {
                if (inline is not null) throw new CommandLineException($"{name} takes no value.");
            }

            switch (name)
            {
                case "-h" or "--help": NoValue(); o.Help = true; break;
                case "--screenshot": o.ScreenshotPath = ParsePng(Value()); break;
                case "--seconds": o.Seconds = ParseNumber(name, Value(), 0, 3600, exclusiveMin: true); break;
                case "--screen": o.Screen = ParseInt(name, Value(), 0, 3); break;
                case "--profile": o.Profile = ParseProfile(Value()); break;
                // The range is checked as a double, before the narrowing to float.
                case "--speed": o.Speed = (float)ParseNumber(name, Value(), 0.05, 50); break;
                case "--size": (o.Width, o.Height) = ParseSize(Value()); break;
                case "--demo": NoValue(); o.Demo = true; break;
                case "--autoplay": NoValue(); o.AutoPlay = true; break;
                case "--seats":
                {
                    var v = Value();
                    o.Seats = v switch { "2" => 2, "4" => 4, _ => throw new CommandLineException($"--seats must be 2 or 4, not '{v}'.") };
                    break;
                }
                case "--server": o.ServerUrl = NormaliseApiUrl(Value(), name); break;
                case "--api": o.ApiUrl = NormaliseApiUrl(Value(), name); break;
                case "--socket": o.SocketUrl = NormaliseSocketUrl(Value(), name); break;
                case "--no-audio": NoValue(); o.NoAudio = true; break;
                case "--gallery": NoValue(); o.Gallery = true; break;
                case "--panel":
                {
                    var v = Value();
                    o.Panel = v is "ads" or "facebook" or "download" or "video"
                        ? v : throw new CommandLineException($"--panel must be ads, facebook, download or video, not '{v}'.");
                    break;
                }
                default:
                    throw new CommandLineException(arg.StartsWith('-')
                        ? $"Unknown option '{name}'. Try --help."
                        : $"Unexpected argument '{arg}'. Try --help.");
            }
        }
        return o;
    }

    private static string ParsePng(string path)
    {
        if (path.Length == 0) throw new CommandLineException("--screenshot needs a file path.");
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new CommandLineException($"--screenshot saves PNG files; the path must end in .png ('{path}').");
        // Resolved against the current directory at parse time, so a later change of directory
        // does not move the output.
        return Path.GetFullPath(path);
    }

    private static double ParseNumber(string name, string s, double min, double max, bool exclusiveMin = false)
    {
        // The invariant culture makes "1.5" mean the same under every system locale. NaN has to be
        // refused here, because every comparison with it is false and it would slip through the
        // range check below.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new CommandLineException($"{name} needs a number, not '{s}'.");
        // The maximum is always allowed, the minimum only without exclusiveMin: --seconds refuses
        // 0 but takes 3600, while --speed takes 0.05 itself.
        if (v < min || v > max || (exclusiveMin && v <= min))
            throw new CommandLineException($"{name} must be {(exclusiveMin ? "more than" : "at least")} {min.ToString(CultureInfo.InvariantCulture)} and at most {max.ToString(CultureInfo.InvariantCulture)}, not {s}.");
        return v;
    }

    private static int ParseInt(string name, string s, int min, int max)
    {
        // NumberStyles.None takes digits only, so signs and spaces fail, and a number too large
        // for int fails the same way instead of wrapping.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
            throw new CommandLineException($"{name} must be a whole number from {min} to {max}, not '{s}'.");
        return v;
    }

    /// <summary>The profile becomes a folder name, so only plain names are taken.</summary>
    public static string ParseProfile(string s)
    {
        // The length test must refuse the empty string, since All is true for it. Dots and
        // separators are not in the allowed set, so "..", "a/b" and the like cannot become the
        // folder name.
        if (s.Length is 0 or > 32 || !s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
            throw new CommandLineException($"--profile must be 1 to 32 letters, digits, '-' or '_', not '{s}'.");
        return s;
    }

    private static (int, int) ParseSize(string s)
    {
        // Lowercasing first lets "540X960" work as well. Anything but two whole numbers, such as
        // "540" or "1x2x3", falls through to the format message at the end.
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            // Both limits are allowed. "100x960" has the right form, so it gets this range message
            // and not the format one.
            if (w is < 120 or > 8192 || h is < 120 or > 8192)
                throw new CommandLineException($"--size must be between 120 and 8192 pixels each way, not '{s}'.");
            return (w, h);
        }
        throw new CommandLineException($"--size needs WIDTHxHEIGHT, for example 540x960, not '{s}'.");
    }

    /// <summary>An absolute http(s) address ending in "/", as the client joins paths onto it.</summary>
    public static string NormaliseApiUrl(string s, string what)
    {
        // The scheme test also catches "localhost:8080", which can parse as an absolute address
        // whose scheme is "localhost".
        if (!Uri.TryCreate(s.Trim(), UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) || u.Host.Length == 0)
            throw new CommandLineException($"{what} needs an http:// or https:// address, not '{s}'.");
        var text = u.GetLeftPart(UriPartial.Path);
        return text.EndsWith('/') ? text : text + "/";
    }

    /// <summary>A realtime address; a bare host gets the Socket.IO path the server listens on.</summary>
    public static string NormaliseSocketUrl(string s, string what)
    {
        if (!Uri.TryCreate(s.Trim(), UriKind.Absolute, out var u) || u.Host.Length == 0 || u.Scheme is not ("ws" or "wss" or "http" or "https"))
            throw new CommandLineException($"{what} needs a ws://, wss://, http:// or https:// address, not '{s}'.");
        // Web schemes map to their socket counterparts, keeping encryption as given; after the
        // check above, only ws and wss can reach the last arm.
        var scheme = u.Scheme switch { "http" => "ws", "https" => "wss", var x => x };
        var b = new UriBuilder(u) { Scheme = scheme, Port = u.IsDefaultPort ? -1 : u.Port };
        if (b.Path is "" or "/")
        {
            b.Path = "/socket.io/";
            if (b.Query.Length == 0) b.Query = "EIO=4&transport=websocket";
        }
        return b.Uri.AbsoluteUri;
    }

    /// <summary>The realtime address of the server at a web service address (the same host serves both).</summary>
    public static string SocketUrlFromApi(string apiUrl)
    {
        var u = new Uri(apiUrl);
        var b = new UriBuilder(u)
        {
            Scheme = u.Scheme == Uri.UriSchemeHttps ? "wss" : "ws",
            Port = u.IsDefaultPort ? -1 : u.Port,
            Path = "/socket.io/",
            Query = "EIO=4&transport=websocket",
        };
        return b.Uri.AbsoluteUri;
    }
}
