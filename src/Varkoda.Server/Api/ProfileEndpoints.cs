/*
 * Serves the account changes a player makes for themselves: password, picture, user name, e-mail
 * address and notification setting, plus the HTML pages opened from mailed links. Calls from the
 * game answer with a Reply through Http.Send, while link pages answer with HTML built by Page. A
 * password reset takes three steps: ResetPassword mails a token, ResetPage looks it up without
 * spending it, and ResetSubmit spends it and stores the new hash. E-mail verification takes two:
 * ResendVerifyEmail mails a token and VerifyEmailLink spends it.
 */
using System.Net;
using Microsoft.Extensions.Options;
using Varkoda.Server.Accounts;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;
using Varkoda.Server.Storage;

namespace Varkoda.Server.Api;

internal static class ProfileEndpoints
{
    /// <summary>
    /// The reset request sits on the api group because a player who forgot the password cannot sign
    /// in first. The other handlers take a SignedIn and so belong on the signedIn group. A password
    /// change uses the same policy as login, so both draw on one count per address.
    /// </summary>
    public static void MapProfile(this RouteGroupBuilder api, RouteGroupBuilder signedIn)
    {
        api.MapPost("/reset_password", ResetPassword).RequireRateLimiting(RateLimits.CodeSend);
        signedIn.MapPost("/password_update", PasswordUpdate).RequireRateLimiting(RateLimits.SignIn);
        signedIn.MapPost("/profile_update", ProfileUpdate);
        signedIn.MapPost("/resend_verify_email", ResendVerifyEmail).RequireRateLimiting(RateLimits.CodeSend);
    }

    /// <summary>Pages and files outside the maintenance gate.</summary>
    public static void MapProfilePages(this IEndpointRouteBuilder app)
    {
        app.MapGet("/app_version", AppVersion);
        // A name for which PathOf gives no path answers 404. The ending test is case-sensitive,
        // and a name that does not end in ".png" is sent as JPEG.
        app.MapGet("/profilepic/{name}", (string name, PictureStore pictures) =>
            pictures.PathOf(name) is { } path
                ? Results.File(path, name.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "image/jpeg")
                : Results.NotFound());
        app.MapGet("/verify_email/{token}", VerifyEmailLink);
        app.MapGet("/reset/{token}", ResetPage);
        // A submit counts against the CodeCheck window as well as the GuessLimiter count that
        // ResetSubmit keeps.
        app.MapPost("/reset/{token}", ResetSubmit).RequireRateLimiting(RateLimits.CodeCheck);
    }

    private static async Task<IResult> AppVersion(HttpContext ctx, MaintenanceState maintenance, IOptions<VarkodaOptions> options)
    {
        var a = options.Value.App;
        // The client sends no version; a client that does may pass ?app_version=N.
        var version = int.TryParse(ctx.Request.Query["app_version"], out var v) ? v : 1;
        // The first value is 1 when the version reaches the minimum: with MinimumVersion 3,
        // version 2 gives 0 and version 3 gives 1. A missing or unreadable version counts as 1, so
        // raising the minimum above 1 gives 0 to clients that send none.
        return Http.Send(Reply.Ok("", new AppVersionData(version >= a.MinimumVersion ? 1 : 0, a.ApkLink,
            await maintenance.IsOnAsync() ? "Y" : "N", a.MaintenanceNote, a.SupportNumber, a.SupportEmail, a.ApkSha256)));
    }

    private static async Task<IResult> ResetPassword(HttpContext ctx, IVarkodaStore store, CodeService codes)
    {
        var form = await Http.FormAsync(ctx);
        var email = form.Field("email").Trim();
        if (email.Length == 0) return Http.Send(Reply.No("Please enter your e-mail address."));
        if (Validation.CheckEmail(email) is { } bad) return Http.Send(Reply.No(bad));
        // The same answer whether or not the address is known, so addresses cannot be probed.
        if (await store.FindUserAsync(UserKey.Email, email) is { PasswordHash: not null } user)
        {
            // The pattern above also asks for a password hash, so an account that signs in only
            // with Facebook gets no link, yet the same answer.
            var token = await codes.NewLinkAsync(user.Id, CodeService.ResetPassword);
            await codes.SendAsync(MessageChannel.Email, email, "Reset your Varkoda password",
                $"Open this link to choose a new password: {Http.MailLinkBase(ctx)}reset/{token}\nIf you did not ask for this, ignore this mail.");
        }
        return Http.Send(Reply.Ok("If an account uses this e-mail address, a link to reset the password has been sent to it."));
    }

