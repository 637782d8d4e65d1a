/*
 * Shows and edits the player's account: profile, verification marks, picture, password, settings
 * and contact links. GameDefaults holds the values in use; SetUserData copies them to the screen,
 * and a name or e-mail edit is posted first and written back only when the service answers with
 * status 1. Otherwise the field returns to the stored value. A picked picture is read, checked and
 * previewed by UploadImage, sent by UpdateProfilePic, then downloaded again through LoadImage.
 * Requests run as sequences on Node, most of them between ShowLoading and HideLoading. Fields left
 * null at declaration must be set before these methods run.
 */
using System.Globalization;
using Varkoda.Client.Account;
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Lobby;

// Profile, settings, contact and the screenshot.
public sealed partial class TitleScreen
{
    /// <summary>
    /// Exclusive limit: a file of 1,048,575 bytes passes and one of 1,048,576 is refused.
    /// PicturePart applies the same bound to the PNG it makes.
    /// </summary>
    public const int MaxPictureBytes = 1_048_576;
    public const string PickedFileName = "unimagepicker";

    public List<Text> txtusername = new(), txtfullname = new(), txtmyrefercode = new();
    public InputField inpusername = null!, inpprofileMobile = null!, inpprofileEmail = null!;
    public Text txtTotalMatch = null!, txtTotalWinMatch = null!;
    public Image ProfileImage = null!;
    public List<Image> ProfilePics = new();
    public Text txtEmailVerifed = null!;
    public Node imgEmailVerified = null!, imgEditEmail = null!, imgMobileVerfied = null!;
    public PixelImage DefalutProfile = Pictures.DefaultProfile();
    /// <summary>
    /// The picture to upload or sign up with. UploadImage sets it together with _docsFile, which
    /// keeps the bytes it was decoded from.
    /// </summary>
    public PixelImage docs = null!;
    /// <summary>
    /// The name OnNameEdit compares with: an emptied field gets it back, and an equal one sends
    /// nothing.
    /// </summary>
    public string oldname = "";
    public Node SettingsUI = null!, ProfileUI = null!, VerifyEmailUI = null!, ChangePasswordUI = null!, ContactUSUI = null!, MyAccountUI = null!;
    public Toggle TglSound = null!, TglVibration = null!, TglNotification = null!, TglColourCue = null!;
    public InputField inpVerifyEmail = null!, inpCPOldPws = null!, inpCPNewPws1 = null!, inpCPNewPws2 = null!;
    public Text txtVerifyemailInfo = null!, txtChangePwsinfo = null!, txtContactNo = null!, txtCOntactEmail = null!;

    /// <summary>The picture last shown for the player (tests and the gallery read it).</summary>
    public PixelImage? ShownPicture { get; private set; }

    public void SetUserData()
    {
        foreach (var t in txtusername) t.Value = GameDefaults.USERNAME;
        // Filled without notifying, so that showing stored values is not taken for an edit by the
        // player and posted back.
        inpusername.SetTextWithoutNotify(GameDefaults.USERNAME);
        foreach (var t in txtfullname) t.Value = GameDefaults.FULLNAME;
        foreach (var t in txtmyrefercode) t.Value = GameDefaults.REFCODE;
        inpprofileMobile.SetTextWithoutNotify(GameDefaults.PHONE);
        inpprofileEmail.SetTextWithoutNotify(GameDefaults.EMAIL);
        SetUserWinBalance();
        SetUserMainBalance();
        LoadImage(GameDefaults.PROFILEPIC);
        txtTotalMatch.Value = GameDefaults.TOTALMATCH.ToString(CultureInfo.InvariantCulture);
        txtTotalWinMatch.Value = GameDefaults.TOTALWINMATCH.ToString(CultureInfo.InvariantCulture);
        // An open profile follows every account read (a refresh after the payment page, say).
        if (ProfileUI.ActiveSelf) SetProfileMarks();
    }

    public void LoadImage(string url)
    {
        // Without an address the picture on screen stays as it is.
        if (string.IsNullOrEmpty(url)) return;
        Node.StartSequence(LoadImageProcess(url), nameof(LoadImage));
    }

