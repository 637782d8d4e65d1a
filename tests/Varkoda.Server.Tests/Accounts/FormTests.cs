/*
 * Posts well-formed, broken and oversized forms to a test server and checks that the answer names
 * the real trouble. The server comes from the class fixture and is shared by the tests, so each
 * test makes its own identity or player. In the JSON replies status 1 means accepted and 0
 * refused. Where a form cannot be read the HTTP status is checked too, and the player's token is a
 * valid one, so a reply about a lost session would be wrong.
 */
using System.Net;
using System.Text;
using Varkoda.Server.Tests.Support;

namespace Varkoda.Server.Tests.Accounts;

/// <summary>Forms the service cannot read are answered with what went wrong, and names other players see are checked.</summary>
public sealed class FormTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The second value takes no part in the request. It labels the row when an assertion fails,
    /// since the characters themselves would not show in the output.
    /// </summary>
    [Theory]
    [InlineData("Asha\u0000", "null")]
    [InlineData("Asha\nKumar", "line break")]
    [InlineData("\u202EahsA", "bidirectional override")]
    [InlineData("\u200B\u200B", "invisible only")]
    [InlineData("\u3164", "a filler letter")]
    [InlineData("A\u0007", "bell")]
    public async Task Names_with_control_or_invisible_characters_are_refused_at_sign_up_and_update(string name, string what)
    {
        var (mobile, email, username) = f.NewIdentity();
        // The other fields are acceptable ones, so the name is the only ground for refusal, and
        // the exact message below confirms it.
        var up = await f.PostMultipart("signup", null, ("password", "secret1"), ("email", email), ("mobile_no", mobile), ("name", name),
            ("app_version", "1"), ("username", username));
        Assert.True(up.Status() == 0, what);
        Assert.Equal("Your name can only have visible letters, digits, spaces and punctuation.", up.Message());

        // The profile's name edit changes the user name, which takes letters, digits, dots and underscores only.
        var p = await f.NewPlayer();
        Assert.Equal(0, (await f.PostMultipart("profile_update", null, ("token", p.Token), ("name", name))).Status());
    }

    [Theory]
    [InlineData("Asha Kumar")]
    [InlineData("Ásha Kumár-Singh")]
    [InlineData("आशा")]
    public async Task Ordinary_names_are_taken(string name)
    {
        // A new identity for each row, because the rows share one server and would otherwise
        // collide on number, address or user name.
        var (mobile, email, username) = f.NewIdentity();
        var r = await f.PostMultipart("signup", null, ("password", "secret1"), ("email", email), ("mobile_no", mobile), ("name", name),
            ("app_version", "1"), ("username", username));
        // The server's own message is the failure text, so a refused name shows why.
        Assert.True(r.Status() == 1, r.Message());
    }

    [Fact]
    public async Task An_unreadable_form_is_answered_with_what_went_wrong_not_a_sign_out()
    {
        var p = await f.NewPlayer();
        // The token part is complete, but the body stops inside the headers of the second part,
        // with no closing boundary. The reader has therefore seen a valid token before it fails.
        using var broken = new ByteArrayContent(Encoding.ASCII.GetBytes($"--b\r\nContent-Disposition: form-data; name=\"token\"\r\n\r\n{p.Token}\r\n--b\r\nbroken"));
        broken.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=b");
        using var response = await f.Http.PostAsync("game_history", broken);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains("\"status\":0", text);
        Assert.Contains("The form could not be read", text);
    }

    [Theory]
    [InlineData("application/x-www-form-urlencoded", false)]
    [InlineData("APPLICATION/X-WWW-FORM-URLENCODED", false)]
    [InlineData("application/x-www-form-urlencoded; charset=utf-8", false)]
    [InlineData("application/x-www-form-urlencoded", true)]
    public async Task Url_encoded_posts_are_read_whatever_the_spelling_of_their_type_or_length(string type, bool chunked)
    {
        var p = await f.NewPlayer();
        // The token is escaped so that a character such as + or & in it would survive form
        // decoding.
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes("device_id=d&token=" + Uri.EscapeDataString(p.Token)));
        // Added without validation so that the type goes out as spelled in the row, upper case
        // included.
        content.Headers.TryAddWithoutValidation("Content-Type", type);
        using var request = new HttpRequestMessage(HttpMethod.Post, "auto_login") { Content = content };
        // A chunked request carries no Content-Length, so the last row shows that a body is read
        // even when its length is not announced.
        request.Headers.TransferEncodingChunked = chunked;
        using var response = await f.Http.SendAsync(request);
        Assert.Contains("\"status\":1", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The first row goes over by the number of fields, 1100 besides the token. The second has one
    /// extra field whose name is 3001 characters long: 3000 letters and the index 0.
    /// </summary>
    [Theory]
    [InlineData(1100, 1)]
    [InlineData(1, 3000)]
    public async Task A_url_encoded_form_past_the_readers_limits_is_refused_not_signed_out(int fields, int keyLength)
    {
        var p = await f.NewPlayer();
        // The index at the end keeps the names distinct, so they count as separate fields and not
        // as many values of one.
        var body = "token=" + Uri.EscapeDataString(p.Token) + string.Concat(Enumerable.Range(0, fields).Select(i => $"&{new string('k', keyLength)}{i}=v"));
        using var content = new StringContent(body, Encoding.ASCII, "application/x-www-form-urlencoded");
        // StringContent adds a charset to the type; clearing it sends the bare form type.
        content.Headers.ContentType!.CharSet = null;
        using var response = await f.Http.PostAsync("auto_login", content);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.Contains("\"status\":0", text);
    }

    [Fact]
    public async Task An_oversized_chunked_upload_is_answered_as_too_large()
    {
        var p = await f.NewPlayer();
        using var form = new MultipartFormDataContent();
        form.Add(new StringContent(p.Token), "token");
        // Past the form's limit but within the connection's body limit: the server reads what is left after its
        // answer, so the client never meets a closed connection while it is still sending.
        form.Add(new ByteArrayContent(new byte[3 * 1024 * 1024]), "profile_pic", "big.png");
        using var request = new HttpRequestMessage(HttpMethod.Post, "profile_update") { Content = form };
        // Chunked, so no length is declared and the server can find the excess only while reading.
        request.Headers.TransferEncodingChunked = true;
        using var response = await f.Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        // The token sent is valid, so the size must be reported and not a lost session.
        Assert.DoesNotContain("session has expired", text);
        Assert.Contains("\"status\":0", text);
    }
}
