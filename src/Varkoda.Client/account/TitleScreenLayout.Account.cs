/*
 * Builds the title screen's account panels in code and wires them to TitleScreen.
 * BuildAccountPanels calls the builders in turn; they create nodes under Root, pass controller
 * methods as button actions and store the controls the controller needs in its fields. The sign-in
 * forms are cards parked away from their slots until they slide in, while the lobby's dialogs are
 * modals that get switched on and off. BuildHistories also hands over factories that make list
 * rows on demand. Last, DebugPanel can schedule one named panel to open by itself, and SwitchSync
 * keeps the settings knobs in step with their state.
 */
using System.Numerics;
using Varkoda.Client.Account;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;
using static Varkoda.Client.Account.AccountUi;

namespace Varkoda.Client.Lobby;

// The account panels of the title screen: first panel, sign-in forms, lobby header, profile, wallet,
// withdrawals and histories.
public sealed partial class TitleScreenLayout
{
    /// <summary>
    /// Shared by the lobby header and MY ACCOUNT so that a balance has the same colour in both; the
    /// wallet dialog's coin uses Deposit too.
    /// </summary>
    private static readonly Rgba Deposit = Rgba.Hex(0x2FB34A);
    private static readonly Rgba Winnings = Rgba.Hex(0xF29B16);

    /// <summary>
    /// The controller's panel fields are null until the matching builder has run, so code placed
    /// between these calls can use only the panels already built.
    /// </summary>
    partial void BuildAccountPanels(TitleScreen controller)
    {
        var c = controller;
        TitleScreen.ISDeveloperMode = GameDefaults.SESSION_DATA.Length > 0;
        c.docs = c.DefalutProfile;
        var root = Root;
        // Created before the forms, but its Watched list can be filled only after BuildSignup and
        // BuildFacebookSignup have set the two panels it names. Adding them earlier would store
        // nulls.
        var fader = Header.Add(new FadeUnder());

        BuildFirstPanel(c, root);
        BuildLogin(c, root);
        BuildSignup(c, root);
        BuildOtp(c, root);
        BuildForgot(c, root);
        BuildFacebookSignup(c, root);
        // Only the tall forms reach up under the emblem; the short ones sit below it, as the first panel does.
        fader.Watched.AddRange([c.SignupUI, c.FacbookSignUpUI]);
        BuildLobbyHeader(c, root);
        BuildBell(root);
        BuildSettings(c, root);
        BuildCare(c, root);
        BuildProfile(c, root);
        BuildContact(c, root);
        BuildMyAccount(c, root);
        BuildWallet(c, root);
        BuildWithdrawals(c, root);
        BuildHistories(c, root);
        BuildRefer(c, root);
        BuildWebView(c, root);
        DebugPanel(c);
    }

    /// <summary>
    /// A zero-size anchor that holds a card's resting height, so that sliding a card to (0, 0)
    /// brings it home whatever its slot. The login slot is at y -330 and its card is parked at y
    /// 600, so the card starts centred on 270 and comes to rest on -330.
    /// </summary>
    private static Node Slot(Node root, string name, float y) => Ui.Node(root, name, 0, y, 0, 0);

    /// <summary>
    /// Here x and y are the parked offset from the slot, not the resting place. The SlideFade added
    /// here is also what OpenLater looks for to tell a sliding card from a lobby dialog, so a card
    /// built without it would be opened the wrong way.
    /// </summary>
    private static Node SlidePanel(Node slot, string name, float w, float h, string title, Action? close, float x, float y)
    {
        var card = Card(slot, name, w, h, title, close);
        card.LocalPosition = new Vector2(x, y);
        card.Add(new SlideFade());
        return card;
    }

    /// <summary>
    /// Returns the Text so that a caller can resize its node, as the link dialog does for a longer
    /// sentence.
    /// </summary>
    private static Text Tagline(Node card, string text, float y) => Line(card, "Tagline", text, y, 38, Palette.Muted);

    /// <summary>
    /// The parked y of 600 is repeated in OpenLater, which slides this card back there before
    /// showing another panel; change the two together. The null close action is passed because this
    /// is the panel the others return to.
    /// </summary>
    private void BuildFirstPanel(TitleScreen c, Node root)
    {
        // Off its place until the start sequence knows the player is signed out.
        var p = SlidePanel(Slot(root, "FirstSlot", -440), "TitleUI", 940, 860, "WELCOME", null, 0, 600);
        c.TitleUI = p;
        Tagline(p, "Sign in to play for real money, win and withdraw.", 250);
        Pill(p, "btnLogin", "LOGIN", 120, Art.GoldButton, c.Action_LoginOpen, 700);
        Pill(p, "btnSignup", "CREATE ACCOUNT", -40, Art.GreenButton, c.Action_SignupOpen, 700);
        Pill(p, "btnFacebook", "CONTINUE WITH FACEBOOK", -200, Art.BlueButton, c.Action_FbLogin, 700, h: 120);
        Link(p, "btnPlayOffline", "PLAY OFFLINE", 0, -320, c.Action_PlayOffline);
        c.txtFbLoginFalied = Info(p, "txtFbLoginFalied", -385);

    }

    private void BuildLogin(TitleScreen c, Node root)
    {
        var p = SlidePanel(Slot(root, "LoginSlot", -330), "LoginUI", 940, 1000, "LOGIN", c.Action_LoginClose, 0, 600);
        c.LoginUI = p;
        Tagline(p, "Welcome back, champion!", 330);
        Caption(p, "MOBILE NUMBER", 250);
        c.inploginPhone = Field(p, "inploginPhone", "10-digit mobile number", 180, ContentType.Phone, limit: 15);
        Caption(p, "PASSWORD", 90);
        c.inploginpass = Field(p, "inploginpass", "Your password", 20, ContentType.Password);
        Link(p, "btnForgot", "Forgot password?", 200, -70, c.Action_ForgotOpen);
        Link(p, "btnHaveCode", "I have a code", -220, -70, c.Action_OtpOpen, 360);
        Pill(p, "btnDoLogin", "LOGIN", -210, Art.GoldButton, c.Action_Login).IsDefault = true;
        c.LoginFailedInfo = Info(p, "LoginFailedInfo", -340);
        Trim(p, 60);
    }

