using Orleans.Concurrency;

namespace Varkoda.Cluster;

/// <summary>A player asking for a seat: his account id and what his seat shows (a house bot's seat is shown as one).</summary>
[GenerateSerializer, Immutable]
public sealed record SeatRequest([property: Id(0)] long UserId, [property: Id(1)] string Name, [property: Id(2)] string NumericId,
    [property: Id(3)] string ProfilePic = "", [property: Id(4)] bool IsBot = false);

/// <summary>What a new table is: opened by the first call that names it.</summary>
[GenerateSerializer, Immutable]
public sealed record TableTerms([property: Id(0)] int Size, [property: Id(1)] int Fee, [property: Id(2)] string Room,
    [property: Id(3)] bool IsPrivate, [property: Id(4)] string CreatedBy);

/// <summary>One event for the players of one node (payload as JSON text).</summary>
[GenerateSerializer, Immutable]
public sealed record TableEvent([property: Id(0)] string Event, [property: Id(1)] string[] Recipients, [property: Id(2)] string Payload);

/// <summary>
/// What a table sends one node after a call: the reply for the call that node is waiting on (CallId, 0 for none) and
/// the events for that node's players, in order. The table waits for it before its next call, so every node hears
/// its tables in order.
/// </summary>
[GenerateSerializer, Immutable]
public sealed record NodeDelivery([property: Id(0)] long CallId, [property: Id(1)] string? Reply, [property: Id(2)] TableEvent[] Events);

/// <summary>The outcome of a call: the acknowledgement (JSON text); Status 1 when the call was done.</summary>
[GenerateSerializer, Immutable]
public sealed record TableReply([property: Id(0)] int Status, [property: Id(1)] string Reply)
{
    public bool Ok => Status == 1;

    /// <summary>A refused public seat: the table no longer takes players, so another table might.</summary>
    [Id(2)] public bool Retry { get; init; }
}

/// <summary>What the tests and the operator see of a table: phase, turn, dice, tokens (four per seat), ranks by seat.</summary>
[GenerateSerializer, Immutable]
public sealed record TableStatus([property: Id(0)] string Phase, [property: Id(1)] int CurrentTurn, [property: Id(2)] string TurnType,
    [property: Id(3)] int[] Pending, [property: Id(4)] int[] Tokens, [property: Id(5)] int[] Ranks, [property: Id(6)] string[] SeatUsers,
    [property: Id(7)] int Rolls, [property: Id(8)] string Silo, [property: Id(9)] string Room);

/// <summary>Where a public table seat was found: the table, its room code.</summary>
[GenerateSerializer, Immutable]
public sealed record PublicSeat([property: Id(0)] string TableId, [property: Id(1)] string Room);

/// <summary>How a public table stands, for the lobby's matching and counts.</summary>
[GenerateSerializer, Immutable]
public sealed record PublicTableState([property: Id(0)] string TableId, [property: Id(1)] int Fee, [property: Id(2)] int Seated,
    [property: Id(3)] int Present, [property: Id(4)] bool Open, [property: Id(5)] bool Closed, [property: Id(6)] string Room);

/// <summary>A node: it holds connections and hands a table's events to its players' sockets.</summary>
public interface INodeObserver : IGrainObserver
{
    Task Deliver(string tableId, NodeDelivery delivery);

    /// <summary>The number of players online in the cluster changed.</summary>
    Task Online(int total);
}

/// <summary>
/// A table: one activation anywhere in the cluster runs the referee; its state is saved in the store after every
/// call that changed it, so it comes back on another node where it stopped.
/// </summary>
public interface ITableGrain : IGrainWithStringKey
{
    /// <summary>Opens the table if it is not yet (the first call names what it is).</summary>
    Task<TableReply> Open(TableTerms terms);

    /// <summary>Seats a player (his fee held); <paramref name="claimed"/>: the lobby promised him this seat.</summary>
    Task<TableReply> Join(TableTerms? terms, SeatRequest player, bool claimed, long callId, INodeObserver node);

    /// <summary>A referee call of a seated player (TableCallKind as a number; <paramref name="room"/> null: any).</summary>
    Task<TableReply> Call(long userId, int kind, string? a, string? b, string? c, string? room, long callId, INodeObserver node);

    Task<TableReply> Emoji(long userId, string room, string position, string emojiIndex, long callId, INodeObserver node);

    /// <summary>Aborts a private room nobody has joined (its creator opened another).</summary>
    Task AbortIfEmpty();

    /// <summary>True while the table holds the player (his player grain names it).</summary>
    Task<bool> Holds(long userId);

    /// <summary>Where a player's connection now is.</summary>
    [AlwaysInterleave]
    Task Locate(long userId, INodeObserver node);

    /// <summary>Brings the table back (after its node was lost): it resumes, or is settled from its journal row.</summary>
    Task<bool> Wake();

    Task<TableStatus> Status();
}

/// <summary>The public tables of one size: matching joiners to seats, and the players at them by fee.</summary>
public interface ILobbyGrain : IGrainWithIntegerKey
{
    Task<PublicSeat> Claim(int fee, string[] skip);

    /// <summary>A promised seat was not taken; <paramref name="gone"/>: its table takes nobody any more.</summary>
    Task Release(string tableId, bool gone);
    Task Update(PublicTableState state, bool claimUsed);
    Task<int[]> Players(int[] fees);
}

/// <summary>A room code: the one table it names, on every node.</summary>
public interface IRoomGrain : IGrainWithStringKey
{
    Task<bool> Claim(string tableId);
    Task<string?> Table();
    Task Release(string tableId);
}

/// <summary>A player: the one table he sits at (saved) and the node of his connection (in memory).</summary>
public interface IPlayerGrain : IGrainWithIntegerKey
{
    /// <summary>0: now held to this table; 1: already at it; 2: at another table.</summary>
    Task<int> Reserve(string tableId);

    Task Unseat(string tableId);

    /// <summary>Unseats him from that table if he was held to it long enough ago that no join of his can be on its way.</summary>
    Task UnseatStale(string tableId);

    Task<string?> Table();

    /// <summary>His connection is on this node now; returns his table.</summary>
    Task<string?> Connected(INodeObserver node);

    [AlwaysInterleave]
    Task<INodeObserver?> Node();

    /// <summary>Remembers the private room he opened; returns the one he opened before.</summary>
    Task<string?> CreatedRoom(string tableId);
}

/// <summary>Players online in the cluster: each node reports its own count.</summary>
public interface IOnlineGrain : IGrainWithIntegerKey
{
    Task<int> Report(string node, SiloAddress silo, INodeObserver observer, int count);

    /// <summary>The cluster voted these silos dead: their players are no longer online.</summary>
    Task Forget(SiloAddress[] dead);
}
