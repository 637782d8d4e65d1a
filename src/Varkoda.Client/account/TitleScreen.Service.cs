using System.Numerics;
using Varkoda.Client.Account;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;
using Varkoda.Runtime;

namespace Varkoda.Client.Lobby;

// The web service's shared operations: version check, sign-in checks, refresh, ending the sign-in.
public sealed partial class TitleScreen
{
    /// <summary>A developer build: sends "session-data" and never shows the maintenance panel.</summary>
    public static bool ISDeveloperMode { get => Current<DeveloperSlot>.Value?.On ?? false; set => (Current<DeveloperSlot>.Value ??= new()).On = value; }

    private sealed class DeveloperSlot { public bool On; }

    public const float SlideSeconds = 0.5f;

    /// <summary>Where the update button leads; empty until the version check gives one.</summary>
    public string New_version_Link = "";

    public Node TitleUI = null!;
    public Node LobbyUI = null!;
    public Button btnchangepws = null!;

    internal static KovHud? Hud => KovHud.Instance;

    internal static void ShowLoading() => Hud?.ShowHud("Loading...");
    internal static void HideLoading() => Hud?.HudHide();

    /// <summary>Slides a panel's local position as a tween; null keeps that coordinate.</summary>
    internal void Slide(Node panel, float? x = null, float? y = null, float seconds = SlideSeconds)
    {
        var to = new Vector2(x ?? panel.LocalPosition.X, y ?? panel.LocalPosition.Y);
        Game!.Tweens.Kill(panel);
        Game.Tweens.LocalMove(panel, to, seconds);
    }

    partial void OnWakeAccount()
    {
        New_version_Link = "";
        if (CheckInternet.Instance is { } net) net.UpdateRequested = Action_Open_Web;
        // Without a web service (an offline build) there is no account: the menus are the screen.
        if (GameDefaults.APIURL.Length == 0) { CheckSettings(); HideLoading(); return; }
        Node.StartSequence(StartSequence(), nameof(StartSequence));
    }

    // Hooks the lobby's files fill in: the realtime registration and the lobby's own start steps.
    partial void RegisterSocket(ref bool started);
    partial void OnAccountStarted();

    /// <summary>The realtime registration, two seconds after a sign-in. Without one the indicator is ours to hide.</summary>
    internal void RegisterSocketLater()
    {
        CallBackDelay.Instace.LateCall(2f, () =>
        {
            if (!ReferenceEquals(Instance, this)) return;
            var started = false;
            RegisterSocket(ref started);
            if (!started && LobbyUI.ActiveSelf) HideLoading();
        });
    }

    private IEnumerator<Wait> StartSequence()
    {
        AlreadyJoined = false;
        ISRandomJoin = false;
        yield return Wait.Frame;
        SoundManager.Instance?.TimerSoundoff();
        if (GameDefaults.AUTH_KEY.Length == 0)
        {
            ShowFirstPanelAtStart();
            // Nothing of ours is waiting: the indicator a match's exit left showing goes now, not at the watchdog.
            HideLoading();
        }
        else
        {
            ShowLoading();
            var reply = WebClient.Post("auto_login", new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddSession());
            yield return Wait.For(reply);
            var r = reply.Value!;
            if (r.IsEmpty)
            {
                ShowFirstPanelAtStart();
                HideLoading();
            }
            else
            {
                var root = Json.Parse(r.Text);
                if (Json.Status(root) != 1)
                {
                    // A refused token is dropped from the store, or every later start would try it again.
                    GameDefaults.DropAuthKey();
                    ShowFirstPanelAtStart();
                    HideLoading();
                }
                else
                {
                    ApplyAccount(root["data"]!, AccountReader.AutoLoginStart);
                    RegisterSocketLater();
                    if (GameDefaults.MOBILE_VERIFIED) ShowLobby();
                    else yield return Wait.Run(AutoCodeRequest(afterFacebook: false, countdown: false, inStart: true));
                }
            }
        }
        OnAccountStarted();
        CheckSettings();
        oldname = GameDefaults.USERNAME;
        Varkoda.Client.Services.FaceBookManager.Instance.Init();
        LoginFailedInfo.Value = "";
        inploginPhone.Text = Mobile;
        inploginpass.Text = Password;
        Node.StartSequence(CheckGameVersionProcess(), nameof(CheckGameVersion));
    }

