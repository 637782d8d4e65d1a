using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Varkoda.Server.Realtime.Game;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Cluster;

/// <summary>What a table grain saves at every turn: the referee, its journal row as last committed, whom it holds.</summary>
internal sealed class TableGrainState
{
    public TableSnapshot? Table { get; set; }
    public OpenTableRecord? Record { get; set; }
    public int Seatings { get; set; }
    /// <summary>Players whose player grain names this table.</summary>
    public List<long> Held { get; set; } = [];
    /// <summary>The match is over (or the table was settled): the id opens nothing again.</summary>
    public bool Closed { get; set; }
}

/// <summary>
/// The grain host of the referee, beside the in-process <see cref="TableHost"/> and keeping its rules: every call
/// goes to the referee one at a time; money moves through the ledger with the table's journal row in the same
/// transaction before anyone hears of it; the state is saved; then each node holding a recipient gets the reply and
/// the events, the table waiting for them before its next call. A grain timer calls the referee's tick.
/// </summary>
[PreferLocalPlacement] // a table starts on the node of the player who opened it
internal sealed class TableGrain(
    [PersistentState("table", StoreGrainStorage.Name)] IPersistentState<TableGrainState> state,
    GameContext ctx, GameOptions options, ITableDiceFactory dice, ILogger<TableGrain> log) : Grain, ITableGrain
{
    private static readonly TimeSpan DeliveryPatience = TimeSpan.FromSeconds(3);
    /// <summary>How long a closed table still answers from memory (its final board) before it goes.</summary>
    private static readonly TimeSpan ClosedLinger = TimeSpan.FromMinutes(1);
    private readonly Dictionary<string, INodeObserver> _nodes = new(StringComparer.Ordinal);
    private Table? _table;
    private IGrainTimer? _timer;
    private PublicTableState? _reported;
    private bool _moneyFailed;
    // What keeps a closed table's saved state: a settlement not written anywhere, a room code still naming it.
    private bool _settlementUnwritten;
    private bool _roomKept;

    private string Id => this.GetPrimaryKeyString();
    private TableGrainState S => state.State;
    private bool Closed => S.Closed;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (S.Closed) return;
        TableResult? resumed = null;
        if (S.Table is { } snapshot)
        {
            try
            {
                _table = Table.Restore(snapshot, ctx.Clock, options.TableOptions(snapshot.IsPrivate));
                // Its node stopped (or the whole cluster did): that time costs the player to move nothing.
                resumed = _table.Resumed();
                log.LogInformation("Table {Id} ({Room}) resumed from its last saved turn ({Rolls} rolls)", Id, snapshot.Room, snapshot.Rolls.Length);
            }
            catch (Exception e)
            {
                log.LogCritical(e, "Table {Id} could not be restored; it is settled from its journal row", Id);
            }
        }
        if (_table is null && state.RecordExists)
        {
            await SettleLostAsync();
            return;
        }
        if (_table is null) return;
        // The nodes of its players, as far as their player grains know them; the rest tell it when they come back.
        await Task.WhenAll(_table.Seats.Where(s => s.Player is not null).Select(async s =>
        {
            try
            {
                if (await GrainFactory.GetGrain<IPlayerGrain>(UserOf(s.Player!.UserId)).Node() is { } node) _nodes[s.Player.UserId] = node;
            }
            catch (Exception e) { log.LogDebug(e, "Node of player {User} unknown", s.Player!.UserId); }
        }));
        Reschedule();
        await ReportAsync(false);
        // The players connected anywhere are prompted for the fresh turn, with the board as it stands.
        if (resumed is { Messages.Count: > 0 })
            await DeliverAsync(0, null, "", resumed.Messages.Select(m => new TableEvent(m.Event, [.. m.Recipients], m.Payload.ToJsonString())).ToArray());
    }

    public async Task<TableReply> Open(TableTerms terms)
    {
        await EnsureOpenAsync(terms);
        return Closed || _table is null ? Refusal(GameTexts.RoomNotFound) : new TableReply(1, "{\"status\":1,\"message\":\"\"}");
    }

    private async Task EnsureOpenAsync(TableTerms terms)
    {
        if (_table is not null || Closed) return;
        // Only a table its room code names opens: a late call for a table that closed (its state gone with it)
        // must not open it again under the same id.
        if (await GrainFactory.GetGrain<IRoomGrain>(terms.Room).Table() != Id) return;
        _table = new Table(Id, terms.Room, terms.Size, terms.Fee, terms.IsPrivate, terms.CreatedBy, dice.Create(Id), ctx.Clock,
            options.TableOptions(terms.IsPrivate));
        S.Record = new OpenTableRecord { Id = Id, Room = terms.Room, FeeMinor = Money.FromUnits(terms.Fee), Node = GrainTables.JournalNode };
        await SaveAsync();
        Reschedule();
    }

    public async Task<TableReply> Join(TableTerms? terms, SeatRequest p, bool claimed, long callId, INodeObserver node)
    {
        // Public tables open with their first joiner; a room code names a private table that is open already.
        if (terms is not null && !terms.IsPrivate) await EnsureOpenAsync(terms);
        if (_table is not { } table || Closed || (terms is null && !table.IsPrivate)) return Refusal(GameTexts.RoomNotFound, retry: true);
        var key = Key(p.UserId);
        _nodes[key] = node;
        var player = new TablePlayer(key, p.Name, p.NumericId, p.ProfilePic, p.IsBot);
        var check = table.CanJoin(player);
        if (!check.Ok) return new TableReply(0, check.Reply.ToJsonString()) { Retry = !table.IsOpenForJoin };

        var next = S.Record!.Clone();
        var steps = new List<LedgerStep>(2);
        // A fee of an earlier seating whose release failed is still on hold: given back in the same transaction.
        if (next.Holds.TryGetValue(p.UserId, out var earlier)) steps.Add(new ReleaseStep(earlier));
        var holdRef = $"{Id}:{p.UserId}:{++S.Seatings}";
        next.Holds[p.UserId] = holdRef;
        steps.Add(new HoldStep(p.UserId, Money.FromUnits(table.Fee), Id, holdRef));
        var hold = await ctx.Ledger.ApplyAsync(steps, OpenTableJournal.Write(next));
        if (!hold.Ok)
        {
            if (hold.Error != LedgerError.InsufficientFunds) log.LogError("Hold {Ref} failed: {Error}", holdRef, hold.Error);
            return Refusal(hold.Error == LedgerError.InsufficientFunds ? GameTexts.ShortToPlay : GameTexts.Failed);
        }
        S.Record = next;
        if (!S.Held.Contains(p.UserId)) S.Held.Add(p.UserId);
        return await ApplyAsync(table.Join(player), callId, node, claimed);
    }

    public async Task<TableReply> Call(long userId, int kind, string? a, string? b, string? c, string? room, long callId, INodeObserver node)
    {
        var key = Key(userId);
        if (_table is not { } table || Closed || !table.IsSeated(key)) return Refusal(GameTexts.NoTable);
        _nodes[key] = node;
        if (room is not null && room != table.Room) return Refusal(GameTexts.WrongRoom);
        var call = new TableCall((TableCallKind)kind, a, b, c);
        return await ApplyAsync(call.Apply(table, key), callId, node);
    }

    public async Task<TableReply> Emoji(long userId, string room, string position, string emojiIndex, long callId, INodeObserver node)
    {
        var key = Key(userId);
        if (_table is not { } table || Closed || !table.IsSeated(key)) return Refusal(GameTexts.NoTable);
        _nodes[key] = node;
        if (room != table.Room) return Refusal(GameTexts.WrongRoom);
        int seat = table.SeatOf(key);
        if (position != seat.ToString(CultureInfo.InvariantCulture)) return Refusal(GameTexts.WrongPosition);
        var relay = new JsonObject { ["room"] = table.Room, ["position"] = position, ["emoji_index"] = emojiIndex }.ToJsonString();
        var others = table.Seats.Where(s => s.IsPresent && s.Position != seat).Select(s => s.Player!.UserId).ToArray();
        const string ok = "{\"status\":1,\"message\":\"\"}";
        await DeliverAsync(callId, node, ok, [new TableEvent("received_emoji", others, relay)]);
        return new TableReply(1, ok);
    }

    public async Task AbortIfEmpty()
    {
        if (_table is { } t && !Closed && t.SeatedCount == 0 && t.Seats.All(s => !s.IsPresent)) await ApplyAsync(t.Abort(), 0, null);
    }

    public Task<bool> Holds(long userId) => Task.FromResult(!Closed && S.Held.Contains(userId));

    public Task Locate(long userId, INodeObserver node)
    {
        _nodes[Key(userId)] = node;
        return Task.CompletedTask;
    }

    public async Task<bool> Wake()
    {
        if (_table is not null && !Closed)
        {
            // Told again: the lobby may have come back elsewhere without it.
            _reported = null;
            await ReportAsync(false);
            return true;
        }
        // A table that is over but whose journal row is left (its payouts could not be written): settled now.
        _ = await SettleRowAsync();
        return false;
    }

    public Task<TableStatus> Status()
    {
        // A closed table answers from its last save (its final board and ranks).
        if ((_table?.Snapshot() ?? S.Table) is not { } t)
            return Task.FromResult(new TableStatus(Closed ? "Closed" : "None", -1, "", [], [], [], [], 0, RuntimeIdentity, ""));
        return Task.FromResult(new TableStatus(t.Phase.ToString(), t.CurrentTurn, t.TurnType.ToString(), t.Pending, t.Tokens,
            t.Seats.Select(x => x.Rank).ToArray(), t.Seats.Select(x => x.Player?.UserId ?? "").ToArray(), t.Rolls.Length, RuntimeIdentity, t.Room));
    }

    private async Task<TableReply> ApplyAsync(TableResult result, long callId, INodeObserver? caller, bool claimUsed = false)
    {
        var table = _table!;
        if (!result.Ok) return new TableReply(0, result.Reply.ToJsonString());
        var ending = result.Money.Where(i => i is PayPrize or PayCommission).ToArray();
        if (result.Money.Count > ending.Length)
        {
            try { await MoveMoneyAsync(result.Money.Where(i => i is not (PayPrize or PayCommission)).ToArray()); }
            catch (Exception e)
            {
                // The referee has moved on; the journal row keeps the table's money for a settlement.
                _moneyFailed = true;
                log.LogCritical(e, "Money of table {Id} ({Room}) could not be moved; it stays in the journal", Id, table.Room);
            }
        }
        if (ending.Length > 0) await SettleEndAsync(ending);
        var closing = table.Phase is TablePhase.Ended or TablePhase.Aborted;
        await FollowRefereeAsync(closing);
        try { await SaveAsync(); }
        catch
        {
            // What is in memory is ahead of what was saved: this activation goes, and the next resumes from the save.
            DeactivateOnIdle();
            throw;
        }
        Reschedule();
        await ReportAsync(claimUsed);
        var reply = result.ReplyJson;
        await DeliverAsync(callId, caller, reply,
            result.Messages.Select(m => new TableEvent(m.Event, [.. m.Recipients], m.PayloadJson)).ToArray());
        // It goes a while after the end, so who asks just then still sees the final board.
        if (closing) this.RegisterGrainTimer(_ => { DeactivateOnIdle(); return Task.CompletedTask; },
            new GrainTimerCreationOptions(ClosedLinger, Timeout.InfiniteTimeSpan) { KeepAlive = false });
        return new TableReply(1, reply);
    }

    /// <summary>Releases, captures and refunds of one call, with the table's journal row, in one transaction.</summary>
    private async Task MoveMoneyAsync(IReadOnlyList<MoneyIntent> intents)
    {
        var next = S.Record!.Clone();
        var steps = new List<LedgerStep>(intents.Count);
        foreach (var intent in intents)
        {
            var (uid, step) = intent switch
            {
                ReleaseHold h => (UserOf(h.UserId), 0),
                CaptureHold h => (UserOf(h.UserId), 1),
                RefundFee h => (UserOf(h.UserId), 2),
                _ => throw new InvalidOperationException($"unknown money intent {intent}"),
            };
            var holdRef = next.Holds[uid];
            steps.Add(step switch { 0 => new ReleaseStep(holdRef), 1 => new CaptureStep(holdRef), _ => new RefundStep(holdRef) });
            // A fee given back leaves the row; a captured one stays (a table that cannot be restored refunds it).
            if (step != 1) next.Holds.Remove(uid);
        }
        var write = next.Holds.Count == 0 && !next.Ended ? OpenTableJournal.Remove(Id) : OpenTableJournal.Write(next);
        var r = await ctx.Ledger.ApplyAsync(steps, write);
        if (!r.Ok) throw new InvalidOperationException($"ledger refused the money of table {Id}: {r.Error}");
        S.Record = next;
    }

    /// <summary>
    /// The end of a match: prizes, commission, history and the removal of the journal row in one transaction; when
    /// that fails the money still moves with the row marking the match ended, and when that fails too the row alone
    /// says what is to be paid.
    /// </summary>
    private async Task SettleEndAsync(IReadOnlyList<MoneyIntent> intents)
    {
        var table = _table!;
        var record = S.Record!.Clone();
        record.Ended = true;
        record.PrizesMinor = intents.OfType<PayPrize>().ToDictionary(p => UserOf(p.UserId), p => TableHost.ToMinor(p.Amount));
        record.CommissionMinor = intents.OfType<PayCommission>().Sum(c => TableHost.ToMinor(c.Amount));
        record.Ranks = table.Seats.Where(s => s.IsActive).ToDictionary(s => UserOf(s.Player!.UserId), s => s.Rank);
        var money = new List<LedgerStep>();
        foreach (var (uid, amount) in record.PrizesMinor) money.Add(new PrizeStep(uid, amount, Id, TableHost.PrizeRef(Id, Key(uid))));
        if (record.CommissionMinor > 0) money.Add(new CommissionStep(Id, record.CommissionMinor, TableHost.CommissionRef(Id)));
        long now = ctx.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var results = record.Ranks.Select(kv => (LedgerStep)new ResultStep(Id,
            new(kv.Key, table.Room, record.FeeMinor, record.PrizesMinor.GetValueOrDefault(kv.Key) - record.FeeMinor, now), kv.Value == 1)).ToList();
        S.Record = record;
        if (!_moneyFailed)
        {
            if (await TryApplyAsync([.. money, .. results], OpenTableJournal.Remove(Id))) { S.Record = null; return; }
            if (await TryApplyAsync(money, OpenTableJournal.Write(record))) return;
        }
        try
        {
            await ctx.Journal.UpdateAsync(Id, r => { r.Ended = true; r.PrizesMinor = record.PrizesMinor;
                r.CommissionMinor = record.CommissionMinor; r.Ranks = record.Ranks; }, () => record);
            log.LogCritical("Payouts of table {Id} ({Room}) wait in the journal", Id, table.Room);
        }
        catch (Exception e)
        {
            _settlementUnwritten = true;
            log.LogCritical(e, "Settlement of table {Id} ({Room}) could not be written", Id, table.Room);
        }
    }

    private async Task<bool> TryApplyAsync(IReadOnlyList<LedgerStep> steps, JournalWrite write)
    {
        try
        {
            var r = await ctx.Ledger.ApplyAsync(steps, write);
            if (!r.Ok) log.LogError("Settlement of table {Id} refused: {Error}", Id, r.Error);
            return r.Ok;
        }
        catch (Exception e)
        {
            log.LogError(e, "Settlement of table {Id} failed", Id);
            return false;
        }
    }

    /// <summary>A table whose state cannot be restored: its journal row is settled (refund, or the payouts of an ended match).</summary>
    private async Task SettleLostAsync()
    {
        var (players, room) = await SettleRowAsync();
        foreach (var uid in players) if (!S.Held.Contains(uid)) S.Held.Add(uid);
        var told = S.Held.ToArray();
        await FollowRefereeAsync(closing: true);
        await SaveAsync();
        DeactivateOnIdle();
        if (room is null) return;
        // Its players, wherever they are connected, hear that the table is gone (their money is back or paid out),
        // instead of waiting on a table nobody runs.
        var abort = new JsonObject { ["room"] = room, ["table"] = new JsonObject { ["room"] = room } }.ToJsonString();
        await Task.WhenAll(told.Select(async uid =>
        {
            try
            {
                if (await GrainFactory.GetGrain<IPlayerGrain>(uid).Node() is { } node) _nodes[Key(uid)] = node;
            }
            catch (Exception e) { log.LogDebug(e, "Node of player {User} unknown", uid); }
        }));
        await DeliverAsync(0, null, "", [new TableEvent("startGameAbort", [.. told.Select(Key)], abort)]);
    }

    /// <summary>Settles the table's journal row if it has one; returns the players it held money of, and its room.</summary>
    private async Task<(long[] Players, string? Room)> SettleRowAsync()
    {
        var text = await ctx.Accounts.Store.InTransactionAsync(tx => tx.GetOpenTableAsync(Id));
        if (text is null) return ([], null);
        var record = JsonSerializer.Deserialize<OpenTableRecord>(text)!;
        if (await GameService.SettleAsync(ctx, record)) await ctx.Journal.RemoveAsync(Id);
        return ([.. record.Holds.Keys], record.Room);
    }

    /// <summary>The player grains follow the referee: whoever it no longer seats is free for another table.</summary>
    private async Task FollowRefereeAsync(bool closing)
    {
        var gone = S.Held.Where(uid => closing || _table?.IsSeated(Key(uid)) != true).ToArray();
        await Task.WhenAll(gone.Select(async uid =>
        {
            // A player grain that cannot be told now frees him itself when he next asks (see GrainTables.IsSeatedAsync).
            try { await GrainFactory.GetGrain<IPlayerGrain>(uid).Unseat(Id); }
            catch (Exception e) { log.LogWarning(e, "Player {User} not told he left table {Id}", uid, Id); }
        }));
        S.Held.RemoveAll(gone.Contains);
        if (!closing) return;
        S.Closed = true;
        _timer?.Dispose();
        _timer = null;
        if (_table is { } t)
        {
            try { await GrainFactory.GetGrain<IRoomGrain>(t.Room).Release(Id); }
            catch (Exception e)
            {
                _roomKept = true;
                log.LogWarning(e, "Room {Room} of table {Id} was not released", t.Room, Id);
            }
        }
    }

    private async Task SaveAsync()
    {
        S.Table = _table?.Snapshot() ?? S.Table;
        if (S.Closed) S.Record = null;
        if (S.Closed && !_moneyFailed && !_settlementUnwritten && !_roomKept)
        {
            // Settled for good (the ledger, or the journal row that settles it, has its money) and its room code
            // released: nothing needs the saved state any more. The last board stays in memory for a while.
            var last = S.Table;
            await state.ClearStateAsync();
            state.State = new TableGrainState { Table = last, Closed = true };
            return;
        }
        // A closed table whose money or room code is still out keeps its state, for the operator to see.
        await state.WriteStateAsync();
    }

    /// <summary>Tells the lobby how a public table stands, when that changed (or a promised seat was taken).</summary>
    private async Task ReportAsync(bool claimUsed)
    {
        if (_table is not { IsPrivate: false } t) return;
        var now = new PublicTableState(Id, t.Fee, Closed ? 0 : t.SeatedCount, Closed ? 0 : t.Seats.Count(s => s.IsPresent),
            !Closed && t.IsOpenForJoin, Closed, t.Room);
        if (now == _reported && !claimUsed) return;
        try
        {
            await GrainFactory.GetGrain<ILobbyGrain>(t.Size).Update(now, claimUsed);
            _reported = now;
        }
        catch (Exception e) { log.LogWarning(e, "Lobby not told of table {Id}", Id); }
    }

    /// <summary>Hands every node its part of a call (the caller's node the reply too), and waits for them all.</summary>
    private async Task DeliverAsync(long callId, INodeObserver? caller, string reply, TableEvent[] events)
    {
        var byNode = new Dictionary<INodeObserver, List<TableEvent>>();
        if (caller is not null) byNode[caller] = [];
        foreach (var e in events)
        {
            foreach (var group in e.Recipients.Where(_nodes.ContainsKey).GroupBy(r => _nodes[r]))
            {
                if (!byNode.TryGetValue(group.Key, out var list)) byNode[group.Key] = list = [];
                list.Add(e with { Recipients = group.ToArray() });
            }
        }
        await Task.WhenAll(byNode.Select(async kv =>
        {
            var own = kv.Key.Equals(caller);
            try { await kv.Key.Deliver(Id, new NodeDelivery(own ? callId : 0, own ? reply : null, [.. kv.Value])).WaitAsync(DeliveryPatience); }
            catch (TimeoutException)
            {
                // Slow, not gone (a pause of that node): its players stay where they are.
                log.LogWarning("A node of table {Id} was slow to take its events", Id);
            }
            catch (Exception e)
            {
                // A node that does not answer is gone: its players come back through another node and say so.
                log.LogWarning(e, "A node of table {Id} did not take its events; its players are forgotten until they return", Id);
                foreach (var user in _nodes.Where(n => n.Value.Equals(kv.Key)).Select(n => n.Key).ToArray()) _nodes.Remove(user);
            }
        }));
    }

    private void Reschedule()
    {
        if (Closed || _table?.DueAt is not { } due)
        {
            _timer?.Dispose();
            _timer = null;
            return;
        }
        var wait = due - ctx.Clock.GetUtcNow();
        if (wait < TimeSpan.FromMilliseconds(1)) wait = TimeSpan.FromMilliseconds(1);
        // Kept alive while a tick is due: an idle table with a running clock must not be collected before it.
        if (_timer is null) _timer = this.RegisterGrainTimer(TickAsync, new GrainTimerCreationOptions(wait, Timeout.InfiniteTimeSpan) { KeepAlive = true });
        else _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private async Task TickAsync(CancellationToken ct)
    {
        if (_table is not { } t || Closed) return;
        try { await ApplyAsync(t.Tick(), 0, null); }
        catch (Exception e) { log.LogError(e, "Tick of table {Id} failed", Id); }
    }

    private static TableReply Refusal(string message, bool retry = false) =>
        new(0, TableHost.Refusal(message).ToJsonString()) { Retry = retry };

    private static string Key(long userId) => userId.ToString(CultureInfo.InvariantCulture);
    private static long UserOf(string key) => long.Parse(key, CultureInfo.InvariantCulture);
}
