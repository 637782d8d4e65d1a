using System.Globalization;
using Microsoft.Extensions.Options;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Wallet.Care;

/// <summary>Where a player stands: limits, what the windows hold, breaks and the last 30 days' net result.</summary>
public sealed record CareStatus(bool PaidPlay, IReadOnlyList<(DepositLimit Limit, long UsedMinor)> Limits,
    CareBreaks Breaks, long Net30DaysMinor, string? PaidPlayRefusal);

/// <summary>
/// Limits a player sets on himself and breaks from paid play, and the checks every deposit and every
/// paid seat go through. Lowering a limit takes effect at once, raising or removing one after
/// <see cref="CareOptions.RaiseDelayHours"/>. Deposit windows are rolling: 24 hours, 7 days, 30 days.
/// </summary>
public sealed class CareService(CareStore store, ILedgerStore ledger, IHistoryStore history, IOptions<CareOptions> options,
    [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock)
{
    public static readonly IReadOnlyList<(string Period, string Name, TimeSpan Window)> Periods =
    [
        ("day", "daily", TimeSpan.FromDays(1)),
        ("week", "weekly", TimeSpan.FromDays(7)),
        ("month", "monthly", TimeSpan.FromDays(30)),
    ];

    public CareOptions Options => options.Value;

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Why the player may not sit at a paid table now, or null.</summary>
    public async Task<string?> PaidPlayRefusalAsync(long userId)
    {
        if (!Options.PaidPlay) return CareTexts.RegionClosed;
        var b = await store.BreaksAsync(userId);
        var now = Now;
        if (b.ExcludedUntil > now)
            return b.ExcludedUntil == long.MaxValue
                ? CareTexts.Excluded + " until the operator lifts it. Free games stay open, and you can still withdraw your winnings."
                : $"{CareTexts.Excluded} until {When(b.ExcludedUntil)}. Free games stay open, and you can still withdraw your winnings.";
        if (b.CoolOffUntil > now)
            return $"{CareTexts.CoolingOff} until {When(b.CoolOffUntil)}. Free games stay open.";
        return null;
    }

    /// <summary>
    /// Why a deposit of <paramref name="amountMinor"/> is refused now, or null; 0 asks whether adding money is open at
    /// all. Only an answer to show: <see cref="DepositAsync"/> decides again when it credits.
    /// </summary>
    public async Task<string?> DepositRefusalAsync(long userId, long amountMinor)
    {
        if (await BreakRefusalAsync(userId) is { } closed) return closed;
        foreach (var (limit, used) in await LimitsAsync(userId))
            if (LimitRefusal(limit, used, amountMinor) is { } refused) return refused;
        return null;
    }

    /// <summary>
    /// Credits a payment to the deposit balance if the player's breaks and limits let it in. The limits are checked inside
    /// the credit's transaction, with the player's row locked, against the payments already committed: two payments at
    /// once, on one node or on two sharing the store, cannot both fit under a limit that only one of them fits. A repeat
    /// of a credited payment moves nothing and is not refused.
    /// </summary>
    public async Task<(LedgerResult Result, string? Refusal)> DepositAsync(IWalletLedger wallet, long userId, long amountMinor,
        string reference, string note)
    {
        string? refusal = await BreakRefusalAsync(userId);
        var limits = await LimitsAsync(userId);
        var now = Now;
        var result = await wallet.CreditAsync(userId, amountMinor, CreditKind.Payment, false, reference, note, async tx =>
        {
            if (refusal is not null) return false;
            foreach (var (limit, _) in limits)
            {
                if (limit.LimitMinor is null) continue;
                var window = Periods.First(p => p.Period == limit.Period).Window;
                var used = await tx.PaymentsSinceAsync(userId, now - (long)window.TotalMilliseconds);
                if ((refusal = LimitRefusal(limit, used, amountMinor)) is not null) return false;
            }
            return true;
        });
        return (result, result.Error == LedgerError.Refused ? refusal : null);
    }

    private async Task<string?> BreakRefusalAsync(long userId)
    {
        if (!Options.PaidPlay) return CareTexts.RegionClosed;
        var b = await store.BreaksAsync(userId);
        var now = Now;
        if (b.ExcludedUntil > now)
            return (b.ExcludedUntil == long.MaxValue ? CareTexts.Excluded + " until the operator lifts it"
                : $"{CareTexts.Excluded} until {When(b.ExcludedUntil)}") + ": adding money is closed. You can still withdraw your winnings.";
        if (b.CoolOffUntil > now)
            return $"{CareTexts.CoolingOff} until {When(b.CoolOffUntil)}: adding money is closed until then.";
        return null;
    }

    private static string? LimitRefusal(DepositLimit limit, long used, long amountMinor)
    {
        if (limit.LimitMinor is not { } cap || used + Math.Max(amountMinor, 1) <= cap) return null;
        var name = Periods.First(p => p.Period == limit.Period).Name;
        var left = Math.Max(0, cap - used);
        return left == 0
            ? $"You have reached your {name} deposit limit of {Rupees(cap)}. Nothing was charged."
            : $"This would pass your {name} deposit limit of {Rupees(cap)}: you can add up to {Rupees(left)} now. Nothing was charged.";
    }

    public async Task<CareStatus> StatusAsync(long userId)
    {
        var since = Now - (long)TimeSpan.FromDays(30).TotalMilliseconds;
        long net = 0;
        foreach (var g in await history.ListGamesAsync(userId))
            if (g.CreatedAt >= since) net += g.ProfitMinor;
        return new(Options.PaidPlay, await LimitsAsync(userId), await store.BreaksAsync(userId), net, await PaidPlayRefusalAsync(userId));
    }

    /// <summary>Every period's limit in force (a raise whose time has come applied) and the deposits of its window.</summary>
    public async Task<IReadOnlyList<(DepositLimit Limit, long UsedMinor)>> LimitsAsync(long userId)
    {
        var now = Now;
        var txns = await ledger.ListWalletTxnsAsync(userId);
        var list = new List<(DepositLimit, long)>();
        foreach (var (period, _, window) in Periods)
        {
            var l = await store.LimitAsync(userId, period);
            if (l.HasPending && now >= l.PendingAt)
            {
                l = new DepositLimit(period, l.PendingMinor, false, null, 0);
                await store.SaveLimitAsync(userId, l);
            }
            var from = now - (long)window.TotalMilliseconds;
            var used = txns.Where(t => t.TxnType == "P" && t.Status == "S" && t.CreatedAt > from).Sum(t => t.AmountMinor);
            list.Add((l, used));
        }
        return list;
    }

    /// <summary>Sets a period's limit (null removes it): lower at once, higher or none after the delay.</summary>
    public async Task<(bool Ok, string Message)> SetLimitAsync(long userId, string period, long? limitMinor)
    {
        if (Periods.All(p => p.Period != period)) return (false, "Please choose a daily, weekly or monthly limit.");
        if (limitMinor is <= 0) return (false, "A limit must be at least Rs. 1, or empty for no limit.");
        var name = Periods.First(p => p.Period == period).Name;
        var current = (await LimitsAsync(userId)).First(x => x.Limit.Period == period).Limit;
        var tighter = current.LimitMinor is not { } now || (limitMinor is { } next && next <= now);
        if (tighter)
        {
            await store.SaveLimitAsync(userId, new DepositLimit(period, limitMinor, false, null, 0));
            return (true, limitMinor is { } set ? $"Your {name} deposit limit is now {Rupees(set)}." : $"You have no {name} deposit limit.");
        }
        var at = clock.GetUtcNow().AddHours(Options.RaiseDelayHours).ToUnixTimeMilliseconds();
        await store.SaveLimitAsync(userId, current with { HasPending = true, PendingMinor = limitMinor, PendingAt = at });
        return (true, (limitMinor is { } raised ? $"Your {name} deposit limit rises to {Rupees(raised)}" : $"Your {name} deposit limit ends")
                      + $" on {When(at)}. Until then {Rupees(current.LimitMinor!.Value)} stays.");
    }

    /// <summary>A cool-off of one of the offered lengths: no paid tables and no adding money until it ends.</summary>
    public async Task<(bool Ok, string Message)> CoolOffAsync(long userId, int days)
    {
        if (!Options.CoolOffDays.Contains(days)) return (false, "Please choose one of the offered lengths.");
        var b = await store.BreaksAsync(userId);
        var until = clock.GetUtcNow().AddDays(days).ToUnixTimeMilliseconds();
        // A break is never shortened by asking for a shorter one.
        await store.SaveBreaksAsync(userId, b with { CoolOffUntil = Math.Max(b.CoolOffUntil, until) });
        return (true, $"Your break from paid play runs until {When(Math.Max(b.CoolOffUntil, until))}.");
    }

    /// <summary>Self-exclusion for months (0 until the operator lifts it); only the operator ends it early.</summary>
    public async Task<(bool Ok, string Message)> ExcludeAsync(long userId, int months)
    {
        if (!Options.ExclusionMonths.Contains(months)) return (false, "Please choose one of the offered lengths.");
        var b = await store.BreaksAsync(userId);
        var until = months == 0 ? long.MaxValue : clock.GetUtcNow().AddMonths(months).ToUnixTimeMilliseconds();
        until = Math.Max(until, b.ExcludedUntil);
        await store.SaveBreaksAsync(userId, b with { ExcludedUntil = until });
        return (true, until == long.MaxValue
            ? "You are excluded from paid play until the operator lifts it. You can still withdraw your winnings."
            : $"You are excluded from paid play until {When(until)}. You can still withdraw your winnings.");
    }

    /// <summary>The operator's lift: breaks, limits or both.</summary>
    public async Task LiftAsync(long userId, bool breaks, bool limits)
    {
        if (breaks) await store.SaveBreaksAsync(userId, new CareBreaks(0, 0));
        if (limits) await store.ClearLimitsAsync(userId);
    }

    public static string Rupees(long minor) => "Rs. " + Money.ToUnits(minor).ToString(CultureInfo.InvariantCulture);

    public static string When(long ms) =>
        DateTimeOffset.FromUnixTimeMilliseconds(ms).ToString("d MMM yyyy HH:mm 'UTC'", CultureInfo.InvariantCulture);
}
