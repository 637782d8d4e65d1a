using Microsoft.Extensions.DependencyInjection;
using Varkoda.Client.Account;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Scene;
using Varkoda.Server.Hosting;
using Varkoda.Server.Messaging;

namespace Varkoda.Desktop.Platform;

/// <summary>Desktop glue of the account layers: the drop target and the embedded server's messages.</summary>
public static class DesktopAccount
{
    public static void Install(Game game, DesktopImagePicker picker, string debugPanel = "")
    {
        picker.Game = game;
        picker.Notify = text => game.Dispatcher.Post(() => ToastMessage.Instance.showToastOnUiThread(text));
        game.KeepAliveRoot.AddChild("DropTarget").Add(new DropPump(picker));
        // Screenshot aid, like the title screen's debug panel: the chooser opens by itself.
        if (debugPanel == "PictureChooserUI")
            game.KeepAliveRoot.AddChild("ChooserDebug").Add(new OpenLater(() => picker.Pick("Select Image", "unimagepicker", 1024, _ => { })));
    }

    private sealed class OpenLater(Action open) : Component
    {
        private float _left = 1.5f;
        protected override bool WantsUpdate => true;
        protected override void Update(float deltaTime)
        {
            if (_left <= 0) return;
            _left -= deltaTime;
            if (_left <= 0) open();
        }
    }

    /// <summary>
    /// Shows each SMS or mail of the embedded server as an in-window notification, in the window of the player
    /// it is for: the hosting window hears its server, a window on another window's server reads its outbox.
    /// </summary>
    public static void ShowOutbox(Game game, IAsyncDisposable server, string apiUrl, DateTimeOffset started)
    {
        if (server is not RunningServer running)
        {
            var since = started.ToUnixTimeMilliseconds();
            game.Dispatcher.Post(() => game.KeepAliveRoot.AddChild("SharedOutbox").Add(new SharedOutbox { Url = apiUrl + "dev/outbox", SinceUnixMs = since }));
            return;
        }
        if (running.Services.GetService<OutboxSender>() is not { } outbox) return;
        outbox.Sent += m => game.Dispatcher.Post(() => IncomingMessage.Instance.Deliver(m.To, m.Body));
    }

    private sealed class DropPump(DesktopImagePicker picker) : Component
    {
        protected override bool WantsUpdate => true;
        protected override void Update(float deltaTime) => picker.Poll();
    }
}
