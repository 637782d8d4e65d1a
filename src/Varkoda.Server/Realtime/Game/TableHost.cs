using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Varkoda.Server.Accounts;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Realtime.Game;

/// <summary>What every table host needs from the server.</summary>
internal sealed record GameContext(IWalletLedger Ledger, AccountService Accounts, OpenTableJournal Journal,
    PlayerDirectory Directory, TimeProvider Clock, ILogger Log)
{
    /// <summary>Settlements that follow the end of a match; a clean stop waits for them.</summary>
    public PendingWork Settlements { get; } = new();
}

/// <summary>Work started and not awaited by its caller, so that a stop can wait for it.</summary>
internal sealed class PendingWork
{
    private readonly ConcurrentDictionary<long, Task> _tasks = new();
    private long _next;

    public void Track(Task task)
    {
        long id = Interlocked.Increment(ref _next);
        _tasks[id] = task;
        _ = task.ContinueWith(_ => _tasks.TryRemove(id, out Task? _), TaskScheduler.Default);
    }

    public int Count => _tasks.Count;

    public Task DrainAsync() => Task.WhenAll(_tasks.Values);
}

/// <summary>
/// Runs one <see cref="Table"/> for real: every call goes through one gate, so the table sees one
/// event at a time; money moves through the ledger before anyone hears of it; the reply goes out
/// before the events; a timer calls <see cref="Table.Tick"/> when the table says it is due.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The gate asks for no wait handle, so it holds nothing to free; a host lives as long as its table and calls may still be waiting on it when the table closes.")]
internal sealed class TableHost
{
    private readonly GameContext _ctx;
    private readonly TableRegistry _registry;
    private readonly SemaphoreSlim _gate = new(1, 1);
    // Players this host has seated, with their keys (the referee's user ids), made once per seating.
    private readonly Dictionary<long, string> _seated = [];
    private readonly ITimer _timer;
    // The table's journal row as last committed (hold references by player, for fees on hold or in the pot).
    private OpenTableRecord _record;
    private int _seatings;
    private bool _moneyFailed;
    private volatile bool _closed;

    // Seats promised to joiners between the match and their join (guarded by _seatLock), so that simultaneous
    // joiners are matched to seats that exist: a claim is only given while seated + claimed < size.
    private readonly object _seatLock = new();
    private int _claims;
    private int _seatedNow;
    private bool _open = true;
    private bool _claimHeld;