    /// <summary>
    /// Laid out with a running y that steps down after each control, so a new field only needs its
    /// own line and step. The fields run from 400 to -350, then come the check box at -465, the
    /// button at -590 and the info line at -695, inside a card whose lower edge is at -780.
    /// </summary>
    private void BuildSignup(TitleScreen c, Node root)
    {
        var p = SlidePanel(Slot(root, "SignupSlot", -120), "SignupUI", 980, 1560, "SIGN UP", c.Action_SignupClose, -600, 0);
        c.SignupUI = p;
        float y = 600;
        var avatar = Avatar(p, "SignupPic", -340, y - 10, 130);
        avatar.Sprite = new Sprite("DefalutProfile", c.DefalutProfile);
        // This list also holds the lobby header's avatar, so code that walks it reaches both. The
        // large picture in the profile dialog is kept apart, in ProfileImage.
        c.ProfilePics.Add(avatar);
        Link(p, "btnPickPic", "Add a photo", -340, y - 110, c.Action_SelectProfile, 260);
        Ui.Label(p, "Hint", "Pick a photo now or later in your profile.", 110, y - 10, 560, 100, 32, Palette.Muted, TextAlign.Left);
        y -= 200;
        c.inpsignname = Field(p, "inpsignname", "Full name", y, ContentType.Name); y -= 125;
        c.inpsignusername = Field(p, "inpsignusername", "User name", y); y -= 125;
        c.inpsignnemail = Field(p, "inpsignnemail", "E-mail address", y, ContentType.Email); y -= 125;
        c.inpmobile = Field(p, "inpmobile", "Mobile number", y, ContentType.Phone, limit: 15); y -= 125;
        c.inpsignpass1 = Field(p, "inpsignpass1", "Password", y, ContentType.Password); y -= 125;
        c.inpsignpass2 = Field(p, "inpsignpass2", "Repeat the password", y, ContentType.Password); y -= 125;
        c.inprefcode = Field(p, "inprefcode", "Friend's referral code (optional)", y); y -= 115;
        c.tglSinupT_C = Check(p, "tglSinupT_C", "I am 18 or older and accept the Terms & Conditions", y); y -= 125;
        Pill(p, "btnDoSignup", "SIGN UP", y, Art.GreenButton, c.Action_SignUp).IsDefault = true; y -= 105;
        c.txtsignupinfo = Info(p, "txtsignupinfo", y);
    }

    /// <summary>
    /// The info line starts empty because its text depends on the sign-in under way; the controller
    /// writes it through txtOptinfo.
    /// </summary>
    private void BuildOtp(TitleScreen c, Node root)
    {
        var p = SlidePanel(Slot(root, "OtpSlot", -330), "OtpUI", 940, 960, "VERIFY MOBILE", c.Action_OtpClose, 500, 0);
        c.OtpUI = p;
        Ui.Node(p, "Phone", 0, 270, 120, 120).Add(new Image(PhoneArt));
        c.txtOptinfo = Line(p, "txtOptinfo", "", 140, 36, Palette.Muted, 840);
        c.inpOtp = Field(p, "inpOtp", "6-digit code", 20, ContentType.IntegerNumber, 520, 6);
        Pill(p, "btnOtpOk", "VERIFY", -130, Art.GoldButton, c.Action_Otp_Ok, 560).IsDefault = true;
        c.btnotpresend = Pill(p, "btnotpresend", "RESEND", -280, Art.BlueButton, c.Action_Otp_Resend, 480, h: 110);
        // Relies on Pill giving the button a child named "Text" that carries a Text component. If
        // that child were renamed, this line would throw and the panels after it would not be
        // built.
        c.btnotpresend.Node.Find("Text")!.Get<Text>()!.FontSize = 20 * TitleScreen.ResendFontScale;
        Trim(p, 70);
    }

    private void BuildForgot(TitleScreen c, Node root)
    {
        var p = SlidePanel(Slot(root, "ForgotSlot", -270), "ForgotUI", 940, 820, "FORGOT PASSWORD", c.Action_ForgotClose, -600, 0);
        c.ForgotUI = p;
        Tagline(p, "We will e-mail you a link to choose a new password.", 240);
        c.inpforgotemail = Field(p, "inpforgotemail", "E-mail address", 90, ContentType.Email);
        Pill(p, "btnForgotSend", "SEND LINK", -80, Art.GoldButton, c.Action_Forgot).IsDefault = true;
        c.txtforgotinfo = Info(p, "txtforgotinfo", -230);
        Trim(p, 90);
    }

    /// <summary>
    /// Uses the same running y as the sign-up form. The name sits 40 below the starting 480, at
    /// 440, so the first step is 165 rather than 125 and the user name lands at 315, still 125
    /// further down. The info line ends at -415.
    /// </summary>
    private void BuildFacebookSignup(TitleScreen c, Node root)
    {
        var p = SlidePanel(Slot(root, "FbSlot", -180), "FacbookSignUpUI", 980, 1340, "FACEBOOK SIGN UP", c.Action_FBSignUpClose, -500, 0);
        c.FacbookSignUpUI = p;
        float y = 480;
        Tagline(p, "One more step: tell us how to reach you.", y + 60);
        c.inpfbname = Field(p, "inpfbname", "Full name", y - 40, ContentType.Name); y -= 165;
        c.inpfbusername = Field(p, "inpfbusername", "User name", y); y -= 125;
        c.inpfbemail = Field(p, "inpfbemail", "E-mail address", y, ContentType.Email); y -= 125;
        c.inpfbphone = Field(p, "inpfbphone", "Mobile number", y, ContentType.Phone, limit: 15); y -= 125;
        c.inpfbrefcode = Field(p, "inpfbrefcode", "Friend's referral code (optional)", y); y -= 115;
        c.tglFBSinupT_C = Check(p, "tglFBSinupT_C", "I am 18 or older and accept the Terms & Conditions", y); y -= 130;
        Pill(p, "btnFbSignup", "SIGN UP", y, Art.BlueButton, c.Action_FB_Signup).IsDefault = true; y -= 110;
        c.txtfbsignupinfo = Info(p, "txtfbsignupinfo", y);
        Trim(p, 160);
    }

    /// <summary>
    /// Bar and dock are 160 high and centred on 880 and -880, so they cover 800 to 960 at the top
    /// and -960 to -800 at the bottom. Positions inside them are relative to their own centres.
    /// </summary>
    private void BuildLobbyHeader(TitleScreen c, Node root)
    {
        var lobby = Ui.Node(root, "LobbyUI", 0, 0, 0, 0);
        c.LobbyUI = lobby;
        var bar = Ui.Node(lobby, "TopBar", 0, 880, 1080, 160);
        bar.Add(new Image(new Rgba(0.05f, 0.02f, 0.15f, 0.55f)));
        var avatarFrame = Ui.Node(bar, "Avatar", -450, 0, 130, 130);
        avatarFrame.Add(new Button(c.Action_Profile_Open));
        var pic = Avatar(avatarFrame, "LobbyPic", 0, 0, 110);
        pic.Sprite = new Sprite("DefalutProfile", c.DefalutProfile);
        c.ProfilePics.Add(pic);
        var name = Ui.Label(bar, "Name", "", -275, 22, 180, 60, 36, Rgba.White, TextAlign.Left, bold: true);
        // FitText guards the narrow 180-wide slot between the avatar and the deposit chip, where a
        // long name would otherwise run into its neighbour.
        name.Node.Add(new FitText());
        c.txtusername.Add(name);
        var id = Ui.Label(bar, "Id", "", -275, -30, 180, 44, 26, new Rgba(1, 1, 1, 0.65f), TextAlign.Left);
        id.Node.Add(new FitText { GlyphWidth = 0.55f, MinSize = 18 });
        // The same list later receives the profile dialog's FullName line, so the two show the
        // same text when the controller writes to the list.
        c.txtfullname.Add(id);
        c.txtMainBalance.Add(BalanceChip(bar, "Deposit", "DEPOSIT", -30, 0, Deposit, c.Action_AddWallete_Open, 270));
        c.txtWinBalance.Add(BalanceChip(bar, "Winnings", "WINNINGS", 255, 0, Winnings, null, 270));
        // The winnings chip is built with a null action and gets its tap here instead. Find
        // depends on the node name given on the line that built the chip; if the names differ,
        // this throws during building.
        bar.Find("Winnings")!.Add(new Button(c.Action_Open_Withdrwal));
        Ui.Button(bar, "btnSettings", "", 475, 0, 96, 96, GearArt, c.Action_Settings_Open);
        // The emblem moves down out from under the bar while the lobby shows.

        var dock = Ui.Node(lobby, "Dock", 0, -880, 1080, 160);
        dock.Add(new Image(new Rgba(0.05f, 0.02f, 0.15f, 0.55f)));
        // After the action, Pill takes width, x and height. Three 320-wide pills at -350, 0 and
        // 350 leave 30 between them and 30 at each end of the 1080-wide dock.
        Pill(dock, "btnMyAccount", "MY ACCOUNT", 0, Art.GoldButton, c.Action_MyAccount_Open, 320, -350, 110);
        Pill(dock, "btnInvite", "INVITE", 0, Art.GreenButton, c.Action_ReferUI_Open, 320, 0, 110);
        Pill(dock, "btnContact", "SUPPORT", 0, Art.BlueButton, c.Action_Open_ContacUs, 320, 350, 110);
        // Stays hidden until the controller shows the lobby. The header and dock are children of
        // this node, so one switch covers both.
        lobby.SetActive(false);
    }

