namespace Varkoda.Server.Realtime.Tables;

/// <summary>One seat of a table at a server position 0..3. Changed only by its <see cref="Table"/>.</summary>
public sealed class TableSeat
{
    internal TableSeat(int position) => Position = position;

    public int Position { get; }
    public TablePlayer? Player { get; internal set; }
    /// <summary>The seat is occupied (it keeps its player after he leaves, for the results).</summary>
    public bool IsActive => Player is not null;
    /// <summary>The player is out of the match: finished, left or removed.</summary>
    public bool IsDone { get; internal set; }
    /// <summary>The player left or was removed for lack of lives.</summary>
    public bool IsLeft { get; internal set; }
    public int Rank { get; internal set; }
    public int Life { get; internal set; }
    public int SixRolled { get; internal set; }
    public bool FeeHeld { get; internal set; }
    public bool FeeTaken { get; internal set; }

    /// <summary>Still at the table and receiving its events.</summary>
    public bool IsPresent => IsActive && !IsLeft;
    /// <summary>Still taking turns.</summary>
    public bool IsPlaying => IsActive && !IsLeft && !IsDone;
}
