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
    public static void Install(Game game, DesktopImagePicker picker)
    {
        picker.Game = game;
        picker.Notify = text => game.Dispatcher.Post(() => ToastMessage.Instance.showToastOnUiThread(text));
        game.KeepAliveRoot.AddChild("DropTarget").Add(new DropPump(picker));
    }

    /// <summary>Shows each SMS or mail of the embedded server as an in-window notification.</summary>
    public static void ShowOutbox(Game game, IAsyncDisposable server)
    {
        if (server is not RunningServer running || running.Services.GetService<OutboxSender>() is not { } outbox) return;
        outbox.Sent += m => game.Dispatcher.Post(() => IncomingMessage.Instance.Show(m.Body));
    }

    private sealed class DropPump(DesktopImagePicker picker) : Component
    {
        protected override bool WantsUpdate => true;
        protected override void Update(float deltaTime) => picker.Poll();
    }
}
