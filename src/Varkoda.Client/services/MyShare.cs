using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Services;

/// <summary>The share sheet and the e-mail composer. Outcomes go to the debug log only.</summary>
public sealed class MyShare : Component
{
    public static MyShare Instance =>
        (Game.Current ?? throw new InvalidOperationException("No game is running.")).GetOrCreateSingle<MyShare>("MyShare");

    public void Init() { }

    public void ShareData(string Title, string ShareText, PixelImage? texture)
    {
        var outcome = Game!.Platform.Share.Share(Title, ShareText, texture);
        // A desktop has no share sheet: the text went to the clipboard, so say where it is.
        if (outcome == ShareOutcome.Copied) ToastMessage.Instance.showToastOnUiThread("Copied to the clipboard: paste it to share.");
        GameDefaults.MyLog(outcome == ShareOutcome.Failed ? "Failed to share: " + Title : "Sharing Completed.");
    }

    /// <param name="failed">Told on the main thread, with the address, when no mail program took it.</param>
    public void ShareToEmail(string subject, string message, string url, string recipient, Action<string>? failed = null)
    {
        var body = url.Length > 0 ? message + "\n" + url : message;
        var address = MailTo(recipient, subject, body);
        var dispatcher = Game!.Dispatcher;
        Game.Platform.Urls.Open(address, ok =>
        {
            GameDefaults.MyLog(ok ? "Sharing Completed." : "Failed to share: " + address);
            if (!ok && failed is not null) dispatcher.Post(() => failed(address));
        });
    }

    /// <summary>A mailto: address with every part escaped, so text from outside cannot add headers.</summary>
    public static string MailTo(string recipient, string subject, string body) =>
        "mailto:" + Uri.EscapeDataString(recipient ?? "") + "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");
}
