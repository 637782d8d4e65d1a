using System.Text.Json.Nodes;
using Varkoda.Client.Account;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Platform;

namespace Varkoda.Client.Services;

/// <summary>What the player did with a notification: tapped it (no action id) or pressed one of its buttons.</summary>
public sealed record PushOpenedResult(PushNotification Notification, string? ActionID);

/// <summary>
/// Push notifications: starts the platform's push client once, makes the installation's push id known
/// (sign-in and sign-up send it as "onesignal_id") and shows arriving notifications in the window, where
/// the player can open them or press their buttons.
/// </summary>
public sealed class PushManager : KeepAlive<PushManager>
{
    /// <summary>What the host says about push for one game.</summary>
    internal sealed class Settings
    {
        public string AppId = "";
        public Action<string, string>? SystemNotify;
    }

    private static Settings Own => Varkoda.Runtime.Game.Required.Local<Settings>();

    /// <summary>The push service's application id (a setting of the host).</summary>
    public static string AppId { get => Own.AppId; set => Own.AppId = value; }

    /// <summary>The desktop's own notification, where it offers one (title, body); set by the host.</summary>
    public static Action<string, string>? SystemNotify { get => Own.SystemNotify; set => Own.SystemNotify = value; }

    private IPushClient? Client => Game?.Platform.Push;

    protected override void OnClaimed()
    {
        ToastMessage.Instance.Init();
        if (Client is not { } c)
        {
            GameDefaults.MyLog("no push client on this platform");
            return;
        }
        var dispatcher = Game!.Dispatcher;
        c.Start(AppId, n => dispatcher.Post(() =>
        {
            if (Node.IsDestroyed) return;
            HandleNotificationReceived(n);
            // Shown like a system notification while the game is in front.
            PushBanner.Instance.Show(n);
            IncomingMessage.Instance.Keep(n);
            SystemNotify?.Invoke(n.Title, n.Body);
            c.Acknowledge(n.Id);
        }));
        GameDefaults.MyLog("stateChanges.to.status: " + (c.Subscribed ? "Authorized" : "NotDetermined"));
        GameDefaults.MyLog("pushState.subscriptionStatus.subscribed : " + c.Subscribed);
        GameDefaults.MyLog("pushState.subscriptionStatus.userId : " + c.UserId);
        // An absent id leaves the stored one as it was.
        if (c.UserId is { Length: > 0 } id) GameDefaults.PUSHID = id;
    }

    /// <summary>After a sign-out this installation takes a new push id, so the last player's notifications stay away.</summary>
    public void Renew()
    {
        PushBanner.Instance.Clear();
        IncomingMessage.Instance.ForgetPushes();
        Client?.Renew();
    }

    /// <summary>The installation's push id as the client reports it now; null until registration is complete.</summary>
    public string? GetPushID() => Client?.UserId;

    public static void HandleNotificationReceived(PushNotification notification)
    {
        GameDefaults.MyLog("GameControllerExample:HandleNotificationReceived: " + notification.Body);
        GameDefaults.MyLog("displayType: " + notification.DisplayType);
        GameDefaults.MyLog(notification.AdditionalDataJson is { } data
            ? "[HandleNotificationReceived] message " + notification.Body + ", additionalData: " + data
            : "[HandleNotificationReceived] Additional Data == null");
    }

    public static void HandleNotificationOpened(PushOpenedResult result)
    {
        var n = result.Notification;
        GameDefaults.MyLog("GameControllerExample:HandleNotificationOpened: " + n.Body);
        GameDefaults.MyLog(n.AdditionalDataJson is { } json
            ? "[HandleNotificationOpened] message " + n.Body + ", additionalData: " + json
            : "[HandleNotificationOpened] Additional Data == null");
        if (result.ActionID is not { Length: > 0 } button) return;
        if (n.AdditionalDataJson is not { } dataJson) return;
        JsonObject? data;
        try { data = JsonNode.Parse(dataJson) as JsonObject; }
        catch (System.Text.Json.JsonException) { return; }
        // Unknown or missing fields do nothing.
        if (data?["method"] is not JsonValue method || method.GetValueKind() != System.Text.Json.JsonValueKind.String) return;
        if (method.GetValue<string>() == "join" && button is "allow" or "deny" && data["room"] is JsonValue room)
            ToastMessage.Instance.showToastOnUiThread(Account.Json.Text(room));
    }
}
