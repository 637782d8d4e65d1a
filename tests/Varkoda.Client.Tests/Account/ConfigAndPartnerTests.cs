/*
 * Checks two components against a canned HTTP service: Config, which shows or hides a panel
 * according to a fetched value, and GameApiManager, which exchanges the code in a return address
 * for tokens and then reads a profile. A test registers its replies on _svc, places the component
 * in an AccountGame and calls Settle before it looks at the panel, the label or the recorded
 * requests. xUnit builds a new instance per test case, so replies and requests do not carry over
 * between cases.
 */
using Varkoda.Client.Account;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Tests.Account;

public sealed class ConfigAndPartnerTests : IDisposable
{
    private readonly CannedService _svc = new();
    public void Dispose() => _svc.Dispose();

    /// <summary>
    /// Config is added under an inactive holder so that its panel and url are in place before it
    /// wakes; activating the holder under the layout root starts the request.
    /// </summary>
    private static (Node Panel, Config Config) PlaceConfig(AccountGame g, string url)
    {
        var holder = new Node("ConfigHolder");
        holder.SetActive(false);
        var panel = holder.AddChild("ConfigPanel");
        var config = holder.Add(new Config { panel = panel, url = url });
        holder.SetParent(g.T.Layout.Root);
        holder.SetActive(true);
        g.Settle();
        return (panel, config);
    }

    /// <summary>
    /// Just the number 1 shows the panel: 0, 2, a missing field, an empty object and text that is
    /// not JSON leave it hidden. The check on the request path proves that a hidden panel follows
    /// from the reply and not from a request that was never made.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":{\"game_config\":1}}", true)]
    [InlineData("{\"result\":{\"game_config\":0}}", false)]
    [InlineData("{\"result\":{\"game_config\":2}}", false)]
    [InlineData("{\"result\":{}}", false)]
    [InlineData("{}", false)]
    [InlineData("not json", false)]
    public void Config_shows_its_panel_exactly_when_the_host_says_1(string body, bool shown)
    {
        _svc.Reply("config", body);
        using var g = new AccountGame(_svc.BaseUrl);
        var (panel, _) = PlaceConfig(g, _svc.BaseUrl + "config");
        Assert.Equal(shown, panel.ActiveSelf);
        Assert.Contains(_svc.Requests, r => r.Path == "config");
    }

    [Fact]
    public void Config_shows_its_panel_when_the_host_cannot_be_reached_and_hides_it_again_on_the_next_showing()
    {
        using var g = new AccountGame(_svc.BaseUrl);
        // A port nothing listens on.
        var dead = new CannedService();
        // The address is read while the service still runs; disposing it then makes the request
        // fail in transport instead of getting a reply.
        var deadUrl = dead.BaseUrl + "config";
        dead.Dispose();
        var (panel, config) = PlaceConfig(g, deadUrl);
        Assert.True(panel.ActiveSelf);

        _svc.Reply("config", "{\"result\":{\"game_config\":0}}");
        config.url = _svc.BaseUrl + "config";
        // Switching the node off and on makes Config ask again, now at the live address, where 0
        // hides the panel that the failure had shown.
        config.Node.SetActive(false);
        config.Node.SetActive(true);
        g.Settle();
        Assert.False(panel.ActiveSelf);
    }

    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    public void Config_without_a_web_address_asks_nothing_and_keeps_the_panel_hidden(string url)
    {
        using var g = new AccountGame(_svc.BaseUrl);
        // Config.Address is static, so it is cleared to leave the url of the case as the one
        // address set here.
        Config.Address = "";
        // Starting the game may itself send requests, so the count is compared with this value
        // rather than with zero.
        var before = _svc.Requests.Count;
        var (panel, _) = PlaceConfig(g, url);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(before, _svc.Requests.Count);
    }

    /// <summary>
    /// Puts the label and the manager on one node, with both endpoints on the canned service; the
    /// label is where replies and errors are read back.
    /// </summary>
    private GameApiManager PlacePartner(AccountGame g)
    {
        var node = g.T.Layout.Root.AddChild("Partner");
        var label = node.Add(new Text());
        return node.Add(new GameApiManager
        {
            text = label,
            tokenUrl = _svc.BaseUrl + "oauth/token",
            profileUrl = _svc.BaseUrl + "me",
            clientId = "varkoda-app",
            redirectUri = "https://varkoda.example/return",
        });
    }

    [Fact]
    public void A_code_is_exchanged_with_the_fields_in_order_and_the_reply_is_shown_without_its_tokens()
    {
        _svc.Reply("oauth/token", "{\"access_token\":\"AT-secret\",\"refresh_token\":\"RT-secret\",\"token_type\":\"bearer\"}");
        _svc.Reply("me", "{\"name\":\"Asha\"}");
        using var g = new AccountGame(_svc.BaseUrl);
        var partner = PlacePartner(g);
        Assert.NotNull(GameApiManager.Instance);

        partner.GetRequestTokan("https://varkoda.example/return?code=abc%2F12&state=x");
        g.Settle();
        // Order matters here: the field names are compared as a sequence, while the values are
        // looked up by name below.
        Assert.Equal(["grant_type", "client_id", "code", "redirect_uri"], _svc.Fields("oauth/token"));
        // The code arrives as abc%2F12 and must be decoded once before it is form-encoded;
        // otherwise the service would read abc%2F12 instead of abc/12.
        var sent = _svc.Values("oauth/token");
        Assert.Equal(("authorization_code", "varkoda-app", "abc/12", "https://varkoda.example/return"),
            (sent["grant_type"], sent["client_id"], sent["code"], sent["redirect_uri"]));
        Assert.StartsWith("application/x-www-form-urlencoded", _svc.Last("oauth/token").ContentType);
        var shown = partner.text!.Value;
        Assert.Contains("\"token_type\":\"bearer\"", shown);
        // Both tokens in the reply contain this word, so one check covers the two.
        Assert.DoesNotContain("secret", shown);

        // The profile is asked for after the exchange, which supplied the access token. The
        // expected label text keeps the spelling that the component writes.
        partner.Action_GetUserProfile();
        g.Settle();
        Assert.EndsWith("Prifole Info : {\"name\":\"Asha\"}", partner.text.Value);
    }

    /// <summary>
    /// The code counts when it is the first query parameter. With error first, its value is shown;
    /// with state first, or no query, the label stays empty. None of the three reaches the token
    /// endpoint.
    /// </summary>
    [Theory]
    [InlineData("https://varkoda.example/return?error=access_denied&code=abc", "Error  : access_denied")]
    [InlineData("https://varkoda.example/return?state=x&code=abc", "")]
    [InlineData("https://varkoda.example/return", "")]
    public void Only_a_first_code_parameter_is_exchanged(string url, string shown)
    {
        using var g = new AccountGame(_svc.BaseUrl);
        var partner = PlacePartner(g);
        partner.GetRequestTokan(url);
        g.Settle();
        Assert.Equal(shown, partner.text!.Value);
        Assert.DoesNotContain(_svc.Requests, r => r.Path == "oauth/token");
    }

    [Fact]
    public void A_transport_error_is_shown_after_the_error_prefix()
    {
        using var g = new AccountGame(_svc.BaseUrl);
        var partner = PlacePartner(g);
        var dead = new CannedService();
        partner.tokenUrl = dead.BaseUrl + "oauth/token";
        dead.Dispose();
        partner.GetRequestTokan("https://varkoda.example/return?code=abc");
        g.Settle();
        // Just the prefix is compared, because the rest is the wording of the transport error.
        Assert.StartsWith("Error  : ", partner.text!.Value);
    }
}
