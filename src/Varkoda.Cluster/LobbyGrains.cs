using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Logging;

namespace Varkoda.Cluster;

/// <summary>What a lobby grain saves: its waiting tables, oldest first (a running one reports itself when it changes).</summary>
internal sealed class LobbyState
{
    public List<LobbyTable> Tables { get; set; } = [];
}

internal sealed class LobbyTable
{
    public string Id { get; set; } = "";
    public string Room { get; set; } = "";
    public int Fee { get; set; }
    public int Seated { get; set; }
    public int Present { get; set; }
}

/// <summary>
/// The public tables of one size, cluster-wide. A joiner is promised a seat of the oldest waiting table with a seat
/// neither taken nor promised, or of a new table; simultaneous joiners each get a seat of their own. The waiting
/// tables are saved whenever one comes or stops waiting, so a waiting player keeps his place when the lobby comes back
/// on another node (or after it was put away idle); the promises in flight are not (a joiner whose promise is lost is
/// seated elsewhere or tries again). Running tables, for the counts only, are kept in memory: they report again when
/// they change, and every table of the journal when a node dies.
/// </summary>
internal sealed class LobbyGrain([PersistentState("lobby", StoreGrainStorage.Name)] IPersistentState<LobbyState> state,
    ILogger<LobbyGrain> log) : Grain, ILobbyGrain
{
    private sealed class Entry
    {
        public required string Id;
        public required string Room;
        public int Fee;
        public int Seated;
        public int Present;
        public int Claims;
        public bool Open = true;
    }

    private readonly Dictionary<string, Entry> _tables = new(StringComparer.Ordinal);
    // Waiting tables by fee, oldest first.
    private readonly Dictionary<int, List<Entry>> _waiting = [];

    private int Size => (int)this.GetPrimaryKeyLong();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        foreach (var t in state.State.Tables)
        {
            var e = new Entry { Id = t.Id, Room = t.Room, Fee = t.Fee, Seated = t.Seated, Present = t.Present };
            _tables[e.Id] = e;
            WaitingAt(e.Fee).Add(e);
        }
        // Counts may have moved since the save: each waiting table tells again (not awaited, as its answer is a call
        // back into this grain).
        foreach (var id in _tables.Keys) _ = GrainFactory.GetGrain<ITableGrain>(id).Wake();
        return Task.CompletedTask;
    }

    private List<Entry> WaitingAt(int fee)
    {
        if (!_waiting.TryGetValue(fee, out var list)) _waiting[fee] = list = [];
        return list;
    }

    public async Task<PublicSeat> Claim(int fee, string[] skip)
    {
        var list = WaitingAt(fee);
        foreach (var e in list)
        {
            if (!e.Open || skip.Contains(e.Id) || e.Seated + e.Claims >= Size) continue;
            e.Claims++;
            return new PublicSeat(e.Id, e.Room);
        }
        list.RemoveAll(e => !e.Open);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var room = await RoomCodes.ClaimAsync(GrainFactory, id);
        var entry = new Entry { Id = id, Room = room, Fee = fee, Claims = 1 };
        _tables[id] = entry;
        list.Add(entry);
        await SaveAsync();
        return new PublicSeat(id, room);
    }

    public async Task Release(string tableId, bool gone)
    {
        if (!_tables.TryGetValue(tableId, out var e)) return;
        if (e.Claims > 0) e.Claims--;
        if (!gone) return;
        // The table refused the seat as one that takes nobody: started, or closed while its report was lost (it would
        // be offered and counted for ever). Forgotten; one that still runs reports itself again.
        _tables.Remove(tableId);
        if (WaitingAt(e.Fee).Remove(e)) await SaveAsync();
        _ = GrainFactory.GetGrain<ITableGrain>(tableId).Wake();
    }

    public async Task Update(PublicTableState s, bool claimUsed)
    {
        bool changed = false;
        if (!_tables.TryGetValue(s.TableId, out var e))
        {
            if (s.Closed) return;
            // A table this grain does not know (it came back without it, or a report was lost): known again from this one.
            _tables[s.TableId] = e = new Entry { Id = s.TableId, Room = s.Room, Fee = s.Fee, Open = s.Open };
            if (s.Open) WaitingAt(s.Fee).Add(e);
            changed = s.Open;
        }
        if (claimUsed && e.Claims > 0) e.Claims--;
        (e.Seated, e.Present, e.Open) = (s.Seated, s.Present, s.Open);
        if (!s.Open) changed |= WaitingAt(e.Fee).Remove(e);
        if (s.Closed) _tables.Remove(s.TableId);
        if (changed) await SaveAsync();
    }

    public Task<int[]> Players(int[] fees) =>
        Task.FromResult(fees.Select(f => _tables.Values.Where(e => e.Fee == f).Sum(e => e.Present)).ToArray());

    private async Task SaveAsync()
    {
        // Oldest first, as the lobby matches them.
        state.State.Tables = [.. _waiting.Values.SelectMany(l => l).Where(e => e.Open)
            .Select(e => new LobbyTable { Id = e.Id, Room = e.Room, Fee = e.Fee, Seated = e.Seated, Present = e.Present })];
        try { await state.WriteStateAsync(); }
        catch (Exception x)
        {
            // Another activation wrote after this one read (a node thought dead was not): the next one reads it all.
            log.LogWarning(x, "The lobby of {Size}-seat tables was not saved", Size);
            DeactivateOnIdle();
            throw;
        }
    }
}

