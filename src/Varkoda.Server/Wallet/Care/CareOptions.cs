namespace Varkoda.Server.Wallet.Care;

/// <summary>
/// Settings under "Varkoda:Care": whether this deployment offers paid play at all (some regions forbid
/// money games), and the choices a player has for breaks.
/// </summary>
public sealed class CareOptions
{
    /// <summary>False where money games are not allowed: no paid tables and no adding money; free play and withdrawals stay.</summary>
    public bool PaidPlay { get; set; } = true;

    /// <summary>Hours before a raised (or removed) deposit limit takes effect.</summary>
    public int RaiseDelayHours { get; set; } = 24;

    /// <summary>The cool-off lengths a player may pick, in days.</summary>
    public int[] CoolOffDays { get; set; } = [1, 7, 30];

    /// <summary>The self-exclusion lengths a player may pick, in months (0 = until the operator lifts it).</summary>
    public int[] ExclusionMonths { get; set; } = [6, 12, 60, 0];

    internal string? Problem()
    {
        if (RaiseDelayHours < 1) return "Varkoda:Care:RaiseDelayHours must be at least 1.";
        if (CoolOffDays.Length == 0 || CoolOffDays.Any(d => d is < 1 or > 365))
            return "Varkoda:Care:CoolOffDays: each between 1 and 365.";
        if (ExclusionMonths.Length == 0 || ExclusionMonths.Any(m => m != 0 && m < 6))
            return "Varkoda:Care:ExclusionMonths: each 6 or more, or 0 for until the operator lifts it.";
        return null;
    }
}

/// <summary>The texts players see about limits and breaks.</summary>
public static class CareTexts
{
    public const string RegionClosed = "Paid play is not available where you are. Free games and withdrawals of your winnings stay open.";
    public const string Excluded = "You have excluded yourself from paid play";
    public const string CoolingOff = "You are taking a break from paid play";
}
