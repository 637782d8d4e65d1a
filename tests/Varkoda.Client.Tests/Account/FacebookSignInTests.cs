/*
 * Drives the title screen through the outcomes of a Facebook sign-in by handing a ready-made
 * result to OnLoginComplate, without the real Facebook dialog. The canned fb_login reply decides
 * the path: an unverified record leads to send_otp and the code panel, a verified one to the
 * lobby, status 2 to the sign-up form, and a refusal or empty body to an error text. Tests
 * register that reply before calling Start, then advance the host clock where slides or the
 * countdown matter.
 */
using Varkoda.Client.Account;
using Varkoda.Client.Lobby;
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Platform;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;

namespace Varkoda.Client.Tests.Account;

public sealed class FacebookSignInTests : IDisposable
{
    private readonly CannedService _svc = new();

    public void Dispose() => _svc.Dispose();

    /// <summary>
    /// Carries the user id both as raw JSON and as a dictionary entry, the same id that Start puts
    /// in MyId.
    /// </summary>
    private static readonly FBResult Success = new(null, false, "{\"user_id\":\"fb-77\"}", new Dictionary<string, object?> { ["user_id"] = "fb-77" });

    /// <summary>
    /// The version reply goes in before the game is built; the Facebook identity is set afterwards,
    /// on the manager instance. UserName is what the sign-up form later shows as the name.
    /// </summary>
    private AccountGame Start(bool developer = false)
    {
        _svc.Reply("app_version", "{\"status\":1,\"data\":{\"value\":1}}");
        var g = new AccountGame(_svc.BaseUrl, developer: developer);
        FaceBookManager.Instance.MyId = "fb-77";
        FaceBookManager.Instance.UserName = "Asha R";
        return g;
    }

    /// <summary>
    /// Developer mode puts session-data in front of token in the send_otp request; the rest of the
    /// flow is the same for both cases.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "token" })]
    [InlineData(true, new[] { "session-data", "token" })]
    public void An_unverified_Facebook_player_gets_the_code_panel_and_the_resend_countdown(bool developer, string[] codeFields)
    {
        _svc.Reply("fb_login", AccountFlowTests.Record(otpVerified: false));
        _svc.Reply("send_otp", "{\"status\":1,\"message\":\"Code sent\"}");
        using var g = Start(developer);
        var t = g.T;
        t.OnLoginComplate(Success);
        g.Settle();
        Assert.Equal(codeFields, _svc.Fields("send_otp"));
        Assert.Equal("Code sent", t.txtOptinfo.Value);
        Assert.False(t.LobbyUI.ActiveSelf);
        // Long enough for the slides to end: the code panel rests at 0, the title has moved off to
        // -600 and the sign-up form stays aside at -500.
        g.Host.Advance(0.6);
        Assert.Equal(0, t.OtpUI.LocalPosition.X, 3);
        Assert.Equal(-600, t.TitleUI.LocalPosition.Y, 3);
        Assert.Equal(-500, t.FacbookSignUpUI.LocalPosition.X, 3);
        var label = t.btnotpresend.Node.Find("Text")!.Get<Text>()!;
        Assert.False(t.btnotpresend.Interactable);
        // The label reads 60 at 1.1 seconds in total, and 59 seconds later, at 60.1, the countdown
        // has ended and the button can be pressed again.
        g.Host.Advance(0.5);
        Assert.Equal("RESEND (60)", label.Value);
        g.Host.Advance(59.0);
        Assert.Equal("RESEND", label.Value);
        Assert.True(t.btnotpresend.Interactable);
    }

    /// <summary>
    /// With a push id, onesignal_id sits between device_id and platform; with an empty one the
    /// field is left out instead of being sent blank. The lobby opens either way.
    /// </summary>
    [Theory]
    [InlineData("push-9", new[] { "facebook_id", "access_token", "app_version", "device_id", "onesignal_id", "platform", "deviceName", "deviceModel", "os", "processorType", "systemMemorySize" })]
    [InlineData("", new[] { "facebook_id", "access_token", "app_version", "device_id", "platform", "deviceName", "deviceModel", "os", "processorType", "systemMemorySize" })]
    public void Facebook_sign_in_sends_a_known_push_id_and_nothing_without_one(string pushId, string[] fields)
    {
        _svc.Reply("fb_login", AccountFlowTests.Record());
        using var g = Start();
        GameDefaults.PUSHID = pushId;
        g.T.OnLoginComplate(Success);
        g.Settle();
        Assert.Equal(fields, _svc.Fields("fb_login"));
        if (pushId.Length > 0) Assert.Equal(pushId, _svc.Values("fb_login")["onesignal_id"]);
        Assert.Equal(pushId, GameDefaults.PUSHID);
        Assert.True(g.T.LobbyUI.ActiveSelf);
    }

    /// <summary>
    /// Status 0 shows the service's own message, while an empty body has none and falls back to a
    /// built-in text. The loading cover must be gone in both cases, or the player could not try
    /// again.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"message\":\"Account blocked\"}", "Account blocked")]
    [InlineData("", "Facebook login Denied")]
    public void A_refused_or_empty_Facebook_sign_in_says_so(string reply, string shown)
    {
        _svc.Reply("fb_login", reply);
        using var g = Start();
        g.T.OnLoginComplate(Success);
        g.Settle();
        Assert.Equal(shown, g.T.txtFbLoginFalied.Value);
        Assert.False(KovHud.Instance!.IsShowing);
    }

    [Fact]
    public void An_unknown_Facebook_account_opens_the_sign_up_form_with_the_name_filled_in()
    {
        _svc.Reply("fb_login", "{\"status\":2,\"message\":\"sign up\"}");
        using var g = Start();
        var t = g.T;
        // Text already in the e-mail field must survive, although the name field is filled from
        // the Facebook profile.
        t.inpfbemail.Text = "kept@x.in";
        t.OnLoginComplate(Success);
        g.Settle();
        g.Host.Advance(0.6);
        Assert.Equal("Asha R", t.inpfbname.Text);
        Assert.Equal("kept@x.in", t.inpfbemail.Text);
        Assert.Equal(0, t.FacbookSignUpUI.LocalPosition.X, 3);
        // The title goes to -700 for the sign-up form, not to -600 as it does for the code panel.
        Assert.Equal(-700, t.TitleUI.LocalPosition.Y, 3);
    }
}
