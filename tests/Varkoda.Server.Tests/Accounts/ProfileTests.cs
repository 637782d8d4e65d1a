/*
 * Tests profile edits, pictures, passwords, mailed links, maintenance and rate limits over HTTP
 * against a test server. ProfileTests runs on the plain fixture, while the derived fixtures below
 * override settings for the classes that need production mode or low limits. Each class has its
 * own fixture instance, so those settings do not reach the others. In the replies status 1 is
 * success, 0 a refusal and 3 a token that signs no one in.
 */
using System.Text.RegularExpressions;
using Varkoda.Server.Messaging;
using Varkoda.Server.Tests.Support;

namespace Varkoda.Server.Tests.Accounts;

/// <summary>
/// The tests share one server, so each makes its own players. xUnit runs the tests of one class one
/// after another, which lets the maintenance test switch the whole server without disturbing the
/// rest.
/// </summary>
public sealed class ProfileTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Gives the eight-byte PNG signature followed by zeros, not a picture that could be drawn. The
    /// size must be at least 8, or CopyTo throws.
    /// </summary>
    private static byte[] Png(int size)
    {
        var b = new byte[size];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(b, 0);
        return b;
    }

    // Pictures are made inside the test: large theory data would be copied into every test case.
    private static byte[] Picture(string kind, int size) => kind switch
    {
        "png" => Png(size),
        "jpeg" => [0xFF, 0xD8, 0xFF, 0xE0, .. new byte[Math.Max(0, size - 6)], 0xFF, 0xD9],
        "text" => System.Text.Encoding.ASCII.GetBytes(new string('x', size)),
        _ => [],
    };

    /// <summary>
    /// 1,048,576 bytes is 1 MiB, the largest size taken; one byte more is refused. The 10-byte JPEG
    /// is four opening bytes, four zeros and the two-byte end marker. Text and an empty file fail
    /// on content, small as they are.
    /// </summary>
    [Theory]
    [InlineData("png", 1_048_576, 1)]
    [InlineData("png", 1_048_577, 0)]
    [InlineData("jpeg", 10, 1)]
    [InlineData("text", 20, 0)]
    [InlineData("empty", 0, 0)]
    [InlineData("png", 3_000_000, 0)]
    public async Task Pictures_are_checked_by_size_and_content(string kind, int size, int status)
    {
        var p = await f.NewPlayer();
        var picture = Picture(kind, size);
        var reply = await f.PostMultipart("profile_update", picture, ("token", p.Token));
        Assert.Equal(status, reply.Status());
        // A refusal has no picture address to follow.
        if (status == 0) return;
        var url = reply.Data().GetProperty("profilepic").GetString()!;
        Assert.Matches("profilepic/[0-9a-f]{32}\\.(png|jpg)$", url);
        // The bytes come back exactly as sent, so the picture is stored without being re-encoded.
        Assert.Equal(picture, await f.Http.GetByteArrayAsync(url));
        // A separate request shows that the address was saved with the player and not just echoed
        // in the reply.
        Assert.Equal(url, (await f.Post("auto_login", ("token", p.Token))).Data().GetProperty("profilepic").GetString());
    }

    /// <summary>
    /// The first name hides its slashes as %2F, so the client does not fold the dots away before
    /// sending. The second has the form of a real picture name, but no such picture was stored.
    /// </summary>
    [Theory]
    [InlineData("..%2F..%2Fvarkoda.db")]
    [InlineData("00000000000000000000000000000000.png")]
    public async Task Picture_addresses_never_reach_other_files(string name)
    {
        using var r = await f.Http.GetAsync("profilepic/" + name);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, r.StatusCode);
    }

    [Fact]
    public async Task Sign_up_with_a_picture_keeps_it()
    {
        var (mobile, email, username) = f.NewIdentity();
        var up = await f.SignUp(mobile, email, username, picture: Png(100));
        var token = up.Data().GetProperty("token").GetString()!;
        Assert.EndsWith(".png", (await f.Post("auto_login", ("token", token))).Data().GetProperty("profilepic").GetString());
        var (m2, e2, u2) = f.NewIdentity();
        // A GIF is not an accepted kind, and it fails the whole sign-up instead of being dropped.
        // New identity values rule out a clash with the first sign-up.
        Assert.Equal(0, (await f.SignUp(m2, e2, u2, picture: "GIF89a-----------"u8.ToArray())).Status());
    }

    [Fact]
    public async Task User_name_email_and_push_status_change_and_taken_ones_are_refused()
    {
        var a = await f.NewPlayer();
        var b = await f.NewPlayer();
        // Kept from before the edits, to show at the end that changing the name field left the
        // full name alone.
        var fullName = (await f.Post("auto_login", ("token", a.Token))).Data().GetProperty("name").GetString();
        var taken = (await f.Post("auto_login", ("token", b.Token))).Data().GetProperty("username").GetString()!;
        Assert.Equal(1, (await f.Post("profile_update", ("token", a.Token), ("name", "new_name"))).Status());
        Assert.Equal(1, (await f.Post("profile_update", ("token", a.Token), ("push_status", "False"))).Status());
        Assert.Equal(0, (await f.Post("profile_update", ("token", a.Token), ("email", b.Email))).Status());
        // An empty name is refused, not treated as a field left out.
        Assert.Equal(0, (await f.Post("profile_update", ("token", a.Token), ("name", ""))).Status());
        Assert.Equal(0, (await f.Post("profile_update", ("token", a.Token), ("name", "two words"))).Status());
        // User names are compared without regard to case: another player's name in capitals still
        // counts as taken.
        Assert.Equal(0, (await f.Post("profile_update", ("token", a.Token), ("name", taken.ToUpperInvariant()))).Status());
        // Read after the refused edits as well, so it also shows that none of them changed the
        // record.
        var record = (await f.Post("auto_login", ("token", a.Token))).Data();
        // The profile's name edit is the user name; the full name is kept.
        Assert.Equal("new_name", record.GetProperty("username").GetString());
        Assert.Equal(fullName, record.GetProperty("name").GetString());
        Assert.False(record.GetProperty("push_status").GetBoolean());
        Assert.Equal(a.Email, record.GetProperty("email").GetString());
    }

    [Fact]
    public async Task Email_verification_link_works_once()
    {
        var p = await f.NewPlayer();
        var reply = await f.Post("resend_verify_email", ("email", p.Email), ("token", p.Token));
        Assert.Equal(1, reply.Status());
        var mail = f.Outbox.Recent().Last(m => m.Channel == MessageChannel.Email && m.To == p.Email).Body;
        // Takes the first link in the mail, up to the next white space.
        var link = Regex.Match(mail, @"http\S+").Value;
        Assert.True((await f.Http.GetAsync(link)).IsSuccessStatusCode);
        // The first visit used the link up, so the same address now fails, while the address stays
        // verified.
        Assert.False((await f.Http.GetAsync(link)).IsSuccessStatusCode);
        Assert.True((await f.Post("auto_login", ("token", p.Token))).Data().GetProperty("email_verified").GetBoolean());
    }

    [Fact]
    public async Task Password_change_needs_the_old_one_and_signs_out_other_devices()
    {
        var p = await f.NewPlayer();
        // A second sign-in gives a second session for the same player, which stands for another
        // device.
        var other = (await f.Post("login", ("mobile_no", p.Mobile), ("password", "secret1"))).Data().GetProperty("token").GetString()!;
        Assert.Equal(0, (await f.Post("password_update", ("token", p.Token), ("old_password", "wrong"), ("new_password", "secret2"))).Status());
        // The old password is right here, so it is the new one, a single character, that is
        // refused.
        Assert.Equal(0, (await f.Post("password_update", ("token", p.Token), ("old_password", "secret1"), ("new_password", "x"))).Status());
        Assert.Equal(1, (await f.Post("password_update", ("token", p.Token), ("old_password", "secret1"), ("new_password", "secret2"))).Status());
        // The session that made the change stays signed in; the other one gets status 3.
        Assert.Equal(1, (await f.Post("auto_login", ("token", p.Token))).Status());
        Assert.Equal(3, (await f.Post("auto_login", ("token", other))).Status());
        Assert.Equal(0, (await f.Post("login", ("mobile_no", p.Mobile), ("password", "secret1"))).Status());
        Assert.Equal(1, (await f.Post("login", ("mobile_no", p.Mobile), ("password", "secret2"))).Status());
    }

    [Fact]
    public async Task Reset_link_sets_a_new_password_once_and_unknown_addresses_look_the_same()
    {
        var p = await f.NewPlayer();
        var known = await f.Post("reset_password", ("email", p.Email));
        var unknown = await f.Post("reset_password", ("email", "nobody@example.in"));
        // Status and message must be equal, or the reply would tell which addresses have an
        // account.
        Assert.Equal((known.Status(), known.Message()), (unknown.Status(), unknown.Message()));
        Assert.Equal(0, (await f.Post("reset_password", ("email", ""))).Status());

        var link = Regex.Match(f.Outbox.Recent().Last(m => m.To == p.Email).Body, @"http\S+").Value;
        // Opening the link only shows the form and must not use it up, as the post below needs it.
        Assert.True((await f.Http.GetAsync(link)).IsSuccessStatusCode);
        var form = new Dictionary<string, string> { ["password"] = "fresh-pass", ["password2"] = "fresh-pass" };
        Assert.True((await f.Http.PostAsync(link, new FormUrlEncodedContent(form))).IsSuccessStatusCode);
        // The first post spent the link, so repeating it fails even with the same password.
        Assert.False((await f.Http.PostAsync(link, new FormUrlEncodedContent(form))).IsSuccessStatusCode);
        // Unlike a password change, a reset signs out the player's existing session too.
        Assert.Equal(3, (await f.Post("auto_login", ("token", p.Token))).Status());
        Assert.Equal(1, (await f.Post("login", ("mobile_no", p.Mobile), ("password", "fresh-pass"))).Status());
    }

    [Fact]
    public async Task Maintenance_blocks_requests_without_the_developer_field()
    {
        var p = await f.NewPlayer();
        // Called by its full name as a static method, since the namespace of the extension is not
        // imported here.
        var maintenance = Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions
            .GetRequiredService<Varkoda.Server.Accounts.MaintenanceState>(f.Server.Services);
        // The switch holds for the whole server, so the finally block must turn it off even when
        // an assertion fails; otherwise later tests in the class would be refused.
        await maintenance.SetAsync(true);
        try
        {
            // The version request still succeeds during maintenance; it is how a client learns of
            // the state.
            var version = await f.Http.GetStringAsync("app_version");
            Assert.Contains("\"undermaintenance\":\"Y\"", version);
            var blocked = await f.Post("auto_login", ("token", p.Token));
            Assert.Equal((0, "The game is under maintenance. Please try again later."), (blocked.Status(), blocked.Message()));
            // The switch is read with the session: a token that signs no one in still hears of the maintenance first.
            foreach (var token in new[] { "no-such-token", "" })
                Assert.Equal("The game is under maintenance. Please try again later.", (await f.Post("auto_login", ("token", token))).Message());
            // Sending the field is not enough: a wrong value is blocked like a missing one.
            Assert.Equal(0, (await f.Post("auto_login", ("token", p.Token), ("session-data", "guess"))).Status());
            Assert.Equal(1, (await f.Post("auto_login", ("token", p.Token), ("session-data", "dev-session-data"))).Status());
            // The field may come before the other fields, as after a Facebook sign-in.
            var early = await f.Post("send_otp", ("session-data", "dev-session-data"), ("token", p.Token));
            // This refusal comes from the endpoint's own check, so the request did get past the
            // maintenance block.
            Assert.Equal("Your mobile number is already verified.", early.Message());
        }
        finally { await maintenance.SetAsync(false); }
        Assert.Equal(1, (await f.Post("auto_login", ("token", p.Token))).Status());
    }

    [Fact]
    public async Task App_version_and_development_outbox_answer()
    {
        var reply = System.Text.Json.JsonDocument.Parse(await f.Http.GetStringAsync("app_version")).RootElement;
        Assert.Equal(1, reply.Status());
        foreach (var key in new[] { "value", "apk_link", "undermaintenance", "note", "number", "email" })
            Assert.True(reply.Data().TryGetProperty(key, out _), key);
        Assert.True((await f.Http.GetAsync("dev/outbox")).IsSuccessStatusCode);
        Assert.Matches("^http://127\\.0\\.0\\.1:[0-9]+/$", f.Server.ApiUrl);
        // The socket address uses the port the server really listens on, which differs from run to
        // run.
        Assert.Equal($"ws://127.0.0.1:{f.Server.BaseAddress.Port}/socket.io/?EIO=4&transport=websocket", f.Server.SocketUrl);
    }
}

