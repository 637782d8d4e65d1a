using Varkoda.Runtime;

namespace Varkoda.Client.Shell;

/// <summary>How the host wants the game started.</summary>
public sealed class AppOptions
{
    /// <summary>Screen to start on (through the start-up rules); null starts at screen 0.</summary>
    public int? StartScreen { get; init; }
    /// <summary>Spectator demo: an offline match where every seat is a computer player.</summary>
    public bool Demo { get; init; }
    public int DemoSeats { get; init; } = 4;
    /// <summary>Web service base address (ends with "/"); empty when none is configured.</summary>
    public string ApiUrl { get; init; } = "";
    /// <summary>Realtime server address (ws[s]://host/socket.io/?EIO=4&amp;transport=websocket).</summary>
    public string SocketUrl { get; init; } = "";
    /// <summary>Access string sent during maintenance in developer mode; from settings, never built in.</summary>
    public string SessionData { get; init; } = "";
}

/// <summary>Puts the game into a runtime: registers its four screens and starts at screen 0.</summary>
public static class VarkodaApp
{
    public static void Install(Game game, AppOptions options)
    {
        // Filled in by the shell: screens 0..3 and the start-up flow.
    }
}
