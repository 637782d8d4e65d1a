namespace Varkoda.Server.Realtime;

/// <summary>What the upgrade request told about a connection.</summary>
public sealed record ConnectionInfo(string? RemoteAddress, IReadOnlyDictionary<string, string> Query, string? Origin = null)
{
    public static ConnectionInfo Empty { get; } = new(null, new Dictionary<string, string>());
}
