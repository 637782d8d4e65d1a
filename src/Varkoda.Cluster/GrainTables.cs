using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Orleans.Runtime;
using Varkoda.Server.Realtime;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Cluster;

/// <summary>
/// The lobby's tables on a node of the cluster: every table, room code, player and count is a grain somewhere in the
/// cluster; the connections stay here. A call carries this node's observer, so the table hands the reply and the
/// events for players connected here back to this node, which sends them on to the sockets.
/// </summary>
internal sealed class GrainTables : IGameTables, INodeObserver, IDisposable
{
    /// <summary>The node of the journal rows of grain tables: no server settles them at its start (no node has this
    /// name); the table grain does, when it cannot be restored.</summary>
    public const string JournalNode = ":cluster";

    private readonly IGrainFactory _grains;
    private readonly PlayerDirectory _directory;
    private readonly IWalletLedger _ledger;
    private readonly string _node;
    private readonly SiloAddress _silo;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<long, Ack> _pending = new();
    private readonly TaskCompletionSource _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private INodeObserver _self = null!;
    private Action<int>? _broadcast;
    private readonly SemaphoreSlim _reporting = new(1, 1);
    private long _calls;
    private volatile int _total;

    public GrainTables(IGrainFactory grains, PlayerDirectory directory, IWalletLedger ledger, IOptions<StoreOptions> store,
        ILocalSiloDetails silo, ILogger<GrainTables> log)
    {
        _grains = grains;
        _silo = silo.SiloAddress;
        _directory = directory;
        _ledger = ledger;
        _node = store.Value.Node;
        _log = log;
    }

    /// <summary>Called once the silo runs: this node's observer exists from now on.</summary>
    internal void Start()
    {
        _self = _grains.CreateObjectReference<INodeObserver>(this);
        // Balance changes of players connected elsewhere (a table of theirs runs here) go to their node.
        _ledger.BalanceChanged += e => _ = ForwardBalanceAsync(e);
        _started.TrySetResult();
    }

    private Task Ready => _started.Task;

    public int OnlineCount => Math.Max(_total, _directory.OnlineCount);

    public void OnlineChanged(Action<int> broadcast)
    {
        _broadcast = broadcast;
        _ = ReportOnlineAsync();
    }

    private async Task ReportOnlineAsync()
    {
        // One report at a time, each with the count as it is when sent: the last one the grain hears is the latest.
        await _reporting.WaitAsync();
        try
        {
            await Ready;
            _total = await _grains.GetGrain<IOnlineGrain>(0).Report(_node, _silo, _self, _directory.OnlineCount);
            _broadcast?.Invoke(_total);
        }
        catch (Exception e) { _log.LogWarning(e, "The online count was not reported"); }
        finally { _reporting.Release(); }
    }

    /// <summary>
    /// Nodes were voted dead: their players leave the count. This node reports its own again, as the count's grain
    /// may have gone with them and come back knowing only the nodes that reported since.
    /// </summary>
    private async Task ForgetNodesAsync(SiloAddress[] dead)
    {
        try { await _grains.GetGrain<IOnlineGrain>(0).Forget(dead); }
        catch (Exception e) { _log.LogWarning(e, "The online count was not told of dead nodes"); }
        await ReportOnlineAsync();
    }

    public async Task RegisteredAsync(PlayerSession p)
    {
        await Ready;
        if (await Reaching(() => Player(p).Connected(_self)) is { } table)
        {
            try { await Reaching(async () => { await Table(table).Locate(p.UserId, _self); return 0; }); }
            catch (Exception e) { _log.LogWarning(e, "Table {Table} not told where player {User} is", table, p.UserId); }
        }
    }

    public async Task<bool> IsSeatedAsync(long userId)
    {
        await Ready;
        var player = _grains.GetGrain<IPlayerGrain>(userId);
        if (await Reaching(player.Table) is not { } table) return false;
        if (await Reaching(() => Table(table).Holds(userId))) return true;
        // The table let him go but could not tell his player grain (its node died at that moment), or his join
        // never reached it: he is free once no join of his can still be on its way.
        await Reaching(async () => { await player.UnseatStale(table); return 0; });
        return await Reaching(player.Table) is not null;
    }

