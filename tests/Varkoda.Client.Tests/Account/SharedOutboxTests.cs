/*
 * Feeds a changing outbox page to SharedOutbox and checks which notices reach IncomingMessage.
 * Signing up comes first, as it gives the window the phone number and e-mail address to match
 * against; the outbox is then polled, and messages for others or from before SinceUnixMs are
 * dropped. The page is held in _outbox, which the test rewrites between polls.
 */
using Varkoda.Client.Account;

namespace Varkoda.Client.Tests.Account;

/// <summary>Two windows on one development server: each shows only the codes for its own player.</summary>
public sealed class SharedOutboxTests : IDisposable
{
    private readonly CannedService _svc = new();
    private string _outbox = "[]";

    public void Dispose() => _svc.Dispose();

    /// <summary>
    /// The at value is in milliseconds, on the same scale as SinceUnixMs.
    /// </summary>
    private static string Message(string to, string body, long at) =>
        $"{{\"channel\":\"sms\",\"to\":\"{to}\",\"subject\":\"Varkoda code\",\"body\":\"{body}\",\"at\":{at}}}";

    [Fact]
    public void A_window_on_another_windows_server_shows_its_own_players_codes_and_no_one_elses()
    {
        _svc.Reply("app_version", "{\"status\":1,\"data\":{\"value\":1}}");
        _svc.Reply("signup", "{\"status\":1,\"message\":\"Code sent\",\"data\":{\"token\":\"t9\",\"numeric_id\":\"555\"}}");
        // Passing a function makes the service read _outbox at each request, so a later change
        // shows up in the next poll.
        _svc.Reply("dev/outbox", () => _outbox);
        using var g = new AccountGame(_svc.BaseUrl);
        var t = g.T;
        t.Action_SignupOpen();
        t.inpsignname.Text = "Ravi Kumar";
        t.inpsignusername.Text = "ravi_k";
        t.inpsignnemail.Text = "ravi@example.com";
        t.inpmobile.Text = "9123456780";
        t.inpsignpass1.Text = t.inpsignpass2.Text = "secret12";
        t.tglSinupT_C.IsOn = true;
        t.Action_SignUp();
        g.Settle();

        // Newest first, as the page lists them: another player's code, this player's, and one from before this window.
        _outbox = "[" + Message("9876543210", "Your Varkoda code is 111111.", 3000) + "," +
                  Message("+91 91234 56780", "Your Varkoda code is 222222.", 2000) + "," +
                  Message("9123456780", "Your Varkoda code is 999999.", 500) + "]";
        // With the start at 1000, the message at 500 is too old, the one at 3000 has another
        // number, and the one at 2000 remains.
        g.Game.KeepAliveRoot.AddChild("SharedOutbox").Add(new SharedOutbox { Url = _svc.BaseUrl + "dev/outbox", SinceUnixMs = 1000 });
        g.Settle();
        g.Advance(SharedOutbox.PollSeconds + 0.1);
        Assert.Equal(["222222"], IncomingMessage.Instance.Recent.Select(n => n.Code));

        // Read again: nothing twice; a new mail to this player's address comes as it arrives.
        _outbox = "[" + Message("RAVI@example.com", "Your Varkoda code is 333333.", 4000) + "," + _outbox[1..];
        // The old messages are still on the page, so 222222 would appear twice if seen ones were
        // not remembered.
        g.Advance(SharedOutbox.PollSeconds + 0.1);
        Assert.Equal(["333333", "222222"], IncomingMessage.Instance.Recent.Select(n => n.Code));
        Assert.Equal("Varkoda: your code is 333333", IncomingMessage.Instance.Current);
    }

    /// <summary>
    /// Phone numbers match by their ending: 919123456780 ends in 9123456780. The digits 12345 also
    /// end 912345 but are too few to count, and two empty addresses do not match.
    /// </summary>
    [Theory]
    [InlineData("9123456780", "+91 91234 56780", true)]
    [InlineData("9123456780", "9123456781", false)]
    [InlineData("ravi@example.com", "Ravi@Example.com", true)]
    [InlineData("ravi@example.com", "ravi@example.co", false)]
    [InlineData("", "", false)]
    [InlineData("12345", "912345", false)]
    public void Addresses_match_by_digits_or_by_mail_address_without_case(string a, string b, bool same) =>
        Assert.Equal(same, IncomingMessage.SameAddress(a, b));
}
