/*
 * Plays the browser's part on the test payment page over the fixture's HTTP client: PaymentKey
 * fetches the page for a numeric id and pulls out the form's key, which SubmitPayment then posts
 * back with the amount and outcome.
 */
using System.Text.RegularExpressions;

namespace Varkoda.Server.Tests.Support;

/// <summary>What a browser does on the test payment page: read the form's key, then submit it.</summary>
public static class PaymentPageSteps
{
    public static async Task<string> PaymentKey(this ServerFixture f, string numericId)
    {
        var page = await f.Http.GetStringAsync("testtxn/" + numericId);
        // Without a matching field this returns an empty string instead of throwing.
        return Regex.Match(page, "name=\"key\" value=\"([^\"]+)\"").Groups[1].Value;
    }

    public static async Task<string> SubmitPayment(this ServerFixture f, string numericId, string key, string amount, string outcome)
    {
        using var r = await f.Http.PostAsync("testtxn/" + numericId, new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["key"] = key, ["amount"] = amount, ["outcome"] = outcome,
        }));
        return await r.Content.ReadAsStringAsync();
    }
}
