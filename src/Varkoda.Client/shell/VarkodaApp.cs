using Varkoda.Client.Board;
using Varkoda.Client.Kov;
using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Runtime;

namespace Varkoda.Client.Shell;

/// <summary>How the host wants the game started.</summary>
public sealed class AppOptions
{
    /// <summary>Screen to start on (through the start-up rules); null starts at screen 0 and goes to the title.</summary>
    public int? StartScreen { get; init; }
    /// <summary>Spectator demo: an offline match where every seat is a computer player.</summary>
    public bool Demo { get; init; }
    public int DemoSeats { get; init; } = 4;
    /// <summary>The local player's online turns are tapped for him by the computer player's choice (demos, checks).</summary>
    public bool AutoPlay { get; init; }
    /// <summary>Web service base address (ends with "/"); empty when none is configured.</summary>
    public string ApiUrl { get; init; } = "";
    /// <summary>Realtime server address (ws[s]://host/socket.io/?EIO=4&amp;transport=websocket).</summary>
    public string SocketUrl { get; init; } = "";
    /// <summary>Access string sent during maintenance in developer mode; from settings, never built in.</summary>
    public string SessionData { get; init; } = "";
    /// <summary>A title-screen panel to open at start, for screenshots of one panel; empty: none.</summary>
    public string DebugPanel { get; init; } = "";
}

/// <summary>Puts the game into a runtime: registers its four screens and starts at screen 0.</summary>
public static class VarkodaApp
{
    public static void Install(Game game, AppOptions options)
    {
        // Installing is this game's own work, whichever game the caller made last.
        using var running = game.Run();
        GameDefaults.Configure(game, options.ApiUrl, options.SocketUrl, options.SessionData);
        PlayerPrefsX.Bind(game, game.Settings, game.Platform.DataFolder, game.Platform.Device.DeviceUniqueIdentifier);
        game.Screens.Register(0, () => new StartupScreen());
        game.Screens.Register(1, () => new TitleScreenLayout());
        game.Screens.Register(2, () => new GameScreen());
        game.Screens.Register(3, () => new OnlineScreen());
        Options = options;
        if (options.Demo)
        {
            TitleScreen.GameMode = GAMEMODE.AIMODE;
            TitleScreen.NoOfPlayer = options.DemoSeats == 2 ? 2 : 4;
        }
        // Every start passes through screen 0, so the keep-alive services exist whatever comes next.
        Splash.NextScreen = options.Demo ? 2 : options.StartScreen is { } n and >= 1 and <= 3 ? n : 1;
        game.Screens.Load(0);
    }

    /// <summary>The options the game was started with.</summary>
    public static AppOptions Options { get => Current<AppOptions>.Value ?? Defaults; private set => Current<AppOptions>.Value = value; }

    private static readonly AppOptions Defaults = new();
}
