/*
 * Runs OAuthFacebookClient through sign-in and feed sharing with no real browser or provider. The
 * fake IUrlOpener classes parse the address the client opens and, from a separate task, request
 * its redirect_uri over HTTP as a returning browser would, while Provider answers the client's own
 * requests in memory. Login performs one whole sign-in and returns its FBResult; the feed dialog
 * test takes the same steps inline. Both block on an event that the result callback sets, for at
 * most 20 seconds, so a client that never reports fails the test instead of hanging it.
 */
using System.Net;
using System.Text;
using Varkoda.Client.Services;
using Varkoda.Runtime.Platform;

namespace Varkoda.Client.Tests.Services;

/// <summary>The loopback OAuth client against a provider that answers what each case needs.</summary>
public sealed class SocialSignInClientTests
{
    /// <summary>The token endpoint's answer.</summary>
    private sealed class Provider(HttpStatusCode status, string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }

    /// <summary>A browser whose provider at once sends the player back with a code and the request's own state.</summary>
    private sealed class Returning : IUrlOpener
    {
        public bool Open(string url)
        {
            // Splitting at the first '=' only keeps a value that itself contains one whole, and
            // each value is unescaped after the split, so "state=a%3Db" becomes "a=b". A repeated
            // name would make ToDictionary throw.
            var query = new Uri(url).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
            // The redirect runs in its own task so that Open can return true first; waiting for
            // the reply here would hold up the very call that the client is making.
            _ = Task.Run(async () =>
            {
                using var http = new HttpClient();
                try { await http.GetAsync(query["redirect_uri"] + "?code=abc&state=" + query["state"]); }
                catch (HttpRequestException) { }
            });
            return true;
        }
    }