    public TableHost(Table table, GameContext ctx, TableRegistry registry)
    {
        Table = table;
        _ctx = ctx;
        _registry = registry;
        _timer = ctx.Clock.CreateTimer(_ => _ = TickAsync(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        _record = NewRecord();
        Snapshot();
        Reschedule();
    }

    /// <summary>The referee. Touch it only inside <see cref="RunAsync"/> (tests included).</summary>
    internal Table Table { get; }

    public string Room => Table.Room;
    public bool IsPrivate => Table.IsPrivate;
    public int Size => Table.Size;
    public int Fee => Table.Fee;
    /// <summary>The creator's user id of a private room (fixed for the table's life), else empty.</summary>
    public string CreatedBy => Table.CreatedBy;
    private long FeeMinor => Money.FromUnits(Table.Fee);

    // Read outside the gate by the lobby (matching, counts); refreshed after every call.
    public volatile bool IsOpenForJoin;
    public volatile int PresentCount;
    public bool IsClosed => _closed;

    /// <summary>Runs one table call: money first, then <paramref name="ack"/> with the reply, then the events.</summary>
    public Task RunAsync(Func<Table, TableResult> call, Ack? ack) => RunAsync(static (t, c) => c(t), call, ack);

    /// <summary>A player's own call at this table (no closure per call).</summary>
    public Task RunAsync(TableCall call, string userKey, Ack? ack) =>
        RunAsync(static (t, c) => c.Call.Apply(t, c.Key), (Call: call, Key: userKey), ack);

    private async Task RunAsync<TState>(Func<Table, TState, TableResult> call, TState state, Ack? ack)
    {
        // A closed table answers at once: its gate may be busy with the settlement of its end.
        if (_closed)
        {
            ack?.Invoke(Refusal(GameTexts.NoTable));
            return;
        }
        await _gate.WaitAsync();
        try
        {
            if (_closed)
            {
                ack?.Invoke(Refusal(GameTexts.NoTable));
                return;
            }
            await ApplyAsync(call(Table, state), ack);
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// Promises one of the free seats to a joiner (see <see cref="JoinAsync"/>); false when every seat is
    /// taken or promised, or the table no longer takes players.
    /// </summary>
    public bool TryClaimSeat()
    {
        lock (_seatLock)
        {
            if (!_open || _seatedNow + _claims >= Size) return false;
            _claims++;
            return true;
        }
    }

    /// <summary>Gives back a claim that will not be used.</summary>
    public void ReleaseClaim()
    {
        lock (_seatLock) _claims--;
    }

    /// <summary>
    /// Seats a player: checks the table, holds his fee (with the journal row in the same transaction), then
    /// seats him. Returns null when seated (the reply was sent), else the refusal for the caller to send.
    /// <paramref name="full"/> tells the caller that another table might take him. A seat claimed with
    /// <see cref="TryClaimSeat"/> is turned into the seat, or given back, here.
    /// </summary>
    public async Task<(JsonObject? Refusal, bool Full)> JoinAsync(TablePlayer player, long userId, Ack? ack, bool claimed = false)
    {
        await _gate.WaitAsync();
        _claimHeld = claimed;
        try
        {
            if (_closed) return (Refusal(GameTexts.RoomNotFound), true);
            var check = Table.CanJoin(player);
            if (!check.Ok) return (check.Reply, !Table.IsOpenForJoin);

            var next = _record.Clone();
            var steps = new List<LedgerStep>(2);
            // A fee of an earlier seating whose release failed is still on hold; the row keeps one hold per
            // player, so it is given back (in the same transaction) before the new one is made.
            if (next.Holds.TryGetValue(userId, out var earlier)) steps.Add(new ReleaseStep(earlier));
            var holdRef = $"{Table.Id}:{userId}:{++_seatings}";
            next.Holds[userId] = holdRef;
            steps.Add(new HoldStep(userId, FeeMinor, Table.Id, holdRef));
            var hold = await _ctx.Ledger.ApplyAsync(steps, OpenTableJournal.Write(next));
            if (!hold.Ok)
            {
                if (hold.Error != LedgerError.InsufficientFunds) _ctx.Log.LogError("Hold {Ref} failed: {Error}", holdRef, hold.Error);
                return (Refusal(hold.Error == LedgerError.InsufficientFunds ? GameTexts.ShortToPlay : GameTexts.Failed), false);
            }
            _record = next;
            _seated.TryAdd(userId, Key(userId));
            await ApplyAsync(Table.Join(player), ack);
            return (null, false);
        }
        finally
        {
            if (_claimHeld)
            {
                _claimHeld = false;
                ReleaseClaim();
            }
            _gate.Release();
        }
    }

    /// <summary>Relays an emoji from a seated player to the others at the table.</summary>
    public async Task RelayEmojiAsync(long userId, string position, string emojiIndex, Ack? ack)
    {
        await _gate.WaitAsync();
        try
        {
            var key = Key(userId);
            int seat = Table.SeatOf(key);
            if (_closed || !Table.IsSeated(key)) { ack?.Invoke(Refusal(GameTexts.NoTable)); return; }
            if (position != seat.ToString(CultureInfo.InvariantCulture)) { ack?.Invoke(Refusal(GameTexts.WrongPosition)); return; }
            ack?.Invoke(new JsonObject { ["status"] = 1, ["message"] = "" });
            var relay = new JsonObject { ["room"] = Room, ["position"] = position, ["emoji_index"] = emojiIndex };
            EncodedEvent? packet = null;
            foreach (var s in Table.Seats)
                if (s.IsPresent && s.Position != seat) Emit(s.Player!.UserId, "received_emoji", relay, ref packet);
        }
        finally { _gate.Release(); }
    }

    private async Task TickAsync()
    {
        try { await RunAsync(t => t.Tick(), null); }
        catch (Exception e) { _ctx.Log.LogError(e, "Tick of table {Room} failed", Room); }
    }

    private async Task ApplyAsync(TableResult result, Ack? ack)
    {
        // Most calls move no money: nothing is made for them.
        MoneyIntent[] ending = [], moving = [];
        if (result.Ok && result.Money.Count > 0)
        {
            ending = result.Money.Where(i => i is PayPrize or PayCommission).ToArray();
            moving = result.Money.Where(i => i is not (PayPrize or PayCommission)).ToArray();
        }
        if (moving.Length > 0)
        {
            try { await MoveMoneyAsync(moving); }
            catch (Exception e)
            {
                // The referee has moved on; the journal row keeps the table, so the next start settles it.
                _moneyFailed = true;
                _ctx.Log.LogCritical(e, "Money of table {Id} ({Room}) could not be moved; it stays in the journal", Table.Id, Room);
            }
        }
        // The end of a match does not wait on its payouts: they follow, in one transaction, right after.
        if (ending.Length > 0) StartSettlement(ending);
        // The registry first, so a player who hears of the end can sit down elsewhere at once.
        FollowReferee();
        ack?.Invoke(result.ReplyBody);
        var messages = result.Messages;
        for (int i = 0; i < messages.Count; i++)
        {
            // One encoding per message, whoever and however many its recipients are.
            var m = messages[i];
            EncodedEvent? packet = null;
            for (int r = 0; r < m.Recipients.Count; r++)
                Emit(m.Recipients[r], m.Event, m.Body, ref packet);
        }
        Snapshot();
        Reschedule();
    }

    /// <summary>Releases, captures and refunds of one call, with the table's journal row, in one transaction.</summary>
    private async Task MoveMoneyAsync(IReadOnlyList<MoneyIntent> intents)
    {
        var next = _record.Clone();
        var steps = new List<LedgerStep>(intents.Count);
        foreach (var intent in intents)
        {
            long uid = long.Parse(intent switch
            {
                ReleaseHold h => h.UserId,
                CaptureHold h => h.UserId,
                RefundFee h => h.UserId,
                _ => throw new InvalidOperationException($"unknown money intent {intent}"),
            }, CultureInfo.InvariantCulture);
            var holdRef = next.Holds[uid];
            steps.Add(intent switch
            {
                ReleaseHold => new ReleaseStep(holdRef),
                CaptureHold => new CaptureStep(holdRef),
                _ => new RefundStep(holdRef),
            });
            // A fee given back leaves the row; a captured one stays (a crash before the end refunds it).
            if (intent is not CaptureHold) next.Holds.Remove(uid);
        }
        var write = next.Holds.Count == 0 && !next.Ended ? OpenTableJournal.Remove(Table.Id) : OpenTableJournal.Write(next);
        var r = await _ctx.Ledger.ApplyAsync(steps, write);
        if (!r.Ok) throw new InvalidOperationException($"ledger refused the money of table {Table.Id}: {r.Error}");
        _record = next;
    }

    /// <summary>
    /// Queues the settlement of an ended match behind this call at the table's gate: prizes, commission,
    /// history and the removal of the journal row in one transaction. When that fails the money still moves
    /// with the row marking the match ended, and when that fails too the row alone says what the next start pays.
    /// </summary>
    private void StartSettlement(IReadOnlyList<MoneyIntent> intents)
    {
        var record = _record.Clone();
        record.Ended = true;
        record.PrizesMinor = intents.OfType<PayPrize>().ToDictionary(p => long.Parse(p.UserId, CultureInfo.InvariantCulture), p => ToMinor(p.Amount));
        record.CommissionMinor = intents.OfType<PayCommission>().Sum(c => ToMinor(c.Amount));
        record.Ranks = Table.Seats.Where(s => s.IsActive).ToDictionary(s => long.Parse(s.Player!.UserId, CultureInfo.InvariantCulture), s => s.Rank);
        var money = new List<LedgerStep>();
        foreach (var (uid, amount) in record.PrizesMinor) money.Add(new PrizeStep(uid, amount, Table.Id, PrizeRef(Table.Id, Key(uid))));
        if (record.CommissionMinor > 0) money.Add(new CommissionStep(Table.Id, record.CommissionMinor, CommissionRef(Table.Id)));
        long now = _ctx.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        var results = record.Ranks.Select(kv => (LedgerStep)new ResultStep(Table.Id,
            new(kv.Key, Room, FeeMinor, record.PrizesMinor.GetValueOrDefault(kv.Key) - FeeMinor, now), kv.Value == 1)).ToList();
        // Taken now, while this call holds the gate, so the settlement is the very next thing the table does.
        var turn = _gate.WaitAsync();
        _ctx.Settlements.Track(SettleAsync(turn, record, money, results));
    }

    private async Task SettleAsync(Task turn, OpenTableRecord record, List<LedgerStep> money, List<LedgerStep> results)
    {
        await turn;
        try
        {
            if (!_moneyFailed)
            {
                if (await TryApplyAsync([.. money, .. results], OpenTableJournal.Remove(Table.Id))) return;
                if (await TryApplyAsync(money, OpenTableJournal.Write(record))) return;
            }
            await _ctx.Journal.UpdateAsync(record.Id, r => { r.Ended = true; r.PrizesMinor = record.PrizesMinor;
                r.CommissionMinor = record.CommissionMinor; r.Ranks = record.Ranks; }, () => record);
            _ctx.Log.LogCritical("Payouts of table {Id} ({Room}) wait in the journal for the next start", Table.Id, Room);
        }
        catch (Exception e)
        {
            _ctx.Log.LogCritical(e, "Settlement of table {Id} ({Room}) could not be written; its fees are refunded at the next start", Table.Id, Room);
        }
        finally { _gate.Release(); }
    }

    private async Task<bool> TryApplyAsync(IReadOnlyList<LedgerStep> steps, JournalWrite write)
    {
        try
        {
            var r = await _ctx.Ledger.ApplyAsync(steps, write);
            if (!r.Ok) _ctx.Log.LogError("Settlement of table {Id} refused: {Error}", Table.Id, r.Error);
            return r.Ok;
        }
        catch (Exception e)
        {
            _ctx.Log.LogError(e, "Settlement of table {Id} failed", Table.Id);
            return false;
        }
    }

    private void FollowReferee()
    {
        // The registry follows the referee: whoever it still seats is held to this table, nobody else.
        List<long>? gone = null;
        foreach (var (uid, key) in _seated)
            if (Table.IsSeated(key)) _registry.Reserve(uid, this);
            else
            {
                _registry.Unseat(uid, this);
                (gone ??= []).Add(uid);
            }
        if (gone is not null)
            foreach (var uid in gone) _seated.Remove(uid);

        if (Table.Phase is TablePhase.Ended or TablePhase.Aborted && !_closed)
        {
            _closed = true;
            _timer.Dispose();
            _registry.Remove(this);
        }
    }

    /// <summary>Once per table and player (keyed by the table id), so a settlement run again after a crash adds nothing.</summary>
    internal static Task RecordOneAsync(GameContext ctx, string tableId, long uid, string room, long feeMinor, long prizeMinor, int rank) =>
        ctx.Accounts.Store.AddGameResultAsync(tableId,
            new(uid, room, feeMinor, prizeMinor - feeMinor, ctx.Clock.GetUtcNow().ToUnixTimeMilliseconds()), won: rank == 1);

    private void Snapshot()
    {
        IsOpenForJoin = !_closed && Table.IsOpenForJoin;
        int present = 0;
        var seats = Table.Seats;
        if (!_closed)
            for (int i = 0; i < seats.Count; i++)
                if (seats[i].IsPresent) present++;
        PresentCount = present;
        lock (_seatLock)
        {
            _open = IsOpenForJoin;
            _seatedNow = _closed ? 0 : Table.SeatedCount;
            // Only a join holding a claim gets here with it: the claim becomes his seat in the same step,
            // so no other joiner counts both.
            if (_claimHeld)
            {
                _claims--;
                _claimHeld = false;
            }
        }
    }

    private void Reschedule()
    {
        if (_closed) return;
        if (Table.DueAt is not { } due)
        {
            _timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            return;
        }
        var wait = due - _ctx.Clock.GetUtcNow();
        // A timer may fire a hair early; a call that finds nothing due comes back here and waits again.
        _timer.Change(wait < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : wait, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Sends the event to every connection of the player; <paramref name="packet"/> is encoded by the first
    /// send and shared by the others of the same message.</summary>
    private void Emit(string userKey, string ev, object payload, ref EncodedEvent? packet)
    {
        if (!long.TryParse(userKey, NumberStyles.None, CultureInfo.InvariantCulture, out var uid)) return;
        foreach (var socket in _ctx.Directory.SocketsOf(uid)) socket.Emit(EncodedEvent.For(socket, ref packet, ev, payload));
    }

    private OpenTableRecord NewRecord() => new() { Id = Table.Id, Room = Room, FeeMinor = FeeMinor, Node = _ctx.Journal.Node };

    internal static string PrizeRef(string tableId, string userKey) => $"{tableId}:prize:{userKey}";
    internal static string CommissionRef(string tableId) => $"{tableId}:commission";
    internal static long ToMinor(decimal units) => (long)decimal.Round(units * Money.MinorPerUnit, 0);
    internal static string Key(long userId) => userId.ToString(CultureInfo.InvariantCulture);
    internal static JsonObject Refusal(string message) => new() { ["status"] = 0, ["message"] = message };
}
