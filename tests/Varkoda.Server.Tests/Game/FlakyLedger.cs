/*
 * Wraps a ledger and passes calls through to it, except where a test has switched on a failure or
 * a delay for prizes or hold releases. Both the single calls and the batches of ApplyAsync obey
 * the two failure switches, so a test need not know which way the server pays. The switches act
 * before the inner ledger is called, so a refused call writes nothing.
 */
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Game;

/// <summary>The real ledger, with prize payments that fail while <see cref="FailPrizes"/> is set (a database outage at the end of a match).</summary>
public sealed class FlakyLedger(IWalletLedger inner) : IWalletLedger
{
    /// <summary>
    /// Volatile because a test sets the switches while server threads read them.
    /// </summary>
    public volatile bool FailPrizes;
    public volatile bool FailReleases;

    /// <summary>
    /// Handlers are attached to the inner ledger, which raises the event, so subscribers to the
    /// wrapper hear its changes.
    /// </summary>
    public event Action<BalanceChanged>? BalanceChanged { add => inner.BalanceChanged += value; remove => inner.BalanceChanged -= value; }

    public Task<LedgerResult> PayPrizeAsync(long userId, long amountMinor, string gameRef, string reference) =>
        FailPrizes ? throw new IOException("database unavailable") : inner.PayPrizeAsync(userId, amountMinor, gameRef, reference);

    /// <summary>While set, prize payments wait for it (a slow database at the end of a match).</summary>
    public volatile TaskCompletionSource? PrizesWait;

    public async Task<LedgerResult> ApplyAsync(IReadOnlyList<LedgerStep> steps, JournalWrite? journal = null)
    {
        // One failing step refuses the whole batch: a capture sent along with a prize is not
        // written either.
        if (FailPrizes && steps.Any(s => s is PrizeStep) || FailReleases && steps.Any(s => s is ReleaseStep))
            throw new IOException("database unavailable");
        // The field is read once into a local, so a test may clear it while a call waits. The
        // failure switches were read before the wait, and setting one now does not stop this call.
        if (PrizesWait is { } wait && steps.Any(s => s is PrizeStep)) await wait.Task;
        return await inner.ApplyAsync(steps, journal);
    }

    public Task<WalletBalance> GetBalanceAsync(long userId) => inner.GetBalanceAsync(userId);
    public Task<LedgerResult> HoldEntryFeeAsync(long userId, long feeMinor, string gameRef, string holdReference) => inner.HoldEntryFeeAsync(userId, feeMinor, gameRef, holdReference);
    /// <summary>
    /// Throws straight from the call, before any task exists, unlike ApplyAsync, whose exception
    /// arrives through its task.
    /// </summary>
    public Task<LedgerResult> ReleaseHoldAsync(string holdReference) =>
        FailReleases ? throw new IOException("database unavailable") : inner.ReleaseHoldAsync(holdReference);
    public Task<LedgerResult> CaptureHoldAsync(string holdReference) => inner.CaptureHoldAsync(holdReference);
    public Task<LedgerResult> RefundCapturedHoldAsync(string holdReference) => inner.RefundCapturedHoldAsync(holdReference);
    public Task<LedgerResult> TakeCommissionAsync(string gameRef, long amountMinor, string reference) => inner.TakeCommissionAsync(gameRef, amountMinor, reference);
    public Task<LedgerResult> CreditAsync(long userId, long amountMinor, CreditKind kind, bool toWinnings, string reference, string note = "",
        Func<ILedgerTransaction, Task<bool>>? admit = null) => inner.CreditAsync(userId, amountMinor, kind, toWinnings, reference, note, admit);
    public Task<LedgerResult> RecordFailedPaymentAsync(long userId, long amountMinor, string reference) => inner.RecordFailedPaymentAsync(userId, amountMinor, reference);
    public Task<LedgerResult> RequestWithdrawalAsync(long userId, long amountMinor, WithdrawalDetails details) => inner.RequestWithdrawalAsync(userId, amountMinor, details);
    public Task<LedgerResult> DecideWithdrawalAsync(long withdrawalId, bool accept) => inner.DecideWithdrawalAsync(withdrawalId, accept);
}
