namespace Varkoda.Server.Api;

// The "data" of the replies, as typed records. Http.Json writes their names in snake_case
// ("otp_verified", "created_at"), the names the client reads.

/// <summary>An empty "data" object.</summary>
public sealed record NoData
{
    public static readonly NoData Value = new();
}

/// <summary>The account record the client applies after a sign-in or refresh.</summary>
public sealed record AccountData(
    string Token, bool OtpVerified, bool EmailVerified, string Username, string Name, string Profilepic,
    string ReferralCode, string Email, string Mobileno, string NumericId, decimal MainWallet, decimal WinWallet,
    int TotalMatch, int TotalWin, string FacebookId, bool PushStatus);

public sealed record SignUpData(string Token, string NumericId);

public sealed record AppVersionData(int Value, string ApkLink, string Undermaintenance, string Note, string Number, string Email, string ApkSha256);

public sealed record PictureData(string Profilepic);

public sealed record WithdrawalPlacedData(long Id);

public sealed record GameRow(string Room, long Fees, long Pl, string CreatedAt);

public sealed record TransactionRow(long Id, string TxnType, string Status, long TxnAmount, long TxnMainAmount, long TxnWinAmount,
    string Note, string CreatedAt);

public sealed record WithdrawalRow(long Id, string Mode, string Amount, string Status, string CreatedAt);

public sealed record ReferralData(string Name, string NumericId, string Amount, string CreatedAt);
