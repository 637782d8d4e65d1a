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

    /// <summary>The transport's limit: largest incoming WebSocket message or polling request body in bytes; a longer
    /// one closes the connection. Clients are told it in the open packet.</summary>
    public int MaxPayload { get; set; } = 1_000_000;

    /// <summary>Largest Socket.IO packet handled (its text and attachments), in bytes; 0 = <see cref="MaxPayload"/>.
    /// A longer event is refused (see <see cref="Socket.OnOversized"/>) and the connection stays.</summary>
    public int MaxPacketBytes { get; set; }

    /// <summary>Serve HTTP long-polling (and the upgrade from it to WebSocket), as Socket.IO clients expect by default.
    /// Off, only direct WebSocket connections are served and polling gets 400 "Transport unknown".</summary>
    public bool AllowPolling { get; set; } = true;

    /// <summary>Time a probing WebSocket has to finish the upgrade of a polling session.</summary>
    public TimeSpan UpgradeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    internal int PacketLimit => MaxPacketBytes > 0 ? Math.Min(MaxPacketBytes, MaxPayload) : MaxPayload;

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
        if (PingInterval <= TimeSpan.Zero || PingTimeout <= TimeSpan.Zero || ConnectTimeout <= TimeSpan.Zero || UpgradeTimeout <= TimeSpan.Zero)
        {
            return "SocketIo: PingInterval, PingTimeout, ConnectTimeout and UpgradeTimeout must be positive.";
        }

        if (MaxPacketBytes < 0)
        {
            return "SocketIo: MaxPacketBytes cannot be negative.";
        }

        if (MaxPayload < 16 || OutgoingQueueLimit < 1 || PendingEventLimit < 1)
        {
            return "SocketIo: MaxPayload must be at least 16, the queue limits at least 1.";
        }

        return null;
    }
}
