using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Varkoda.Server.Platform;

/// <summary>
/// A development identity provider that speaks the endpoints the game's social sign-in uses: the login
/// dialog (authorization code with PKCE, loopback redirects only), the token endpoint, "/me",
/// "/me/picture", friends, scores and the feed dialog. Its users are the test list of the settings.
/// Codes and tokens live in memory: a restart signs everybody out, as a real provider may.
/// </summary>
public sealed class DevIdentityProvider(IOptions<PlatformOptions> options, [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock)
{
    public const string Prefix = "/dev/identity";

    private sealed record Grant(string UserId, string ClientId, string RedirectUri, string Challenge, DateTimeOffset Expires);
    private sealed record Token(string UserId, DateTimeOffset Expires);

    private readonly ConcurrentDictionary<string, Grant> _codes = new();
    private readonly ConcurrentDictionary<string, Token> _tokens = new();
    private readonly ConcurrentDictionary<string, int> _scores = new();

    private DevIdentityOptions O => options.Value.DevIdentity;

    public DevUser? FindUser(string id) => O.TestUsers.FirstOrDefault(u => u.Id == id);

    /// <summary>The user a bearer token belongs to, or null when it is unknown or expired.</summary>
    public DevUser? UserOf(string accessToken)
    {
        if (accessToken.Length == 0 || !_tokens.TryGetValue(accessToken, out var t)) return null;
        if (t.Expires <= clock.GetUtcNow()) { _tokens.TryRemove(accessToken, out _); return null; }
        return FindUser(t.UserId);
    }

    /// <summary>Only loopback http addresses may receive a code (the native-app rule: the app listens there).</summary>
    public static bool IsLoopbackRedirect(string uri) =>
        Uri.TryCreate(uri, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback && u.Fragment.Length == 0;

    public static string Challenge(string verifier) =>
        Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));

    private static string Base64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static string NewSecret() => Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>Checks the login request; null when it may be shown, else why not.</summary>
    public string? CheckRequest(string clientId, string redirectUri, string challenge, string method, string responseType)
    {
        if (clientId != O.ClientId) return "Unknown application.";
        if (!IsLoopbackRedirect(redirectUri)) return "The return address must be a loopback http address.";
        if (responseType != "code") return "Only the authorization code flow is offered.";
        if (method != "S256" || challenge.Length is < 43 or > 128) return "A PKCE code challenge (S256) is required.";
        return null;
    }

    public string IssueCode(DevUser user, string clientId, string redirectUri, string challenge)
    {
        var code = NewSecret();
        _codes[code] = new Grant(user.Id, clientId, redirectUri, challenge, clock.GetUtcNow().AddSeconds(O.CodeLifetimeSeconds));
        return code;
    }

    /// <summary>Exchanges a code once; the verifier must hash to the request's challenge.</summary>
    public (string? Token, string? UserId, string? Error) Exchange(string code, string clientId, string redirectUri, string verifier)
    {
        // Removed before checking, so a code is spent even by a failed try.
        if (code.Length == 0 || !_codes.TryRemove(code, out var g)) return (null, null, "Invalid or used code.");
        if (g.Expires <= clock.GetUtcNow()) return (null, null, "The code has expired.");
        if (g.ClientId != clientId || g.RedirectUri != redirectUri) return (null, null, "The code was issued for another request.");
        if (verifier.Length is < 43 or > 128 ||
            !CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Challenge(verifier)), Encoding.ASCII.GetBytes(g.Challenge)))
            return (null, null, "The code verifier does not match.");
        var token = NewSecret();
        _tokens[token] = new Token(g.UserId, clock.GetUtcNow().AddMinutes(O.TokenLifetimeMinutes));
        return (token, g.UserId, null);
    }

    public int ExpiresInSeconds => O.TokenLifetimeMinutes * 60;

    public void SetScore(DevUser user, int score) => _scores[user.Id] = score;
    public int? ScoreOf(DevUser user) => _scores.TryGetValue(user.Id, out var s) ? s : null;

    public static string Page(string title, string body) =>
        "<!doctype html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        "<title>" + WebUtility.HtmlEncode(title) + "</title><style>body{font-family:sans-serif;background:#f0f2f5;margin:0;padding:32px}" +
        ".card{max-width:420px;margin:auto;background:#fff;border-radius:12px;padding:24px;box-shadow:0 2px 8px #0002}" +
        "h1{font-size:22px;color:#1877f2}button{display:block;width:100%;margin:8px 0;padding:12px;font-size:16px;border-radius:8px;" +
        "border:1px solid #ccd;background:#fff;cursor:pointer}button.user{background:#1877f2;color:#fff;border:none}.note{color:#667;font-size:13px}</style>" +
        "</head><body><div class=\"card\">" + body + "</div></body></html>";

    /// <summary>A square portrait: the user's own colour, a head and shoulders in a lighter shade.</summary>
    public static byte[] DrawPicture(string userId, int size)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(userId));
        var hue = hash[0] / 255.0;
        var (r, g, b) = Hsv(hue, 0.55, 0.75);
        var (lr, lg, lb) = Hsv(hue, 0.25, 0.97);
        var px = new byte[size * size * 4];
        var s = (double)size;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            double fx = (x + 0.5) / s, fy = (y + 0.5) / s;
            var head = Math.Pow(fx - 0.5, 2) + Math.Pow(fy - 0.38, 2) < 0.035;
            var body = Math.Pow((fx - 0.5) / 0.34, 2) + Math.Pow((fy - 1.0) / 0.36, 2) < 1.0;
            var i = (y * size + x) * 4;
            var light = head || body;
            px[i] = light ? lr : r;
            px[i + 1] = light ? lg : g;
            px[i + 2] = light ? lb : b;
            px[i + 3] = 255;
        }
        return PngWriter.Encode(size, size, px);
    }

    private static (byte, byte, byte) Hsv(double h, double s, double v)
    {
        var i = (int)(h * 6) % 6;
        var f = h * 6 - Math.Floor(h * 6);
        double p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        var (r, g, b) = i switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return ((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }
}
