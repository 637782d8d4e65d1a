using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orleans.Placement;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Cluster;

/// <summary>What the grain keeps in the store: the referee's snapshot and the hold reference of every seated player.</summary>
public sealed class TableGrainSave
{
    public TableSnapshot? Table { get; set; }
    public Dictionary<long, string> Holds { get; set; } = [];
    public int Seatings { get; set; }
}

/// <summary>
/// The grain host of the referee. Every call: the referee decides, the money moves through the ledger (each
/// step under a reference of its own, so a call run again after a crash moves nothing twice), the state is
/// saved, then the reply goes back. A timer calls the referee's tick when it is due.
/// </summary>
[PreferLocalPlacement]
public sealed class TableGrain(IVarkodaStore store, IWalletLedger ledger, ILogger<TableGrain> log) : Grain, ITableGrain
{
    private readonly TimeProvider _clock = TimeProvider.System;
    private TableGrainSave _save = new();
    private Table? _table;
    private IGrainTimer? _timer;

    private string Id => this.GetPrimaryKeyString();
    private string StoreKey => "cluster.table." + Id;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (await store.GetSettingAsync(StoreKey) is { } text)
        {
            _save = JsonSerializer.Deserialize<TableGrainSave>(text)!;
            if (_save.Table is { } snapshot)
            {
                _table = Table.Restore(snapshot, _clock);
                log.LogInformation("Table {Id} resumed from its saved state ({Rolls} rolls)", Id, snapshot.Rolls.Length);
            }
        }
        Reschedule();
    }

    public async Task<TableReply> Open(int size, int fee, string room)
    {
        if (_table is not null) return Refusal("This table is already open");
        _table = new Table(Id, room, size, fee, isPrivate: false, createdBy: "", ProvableDice.Create(Id), _clock);
        await SaveAsync();
        Reschedule();
        return new TableReply(1, "{\"status\":1,\"message\":\"\"}", []);
    }

    public async Task<TableReply> Join(SeatRequest p)
    {
        if (_table is null) return Refusal("No such table");
        var player = new TablePlayer(Key(p.UserId), p.Name, p.NumericId);
        var check = _table.CanJoin(player);
        if (!check.Ok) return Reply(check);
        var holdRef = $"{Id}:{p.UserId}:{_save.Seatings + 1}";
        var hold = await ledger.ApplyAsync([new HoldStep(p.UserId, Money.FromUnits(_table.Fee), Id, holdRef)]);
        if (!hold.Ok) return Refusal(hold.Error == LedgerError.InsufficientFunds ? "Not enough balance to play" : "Could not hold the entry fee");
        _save.Seatings++;
        _save.Holds[p.UserId] = holdRef;
        return await ApplyAsync(_table.Join(player));
    }

    public Task<TableReply> Rejoin(long userId) => Call(t => t.JoinPrevious(Key(userId)));

    public Task<TableReply> Roll(long userId) => Call(t => t.RollDice(Key(userId)));

    public Task<TableReply> Move(long userId, int playerIndex, int tokenIndex, int diceValue) =>
        Call(t => t.MakeMove(Key(userId), playerIndex, tokenIndex, diceValue));

    public Task<TableStatus> Status()
    {
        if (_table is not { } t) return Task.FromResult(new TableStatus("None", -1, "", [], [], [], [], 0, RuntimeIdentity));
        var s = t.Snapshot();
        return Task.FromResult(new TableStatus(t.Phase.ToString(), t.CurrentTurn, t.TurnType.ToString(), [.. t.Pending], s.Tokens,
            t.Seats.Select(x => x.Rank).ToArray(), t.Seats.Select(x => x.Player?.UserId ?? "").ToArray(), t.Rolls.Count, RuntimeIdentity));
    }

    private async Task<TableReply> Call(Func<Table, TableResult> call) =>
        _table is null ? Refusal("No such table") : await ApplyAsync(call(_table));

    private async Task<TableReply> ApplyAsync(TableResult result)
    {
        if (result.Ok)
        {
            try
            {
                if (result.Money.Count > 0)
                {
                    var r = await ledger.ApplyAsync(result.Money.Select(Step).ToList());
                    if (!r.Ok) throw new InvalidOperationException($"ledger refused the money of table {Id}: {r.Error}");
                }
                await SaveAsync();
            }
            catch
            {
                // The referee in memory is ahead of what was saved: this activation goes, the next one resumes
                // before this call, and the call run again moves the same money under the same references.
                DeactivateOnIdle();
                throw;
            }
            Reschedule();
        }
        return Reply(result);
    }

    private LedgerStep Step(MoneyIntent intent) => intent switch
    {
        CaptureHold h => new CaptureStep(_save.Holds[long.Parse(h.UserId, CultureInfo.InvariantCulture)]),
        ReleaseHold h => new ReleaseStep(_save.Holds[long.Parse(h.UserId, CultureInfo.InvariantCulture)]),
        RefundFee h => new RefundStep(_save.Holds[long.Parse(h.UserId, CultureInfo.InvariantCulture)]),
        PayPrize p => new PrizeStep(long.Parse(p.UserId, CultureInfo.InvariantCulture), ToMinor(p.Amount), Id, $"{Id}:prize:{p.UserId}"),
        PayCommission c => new CommissionStep(Id, ToMinor(c.Amount), $"{Id}:commission"),
        _ => throw new InvalidOperationException($"unknown money intent {intent}"),
    };

    private async Task SaveAsync()
    {
        _save.Table = _table!.Snapshot();
        await store.SetSettingAsync(StoreKey, JsonSerializer.Serialize(_save));
    }

    private void Reschedule()
    {
        if (_table?.DueAt is not { } due)
        {
            _timer?.Dispose();
            _timer = null;
            return;
        }
        var wait = due - _clock.GetUtcNow();
        if (wait < TimeSpan.FromMilliseconds(1)) wait = TimeSpan.FromMilliseconds(1);
        if (_timer is null) _timer = this.RegisterGrainTimer(TickAsync, new GrainTimerCreationOptions(wait, Timeout.InfiniteTimeSpan));
        else _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private async Task TickAsync(CancellationToken ct)
    {
        try { await Call(t => t.Tick()); }
        catch (Exception e) { log.LogError(e, "Tick of table {Id} failed", Id); }
    }

    private static TableReply Reply(TableResult r) => new(r.Status, r.Reply.ToJsonString(),
        r.Messages.Select(m => new TableEvent(m.Event, [.. m.Recipients], m.Payload.ToJsonString())).ToArray());

    private static TableReply Refusal(string message) =>
        new(0, JsonSerializer.Serialize(new { status = 0, message }), []);

    private static long ToMinor(decimal units) => (long)decimal.Round(units * Money.MinorPerUnit, 0);
    private static string Key(long userId) => userId.ToString(CultureInfo.InvariantCulture);
}