    /// <summary>
    /// The order matters: the lock is checked before the old password, and the old password before
    /// the new one, so nothing is stored until all three pass.
    /// </summary>
    private static async Task<IResult> PasswordUpdate(SignedIn me, IVarkodaStore store, PasswordHasher hasher,
        SessionService sessions, GuessLimiter guesses, IOptions<VarkodaOptions> options)
    {
        var (form, user) = (me.Form, me.User);
        if (user.PasswordHash is null) return Http.Send(Reply.No("This account signs in with Facebook and has no password."));
        // The same count as sign-in's: a stolen token must not become a way to guess the password.
        var key = "login:" + user.MobileNo;
        if (!guesses.MayTry(key)) return Http.Send(Reply.No(Texts.Locked));
        // The rehash hint is dropped because a successful change stores a new hash anyway.
        if (!hasher.Verify(form.Field("old_password"), user.PasswordHash, out _))
            return Http.Send(Reply.No(guesses.Failed(key) ? Texts.Locked : "The old password is not correct."));
        // Reported as soon as the old password matches, so a new password refused below does not
        // count as a wrong guess.
        guesses.Succeeded(key);
        var fresh = form.Field("new_password");
        if (Validation.CheckPassword(fresh, options.Value.Security.MinPasswordLength) is { } bad) return Http.Send(Reply.No(bad));
        await store.UpdateUserAsync(user.Id, new() { PasswordHash = hasher.Hash(fresh) });
        // Other devices signed in with the old password are signed out.
        await sessions.RevokeOthersAsync(user.Id, me.Token);
        return Http.Send(Reply.Ok("Your password has been changed."));
    }

    /// <summary>
    /// Applies one kind of change per request, the first found in the order picture, name, e-mail,
    /// push setting. A form with both "name" and "email" changes only the user name.
    /// </summary>
    private static async Task<IResult> ProfileUpdate(HttpContext ctx, SignedIn me, IVarkodaStore store, PictureStore pictures)
    {
        var (form, user) = (me.Form, me.User);
        if (form.Files.GetFile("profile_pic") is { } file)
        {
            // The size is checked before the stream is opened. A null name from SaveAsync gets the
            // same refusal as a file that is too large.
            if (file.Length > pictures.MaxBytes) return Http.Send(Reply.No(Texts.BadPicture));
            await using var s = file.OpenReadStream();
            if (await pictures.SaveAsync(s, ctx.RequestAborted) is not { } name) return Http.Send(Reply.No(Texts.BadPicture));
            await store.UpdateUserAsync(user.Id, new() { ProfilePic = name });
            // The old picture goes only after the record names the new one. If the update throws,
            // the record still points to a file that has not been deleted.
            pictures.Delete(user.ProfilePic);
            return Http.Send(Reply.Ok("Your picture has been updated.",
                new PictureData(Http.ApiUrl(ctx) + "profilepic/" + name)));
        }
        if (form.ContainsKey("name"))
        {
            // The game's profile edits the user name it shows (its "username"); the full name given at
            // sign-up stays as it is.
            var username = form.Field("name").Trim();
            if (Validation.CheckUsername(username) is { } bad) return Http.Send(Reply.No(bad));
            // CheckUsername looks at the text alone. A name that is already taken shows up as a
            // DuplicateException from the store, and its Field picks the message.
            try { await store.UpdateUserAsync(user.Id, new() { Username = username }); }
            catch (DuplicateException e) { return Http.Send(Reply.No(Validation.DuplicateMessage(e.Field))); }
            return Http.Send(Reply.Ok("Your user name has been updated."));
        }
        if (form.ContainsKey("email"))
        {
            var email = form.Field("email").Trim();
            if (Validation.CheckEmail(email) is { } bad) return Http.Send(Reply.No(bad));
            // Case is ignored, so sending the stored address in other capitals keeps both its
            // stored spelling and its verified flag.
            if (string.Equals(email, user.Email, StringComparison.OrdinalIgnoreCase)) return Http.Send(Reply.Ok("Nothing changed."));
            // The flag is cleared in the same update as the address, so a new address never
            // inherits the old one's verification. No mail goes out from here; that is left to
            // ResendVerifyEmail.
            try { await store.UpdateUserAsync(user.Id, new() { Email = email, EmailVerified = false }); }
            catch (DuplicateException e) { return Http.Send(Reply.No(Validation.DuplicateMessage(e.Field))); }
            return Http.Send(Reply.Ok("Your e-mail address has been updated. Please verify it."));
        }
        if (form.ContainsKey("push_status"))
        {
            var on = form.Field("push_status").Trim();
            // TryParse takes "true" and "false" in any case; "1" or "on" is refused.
            if (!bool.TryParse(on, out var push)) return Http.Send(Reply.No("Unknown notification setting."));
            await store.UpdateUserAsync(user.Id, new() { PushStatus = push });
            return Http.Send(Reply.Ok(push ? "Notifications are on." : "Notifications are off."));
        }
        return Http.Send(Reply.No("Nothing to update."));
    }