    private IEnumerator<Wait> LoadImageProcess(string url)
    {
        var reply = WebClient.Download(url);
        yield return Wait.For(reply);
        var r = reply.Value!;
        // A failed download ends quietly and leaves the present picture in place.
        if (r.HasError) yield break;
        // A body that is not a picture (or a hostile one) changes nothing.
        if (Pictures.Decode(r.Bytes) is not { } pic) yield break;
        ShowPicture(pic);
    }

    /// <summary>
    /// The one place that sets ShownPicture. The preview in UploadImage changes only ProfilePics,
    /// so ProfileImage and ShownPicture wait for the downloaded copy.
    /// </summary>
    private void ShowPicture(PixelImage pic)
    {
        ShownPicture = pic;
        var sprite = new Sprite("Profile", pic);
        ProfileImage.Sprite = sprite;
        foreach (var img in ProfilePics) img.Sprite = sprite;
    }

    // ---- panels ----

    public void Action_Settings_Open() { Ui.Tap(); SettingsUI.SetActive(true); }
    public void Action_Settings_Close() { Ui.Tap(); SettingsUI.SetActive(false); }

    public void Action_Profile_Open()
    {
        Ui.Tap();
        // Shows the marks from the stored flags at once, so the panel does not wait for the
        // refresh started below.
        SetProfileMarks();
        ProfileUI.SetActive(true);
        // A mailed link may have verified the e-mail since the last account read: ask again, quietly, for the marks.
        if (GameDefaults.AUTH_KEY.Length > 0) Node.StartSequence(ProfileRefresh(), nameof(ProfileRefresh));
    }

    /// <summary>
    /// Runs without a loading sign or message; a failed request, a status other than 1 or missing
    /// data leaves the flags and marks untouched.
    /// </summary>
    private IEnumerator<Wait> ProfileRefresh()
    {
        var reply = WebClient.Post("auto_login", new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty || r.HasError) yield break;
        var root = Json.Parse(r.Text);
        if (Json.Status(root) != 1 || root?["data"] is not { } data) yield break;
        // Only the marks: a name or e-mail edit made while this read was on its way must not be undone by it.
        GameDefaults.EMAIL_VERIFIED = Json.Bool(data, "email_verified");
        GameDefaults.MOBILE_VERIFIED = Json.Bool(data, "otp_verified");
        SetProfileMarks();
    }

    private void SetProfileMarks()
    {
        // Both branches set all three e-mail items, since the panel is reused and may still show
        // the other state.
        if (GameDefaults.EMAIL_VERIFIED)
        {
            txtEmailVerifed.Node.SetActive(false);
            imgEditEmail.SetActive(false);
            imgEmailVerified.SetActive(true);
        }
        else
        {
            txtEmailVerifed.Node.SetActive(true);
            txtEmailVerifed.Value = "your email is not verified please check your inbox.";
            imgEditEmail.SetActive(true);
            imgEmailVerified.SetActive(false);
        }
        imgMobileVerfied.SetActive(GameDefaults.MOBILE_VERIFIED);
    }

    public void Action_Profile_Close() { Ui.Tap(); ProfileUI.SetActive(false); }
    public void Action_MyAccount_Open() { Ui.Tap(); MyAccountUI.SetActive(true); RefreshAccountNet(); }
    public void Action_MyAccount_Close() { Ui.Tap(); MyAccountUI.SetActive(false); }

    public void Action_Email_Veri_Open()
    {
        Ui.Tap();
        VerifyEmailUI.SetActive(true);
        // Offers the stored address, which the player may change before sending, and clears the
        // message of an earlier attempt.
        inpVerifyEmail.Text = GameDefaults.EMAIL;
        txtVerifyemailInfo.Value = "";
    }

    public void Action_Email_Veri_Close() { Ui.Tap(); VerifyEmailUI.SetActive(false); }

    public void Action_Open_ChangePws()
    {
        Ui.Tap();
        txtChangePwsinfo.Value = "";
        // Passwords typed in an earlier visit are removed on opening; closing clears only the
        // message.
        inpCPOldPws.Text = inpCPNewPws1.Text = inpCPNewPws2.Text = "";
        ChangePasswordUI.SetActive(true);
    }

    public void Action_Close_ChangePws()
    {
        Ui.Tap();
        txtChangePwsinfo.Value = "";
        ChangePasswordUI.SetActive(false);
    }

    public void Action_Open_ContacUs() { Ui.Tap(); ContactUSUI.SetActive(true); }
    public void Action_Close_ContactUs() { Ui.Tap(); ContactUSUI.SetActive(false); }

