namespace Varkoda.Server.Wallet;

/// <summary>Amounts are kept in minor units (paise); the wire speaks whole rupees with optional decimals.</summary>
public static class Money
{
    public const long MinorPerUnit = 100;

    public static long FromUnits(long units) => checked(units * MinorPerUnit);

    /// <summary>Exact decimal for JSON: 15000 -> 150, 2050 -> 20.5.</summary>
    public static decimal ToUnits(long minor)
    {
        var d = minor / (decimal)MinorPerUnit;
        return d / 1.0000000000000000000000000000m; // drops trailing zeros
    }

    /// <summary>Whole units for the history lists, whose readers parse integers; cents are cut towards zero.</summary>
    public static long ToWholeUnits(long minor) => minor / MinorPerUnit;
}
