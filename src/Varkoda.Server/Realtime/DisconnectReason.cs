/*
 * Holds the reason texts that EngineConnection passes to disconnect handlers and to the
 * transport's close call. It also picks the WebSocket close status by comparing them, so each text
 * must stay distinct.
 */
namespace Varkoda.Server.Realtime;

/// <summary>Why a socket left its namespace (the texts the Socket.IO reference server uses).</summary>
public static class DisconnectReason
{
    public const string TransportClose = "transport close";
    public const string TransportError = "transport error";
    public const string PingTimeout = "ping timeout";
    public const string ParseError = "parse error";
    public const string ClientNamespaceDisconnect = "client namespace disconnect";
    public const string ServerNamespaceDisconnect = "server namespace disconnect";
    public const string ServerShuttingDown = "server shutting down";
    public const string ForcedClose = "forced close";
    /// <summary>
    /// For a frame the transport reports as too large; an event over PacketLimit is refused with
    /// the connection kept.
    /// </summary>
    public const string PayloadTooLarge = "payload too large";
    public const string ConnectTimeout = "connect timeout";
    public const string SlowConsumer = "outgoing queue full";
    public const string ProtocolError = "protocol error";
}
