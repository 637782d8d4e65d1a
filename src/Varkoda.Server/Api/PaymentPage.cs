using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Wallet;
using Varkoda.Server.Wallet.Care;

namespace Varkoda.Server.Api;

/// <summary>
/// The add-money page shown in the app's web view. No gateway is reachable here, so "test" mode offers
/// Pay, Fail and Cancel; any other mode credits nothing. The page tells the app it is done by navigating
/// to "sucess", "failed" or "cancel" under the return address from its fragment, or under the message scheme.
/// </summary>
internal static partial class PaymentPage
{
    [GeneratedRegex("^[A-Za-z0-9_-]{16,64}$")] private static partial Regex KeyPattern();

    public static void MapPaymentPage(this IEndpointRouteBuilder app)
    {
        app.MapGet("/testtxn/{numericId}", Show);
        app.MapPost("/testtxn/{numericId}", Submit);
    }

    private static bool TestMode(PaymentOptions o) => string.Equals(o.Mode, "test", StringComparison.OrdinalIgnoreCase);

    private static async Task<IResult> Show(string numericId, AccountService accounts, TestPaymentKeys keys, IOptions<VarkodaOptions> options,
        CareService care)
    {
        var o = options.Value.Payments;
        var user = await accounts.FindByNumericIdAsync(numericId);
        if (user is null) return Done(o, "failed", "Unknown player", "This payment link is not valid.");
        // The player's own limits and breaks, and the region's switch, close the page before any amount is offered.
        if (await care.DepositRefusalAsync(user.Id, 0) is { } closed) return Done(o, "failed", "Adding money is closed", closed);
        if (!TestMode(o)) return Done(o, "failed", "Payments unavailable", "Adding money is not available at the moment. Nothing was charged.");
        var key = keys.Issue(user.NumericId);
        var amounts = string.Join("", o.Amounts.Where(a => a > 0).Select((a, i) =>
            $"<label><input type=\"radio\" name=\"amount\" value=\"{a}\"{(i == 0 ? " checked" : "")}> {a}</label>"));
        var body =
            // The number only: the page needs no sign-in, so it must not turn numbers into names.
            $"<p>Test payment for player <b>{WebUtility.HtmlEncode(user.NumericId)}</b>. " +
            "No real money moves: Pay adds the amount to the deposit balance.</p>" +
            $"<form id=\"pay\" method=\"post\" action=\"\"><input type=\"hidden\" name=\"key\" value=\"{key}\">{amounts}" +
            "<button name=\"outcome\" value=\"pay\">Pay</button><button name=\"outcome\" value=\"fail\">Fail</button>" +
            "<button name=\"outcome\" value=\"cancel\">Cancel</button></form>";
        return ProfileEndpoints.Page("Add money", body + Script(o, null));
    }

    private static async Task<IResult> Submit(string numericId, HttpContext ctx, AccountService accounts, IWalletLedger ledger,
        TestPaymentKeys keys, IOptions<VarkodaOptions> options, CareService care)
    {
        var o = options.Value.Payments;
        var form = await Http.FormAsync(ctx);
        var user = await accounts.FindByNumericIdAsync(numericId);
        if (user is null) return Done(o, "failed", "Unknown player", "This payment link is not valid.");
        if (!TestMode(o)) return Done(o, "failed", "Payments unavailable", "Adding money is not available at the moment. Nothing was charged.");
        var outcome = form.Field("outcome");
        if (outcome == "cancel") return Done(o, "cancel", "Cancelled", "No money was added.");
        var key = form.Field("key");
        // Only a key this service put on a page for this player: a made-up key credits nothing.
        if (!KeyPattern().IsMatch(key) || !keys.IsIssued(key, user.NumericId)
            || !int.TryParse(form.Field("amount"), out var amount) || !o.Amounts.Contains(amount) || amount <= 0)
            return Done(o, "failed", "Payment failed", "The payment form was not valid. No money was added.");
        var reference = "testtxn:" + key;
        if (outcome == "fail")
        {
            var failed = await ledger.RecordFailedPaymentAsync(user.Id, Money.FromUnits(amount), reference);
            // A form that was already paid keeps its payment; say so rather than "nothing was added".
            return failed.Ok
                ? Done(o, "failed", "Payment failed", "The test payment failed. No money was added.")
                : Done(o, "failed", "Payment form already used", "This payment form was already used. Nothing more was charged.");
        }
        if (outcome != "pay") return Done(o, "failed", "Payment failed", "Unknown choice. No money was added.");
        var (result, refused) = await care.DepositAsync(ledger, user.Id, Money.FromUnits(amount), reference, "Test payment");
        if (refused is not null) return Done(o, "failed", "Over your limit", refused);
        return result.Ok
            ? Done(o, "sucess", "Payment successful", $"{amount} has been added to your deposit balance.")
            : Done(o, "failed", "Payment failed", "This payment could not be completed. No money was added.");
    }

    private static IResult Done(PaymentOptions o, string path, string title, string text) => ProfileEndpoints.Page(title,
        $"<p>{WebUtility.HtmlEncode(text)}</p><button onclick=\"varkodaClose('{path}')\">Back to the game</button>" + Script(o, path));

    private static string Script(PaymentOptions o, string? closeWith) =>
        "<script>(function(){var ret=null;location.hash.slice(1).split('&').forEach(function(p){var i=p.indexOf('=');" +
        "if(i>0&&p.slice(0,i)==='return')ret=decodeURIComponent(p.slice(i+1));});" +
        $"var scheme={JsonSerializer.Serialize(o.MessageScheme)};" +
        // Only a loopback page or the app's own scheme may receive the message: no open redirect.
        "function ok(u){return /^https?:\\/\\/(127\\.0\\.0\\.1|localhost|\\[::1\\])(:[0-9]+)?\\//i.test(u)||u.indexOf(scheme)===0;}" +
        "window.varkodaClose=function(p){location.href=(ret&&ok(ret)?ret:scheme)+p;};" +
        "var f=document.getElementById('pay');if(f)f.action=location.pathname+location.hash;" +
        (closeWith is null ? "" : $"setTimeout(function(){{varkodaClose('{closeWith}');}},1500);") +
        "})();</script>";
}

/// <summary>The keys the test payment page has issued, each for one player, for a day; a submit must bring one of them.</summary>
internal sealed class TestPaymentKeys([FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock)
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromDays(1);
    private const int Kept = 100_000;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string NumericId, DateTimeOffset At)> _issued = new(StringComparer.Ordinal);

    public string Issue(string numericId)
    {
        var now = clock.GetUtcNow();
        if (_issued.Count >= Kept)
            foreach (var (k, v) in _issued)
                if (now - v.At >= Lifetime) _issued.TryRemove(k, out _);
        var key = Secrets.NewToken();
        _issued[key] = (numericId, now);
        return key;
    }

    public bool IsIssued(string key, string numericId) =>
        _issued.TryGetValue(key, out var v) && v.NumericId == numericId && clock.GetUtcNow() - v.At < Lifetime;
}
