/*
 * Moves money between player, table, house and outside accounts by posting entries that sum to
 * zero. Table money goes through ApplyAsync, which runs a list of steps in one store transaction
 * and undoes the group if one is refused; credits, failed payments and withdrawals go through Run.
 * An entry fee is held first, then released or captured into the game's account, which pays
 * prizes, commission and refunds. A caller's reference is looked up before anything is posted, so
 * a repeat moves no money. Balance listeners are told only after the commit.
 */
using Microsoft.Extensions.Logging;
using Varkoda.Server.Storage;
using static Varkoda.Server.Storage.LedgerAccountRules;

namespace Varkoda.Server.Wallet;

public sealed class WalletLedger(ILedgerStore store, [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock, ILogger<WalletLedger> log) : IWalletLedger
{
    public event Action<BalanceChanged>? BalanceChanged;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Two separate reads outside a transaction, so a commit between them can show in one balance
    /// and not in the other. Code that decides on a balance must read it through the transaction,
    /// as HoldIn does.
    /// </summary>
    public async Task<WalletBalance> GetBalanceAsync(long userId) =>
        new(await store.GetBalanceAsync(Deposit(userId)), await store.GetBalanceAsync(Winnings(userId)));

    public Task<LedgerResult> HoldEntryFeeAsync(long userId, long feeMinor, string gameRef, string holdReference) =>
        ApplyAsync([new HoldStep(userId, feeMinor, gameRef, holdReference)]);

    public Task<LedgerResult> ReleaseHoldAsync(string holdReference) => ApplyAsync([new ReleaseStep(holdReference)]);

    public Task<LedgerResult> CaptureHoldAsync(string holdReference) => ApplyAsync([new CaptureStep(holdReference)]);

    public Task<LedgerResult> RefundCapturedHoldAsync(string holdReference) => ApplyAsync([new RefundStep(holdReference)]);

    public Task<LedgerResult> PayPrizeAsync(long userId, long amountMinor, string gameRef, string reference) =>
        ApplyAsync([new PrizeStep(userId, amountMinor, gameRef, reference)]);

    public Task<LedgerResult> TakeCommissionAsync(string gameRef, long amountMinor, string reference) =>
        ApplyAsync([new CommissionStep(gameRef, amountMinor, reference)]);

    public async Task<LedgerResult> ApplyAsync(IReadOnlyList<LedgerStep> steps, JournalWrite? journal = null)
    {
        // A set, so a player touched by several steps of one group is notified once.
        var changed = new HashSet<long>();
        LedgerResult result;
        try
        {
            result = await store.InTransactionAsync(async tx =>
            {
                var outcome = LedgerResult.Done;
                foreach (var step in steps)
                {
                    var (r, userId) = await StepAsync(tx, step);
                    // A refused step undoes the whole group: the transaction is rolled back by the throw.
                    if (!r.Ok) throw new StepRefusedException(r);
                    // A capture moves the fee from held to table, so the player's deposit and
                    // winnings stay as they were. User id 0 marks steps that change no player
                    // balance, such as commission and results.
                    if (!r.Replayed && userId != 0 && step is not CaptureStep) changed.Add(userId);
                    // Only a single step passes on its own result, with its Replayed flag. A group
                    // returns plain Done, even when some of its steps were replays.
                    if (steps.Count == 1) outcome = r;
                }
                // Written even when the steps were replays, so repeating a group still brings the
                // journal row to the given state.
                if (journal is not null) await tx.SetOpenTableAsync(journal.TableId, journal.Record);
                return outcome;
            });
        }
        catch (StepRefusedException e)
        {
            return e.Result;
        }
        catch (InsufficientFundsException e)
        {
            // The transaction rolled back as a whole; nothing moved.
            log.LogInformation("Refused posting: {Account} would go below zero", e.Account);
            // The store throws this when a posting would take an account below zero, for example a
            // prize larger than the game's pot.
            return new LedgerResult(LedgerError.InsufficientFunds);
        }
        foreach (var userId in changed) await Notify(userId);
        return result;
    }

    /// <summary>
    /// Carries the refusal out of the transaction callback. Returning the result instead would let
    /// the earlier steps of the group stand.
    /// </summary>
    private sealed class StepRefusedException(LedgerResult result) : Exception("ledger step refused")
    {
        public LedgerResult Result { get; } = result;
    }

    private Task<(LedgerResult, long UserId)> StepAsync(ILedgerTransaction tx, LedgerStep step) => step switch
    {
        HoldStep h => HoldIn(tx, h),
        ReleaseStep r => SettleHoldIn(tx, r.HoldReference, capture: false),
        CaptureStep c => SettleHoldIn(tx, c.HoldReference, capture: true),
        RefundStep r => RefundIn(tx, r.HoldReference),
        PrizeStep p => PrizeIn(tx, p),
        CommissionStep c => CommissionIn(tx, c),
        ResultStep r => ResultIn(tx, r),
        _ => throw new ArgumentOutOfRangeException(nameof(step), step, "unknown ledger step"),
    };

    /// <summary>
    /// Splits the fee over deposit and winnings, deposit first. With deposit 3000, winnings 5000
    /// and fee 4500, it takes 3000 and 1500 and puts 4500 on hold.
    /// </summary>
    private async Task<(LedgerResult, long)> HoldIn(ILedgerTransaction tx, HoldStep h)
    {
        var (userId, feeMinor, gameRef, holdReference) = (h.UserId, h.FeeMinor, h.GameRef, h.HoldReference);
        if (feeMinor <= 0) return (new(LedgerError.InvalidAmount), 0);
        // The hold's state is not looked at: repeating the request after a release or capture is
        // still a replay and does not hold the fee again.
        if (await tx.FindHoldAsync(holdReference) is { } existing)
            return (existing.UserId == userId && existing.GameRef == gameRef && existing.DepositMinor + existing.WinningsMinor == feeMinor
                ? new LedgerResult(LedgerError.None, Replayed: true)
                : new LedgerResult(LedgerError.ReferenceConflict), userId);
        var deposit = await tx.GetBalanceAsync(Deposit(userId));
        var winnings = await tx.GetBalanceAsync(Winnings(userId));
        if (deposit + winnings < feeMinor) return (new LedgerResult(LedgerError.InsufficientFunds), userId);
        var fromDeposit = Math.Min(deposit, feeMinor);
        var fromWinnings = feeMinor - fromDeposit;
        await tx.PostAsync("hold:" + holdReference, "hold",
            [new(Deposit(userId), -fromDeposit), new(Winnings(userId), -fromWinnings), new(Held(userId), feeMinor)], Now);
        // The history row starts as pending "P". Its id is stored with the hold so that settling
        // or refunding can later change the status of this same row.
        var txnId = await tx.AddWalletTxnAsync(new(0, userId, "hold:" + holdReference, "G", "P",
            -feeMinor, -fromDeposit, -fromWinnings, Now, "Entry fee " + gameRef));
        await tx.AddHoldAsync(new(holdReference, userId, gameRef, fromDeposit, fromWinnings, "held", txnId, Now));
        return (LedgerResult.Done, userId);
    }

    /// <summary>
    /// Undoes a capture, using the split stored on the hold, so 3000 from deposit and 1500 from
    /// winnings go back exactly there whatever the balances are now.
    /// </summary>
    private async Task<(LedgerResult, long)> RefundIn(ILedgerTransaction tx, string holdReference)
    {
        if (await tx.FindHoldAsync(holdReference) is not { } hold) return (new LedgerResult(LedgerError.UnknownReference), 0);
        // The stored states are held/released/captured; a refunded fee is back with its player, as a released one is.
        if (hold.State == "released") return (new LedgerResult(LedgerError.None, Replayed: true), hold.UserId);
        // A fee still in state "held" has not reached the table account, so it must be released,
        // not refunded.
        if (hold.State != "captured") return (new LedgerResult(LedgerError.NotOpen), hold.UserId);
        var fee = hold.DepositMinor + hold.WinningsMinor;
        await tx.PostAsync("refund:" + holdReference, "refund",
            [new(Table(hold.GameRef), -fee), new(Deposit(hold.UserId), hold.DepositMinor), new(Winnings(hold.UserId), hold.WinningsMinor)], Now);
        // From here a repeated refund or a release counts as a replay, and a capture is answered
        // with NotOpen.
        await tx.SetHoldStateAsync(holdReference, "released");
        await tx.SetWalletTxnStatusAsync(hold.WalletTxnId, "F");
        return (LedgerResult.Done, hold.UserId);
    }

    /// <summary>
    /// Ends a hold one way or the other. The first outcome stands: repeating it is a replay, asking
    /// for the opposite one is NotOpen.
    /// </summary>
    private async Task<(LedgerResult, long)> SettleHoldIn(ILedgerTransaction tx, string holdReference, bool capture)
    {
        if (await tx.FindHoldAsync(holdReference) is not { } hold) return (new LedgerResult(LedgerError.UnknownReference), 0);
        var target = capture ? "captured" : "released";
        if (hold.State == target) return (new LedgerResult(LedgerError.None, Replayed: true), hold.UserId);
        if (hold.State != "held") return (new LedgerResult(LedgerError.NotOpen), hold.UserId);
        var fee = hold.DepositMinor + hold.WinningsMinor;
        // A capture passes the whole fee to the table account; a release restores the two stored
        // parts. Both take the full fee off hold, so the entries sum to zero.
        IReadOnlyList<LedgerEntry> entries = capture
            ? [new(Held(hold.UserId), -fee), new(Table(hold.GameRef), fee)]
            : [new(Held(hold.UserId), -fee), new(Deposit(hold.UserId), hold.DepositMinor), new(Winnings(hold.UserId), hold.WinningsMinor)];
        await tx.PostAsync((capture ? "capture:" : "release:") + holdReference, target, entries, Now);
        await tx.SetHoldStateAsync(holdReference, target);
        // The entry fee row becomes "S" once the game has the money, or "F" when the player got it
        // back.
        await tx.SetWalletTxnStatusAsync(hold.WalletTxnId, capture ? "S" : "F");
        return (LedgerResult.Done, hold.UserId);
    }

    private async Task<(LedgerResult, long)> PrizeIn(ILedgerTransaction tx, PrizeStep p)
    {
        var (userId, amountMinor, gameRef, reference) = (p.UserId, p.AmountMinor, p.GameRef, p.Reference);
        if (amountMinor <= 0) return (new(LedgerError.InvalidAmount), 0);
        // The player's history row doubles as the record of the payout, so it must be written in
        // the same transaction as the posting.
        if (await tx.FindWalletTxnAsync("prize:" + reference) is { } done)
            return (done.UserId == userId && done.AmountMinor == amountMinor
                ? new LedgerResult(LedgerError.None, Replayed: true) : new LedgerResult(LedgerError.ReferenceConflict), userId);
        await tx.PostAsync("prize:" + reference, "prize", [new(Table(gameRef), -amountMinor), new(Winnings(userId), amountMinor)], Now);
        await tx.AddWalletTxnAsync(new(0, userId, "prize:" + reference, "G", "S", amountMinor, 0, amountMinor, Now, "Prize " + gameRef));
        return (LedgerResult.Done, userId);
    }

    /// <summary>
    /// Returns user id 0 because no balance moves. The store answers false when this table and
    /// player already have a result, which is reported as a replay.
    /// </summary>
    private static async Task<(LedgerResult, long)> ResultIn(ILedgerTransaction tx, ResultStep r) =>
        (await tx.AddGameResultAsync(r.GameRef, r.Game, r.Won) ? LedgerResult.Done : new LedgerResult(LedgerError.None, Replayed: true), 0);

    private async Task<(LedgerResult, long)> CommissionIn(ILedgerTransaction tx, CommissionStep c)
    {
        var (gameRef, amountMinor, reference) = (c.GameRef, c.AmountMinor, c.Reference);
        if (amountMinor <= 0) return (new LedgerResult(LedgerError.InvalidAmount), 0);
        // Commission has no player history row, so a repeat is checked against the posting itself.
        // After 500 was taken the table entry is -500: asking for 500 again is a replay, 600 is a
        // conflict.
        if (await tx.HasTransactionAsync("commission:" + reference))
            return (await tx.PostedAsync("commission:" + reference, Table(gameRef)) == -amountMinor
                ? new LedgerResult(LedgerError.None, Replayed: true) : new LedgerResult(LedgerError.ReferenceConflict), 0);
        await tx.PostAsync("commission:" + reference, "commission", [new(Table(gameRef), -amountMinor), new(House, amountMinor)], Now);
        return (LedgerResult.Done, 0);
    }

    /// <summary>
    /// Checks for a replay first, then asks admit, then posts. A payment already credited is
    /// therefore not refused later because its own amount has filled the player's limit.
    /// </summary>
    public async Task<LedgerResult> CreditAsync(long userId, long amountMinor, CreditKind kind, bool toWinnings, string reference, string note = "",
        Func<ILedgerTransaction, Task<bool>>? admit = null)
    {
        if (amountMinor <= 0) return new(LedgerError.InvalidAmount);
        // The source account takes the negative side of the credit. The letter also matters to
        // deposit limits: CareService.LimitsAsync counts only rows with "P" and status "S".
        var (source, letter) = kind switch
        {
            CreditKind.Payment => (PaymentsIn, "P"),
            CreditKind.Bonus => (Promotions, "B"),
            CreditKind.Admin => (Promotions, "A"),
            CreditKind.Referral => (Promotions, "REF"),
            CreditKind.Refund => (House, "R"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // RecordFailedPaymentAsync uses the same key, so a reference recorded as failed cannot be
        // credited afterwards, nor the other way round.
        var key = "credit:" + reference;
        var result = await Run(async tx =>
        {
            // A replay must be the same credit: a failed payment or another kind or balance under this key is not.
            if (await tx.FindWalletTxnAsync(key) is { } done)
                return done.UserId == userId && done.AmountMinor == amountMinor && done.TxnType == letter && done.Status == "S"
                       && done.WinMinor == (toWinnings ? amountMinor : 0)
                    ? new LedgerResult(LedgerError.None, Replayed: true) : new LedgerResult(LedgerError.ReferenceConflict);
            if (admit is not null)
            {
                // The player's row stays locked until this commits: a second credit's check waits and then sees this one.
                await tx.LockPlayerAsync(userId);
                if (!await admit(tx)) return new LedgerResult(LedgerError.Refused);
            }
            var target = toWinnings ? Winnings(userId) : Deposit(userId);
            await tx.PostAsync(key, "credit", [new(source, -amountMinor), new(target, amountMinor)], Now);
            await tx.AddWalletTxnAsync(new(0, userId, key, letter, "S", amountMinor,
                toWinnings ? 0 : amountMinor, toWinnings ? amountMinor : 0, Now, note));
            return LedgerResult.Done;
        });
        await NotifyIf(result, userId);
        return result;
    }

    /// <summary>
    /// Adds a history row only. Its deposit and winnings parts are 0, nothing is posted, and so no
    /// listener is notified.
    /// </summary>
    public Task<LedgerResult> RecordFailedPaymentAsync(long userId, long amountMinor, string reference) => Run(async tx =>
    {
        var key = "credit:" + reference;
        // Only the same failed payment is a replay; a key that was paid (or used otherwise) is a conflict.
        if (await tx.FindWalletTxnAsync(key) is { } done)
            return done.UserId == userId && done.AmountMinor == amountMinor && done.TxnType == "P" && done.Status == "F"
                ? new LedgerResult(LedgerError.None, Replayed: true) : new LedgerResult(LedgerError.ReferenceConflict);
        await tx.AddWalletTxnAsync(new(0, userId, key, "P", "F", amountMinor, 0, 0, Now, "Payment failed"));
        return LedgerResult.Done;
    });

    /// <summary>
    /// Each call makes a new reference and files another withdrawal, so there is no replay here.
    /// The amount comes from winnings alone; a shortage surfaces as InsufficientFundsException from
    /// the store, which Run turns into a result.
    /// </summary>
    public async Task<LedgerResult> RequestWithdrawalAsync(long userId, long amountMinor, WithdrawalDetails d)
    {
        if (amountMinor <= 0) return new(LedgerError.InvalidAmount);
        var reference = "withdraw:" + Guid.NewGuid().ToString("N");
        var result = await Run(async tx =>
        {
            await tx.PostAsync(reference, "withdrawal", [new(Winnings(userId), -amountMinor), new(Held(userId), amountMinor)], Now);
            var txnId = await tx.AddWalletTxnAsync(new(0, userId, reference, "O", "P", -amountMinor, 0, -amountMinor, Now,
                "Withdrawal " + d.Mode));
            var id = await tx.AddWithdrawalAsync(new(0, userId, amountMinor, d.Mode, d.AccountNo, d.AccountName, d.BankName,
                d.IfscCode, d.MobileNo, d.UpiId, "P", txnId, Now, null));
            return new LedgerResult(LedgerError.None, Id: id);
        });
        await NotifyIf(result, userId);
        return result;
    }

    public async Task<LedgerResult> DecideWithdrawalAsync(long withdrawalId, bool accept)
    {
        // Set inside the transaction once the withdrawal is found. It stays 0 for an unknown id,
        // which NotifyIf skips.
        long userId = 0;
        var result = await Run(async tx =>
        {
            if (await tx.FindWithdrawalAsync(withdrawalId) is not { } w) return new LedgerResult(LedgerError.UnknownReference);
            userId = w.UserId;
            var target = accept ? "A" : "R";
            if (w.Status == target) return new LedgerResult(LedgerError.None, Replayed: true, Id: w.Id);
            // Only a pending withdrawal can be decided. Accepting a rejected one, or rejecting an
            // accepted one, gives NotOpen.
            if (w.Status != "P") return new LedgerResult(LedgerError.NotOpen, Id: w.Id);
            IReadOnlyList<LedgerEntry> entries = accept
                ? [new(Held(w.UserId), -w.AmountMinor), new(Payouts, w.AmountMinor)]
                : [new(Held(w.UserId), -w.AmountMinor), new(Winnings(w.UserId), w.AmountMinor)];
            await tx.PostAsync($"withdrawal:{w.Id}:{target}", accept ? "payout" : "withdrawal-return", entries, Now);
            await tx.SetWithdrawalStatusAsync(w.Id, target, Now);
            await tx.SetWalletTxnStatusAsync(w.WalletTxnId, accept ? "S" : "F");
            return new LedgerResult(LedgerError.None, Id: w.Id);
        });
        // Accepting moves only held money, since the winnings already dropped at the request.
        // Rejecting raises them again, so only then is there news for listeners.
        if (!accept) await NotifyIf(result, userId);
        return result;
    }

    /// <summary>
    /// Unlike ApplyAsync, an error result is returned without a throw, so the work must return it
    /// before its first write.
    /// </summary>
    private async Task<LedgerResult> Run(Func<ILedgerTransaction, Task<LedgerResult>> work)
    {
        try
        {
            return await store.InTransactionAsync(work);
        }
        catch (InsufficientFundsException e)
        {
            // The transaction rolled back as a whole; nothing moved.
            log.LogInformation("Refused posting: {Account} would go below zero", e.Account);
            return new LedgerResult(LedgerError.InsufficientFunds);
        }
    }

    private Task NotifyIf(LedgerResult result, long userId) =>
        !result.Ok || result.Replayed || userId == 0 ? Task.CompletedTask : Notify(userId);

    /// <summary>
    /// Called after the commit with freshly read balances, which may already include a later
    /// change.
    /// </summary>
    private async Task Notify(long userId)
    {
        if (BalanceChanged is null) return;
        var balance = await GetBalanceAsync(userId);
        // Handlers are called one by one so that a throwing listener neither stops the others nor
        // makes committed money look like a failed operation.
        foreach (var handler in BalanceChanged.GetInvocationList().Cast<Action<BalanceChanged>>())
        {
            try { handler(new(userId, balance)); }
            catch (Exception e) { log.LogWarning(e, "Balance listener failed"); }
        }
    }
}