    /// <summary>
    /// Can change the address as well as send the mail: a different address is stored as unverified
    /// first, and the link then goes to it. For the stored address, mail is sent only while it is
    /// unverified.
    /// </summary>
    private static async Task<IResult> ResendVerifyEmail(HttpContext ctx, SignedIn me, IVarkodaStore store, CodeService codes)
    {
        var user = me.User;
        var email = me.Field("email").Trim();
        if (Validation.CheckEmail(email) is { } bad) return Http.Send(Reply.No(bad));
        if (!string.Equals(email, user.Email, StringComparison.OrdinalIgnoreCase))
        {
            try { await store.UpdateUserAsync(user.Id, new() { Email = email, EmailVerified = false }); }
            catch (DuplicateException e) { return Http.Send(Reply.No(Validation.DuplicateMessage(e.Field))); }
        }
        else if (user.EmailVerified) return Http.Send(Reply.Ok("Your e-mail address is already verified."));
        // The link is made after the address is stored, so a duplicate address returns above
        // without creating a token or sending mail.
        var token = await codes.NewLinkAsync(user.Id, CodeService.VerifyEmail);
        await codes.SendAsync(MessageChannel.Email, email, "Verify your e-mail address",
            $"Open this link to verify your e-mail address for Varkoda: {Http.MailLinkBase(ctx)}verify_email/{token}");
        return Http.Send(Reply.Ok("A verification mail has been sent. Please check your inbox."));
    }

    private static async Task<IResult> VerifyEmailLink(string token, CodeService codes, IVarkodaStore store)
    {
        // Spending the token yields the user id, so the link needs no sign-in and works in any
        // browser.
        if (await codes.UseLinkAsync(CodeService.VerifyEmail, token) is not { } userId)
            return Page("Link not valid", "<p>This link has expired or was already used.</p>", 400);
        await store.UpdateUserAsync(userId, new() { EmailVerified = true });
        return Page("E-mail verified", "<p>Your e-mail address is verified. You can return to the game.</p>");
    }

    /// <summary>
    /// Uses FindLinkAsync rather than UseLinkAsync, so opening or reloading the page leaves the
    /// token for ResetSubmit.
    /// </summary>
    private static async Task<IResult> ResetPage(string token, CodeService codes)
    {
        if (await codes.FindLinkAsync(CodeService.ResetPassword, token) is null)
            return Page("Link not valid", "<p>This link has expired or was already used.</p>", 400);
        return Page("Choose a new password", ResetForm(""));
    }

    /// <summary>
    /// The form has no action, so the browser posts back to the page's own address, which carries
    /// the token. An empty error leaves out the error paragraph.
    /// </summary>
    private static string ResetForm(string error) =>
        (error.Length > 0 ? $"<p class=\"err\">{WebUtility.HtmlEncode(error)}</p>" : "") +
        "<form method=\"post\"><label>New password <input type=\"password\" name=\"password\" required></label>" +
        "<label>Repeat it <input type=\"password\" name=\"password2\" required></label><button>Save</button></form>";

    private static async Task<IResult> ResetSubmit(string token, HttpContext ctx, CodeService codes, IVarkodaStore store,
        PasswordHasher hasher, SessionService sessions, GuessLimiter guesses, IOptions<VarkodaOptions> options)
    {
        var form = await Http.FormAsync(ctx);
        // Link tokens guessed from one address are limited like passwords.
        var key = "reset:" + ctx.Connection.RemoteIpAddress;
        if (!guesses.MayTry(key)) return Page("Too many attempts", $"<p>{WebUtility.HtmlEncode(Texts.Locked)}</p>", 429);
        // The token is looked up before the passwords are judged and spent only after they pass,
        // so a mistyped repeat does not cost the player the link. Only an invalid link counts as a
        // failed guess.
        if (await codes.FindLinkAsync(CodeService.ResetPassword, token) is null)
        {
            guesses.Failed(key);
            return Page("Link not valid", "<p>This link has expired or was already used.</p>", 400);
        }
        var password = form.Field("password");
        if (password != form.Field("password2")) return Page("Choose a new password", ResetForm("The two passwords differ."), 400);
        if (Validation.CheckPassword(password, options.Value.Security.MinPasswordLength) is { } bad)
            return Page("Choose a new password", ResetForm(bad), 400);
        // Another submit may have spent the link since the lookup above, so this result decides,
        // and it names the account to change.
        if (await codes.UseLinkAsync(CodeService.ResetPassword, token) is not { } userId)
            return Page("Link not valid", "<p>This link has expired or was already used.</p>", 400);
        await store.UpdateUserAsync(userId, new() { PasswordHash = hasher.Hash(password) });
        // The browser has no game session to keep, so null stands where PasswordUpdate passes its
        // own token.
        await sessions.RevokeOthersAsync(userId, null);
        return Page("Password changed", "<p>Your password has been changed. Sign in with it in the game.</p>");
    }

    /// <summary>
    /// The title is encoded here but the body is inserted as it is, so callers must encode any text
    /// they put in it. Braces in the style are doubled only in the interpolated strings.
    /// </summary>
    internal static IResult Page(string title, string body, int status = 200) => Results.Content(
        $"<!doctype html><html><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width\">" +
        $"<title>{WebUtility.HtmlEncode(title)}</title><style>body{{font-family:sans-serif;max-width:28em;margin:2em auto;padding:0 1em}}" +
        "label{display:block;margin:.6em 0}button{font-size:1.1em;margin:.3em .3em .3em 0;padding:.5em 1.2em}.err{color:#b00}</style>" +
        $"</head><body><h1>{WebUtility.HtmlEncode(title)}</h1>{body}</body></html>", "text/html; charset=utf-8", null, status);
}