    /// <summary>The bell under the top bar's right end: the codes and links the service sent, kept to open again.</summary>
    private static void BuildBell(Node root)
    {
        // The lambda looks up IncomingMessage.Instance at the tap, not while building, so the bell
        // can be created before that instance exists.
        var b = Ui.Button(root, "btnNotifications", "", 470, 755, 100, 100, BellArt, () => IncomingMessage.Instance.OpenList());
        var badge = Ui.Node(b.Node, "Badge", 34, 34, 46, 46);
        badge.Add(new Image(Palette.Red, 23));
        var count = Ui.Label(badge, "Count", "", 0, 2, 46, 40, 28, Rgba.White, bold: true);
        b.Node.Add(new NotificationBell { Badge = badge, Count = count });
    }

    /// <summary>
    /// Sizes are fractions of the target's width, so the drawing scales with it. Canvas y grows
    /// downwards, unlike the layout's y. The radius is 6 short of the half width to fit the shadow,
    /// which is shifted down by 5: at width 100 the disc has radius 44 and the shadow ends at 99.
    /// </summary>
    private static Sprite BellArt => Art.Get("Account.Bell", (cv, r, t) =>
    {
        var centre = r.Center;
        var rad = r.Width / 2 - 6;
        cv.FillCircle(centre + new Vector2(0, 5), rad, Palette.Violet.Darker(0.4f));
        cv.FillCircle(centre, rad, Palette.Violet);
        var w = r.Width;
        cv.FillCircle(new Vector2(centre.X, r.Y + w * 0.42f), w * 0.2f, Rgba.White);
        // Starts at the centre of the dome circle and has the same width, so the two join without
        // a step. At width 100 the dome and body reach from 22 to 62, the rim overlaps them from
        // 60, and the clapper shows below the rim's end at 69.
        cv.FillRect(new RectF(centre.X - w * 0.2f, r.Y + w * 0.42f, w * 0.4f, w * 0.2f), Rgba.White);
        cv.FillRoundRect(new RectF(centre.X - w * 0.28f, r.Y + w * 0.6f, w * 0.56f, w * 0.09f), w * 0.04f, Rgba.White);
        cv.FillCircle(new Vector2(centre.X, r.Y + w * 0.74f), w * 0.065f, Rgba.White);
        cv.FillCircle(new Vector2(centre.X, r.Y + w * 0.21f), w * 0.05f, Rgba.White);
    });

    /// <summary>
    /// A new switch needs three things here: its field, its listener and a place in the SwitchSync
    /// array. Without the last, a silent set would change its state and leave the knob where it
    /// was.
    /// </summary>
    private void BuildSettings(TitleScreen c, Node root)
    {
        // Dialog returns two nodes: the modal, which the controller keeps and switches on or off,
        // and the card, which holds the controls. Storing the card instead would leave the modal
        // around it out of the controller's reach.
        var (m, p) = AccountUi.Dialog(root, "SettingsUI", 900, 1560, "SETTINGS", c.Action_Settings_Close);
        c.SettingsUI = m;
        c.TglSound = Switch(p, "TglSound", "Sound", 580);
        c.TglVibration = Switch(p, "TglVibration", "Vibration", 445);
        c.TglNotification = Switch(p, "TglNotification", "Notifications", 310);
        c.TglColourCue = Switch(p, "TglColourCue", "Colour shapes", 175);
        c.TglSound.AddListener(c.ChangeSettings_Sound);
        c.TglVibration.AddListener(c.ChangeSettings_Vibration);
        c.TglNotification.AddListener(c.ChangeSettings_Notification);
        c.TglColourCue.AddListener(c.ChangeSettings_ColourCue);
        Pill(p, "btnProfile", "MY PROFILE", 30, Art.BlueButton, c.Action_Profile_Open, 640, h: 115);
        Pill(p, "btnCare", "PLAY RESPONSIBLY", -105, Art.GreenButton, c.Action_Care_Open, 640, h: 115);
        c.btnchangepws = Pill(p, "btnchangepws", "CHANGE PASSWORD", -240, Art.GoldButton, c.Action_Open_ChangePws, 640, h: 115);
        Pill(p, "btnScreenshot", "SAVE SCREENSHOT", -375, Art.GreyButton, c.CaptureSS, 640, h: 115);
        Pill(p, "btnLogout", "LOG OUT", -510, Art.RedButton, c.Action_LogOut, 640, h: 115);
        // Silent sets do not move the knobs: keep them in step whenever the panel shows.
        m.Add(new SwitchSync { Switches = [c.TglSound, c.TglVibration, c.TglNotification, c.TglColourCue] });
        Trim(p, 110);

        // Built under root rather than inside the settings modal, so closing SETTINGS does not
        // hide it and each has its own close action.
        var (cm, cp) = AccountUi.Dialog(root, "ChangePasswordUI", 900, 960, "CHANGE PASSWORD", c.Action_Close_ChangePws);
        c.ChangePasswordUI = cm;
        c.inpCPOldPws = Field(cp, "inpCPOldPws", "Current password", 270, ContentType.Password);
        c.inpCPNewPws1 = Field(cp, "inpCPNewPws1", "New password", 140, ContentType.Password);
        c.inpCPNewPws2 = Field(cp, "inpCPNewPws2", "Repeat the new password", 10, ContentType.Password);
        Pill(cp, "btnChangePws", "CHANGE", -150, Art.GoldButton, c.Action_Change_Password).IsDefault = true;
        c.txtChangePwsinfo = Info(cp, "txtChangePwsinfo", -290);
        Trim(cp, 100);
    }

