namespace Varkoda.Server.Realtime.Tables;

/// <summary>Where a table's die values come from.</summary>
public interface IDiceSource
{
    /// <summary>The next die value, 1 to 6.</summary>
    int Roll();

    /// <summary>Lower-case hex SHA-256 of the seed, published when the match starts; empty when not provable.</summary>
    string SeedHash { get; }

    /// <summary>Lower-case hex of the seed, revealed when the match is over; empty when not provable.</summary>
    string RevealSeed();
}
