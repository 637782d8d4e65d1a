using System.Text.Json.Nodes;
using Varkoda.Server.Realtime.Tables;

namespace Varkoda.Server.Realtime.Game;

/// <summary>A referee call a player makes at his own table, as data, so that any host can run it.</summary>
internal sealed record TableCall(TableCallKind Kind, string? PlayerIndex = null, string? TokenIndex = null, string? DiceValue = null)
{
    public static readonly TableCall Previous = new(TableCallKind.JoinPrevious);
    public static readonly TableCall Leave = new(TableCallKind.Leave);
    public static readonly TableCall Roll = new(TableCallKind.Roll);
    public static readonly TableCall Tokens = new(TableCallKind.RequestTokens);

    /// <summary>Runs the call on the referee for that player.</summary>
    public TableResult Apply(Table table, string userKey) => Kind switch
    {
        TableCallKind.JoinPrevious => table.JoinPrevious(userKey),
        TableCallKind.Leave => table.Leave(userKey),
        TableCallKind.Roll => table.RollDice(userKey),
        TableCallKind.Move => table.MakeMove(userKey, PlayerIndex, TokenIndex, DiceValue),
        TableCallKind.RequestTokens => table.RequestTokens(userKey),
        _ => throw new InvalidOperationException($"unknown table call {Kind}"),
    };
}

internal enum TableCallKind { JoinPrevious, Leave, Roll, Move, RequestTokens }

/// <summary>
/// Where the lobby's tables run: in this process (<see cref="LocalTables"/>, the embedded default) or as grains of a
/// cluster. The lobby checks the event and its player; this decides and answers the rest. A method returning null
/// has answered through <paramref name="ack"/> itself (the reply goes out before the events of the call).
/// </summary>
internal interface IGameTables
{
    /// <summary>Players online: on this server, or in the whole cluster.</summary>
    int OnlineCount { get; }

    /// <summary>Tells the hosts that this node's online count changed; <paramref name="broadcast"/> sends the new count to its players.</summary>
    void OnlineChanged(Action<int> broadcast);

    /// <summary>A connection of the player registered on this node (his events come here from now on).</summary>
    Task RegisteredAsync(PlayerSession player);

    /// <summary>True when the player sits at a table that is still open.</summary>
    Task<bool> IsSeatedAsync(long userId);

    /// <summary>True when the player is held to a table (seated, or being seated): he may open no other.</summary>
    Task<bool> HasTableAsync(long userId);

    /// <summary>Players at public tables of that size, for each fee.</summary>
    Task<int[]> PublicPlayersAsync(int size, IReadOnlyList<int> fees);

    /// <summary>Opens a private room; the reply carries its code, or the refusal.</summary>
    Task<JsonObject> CreatePrivateAsync(PlayerSession player, int size, int fee);

    Task<JsonObject?> JoinPublicAsync(PlayerSession player, TablePlayer seat, int size, int fee, Ack? ack);

    Task<JsonObject?> JoinByCodeAsync(PlayerSession player, TablePlayer seat, string room, Ack? ack);

    /// <summary>A referee call at the player's own table; <paramref name="room"/> null means "whichever he sits at".</summary>
    Task<JsonObject?> CallAsync(PlayerSession player, string? room, TableCall call, Ack? ack);

    Task<JsonObject?> EmojiAsync(PlayerSession player, string room, string position, string emojiIndex, Ack? ack);
}

/// <summary>The tables of one process: the registry and its <see cref="TableHost"/>s.</summary>
internal sealed class LocalTables(TableRegistry registry, PlayerDirectory directory) : IGameTables
{
    private const string TableFull = "Table is full";

    public int OnlineCount => directory.OnlineCount;

    public void OnlineChanged(Action<int> broadcast) => broadcast(directory.OnlineCount);

    public Task RegisteredAsync(PlayerSession player) => Task.CompletedTask;

    public Task<bool> IsSeatedAsync(long userId) => Task.FromResult(registry.TableOf(userId) is { IsClosed: false });

    public Task<bool> HasTableAsync(long userId) => Task.FromResult(registry.TableOf(userId) is not null);

