/*
 * Drives sign-up, code checks, password, token and Facebook sign-in and referrals through the
 * server's HTTP endpoints, and looks into the store, the ledger and the data files where a reply
 * alone would prove too little. A typical test takes a fresh identity or player from the fixture,
 * posts a form and compares the status and message in the reply. Status 1 means done, 0 refused, 2
 * a Facebook identity without an account, and 3 a token that opens no session. Time is moved by
 * hand through f.Clock, so expiry and cooldown need no waiting.
 */
using System.Globalization;
using Varkoda.Server.Storage;
using Varkoda.Server.Tests.Support;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Tests.Accounts;

/// <summary>
/// xUnit makes a new instance of this class for each test but shares one ServerFixture among them,
/// so accounts and clock time carry over. A test should therefore use its own players and count
/// time only from its own steps, not from a fixed start.
/// </summary>
public sealed class SignInTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Keys that the data of a login reply must hold. Only their presence is checked, so an empty
    /// value passes and an additional key goes unnoticed.
    /// </summary>
    private static readonly string[] RecordKeys =
    [
        "token", "otp_verified", "email_verified", "username", "name", "profilepic", "referral_code", "email", "mobileno",
        "numeric_id", "main_wallet", "win_wallet", "total_match", "total_win", "facebook_id",
    ];

    /// <summary>
    /// Walks one account through the whole path: sign-up gives a token and a numeric id, the code
    /// sent to the mobile number verifies it, and a password login then opens a session of its own.
    /// </summary>
    [Fact]
    public async Task Sign_up_then_code_then_lobby_then_sign_in()
    {
        var (mobile, email, username) = f.NewIdentity();
        var up = await f.SignUp(mobile, email, username);
        Assert.Equal(1, up.Status());
        Assert.Contains("code", up.Message());
        var token = up.Data().GetProperty("token").GetString()!;
        var numericId = up.Data().GetProperty("numeric_id").GetString()!;
        // Nine digits with no leading zero, so 100000000 to 999999999; the id travels as a string
        // in the reply.
        Assert.Matches("^[1-9][0-9]{8}$", numericId);

        // Before the code, a sign-in says the number still needs verifying.
        var before = await f.Post("auto_login", ("token", token));
        // The token from sign-up already works here, so a caller has to read otp_verified and
        // cannot take status 1 as proof of a verified number.
        Assert.Equal(1, before.Status());
        Assert.False(before.Data().GetProperty("otp_verified").GetBoolean());

        var verified = await f.Post("otp_verify", ("token", token), ("numeric_id", numericId), ("otp", f.LastCode(mobile)));
        Assert.Equal(1, verified.Status());
        Assert.Equal(username, verified.Data().GetProperty("username").GetString());

        var login = await f.Post("login", ("mobile_no", mobile), ("password", "secret1"), ("device_id", "d"), ("platform", "Android"));
        Assert.Equal(1, login.Status());
        // The key is passed as the failure message, so a failed run names the one that is missing.
        foreach (var key in RecordKeys) Assert.True(login.Data().TryGetProperty(key, out _), key);
        Assert.True(login.Data().GetProperty("otp_verified").GetBoolean());
        Assert.Equal(0m, login.Data().GetProperty("main_wallet").GetDecimal());
        Assert.Equal("", login.Data().GetProperty("facebook_id").GetString());
        // Login issues a new token and does not hand back the one from sign-up.
        Assert.NotEqual(token, login.Data().GetProperty("token").GetString());
    }

    /// <summary>
    /// Looks at the stored user first and then at the raw database files, because a secret could
    /// also reach the disk by a way that the user record does not show.
    /// </summary>
    [Fact]
    public async Task Password_is_stored_only_as_a_salted_hash()
    {
        var p = await f.NewPlayer();
        var user = (await f.Store.FindUserAsync(UserKey.Id, p.UserId.ToString(CultureInfo.InvariantCulture)))!;
        Assert.StartsWith("pbkdf2-sha256$", user.PasswordHash);
        Assert.DoesNotContain("secret1", user.PasswordHash);
        // The wildcard takes in side files such as a write-ahead log, where SQLite may still keep
        // recent rows. Latin1 turns each byte into exactly one character, so plain ASCII text can
        // be searched for in binary data without decoding errors.
        var raw = string.Concat(Directory.GetFiles(f.DataDirectory, "varkoda.db*")
            .Select(path => System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(path))));
        Assert.Contains(p.Username, raw); // the files are readable, so the two checks below mean something
        Assert.DoesNotContain("secret1", raw);
        // The session token must not be on disk in plain form either, although the server can
        // still recognise it when it comes back.
        Assert.DoesNotContain(p.Token, raw);
    }

    /// <summary>
    /// The empty password is a case of its own: it must get the same answer as a wrong one, not a
    /// separate message about a missing field.
    /// </summary>
    [Theory]
    [InlineData("wrong-password")]
    [InlineData("")]
    public async Task Wrong_password_and_unknown_number_get_the_same_refusal(string password)
    {
        var p = await f.NewPlayer();
        var wrong = await f.Post("login", ("mobile_no", p.Mobile), ("password", password));
        // The password here is the one that test players really have, so the number is the only
        // thing wrong. It must stay a number that no test registers. Both refusals carry the same
        // text, so the reply does not tell whether a number has an account.
        var unknown = await f.Post("login", ("mobile_no", "9000000001"), ("password", "secret1"));
        Assert.Equal((0, "Incorrect mobile no. or password"), (wrong.Status(), wrong.Message()));
        Assert.Equal((0, "Incorrect mobile no. or password"), (unknown.Status(), unknown.Message()));
    }

    /// <summary>
    /// An empty token and an unknown one both give 3, not the 0 of an ordinary refusal, so a caller
    /// can tell a lost session from a bad request.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task Auto_login_with_an_unknown_token_is_status_3(string token)
    {
        var reply = await f.Post("auto_login", ("token", token));
        Assert.Equal(3, reply.Status());
    }

    [Fact]
    public async Task Token_stops_working_after_logout_and_after_it_expires()
    {
        var a = await f.NewPlayer();
        Assert.Equal(1, (await f.Post("logout", ("token", a.Token))).Status());
        Assert.Equal(3, (await f.Post("auto_login", ("token", a.Token))).Status());
        // A second endpoint is asked as well, to show that logout ends the session itself and not
        // just the auto_login answer.
        Assert.Equal(3, (await f.Post("transactions_history", ("token", a.Token))).Status());

        var b = await f.NewPlayer();
        // The checks fall on day 29 and day 31 of the session, so its lifetime must end between
        // the two. The successful auto_login on day 29 must not prolong it past day 31.
        f.Clock.Advance(TimeSpan.FromDays(29));
        Assert.Equal(1, (await f.Post("auto_login", ("token", b.Token))).Status());
        f.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Equal(3, (await f.Post("auto_login", ("token", b.Token))).Status());
    }

    /// <summary>
    /// Each row reuses one detail of an existing player and keeps the other two fresh, so only that
    /// detail can cause the refusal and its message.
    /// </summary>
    [Theory]
    [InlineData("mobile", "This mobile number is already registered.")]
    [InlineData("email", "This e-mail address is already registered.")]
    [InlineData("username", "This user name is already taken.")]
    public async Task Taken_details_are_refused_with_a_clear_message(string reused, string message)
    {
        var first = await f.NewPlayer();
        var (mobile, email, username) = f.NewIdentity();
        // E-mail and user name are sent back in upper case, so the check for taken details has to
        // ignore case: a name that differs only in case counts as the same one.
        var reply = await f.SignUp(reused == "mobile" ? first.Mobile : mobile,
            reused == "email" ? first.Email.ToUpperInvariant() : email,
            reused == "username" ? first.Username.ToUpperInvariant() : username);
        Assert.Equal((0, message), (reply.Status(), reply.Message()));
    }

    /// <summary>
    /// Each row replaces one field of an otherwise valid sign-up with a bad value. An empty
    /// referral code is accepted, as the other rows show, while an unknown one stops the sign-up.
    /// </summary>
    [Theory]
    [InlineData("mobile_no", "12ab", "Please enter a valid mobile number.")]
    [InlineData("email", "nobody", "Please enter a valid e-mail address.")]
    [InlineData("password", "abc", "Password must be at least 6 characters.")]
    [InlineData("username", "a b", "Please choose a user name of 3 to 20 letters, digits, dots or underscores.")]
    [InlineData("referral_code", "ZZZZZZZZ", "Invalid referral code.")]
    public async Task Bad_sign_up_fields_are_refused(string field, string value, string message)
    {
        var (mobile, email, username) = f.NewIdentity();
        var reply = await f.SignUp(field == "mobile_no" ? value : mobile, field == "email" ? value : email,
            field == "username" ? value : username, field == "password" ? value : "secret1", field == "referral_code" ? value : "");
        Assert.Equal((0, message), (reply.Status(), reply.Message()));
        // A refused sign-up must leave no account behind under the fresh e-mail address.
        Assert.Null(await f.Store.FindUserAsync(UserKey.Email, email));
    }

    [Fact]
    public async Task Code_has_bounded_tries_then_is_burned()
    {
        var (mobile, email, username) = f.NewIdentity();
        var up = await f.SignUp(mobile, email, username);
        var token = up.Data().GetProperty("token").GetString()!;
        var id = up.Data().GetProperty("numeric_id").GetString()!;
        var good = f.LastCode(mobile);
        // Picks a code that surely differs from the real one: 000000 normally, or 111111 when the
        // real code happens to be 000000.
        var bad = good == "000000" ? "111111" : "000000";
        // Five wrong tries are allowed. The first four answer with 4, 3, 2 and 1 tries left, the
        // last of them in the singular, and the fifth, after the loop, burns the code.
        for (var left = 4; left >= 1; left--)
        {
            var r = await f.Post("otp_verify", ("token", token), ("numeric_id", id), ("otp", bad));
            Assert.Equal(left == 1 ? "Wrong code. 1 try left." : $"Wrong code. {left} tries left.", r.Message());
        }
        Assert.Equal("Too many wrong codes. Please ask for a new code.",
            (await f.Post("otp_verify", ("token", token), ("numeric_id", id), ("otp", bad))).Message());
        // The right code no longer helps once the tries are spent.
        var late = await f.Post("otp_verify", ("token", token), ("numeric_id", id), ("otp", good));
        Assert.Equal(0, late.Status());
    }

    [Fact]
    public async Task Code_expires_and_resend_waits_for_the_cooldown()
    {
        var (mobile, email, username) = f.NewIdentity();
        var up = await f.SignUp(mobile, email, username);
        var token = up.Data().GetProperty("token").GetString()!;
        var id = up.Data().GetProperty("numeric_id").GetString()!;
        var first = f.LastCode(mobile);

        // Halfway through the cooldown: 30 seconds have passed and the message names 30 more,
        // which makes 60 in all. The early request still answers with status 1, so only the
        // message and the unchanged SMS count show that nothing was sent.
        f.Clock.Advance(TimeSpan.FromSeconds(30));
        var early = await f.Post("send_otp", ("token", token));
        Assert.Equal(1, early.Status());
        Assert.Contains("30 seconds", early.Message());
        Assert.Equal(1, f.SmsCount(mobile));

        // The first code is now 330 seconds old. It is the right code, so age is the only reason
        // left to refuse it.
        f.Clock.Advance(TimeSpan.FromMinutes(5));
        var expired = await f.Post("otp_verify", ("token", token), ("numeric_id", id), ("otp", first));
        Assert.Equal((0, "This code has expired. Please ask for a new code."), (expired.Status(), expired.Message()));

        // The cooldown is long over, so this request sends a second SMS, and LastCode below
        // returns the new code instead of the expired one.
        Assert.Equal(1, (await f.Post("send_otp", ("token", token))).Status());
        Assert.Equal(2, f.SmsCount(mobile));
        var ok = await f.Post("otp_verify", ("token", token), ("numeric_id", id), ("otp", f.LastCode(mobile)));
        Assert.Equal(1, ok.Status());
        // A used code cannot be used twice.
        Assert.Equal(0, (await f.Post("otp_verify", ("token", token), ("numeric_id", id), ("otp", f.LastCode(mobile)))).Status());
    }

    /// <summary>
    /// Token and code both belong to the new account and only the numeric id is taken from another
    /// player, so a correct code must not verify when the id does not match the token.
    /// </summary>
    [Fact]
    public async Task Code_of_another_account_is_refused()
    {
        var a = await f.NewPlayer();
        var (mobile, email, username) = f.NewIdentity();
        var up = await f.SignUp(mobile, email, username);
        var reply = await f.Post("otp_verify", ("token", up.Data().GetProperty("token").GetString()!), ("numeric_id", a.NumericId),
            ("otp", f.LastCode(mobile)));
        Assert.Equal(0, reply.Status());
    }

    [Fact]
    public async Task Facebook_sign_in_checks_the_token_and_knows_new_accounts()
    {
        // The fixture accepts the access token "good-" followed by the Facebook id. A forged or
        // missing token gives 0, while an accepted one without an account gives 2, which tells the
        // caller that sign-up is the next step.
        const string fb = "10001234";
        Assert.Equal(0, (await f.Post("fb_login", ("facebook_id", fb), ("access_token", "forged"))).Status());
        Assert.Equal(0, (await f.Post("fb_login", ("facebook_id", fb))).Status());
        Assert.Equal(2, (await f.Post("fb_login", ("facebook_id", fb), ("access_token", "good-" + fb))).Status());

        var (mobile, email, username) = f.NewIdentity();
        // The same e-mail, mobile number and user name are used again just below. That second
        // sign-up can only succeed if this refused one has not reserved any of them.
        var forged = await f.PostMultipart("signup", null, ("email", email), ("mobile_no", mobile), ("name", "Fb"), ("app_version", "1"),
            ("referral_code", ""), ("username", username), ("facebook_id", fb), ("access_token", "forged"));
        Assert.Equal(0, forged.Status());
        var up = await f.PostMultipart("signup", null, ("email", email), ("mobile_no", mobile), ("name", "Fb"), ("app_version", "1"),
            ("referral_code", ""), ("username", username), ("facebook_id", fb), ("access_token", "good-" + fb));
        Assert.Equal(1, up.Status());

        var login = await f.Post("fb_login", ("facebook_id", fb), ("access_token", "good-" + fb), ("app_version", "1"));
        Assert.Equal(1, login.Status());
        Assert.Equal(fb, login.Data().GetProperty("facebook_id").GetString());
        // A Facebook identity says nothing about the mobile number, so the account still counts as
        // unverified.
        Assert.False(login.Data().GetProperty("otp_verified").GetBoolean());
        // No password exists for such an account.
        Assert.Equal(0, (await f.Post("login", ("mobile_no", mobile), ("password", ""))).Status());
    }

    [Fact]
    public async Task Referral_pays_both_players_once_on_verification()
    {
        var inviter = await f.NewPlayer();
        // The code is sent in lower case to show that referral codes are matched without regard to
        // case.
        var friend = await f.NewPlayer(referral: inviter.ReferralCode.ToLowerInvariant());
        // Balances are in minor units, 100 to one unit, so 1000 here is the same bonus as the "10"
        // in the referral row below. It goes to the deposit balance, not to the winnings.
        Assert.Equal(1000, (await f.Balance(friend)).DepositMinor);
        Assert.Equal(1000, (await f.Balance(inviter)).DepositMinor);

        var list = await f.Post("referral_records", ("token", inviter.Token));
        var row = Assert.Single(list.Data().EnumerateArray());
        Assert.Equal(friend.NumericId, row.GetProperty("numeric_id").GetString());
        Assert.Equal("10", row.GetProperty("amount").GetString());
        Assert.True(row.TryGetProperty("name", out _));

        var txns = await f.Post("transactions_history", ("token", friend.Token));
        Assert.Equal("REF", Assert.Single(txns.Data().EnumerateArray()).GetProperty("txn_type").GetString());
        // The relation runs one way: the inviter lists the friend, but the friend, who invited
        // nobody, has an empty list.
        Assert.Empty((await f.Post("referral_records", ("token", friend.Token))).Data().EnumerateArray());
    }
    [Fact]
    public async Task Auto_login_reads_the_balances_and_the_session_as_they_are_now_on_every_request()
    {
        // Many requests at once, so the kept read connections are all used, then a credit and a logout:
        // every later read must see them (no read may keep an old snapshot of the database).
        var p = await f.NewPlayer();
        var first = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => f.Post("auto_login", ("token", p.Token))));
        Assert.All(first, r => Assert.Equal(0m, r.Data().GetProperty("main_wallet").GetDecimal()));
        // 12_50 is 1250 minor units and shows as 12.5 in main_wallet; 3_00 goes to the winnings
        // and shows as 3 in win_wallet. Using both balances proves that neither is served from an
        // older read.
        Assert.Equal(LedgerResult.Done, await f.Ledger.CreditAsync(p.UserId, 12_50, CreditKind.Payment, toWinnings: false, "read-path-1"));
        Assert.Equal(LedgerResult.Done, await f.Ledger.CreditAsync(p.UserId, 3_00, CreditKind.Bonus, toWinnings: true, "read-path-2"));
        var after = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => f.Post("auto_login", ("token", p.Token))));
        Assert.All(after, r => Assert.Equal((12.5m, 3m),
            (r.Data().GetProperty("main_wallet").GetDecimal(), r.Data().GetProperty("win_wallet").GetDecimal())));
        Assert.Equal(1, (await f.Post("logout", ("token", p.Token))).Status());
        // After logout all sixteen parallel requests must be refused; a single reply built from an
        // earlier session read would fail the test.
        var gone = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => f.Post("auto_login", ("token", p.Token))));
        Assert.All(gone, r => Assert.Equal(3, r.Status()));
    }

    [Fact]
    public async Task A_kept_auto_login_answers_byte_for_byte_as_the_read_from_the_database()
    {
        var p = await f.NewPlayer();
        // Posts straight through the HTTP client and returns the raw bytes, because parsed JSON
        // would hide differences in escaping, spacing or key order.
        async Task<(string?, byte[])> Raw()
        {
            using var r = await f.Http.PostAsync("auto_login", new FormUrlEncodedContent([KeyValuePair.Create("token", p.Token)]));
            return (r.Content.Headers.ContentType?.ToString(), await r.Content.ReadAsByteArrayAsync());
        }
        // The first two from the database (the second watched), then kept; and again after a change.
        for (var round = 0; round < 2; round++)
        {
            var replies = new List<(string? Type, byte[] Body)>();
            for (var i = 0; i < 4; i++) replies.Add(await Raw());
            // Replies are compared with the first of their own round only, since the credit
            // between the rounds changes win_wallet and with it the body.
            Assert.All(replies, r => Assert.Equal(replies[0].Type, r.Type));
            Assert.All(replies, r => Assert.Equal(replies[0].Body, r.Body));
            // Each round needs a reference of its own, kept-0 and kept-1; a repeated one would
            // count as a replay, and the balance would not change.
            Assert.Equal(LedgerResult.Done, await f.Ledger.CreditAsync(p.UserId, 2_00, CreditKind.Bonus, toWinnings: true, "kept-" + round));
        }
    }
}
