namespace Varkoda.Server.Realtime;

/// <summary>Engine.IO 4 packet types: the first character of every text frame.</summary>
public static class EnginePacket
{
    public const char Open = '0';
    public const char Close = '1';
    public const char Ping = '2';
    public const char Pong = '3';
    public const char Message = '4';
    public const char Upgrade = '5';
    public const char Noop = '6';

    public static string Encode(char type, string? data = null) => data is null ? type.ToString() : type + data;
}
