/*
 * Serves the HTTP side of a development sign-in: browser dialogs, a token exchange and a small
 * Graph-style API. The login dialog is a GET page whose form posts back to the same route; that
 * POST issues a code and redirects with it, and the token endpoint turns the code into a bearer
 * token. The "/me" routes then resolve that token to a test user through one shared lookup and
 * refuse the request when there is none. The feed dialog follows the same page-then-post pattern
 * but needs no token. Handlers keep no state themselves: codes, tokens and scores live in the
 * provider passed to them.
 */
using System.Net;
using System.Text;

namespace Varkoda.Server.Platform;

/// <summary>The routes of <see cref="DevIdentityProvider"/>, laid out like the real provider's.</summary>
internal static class DevIdentityEndpoints
{
    public static void MapDevIdentity(this IEndpointRouteBuilder app)
    {
        var g = app.MapGroup(DevIdentityProvider.Prefix);
        g.MapGet("/dialog/oauth", LoginPage);
        g.MapPost("/dialog/oauth", LoginChoice);
        g.MapPost("/oauth/access_token", TokenEndpoint);
        g.MapGet("/me", Me);
        g.MapGet("/me/picture", Picture);
        g.MapGet("/me/friends", Friends);
        g.MapPost("/me/scores", Score);
        g.MapGet("/dialog/feed", (Delegate)FeedPage);
        // The cast matters here: a handler that takes only HttpContext and returns a task also
        // fits RequestDelegate, and that overload would run it and discard its IResult, so no
        // redirect would be sent.
        g.MapPost("/dialog/feed", (Delegate)FeedChoice);
    }

    private static string Enc(string s) => WebUtility.HtmlEncode(s);

    private static string Hidden(string name, string value) => $"<input type=\"hidden\" name=\"{Enc(name)}\" value=\"{Enc(value)}\">";

    /// <summary>
    /// The title is encoded by the page template, but the body is inserted as it stands, so callers
    /// must pass each variable value in it through Enc.
    /// </summary>
    private static IResult Html(string title, string body, int status = 200) =>
        Results.Content(DevIdentityProvider.Page(title, body), "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>
    /// Missing query values read as empty strings and so fail the provider's check. A refusal is
    /// shown as a page, not sent to the return address, because that address may be the very thing
    /// refused.
    /// </summary>
    private static IResult LoginPage(HttpContext ctx, DevIdentityProvider idp, Microsoft.Extensions.Options.IOptions<PlatformOptions> o)
    {
        var q = ctx.Request.Query;
        string clientId = q["client_id"].ToString(), redirect = q["redirect_uri"].ToString(), state = q["state"].ToString();
        string challenge = q["code_challenge"].ToString(), method = q["code_challenge_method"].ToString();
        if (idp.CheckRequest(clientId, redirect, challenge, method, q["response_type"].ToString()) is { } problem)
            return Html("Sign-in refused", "<h1>Sign-in refused</h1><p>" + Enc(problem) + "</p>", 400);
        var sb = new StringBuilder("<h1>Development sign-in</h1><p>Choose a test user to continue to Varkoda.</p><form method=\"post\">");
        // The POST handler reads only form fields, so the request's values travel through the page
        // as hidden inputs.
        foreach (var (name, value) in new[] { ("client_id", clientId), ("redirect_uri", redirect), ("state", state), ("code_challenge", challenge), ("code_challenge_method", method) })
            sb.Append(Hidden(name, value));
        // A browser submits only the button that was pressed, so the form arrives with either a
        // user id or the cancel field.
        foreach (var u in o.Value.DevIdentity.TestUsers)
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"<button class=\"user\" type=\"submit\" name=\"user\" value=\"{Enc(u.Id)}\">Continue as {Enc(u.Name)}</button>");
        sb.Append("<button type=\"submit\" name=\"cancel\" value=\"1\">Cancel</button></form>");
        sb.Append("<p class=\"note\">Served by the game's own server in development mode; no real account is used.</p>");
        return Html("Development sign-in", sb.ToString());
    }

