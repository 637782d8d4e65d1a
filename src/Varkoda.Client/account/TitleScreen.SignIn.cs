/*
 * Takes a player from the title panel to a signed-in account, by mobile number, sign-up form or
 * Facebook, and back out again at log-out. Button handlers slide panels and start a sequence; the
 * sequence posts a form, waits for the reply and branches on its status. A verified player goes
 * straight to the lobby, while the others get the one-time code panel, and Otp_Verify_Process then
 * opens the lobby. The steps are tied together by GameDefaults.AUTH_KEY, which must hold the new
 * token before any code request or code check is sent.
 */
using System.Numerics;
using Varkoda.Client.Account;
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Lobby;

// Sign-in, sign-up, the one-time code, forgotten password, Facebook and log-out.
public sealed partial class TitleScreen
{
    /// <summary>
    /// Panels are hidden by position, not switched off: 0 on the sliding axis is on screen, and an
    /// offset of several hundred units is away. LoginUI slides on y, the other four on x. The
    /// fields start as null, so they must be assigned before any handler runs.
    /// </summary>
    public Node LoginUI = null!, SignupUI = null!, OtpUI = null!, ForgotUI = null!, FacbookSignUpUI = null!;
    public InputField inploginPhone = null!, inploginpass = null!;
    public Text LoginFailedInfo = null!;
    public InputField inpsignname = null!, inpsignusername = null!, inpsignnemail = null!, inpsignpass1 = null!, inpsignpass2 = null!, inpmobile = null!, inprefcode = null!;
    public Toggle tglSinupT_C = null!;
    public Text txtsignupinfo = null!;
    public InputField inpOtp = null!;
    public Button btnotpresend = null!;
    /// <summary>
    /// Shows the service's message on the code panel; the sign-ups, the automatic code request, the
    /// resend and a failed code check write to it.
    /// </summary>
    public Text txtOptinfo = null!;
    public InputField inpforgotemail = null!;
    public Text txtforgotinfo = null!;
    public InputField inpfbname = null!, inpfbphone = null!, inpfbemail = null!, inpfbrefcode = null!, inpfbusername = null!;
    public Toggle tglFBSinupT_C = null!;
    public Text txtfbsignupinfo = null!, txtFbLoginFalied = null!;

    /// <summary>
    /// Length of the resend lock in seconds. The countdown text in Otp_ResendTimer uses the literal
    /// 61, which is this value plus one, so the two have to change together.
    /// </summary>
    public const int ResendSeconds = 60;

    /// <summary>
    /// Looked up again at each use; the resend button's node must have a child named "Text" that
    /// carries a Text control.
    /// </summary>
    private Text ResendLabel => btnotpresend.Node.Find("Text")!.Get<Text>()!;

    private Varkoda.Runtime.Platform.IDeviceInfo Device => Game!.Platform.Device;

    /// <summary>
    /// Appends the device fields to the caller's form in place, so callers can ignore the result.
    /// Both sign-ins and both sign-ups share it, which keeps the field names the same in all four
    /// requests.
    /// </summary>
    private void AddDeviceTail(WebForm f) => f
        .AddField("deviceName", Device.DeviceName)
        .AddField("deviceModel", Device.DeviceModel)
        .AddField("os", Device.OperatingSystem)
        .AddField("processorType", Device.ProcessorType)
        .AddField("systemMemorySize", Device.SystemMemoryMb);

    public void ClearLoginField()
    {
        LoginFailedInfo.Value = "";
        inploginPhone.Text = "";
        inploginpass.Text = "";
    }

    /// <summary>
    /// Empties the input fields only. The terms toggle and txtsignupinfo keep their state, which is
    /// why Action_SignupOpen clears the message itself.
    /// </summary>
    public void ClearSignUpFiled()
    {
        inpsignname.Text = inpsignnemail.Text = inpsignpass1.Text = inpsignpass2.Text = "";
        inpmobile.Text = inprefcode.Text = inpsignusername.Text = "";
    }

    /// <summary>
    /// Slide kills a panel's running tween before it starts a new one, so a quick open and close
    /// ends where the last tap sent it.
    /// </summary>
    public void Action_LoginOpen()
    {
        Ui.Tap();
        inploginPhone.Text = "";
        inploginpass.Text = "";
        Slide(LoginUI, y: 0);
        Slide(TitleUI, y: 600);
    }