    /// <summary>A browser whose feed dialog at once sends the player back with the given answer.</summary>
    private sealed class Sharing(string answer) : IUrlOpener
    {
        /// <summary>
        /// Keeps each address asked for, so the test can check that the dialog was opened exactly
        /// once and with which link.
        /// </summary>
        public readonly List<string> Opened = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            var query = new Uri(url).Query.TrimStart('?').Split('&').Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => Uri.UnescapeDataString(p[1]));
            _ = Task.Run(async () =>
            {
                using var http = new HttpClient();
                // A stranger's guess at the port comes first; only the address the dialog was given counts.
                var redirect = new Uri(query["redirect_uri"]);
                // Resolving "/share/guess" against the redirect keeps its host and port but
                // replaces the path. It is awaited before the real answer, so a client that
                // accepted it would report the post id "forged" and fail the test.
                try { await http.GetAsync(new Uri(redirect, "/share/guess?post_id=forged")); }
                catch (HttpRequestException) { }
                try { await http.GetAsync(query["redirect_uri"] + answer); }
                catch (HttpRequestException) { }
            });
            return true;
        }
    }

    private sealed class NoBrowser : IUrlOpener
    {
        public bool Open(string url) => false;
    }

    /// <summary>
    /// Runs one sign-in to its end and checks what was saved on the way. The optional hides list
    /// collects the values of the client's show and hide callback in order.
    /// </summary>
    private static FBResult Login(IUrlOpener browser, HttpMessageHandler provider, List<bool>? hides = null)
    {
        var saved = "";
        using var client = new OAuthFacebookClient(new FacebookSettings("app", "http://idp.example/", "http://idp.example/"), browser,
            () => "", t => saved = t, provider);
        client.Init(() => { }, shown => hides?.Add(shown));
        using var done = new ManualResetEventSlim();
        FBResult? result = null;
        client.LogInWithReadPermissions(["public_profile"], r => { result = r; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        // On success the token passed to the save callback must be the client's own AccessToken;
        // after an error, saved must still equal its starting value.
        Assert.Equal(result!.Error is null ? client.AccessToken : "", saved);
        return result;
    }

    /// <summary>
    /// The third column is matched as a prefix, since the text after "failed: " depends on the
    /// parser. A successful status without an access_token still counts as a refusal, and with no
    /// error message in the body the status is reported, giving "HTTP 200".
    /// </summary>
    public static TheoryData<HttpStatusCode, string, string> Answers => new()
    {
        { HttpStatusCode.OK, "not json at all", "Facebook sign-in failed: " },
        { HttpStatusCode.BadRequest, "{\"error\":{\"message\":\"The code verifier does not match.\"}}", "Facebook refused the sign-in: The code verifier does not match." },
        { HttpStatusCode.OK, "{\"token_type\":\"bearer\"}", "Facebook refused the sign-in: HTTP 200" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_refusing_or_garbled_token_endpoint_ends_the_login_with_a_message_and_no_token(HttpStatusCode status, string body, string said)
    {
        var hides = new List<bool>();
        var r = Login(new Returning(), new Provider(status, body), hides);
        Assert.StartsWith(said, r.Error);
        // The game was covered while the browser had the player, and shown again at the end.
        Assert.Equal([false, true], hides);
    }

    [Fact]
    public void A_good_exchange_gives_the_user_id_and_keeps_the_token_out_of_the_result()
    {
        // Provider gives this same body to every request, so the user id is 42 whichever answer
        // the client reads it from.
        var r = Login(new Returning(), new Provider(HttpStatusCode.OK, "{\"access_token\":\"secret-token\",\"user_id\":\"42\"}"));
        Assert.Null(r.Error);
        Assert.Equal("42", r.ResultDictionary["user_id"]);
        Assert.DoesNotContain("secret-token", r.RawResult);
    }

    [Fact]
    public void A_browser_that_cannot_open_ends_the_login_at_once()
    {
        // NoBrowser sends no redirect, so a client that ignored the false from Open would leave
        // Login waiting until its 20 seconds ran out.
        var r = Login(new NoBrowser(), new Provider(HttpStatusCode.OK, "{}"));
        Assert.Equal("The browser could not be opened for Facebook sign-in.", r.Error);
    }

    /// <summary>
    /// Code 4201 and access_denied both count as a cancel with no error, while code 100 becomes an
    /// error whose '+' signs are read as spaces. A bare return is neither: the share is reported as
    /// done, without a post id.
    /// </summary>
    [Theory]
    [InlineData("?post_id=123_456", null, false, "123_456")]
    [InlineData("", null, false, "")]
    [InlineData("?error_code=4201&error_message=User+canceled+the+Dialog+flow", null, true, "")]
    [InlineData("?error=access_denied&state=x", null, true, "")]
    [InlineData("?error_code=100&error_message=Invalid+link", "Facebook refused the share: Invalid link", false, "")]
    public void The_feed_dialog_reports_what_the_player_did_there(string answer, string? error, bool cancelled, string postId)
    {
        var browser = new Sharing(answer);
        var hides = new List<bool>();
        using var client = new OAuthFacebookClient(new FacebookSettings("app", "http://idp.example/", "http://idp.example/"), browser,
            () => "", _ => { }, new Provider(HttpStatusCode.OK, "{}"));
        client.Init(() => { }, shown => hides.Add(shown));
        using var done = new ManualResetEventSlim();
        FBResult? result = null;
        client.FeedShare("https://varkoda.example/", "Zemblo", "Caption", "Check This Game", "https://varkoda.example/p.png", r => { result = r; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)));
        Assert.Equal(error, result!.Error);
        Assert.Equal(cancelled, result.Cancelled);
        Assert.Equal(postId, result.ResultDictionary.GetValueOrDefault("post_id") as string ?? "");
        Assert.Contains("link=" + Uri.EscapeDataString("https://varkoda.example/"), browser.Opened.Single());
        Assert.Equal([false, true], hides);
        // The redirect address is pending only while a share is open, so it must be cleared once
        // the result has been given.
        Assert.Null(client.PendingShareRedirect);
    }
}