    public Task<int[]> PublicPlayersAsync(int size, IReadOnlyList<int> fees) =>
        Task.FromResult(fees.Select(f => registry.PublicPlayers(size, f)).ToArray());

    public async Task<JsonObject> CreatePrivateAsync(PlayerSession p, int size, int fee)
    {
        if (registry.TableOf(p.UserId) is not null) return TableHost.Refusal(GameTexts.OtherTable);
        var (room, previous) = registry.OpenPrivate(size, fee, p.UserId);
        // One unjoined room per creator, so nobody fills the server with empty rooms.
        if (previous is not null && previous.PresentCount == 0)
            await previous.RunAsync(t => t.SeatedCount == 0 ? t.Abort() : TableResult.Refuse(""), null);
        return new JsonObject { ["status"] = 1, ["message"] = "", ["room"] = room.Room };
    }

    public async Task<JsonObject?> JoinPublicAsync(PlayerSession p, TablePlayer seat, int size, int fee, Ack? ack)
    {
        if (registry.TableOf(p.UserId) is not null) return TableHost.Refusal(GameTexts.OtherTable);
        // A claimed seat is only lost when its table closes in between (its waiting time ran out): try another.
        var skip = new HashSet<TableHost>();
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var host = registry.ClaimPublicSeat(size, fee, skip);
            var (refusal, full) = await SeatAsync(p, seat, host, ack, claimed: true);
            if (refusal is null) return null;
            if (!full) return refusal;
            skip.Add(host);
        }
        return TableHost.Refusal(GameTexts.Busy);
    }

    public async Task<JsonObject?> JoinByCodeAsync(PlayerSession p, TablePlayer seat, string room, Ack? ack)
    {
        // Codes of public tables are not for joining: they are matched by fee and size only.
        if (registry.Find(room) is not { IsPrivate: true } host) return TableHost.Refusal(GameTexts.RoomNotFound);
        if (registry.TableOf(p.UserId) is { } mine && mine != host) return TableHost.Refusal(GameTexts.OtherTable);
        // Seats promised to joiners in flight count as taken; a closed or started room gives its own refusal.
        bool claimed = host.TryClaimSeat();
        if (!claimed && host.IsOpenForJoin) return TableHost.Refusal(TableFull);
        var (refusal, _) = await SeatAsync(p, seat, host, ack, claimed);
        return refusal;
    }

    public async Task<JsonObject?> CallAsync(PlayerSession p, string? room, TableCall call, Ack? ack)
    {
        if (MyTable(p, room, out var refusal) is not { } host) return refusal;
        await host.RunAsync(call, p.Key, ack);
        return null;
    }

    public async Task<JsonObject?> EmojiAsync(PlayerSession p, string room, string position, string emojiIndex, Ack? ack)
    {
        if (MyTable(p, room, out var refusal) is not { } host) return refusal;
        await host.RelayEmojiAsync(p.UserId, position, emojiIndex, ack);
        return null;
    }

    private async Task<(JsonObject? Refusal, bool Full)> SeatAsync(PlayerSession p, TablePlayer seat, TableHost host, Ack? ack, bool claimed)
    {
        var reservation = registry.Reserve(p.UserId, host);
        if (reservation == TableRegistry.Reservation.Other)
        {
            if (claimed) host.ReleaseClaim();
            return (TableHost.Refusal(GameTexts.OtherTable), false);
        }
        try
        {
            var result = await host.JoinAsync(seat, p.UserId, ack, claimed);
            if (result.Refusal is not null && reservation == TableRegistry.Reservation.New) registry.Unseat(p.UserId, host);
            return result;
        }
        catch
        {
            if (reservation == TableRegistry.Reservation.New) registry.Unseat(p.UserId, host);
            throw;
        }
    }

    private TableHost? MyTable(PlayerSession p, string? room, out JsonObject? refusal)
    {
        var host = registry.TableOf(p.UserId);
        refusal = host is null ? TableHost.Refusal(GameTexts.NoTable)
            : room is not null && room != host.Room ? TableHost.Refusal(GameTexts.WrongRoom)
            : null;
        return refusal is null ? host : null;
    }
}