    /// <summary>
    /// Mixes fields the player can edit with texts the controller fills. The labels start empty or
    /// at "0" and hold nothing useful until profile data is written to them.
    /// </summary>
    private void BuildProfile(TitleScreen c, Node root)
    {
        var (m, p) = AccountUi.Dialog(root, "ProfileUI", 960, 1500, "MY PROFILE", c.Action_Profile_Close);
        c.ProfileUI = m;
        c.ProfileImage = Avatar(p, "ProfileImage", 0, 490, 220);
        c.ProfileImage.Sprite = new Sprite("DefalutProfile", c.DefalutProfile);
        Link(p, "btnChangePic", "Change photo", 0, 345, c.Action_SelectProfile);
        var full = Line(p, "FullName", "", 280, 46, Palette.Ink, bold: true);
        c.txtfullname.Add(full);
        Caption(p, "USER NAME", 210);
        c.inpusername = Field(p, "inpusername", "User name", 145);
        // Calls back when editing ends, not at each key, which is how this dialog takes changes to
        // the name and e-mail without a save button.
        c.inpusername.AddEndEditListener(c.OnNameEdit);
        Caption(p, "MOBILE NUMBER", 70);
        c.inpprofileMobile = Field(p, "inpprofileMobile", "", 5, ContentType.Phone);
        // The number is shown in a field to match the others but cannot be typed over.
        c.inpprofileMobile.Interactable = false;
        c.imgMobileVerfied = Ui.Node(p, "imgMobileVerfied", 350, 5, 60, 60);
        c.imgMobileVerfied.Add(new Image(Badge(Palette.Green, "Green")));
        Caption(p, "E-MAIL", -70);
        c.inpprofileEmail = Field(p, "inpprofileEmail", "E-mail address", -135, ContentType.Email);
        c.inpprofileEmail.AddEndEditListener(c.OnEmailEdit);
        c.imgEmailVerified = Ui.Node(p, "imgEmailVerified", 350, -135, 60, 60);
        c.imgEmailVerified.Add(new Image(Badge(Palette.Green, "Green")));
        // Covers x 248 to 388 on the e-mail row, while the verified tick covers 320 to 380 at the
        // same height. They overlap, so code that shows one has to hide the other. The controller
        // keeps the button's node for that switch, not the Button.
        var edit = Ui.Button(p, "imgEditEmail", "VERIFY", 318, -135, 140, 78, Art.BlueButton, c.Action_Email_Veri_Open, 30);
        c.imgEditEmail = edit.Node;
        c.txtEmailVerifed = Ui.Label(p, "txtEmailVerifed", "", 0, -215, 820, 60, 32, AccountUi.InfoRed);
        // The captions and figures below are placed relative to this box, so moving the box
        // carries them along.
        var stats = Ui.Node(p, "Stats", 0, -380, 820, 190);
        stats.Add(new Image(Palette.CardTint, 36));
        Ui.Label(stats, "MatchesCaption", "MATCHES", -205, 45, 380, 50, 32, Palette.Muted, bold: true);
        c.txtTotalMatch = Ui.Label(stats, "txtTotalMatch", "0", -205, -25, 380, 80, 64, Palette.Ink, bold: true);
        Ui.Label(stats, "WinsCaption", "WINS", 205, 45, 380, 50, 32, Palette.Muted, bold: true);
        c.txtTotalWinMatch = Ui.Label(stats, "txtTotalWinMatch", "0", 205, -25, 380, 80, 64, Palette.GoldDeep, bold: true);
        Caption(p, "YOUR INVITE CODE", -505, 820).Align = TextAlign.Center;
        var code = Line(p, "RefCode", "", -560, 40, Palette.Violet, bold: true);
        // Joins the list that the invite dialog's code label also joins, so one pass over it fills
        // both.
        c.txtmyrefercode.Add(code);
        Trim(p, 120);

        var (vm, vp)
 = AccountUi.Dialog(root, "VerifyEmailUI", 900, 760, "VERIFY E-MAIL", c.Action_Email_Veri_Close);
        c.VerifyEmailUI = vm;
        Tagline(vp, "We will send a verification link to this address.", 190);
        c.inpVerifyEmail = Field(vp, "inpVerifyEmail", "E-mail address", 60, ContentType.Email);
        Pill(vp, "btnVerifyEmail", "SEND LINK", -100, Art.GoldButton, c.Action_Verify_Email).IsDefault = true;
        c.txtVerifyemailInfo = Info(vp, "txtVerifyemailInfo", -240);
        Trim(vp, 50);
    }

    /// <summary>
    /// The number and address are read from GameDefaults once, while the panel is built. A value
    /// that changes later appears only if it is written to txtContactNo or txtCOntactEmail.
    /// </summary>
    private void BuildContact(TitleScreen c, Node root)
    {
        var (m, p) = AccountUi.Dialog(root, "ContactUSUI", 900, 900, "SUPPORT", c.Action_Close_ContactUs);
        c.ContactUSUI = m;
        Tagline(p, "We are here to help, every day.", 270);
        Caption(p, "WHATSAPP", 180, 700);
        c.txtContactNo = Line(p, "txtContactNo", GameDefaults.WHATSUPNO, 120, 46, Palette.Ink, 700, true);
        c.txtContactNo.Align = TextAlign.Left;
        Caption(p, "E-MAIL", 40, 700);
        c.txtCOntactEmail = Line(p, "txtCOntactEmail", GameDefaults.CONTACTEMAIL, -20, 42, Palette.Ink, 700, true);
        c.txtCOntactEmail.Align = TextAlign.Left;
        Pill(p, "btnWhatsApp", "CHAT ON WHATSAPP", -170, Art.GreenButton, c.Action_Make_Call, 660, h: 120);
        Pill(p, "btnMail", "SEND AN E-MAIL", -310, Art.BlueButton, c.Action_Make_Email, 660, h: 120);
    }

    private void BuildMyAccount(TitleScreen c, Node root)
    {
        var (m, p) = AccountUi.Dialog(root, "MyAccountUI", 960, 1440, "MY ACCOUNT", c.Action_MyAccount_Close);
        c.MyAccountUI = m;
        var chips = Ui.Node(p, "Balances", 0, 470, 860, 200);
        chips.Add(new Image(Palette.Night, 40));
        // Adding a chip's text to this list is what keeps it current: SetUserMainBalance writes to
        // the texts listed there. A balance shown without joining its list would keep its first
        // value.
        c.txtMainBalance.Add(BalanceChip(chips, "Deposit", "DEPOSIT", -215, 0, Deposit, null));
        c.txtWinBalance.Add(BalanceChip(chips, "Winnings", "WINNINGS", 215, 0, Winnings, null));
        c.txtAccountNet = Line(p, "txtAccountNet", "", 330, 34, Palette.Ink, bold: true);
        // Six pills step down by 145, from 220 to -505. With a height of 120 that leaves 25
        // between neighbours.
        float y = 220;
        Pill(p, "btnAddMoney", "ADD MONEY", y, Art.GreenButton, c.Action_AddWallete_Open, 700, h: 120); y -= 145;
        Pill(p, "btnWithdraw", "WITHDRAW", y, Art.GoldButton, c.Action_Open_Withdrwal, 700, h: 120); y -= 145;
        Pill(p, "btnGames", "GAME HISTORY", y, Art.BlueButton, c.Action_Records_Open, 700, h: 120); y -= 145;
        Pill(p, "btnTrans", "TRANSACTIONS", y, Art.BlueButton, c.Action_MyTrans_Open, 700, h: 120); y -= 145;
        Pill(p, "btnWithdrawals", "WITHDRAWALS", y, Art.BlueButton, c.Action_Withdrwal_Rec_Open, 700, h: 120); y -= 145;
        Pill(p, "btnReferrals", "MY REFERRALS", y, Art.BlueButton, c.Action_Refral_Open, 700, h: 120);
        Trim(p, 30);
    }