    /// <summary>
    /// Repeats the check of the login page, since the fields come back from the browser and may
    /// differ from what was shown. The form carries no response type, so the one supported value is
    /// passed directly.
    /// </summary>
    private static async Task<IResult> LoginChoice(HttpContext ctx, DevIdentityProvider idp)
    {
        if (!ctx.Request.HasFormContentType) return Results.BadRequest();
        var f = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        string clientId = f["client_id"].ToString(), redirect = f["redirect_uri"].ToString(), state = f["state"].ToString();
        string challenge = f["code_challenge"].ToString(), method = f["code_challenge_method"].ToString();
        if (idp.CheckRequest(clientId, redirect, challenge, method, "code") is { } problem)
            return Html("Sign-in refused", "<h1>Sign-in refused</h1><p>" + Enc(problem) + "</p>", 400);
        // Only the presence of the field counts, and it wins over a chosen user. State is returned
        // on this path too, so the client can match the answer to its request.
        if (f.ContainsKey("cancel"))
            return Results.Redirect(With(redirect, ("error", "access_denied"), ("error_reason", "user_denied"),
                ("error_description", "Permissions error"), ("state", state)));
        if (idp.FindUser(f["user"].ToString()) is not { } user)
            return Html("Sign-in refused", "<h1>Sign-in refused</h1><p>Unknown test user.</p>", 400);
        // The code is bound to this client, address and challenge; the exchange must later repeat
        // the first two exactly and supply the matching verifier.
        var code = idp.IssueCode(user, clientId, redirect, challenge);
        return Results.Redirect(With(redirect, ("code", code), ("state", state)));
    }

