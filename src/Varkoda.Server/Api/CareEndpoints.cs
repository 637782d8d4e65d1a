/*
 * Lets a signed-in player read and change the deposit limits, cool-off and self-exclusion handled
 * by CareService. The changing handlers parse their form fields and leave the decision and its
 * wording to the service, which answers with a success flag and a message. After an accepted
 * change the handler reads the status again through StatusData, so the client gets the new state
 * in the same reply; a refusal carries only the message. Amounts are minor units towards the
 * service and units towards the client, converted by Money.
 */
using System.Globalization;
using Varkoda.Server.Wallet;
using Varkoda.Server.Wallet.Care;

namespace Varkoda.Server.Api;

/// <summary>A deposit limit as the client reads it: amounts in whole rupees as text ("" none), times in ms since 1970 ("0" none).</summary>
public sealed record CareLimitRow(string Period, string Limit, string Pending, string PendingAt, decimal Used);

/// <summary>
/// "care_status": the paid-play switch of this deployment (1 or 0), the limits, the breaks' ends ("0" none,
/// "-1" until the operator lifts it), the net result of the last 30 days' games and why paid tables are closed ("" open).
/// </summary>
public sealed record CareStatusData(int PaidPlay, IReadOnlyList<CareLimitRow> Limits, string CoolOffUntil, string ExcludedUntil,
    [property: System.Text.Json.Serialization.JsonPropertyName("net_30_days")] decimal Net30Days, string Refusal);

/// <summary>The player's own limits and breaks for paid play.</summary>
internal static class CareEndpoints
{
    public static void MapCare(this RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/care_status", Status);
        signedIn.MapPost("/deposit_limit", SetLimit);
        signedIn.MapPost("/cool_off", CoolOff);
        signedIn.MapPost("/self_exclude", Exclude);
    }

    private static string Ms(long ms) => ms.ToString(CultureInfo.InvariantCulture);

    private static async Task<IResult> Status(SignedIn me, CareService care) =>
        Http.Send(Reply.Ok("", await StatusData(me.UserId, care)));

    internal static async Task<CareStatusData> StatusData(long userId, CareService care)
    {
        var s = await care.StatusAsync(userId);
        // Pending has three forms: "" when no change is waiting, "none" when the limit is about to
        // be removed, otherwise the new amount. A removal needs its own word because "" already
        // means that nothing is pending.
        var rows = s.Limits.Select(x => new CareLimitRow(x.Limit.Period,
            x.Limit.LimitMinor is { } l ? Money.ToUnits(l).ToString(CultureInfo.InvariantCulture) : "",
            x.Limit.HasPending ? x.Limit.PendingMinor is { } p ? Money.ToUnits(p).ToString(CultureInfo.InvariantCulture) : "none" : "",
            Ms(x.Limit.HasPending ? x.Limit.PendingAt : 0), Money.ToUnits(x.UsedMinor))).ToList();
        var b = s.Breaks;
        return new CareStatusData(s.PaidPlay ? 1 : 0, rows,
            Ms(b.CoolOffUntil),
            b.ExcludedUntil == long.MaxValue ? "-1" : Ms(b.ExcludedUntil),
            Money.ToUnits(s.Net30DaysMinor), s.PaidPlayRefusal ?? "");
    }

    private static async Task<IResult> SetLimit(SignedIn me, CareService care)
    {
        var text = me.Field("amount").Trim();
        long? limit = null;
        // Empty and "0" both leave limit null, which means no limit, rather than a limit of zero.
        if (text.Length > 0 && text != "0")
        {
            // NumberStyles.None takes digits only, so "-5", "1,000" and "99.5" are refused and
            // just the upper bound is left to test; 10000000 itself is accepted.
            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var units) || units > 10_000_000)
                return Http.Send(Reply.No("Please enter the limit in whole rupees, or leave it empty for no limit."));
            limit = Money.FromUnits(units);
        }
        // The period is passed on unchecked apart from trimming; a refusal of it has to come from
        // the service's message.
        var (ok, message) = await care.SetLimitAsync(me.UserId, me.Field("period").Trim(), limit);
        return Http.Send(ok ? Reply.Ok(message, await StatusData(me.UserId, care)) : Reply.No(message));
    }

    private static async Task<IResult> CoolOff(SignedIn me, CareService care)
    {
        // Digits only and no trimming, so " 7" is refused here. Whether the number is an offered
        // length is left to CoolOffAsync.
        if (!int.TryParse(me.Field("days"), NumberStyles.None, CultureInfo.InvariantCulture, out var days))
            return Http.Send(Reply.No("Please choose one of the offered lengths."));
        var (ok, message) = await care.CoolOffAsync(me.UserId, days);
        return Http.Send(ok ? Reply.Ok(message, await StatusData(me.UserId, care)) : Reply.No(message));
    }

    private static async Task<IResult> Exclude(SignedIn me, CareService care)
    {
        // As in CoolOff, this only makes sure there is a number; ExcludeAsync gets the months as
        // sent, and its message reaches the player whether it accepts or refuses.
        if (!int.TryParse(me.Field("months"), NumberStyles.None, CultureInfo.InvariantCulture, out var months))
            return Http.Send(Reply.No("Please choose one of the offered lengths."));
        var (ok, message) = await care.ExcludeAsync(me.UserId, months);
        return Http.Send(ok ? Reply.Ok(message, await StatusData(me.UserId, care)) : Reply.No(message));
    }
}