    /// <summary>How long a lookup waits for a grain whose node stopped answering to come back elsewhere.</summary>
    internal static readonly TimeSpan LookupPatience = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A call that changes nothing when made twice (a lookup, where a connection is): while the node of its grain is
    /// gone but not yet voted dead it fails at once; it is made again until the cluster has moved the grain to a
    /// living node, so a player who reconnects through another node just then waits, and is not refused (a refused
    /// "join" signs him out of the game).
    /// </summary>
    private async Task<T> Reaching<T>(Func<Task<T>> call)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int attempt = 1; ; attempt++)
        {
            try { return await call(); }
            catch (Exception e) when (IsNodeLost(e) && watch.Elapsed < LookupPatience)
            {
                if (attempt == 1) _log.LogInformation("A grain's node does not answer; waiting for the cluster to move it");
                await Task.Delay(TimeSpan.FromMilliseconds(Math.Min(1000, 100 * attempt)));
            }
        }
    }

    private static bool IsNodeLost(Exception e) =>
        e is SiloUnavailableException or OrleansMessageRejectionException || e.InnerException is { } inner && IsNodeLost(inner);

    public Task<bool> HasTableAsync(long userId) => IsSeatedAsync(userId);

    public async Task<int[]> PublicPlayersAsync(int size, IReadOnlyList<int> fees)
    {
        await Ready;
        return await _grains.GetGrain<ILobbyGrain>(size).Players([.. fees]);
    }

    public async Task<JsonObject> CreatePrivateAsync(PlayerSession p, int size, int fee)
    {
        await Ready;
        if (await IsSeatedAsync(p.UserId)) return TableHost.Refusal(GameTexts.OtherTable);
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var room = await RoomCodes.ClaimAsync(_grains, id);
        await Table(id).Open(new TableTerms(size, fee, room, true, p.Key));
        // One unjoined room per creator, so nobody fills the cluster with empty rooms.
        if (await Player(p).CreatedRoom(id) is { } previous) await Table(previous).AbortIfEmpty();
        return new JsonObject { ["status"] = 1, ["message"] = "", ["room"] = room };
    }

    public async Task<JsonObject?> JoinPublicAsync(PlayerSession p, TablePlayer seat, int size, int fee, Ack? ack)
    {
        await Ready;
        if (await IsSeatedAsync(p.UserId)) return TableHost.Refusal(GameTexts.OtherTable);
        var lobby = _grains.GetGrain<ILobbyGrain>(size);
        var skip = new List<string>();
        // A promised seat is only lost when its table closes in between (its waiting time ran out): try another.
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var at = await lobby.Claim(fee, [.. skip]);
            var reply = await SeatAsync(p, seat, at.TableId, new TableTerms(size, fee, at.Room, false, ""), claimed: true, ack);
            if (reply.Ok) return null;
            if (!reply.Retry) return Parse(reply.Reply);
            skip.Add(at.TableId);
        }
        return TableHost.Refusal(GameTexts.Busy);
    }

    public async Task<JsonObject?> JoinByCodeAsync(PlayerSession p, TablePlayer seat, string room, Ack? ack)
    {
        await Ready;
        // Only what a room code can be reaches a grain: guesses of other shapes activate nothing.
        if (!IsRoomCode(room) || await _grains.GetGrain<IRoomGrain>(room).Table() is not { } table)
            return TableHost.Refusal(GameTexts.RoomNotFound);
        var reply = await SeatAsync(p, seat, table, null, claimed: false, ack);
        return reply.Ok ? null : Parse(reply.Reply);
    }

    private async Task<TableReply> SeatAsync(PlayerSession p, TablePlayer seat, string table, TableTerms? terms, bool claimed, Ack? ack)
    {
        var reservation = await Player(p).Reserve(table);
        if (reservation == 2)
        {
            if (claimed) await _grains.GetGrain<ILobbyGrain>(terms!.Size).Release(table, gone: false);
            return new TableReply(0, TableHost.Refusal(GameTexts.OtherTable).ToJsonString());
        }
        TableReply? reply = null;
        try
        {
            reply = await CallAsync(ack, id => Table(table).Join(terms, new SeatRequest(p.UserId, seat.Name, seat.NumericId, seat.ProfilePic, seat.IsBot),
                claimed, id, _self), answerRefusals: false);
            return reply;
        }
        finally
        {
            if (reply is not { Ok: true })
            {
                if (reservation == 0) await Player(p).Unseat(table);
                if (claimed) await _grains.GetGrain<ILobbyGrain>(terms!.Size).Release(table, gone: reply is { Retry: true });
            }
        }
    }

    public async Task<JsonObject?> CallAsync(PlayerSession p, string? room, TableCall call, Ack? ack)
    {
        await Ready;
        if (await Reaching(Player(p).Table) is not { } table) return TableHost.Refusal(GameTexts.NoTable);
        await CallAsync(ack, id => Table(table).Call(p.UserId, (int)call.Kind, call.PlayerIndex, call.TokenIndex, call.DiceValue, room, id, _self));
        return null;
    }

    public async Task<JsonObject?> EmojiAsync(PlayerSession p, string room, string position, string emojiIndex, Ack? ack)
    {
        await Ready;
        if (await Reaching(Player(p).Table) is not { } table) return TableHost.Refusal(GameTexts.NoTable);
        await CallAsync(ack, id => Table(table).Emoji(p.UserId, room, position, emojiIndex, id, _self));
        return null;
    }

    /// <summary>
    /// Runs a table call whose reply may come back with this node's events (then it is sent before them); otherwise
    /// the reply is sent here, unless it is a refusal the caller handles (<paramref name="answerRefusals"/> false).
    /// </summary>
    private async Task<TableReply> CallAsync(Ack? ack, Func<long, Task<TableReply>> call, bool answerRefusals = true)
    {
        long id = Interlocked.Increment(ref _calls);
        if (ack is not null) _pending[id] = ack;
        TableReply reply;
        try { reply = await call(id); }
        catch
        {
            _pending.TryRemove(id, out _);
            throw;
        }
        if (_pending.TryRemove(id, out var waiting) && (reply.Ok || answerRefusals)) waiting(Parse(reply.Reply));
        return reply;
    }

    // ---- this node as the tables' observer ----

    public Task Deliver(string tableId, NodeDelivery d)
    {
        if (d.CallId != 0 && d.Reply is not null && _pending.TryRemove(d.CallId, out var ack)) ack(Parse(d.Reply));
        foreach (var e in d.Events)
        {
            // Read and encoded once for all of the event's recipients on this node.
            JsonObject? payload = null;
            EncodedEvent? packet = null;
            foreach (var user in e.Recipients)
            {
                if (!long.TryParse(user, NumberStyles.None, CultureInfo.InvariantCulture, out var uid)) continue;
                foreach (var socket in _directory.SocketsOf(uid))
                    socket.Emit(EncodedEvent.For(socket, ref packet, e.Event, payload ??= Parse(e.Payload)));
            }
        }
        return Task.CompletedTask;
    }

    public Task Online(int total)
    {
        _total = total;
        _broadcast?.Invoke(total);
        return Task.CompletedTask;
    }

    private async Task ForwardBalanceAsync(BalanceChanged e)
    {
        if (_directory.SocketsOf(e.UserId).Length > 0) return;
        try
        {
            if (await _grains.GetGrain<IPlayerGrain>(e.UserId).Node() is { } node && !node.Equals(_self))
                await node.Deliver("", new NodeDelivery(0, null, [new TableEvent("wallet_update",
                    [e.UserId.ToString(CultureInfo.InvariantCulture)], JsonSerializer.Serialize(e.Balance.ToWire()))]));
        }
        catch (Exception x) { _log.LogDebug(x, "Balance of player {User} not sent to his node", e.UserId); }
    }

    public void Dispose() => _reporting.Dispose();

    private IPlayerGrain Player(PlayerSession p) => _grains.GetGrain<IPlayerGrain>(p.UserId);
    private ITableGrain Table(string id) => _grains.GetGrain<ITableGrain>(id);
    private static bool IsRoomCode(string room) => room.Length == 9 && room[0] is >= '1' and <= '9' && room.All(char.IsAsciiDigit);

    private static JsonObject Parse(string json) => JsonNode.Parse(json)!.AsObject();

    /// <summary>
    /// Runs once the silo does: this node becomes an observer, and every grain table left in the journal is woken (it
    /// resumes, or settles), at the start and whenever a node is declared dead, so no table waits for its players to
    /// come back before its timers run again.
    /// </summary>
    internal sealed class Starter(GrainTables tables, IVarkodaStore store, IClusterMembershipService membership,
        ILogger<GrainTables> log) : BackgroundService
    {
        public override Task StartAsync(CancellationToken cancellationToken)
        {
            tables.Start();
            return base.StartAsync(cancellationToken);
        }

        protected override async Task ExecuteAsync(CancellationToken stoppingToken)
        {
            await WakeAllAsync();
            var dead = new HashSet<SiloAddress>();
            try
            {
                await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
                {
                    var now = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead).Select(m => m.SiloAddress).ToArray();
                    if (now.All(dead.Contains)) continue;
                    dead.UnionWith(now);
                    await Task.WhenAll(tables.ForgetNodesAsync(now), WakeAllAsync());
                }
            }
            catch (OperationCanceledException) { }
        }

        private async Task WakeAllAsync()
        {
            try
            {
                var ids = (await store.ListOpenTablesAsync())
                    .Where(r => JsonSerializer.Deserialize<OpenTableRecord>(r.Record)?.Node == JournalNode).Select(r => r.Id).ToArray();
                await Parallel.ForEachAsync(ids, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (id, _) =>
                {
                    try { await tables.Table(id).Wake(); }
                    catch (Exception e) { log.LogWarning(e, "Table {Id} did not wake", id); }
                });
            }
            catch (Exception e) { log.LogError(e, "Open grain tables were not woken"); }
        }
    }
}