    private void BuildWallet(TitleScreen c, Node root)
    {
        var (m, p) = AccountUi.Dialog(root, "WalletAddUI", 900, 900, "ADD MONEY", c.Action_AddWallete_Close);
        c.WalletAddUI = m;
        Ui.Node(p, "Coin", 0, 230, 170, 170).Add(new Image(Coin(Deposit, "Big")));
        Caption(p, "DEPOSIT BALANCE", 100, 300).Align = TextAlign.Center;
        // Shows "0" until SetUserMainBalance next writes to the list, so a dialog built after the
        // last balance update needs another call to catch up.
        c.txtMainBalance.Add(Line(p, "Balance", "0", 40, 70, Palette.Ink, bold: true));
        Tagline(p, "Money is added on our secure payment page.", -70);
        // The controller for the payment page is a component on its own child node. It has to
        // exist before the pill below, whose action is a method of this very instance.
        var paytm = p.AddChild("PaytmController").Add(new PaytmController());
        Pill(p, "btnOpenPaytm", "ADD MONEY", -220, Art.GreenButton, paytm.Action_OpenPaytm, 620);
        Trim(p, 70);
    }

    /// <summary>
    /// Builds the method picker and the four forms behind it as separate modals under root. That is
    /// why the bank and Paytm sequences close two panels after success: the form and this picker.
    /// </summary>
    private void BuildWithdrawals(TitleScreen c, Node root)
    {
        var (m, p) = AccountUi.Dialog(root, "WithdrwalUI", 900, 1160, "WITHDRAW", c.Action_Close_Withdrwal);
        c.WithdrwalUI = m;
        Caption(p, "WINNINGS YOU CAN WITHDRAW", 400, 600).Align = TextAlign.Center;
        c.txtWinBalance.Add(Line(p, "Balance", "0", 330, 70, Palette.GoldDeep, bold: true));
        Pill(p, "btnBank", "BANK TRANSFER", 160, Art.GoldButton, c.Action_Open_Bank_With, 660, h: 125);
        Pill(p, "btnPaytm", "PAYTM", 10, Art.BlueButton, c.Action_Open_Paytm_With, 660, h: 125);
        Pill(p, "btnPhonepe", "PHONEPE", -140, Art.BlueButton, c.Action_Open_Phonepay_With, 660, h: 125);
        Pill(p, "btnGpay", "GOOGLE PAY", -290, Art.GreenButton, c.Action_Open_GooglePay_With, 660, h: 125);
        // These limits are plain text, as are the amount hints in the forms and the empty note of
        // the withdrawals list. Changing BankMinimum or WalletMinimum in TitleScreen does not
        // change them, so edit the wording as well.
        Line(p, "Note", "Bank Rs.300 or more, wallets Rs.50 or more.", -420, 34, Palette.Muted);
        Trim(p, 60);

        var (bm, bp) = AccountUi.Dialog(root, "WithdrwalBankUI", 960, 1440, "BANK TRANSFER", c.Action_Close_Bank_With);
        c.WithdrwalBankUI = bm;
        // Six fields step down by 130 from 500 to -150, then a wider step of 160 puts the button
        // at -310 and the info line at -440.
        float y = 500;
        c.inpaccountname = Field(bp, "inpaccountname", "Account holder's name", y, ContentType.Name); y -= 130;
        c.inpacconntno = Field(bp, "inpacconntno", "Account number", y, ContentType.IntegerNumber, limit: 18); y -= 130;
        c.inpbankname = Field(bp, "inpbankname", "Bank name", y); y -= 130;
        c.inpbrnachcode = Field(bp, "inpbrnachcode", "Branch code", y); y -= 130;
        c.inpifsccode = Field(bp, "inpifsccode", "IFSC code", y, limit: 11); y -= 130;
        // The limit caps the entry at 999999999. CheckAmount still tests the text itself, so the
        // rule on amounts does not rest on the field's content type.
        c.inpbankamount = Field(bp, "inpbankamount", "Amount (Rs.300 or more)", y, ContentType.IntegerNumber, limit: 9); y -= 160;
        Pill(bp, "btnBankRequest", "REQUEST", y, Art.GoldButton, c.Action_Withdrwal_Bank_Requrest).IsDefault = true; y -= 130;
        c.txtWithrawaBankInfo = Info(bp, "txtWithrawaBankInfo", y);
        Trim(bp, 180);

        var (pm, pp) = AccountUi.Dialog(root, "WithdrwalPaytmUI", 900, 900, "PAYTM", c.Action_Close_Paytm_With);
        c.WithdrwalPaytmUI = pm;
        Caption(pp, "PAYTM MOBILE NUMBER", 290);
        c.inppaytmmonum = Field(pp, "inppaytmmonum", "Paytm mobile number", 225, ContentType.Phone, limit: 15);
        Caption(pp, "AMOUNT", 135);
        c.inppaytmamount = Field(pp, "inppaytmamount", "Amount (Rs.50 or more)", 70, ContentType.IntegerNumber, limit: 9);
        Pill(pp, "btnPaytmRequest", "REQUEST", -100, Art.GoldButton, c.Action_Withdrwal_Paytm_Requrest).IsDefault = true;
        c.txtWithrawaPaytmInfo = Info(pp, "txtWithrawaPaytmInfo", -240);
        Trim(pp, 110);

        (c.WithdrwalPhonepayUI, c.inpphonepayMob, c.inpPhonepayUPI, c.inpphonepayamount, c.txtWithdrealPhonepayInfo) =
            UpiForm(root, "WithdrwalPhonepayUI", "PHONEPE", "inpphonepay", c.Action_Close_Phonepay_With, c.Action_Withdrwal_PhonePay_Requrest);
        (c.WithdrwalGooglepayUI, c.inpGooglepayMob, c.inpGooglepayUPI, c.inpGooglepayamount, c.txtWithdrealGooglepayInfo) =
            UpiForm(root, "WithdrwalGooglepayUI", "GOOGLE PAY", "inpGooglepay", c.Action_Close_GooglePay_With, c.Action_Withdrwal_GooglePay_Requrest);
    }

