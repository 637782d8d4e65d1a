using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Online;

// The watch over the connection: keep-alive pings, the device address, the On/Off state with its
// "Reconnecting..." indicator, registering again after a reconnection, and the app going away and back.
public sealed partial class OnLineGameManager
{
    public const string ReconnectingTitle = "Reconnecting...";
    public const string ReconnectingText = "Your internet connection is not stable, please make sure that your internet is working while we are trying to reconnect you to the game.";
    public const string DisconnectToast = "Something went wrong please check your internet";

    // ---- channel events ----

    /// <summary>A reconnection: register again, then rejoin the table (or leave when the server has none).</summary>
    public void connect(SocketEvent e) => Join();

    public void disconnect(SocketEvent e) => Toast(DisconnectToast);

    public void OnPongReceived(SocketEvent e) => pingCount = 0;

    public void OnKnock_Knock(SocketEvent e) => GameDefaults.MyLog("knock_knock " + e.Data);

    /// <summary>Sends "join" with the sign-in token and handles its reply as a reconnection.</summary>
    public void Join()
    {
        Emit("join", Payload.Of(("token", GameDefaults.AUTH_KEY)), reply =>
        {
            if (reply.Status != 1) return;
            if (reply.Reply!.Integer("joined") != 1)
            {
                Runtime.Screens.Load(1);
                return;
            }
            pingCount = 0;
            BackgroundJoinPreviousGame();
        });
    }

    /// <summary>The diagnostic echo (not called by the game).</summary>
    public void knock_knock() => Emit("knock_knock", Payload.Of(("test", "Hello")), reply =>
    {
        if (reply.Status == 1) GameDefaults.MyLog("knock_knock " + reply.Reply!.Lenient("test"));
    });

    public void SendGameInBackgroundEmit() => Emit("go_in_background", Payload.Empty);

    // ---- the app going away and coming back ----

    // On a desktop the app is in the background while its window is minimised. A window that only lost
    // focus is still on screen and its player still at the table (two windows side by side on one
    // computer, or the payment page beside the game): treating it as away covered it with "Loading" on
    // every return, swallowed the click that brought it back and, after the away limit, left the match.
    // Before a seat is taken there is nothing to leave or come back to.
    private bool _away;

    private void OnApplicationPause(bool paused)
    {
        AwayRule(!paused);
        if (paused) EnterBackground();
        else LeaveBackground();
    }

    private void EnterBackground()
    {
        if (_away || !ISSeated) return;
        _away = true;
        GoInBackground();
    }

    private void LeaveBackground()
    {
        if (!_away) return;
        _away = false;
        ComeInForground();
    }

    public void GoInBackground()
    {
        SendGameInBackgroundEmit();
        IsJoinSuccess = false;
        pingRoutine?.Stop();
        internetRoutine?.Stop();
    }

    public void ComeInForground()
    {
        pingCount = 0;
        pingRoutine?.Stop();
        internetRoutine?.Stop();
        pingRoutine = Node.StartSequence(PingRoutine(), nameof(PingRoutine));
        internetRoutine = Node.StartSequence(CheckInternetRoutine(), nameof(CheckInternetRoutine));
        Hud?.ShowHud("Loading");
        BackgroundJoinPreviousGame();
    }

    /// <summary>More than <see cref="MaxAwaySeconds"/> in the background during a started match: back to the title.</summary>
    private void AwayRule(bool focus)
    {
        if (!ISGameStarted) return;
        var now = (float)Runtime.Clock.Time;
        if (!focus)
        {
            ExitTime = now;
            return;
        }
        var away = ExitTime > 0 ? now - ExitTime : 0;
        ExitTime = 0;
        if (away > MaxAwaySeconds)
        {
            Hud?.ShowHud("Loading...");
            Runtime.Screens.Load(1);
        }
    }

    // ---- the two watchers ----

    private IEnumerator<Wait> PingRoutine()
    {
        while (!IsJoinSuccess) yield return Wait.Frame;
        while (true)
        {
            if (pingCount > pingDropCount) ChangeCurrentInternetStatus(InternetStatus.Off);
            if (pingCount < pingDropCount && currentInternetStatus == InternetStatus.Off) ChangeCurrentInternetStatus(InternetStatus.On);
            yield return Wait.Seconds(waitTime);
            Emit("ping", Payload.Of(("pingCount", ((long)pingCount % 1000000007L).ToString(System.Globalization.CultureInfo.InvariantCulture))),
                _ => pingCount = 0);
            pingCount++;
            yield return Wait.Frame;
        }
    }

    private IEnumerator<Wait> CheckInternetRoutine()
    {
        while (!IsJoinSuccess)
        {
            lastIP = CurrentAddress();
            yield return Wait.Frame;
        }
        while (true)
        {
            var ip = CurrentAddress();
            if (!Runtime.Platform.NetworkReachable() || ip != lastIP)
            {
                ChangeCurrentInternetStatus(InternetStatus.Off);
                lastIP = ip;
                pingCount = 1000;
            }
            yield return Wait.Frame;
        }
    }

    public void ChangeCurrentInternetStatus(InternetStatus targetStatus)
    {
        if (targetStatus == currentInternetStatus) return;
        var raise = currentInternetStatus == InternetStatus.Off ? onInternetConnected : onInternetDisconnected;
        foreach (var a in raise.ToArray()) a();
        currentInternetStatus = targetStatus;
    }

    /// <summary>The indicator without time-out: "Reconnecting..." with the line about the connection.</summary>
    public void ShowLoadingScreen() => Hud?.ShowHud(ReconnectingTitle, true, ReconnectingText);

    public void HideLoadingScreen() => Hud?.HudHide();
}