/// <summary>
/// Allows three sign-ins and two code checks a minute, few enough for a test to use up.
/// </summary>
public sealed class StrictLimitsFixture : ServerFixture
{
    protected override void Configure(IDictionary<string, string?> config)
    {
        config["Varkoda:RateLimits:SignInPerMinute"] = "3";
        config["Varkoda:RateLimits:CodeCheckPerMinute"] = "2";
    }
}

public sealed class ProductionFixture : ServerFixture
{
    /// <summary>
    /// Runs the server outside development mode, which is what removes the outbox page.
    /// </summary>
    protected override bool Development => false;

    protected override void Configure(IDictionary<string, string?> config)
    {
        config["Varkoda:PublicUrl"] = "https://play.varkoda.test/";
        config["AllowedHosts"] = "127.0.0.1";
        config["Varkoda:Payments:AllowTestMode"] = "true";
    }
}

public sealed class ProductionTests(ProductionFixture f) : IClassFixture<ProductionFixture>
{
    [Fact]
    public async Task Outbox_page_exists_only_in_development()
    {
        // ProfileTests gets a success from the same path in development, so the 404 comes from the
        // mode and not from a wrong address.
        using var r = await f.Http.GetAsync("dev/outbox");
        Assert.Equal(System.Net.HttpStatusCode.NotFound, r.StatusCode);
    }
}

