/*
 * Checks that mailed links ignore the Host header of the request, and that the test payment page
 * gives away no user name and takes only its own keys. Requests go to the fixture's server, and
 * mails are read back from its Outbox. Both tests also look at an accepted request, so a refusal
 * of everything would not pass.
 */
using System.Text.RegularExpressions;
using Varkoda.Server.Messaging;
using Varkoda.Server.Tests.Support;

namespace Varkoda.Server.Tests.Accounts;

/// <summary>Mailed links and the test payment page, as someone who controls the Host header or guesses numbers would try them.</summary>
public sealed class MailedLinkTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Links_are_built_from_the_server_address_not_the_requests_host()
    {
        var p = await f.NewPlayer();
        foreach (var (path, fields) in new[]
                 {
                     ("reset_password", new[] { ("email", p.Email) }),
                     ("resend_verify_email", new[] { ("email", p.Email), ("token", p.Token) }),
                 })
        {
            // Built by hand because the Host header is set per request; the connection still goes
            // to the test server.
            using var request = new HttpRequestMessage(HttpMethod.Post, path)
            {
                Content = new FormUrlEncodedContent(fields.Select(x => KeyValuePair.Create(x.Item1, x.Item2))),
            };
            request.Headers.Host = "attacker.example";
            using var response = await f.Http.SendAsync(request);
            Assert.Contains("\"status\":1", await response.Content.ReadAsStringAsync());
            // Both rounds mail the same player, so the last mail to that address is the one this
            // request caused.
            var body = f.Outbox.Recent().Last(m => m.Channel == MessageChannel.Email && m.To == p.Email).Body;
            Assert.DoesNotContain("attacker.example", body);
            Assert.Contains(f.Server.ApiUrl, body);
        }
    }

    [Fact]
    public async Task The_payment_page_shows_the_number_only_and_credits_only_keys_it_issued()
    {
        var p = await f.NewPlayer();
        // The page is fetched without a token, by number alone, so it must not tie that number to
        // a user name.
        var page = await f.Http.GetStringAsync("testtxn/" + p.NumericId);
        Assert.DoesNotContain("Player " + p.Username, page);
        Assert.Contains(p.NumericId, page);

        var before = await f.Balance(p);
        var madeUp = await f.SubmitPayment(p.NumericId, "madeupkey0123456789abcdef", "100", "pay");
        Assert.Contains("The payment form was not valid", madeUp);
        // Nor is a key issued for someone else's page.
        var other = await f.NewPlayer();
        // A genuine key, but issued for the other player's number, so its existence alone must not
        // be enough.
        var theirs = await f.PaymentKey(other.NumericId);
        Assert.Contains("The payment form was not valid", await f.SubmitPayment(p.NumericId, theirs, "100", "pay"));
        // Neither refused payment may change the balance, whatever the page said.
        Assert.Equal(before, await f.Balance(p));

        var issued = await f.PaymentKey(p.NumericId);
        // Same number, amount and action as before: only the key differs, so the key was the
        // reason for the refusals.
        Assert.Contains("Payment successful", await f.SubmitPayment(p.NumericId, issued, "100", "pay"));
    }
}