    public void Action_LoginClose()
    {
        Ui.Tap();
        ClearLoginField();
        Slide(TitleUI, y: 0);
        Slide(LoginUI, y: 600);
    }

    public void Action_SignupOpen()
    {
        Ui.Tap();
        ClearSignUpFiled();
        Slide(TitleUI, y: 600);
        Slide(SignupUI, x: 0);
        txtsignupinfo.Value = "";
    }

    public void Action_SignupClose()
    {
        Ui.Tap();
        ClearSignUpFiled();
        Slide(TitleUI, y: 0);
        Slide(SignupUI, x: -600);
    }

    /// <summary>
    /// Only swaps the panels; it asks the service for no code.
    /// </summary>
    public void Action_OtpOpen()
    {
        Ui.Tap();
        Slide(LoginUI, y: -600);
        Slide(OtpUI, x: 0);
        inpOtp.Text = "";
    }

    /// <summary>
    /// Goes back to the login panel, whichever way the code panel was opened.
    /// </summary>
    public void Action_OtpClose()
    {
        Ui.Tap();
        Slide(OtpUI, x: 500);
        Slide(LoginUI, y: 0);
    }

    public void Action_ForgotOpen()
    {
        Ui.Tap();
        Slide(LoginUI, y: 600);
        Slide(ForgotUI, x: 0);
        inpforgotemail.Text = "";
        txtforgotinfo.Value = "";
    }

    public void Action_ForgotClose()
    {
        Ui.Tap();
        Slide(LoginUI, y: 0);
        Slide(ForgotUI, x: -600);
    }

    // ---- sign-in with mobile number ----

    public void Action_Login()
    {
        Ui.Tap();
        LoginFailedInfo.Value = "";
        // A blank field is refused here without a request, so the loading indicator has not been
        // shown yet and needs no hiding.
        if (inploginPhone.Text.Length == 0 || inploginpass.Text.Length == 0)
        {
            LoginFailedInfo.Value = "Incorrect mobile no. or password";
            return;
        }
        // The texts are passed by value at the tap: clearing the fields while the request is under
        // way changes neither what is sent nor what is kept in Mobile and Password.
        Node.StartSequence(LoginProcess(inploginPhone.Text, inploginpass.Text), nameof(LoginProcess));
    }

