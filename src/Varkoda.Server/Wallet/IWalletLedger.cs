using Varkoda.Server.Storage;

namespace Varkoda.Server.Wallet;

public enum LedgerError
{
    None,
    InsufficientFunds,
    UnknownReference,
    /// <summary>The hold was already released or captured the other way.</summary>
    NotOpen,
    /// <summary>The reference is in use for another player, amount or game.</summary>
    ReferenceConflict,
    InvalidAmount,
    /// <summary>The caller's admission check, run inside the transaction, said no.</summary>
    Refused,
}

/// <summary>Outcome of a ledger operation. <see cref="Replayed"/> = the reference was already done; nothing moved again.</summary>
public sealed record LedgerResult(LedgerError Error, bool Replayed = false, long Id = 0)
{
    public bool Ok => Error == LedgerError.None;
    public static readonly LedgerResult Done = new(LedgerError.None);
}

public sealed record WalletBalance(long DepositMinor, long WinningsMinor)
{
    public long TotalMinor => DepositMinor + WinningsMinor;
    /// <summary>The "wallet_update" payload: {"main_wallet", "win_wallet"}.</summary>
    public IReadOnlyDictionary<string, object> ToWire() => new Dictionary<string, object>
    {
        ["main_wallet"] = Money.ToUnits(DepositMinor),
        ["win_wallet"] = Money.ToUnits(WinningsMinor),
    };
}

public sealed record BalanceChanged(long UserId, WalletBalance Balance);

/// <summary>Where credited money comes from, and the type letter players see.</summary>
public enum CreditKind
{
    /// <summary>"P": money added through the payment page.</summary>
    Payment,
    /// <summary>"B": a bonus.</summary>
    Bonus,
    /// <summary>"A": an operator's correction.</summary>
    Admin,
    /// <summary>"REF": a referral bonus.</summary>
    Referral,
    /// <summary>"R": a refund.</summary>
    Refund,
}

/// <summary>One table money step of <see cref="IWalletLedger.ApplyAsync"/>; each has the meaning of the method of its name.</summary>
public abstract record LedgerStep;
public sealed record HoldStep(long UserId, long FeeMinor, string GameRef, string HoldReference) : LedgerStep;
public sealed record ReleaseStep(string HoldReference) : LedgerStep;
public sealed record CaptureStep(string HoldReference) : LedgerStep;
public sealed record RefundStep(string HoldReference) : LedgerStep;
public sealed record PrizeStep(long UserId, long AmountMinor, string GameRef, string Reference) : LedgerStep;
public sealed record CommissionStep(string GameRef, long AmountMinor, string Reference) : LedgerStep;
/// <summary>A player's history row and match counters of one table, once per table and player (no money).</summary>
public sealed record ResultStep(string GameRef, GameRecord Game, bool Won) : LedgerStep;

/// <summary>A table's row of the open-table journal, written in the same transaction as its money; null Record removes it.</summary>
public sealed record JournalWrite(string TableId, string? Record);

public sealed record WithdrawalDetails(string Mode, string AccountNo, string AccountName, string BankName,
    string IfscCode, string MobileNo, string UpiId);

/// <summary>
/// The double-entry wallet. Every call with a reference is idempotent: repeating it returns
/// the first outcome with <see cref="LedgerResult.Replayed"/> set and moves no money.
/// All amounts are in minor units (paise).
/// </summary>
public interface IWalletLedger
{
    /// <summary>Raised after a commit that changed a player's deposit or winnings balance.</summary>
    event Action<BalanceChanged>? BalanceChanged;

    Task<WalletBalance> GetBalanceAsync(long userId);

    /// <summary>Moves the fee onto hold, deposit first then winnings; fails when both together are short.</summary>
    Task<LedgerResult> HoldEntryFeeAsync(long userId, long feeMinor, string gameRef, string holdReference);
    /// <summary>Gives a held fee back to the balances it came from.</summary>
    Task<LedgerResult> ReleaseHoldAsync(string holdReference);
    /// <summary>Moves a held fee into the game's pot when the game starts.</summary>
    Task<LedgerResult> CaptureHoldAsync(string holdReference);
    /// <summary>Gives a captured fee back from the game's pot to the balances it came from (an aborted game).</summary>
    Task<LedgerResult> RefundCapturedHoldAsync(string holdReference);
    /// <summary>Pays from the game's pot to the player's winnings; fails when the pot is short.</summary>
    Task<LedgerResult> PayPrizeAsync(long userId, long amountMinor, string gameRef, string reference);
    /// <summary>Moves the house's share from the game's pot.</summary>
    Task<LedgerResult> TakeCommissionAsync(string gameRef, long amountMinor, string reference);

    /// <summary>
    /// Several table steps and the table's journal row in one transaction: all of them, or (when one is refused)
    /// none, and the refused step's result is returned. Each step stays idempotent by its reference.
    /// </summary>
    Task<LedgerResult> ApplyAsync(IReadOnlyList<LedgerStep> steps, JournalWrite? journal = null);

    /// <summary>
    /// Credits a player. <paramref name="admit"/>, when given, decides inside the credit's own transaction (a replay of a
    /// credited reference is not asked again): what it reads there cannot change before the credit commits, so a check
    /// such as a deposit limit holds against concurrent credits on any node. False: <see cref="LedgerError.Refused"/>.
    /// </summary>
    Task<LedgerResult> CreditAsync(long userId, long amountMinor, CreditKind kind, bool toWinnings, string reference, string note = "",
        Func<ILedgerTransaction, Task<bool>>? admit = null);
    /// <summary>Lists a failed payment in the history; moves no money.</summary>
    Task<LedgerResult> RecordFailedPaymentAsync(long userId, long amountMinor, string reference);

    /// <summary>Holds the amount from the winnings at once and files a pending withdrawal; Id = withdrawal id.</summary>
    Task<LedgerResult> RequestWithdrawalAsync(long userId, long amountMinor, WithdrawalDetails details);
    /// <summary>Accept pays the held amount out; reject gives it back to the winnings.</summary>
    Task<LedgerResult> DecideWithdrawalAsync(long withdrawalId, bool accept);
}
