using System.Text.Json;

namespace Varkoda.Server.Realtime;

/// <summary>Settings of the realtime protocol layer (bound from the "SocketIo" configuration section).</summary>
public sealed class SocketIoOptions
{
    public const string SectionName = "SocketIo";

    /// <summary>Time between the server's pings.</summary>
    public TimeSpan PingInterval { get; set; } = TimeSpan.FromSeconds(25);

    /// <summary>Time the client has to answer a ping before the connection is closed.</summary>
    public TimeSpan PingTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Largest incoming message in bytes; a longer one closes the connection.</summary>
    public int MaxPayload { get; set; } = 1_000_000;

    /// <summary>Time a new connection has to join a namespace before it is closed.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(45);

    /// <summary>Browser origins allowed to connect (e.g. "https://play.example"); empty allows all.
    /// Requests without an Origin header (native clients) are always allowed.</summary>
    public string[] AllowedOrigins { get; set; } = [];

    /// <summary>Messages waiting to be written to one connection; a client that falls this far behind is dropped.</summary>
    public int OutgoingQueueLimit { get; set; } = 1024;

    /// <summary>Received events waiting for their handlers on one connection; beyond this, reading pauses.</summary>
    public int PendingEventLimit { get; set; } = 64;

    /// <summary>How arguments of Emit and of acknowledgements are written.</summary>
    public JsonSerializerOptions? SerializerOptions { get; set; }

    internal void Validate()
    {
        if (Problem() is { } problem)
        {
            throw new ArgumentException(problem);
        }
    }

    /// <summary>What is wrong with these settings, or null when they can be served.</summary>
    internal string? Problem()
    {
        if (PingInterval <= TimeSpan.Zero || PingTimeout <= TimeSpan.Zero || ConnectTimeout <= TimeSpan.Zero)
        {
            return "SocketIo: PingInterval, PingTimeout and ConnectTimeout must be positive.";
        }

        if (MaxPayload < 16 || OutgoingQueueLimit < 1 || PendingEventLimit < 1)
        {
            return "SocketIo: MaxPayload must be at least 16, the queue limits at least 1.";
        }

        return null;
    }
}
