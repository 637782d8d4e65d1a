/*
 * Calls the server's HTTP endpoints for development login, ads, downloads and push, and the
 * operator's push command directly. A login runs in three steps: Dialog builds the page address,
 * Code picks a test user and takes the code from the redirect, and Exchange trades that code and
 * its verifier for a token. One ServerFixture serves all the cases of the class, so its data
 * folder and clock are shared and a clock moved forward by one test stays forward for those after
 * it. Tests therefore fetch their own codes and registrations instead of relying on earlier ones.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Varkoda.Server.Platform;
using Varkoda.Server.Tests.Support;

namespace Varkoda.Server.Tests.Platform;

/// <summary>The development identity provider, house ads, downloads and the push service's doors.</summary>
public sealed class PlatformEndpointTests(ServerFixture s) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// A loopback address, as the login page demands. The tests read the redirect from the reply
    /// and never follow it, so nothing has to listen on the port.
    /// </summary>
    private const string Redirect = "http://127.0.0.1:45678/callback";
    /// <summary>
    /// PKCE allows verifiers of 43 to 128 characters, so this is the shortest valid one.
    /// </summary>
    private static readonly string Verifier = new('v', 43);

    /// <summary>
    /// The S256 challenge of PKCE: SHA-256 of the verifier in URL-safe base64 without padding. The
    /// 32 hash bytes give 44 base64 characters, the last of them '=', so 43 remain.
    /// </summary>
    private static string Challenge(string verifier) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.ASCII.GetBytes(verifier))).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// The defaults form a request the page accepts, so a test changes only the value it is about.
    /// Only the redirect is escaped here; other values must already be fit for a query.
    /// </summary>
    private static string Dialog(string clientId = "varkoda-desktop", string redirect = Redirect, string method = "S256", string? challenge = null) =>
        "dev/identity/dialog/oauth?client_id=" + clientId + "&redirect_uri=" + Uri.EscapeDataString(redirect) + "&state=s1&response_type=code" +
        "&code_challenge=" + (challenge ?? Challenge(Verifier)) + "&code_challenge_method=" + method;

    /// <summary>
    /// Each row departs from the accepted request in one value, and the expected words tell that
    /// refusal from the other two, which share the same status.
    /// </summary>
    [Theory]
    [InlineData("other-app", Redirect, "S256", "Unknown application.")]
    [InlineData("varkoda-desktop", "https://evil.example/callback", "S256", "loopback")]
    [InlineData("varkoda-desktop", Redirect, "plain", "PKCE")]
    public async Task The_login_page_refuses_other_apps_outside_return_addresses_and_requests_without_PKCE(string client, string redirect, string method, string said)
    {
        using var reply = await s.Http.GetAsync(Dialog(client, redirect, method));
        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Contains(said, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>The login page's choice of a test user: the redirect home with its code.</summary>
    private async Task<string> Code(string user = "100000000000001")
    {
        // A client of its own, because one that follows redirects would go on to the loopback port
        // and lose the Location header that carries the code.
        using var http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false }) { BaseAddress = s.Http.BaseAddress };
        var page = await http.GetStringAsync(Dialog());
        Assert.Contains("Continue as Asha Rao", page);
        using var posted = await http.PostAsync("dev/identity/dialog/oauth", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["client_id"] = "varkoda-desktop", ["redirect_uri"] = Redirect, ["state"] = "s1", ["code_challenge"] = Challenge(Verifier),
            ["code_challenge_method"] = "S256", ["user"] = user,
        }));
        Assert.Equal(HttpStatusCode.Redirect, posted.StatusCode);
        var home = posted.Headers.Location!.ToString();
        Assert.StartsWith(Redirect + "?code=", home);
        Assert.EndsWith("&state=s1", home);
        // Skips the six characters of "?code=" and stops at the first '&', which begins the state.
        // For example, "…/callback?code=a%2Bb&state=s1" gives "a%2Bb", unescaped to "a+b".
        return Uri.UnescapeDataString(home[(Redirect.Length + 6)..home.IndexOf('&')]);
    }

    private async Task<(HttpStatusCode, JsonElement)> Exchange(string code, string verifier, string redirect = Redirect)
    {
        using var reply = await s.Http.PostAsync("dev/identity/oauth/access_token", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["client_id"] = "varkoda-desktop", ["redirect_uri"] = redirect, ["code"] = code, ["code_verifier"] = verifier,
        }));
        using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // The clone outlives the document, which is disposed on return; the bare root element
        // would then throw when read.
        return (reply.StatusCode, doc.RootElement.Clone());
    }

    [Fact]
    public async Task A_code_is_spent_by_its_first_exchange_and_needs_the_request_s_own_verifier()
    {
        var code = await Code();
        // This verifier has a valid length too, so the exchange fails on the mismatch and not on
        // the form of the value.
        var (status, body) = await Exchange(code, new string('w', 43));
        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal("The code verifier does not match.", body.GetProperty("error").GetProperty("message").GetString());
        // Spent by the failed try: the right verifier comes too late.
        (status, _) = await Exchange(code, Verifier);
        Assert.Equal(HttpStatusCode.BadRequest, status);

        // A fresh code with the right verifier but another return address: the exchange must
        // repeat the address the code was issued for.
        var other = await Code();
        (status, _) = await Exchange(other, Verifier, "http://127.0.0.1:1/elsewhere");
        Assert.Equal(HttpStatusCode.BadRequest, status);

        var late = await Code();
        // Moves the fixture's clock instead of waiting, far enough to outlast the code.
        s.Clock.Advance(TimeSpan.FromMinutes(3));
        (status, body) = await Exchange(late, Verifier);
        Assert.Equal("The code has expired.", body.GetProperty("error").GetProperty("message").GetString());
    }

    [Fact]
    public async Task A_token_reads_its_own_profile_and_picture_and_nothing_reads_without_one()
    {
        // Picks the third test user rather than the default one, so the id in the answer shows
        // that the choice on the login page reached the token.
        var (status, body) = await Exchange(await Code("100000000000003"), Verifier);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal("100000000000003", body.GetProperty("user_id").GetString());
        var token = body.GetProperty("access_token").GetString()!;

        // The token goes in the query here and in a Bearer header for the picture below, so both
        // ways of sending it are covered.
        using var me = await s.Http.GetStringAsync($"dev/identity/me?fields=first_name,last_name,name,email&access_token={token}").ContinueWith(t => JsonDocument.Parse(t.Result));
        Assert.Equal("Meera Iyer", me.RootElement.GetProperty("name").GetString());
        // This test user has no e-mail: the key is absent, as the real provider leaves it out.
        Assert.False(me.RootElement.TryGetProperty("email", out _));

        using var picture = new HttpRequestMessage(HttpMethod.Get, "dev/identity/me/picture?type=square&height=128&width=128");
        picture.Headers.Authorization = new("Bearer", token);
        using var pic = await s.Http.SendAsync(picture);
        Assert.Equal("image/png", pic.Content.Headers.ContentType!.MediaType);
        var png = await pic.Content.ReadAsByteArrayAsync();
        // A PNG has an 8-byte signature, then the 4-byte length and 4-byte type of its header
        // chunk, so the image width is the big-endian integer at offset 16.
        Assert.Equal(128, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));

        using var anonymous = await s.Http.GetAsync("dev/identity/me?fields=id");
        Assert.Equal(HttpStatusCode.BadRequest, anonymous.StatusCode);
    }

    [Theory]
    [InlineData("banner", 1, "house-banner-invite")]
    [InlineData("rewarded", 1, "house-rewarded-tips")]
    [InlineData("popup", 0, null)]
    public async Task The_ad_service_lists_the_creatives_of_a_kind(string kind, int status, string? first)
    {
        // GetStringAsync throws on an error status, so even a kind without creatives must answer
        // with success and say so through status 0 in the body.
        using var doc = JsonDocument.Parse(await s.Http.GetStringAsync("ads/" + kind));
        Assert.Equal(status, doc.RootElement.GetProperty("status").GetInt32());
        if (first is not null) Assert.Equal(first, doc.RootElement.GetProperty("data")[0].GetProperty("id").GetString());
    }

    /// <summary>
    /// The slash in the third row is escaped so that it reaches the server inside the name; the
    /// client would resolve a plain "../" before sending.
    /// </summary>
    [Theory]
    [InlineData("morbeck.apk", HttpStatusCode.OK)]
    [InlineData(".hidden", HttpStatusCode.NotFound)]
    [InlineData("..%2Fvarkoda.db", HttpStatusCode.NotFound)]
    [InlineData("missing.apk", HttpStatusCode.NotFound)]
    public async Task Downloads_serve_plain_files_of_the_download_folder_only(string name, HttpStatusCode expected)
    {
        var folder = Path.Combine(s.DataDirectory, "downloads");
        Directory.CreateDirectory(folder);
        await File.WriteAllBytesAsync(Path.Combine(folder, "morbeck.apk"), [1, 2, 3, 4]);
        // The hidden file really exists, so its 404 comes from its name and not from a missing
        // file.
        await File.WriteAllBytesAsync(Path.Combine(folder, ".hidden"), [9]);
        using var reply = await s.Http.GetAsync("download/" + name);
        Assert.Equal(expected, reply.StatusCode);
        if (expected == HttpStatusCode.OK) Assert.Equal([1, 2, 3, 4], await reply.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task An_installation_keeps_its_id_with_its_key_and_a_stream_needs_the_key()
    {
        var first = await s.Post("push/register", ("app_id", ""));
        var id = first.GetProperty("data").GetProperty("push_id").GetString()!;
        var key = first.GetProperty("data").GetProperty("key").GetString()!;
        var again = await s.Post("push/register", ("push_id", id), ("key", key));
        Assert.Equal(id, again.GetProperty("data").GetProperty("push_id").GetString());
        // A wrong key is no error: the caller is registered as a new installation with another id,
        // and the known id stays with the holder of its key.
        var stranger = await s.Post("push/register", ("push_id", id), ("key", "guessed"));
        Assert.NotEqual(id, stranger.GetProperty("data").GetProperty("push_id").GetString());

        using var request = new HttpRequestMessage(HttpMethod.Get, "push/stream");
        request.Headers.Add("X-Push-Id", id);
        request.Headers.Authorization = new("Bearer", "guessed");
        // Returns once the headers are in. If the stream were wrongly opened, waiting for the end
        // of its body could hang the test instead of failing it.
        using var reply = await s.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.Unauthorized, reply.StatusCode);
    }

    /// <summary>
    /// Send reports a bad command through its result, false with the text for the operator, and
    /// does not throw. The target "all" is valid here, so the options alone are at fault.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--field", "method" }, "--field needs KEY=VALUE, not 'method'.")]
    [InlineData(new[] { "--colour", "red" }, "Unknown or incomplete option '--colour'.")]
    public void The_operator_s_push_command_says_what_is_wrong(string[] options, string said)
    {
        Assert.Equal((false, said), PushAdmin.Send(s.DataDirectory, "all", "Hello", options));
        // The reverse case: no options, and a target of two digits where nine are needed.
        Assert.Equal((false, "A player number has 9 digits (or say \"all\")."), PushAdmin.Send(s.DataDirectory, "12", "Hello", []));
    }
}
