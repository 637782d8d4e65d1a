/*
 * Carries rows and requests between the store and its callers as immutable records, plus the two
 * exceptions the store raises for refusals. The store fills most records by column position, so a
 * changed parameter order needs the same change in its Map methods. Amounts named Minor are whole
 * numbers of minor units.
 */
namespace Varkoda.Server.Storage;

public sealed record UserRecord(
    long Id, string NumericId, string Username, string Name, string? Email, string? MobileNo,
    string? PasswordHash, string? FacebookId, string ReferralCode, long? ReferredBy, string? ProfilePic,
    bool OtpVerified, bool EmailVerified, bool PushStatus, int TotalMatch, int TotalWin, long CreatedAt);

/// <summary>
/// Has no id, flags or counters: the database supplies those on insert.
/// </summary>
public sealed record NewUser(
    string NumericId, string Username, string Name, string? Email, string? MobileNo, string? PasswordHash,
    string? FacebookId, string ReferralCode, long? ReferredBy, string? ProfilePic, long CreatedAt);

/// <summary>A partial change of a user; null fields stay as they are.</summary>
public sealed record UserUpdate
{
    public string? Username { get; init; }
    public string? Name { get; init; }
    public string? Email { get; init; }
    public string? ProfilePic { get; init; }
    /// <summary>
    /// Nullable so that false, which switches the flag off, differs from null, which leaves it.
    /// </summary>
    public bool? PushStatus { get; init; }
    public string? PasswordHash { get; init; }
    public bool? OtpVerified { get; init; }
    public bool? EmailVerified { get; init; }
}

/// <summary>
/// Each value needs its own condition in FindUserAsync, which throws for one it does not know.
/// </summary>
public enum UserKey { Id, NumericId, MobileNo, Email, Username, FacebookId, ReferralCode }

public sealed record DeviceInfo(string DeviceId, string Platform, string OneSignalId, string DeviceName,
    string DeviceModel, string Os, string ProcessorType, string SystemMemorySize);

/// <summary>
/// RevokedAt is null while the session has not been revoked.
/// </summary>
public sealed record SessionRecord(string TokenHash, long UserId, long CreatedAt, long ExpiresAt, long? RevokedAt);

/// <summary>A session, its player and the player's deposit and winnings balances (minor units).</summary>
public sealed record SignedInRecord(SessionRecord Session, UserRecord User, long DepositMinor, long WinningsMinor);

/// <summary>A one-time code or link token; only its hash is kept.</summary>
public sealed record OneTimeCode(long UserId, string Purpose, string CodeHash, long CreatedAt, long ExpiresAt, int Tries);

public sealed record ReferralRow(string Name, string NumericId, long AmountMinor, long CreatedAt);

public sealed record GameRecord(long UserId, string Room, long FeeMinor, long ProfitMinor, long CreatedAt);

/// <summary>One line of a player's transaction history.</summary>
public sealed record WalletTxnRecord(long Id, long UserId, string Reference, string TxnType, string Status,
    long AmountMinor, long MainMinor, long WinMinor, long CreatedAt, string Note);

/// <summary>
/// A signed amount: the entries of one posting must sum to 0, such as -500 and +500.
/// </summary>
public sealed record LedgerEntry(string Account, long AmountMinor);

public sealed record HoldRecord(string Reference, long UserId, string GameRef, long DepositMinor, long WinningsMinor,
    string State, long WalletTxnId, long CreatedAt);

/// <summary>
/// DecidedAt stays null until SetWithdrawalStatusAsync writes it.
/// </summary>
public sealed record WithdrawalRecord(long Id, long UserId, long AmountMinor, string Mode, string AccountNo,
    string AccountName, string BankName, string IfscCode, string MobileNo, string UpiId, string Status,
    long WalletTxnId, long CreatedAt, long? DecidedAt);

/// <summary>
/// Raised by WriteAsync in place of a unique violation.
/// </summary>
public sealed class DuplicateException(string field) : Exception($"duplicate {field}")
{
    public string Field { get; } = field;
}

/// <summary>
/// Thrown inside a posting, so the whole transaction rolls back, including entries already written.
/// </summary>
public sealed class InsufficientFundsException(string account) : Exception($"insufficient funds in {account}")
{
    public string Account { get; } = account;
}
