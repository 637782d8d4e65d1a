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
    /// <summary>The cover's two lines and the buttons it offers when no browser could show the page.</summary>
    public Text txtWebViewHint = null!, txtWebViewHint2 = null!;
    public Node WebViewFailedUI = null!;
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

    public void Action_AddWallete_Open()
    {
        Ui.Tap();
        WhenPaidPlayOpen(() => WalletAddUI.SetActive(true));
    }
    public void Action_AddWallete_Close() { Ui.Tap(); WalletAddUI.SetActive(false); }

    public void Action_Open_WebView(string url)
    {
        var view = Game!.Platform.WebView;
        webView = view;
        _pageUrl = url;
        var generation = ++_pageGeneration;
        var dispatcher = Game.Dispatcher;
        txtWebViewAddress.Value = url;
        ShowPageState(null);
        WebViewUI.SetActive(true);
        WebViewUI.SetAsLastSibling();
        view.Open(url, message => dispatcher.Post(() =>
        {
            // Only the page opened last may close it.
            if (generation == _pageGeneration && ReferenceEquals(Instance, this)) OnWebViewMessage(message);
        }), shown => dispatcher.Post(() =>
        {
            if (generation == _pageGeneration && ReferenceEquals(Instance, this)) ShowPageState(shown);
        }));
    }

    /// <summary>The cover says what happened: opening, open in the browser, or no browser (with the address to copy).</summary>
    private void ShowPageState(bool? shown)
    {
        txtWebViewHint.Value = shown switch
        {
            null => "Opening the payment page in your browser...",
            true => "The payment page is open in your browser.",
            false => "Your browser could not be opened.",
        };
        txtWebViewHint2.Value = shown == false
            ? "Copy the address and open it in a browser; this screen closes by itself when you finish there."
            : "Finish there; this screen closes by itself.";
        WebViewFailedUI.SetActive(shown == false);
        WebViewUI.Find("Spinner")?.SetActive(shown != false);
    }

    /// <summary>The address the browser needs, with the way back to the game that the view adds to it.</summary>
    private string PageAddress => webView?.OpenedAddress is { Length: > 0 } a ? a : _pageUrl;

    public void Action_WebView_Copy()
    {
        Ui.Tap();
        CopyText(PageAddress, "Address copied: paste it into your browser.");
    }

    public void Action_WebView_Retry()
    {
        Ui.Tap();
        Action_Open_WebView(_pageUrl);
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
