/*
 * Handles sign-up, sign-in by password or Facebook, mobile code checks and sign-out. Login,
 * FacebookLogin and SignUp each save the device and issue a session token, which the signedIn
 * routes then receive as a SignedIn. A new player gets a token before the mobile number is
 * verified, because SendOtp and VerifyOtp need one. Login, FacebookLogin and VerifyOtp return the
 * full account record through Record, AutoLogin builds the same view itself, and SignUp returns
 * only the token and numeric id.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;
using Varkoda.Server.Storage;
using Varkoda.Server.Wallet;

namespace Varkoda.Server.Api;

internal static class SignInEndpoints
{
    /// <summary>
    /// Sign-up is held to the CodeSend limit rather than SignIn because it ends by sending a code
    /// to the mobile number.
    /// </summary>
    public static void MapSignIn(this RouteGroupBuilder api, RouteGroupBuilder signedIn)
    {
        api.MapPost("/login", Login).RequireRateLimiting(RateLimits.SignIn);
        api.MapPost("/fb_login", FacebookLogin).RequireRateLimiting(RateLimits.SignIn);
        api.MapPost("/signup", SignUp).RequireRateLimiting(RateLimits.CodeSend);
        signedIn.MapPost("/auto_login", AutoLogin);
        signedIn.MapPost("/send_otp", SendOtp).RequireRateLimiting(RateLimits.CodeSend);
        signedIn.MapPost("/otp_verify", VerifyOtp).RequireRateLimiting(RateLimits.CodeCheck);
        signedIn.MapPost("/logout", Logout);
    }

    /// <summary>
    /// Reads the balance afresh, as these callers have only a user record. AutoLogin skips this
    /// because its SignedIn already carries one.
    /// </summary>
    private static async Task<Reply> Record(HttpContext ctx, UserRecord user, string token, string message)
    {
        var ledger = ctx.RequestServices.GetRequiredService<IWalletLedger>();
        return Reply.Ok(message, AccountView.Build(user, token, await ledger.GetBalanceAsync(user.Id), Http.ApiUrl(ctx)));
    }

    // The balances come with the sign-in check: one read for the whole request.
    private static IResult AutoLogin(HttpContext ctx, SignedIn me) =>
        Http.Send(Reply.Ok("Welcome back.", AccountView.Build(me.User, me.Token, me.Balance, Http.ApiUrl(ctx))));

    private static async Task<IResult> Login(HttpContext ctx, IVarkodaStore store, SessionService sessions, PasswordHasher hasher,
        GuessLimiter guesses, [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock)
    {
        var form = await Http.FormAsync(ctx);
        var mobile = form.Field("mobile_no").Trim();
        var password = form.Field("password");
        // Per number, known or not, from any address: guessing one account's password is slow everywhere.
        var key = "login:" + mobile;
        // Checked before the store or the hasher is touched, so a locked number costs little work
        // and even the right password is refused.
        if (!guesses.MayTry(key)) return Http.Send(Reply.No(Texts.Locked));
        var user = mobile.Length == 0 ? null : await store.FindUserAsync(UserKey.MobileNo, mobile);
        // Fails for an unknown number, an account without a password and a wrong password alike,
        // and all three count as a failed guess.
        if (user?.PasswordHash is not { } stored || !hasher.Verify(password, stored, out var rehash))
        {
            // Same answer and similar cost for an unknown number, so numbers cannot be probed.
            if (user is null) hasher.Verify(password, Dummy.Value(hasher), out _);
            // Failed reports whether this try brought on the lock, so the player hears of it at
            // once rather than on the next try.
            return Http.Send(Reply.No(guesses.Failed(key) ? Texts.Locked : Texts.BadLogin));
        }
        guesses.Succeeded(key);
        // The plain password is at hand only during a sign-in, so this is the moment to replace a
        // stored hash that Verify marks for renewal.
        if (rehash) await store.UpdateUserAsync(user.Id, new() { PasswordHash = hasher.Hash(password) });
        await store.SaveDeviceAsync(user.Id, Http.Device(form), clock.GetUtcNow().ToUnixTimeMilliseconds());
        var token = await sessions.IssueAsync(user.Id);
        return Http.Send(await Record(ctx, user, token, "Signed in."));
    }

    private static async Task<IResult> FacebookLogin(HttpContext ctx, IVarkodaStore store, SessionService sessions,
        IFacebookVerifier facebook, [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock)
    {
        var form = await Http.FormAsync(ctx);
        var facebookId = form.Field("facebook_id").Trim();
        // The id comes from the client, so it must be confirmed with the access token before it is
        // used to find an account.
        if (!await facebook.VerifyAsync(facebookId, form.Field("access_token"), ctx.RequestAborted))
            return Http.Send(Reply.No(Texts.FacebookUnconfirmed));
        var user = await store.FindUserAsync(UserKey.FacebookId, facebookId);
        // A confirmed id without an account gets its own status, which lets the client go on to
        // sign-up. No session is issued.
        if (user is null) return Http.Send(new Reply(Reply.NotRegistered, "Please complete your sign-up.", NoData.Value));
        await store.SaveDeviceAsync(user.Id, Http.Device(form), clock.GetUtcNow().ToUnixTimeMilliseconds());
        var token = await sessions.IssueAsync(user.Id);
        return Http.Send(await Record(ctx, user, token, "Signed in with Facebook."));
    }

    /// <summary>
    /// Runs the checks first, then saves the picture, creates the account, issues the session and
    /// sends the code. A refusal in the checks therefore leaves neither a file nor an account
    /// behind.
    /// </summary>
    private static async Task<IResult> SignUp(HttpContext ctx, IVarkodaStore store, AccountService accounts, SessionService sessions,
        CodeService codes, PasswordHasher hasher, IFacebookVerifier facebook, PictureStore pictures, [FromKeyedServices(VarkodaServer.ClockKey)] TimeProvider clock,
        IOptions<VarkodaOptions> options, BotRegistry bots)
    {
        var form = await Http.FormAsync(ctx);
        var o = options.Value;
        var facebookId = form.Field("facebook_id").Trim();
        // A Facebook id makes this a Facebook sign-up: the password is neither checked nor stored,
        // and the id is verified below.
        var viaFacebook = facebookId.Length > 0;
        var name = form.Field("name").Trim();
        var username = form.Field("username").Trim();
        var email = form.Field("email").Trim();
        var mobile = form.Field("mobile_no").Trim().Replace(" ", "");
        var password = form.Field("password").Trim();
        var referral = form.Field("referral_code").Trim();
        // A house bot, signed up by the bots program with this server's bot key; a wrong key makes no account at all.
        var botKey = form.Field("bot_key").Trim();
        if (botKey.Length > 0 && !bots.IsKey(botKey)) return Http.Send(Reply.No(BotEndpoints.BadKey));

        // Only a readable version below the minimum is refused; a client that sends none passes.
        if (int.TryParse(form.Field("app_version"), out var version) && version < o.App.MinimumVersion)
            return Http.Send(Reply.No("Please update the game to sign up."));
        // The ?? chain stops at the first problem, so the player sees one message at a time, in
        // this order.
        var problem = Validation.CheckName(name) ?? Validation.CheckUsername(username) ?? Validation.CheckMobile(mobile)
            ?? Validation.CheckEmail(email) ?? (viaFacebook ? null : Validation.CheckPassword(password, o.Security.MinPasswordLength));
        if (problem is not null) return Http.Send(Reply.No(problem));
        if (viaFacebook && !await facebook.VerifyAsync(facebookId, form.Field("access_token"), ctx.RequestAborted))
            return Http.Send(Reply.No(Texts.FacebookUnconfirmed));

        long? referredBy = null;
        if (referral.Length > 0)
        {
            // A code that matches nobody refuses the sign-up instead of being dropped, so the
            // player can correct it.
            if (await store.FindUserAsync(UserKey.ReferralCode, referral) is not { } referrer)
                return Http.Send(Reply.No("Invalid referral code."));
            referredBy = referrer.Id;
        }
        // Looks for duplicates before anything is saved, to name the field that clashes. Empty
        // values are skipped, so a sign-up without Facebook does not search for an empty id.
        foreach (var (key, value, field) in new[] { (UserKey.MobileNo, mobile, "mobile_no"), (UserKey.Email, email, "email"),
                     (UserKey.Username, username, "username"), (UserKey.FacebookId, facebookId, "facebook_id") })
            if (value.Length > 0 && await store.FindUserAsync(key, value) is not null)
                return Http.Send(Reply.No(Validation.DuplicateMessage(field)));

        string? picture = null;
        if (form.Files.GetFile("profile_pic") is { } file)
        {
            if (file.Length > pictures.MaxBytes) return Http.Send(Reply.No(Texts.BadPicture));
            await using var s = file.OpenReadStream();
            picture = await pictures.SaveAsync(s, ctx.RequestAborted);
            if (picture is null) return Http.Send(Reply.No(Texts.BadPicture));
        }

        UserRecord user;
        try
        {
            user = await accounts.CreateAsync(username, name, email, mobile, viaFacebook ? null : hasher.Hash(password),
                viaFacebook ? facebookId : null, referredBy, picture);
        }
        catch (DuplicateException e)
        {
            // Another sign-up can take the same value between the check above and CreateAsync. The
            // picture is already on disk by then and no account will refer to it, so it is
            // removed.
            pictures.Delete(picture);
            return Http.Send(Reply.No(Validation.DuplicateMessage(e.Field)));
        }
        await store.SaveDeviceAsync(user.Id, Http.Device(form), clock.GetUtcNow().ToUnixTimeMilliseconds());
        var token = await sessions.IssueAsync(user.Id);
        // IsKey has already passed, but the account counts as a bot only if RegisterAsync returns
        // true; otherwise it goes on to the mobile code like any player.
        if (botKey.Length > 0 && await bots.RegisterAsync(user.Id, botKey))
        {
            // A bot has no phone to read a code on: the operator's key vouches for it, and no code lands in anyone's outbox.
            await store.UpdateUserAsync(user.Id, new UserUpdate { OtpVerified = true });
            return Http.Send(Reply.Ok(BotEndpoints.Registered, new SignUpData(token, user.NumericId)));
        }
        await codes.SendMobileCodeAsync(user);
        return Http.Send(Reply.Ok(CodeSentText(user), new SignUpData(token, user.NumericId)));
    }

    private static string CodeSentText(UserRecord u) =>
        $"A 6-digit code has been sent to your mobile number ending in {Last4(u.MobileNo)}.";

    /// <summary>
    /// "9876543210" gives "3210"; a number shorter than four characters is shown whole, and null
    /// gives an empty text.
    /// </summary>
    private static string Last4(string? mobile) => mobile is { Length: >= 4 } m ? m[^4..] : mobile ?? "";

    private static async Task<IResult> SendOtp(SignedIn me, CodeService codes)
    {
        var user = me.User;
        if (user.OtpVerified) return Http.Send(Reply.No("Your mobile number is already verified."));
        // A wait of 0 means a code was sent now. Otherwise none was sent, and wait is the number
        // of seconds left before another may be asked for.
        var (wait, usable) = await codes.SendMobileCodeAsync(user);
        if (wait == 0) return Http.Send(Reply.Ok(CodeSentText(user)));
        var text = $"A code was sent a moment ago. You can ask for a new one in {wait} seconds.";
        // A still usable code keeps the code panel open; otherwise the player must wait.
        return Http.Send(usable ? Reply.Ok(text) : Reply.No(text));
    }

    private static async Task<IResult> VerifyOtp(HttpContext ctx, SignedIn me, CodeService codes, AccountService accounts)
    {
        var user = me.User;
        var numericId = me.Field("numeric_id").Trim();
        // The numeric id is optional, but when sent it must match the signed-in account.
        if (numericId.Length > 0 && numericId != user.NumericId) return Http.Send(Reply.No("This code is not for this account."));
        var code = me.Field("otp").Trim();
        if (code.Length == 0) return Http.Send(Reply.No("Please enter the code."));
        // The four cases below each return, so the code after the switch runs only when the code
        // was accepted. The left count matters only for a wrong code.
        var (result, left) = await codes.CheckMobileCodeAsync(user, code);
        switch (result)
        {
            case CodeCheck.Missing: return Http.Send(Reply.No("Please ask for a new code."));
            case CodeCheck.Expired: return Http.Send(Reply.No("This code has expired. Please ask for a new code."));
            case CodeCheck.TooManyTries: return Http.Send(Reply.No("Too many wrong codes. Please ask for a new code."));
            case CodeCheck.Wrong: return Http.Send(Reply.No($"Wrong code. {left} {(left == 1 ? "try" : "tries")} left."));
        }
        // An account that is already verified is not marked a second time, though it still gets
        // the success answer.
        if (!user.OtpVerified) await accounts.MarkMobileVerifiedAsync(user);
        // me.User was read before the change, so the account is loaded again to let the reply show
        // the verified state.
        var fresh = (await accounts.FindByIdAsync(user.Id))!;
        return Http.Send(await Record(ctx, fresh, me.Token, "Your mobile number is verified."));
    }

    /// <summary>Ends this sign-in on the service too, so the token cannot be used again.</summary>
    private static async Task<IResult> Logout(SignedIn me, SessionService sessions)
    {
        await sessions.RevokeAsync(me.Token);
        return Http.Send(Reply.Ok("Signed out."));
    }

    /// <summary>
    /// Holds a hash to verify against when no user is found. It is made on first use by the same
    /// hasher as real passwords, so its cost follows theirs, and then kept for later calls.
    /// </summary>
    private static class Dummy
    {
        private static string? _hash;
        public static string Value(PasswordHasher h) => _hash ??= h.Hash("not a password");
    }
}
