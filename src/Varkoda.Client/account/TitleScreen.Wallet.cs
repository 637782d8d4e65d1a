using Varkoda.Client.Account;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Lobby;

// Balances, "wallet_update" and the payment page.
public sealed partial class TitleScreen
{
    public static readonly string[] PageMessages = ["sucess", "failed", "cancel"];

    public List<Text> txtMainBalance = new(), txtWinBalance = new();
    public Node WalletAddUI = null!;
    public IWebView? webView;
    /// <summary>The in-window panel shown while the page is open: toolbar, spinner and a way back to it.</summary>
    public Node WebViewUI = null!;
    public Text txtWebViewAddress = null!;
    private string _pageUrl = "";
    private int _pageGeneration;

    public void SetUserMainBalance()
    {
        var text = Json.Money(GameDefaults.WALLET);
        foreach (var t in txtMainBalance) if (t.Node is { IsDestroyed: false }) t.Value = text;
    }

    public void SetUserWinBalance()
    {
        var text = Json.Money(GameDefaults.WINAMOUNT);
        foreach (var t in txtWinBalance) if (t.Node is { IsDestroyed: false }) t.Value = text;
    }

    /// <summary>The realtime server's balance push: {"main_wallet": n, "win_wallet": n}, numbers or numeric text.</summary>
    public void OnWalletBalanceUpdated(string e)
    {
        var o = Json.Parse(e);
        // A key that is missing leaves that balance as it was.
        if (Json.Has(o, "main_wallet")) GameDefaults.WALLET = Json.Float(o, "main_wallet");
        if (Json.Has(o, "win_wallet")) GameDefaults.WINAMOUNT = Json.Float(o, "win_wallet");
        SetUserWinBalance();
        SetUserMainBalance();
    }

    public void Action_AddWallete_Open() { Ui.Tap(); WalletAddUI.SetActive(true); }
    public void Action_AddWallete_Close() { Ui.Tap(); WalletAddUI.SetActive(false); }

    public void Action_Open_WebView(string url)
    {
        var view = Game!.Platform.WebView;
        webView = view;
        _pageUrl = url;
        var generation = ++_pageGeneration;
        var dispatcher = Game.Dispatcher;
        txtWebViewAddress.Value = url;
        view.Open(url, message => dispatcher.Post(() =>
        {
            // Only the page opened last may close it.
            if (generation == _pageGeneration && ReferenceEquals(Instance, this)) OnWebViewMessage(message);
        }));
        WebViewUI.SetActive(true);
        WebViewUI.SetAsLastSibling();
    }

    public void OnWebViewMessage(string path)
    {
        if (Array.IndexOf(PageMessages, path) < 0) return;
        CloseWebView();
    }

    /// <summary>The toolbar's close: the same as the page's "cancel".</summary>
    public void Action_WebView_Done()
    {
        Ui.Tap();
        CloseWebView();
    }

    private void CloseWebView()
    {
        if (!WebViewUI.ActiveSelf) return;
        _pageGeneration++;
        webView?.ClearCache();
        webView?.Close();
        WebViewUI.SetActive(false);
        RefreshData();
    }
}