    /// <summary>
    /// Builds the form that PhonePe and Google Pay have in common. The tuple's order matters: three
    /// of its items are InputFields, so swapping two would still compile and would send, say, the
    /// mobile number as the UPI id.
    /// </summary>
    private static (Node, InputField, InputField, InputField, Text) UpiForm(Node root, string name, string title, string prefix, Action close, Action request)
    {
        var (m, p) = AccountUi.Dialog(root, name, 900, 1040, title, close);
        // The prefix only forms node names, such as "inpphonepayMob"; the controller reaches the
        // fields through the returned references.
        var mob = Field(p, prefix + "Mob", "Mobile number", 300, ContentType.Phone, limit: 15);
        Line(p, "Or", "or", 210, 34, Palette.Muted);
        var upi = Field(p, prefix + "UPI", "UPI id (name@bank)", 120, ContentType.Email);
        var amount = Field(p, prefix + "amount", "Amount (Rs.50 or more)", -10, ContentType.IntegerNumber, limit: 9);
        Pill(p, "btnRequest", "REQUEST", -170, Art.GoldButton, request).IsDefault = true;
        var info = Info(p, "Info", -310);
        Trim(p, 110);
        return (m, mob, upi, amount, info);
    }

    /// <summary>
    /// Makes the frame shared by the four history dialogs: headings, a scrolling list and a note
    /// for when it is empty. It adds no rows; the controller does that with the template stored
    /// beside each list.
    /// </summary>
    private static (Node Modal, ScrollList List) ListPanel(Node root, string name, string title, Action close, string[] columns, float[] xs, string empty)
    {
        var (m, p) = AccountUi.Dialog(root, name, 1000, 1600, title, close);
        var head = Ui.Node(p, "Head", 0, 610, 920, 80);
        head.Add(new Image(Palette.Violet, 30));
        // Headings and positions are paired by index, so xs needs at least as many entries as
        // columns; a shorter array throws here. A heading may be "", as over the VIEW buttons.
        for (var i = 0; i < columns.Length; i++) Ui.Label(head, "Col" + i, columns[i], xs[i], 0, 230, 70, 30, Rgba.White, bold: true);
        // Spans y -760 to 560. The heading bar ends at 570, which leaves a gap of 10, and the
        // card's lower edge is at -800.
        var view = Ui.Node(p, "List", 0, -100, 920, 1320);
        var list = view.Add(new ScrollList());
        var note = Line(p, "Empty", empty, 200, 40, Palette.Muted, 820);
        // The taller box makes room for the notes that contain a line break.
        note.Node.Size = new Vector2(820, 140);
        p.Add(new EmptyNote { List = list, Note = note.Node });
        return (m, list);
    }

    /// <summary>
    /// The row is 16 shorter than TitleScreen.RowHeight, which leaves that much space between
    /// neighbours when rows are stepped by the full height. Changing RowHeight resizes rows here
    /// without further edits.
    /// </summary>
    private static Node RowNode(Node content, string name)
    {
        var row = Ui.Node(content, name, 0, 0, 900, TitleScreen.RowHeight - 16);
        row.Add(new Image(AccountUi.Row, 30));
        return row;
    }

    /// <summary>
    /// The colour is nullable because Rgba.White is not a compile-time constant and so cannot be a
    /// default parameter value; null means white. Text starts empty and is filled through the
    /// record component that keeps the cell.
    /// </summary>
    private static Text Cell(Node row, string name, float x, float w = 220, float size = 34, Rgba? colour = null, bool bold = false) =>
        Ui.Label(row, name, "", x, 0, w, 110, size, colour ?? Rgba.White, bold: bold);

    /// <summary>
    /// Each list gets a modal, a ScrollList and a template. The template is a function, not a ready
    /// node, so each call builds a new row under the given parent and returns its record component
    /// with the cells already assigned.
    /// </summary>
    private void BuildHistories(TitleScreen c, Node root)
    {
        // These place only the headings. The cells in the template repeat the same numbers, so
        // moving a column means changing it here and in its Cell call.
        float[] four = [-350, -170, 25, 315];
        var (gm, gl) = ListPanel(root, "RecordUI", "GAME HISTORY", c.Action_Records_Close, ["ROOM", "FEE", "WIN/LOSS", "DATE"], four,
            "No games yet.\nYour money games will be listed here.");
        c.RecordUI = gm;
        c.RecordParent = gl;
        c.RecordTemplate = parent =>
        {
            var row = RowNode(parent, "GameRow");
            var g = row.Add(new GRecords { Parent = row });
            g.txtgamecode = Cell(row, "txtgamecode", -350, 200, bold: true);
            g.txtmatchamount = Cell(row, "txtmatchamount", -170, 160);
            g.txtwinlossamount = Cell(row, "txtwinlossamount", 25, 200, 40, bold: true);
            g.txtdatetime = Cell(row, "txtdatetime", 315, 250, 26);
            return g;
        };

        // Used for the headings of both the transactions and the withdrawals lists. A change here
        // moves columns in both, while their cells have to be moved one by one.
        float[] five = [-380, -200, 10, 210, 375];
        var (tm, tl) = ListPanel(root, "MyTransactionUI", "TRANSACTIONS", c.Action_MyTrans_Close, ["NO", "DATE", "AMOUNT", "STATUS", ""], five,
            "No transactions yet.");
        c.MyTransactionUI = tm;
        c.TransParent = tl;
        c.TransTemplate = parent =>
        {
            var row = RowNode(parent, "TransRow");
            var t = row.Add(new TRecords { Parent = row });
            t.txtNo = Cell(row, "txtNo", -380, 100, bold: true);
            t.txtDatetime = Cell(row, "txtDatetime", -200, 240, 26);
            t.txtCreditDebit = Cell(row, "txtCreditDebit", 10, 180, 40, bold: true);
            t.txtStatus = Cell(row, "txtStatus", 210, 200, 34, bold: true);
            t.btnview = Ui.Button(row, "btnview", "VIEW", 375, 0, 150, 80, Art.GoldButton, () => { }, 30);
            // Removes the empty action that the constructor call needed, so the button starts with
            // no listeners and whoever fills the row can attach its own.
            t.btnview.RemoveAllListeners();
            return t;
        };

        var (wm, wl) = ListPanel(root, "MyWithdrwalUI", "WITHDRAWALS", c.Action_Withdrwal_Rec_Close, ["NO", "DATE", "MODE", "AMOUNT", "STATUS"], five,
            "No withdrawals yet.\nWinnings of Rs.50 or more can be withdrawn.");
        c.MyWithdrwalUI = wm;
        c.WithdrwalParent = wl;
        c.WithdrwalTemplate = parent =>
        {
            var row = RowNode(parent, "WithdrawRow");
            var w = row.Add(new WRecords { Parent = row });
            w.txtno = Cell(row, "txtno", -380, 100, bold: true);
            w.txtdatetime = Cell(row, "txtdatetime", -200, 240, 26);
            w.txtmode = Cell(row, "txtmode", 10, 190, 30, bold: true);
            w.txtamount = Cell(row, "txtamount", 210, 180, 38, bold: true);
            w.txtstatus = Cell(row, "txtstatus", 375, 150, 32, bold: true);
            return w;
        };

        // Has four columns at positions of its own, so it does not share the arrays above; its
        // cells repeat these numbers too.
        var (rm, rl) = ListPanel(root, "MyRefralUI", "MY REFERRALS", c.Action_Refral_Close, ["NO", "FRIEND", "PLAYER NO", "EARNED"], [-380, -150, 120, 345],
            "No friends have joined with your code yet.\nInvite them from the lobby.");
        c.MyRefralUI = rm;
        c.ReferParent = rl;
        c.RefralTemplate = parent =>
        {
            var row = RowNode(parent, "ReferRow");
            var r = row.Add(new RRecords { Parent = row });
            r.txtno = Cell(row, "txtno", -380, 100, bold: true);
            r.txtplayernameid = Cell(row, "txtplayernameid", -150, 260, 34, bold: true);
            r.txtmatches = Cell(row, "txtmatches", 120, 240, 30);
            r.txtamount = Cell(row, "txtamount", 345, 180, 38, Palette.Gold, true);
            return r;
        };

        var (dm, dp) = AccountUi.Dialog(root, "TransDetailUI", 900, 1000, "DETAILS", c.Action_TransDetail_Close);
        c.TransDetailUI = dm;
        var box = Ui.Node(dp, "Box", 0, -20, 800, 740);
        box.Add(new Image(AccountUi.Row, 40));
        // The order is tied to the tuple assignment after the loop: index 3 goes to
        // txttransmainamount and index 4 to txttranswinamount. Reordering the captions alone would
        // put amounts under the wrong names.
        string[] captions = ["TYPE", "STATUS", "AMOUNT", "FROM DEPOSIT", "FROM WINNINGS"];
        var labels = new Text[5];
        for (var i = 0; i < 5; i++)
        {
            // Gives 290, 145, 0, -145 and -290, so the five lines are centred in the box. The
            // first line's top edge is at 330, which leaves 40 below the box's edge at 370.
            var y = 290 - i * 145;
            Ui.Label(box, "Caption" + i, captions[i], -170, y, 380, 80, 34, new Rgba(1, 1, 1, 0.7f), TextAlign.Left, bold: true);
            labels[i] = Ui.Label(box, "Value" + i, "", 200, y, 340, 80, 44, Rgba.White, TextAlign.Right, bold: true);
        }
        (c.txttransType, c.txttransStatus, c.txttrnasamount, c.txttransmainamount, c.txttranswinamount) = (labels[0], labels[1], labels[2], labels[3], labels[4]);
    }

