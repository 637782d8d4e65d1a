/*
 * Checks a claimed Facebook id by asking the Graph endpoint about the access token. With both app
 * credentials configured it uses debug_token and compares app and user; otherwise it asks for the
 * token owner's id. Missing input, a mismatch and a failed request all come back as false, so
 * callers cannot tell them apart.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Varkoda.Server.Hosting;

namespace Varkoda.Server.Accounts;

/// <summary>Confirms that an access token belongs to the Facebook id a client claims. Replaceable (the desktop's stand-in provider).</summary>
public interface IFacebookVerifier
{
    Task<bool> VerifyAsync(string facebookId, string accessToken, CancellationToken ct = default);
}

/// <summary>Asks the configured Graph endpoint; with app credentials it also checks the token was issued for this app.</summary>
public sealed class GraphFacebookVerifier(HttpClient http, IOptions<VarkodaOptions> options, ILogger<GraphFacebookVerifier> log)
    : IFacebookVerifier
{
    public async Task<bool> VerifyAsync(string facebookId, string accessToken, CancellationToken ct = default)
    {
        var o = options.Value.Facebook;
        if (string.IsNullOrWhiteSpace(o.GraphUrl) || facebookId.Length == 0 || accessToken.Length == 0) return false;
        // The paths below are appended directly, so the root must end in exactly the slash they
        // lack.
        var root = o.GraphUrl.EndsWith('/') ? o.GraphUrl : o.GraphUrl + "/";
        try
        {
            if (o.AppId.Length > 0 && o.AppSecret.Length > 0)
            {
                // The app authenticates itself as "id|secret"; escaping turns the bar into %7C and
                // keeps reserved characters from splitting the query.
                var url = $"{root}debug_token?input_token={Uri.EscapeDataString(accessToken)}" +
                          $"&access_token={Uri.EscapeDataString(o.AppId + "|" + o.AppSecret)}";
                using var doc = await http.GetFromJsonAsync<JsonDocument>(url, ct);
                if (doc is null || !doc.RootElement.TryGetProperty("data", out var data)) return false;
                // All three must hold: a valid token issued for another app, or to another user,
                // is refused.
                return data.TryGetProperty("is_valid", out var valid) && valid.ValueKind == JsonValueKind.True
                    && Text(data, "app_id") == o.AppId && Text(data, "user_id") == facebookId;
            }
            using var me = await http.GetFromJsonAsync<JsonDocument>(
                $"{root}me?fields=id&access_token={Uri.EscapeDataString(accessToken)}", ct);
            return me is not null && Text(me.RootElement, "id") == facebookId;
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException)
        {
            // Never log the token itself.
            log.LogWarning("Facebook token check failed: {Error}", e.Message);
            // Timeouts land here too, and so does a cancelled ct: the caller sees false, not an
            // exception.
            return false;
        }
    }

    /// <summary>
    /// Ids may arrive as JSON strings or numbers; a number's raw text is used, so 123 and "123"
    /// compare equal. An absent property gives null.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) ? v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText() : null;
}
