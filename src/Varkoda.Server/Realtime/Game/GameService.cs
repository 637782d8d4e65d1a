using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Varkoda.Server.Realtime.Tables;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Realtime.Game;

/// <summary>
/// Start and stop of the game: at start, every table a crash left open is settled before any event is
/// handled (refunded when it had not ended, paid out when it had); at a clean stop every running table is
/// aborted and refunded. Matches are not resumed: a restart refunds, so no money stays in a pot.
/// </summary>
internal sealed class GameService(TableRegistry registry, OpenTableJournal journal, GameContext ctx) : IHostedService
{
    private readonly TaskCompletionSource _ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes once recovery is over; events wait for it.</summary>
    public Task Ready => _ready.Task;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        try
        {
            await RecoverAsync();
        }
        catch (Exception e)
        {
            // Still serve: the journal keeps what it could not settle for the next start.
            ctx.Log.LogCritical(e, "Recovery of open tables failed");
        }
        _ready.TrySetResult();
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        foreach (var host in registry.All())
        {
            try { await host.RunAsync(t => t.Phase is TablePhase.Waiting or TablePhase.Running ? t.Abort() : TableResult.Refuse(""), null); }
            catch (Exception e) { ctx.Log.LogError(e, "Abort of table {Room} at stop failed", host.Room); }
        }
        // Matches that ended just before the stop are paid before the store closes.
        try { await ctx.Settlements.DrainAsync(); }
        catch (Exception e) { ctx.Log.LogError(e, "A settlement at stop failed"); }
    }

    internal async Task RecoverAsync()
    {
        foreach (var record in await journal.LoadAsync())
        {
            if (await SettleAsync(ctx, record)) await journal.RemoveAsync(record.Id);
        }
    }

    /// <summary>Settles a table that will not run again from its journal row: refunded when it had not ended, paid out when it had.</summary>
    internal static Task<bool> SettleAsync(GameContext ctx, OpenTableRecord record) =>
        record.Ended ? PayOutAsync(ctx, record) : RefundAsync(ctx, record);

    private static async Task<bool> RefundAsync(GameContext ctx, OpenTableRecord record)
    {
        bool ok = true;
        foreach (var (uid, holdRef) in record.Holds)
        {
            var r = await ctx.Ledger.ReleaseHoldAsync(holdRef);
            if (r.Error == LedgerError.NotOpen) r = await ctx.Ledger.RefundCapturedHoldAsync(holdRef);
            // An unknown reference is a hold that was written ahead but never made: nothing to give back.
            if (!r.Ok && r.Error != LedgerError.UnknownReference)
            {
                ok = false;
                ctx.Log.LogCritical("Refund of {Ref} for player {User} failed: {Error}", holdRef, uid, r.Error);
            }
        }
        ctx.Log.LogWarning("Table {Room} ({Id}) was left open by a stop; its fees are refunded", record.Room, record.Id);
        return ok;
    }

    private static async Task<bool> PayOutAsync(GameContext ctx, OpenTableRecord record)
    {
        bool ok = true;
        // Fees still on hold are left by a crash between the start and its captures (the player has a rank:
        // his fee belongs in the pot), or by a failed release when he left before the start (no rank: it is his).
        foreach (var (uid, holdRef) in record.Holds)
        {
            bool played = record.Ranks.ContainsKey(uid);
            var c = played ? await ctx.Ledger.CaptureHoldAsync(holdRef) : await ctx.Ledger.ReleaseHoldAsync(holdRef);
            if (c is { Ok: false, Error: not LedgerError.UnknownReference })
            {
                ok = false;
                ctx.Log.LogCritical("{Step} of {Ref} failed: {Error}", played ? "Capture" : "Release", holdRef, c.Error);
            }
        }
        foreach (var (uid, amount) in record.PrizesMinor)
        {
            var key = TableHost.Key(uid);
            var r = await ctx.Ledger.PayPrizeAsync(uid, amount, record.Id, TableHost.PrizeRef(record.Id, key));
            if (!r.Ok) { ok = false; ctx.Log.LogCritical("Prize of table {Id} for {User} failed: {Error}", record.Id, uid, r.Error); }
        }
        if (record.CommissionMinor > 0)
        {
            var r = await ctx.Ledger.TakeCommissionAsync(record.Id, record.CommissionMinor, TableHost.CommissionRef(record.Id));
            if (!r.Ok) { ok = false; ctx.Log.LogCritical("Commission of table {Id} failed: {Error}", record.Id, r.Error); }
        }
        if (ok && !record.HistoryDone)
            foreach (var (uid, rank) in record.Ranks)
                await TableHost.RecordOneAsync(ctx, record.Id, uid, record.Room, record.FeeMinor, record.PrizesMinor.GetValueOrDefault(uid), rank);
        ctx.Log.LogWarning("Table {Room} ({Id}) had ended before a stop; its payouts are completed", record.Room, record.Id);
        return ok;
    }
}