    private void BuildRefer(TitleScreen c, Node root)
    {
        var (m, p) = AccountUi.Dialog(root, "ReferUI", 900, 1000, "INVITE FRIENDS", c.Action_ReferUI_Close);
        c.ReferUI = m;
        Ui.Node(p, "Gift", 0, 270, 200, 200).Add(new Image(Coin(Palette.Violet, "Gift")));
        // The Rs.10 is part of the sentence and is not read from any setting, so a change to the
        // reward has to be made in this wording too.
        Tagline(p, "Your friend gets Rs.10 and so do you when they sign up with your code.", 110);
        var code = Ui.Node(p, "CodeBox", 0, -30, 560, 130);
        code.Add(new Image(Palette.CardTint, 40));
        var t = Ui.Label(code, "Code", "", 0, 0, 540, 110, 64, Palette.Violet, bold: true);
        c.txtmyrefercode.Add(t);
        Pill(p, "btnCopy", "COPY CODE", -200, Art.GoldButton, c.Action_RoomClick, 600, h: 120);
        Pill(p, "btnShare", "SHARE", -340, Art.GreenButton, c.Action_ShareReferCode, 600, h: 120);
    }

    /// <summary>
    /// Uses a bare modal instead of Dialog, since this panel covers the screen with a toolbar and a
    /// status message rather than a card. Action_Open_WebView fills the address, sets the state
    /// through ShowPageState and then shows it; CloseWebView hides it again.
    /// </summary>
    private void BuildWebView(TitleScreen c, Node root)
    {
        var m = Ui.Modal(root, "WebViewUI", 0.92f);
        c.WebViewUI = m;
        var bar = Ui.Node(m, "Toolbar", 0, 880, 1080, 160);
        bar.Add(new Image(Palette.Card) { RaycastTarget = true });
        Ui.Label(bar, "Title", "Payment", -250, 28, 500, 60, 44, Palette.Ink, TextAlign.Left, bold: true);
        c.txtWebViewAddress = Ui.Label(bar, "Address", "", -120, -34, 760, 50, 26, Palette.Muted, TextAlign.Left);
        Ui.Button(bar, "btnDone", "DONE", 420, 0, 180, 96, Art.GoldButton, c.Action_WebView_Done, 36).IsCancel = true;
        // ShowPageState finds this node by the name "Spinner" and does nothing if it is absent, so
        // a rename would leave the spinner turning after a failed opening without any error.
        var spinner = Ui.Node(m, "Spinner", 0, 120, 180, 180);
        spinner.Add(new Image(new Sprite("WebSpinner", (cv, r, t) =>
        {
            // Draws eight arcs of 24 degrees with gaps of 21 between them. Opacity rises from 0.15
            // for the first to 0.85 for the last, which gives the ring a fading tail, and t.A
            // scales it by the tint's own alpha.
            for (var i = 0; i < 8; i++)
                cv.FillRing(r.Center, r.Width * 0.32f, r.Width * 0.5f, i * 45 + 6, i * 45 + 30, Palette.Gold.WithAlpha((0.15f + i * 0.1f) * t.A));
        })));
        spinner.Add(new RotateObj { _Speed = -240 });
        c.txtWebViewHint = Ui.Label(m, "Hint", "", 0, -80, 960, 70, 44, Rgba.White, bold: true);
        c.txtWebViewHint2 = Ui.Label(m, "Hint2", "", 0, -180, 900, 110, 36, new Rgba(1, 1, 1, 0.75f));
        // The address on the toolbar copies itself when tapped.
        c.txtWebViewAddress.Node.Add(new Button(c.Action_WebView_Copy));
        // Holds the two ways on when no browser opened. ShowPageState turns it on only for a false
        // result, so it starts hidden here and is hidden again on each retry.
        var failed = Ui.Node(m, "WebViewFailedUI", 0, -380, 1000, 160);
        c.WebViewFailedUI = failed;
        Pill(failed, "btnCopyAddress", "COPY ADDRESS", 0, Art.GoldButton, c.Action_WebView_Copy, 440, -235, 120).IsDefault = true;
        Pill(failed, "btnTryAgain", "TRY AGAIN", 0, Art.BlueButton, c.Action_WebView_Retry, 440, 235, 120);
        failed.SetActive(false);
        m.SetActive(false);

        // A second, independent modal for links that could not be opened, with its own address
        // text and actions. It does not touch the state of the payment page above.
        var (lm, lp) = AccountUi.Dialog(root, "LinkUI", 920, 820, "NOT OPENED", c.Action_Link_Close);
        c.LinkUI = lm;
        // This sentence is too long for one line at the tagline's size, so its node gets a height
        // of 120.
        Tagline(lp, "Nothing on this computer could open this address. Copy it and open it yourself.", 200).Node.Size = new Vector2(820, 120);
        var box = Ui.Node(lp, "AddressBox", 0, 30, 820, 150);
        box.Add(new Image(Palette.CardTint, 30));
        c.txtLinkAddress = Ui.Label(box, "Address", "", 0, 0, 780, 140, 30, Palette.Violet, bold: true);
        Pill(lp, "btnLinkCopy", "COPY ADDRESS", -150, Art.GoldButton, c.Action_Link_Copy, 380, -200, 120).IsDefault = true;
        Pill(lp, "btnLinkRetry", "TRY AGAIN", -150, Art.BlueButton, c.Action_Link_Retry, 380, 200, 120);
        Trim(lp, 100);
    }

