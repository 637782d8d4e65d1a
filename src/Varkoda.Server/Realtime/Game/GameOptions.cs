using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Realtime.Game;

/// <summary>Settings of the lobby and the tables (the "Varkoda:Game" configuration section).</summary>
public sealed class GameOptions
{
    public const string Section = "Varkoda:Game";

    /// <summary>Entry fees offered, in whole units; configuration binding appends to arrays, so the default lives in <see cref="EntryFees"/>.</summary>
    public int[] Fees { get; set; } = [];
    public int[] EntryFees => Fees is { Length: > 0 } ? Fees : [20, 50, 100, 200, 500, 1000, 2500, 5000, 10000, 25000, 50000];

    public int Lives { get; set; } = 3;
    public int TurnSeconds { get; set; } = 30;
    /// <summary>Extra seconds before a turn counts as missed, for the network and the client's last move.</summary>
    public int TurnGraceSeconds { get; set; } = 3;
    /// <summary>How long a public table waits to fill before it is aborted.</summary>
    public int WaitSeconds { get; set; } = 120;
    /// <summary>Private rooms wait longer: the code has to reach the friends first.</summary>
    public int PrivateWaitSeconds { get; set; } = 600;
    /// <summary>House share of the pot, in percent.</summary>
    public decimal CommissionPercent { get; set; } = 10m;
    /// <summary>Shares of the net pot for 1st, 2nd and 3rd at four-seat tables, in percent.</summary>
    public decimal[] PrizeShares { get; set; } = [];
    public decimal[] FourSeatShares => PrizeShares is { Length: > 0 } ? PrizeShares : [50m, 30m, 20m];

    /// <summary>Largest accepted event argument, as JSON text.</summary>
    public int MaxEventBytes { get; set; } = 2048;
    /// <summary>Emoji numbers accepted for relay: 0 to this.</summary>
    public int MaxEmojiIndex { get; set; } = 63;
    /// <summary>Room codes a connection may try per minute (unknown codes count), against guessing.</summary>
    public int RoomTriesPerMinute { get; set; } = 10;

    internal TableOptions TableOptions(bool isPrivate) => new()
    {
        Lives = Lives,
        TurnTime = TimeSpan.FromSeconds(TurnSeconds),
        TurnGrace = TimeSpan.FromSeconds(TurnGraceSeconds),
        WaitTime = TimeSpan.FromSeconds(isPrivate ? PrivateWaitSeconds : WaitSeconds),
        CommissionPercent = CommissionPercent,
        FourSeatShares = FourSeatShares,
    };

    /// <summary>What is wrong with these settings, or null when they can be served.</summary>
    internal string? Problem()
    {
        if (EntryFees.Any(f => f <= 0)) return "Varkoda:Game:Fees must be positive.";
        if (Lives < 1 || TurnSeconds < 1 || TurnGraceSeconds < 0 || WaitSeconds < 1 || PrivateWaitSeconds < 1)
            return "Varkoda:Game: lives and times must be positive.";
        if (CommissionPercent is < 0 or > 100) return "Varkoda:Game:CommissionPercent must be 0 to 100.";
        if (FourSeatShares.Length is < 1 or > 3 || FourSeatShares.Any(s => s < 0) || FourSeatShares.Sum() > 100)
            return "Varkoda:Game:PrizeShares: one to three shares, together at most 100.";
        if (MaxEventBytes < 64 || MaxEmojiIndex < 0 || RoomTriesPerMinute < 1)
            return "Varkoda:Game: MaxEventBytes at least 64, MaxEmojiIndex and RoomTriesPerMinute not negative.";
        return null;
    }
}
