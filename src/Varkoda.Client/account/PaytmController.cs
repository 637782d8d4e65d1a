using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Account;

/// <summary>The add-money panel's button: opens the payment page of the signed-in player.</summary>
public sealed class PaytmController : Component
{
    public IWebView? webView;

    public void Action_OpenPaytm()
    {
        if (TitleScreen.Instance is not { } title) return;
        title.Action_Open_WebView(GameDefaults.APIURL + "testtxn/" + GameDefaults.USERID);
        webView = title.webView;
    }
}