    /// <summary>
    /// Appends escaped parameters: "/cb" with code "a b" and state "x" gives
    /// "/cb?code=a%20b&amp;state=x", while "/cb?k=1" continues with "&amp;code=". Adding at the end
    /// works because callers have first passed the address through the loopback check, which
    /// rejects fragments.
    /// </summary>
    private static string With(string uri, params (string Key, string Value)[] query)
    {
        var sb = new StringBuilder(uri);
        var sep = uri.Contains('?') ? '&' : '?';
        foreach (var (k, v) in query)
        {
            sb.Append(sep).Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v));
            sep = '&';
        }
        return sb.ToString();
    }

    /// <summary>
    /// The defaults serve failed codes and tokens; callers pass 100 when the request's own input is
    /// unsuitable.
    /// </summary>
    private static IResult Error(string message, int status = 400, int code = 190) =>
        Results.Json(new { error = new { message, type = "OAuthException", code } }, statusCode: status);

    private static async Task<IResult> TokenEndpoint(HttpContext ctx, DevIdentityProvider idp)
    {
        if (!ctx.Request.HasFormContentType) return Error("A form is expected.", code: 100);
        var f = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        // An absent grant type is accepted; only a different one is refused.
        if (f["grant_type"].ToString() is var grant && grant.Length > 0 && grant != "authorization_code")
            return Error("Unsupported grant type.", code: 100);
        // A known code is spent even when this fails, so the client must then restart at the
        // dialog. The provider returns either a token or an error text, never neither.
        var (token, userId, error) = idp.Exchange(f["code"].ToString(), f["client_id"].ToString(), f["redirect_uri"].ToString(), f["code_verifier"].ToString());
        if (token is null) return Error(error!);
        return Results.Json(new { access_token = token, token_type = "bearer", expires_in = idp.ExpiresInSeconds, user_id = userId });
    }

    /// <summary>The bearer token of a Graph request: the Authorization header or the access_token parameter.</summary>
    private static DevUser? Caller(HttpContext ctx, DevIdentityProvider idp)
    {
        // A Bearer header takes precedence: the query parameter is not tried even if the header's
        // token is unknown. With neither present the token is empty, which yields no user.
        var header = ctx.Request.Headers.Authorization.ToString();
        var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : ctx.Request.Query["access_token"].ToString();
        return idp.UserOf(token);
    }

    private static IResult Me(HttpContext ctx, DevIdentityProvider idp)
    {
        if (Caller(ctx, idp) is not { } u) return Error("Invalid OAuth access token.");
        var wanted = ctx.Request.Query["fields"].ToString().Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var all = new Dictionary<string, string> { ["id"] = u.Id, ["name"] = u.Name, ["first_name"] = u.FirstName, ["last_name"] = u.LastName };
        // Like the real Graph API: an e-mail is only there when the user has one.
        if (u.Email.Length > 0) all["email"] = u.Email;
        // Unknown or unavailable fields are dropped silently, and the id is added regardless:
        // "name,email" for a user without an e-mail returns name and id.
        var reply = new Dictionary<string, string>();
        foreach (var k in wanted.Length == 0 ? ["id", "name"] : wanted)
            if (all.TryGetValue(k, out var v)) reply[k] = v;
        reply["id"] = u.Id;
        return Results.Json(reply);
    }

    private static IResult Picture(HttpContext ctx, DevIdentityProvider idp)
    {
        if (Caller(ctx, idp) is not { } u) return Error("Invalid OAuth access token.");
        // A missing or unreadable height gives 50; 5 becomes 16 and 4000 becomes 512, which caps
        // the pixel buffer at 512 × 512 × 4 bytes.
        var size = int.TryParse(ctx.Request.Query["height"], out var h) ? Math.Clamp(h, 16, 512) : 50;
        return Results.File(DevIdentityProvider.DrawPicture(u.Id, size), "image/png");
    }

    private static IResult Friends(HttpContext ctx, DevIdentityProvider idp, Microsoft.Extensions.Options.IOptions<PlatformOptions> o)
    {
        if (Caller(ctx, idp) is not { } me) return Error("Invalid OAuth access token.");
        // All other test users count as friends; a score is null until that user has posted one.
        var friends = o.Value.DevIdentity.TestUsers.Where(u => u.Id != me.Id)
            .Select(u => new Dictionary<string, object?> { ["id"] = u.Id, ["first_name"] = u.FirstName, ["last_name"] = u.LastName, ["score"] = idp.ScoreOf(u) })
            .ToList();
        return Results.Json(new { data = friends, summary = new { total_count = friends.Count } });
    }

    private static async Task<IResult> Score(HttpContext ctx, DevIdentityProvider idp)
    {
        if (Caller(ctx, idp) is not { } me) return Error("Invalid OAuth access token.");
        var f = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted) : null;
        // Missing forms, non-integers, values beyond int and negatives share one reply; zero is
        // accepted.
        if (f is null || !int.TryParse(f["score"], out var score) || score < 0) return Error("A whole score is required.", code: 100);
        // Overwrites the stored score, even with a lower one.
        idp.SetScore(me, score);
        return Results.Json(new { success = true });
    }

    private static IResult FeedPage(HttpContext ctx)
    {
        var q = ctx.Request.Query;
        var redirect = q["redirect_uri"].ToString();
        if (!DevIdentityProvider.IsLoopbackRedirect(redirect))
            return Html("Share refused", "<h1>Share refused</h1><p>The return address must be a loopback http address.</p>", 400);
        var sb = new StringBuilder("<h1>Share a post</h1>");
        sb.Append("<p><b>").Append(Enc(q["name"].ToString())).Append("</b><br>").Append(Enc(q["caption"].ToString())).Append("<br>")
          .Append(Enc(q["description"].ToString())).Append("</p><p class=\"note\">").Append(Enc(q["link"].ToString())).Append("</p>");
        sb.Append("<form method=\"post\">").Append(Hidden("redirect_uri", redirect)).Append(Hidden("state", q["state"].ToString()));
        sb.Append("<button class=\"user\" type=\"submit\" name=\"post\" value=\"1\">Post</button><button type=\"submit\" name=\"cancel\" value=\"1\">Cancel</button></form>");
        return Html("Share a post", sb.ToString());
    }

    /// <summary>
    /// Checks the address again because it returns through the browser. Any form without the cancel
    /// field counts as posting; the post id is freshly generated and not recorded.
    /// </summary>
    private static async Task<IResult> FeedChoice(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return Results.BadRequest();
        var f = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        var redirect = f["redirect_uri"].ToString();
        if (!DevIdentityProvider.IsLoopbackRedirect(redirect)) return Results.BadRequest();
        return f.ContainsKey("cancel")
            ? Results.Redirect(With(redirect, ("error", "access_denied"), ("state", f["state"].ToString())))
            : Results.Redirect(With(redirect, ("post_id", Guid.NewGuid().ToString("N")), ("state", f["state"].ToString())));
    }
}