/// <summary>Room codes: nine random digits from the cryptographic source, each naming one table cluster-wide.</summary>
internal static class RoomCodes
{
    public static async Task<string> ClaimAsync(IGrainFactory grains, string tableId)
    {
        while (true)
        {
            var room = RandomNumberGenerator.GetInt32(100_000_000, 1_000_000_000).ToString(CultureInfo.InvariantCulture);
            if (await grains.GetGrain<IRoomGrain>(room).Claim(tableId)) return room;
        }
    }
}

/// <summary>What a room grain saves: the table its code names.</summary>
internal sealed class RoomState
{
    public string? Table { get; set; }
}

internal sealed class RoomGrain([PersistentState("room", StoreGrainStorage.Name)] IPersistentState<RoomState> state) : Grain, IRoomGrain
{
    public async Task<bool> Claim(string tableId)
    {
        if (state.State.Table is { } taken) return taken == tableId;
        state.State.Table = tableId;
        await state.WriteStateAsync();
        return true;
    }

    public Task<string?> Table() => Task.FromResult(state.State.Table);

    public async Task Release(string tableId)
    {
        if (state.State.Table != tableId) return;
        await state.ClearStateAsync();
        DeactivateOnIdle();
    }
}

/// <summary>What a player grain saves: his table, and the private room he opened last.</summary>
internal sealed class PlayerState
{
    public string? Table { get; set; }
    public string? CreatedRoom { get; set; }
    public DateTimeOffset ReservedAt { get; set; }
    /// <summary>The node observer of his connection (its grain id), so a table that comes back elsewhere finds him.</summary>
    public string? Node { get; set; }
}

internal sealed class PlayerGrain([PersistentState("player", StoreGrainStorage.Name)] IPersistentState<PlayerState> state) : Grain, IPlayerGrain
{
    private INodeObserver? _node;

    public async Task<int> Reserve(string tableId)
    {
        if (state.State.Table is { } current) return current == tableId ? 1 : 2;
        (state.State.Table, state.State.ReservedAt) = (tableId, DateTimeOffset.UtcNow);
        await state.WriteStateAsync();
        return 0;
    }

    public async Task UnseatStale(string tableId)
    {
        // A join takes moments; one reserved a minute ago that the table does not hold is not coming.
        if (DateTimeOffset.UtcNow - state.State.ReservedAt > TimeSpan.FromMinutes(1)) await Unseat(tableId);
    }

    public async Task Unseat(string tableId)
    {
        if (state.State.Table != tableId) return;
        state.State.Table = null;
        await state.WriteStateAsync();
    }

    public Task<string?> Table() => Task.FromResult(state.State.Table);

    public async Task<string?> Connected(INodeObserver node)
    {
        _node = node;
        var id = node.GetGrainId().ToString();
        if (state.State.Node != id)
        {
            state.State.Node = id;
            await state.WriteStateAsync();
        }
        return state.State.Table;
    }

    public Task<INodeObserver?> Node()
    {
        if (_node is null && state.State.Node is { } id) _node = GrainFactory.GetGrain<INodeObserver>(GrainId.Parse(id, CultureInfo.InvariantCulture));
        return Task.FromResult(_node);
    }

    public async Task<string?> CreatedRoom(string tableId)
    {
        var previous = state.State.CreatedRoom;
        state.State.CreatedRoom = tableId;
        await state.WriteStateAsync();
        return previous;
    }
}

/// <summary>Players online in the cluster: the sum of the nodes' own counts, sent to every node when it changes.</summary>
internal sealed class OnlineGrain(ILogger<OnlineGrain> log) : Grain, IOnlineGrain
{
    private readonly Dictionary<string, (SiloAddress Silo, INodeObserver Node, int Count)> _nodes = new(StringComparer.Ordinal);

    public async Task<int> Report(string node, SiloAddress silo, INodeObserver observer, int count)
    {
        _nodes[node] = (silo, observer, count);
        await SendAsync(node);
        return Total;
    }

    public async Task Forget(SiloAddress[] dead)
    {
        var gone = _nodes.Where(n => dead.Contains(n.Value.Silo)).Select(n => n.Key).ToArray();
        if (gone.Length == 0) return;
        foreach (var node in gone) _nodes.Remove(node);
        await SendAsync(null);
    }

    private int Total => _nodes.Values.Sum(n => n.Count);

    /// <summary>Sends the total to every node but <paramref name="except"/> (the reporter hears it as the answer).</summary>
    private async Task SendAsync(string? except)
    {
        int total = Total;
        await Task.WhenAll(_nodes.Where(n => n.Key != except).ToArray().Select(async n =>
        {
            try { await n.Value.Node.Online(total).WaitAsync(TimeSpan.FromSeconds(3)); }
            catch (Exception e)
            {
                // A node that does not answer is gone, and its players with it.
                log.LogWarning(e, "Node {Node} did not answer; its players are no longer counted", n.Key);
                _nodes.Remove(n.Key);
            }
        }));
    }
}