    internal void ApplyAccount(System.Text.Json.Nodes.JsonNode data, AccountReader reader)
    {
        var fb = AccountRecord.Apply(data, reader);
        if (!string.IsNullOrEmpty(fb)) btnchangepws.Node.SetActive(false);
        SetUserData();
    }

    /// <summary>Shows the signed-in player's lobby: header with balances and the mode menu.</summary>
    public void ShowLobby()
    {
        LobbyUI.SetActive(true);
        ShowMainMenu();
    }

    /// <summary>Glue for the menus: the mode menu shows with the lobby and hides on sign-out.</summary>
    public void ShowMainMenu() => Layout.Menu.SetActive(true);
    public void HideMainMenu() => Layout.Menu.SetActive(false);

    public void CheckGameVersion() => Node.StartSequence(CheckGameVersionProcess(), nameof(CheckGameVersion));

    private IEnumerator<Wait> CheckGameVersionProcess()
    {
        var reply = WebClient.Get(GameDefaults.APIURL + "app_version");
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty) yield break;
        var root = Json.Parse(r.Text);
        if (Json.Status(root) != 1) yield break;
        var d = root["data"];
        var net = CheckInternet.Instance;
        if (Json.Str(d, "value") != "1") net?.VersionUI.SetActive(true);
        if (Json.Has(d, "apk_link")) New_version_Link = Json.Str(d, "apk_link");
        if (Json.Has(d, "undermaintenance") && Json.Str(d, "undermaintenance") == "Y" && !ISDeveloperMode && net is not null)
        {
            net.UnderMaintanceUI.SetActive(true);
            if (Json.Has(d, "note")) net.txtUnderMaintMesssage.Value = Json.Str(d, "note");
        }
        if (Json.Has(d, "number"))
        {
            GameDefaults.WHATSUPNO = Json.Str(d, "number");
            txtContactNo.Value = GameDefaults.WHATSUPNO;
        }
        if (Json.Has(d, "email"))
        {
            GameDefaults.CONTACTEMAIL = Json.Str(d, "email");
            txtCOntactEmail.Value = GameDefaults.CONTACTEMAIL;
        }
    }

    /// <summary>The silent sign-in check before a money action.</summary>
    public void CustomAutoLogin(Action onSuccessAction) => Node.StartSequence(CustomAutoLoginProcess(onSuccessAction));

    private IEnumerator<Wait> CustomAutoLoginProcess(Action onSuccessAction)
    {
        var reply = WebClient.Post("auto_login", new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddSession());
        yield return Wait.For(reply);
        var r = reply.Value!;
        if (r.IsEmpty) yield break;
        var status = Json.Status(Json.Parse(r.Text));
        if (status == 3) DeleteSession();
        else if (status == 1) onSuccessAction();
    }

    public void RefreshData() => Node.StartSequence(RefreshDataProcess(), nameof(RefreshDataProcess));

    private IEnumerator<Wait> RefreshDataProcess()
    {
        if (GameDefaults.AUTH_KEY.Length == 0)
        {
            Slide(TitleUI, y: 0);
        }
        else
        {
            ShowLoading();
            var reply = WebClient.Post("auto_login", new WebForm().AddField("token", GameDefaults.AUTH_KEY).AddSession());
            yield return Wait.For(reply);
            var r = reply.Value!;
            if (!r.IsEmpty)
            {
                var root = Json.Parse(r.Text);
                if (Json.Status(root) == 1)
                {
                    ApplyAccount(root["data"]!, AccountReader.Refresh);
                    HideLoading();
                }
            }
        }
        CheckSettings();
    }

    /// <summary>Ends the sign-in on the service's word: store erased, start-up screen loaded.</summary>
    public void DeleteSession()
    {
        GameDefaults.AUTH_KEY = "";
        LobbyUI.SetActive(false);
        Action_Settings_Close();
        GameDefaults.DeleteAll();
        Slide(TitleUI, y: 0, seconds: 0.3f);
        ResetPictures();
        Game!.Screens.Load(0);
    }

    public void Action_Open_Web()
    {
        Ui.Tap();
        OpenLink(New_version_Link);
    }

    public void Action_A_Open_Web_site(string p)
    {
        Ui.Tap();
        OpenLink(p);
    }
}
