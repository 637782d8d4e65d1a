namespace Varkoda.Server.Storage;

/// <summary>Names of ledger accounts and which of them may go below zero.</summary>
public static class LedgerAccountRules
{
    public const string House = "house";
    /// <summary>Money that came in from outside (payment gateway); it goes negative as players add money.</summary>
    public const string PaymentsIn = "payments_in";
    /// <summary>Money paid out to players' bank or wallet accounts.</summary>
    public const string Payouts = "payouts";
    /// <summary>Bonuses and operator credits; it goes negative as bonuses are granted.</summary>
    public const string Promotions = "promotions";

    public static string Deposit(long userId) => PlayerPrefix + userId + DepositSuffix;
    public static string Winnings(long userId) => PlayerPrefix + userId + WinningsSuffix;
    // The parts of a player's account names, for queries that build them from the user id.
    internal const string PlayerPrefix = "player:";
    internal const string DepositSuffix = ":deposit";
    internal const string WinningsSuffix = ":winnings";
    /// <summary>Entry fees and withdrawals on hold.</summary>
    public static string Held(long userId) => $"player:{userId}:held";
    public static string Table(string gameRef) => $"table:{gameRef}";

    public static bool MayGoNegative(string account) => account is PaymentsIn or Promotions;
}
