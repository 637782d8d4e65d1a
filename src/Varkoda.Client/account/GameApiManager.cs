using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;
using Varkoda.Runtime;

namespace Varkoda.Client.Account;

/// <summary>
/// Signs in with a partner platform's account: trades the code of its return address for a token
/// (OAuth 2.0 authorization code) and reads the partner's basic profile. No game flow uses it yet.
/// </summary>
public sealed partial class GameApiManager : Component
{
    public static GameApiManager? Instance { get => Current<GameApiManager>.Value; private set => Current<GameApiManager>.Value = value; }

    /// <summary>The label the results are appended to.</summary>
    public Text? text;

    // The partner's endpoints and our registration with it: deployment settings.
    public string tokenUrl = "";
    public string profileUrl = "";
    public string clientId = "";
    public string redirectUri = "";

    /// <summary>The access token of the last exchange; kept in memory only.</summary>
    internal string AccessToken { get; private set; } = "";

    protected override void OnAttach() => Instance ??= this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Reads the partner's return address: a "code" is exchanged, an "error" is shown.</summary>
    public void GetRequestTokan(string Url)
    {
        var (name, value) = FirstQueryParameter(Url);
        if (name == "error")
        {
            Append("Error  : " + value);
            return;
        }
        if (name != "code" || value.Length == 0) return;
        if (!WebClient.IsWebAddress(tokenUrl))
        {
            Append("Error  : no token address");
            return;
        }
        Node.StartSequence(Exchange(value), nameof(GetRequestTokan));
    }

    public void Action_GetUserProfile()
    {
        if (!WebClient.IsWebAddress(profileUrl))
        {
            Append("Error  : no profile address");
            return;
        }
        Node.StartSequence(Profile(), nameof(Action_GetUserProfile));
    }

    private IEnumerator<Wait> Exchange(string code)
    {
        var reply = WebClient.Send(() => new HttpRequestMessage(HttpMethod.Post, tokenUrl)
        {
            // FormUrlEncodedContent carries "Content-Type: application/x-www-form-urlencoded".
            Content = new FormUrlEncodedContent(new[]
            {
                new KeyValuePair<string, string>("grant_type", "authorization_code"),
                new KeyValuePair<string, string>("client_id", clientId),
                new KeyValuePair<string, string>("code", code),
                new KeyValuePair<string, string>("redirect_uri", redirectUri),
            }),
        });
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.HasError && r.IsEmpty)
        {
            Append("Error  : " + r.Error);
            yield break;
        }
        AccessToken = ReadToken(r.Text);
        Append(Masked(r.Text));
    }

    private IEnumerator<Wait> Profile()
    {
        var token = AccessToken;
        var reply = WebClient.Send(() =>
        {
            var m = new HttpRequestMessage(HttpMethod.Get, profileUrl);
            if (token.Length > 0) m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return m;
        });
        yield return Wait.For(reply);
        var r = reply.Value!;
        Append(r.HasError ? "Error  : " + r.Error : "Prifole Info : " + r.Text);
    }

    private void Append(string line)
    {
        if (text is not null) text.Value += line;
    }

    /// <summary>The name and value of an address's first query parameter (empty when there is none).</summary>
    public static (string Name, string Value) FirstQueryParameter(string url)
    {
        var q = url.IndexOf('?');
        if (q < 0) return ("", "");
        var query = url[(q + 1)..];
        var hash = query.IndexOf('#');
        if (hash >= 0) query = query[..hash];
        var first = query.Split('&')[0];
        var eq = first.IndexOf('=');
        var name = eq < 0 ? first : first[..eq];
        var value = eq < 0 ? "" : first[(eq + 1)..];
        return (Uri.UnescapeDataString(name.Replace('+', ' ')), Uri.UnescapeDataString(value.Replace('+', ' ')));
    }

    private static string ReadToken(string body)
    {
        try { return JsonNode.Parse(body) is JsonObject o && o["access_token"] is JsonValue v ? v.ToString() : ""; }
        catch (System.Text.Json.JsonException) { return ""; }
    }

    // The reply is shown as it came, but tokens are secrets: their values never reach the screen.
    [GeneratedRegex("(\"(?:access_token|refresh_token|id_token)\"\\s*:\\s*\")[^\"]*(\")")]
    private static partial Regex TokenValue();

    public static string Masked(string body) => TokenValue().Replace(body, "$1***$2");
}
