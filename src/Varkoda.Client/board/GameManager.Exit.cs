using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

// The exit dialog, the back key and the profile picture.
public sealed partial class GameManager
{
    /// <summary>
    /// Fetches a picture by address (a plain GET), supplied by the host; null when the platform has no
    /// downloader, and then the default picture stays.
    /// </summary>
    public static Func<string, Task<PixelImage?>>? DownloadPicture { get => Own.DownloadPicture; set => Own.DownloadPicture = value; }

    public void Action_Open_Exit()
    {
        Ui.Tap();
        if (WinLoss.IsWinShowing)
        {
            infoTxt.Value = quitMessage;
            textHeader.Node.SetActive(false);
        }
        else
        {
            infoTxt.Value = warningMessage;
            textHeader.Node.SetActive(true);
        }
        ExitUI.SetActive(true);
        ExitUI.SetAsLastSibling();
    }

    public void Action_Close_Exit()
    {
        Ui.Tap();
        ExitUI.SetActive(false);
    }

    public void Action_Exit_Yes()
    {
        Ui.Tap();
        KovHud.Instance?.ShowHud("Loading...");
        Runtime.Screens.Load(1);
    }

    public void Action_Back()
    {
        Ui.Tap();
        Runtime.Screens.Load(1);
    }

    private void DownloadProfilePicture()
    {
        var url = GameDefaults.PROFILEPIC;
        var fetch = DownloadPicture;
        if (string.IsNullOrWhiteSpace(url) || fetch is null) return;
        var target = UIPlayer[0].ProfilePic;
        var dispatcher = Runtime.Dispatcher;
        Task<PixelImage?> task;
        try { task = fetch(url); }
        catch (Exception) { return; }
        task.ContinueWith(t =>
        {
            if (t.Status != TaskStatus.RanToCompletion || t.Result is not { } image) return;
            dispatcher.Post(() =>
            {
                if (!target.Node.IsDestroyed) target.Sprite = new Sprite("ProfilePic", image);
            });
        }, TaskScheduler.Default);
    }
}
