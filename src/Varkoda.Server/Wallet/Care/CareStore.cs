using System.Globalization;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Wallet.Care;

/// <summary>A deposit limit of one period: the limit in force (null none) and a raise waiting for its time.</summary>
public sealed record DepositLimit(string Period, long? LimitMinor, bool HasPending, long? PendingMinor, long PendingAt);

/// <summary>A player's breaks: cool-off and self-exclusion end times (ms since 1970; 0 none, long.MaxValue until lifted).</summary>
public sealed record CareBreaks(long CoolOffUntil, long ExcludedUntil);

/// <summary>
/// Limits and breaks in the service's own store (its settings table, one key per player and period), so every
/// node sharing the store and the operator tool see the same ones at once.
/// </summary>
public sealed class CareStore(IAccountStore store)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static string LimitKey(long userId, string period) => $"care.limit.{userId.ToString(Inv)}.{period}";
    private static string BreaksKey(long userId) => $"care.breaks.{userId.ToString(Inv)}";

    private static string Num(long? v) => v?.ToString(Inv) ?? "";
    private static long? ReadNum(string s) => s.Length == 0 ? null : long.Parse(s, NumberStyles.Integer, Inv);

    public async Task<DepositLimit> LimitAsync(long userId, string period)
    {
        var text = await store.GetSettingAsync(LimitKey(userId, period)) ?? "";
        var parts = text.Split('|');
        if (parts.Length != 4) return new DepositLimit(period, null, false, null, 0);
        return new DepositLimit(period, ReadNum(parts[0]), parts[1] == "1", ReadNum(parts[2]), ReadNum(parts[3]) ?? 0);
    }

    public Task SaveLimitAsync(long userId, DepositLimit l) =>
        store.SetSettingAsync(LimitKey(userId, l.Period), $"{Num(l.LimitMinor)}|{(l.HasPending ? 1 : 0)}|{Num(l.PendingMinor)}|{l.PendingAt.ToString(Inv)}");

    public async Task ClearLimitsAsync(long userId)
    {
        foreach (var (period, _, _) in CareService.Periods) await store.SetSettingAsync(LimitKey(userId, period), "");
    }

    public async Task<CareBreaks> BreaksAsync(long userId)
    {
        var parts = (await store.GetSettingAsync(BreaksKey(userId)) ?? "").Split('|');
        return parts.Length == 2 ? new(ReadNum(parts[0]) ?? 0, ReadNum(parts[1]) ?? 0) : new(0, 0);
    }

    public Task SaveBreaksAsync(long userId, CareBreaks b) =>
        store.SetSettingAsync(BreaksKey(userId), $"{b.CoolOffUntil.ToString(Inv)}|{b.ExcludedUntil.ToString(Inv)}");
}
