namespace Varkoda.Cluster;

/// <summary>A player asking for a seat: his account id and what his seat shows.</summary>
[GenerateSerializer]
public sealed record SeatRequest([property: Id(0)] long UserId, [property: Id(1)] string Name, [property: Id(2)] string NumericId);

/// <summary>One event of a call, for the nodes that hold its recipients' connections (payload as JSON text).</summary>
[GenerateSerializer]
public sealed record TableEvent([property: Id(0)] string Event, [property: Id(1)] string[] Recipients, [property: Id(2)] string Payload);

/// <summary>The outcome of a call: the acknowledgement (JSON text) and the events, in order.</summary>
[GenerateSerializer]
public sealed record TableReply([property: Id(0)] int Status, [property: Id(1)] string Reply, [property: Id(2)] TableEvent[] Events)
{
    public bool Ok => Status == 1;
}

/// <summary>What a player's node needs to show the table: phase, turn, dice and tokens (four per seat), ranks by seat.</summary>
[GenerateSerializer]
public sealed record TableStatus([property: Id(0)] string Phase, [property: Id(1)] int CurrentTurn, [property: Id(2)] string TurnType,
    [property: Id(3)] int[] Pending, [property: Id(4)] int[] Tokens, [property: Id(5)] int[] Ranks, [property: Id(6)] string[] SeatUsers,
    [property: Id(7)] int Rolls, [property: Id(8)] string Silo);

/// <summary>
/// A table as a grain: one activation anywhere in the cluster runs the referee, its state saved in the
/// store after every call that changed it, so it comes back on another node where it stopped.
/// </summary>
public interface ITableGrain : IGrainWithStringKey
{
    Task<TableReply> Open(int size, int fee, string room);
    Task<TableReply> Join(SeatRequest player);
    Task<TableReply> Rejoin(long userId);
    Task<TableReply> Roll(long userId);
    Task<TableReply> Move(long userId, int playerIndex, int tokenIndex, int diceValue);
    Task<TableStatus> Status();
}