    // ---- name and e-mail ----

    public void OnNameEdit(string s)
    {
        // Reads the field itself and ignores the argument. An emptied name is never sent: the
        // field just gets the old one back.
        if (inpusername.Text.Length == 0) { inpusername.SetTextWithoutNotify(oldname); return; }
        if (inpusername.Text != oldname) Node.StartSequence(UpdateUsername(inpusername.Text), nameof(UpdateUsername));
    }

    private IEnumerator<Wait> UpdateUsername(string name)
    {
        ShowLoading();
        var reply = WebClient.Post("profile_update", new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddField("name", name).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (!r.IsEmpty && Json.Status(Json.Parse(r.Text)) == 1)
        {
            // The service keeps the name without surrounding spaces; so do we, or a restart would differ.
            GameDefaults.USERNAME = inpusername.Text.Trim();
            inpusername.SetTextWithoutNotify(GameDefaults.USERNAME);
            // The name stands in several labels, so they are all brought up to date with the
            // stored value.
            foreach (var t in txtusername) t.Value = GameDefaults.USERNAME;
        }
        else inpusername.SetTextWithoutNotify(GameDefaults.USERNAME);
        HideLoading();
    }

    /// <summary>
    /// Works as OnNameEdit does, but compares with and restores the stored address instead of a
    /// separate old value.
    /// </summary>
    public void OnEmailEdit(string s)
    {
        if (inpprofileEmail.Text.Length == 0) { inpprofileEmail.SetTextWithoutNotify(GameDefaults.EMAIL); return; }
        if (inpprofileEmail.Text != GameDefaults.EMAIL) Node.StartSequence(UpdateEmail(inpprofileEmail.Text), nameof(UpdateEmail));
    }

    private IEnumerator<Wait> UpdateEmail(string email)
    {
        ShowLoading();
        var reply = WebClient.Post("profile_update", new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddField("email", email).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        // The stored address changes only after the service accepts it; until then
        // GameDefaults.EMAIL is what a refused edit falls back to.
        if (!r.IsEmpty && Json.Status(Json.Parse(r.Text)) == 1) GameDefaults.EMAIL = inpprofileEmail.Text;
        else inpprofileEmail.SetTextWithoutNotify(GameDefaults.EMAIL);
        HideLoading();
    }

    public void Action_Verify_Email()
    {
        Ui.Tap();
        Node.StartSequence(Email_Verfy_Process(), nameof(Email_Verfy_Process));
    }

    private IEnumerator<Wait> Email_Verfy_Process()
    {
        // Checked before ShowLoading, so this early exit has no loading sign to take down.
        if (inpVerifyEmail.Text.Length == 0)
        {
            AccountUi.Say(txtVerifyemailInfo, "Enter your Email ID", ok: false);
            yield break;
        }
        ShowLoading();
        var reply = WebClient.Post("resend_verify_email", new WebForm().AddField("email", inpVerifyEmail.Text).AddField("token", GameDefaults.AUTH_KEY).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty || r.HasError)
        {
            // After ShowLoading, this sequence ends through the Hud's failed or success call
            // instead of HideLoading. A failed request writes no message.
            Hud?.HudHideFailed();
            yield break;
        }
        var root = Json.Parse(r.Text);
        var sent = Json.Status(root) == 1;
        AccountUi.Say(txtVerifyemailInfo, Json.Str(root, "message"), sent);
        if (sent) Hud?.HudHideSuccess(); else Hud?.HudHideFailed();
    }

    // ---- picture ----

    public void Action_SelectProfile()
    {
        Ui.Tap();
        Hud?.ShowHud("Loading...");
        var dispatcher = Game!.Dispatcher;
        // The picker answers through a callback; posting to the dispatcher makes the rest run
        // there and not inside the picker's own call.
        Game.Platform.ImagePicker.Pick("Select Image", PickedFileName, 1024, path => dispatcher.Post(() =>
        {
            // The title screen may have been replaced while the picker was open; the result is
            // then dropped instead of touching the old screen's controls.
            if (!ReferenceEquals(Instance, this)) return;
            if (path is null) PickFailed("Failed to pick an image.");
            else UploadImage(path);
        }));
    }

    /// <summary>
    /// Shared end for picks that cannot be used: it tells the player why and takes down the loading
    /// sign raised when the picker opened.
    /// </summary>
    private void PickFailed(string message)
    {
        WarningScreen.instance?.Show("Error...!", message);
        HideLoading();
    }

    public void UploadImage(string path)
    {
        byte[] bytes;
        // A file that cannot be read becomes an empty array, so it goes through the same decode
        // check as a file that is no picture.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception) { bytes = []; }
        var pic = Pictures.Decode(bytes);
        if (pic is null) { PickFailed("Failed to pick an image "); return; }
        // Tested after decoding, so a large file that is not a picture is reported as a failed
        // pick and not as too big.
        if (bytes.Length >= MaxPictureBytes) { PickFailed("Image size should be less then 1 MB."); return; }
        docs = pic;
        // What was checked against the limit is what goes: the picked file itself, not a PNG made from it.
        _docsFile = (pic, bytes);
        // Previews the picture before the service has answered.
        var sprite = new Sprite("Profile", pic);
        foreach (var img in ProfilePics) img.Sprite = sprite;
        // Without a token there is no account to update yet; the picture waits in docs and
        // _docsFile, where PicturePart finds it for a sign-up.
        if (GameDefaults.AUTH_KEY.Length == 0) { HideLoading(); return; }
        Node.StartSequence(UpdateProfilePic(), nameof(UpdateProfilePic));
    }

    private IEnumerator<Wait> UpdateProfilePic()
    {
        ShowLoading();
        var (bytes, name, type) = PicturePart();
        var form = new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddBinaryData("profile_pic", bytes, name, type).AddSession();
        var reply = WebClient.Post("profile_update", form);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (!r.IsEmpty)
        {
            var root = Json.Parse(r.Text);
            if (Json.Status(root) == 1)
            {
                // The service names the stored picture's address; loading it replaces the preview
                // with the service's copy in every place the picture is shown.
                GameDefaults.PROFILEPIC = Json.Str(root["data"], "profilepic");
                LoadImage(GameDefaults.PROFILEPIC);
            }
        }
        HideLoading();
    }

    /// <summary>
    /// Ties the file's bytes to the picture decoded from them, so PicturePart can tell whether they
    /// still belong to docs.
    /// </summary>
    private (PixelImage Picture, byte[] Bytes)? _docsFile;

    /// <summary>
    /// The picture part of an upload or a sign-up: the picked file as it was checked (a JPEG from the
    /// desktop picker), else <see cref="docs"/> as PNG, or as JPEG when its PNG would pass the limit.
    /// </summary>
    internal (byte[] Bytes, string Name, string Type) PicturePart()
    {
        // The same object, not an equal image, is required: if docs has been set to another
        // picture since, the old bytes are passed over and docs is encoded. The name and type
        // follow from the bytes, not from the picked file's extension.
        if (_docsFile is { } f && ReferenceEquals(f.Picture, docs))
            return Pictures.IsJpeg(f.Bytes) ? (f.Bytes, "pic.jpg", "image/jpeg") : (f.Bytes, "pic.png", "image/png");
        var png = Pictures.EncodePng(docs);
        // A PNG of 1,048,575 bytes goes out as it is; one byte more and the picture is sent as a
        // JPEG made for the limit.
        return png.Length < MaxPictureBytes ? (png, "pic.png", "image/png") : (Pictures.JpegUnder(docs, MaxPictureBytes), "pic.jpg", "image/jpeg");
    }

    // ---- password ----

    public void Action_Change_Password()
    {
        txtChangePwsinfo.Value = "";
        Ui.Tap();
        Node.StartSequence(Change_pass_process(), nameof(Change_pass_process));
    }

    private IEnumerator<Wait> Change_pass_process()
    {
        // Both checks run before any request: missing entries first, so two empty new passwords
        // are reported as missing and not as matching.
        if (inpCPOldPws.Text.Length == 0 || inpCPNewPws1.Text.Length == 0 || inpCPNewPws2.Text.Length == 0)
        {
            AccountUi.Say(txtChangePwsinfo, "Details Missing", ok: false);
            yield break;
        }
        if (inpCPNewPws1.Text != inpCPNewPws2.Text)
        {
            AccountUi.Say(txtChangePwsinfo, "Both password not match", ok: false);
            yield break;
        }
        ShowLoading();
        var form = new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddField("old_password", inpCPOldPws.Text).AddField("new_password", inpCPNewPws1.Text).AddSession();
        var reply = WebClient.Post("password_update", form);
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (!r.HasError && !r.IsEmpty)
        {
            var root = Json.Parse(r.Text);
            var status = Json.Status(root);
            if (status == 1)
            {
                AccountUi.Say(txtChangePwsinfo, Json.Str(root, "message"), ok: true);
                // Cleared only on success; after a refusal the entries stay, so the player can
                // correct them.
                inpCPOldPws.Text = inpCPNewPws1.Text = inpCPNewPws2.Text = "";
            }
            else if (status == 0) AccountUi.Say(txtChangePwsinfo, Json.Str(root, "message"), ok: false);
        }
        else AccountUi.Say(txtChangePwsinfo, "Password Change failed", ok: false);
        HideLoading();
    }

    // ---- settings ----

    public void CheckSettings()
    {
        // The default of 1 means sound is on until a setting has been stored; only the value 1
        // counts as on.
        var on = GameDefaults.GetPlainInt("SoundStateMusic", 1) == 1;
        SoundManager.SetSoundStateMusic(on);
        Game!.Platform.Audio.MasterVolume = on ? 1 : 0;
        // The toggles are set without notifying, or merely showing the settings would run their
        // change handlers, and the notification one posts to the service.
        TglSound.SetIsOnWithoutNotify(SoundManager.SoundStateMusic);
        TglVibration.SetIsOnWithoutNotify(GameDefaults.VIBRATION);
        TglNotification.SetIsOnWithoutNotify(GameDefaults.NOTIFICATION);
        TglColourCue.SetIsOnWithoutNotify(GameDefaults.COLOURCUE);
    }

    /// <summary>Shapes beside the colours on tokens, yards and seat plates, for players who tell colours apart poorly.</summary>
    public void ChangeSettings_ColourCue(bool b) => GameDefaults.COLOURCUE = TglColourCue.IsOn;

    /// <summary>
    /// Like the other change handlers, this reads the toggle itself and ignores the argument.
    /// </summary>
    public void ChangeSettings_Sound(bool b) => SoundManager.SetSoundStateMusic(TglSound.IsOn);
    public void ChangeSettings_Vibration(bool b) => GameDefaults.VIBRATION = TglVibration.IsOn;

    public void ChangeSettings_Notification(bool b)
    {
        // Stored on the device first, then sent. PushStatusUpdate does not look at the reply, so
        // the local choice stands even when the request fails.
        GameDefaults.NOTIFICATION = TglNotification.IsOn;
        Node.StartSequence(PushStatusUpdate(TglNotification.IsOn), nameof(PushStatusUpdate));
    }

    private IEnumerator<Wait> PushStatusUpdate(bool on)
    {
        ShowLoading();
        var reply = WebClient.Post("profile_update", new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddField("push_status", on ? "True" : "False").AddSession());
        yield return Wait.For(reply);
        HideLoading();
    }

    // ---- contact ----

    public void Action_Make_Call()
    {
        Ui.Tap();
        // Opens a chat, not a phone call. Spaces are removed before escaping, so "+00 123 45"
        // becomes "%2B0012345" in the address; OpenLink shows the address to copy if nothing opens
        // it.
        var number = GameDefaults.WHATSUPNO.Replace(" ", "");
        OpenLink("whatsapp://send?phone=" + Uri.EscapeDataString(number) + "&text=[hello]");
    }

    public void Action_Make_Email()
    {
        Ui.Tap();
        // ShowLinkFailed is passed along as the callback that puts an address on screen for the
        // player to copy.
        MyShare.Instance.ShareToEmail("Reach US", "Varkoda", "", GameDefaults.CONTACTEMAIL, ShowLinkFailed);
    }

    public void CaptureSS()
    {
        var platform = Game!.Platform;
        var shot = platform.Gallery.CaptureScreen();
        // Null means success: a missing capture gives its own message and skips saving, otherwise
        // the result of Save decides.
        var error = shot is null ? "The screen could not be read." : platform.Gallery.Save(shot, "Ludo img");
        // The box closes every save, as the phone's gallery does: empty text when nothing went wrong.
        WarningScreen.instance?.Show("SS", error ?? "");
    }
}