    /// <summary>
    /// Posts "login" and ends in one of four ways: no reply, a refusal with the service's message,
    /// the lobby, or the code request for an unverified number. Each early exit hides the loading
    /// indicator itself, because nothing after it would.
    /// </summary>
    private IEnumerator<Wait> LoginProcess(string mobile, string password)
    {
        ShowLoading();
        var form = new WebForm()
            .AddField("mobile_no", mobile)
            .AddField("password", password)
            .AddField("device_id", Device.DeviceUniqueIdentifier)
            .AddField("platform", "Android");
        // The field is left out when there is no push manager, or its id is null or empty. Unlike
        // PushId, this neither reads nor fills the stored id.
        if (PushManager.Instance?.GetPushID() is { Length: > 0 } push) form.AddField("onesignal_id", push);
        AddDeviceTail(form);
        form.AddSession();
        var reply = WebClient.Post("login", form);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty)
        {
            LoginFailedInfo.Value = "Login Failed";
            HideLoading();
            yield break;
        }
        var root = Json.Parse(r.Text);
        if (Json.Status(root) != 1)
        {
            LoginFailedInfo.Value = Json.Str(root, "message");
            HideLoading();
            yield break;
        }
        var data = root["data"]!;
        // Stored before the rest because AutoCodeRequest, further down, sends AUTH_KEY and not the
        // reply's own token.
        GameDefaults.AUTH_KEY = Json.Str(data, "token");
        // StartSequence fills the login fields from these two values.
        Mobile = mobile;
        Password = password;
        ApplyAccount(data, AccountReader.Login);
        RegisterSocketLater();
        Slide(LoginUI, y: -600);
        if (GameDefaults.MOBILE_VERIFIED)
        {
            ShowLobby();
            HideLoading();
        }
        else yield return Wait.Run(AutoCodeRequest(afterFacebook: false, countdown: true, inStart: false));
    }

    /// <summary>The code request that follows a sign-in of a player whose number is not yet verified.</summary>
    private IEnumerator<Wait> AutoCodeRequest(bool afterFacebook, bool countdown, bool inStart)
    {
        // Three flows run this: start-up with no countdown, the mobile sign-in with one, and the
        // Facebook sign-in with a countdown and the session fields added. The token comes from
        // AUTH_KEY, so the sign-in must be in place first.
        var form = new WebForm();
        if (afterFacebook) form.AddSession();
        form.AddField("token", GameDefaults.AUTH_KEY);
        var reply = WebClient.Post("send_otp", form);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (!r.IsEmpty)
        {
            var root = Json.Parse(r.Text);
            if (Json.Status(root) == 1)
            {
                txtOptinfo.Value = Json.Str(root, "message");
                Slide(OtpUI, x: 0);
                // After a fresh sign-in the resend button is locked for the countdown; at start-up
                // it is left as it is.
                if (countdown) StartResendTimer();
            }
            else txtsignupinfo.Value = Json.Str(root, "message");
        }
        // The indicator stays on in one case only: at start-up with an empty reply. With inStart
        // false, or with any reply text, it is hidden, whatever the status was.
        if (!inStart || !r.IsEmpty) HideLoading();
    }

    // ---- one-time code ----

    public void Action_Otp_Ok()
    {
        // An empty code is ignored before the indicator shows, so there is nothing to undo.
        if (inpOtp.Text.Length == 0) return;
        ShowLoading();
        Node.StartSequence(Otp_Verify_Process(inpOtp.Text), nameof(Otp_Verify_Process));
    }

    private IEnumerator<Wait> Otp_Verify_Process(string code)
    {
        // USERID goes along with the token, so both must be stored before the player confirms a
        // code; the two sign-up sequences do that from their own replies.
        var form = new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddField("numeric_id", GameDefaults.USERID).AddSession().AddField("otp", code);
        var reply = WebClient.Post("otp_verify", form);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty) yield break;
        var root = Json.Parse(r.Text);
        if (Json.Status(root) == 1)
        {
            // The account data is applied before the lobby is shown, so the lobby does not open on
            // the values from before the check.
            ApplyAccount(root["data"]!, AccountReader.OtpVerify);
            Slide(OtpUI, x: 500);
            ShowLobby();
            HideLoading();
        }
        else
        {
            HideLoading();
            // The code panel stays open with the reason on it, and the player can type another
            // code.
            txtOptinfo.Value = Json.Str(root, "message");
        }
    }

    private void StartResendTimer() => Node.StartSequence(Otp_ResendTimer(), nameof(Otp_ResendTimer));

    /// <summary>
    /// Locks the resend button for ResendSeconds. The loop runs t from 1 to 59 and writes after
    /// each wait: "RESEND (60)" after one second, "RESEND (2)" after 59. The wait after the loop is
    /// the sixtieth second, and then the button opens again.
    /// </summary>
    private IEnumerator<Wait> Otp_ResendTimer()
    {
        btnotpresend.Interactable = false;
        // The longer countdown text gets the smaller size: 17 * 2.2 = 37.4, against 20 * 2.2 = 44
        // for the plain word.
        ResendLabel.FontSize = 17 * ResendFontScale;
        for (var t = 1; t < ResendSeconds; t++)
        {
            yield return Wait.Seconds(1);
            ResendLabel.Value = "RESEND (" + (61 - t) + ")";
        }
        yield return Wait.Seconds(1);
        btnotpresend.Interactable = true;
        ResendLabel.FontSize = 20 * ResendFontScale;
        ResendLabel.Value = "RESEND";
    }

    /// <summary>The design's font sizes are for a phone layout a little under half our canvas.</summary>
    public const float ResendFontScale = 2.2f;

    public void Action_Otp_Resend()
    {
        // The countdown runs from the tap and not from the reply, so the button comes back after
        // it even if the request brings nothing.
        StartResendTimer();
        Ui.Tap();
        Node.StartSequence(Otp_Resend_Process(), nameof(Otp_Resend_Process));
        // Locks the button within the tap itself, without relying on when the timer sequence takes
        // its first step.
        btnotpresend.Interactable = false;
    }

    private IEnumerator<Wait> Otp_Resend_Process()
    {
        var reply = WebClient.Post("send_otp", new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        // The message is shown for any status, success or refusal; an empty reply leaves the old
        // text standing.
        if (!r.IsEmpty) txtOptinfo.Value = Json.Str(Json.Parse(r.Text), "message");
    }

    // ---- sign-up ----

    public void Action_SignUp()
    {
        Ui.Tap();
        Node.StartSequence(SignUpProcess(), nameof(SignUpProcess));
        txtsignupinfo.Value = "";
    }

    /// <summary>
    /// The push id a sign-up or Facebook sign-in sends: the stored one, else what the push client has
    /// registered by now (stored for next time); empty while there is none yet.
    /// </summary>
    private static string PushId()
    {
        if (GameDefaults.PUSHID.Length > 0) return GameDefaults.PUSHID;
        // One pattern covers a missing push manager, a null id and an empty id; all of them give
        // "" and store nothing, so a later call tries again.
        if (PushManager.Instance?.GetPushID() is not { Length: > 0 } id) return "";
        GameDefaults.PUSHID = id;
        return id;
    }

    /// <summary>
    /// Checks the form, posts "signup" and leads to the code panel. The local checks all come
    /// before ShowLoading, so they can stop without hiding it. Success does not open the lobby:
    /// that waits for Otp_Verify_Process.
    /// </summary>
    private IEnumerator<Wait> SignUpProcess()
    {
        yield return Wait.Frame;
        txtsignupinfo.Value = "";
        if (inpsignnemail.Text.Length == 0 && inpmobile.Text.Length == 0 && inpsignname.Text.Length == 0 && inpsignpass1.Text.Length == 0 && inpsignpass2.Text.Length == 0)
        {
            txtsignupinfo.Value = "Please check the entered data";
            yield break;
        }
        // Compares the texts as typed, although the form below sends the password trimmed: "abc "
        // against "abc" is a mismatch.
        if (inpsignpass1.Text != inpsignpass2.Text)
        {
            txtsignupinfo.Value = "both password not matching";
            yield break;
        }
        if (!tglSinupT_C.IsOn)
        {
            txtsignupinfo.Value = "Please Select T&C";
            yield break;
        }
        ShowLoading();
        // The push id is sent here even when it is empty, whereas the Facebook requests leave the
        // field out.
        var form = new WebForm()
            .AddField("password", inpsignpass1.Text.Trim())
            .AddField("email", inpsignnemail.Text.Trim())
            .AddField("mobile_no", inpmobile.Text.Trim())
            .AddField("name", inpsignname.Text.Trim())
            .AddField("app_version", GameDefaults.VERSION)
            .AddField("referral_code", inprefcode.Text.Trim())
            .AddField("username", inpsignusername.Text.Trim())
            .AddBinaryData("profile_pic", PicturePart())
            .AddField("platform", "Android")
            .AddField("device_id", Device.DeviceUniqueIdentifier)
            .AddField("onesignal_id", PushId());
        AddDeviceTail(form);
        form.AddSession();
        var reply = WebClient.Post("signup", form);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty)
        {
            HideLoading();
            yield break;
        }
        var root = Json.Parse(r.Text);
        if (Json.Status(root) == 1)
        {
            txtOptinfo.Value = Json.Str(root, "message");
            inpOtp.Text = "";
            Slide(OtpUI, x: 0);
            StartResendTimer();
            Slide(SignupUI, x: -500);
            HideLoading();
            // Just the token and the numeric id are kept at this point, the two values that
            // "otp_verify" sends. The account data is applied from that later reply.
            GameDefaults.AUTH_KEY = Json.Str(root["data"], "token");
            GameDefaults.USERID = Json.Str(root["data"], "numeric_id");
            // As after any sign-in: a channel that connected before there was an account registers now, or
            // the first table refuses the new player ("Please sign in again").
            RegisterSocketLater();
        }
        else
        {
            txtsignupinfo.Value = Json.Str(root, "message");
            HideLoading();
        }
    }

    // ---- forgotten password ----

    public void Action_Forgot()
    {
        txtforgotinfo.Value = "";
        Node.StartSequence(ForgotProcess(), nameof(ForgotProcess));
    }

    /// <summary>
    /// Whatever the reply, the sequence ends with a text in txtforgotinfo and the indicator hidden;
    /// the flag given to Say is true only for status 1.
    /// </summary>
    private IEnumerator<Wait> ForgotProcess()
    {
        ShowLoading();
        var reply = WebClient.Post("reset_password", new WebForm().AddField("email", inpforgotemail.Text).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty) AccountUi.Say(txtforgotinfo, "Failed", ok: false);
        else
        {
            var root = Json.Parse(r.Text);
            AccountUi.Say(txtforgotinfo, Json.Str(root, "message"), Json.Status(root) == 1);
        }
        HideLoading();
    }

    // ---- Facebook ----

    public void Action_FbLogin()
    {
        Ui.Tap();
        txtFbLoginFalied.Value = "";
        // Starts the Facebook side only; the request to the game's service waits until
        // OnLoginComplate is called with the result.
        FaceBookManager.Instance.FBLogin();
        Hud?.ShowHud("Loading...");
    }

    /// <summary>
    /// A cancelled login ends here and hides the indicator that Action_FbLogin showed. Any other
    /// result goes on to the service, which decides whether the sign-in stands.
    /// </summary>
    public void OnLoginComplate(FBResult result)
    {
        if (result.Cancelled)
        {
            txtFbLoginFalied.Value = result.RawResult;
            HideLoading();
            return;
        }
        Node.StartSequence(FacebookLoginProcess(), nameof(FacebookLoginProcess));
    }

    /// <summary>
    /// Posts "fb_login" and follows the status: 2 opens the Facebook sign-up form without signing
    /// in, 1 signs the player in, 0 shows the service's message. Another status only hides the
    /// indicator. There is no early exit, so each outcome reaches the HideLoading at the end.
    /// </summary>
    private IEnumerator<Wait> FacebookLoginProcess()
    {
        ShowLoading();
        var form = new WebForm()
            .AddField("facebook_id", FaceBookManager.Instance.MyId)
            // The service trusts the id only with a token that Facebook confirms belongs to it.
            .AddField("access_token", FaceBookManager.Instance.AccessToken)
            .AddField("app_version", GameDefaults.VERSION)
            .AddField("device_id", Device.DeviceUniqueIdentifier);
        if (PushId() is { Length: > 0 } push) form.AddField("onesignal_id", push);
        form.AddField("platform", "Android");
        AddDeviceTail(form);
        form.AddSession();
        var reply = WebClient.Post("fb_login", form);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty) txtFbLoginFalied.Value = "Facebook login Denied";
        else
        {
            var root = Json.Parse(r.Text);
            switch (Json.Status(root))
            {
                case 2:
                    Slide(FacbookSignUpUI, x: 0);
                    Slide(TitleUI, y: -700);
                    // The name may not be known yet; the field is then left empty, which is the
                    // state FacebookNameArrived looks for.
                    inpfbname.Text = FaceBookManager.Instance.UserName ?? "";
                    break;
                case 1:
                    ApplyAccount(root["data"]!, AccountReader.FbLogin);
                    RegisterSocketLater();
                    if (GameDefaults.MOBILE_VERIFIED)
                    {
                        Slide(TitleUI, y: -800);
                        ShowLobby();
                    }
                    else
                    {
                        Slide(TitleUI, y: -600);
                        Slide(FacbookSignUpUI, x: -500);
                        // Run to its end before this sequence goes on; it opens the code panel
                        // itself if the service accepts the request.
                        yield return Wait.Run(AutoCodeRequest(afterFacebook: true, countdown: true, inStart: false));
                    }
                    break;
                case 0:
                    txtFbLoginFalied.Value = Json.Str(root, "message");
                    break;
            }
        }
        HideLoading();
    }

    /// <summary>
    /// The Facebook name can come after "fb_login" has already opened the sign-up form; an empty name
    /// field then takes it, instead of staying empty.
    /// </summary>
    public void FacebookNameArrived(string name)
    {
        // Text already in the field wins, so a late name cannot overwrite what the player has
        // typed.
        if (inpfbname.Text.Length == 0) inpfbname.Text = name;
    }

    public void Action_FBSignUpClose()
    {
        Ui.Tap();
        Slide(FacbookSignUpUI, x: -500);
        Slide(TitleUI, y: 0);
    }

    public void Action_FB_Signup()
    {
        Ui.Tap();
        Node.StartSequence(SignUpFBProcess(), nameof(SignUpFBProcess));
    }

    /// <summary>
    /// Posts to the same "signup" operation as SignUpProcess, but with the Facebook id and access
    /// token in place of a password. As there, success stores the token and numeric id and opens
    /// the code panel, not the lobby.
    /// </summary>
    private IEnumerator<Wait> SignUpFBProcess()
    {
        yield return Wait.Frame;
        txtfbsignupinfo.Value = "";
        if (inpfbname.Text.Length == 0 && inpfbemail.Text.Length == 0 && inpfbphone.Text.Length == 0 && inpfbusername.Text.Length == 0)
        {
            txtfbsignupinfo.Value = "Please check the inputs";
            yield break;
        }
        if (!tglFBSinupT_C.IsOn)
        {
            txtfbsignupinfo.Value = "Please Select T&C";
            yield break;
        }
        ShowLoading();
        var form = new WebForm()
            .AddField("email", inpfbemail.Text)
            .AddField("mobile_no", inpfbphone.Text)
            .AddField("name", inpfbname.Text)
            .AddField("app_version", GameDefaults.VERSION)
            .AddField("referral_code", inpfbrefcode.Text)
            .AddField("username", inpfbusername.Text)
            .AddBinaryData("profile_pic", PicturePart())
            .AddField("facebook_id", FaceBookManager.Instance.MyId)
            .AddField("access_token", FaceBookManager.Instance.AccessToken)
            .AddField("platform", "Android")
            .AddField("device_id", Device.DeviceUniqueIdentifier);
        if (PushId() is { Length: > 0 } push) form.AddField("onesignal_id", push);
        AddDeviceTail(form);
        form.AddSession();
        var reply = WebClient.Post("signup", form);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (!r.IsEmpty)
        {
            var root = Json.Parse(r.Text);
            var status = Json.Status(root);
            if (status == 1)
            {
                GameDefaults.AUTH_KEY = Json.Str(root["data"], "token");
                GameDefaults.USERID = Json.Str(root["data"], "numeric_id");
                RegisterSocketLater();
                txtOptinfo.Value = Json.Str(root, "message");
                Slide(OtpUI, x: 0);
                Slide(FacbookSignUpUI, x: -500);
                StartResendTimer();
            }
            else if (status == 0) txtfbsignupinfo.Value = Json.Str(root, "message");
        }
        HideLoading();
    }

    /// <summary>
    /// Puts the picture in docs and on each image in ProfilePics; ResetPictures undoes both at the
    /// end of a sign-in.
    /// </summary>
    public void SetFBPic(Varkoda.Runtime.Scene.PixelImage texture)
    {
        docs = texture;
        foreach (var img in ProfilePics) img.Sprite = new Sprite("Profile", texture);
    }

    // ---- log-out ----

    // Partial hooks of the realtime layer: close the channel and forget the registration.
    partial void CloseRealtime();

    /// <summary>
    /// Signs out locally without waiting for the service's reply to "logout", so it completes
    /// offline too. The order matters: the token is copied into the request before AUTH_KEY is
    /// emptied. DeleteSession does the similar local clean-up when the service has ended the
    /// sign-in, and reloads the screen as well.
    /// </summary>
    public void Action_LogOut()
    {
        Ui.Tap();
        CloseRealtime();
        // Revoke the token on the service too, so a copy of it cannot be used later.
        if (GameDefaults.AUTH_KEY.Length > 0) WebClient.Post("logout", new WebForm().AddField("token", GameDefaults.AUTH_KEY));
        GameDefaults.AUTH_KEY = "";
        LobbyUI.SetActive(false);
        Action_Settings_Close();
        GameDefaults.DeleteAll();
        // The push id was this player's: the next player gets notifications of his own only.
        PushManager.Instance?.Renew();
        Slide(TitleUI, y: 0, seconds: 0.3f);
        ResetPictures();
        CloseSignedInPanels();
    }

    /// <summary>
    /// Shared by log-out and DeleteSession, so the next player does not start with the previous
    /// one's picture. One sprite serves all the images, ProfileImage included.
    /// </summary>
    private void ResetPictures()
    {
        GameDefaults.PROFILEPIC = "";
        docs = DefalutProfile;
        var sprite = new Sprite("DefalutProfile", DefalutProfile);
        foreach (var img in ProfilePics) img.Sprite = sprite;
        ProfileImage.Sprite = sprite;
    }
}