    /// <summary>
    /// The body and the screen are both centred on half the width: 0.22 plus half of 0.56, and 0.28
    /// plus half of 0.44. The screen ends at 0.82 of the height, which leaves room for the button
    /// at 0.9.
    /// </summary>
    private static Sprite PhoneArt => Art.Get("Account.Phone", (cv, r, t) =>
    {
        cv.FillRoundRect(new RectF(r.X + r.Width * 0.22f, r.Y, r.Width * 0.56f, r.Height), 16, Palette.Violet);
        cv.FillRoundRect(new RectF(r.X + r.Width * 0.28f, r.Y + r.Height * 0.1f, r.Width * 0.44f, r.Height * 0.72f), 6, Palette.CardTint);
        cv.FillCircle(new Vector2(r.Center.X, r.Y + r.Height * 0.9f), r.Width * 0.05f, Palette.Gold);
    });

    /// <summary>
    /// Later shapes cover earlier ones, so the order is shadow, disc, teeth, hub and hole. The hole
    /// is painted in the disc's colour and is not transparent; recolouring the disc means
    /// recolouring the hole.
    /// </summary>
    private static Sprite GearArt => Art.Get("Account.Gear", (cv, r, t) =>
    {
        var centre = r.Center;
        var rad = r.Width / 2 - 6;
        cv.FillCircle(centre + new Vector2(0, 5), rad, Palette.GoldDeep.Darker(0.35f));
        cv.FillCircle(centre, rad, Palette.GoldDeep);
        // Eight teeth, each 24 degrees wide and centred on a multiple of 45. They start at 0.42 of
        // the radius, inside the hub drawn next at 0.5, so no seam shows between them.
        for (var i = 0; i < 8; i++) cv.FillRing(centre, rad * 0.42f, rad * 0.78f, i * 45 - 12, i * 45 + 12, Rgba.White);
        cv.FillCircle(centre, rad * 0.5f, Rgba.White);
        cv.FillCircle(centre, rad * 0.24f, Palette.GoldDeep);
    });

    /// <summary>The host's debug panel (the desktop's VARKODA_DEBUG_PANEL) opens at start, for screenshots of one panel.</summary>
    private void DebugPanel(TitleScreen c)
    {
        var name = VarkodaApp.Options.DebugPanel;
        // Without a panel name no opener is created, and the start runs as usual.
        if (string.IsNullOrEmpty(name)) return;
        Root.AddChild("DebugPanel").Add(new DebugOpener { Run = () => OpenLater(c, name) });
    }

    /// <summary>
    /// Exists to get a Start call, from which a sequence can run on a live node; the layout itself
    /// only builds.
    /// </summary>
    private sealed class DebugOpener : Component
    {
        /// <summary>
        /// A function rather than a ready iterator, so the sequence is created when Start runs. It
        /// is set in the initializer, before the component is added, and Start would throw without
        /// it.
        /// </summary>
        public Func<IEnumerator<Wait>> Run = null!;
        protected override void Start() => Node.StartSequence(Run());
    }

    /// <summary>
    /// Opens a panel by its node name, in one of two ways: a sign-in card slides in as the first
    /// panel slides out, and a lobby panel is opened over a visible lobby. A name that matches no
    /// node ends the sequence without a message.
    /// </summary>
    private IEnumerator<Wait> OpenLater(TitleScreen c, string name)
    {
        yield return Wait.Seconds(0.8);
        var n = Root.FindDeep(name);
        if (n is null) yield break;
        if (n.Get<SlideFade>() is not null)
        {
            c.Slide(c.TitleUI, y: 600);
            c.Slide(n, 0, 0);
            yield break;
        }
        // A lobby panel: the lobby as a signed-in player sees it, then the panel opened the way its button does.
        c.Slide(c.TitleUI, y: 600, seconds: 0.01f);
        c.LobbyUI.SetActive(true);
        c.ShowMainMenu();
        if (name == "LobbyUI") yield break;
        // Goes through the button's own action where one is listed, so the panel also gets
        // whatever that action prepares; the bank form, for one, has its fields cleared. A new
        // panel needs a line here if it relies on such steps.
        Action? open = name switch
        {
            "SettingsUI" => c.Action_Settings_Open,
            "CareUI" => c.Action_Care_Open,
            "ProfileUI" => c.Action_Profile_Open,
            "ContactUSUI" => c.Action_Open_ContacUs,
            "MyAccountUI" => c.Action_MyAccount_Open,
            "WalletAddUI" => c.Action_AddWallete_Open,
            "WithdrwalUI" => c.Action_Open_Withdrwal,
            "WithdrwalBankUI" => c.Action_Open_Bank_With,
            "WithdrwalPaytmUI" => c.Action_Open_Paytm_With,
            "WithdrwalPhonepayUI" => c.Action_Open_Phonepay_With,
            "WithdrwalGooglepayUI" => c.Action_Open_GooglePay_With,
            "RecordUI" => c.Action_Records_Open,
            "MyTransactionUI" or "TransDetailUI" => c.Action_MyTrans_Open,
            "MyWithdrwalUI" => c.Action_Withdrwal_Rec_Open,
            "MyRefralUI" => c.Action_Refral_Open,
            "ReferUI" => c.Action_ReferUI_Open,
            _ => null,
        };
        // Panels without a listed action, such as ChangePasswordUI, are only switched on and show
        // the texts they were built with.
        if (open is null) n.SetActive(true);
        else open();
        // The detail dialog needs a record, so the transactions list was opened first and gets 0.8
        // seconds to fill. The first record is then shown, or the dialog with blank values if none
        // has arrived.
        if (name == "TransDetailUI")
        {
            yield return Wait.Seconds(0.8);
            if (c.TransacationElements.Count > 0) c.Action_TransDetail_Open(0);
            else n.SetActive(true);
        }
    }
}

/// <summary>Keeps the settings switches' knobs where their state says.</summary>
public sealed class SwitchSync : Component
{
    /// <summary>
    /// Starts as an empty array, so a component added without switches does nothing instead of
    /// failing on null.
    /// </summary>
    public Toggle[] Switches = [];
    /// <summary>
    /// Polls on each update because a silent set raises no event that could be listened to.
    /// </summary>
    protected override bool WantsUpdate => true;
    protected override void Update(float deltaTime) { foreach (var t in Switches) AccountUi.SyncSwitch(t); }
}
