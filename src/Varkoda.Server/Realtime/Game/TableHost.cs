using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Varkoda.Server.Accounts;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Realtime.Game;

/// <summary>What every table host needs from the server.</summary>
internal sealed record GameContext(IWalletLedger Ledger, AccountService Accounts, OpenTableJournal Journal,
    PlayerDirectory Directory, TimeProvider Clock, ILogger Log);

/// <summary>
/// Runs one <see cref="Table"/> for real: every call goes through one gate, so the table sees one
/// event at a time; money moves through the ledger before anyone hears of it; the reply goes out
/// before the events; a timer calls <see cref="Table.Tick"/> when the table says it is due.
/// </summary>
internal sealed class TableHost
{
    private readonly GameContext _ctx;
    private readonly TableRegistry _registry;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Dictionary<long, string> _holds = [];
    private readonly Dictionary<long, long> _prizes = [];
    private readonly HashSet<long> _seated = [];
    private readonly ITimer _timer;
    private int _seatings;
    private bool _moneyFailed;
    private volatile bool _closed;

    public TableHost(Table table, GameContext ctx, TableRegistry registry)
    {
        Table = table;
        _ctx = ctx;
        _registry = registry;
        _timer = ctx.Clock.CreateTimer(_ => _ = TickAsync(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        Snapshot();
        Reschedule();
    }

    /// <summary>The referee. Touch it only inside <see cref="RunAsync"/> (tests included).</summary>
    internal Table Table { get; }

    public string Room => Table.Room;
    public bool IsPrivate => Table.IsPrivate;
    public int Size => Table.Size;
    public int Fee => Table.Fee;
    private long FeeMinor => Money.FromUnits(Table.Fee);

    // Read outside the gate by the lobby (matching, counts); refreshed after every call.
    public volatile bool IsOpenForJoin;
    public volatile int PresentCount;
    public bool IsClosed => _closed;

    /// <summary>Runs one table call: money first, then <paramref name="ack"/> with the reply, then the events.</summary>
    public async Task RunAsync(Func<Table, TableResult> call, Ack? ack)
    {
        await _gate.WaitAsync();
        try
        {
            if (_closed)
            {
                ack?.Invoke(Refusal(GameTexts.NoTable));
                return;
            }
            await ApplyAsync(call(Table), ack);
        }
        finally { _gate.Release(); }
    }

    /// <summary>
    /// Seats a player: checks the table, holds his fee (write-ahead in the journal), then seats him.
    /// Returns null when seated (the reply was sent), else the refusal for the caller to send.
    /// <paramref name="full"/> tells the caller that another table might take him.
    /// </summary>
    public async Task<(JsonObject? Refusal, bool Full)> JoinAsync(TablePlayer player, long userId, Ack? ack)
    {
        await _gate.WaitAsync();
        try
        {
            if (_closed) return (Refusal(GameTexts.RoomNotFound), true);
            var check = Table.CanJoin(player);
            if (!check.Ok) return (check.Reply, !Table.IsOpenForJoin);

            // A fee of an earlier seating whose release failed is still on hold; the journal keeps one hold per
            // player, so it is given back before a new one is made (else nothing would ever release it).
            if (_holds.TryGetValue(userId, out var earlier))
            {
                if (!(await _ctx.Ledger.ReleaseHoldAsync(earlier)).Ok) return (Refusal(GameTexts.Failed), false);
                _holds.Remove(userId);
                await _ctx.Journal.UpdateAsync(Table.Id, r => r.Holds.Remove(userId), NewRecord);
            }
            var holdRef = $"{Table.Id}:{userId}:{++_seatings}";
            await _ctx.Journal.UpdateAsync(Table.Id, r => r.Holds[userId] = holdRef, NewRecord);
            var hold = await _ctx.Ledger.HoldEntryFeeAsync(userId, FeeMinor, Table.Id, holdRef);
            if (!hold.Ok)
            {
                await _ctx.Journal.UpdateAsync(Table.Id, r => r.Holds.Remove(userId), NewRecord);
                if (hold.Error != LedgerError.InsufficientFunds) _ctx.Log.LogError("Hold {Ref} failed: {Error}", holdRef, hold.Error);
                await ForgetIfEmptyAsync();
                return (Refusal(hold.Error == LedgerError.InsufficientFunds ? GameTexts.ShortToPlay : GameTexts.Failed), false);
            }
            _holds[userId] = holdRef;
            _seated.Add(userId);
            await ApplyAsync(Table.Join(player), ack);
            return (null, false);
        }
        finally { _gate.Release(); }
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
            foreach (var s in Table.Seats)
                if (s.IsPresent && s.Position != seat) Emit(s.Player!.UserId, "received_emoji", relay);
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
        if (result.Ok)
        {
            try { await MoveMoneyAsync(result.Money); }
            catch (Exception e)
            {
                // The referee has moved on; the journal keeps listing the table, so the next start settles it.
                _moneyFailed = true;
                _ctx.Log.LogCritical(e, "Money of table {Id} ({Room}) could not be moved; it stays in the journal", Table.Id, Room);
            }
        }
        ack?.Invoke(result.Reply);
        foreach (var m in result.Messages)
            foreach (var user in m.Recipients)
                Emit(user, m.Event, m.Payload);
        await AfterCallAsync();
    }

    private async Task MoveMoneyAsync(IReadOnlyList<MoneyIntent> intents)
    {
        if (intents.Count == 0) return;
        var ledger = _ctx.Ledger;
        if (intents.Any(i => i is PayPrize or PayCommission))
        {
            // Write the settlement ahead, so a crash halfway through pays the rest at the next start.
            await _ctx.Journal.UpdateAsync(Table.Id, r =>
            {
                r.Ended = true;
                r.PrizesMinor = intents.OfType<PayPrize>().ToDictionary(p => long.Parse(p.UserId, CultureInfo.InvariantCulture), p => ToMinor(p.Amount));
                r.CommissionMinor = intents.OfType<PayCommission>().Sum(c => ToMinor(c.Amount));
                r.Ranks = Table.Seats.Where(s => s.IsActive).ToDictionary(s => long.Parse(s.Player!.UserId, CultureInfo.InvariantCulture), s => s.Rank);
            }, NewRecord);
        }
        foreach (var intent in intents)
        {
            LedgerResult r = intent switch
            {
                ReleaseHold h => await ledger.ReleaseHoldAsync(HoldOf(h.UserId)),
                CaptureHold h => await ledger.CaptureHoldAsync(HoldOf(h.UserId)),
                RefundFee h => await ledger.RefundCapturedHoldAsync(HoldOf(h.UserId)),
                PayPrize p => await ledger.PayPrizeAsync(long.Parse(p.UserId, CultureInfo.InvariantCulture), ToMinor(p.Amount), Table.Id, PrizeRef(Table.Id, p.UserId)),
                PayCommission c => await ledger.TakeCommissionAsync(Table.Id, ToMinor(c.Amount), CommissionRef(Table.Id)),
                _ => throw new InvalidOperationException($"unknown money intent {intent}"),
            };
            if (!r.Ok) throw new InvalidOperationException($"ledger refused {intent}: {r.Error}");
            if (intent is PayPrize paid) _prizes[long.Parse(paid.UserId, CultureInfo.InvariantCulture)] = ToMinor(paid.Amount);
            if (intent is ReleaseHold released)
            {
                long uid = long.Parse(released.UserId, CultureInfo.InvariantCulture);
                _holds.Remove(uid);
                await _ctx.Journal.UpdateAsync(Table.Id, rec => rec.Holds.Remove(uid), NewRecord);
            }
        }
    }

    private async Task AfterCallAsync()
    {
        // The registry follows the referee: whoever it still seats is held to this table, nobody else.
        foreach (var uid in _seated)
            if (Table.IsSeated(Key(uid))) _registry.Reserve(uid, this);
            else _registry.Unseat(uid, this);
        _seated.RemoveWhere(uid => !Table.IsSeated(Key(uid)));

        if (Table.Phase is TablePhase.Ended or TablePhase.Aborted && !_closed)
        {
            _closed = true;
            _timer.Dispose();
            _registry.Remove(this);
            // History that could not be written keeps the entry too: the next start writes it (once per player).
            bool historyDone = Table.Phase != TablePhase.Ended || _moneyFailed || await RecordHistoryAsync();
            if (!_moneyFailed && historyDone) await _ctx.Journal.RemoveAsync(Table.Id);
        }
        else if (Table.Phase == TablePhase.Waiting && Table.SeatedCount == 0 && _holds.Count == 0 && !_moneyFailed)
        {
            await ForgetIfEmptyAsync();
        }
        Snapshot();
        Reschedule();
    }

    private async Task<bool> RecordHistoryAsync()
    {
        try
        {
            foreach (var s in Table.Seats.Where(s => s.IsActive))
            {
                long uid = long.Parse(s.Player!.UserId, CultureInfo.InvariantCulture);
                await RecordOneAsync(_ctx, Table.Id, uid, Room, FeeMinor, PrizeOf(uid), s.Rank);
            }
            return true;
        }
        catch (Exception e)
        {
            _ctx.Log.LogError(e, "History of table {Id} could not be written; it stays in the journal", Table.Id);
            return false;
        }
    }

    private long PrizeOf(long uid) => _prizes.GetValueOrDefault(uid);

    /// <summary>Once per table and player (keyed by the table id), so a settlement run again after a crash adds nothing.</summary>
    internal static Task RecordOneAsync(GameContext ctx, string tableId, long uid, string room, long feeMinor, long prizeMinor, int rank) =>
        ctx.Accounts.Store.AddGameResultAsync(tableId,
            new(uid, room, feeMinor, prizeMinor - feeMinor, ctx.Clock.GetUtcNow().ToUnixTimeMilliseconds()), won: rank == 1);

    private async Task ForgetIfEmptyAsync()
    {
        if (Table.SeatedCount == 0 && _holds.Count == 0) await _ctx.Journal.RemoveAsync(Table.Id);
    }

    private void Snapshot()
    {
        IsOpenForJoin = !_closed && Table.IsOpenForJoin;
        PresentCount = _closed ? 0 : Table.Seats.Count(s => s.IsPresent);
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

    private void Emit(string userKey, string ev, JsonObject payload)
    {
        if (!long.TryParse(userKey, NumberStyles.None, CultureInfo.InvariantCulture, out var uid)) return;
        foreach (var socket in _ctx.Directory.SocketsOf(uid)) socket.Emit(ev, payload);
    }

    private string HoldOf(string userKey) => _holds[long.Parse(userKey, CultureInfo.InvariantCulture)];

    private OpenTableRecord NewRecord() => new() { Id = Table.Id, Room = Room, FeeMinor = FeeMinor };

    internal static string PrizeRef(string tableId, string userKey) => $"{tableId}:prize:{userKey}";
    internal static string CommissionRef(string tableId) => $"{tableId}:commission";
    internal static long ToMinor(decimal units) => (long)decimal.Round(units * Money.MinorPerUnit, 0);
    internal static string Key(long userId) => userId.ToString(CultureInfo.InvariantCulture);
    internal static JsonObject Refusal(string message) => new() { ["status"] = 0, ["message"] = message };
}