public sealed class RateLimitTests(StrictLimitsFixture f) : IClassFixture<StrictLimitsFixture>
{
    [Fact]
    public async Task Sign_in_and_code_checks_are_limited_with_a_clear_message()
    {
        // These three use up the minute's allowance and fail only as wrong sign-ins; the fourth is
        // the one limited.
        for (var i = 0; i < 3; i++) Assert.Equal(0, (await f.Post("login", ("mobile_no", "9000000000"), ("password", "x"))).Status());
        // Posted through the plain client because the HTTP status is checked as well as the text.
        using var limited = await f.Http.PostAsync("login", new FormUrlEncodedContent([KeyValuePair.Create("mobile_no", "9000000000")]));
        Assert.Equal(System.Net.HttpStatusCode.TooManyRequests, limited.StatusCode);
        Assert.Contains("Too many attempts", await limited.Content.ReadAsStringAsync());

        // The token is made up, yet both tries count, so the third is limited before the token
        // matters.
        for (var i = 0; i < 2; i++) await f.Post("otp_verify", ("token", "t"), ("otp", "123456"));
        Assert.Contains("Too many attempts", (await f.Post("otp_verify", ("token", "t"), ("otp", "123456"))).Message());
        // Other endpoints are not affected.
        Assert.Equal(3, (await f.Post("auto_login", ("token", "t"))).Status());
    }
}
