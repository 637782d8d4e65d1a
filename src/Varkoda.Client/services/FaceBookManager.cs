using System.Text.Json.Nodes;
using Varkoda.Client.Account;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Services;

/// <summary>
/// Facebook sign-in and profile over the platform's social sign-in client: the login, the player's id,
/// name and 128 x 128 picture, and the feed share, friends and score requests of the test panel.
/// Every callback of the client is moved to the main thread before it touches the game.
/// </summary>
public sealed class FaceBookManager : Component
{
    public static FaceBookManager Instance =>
        (Game.Current ?? throw new InvalidOperationException("No game is running.")).GetOrCreateSingle<FaceBookManager>("FaceBookManager");

    public bool IsLoggedIn;
    public string MyId = "";
    public string? UserName, FirstName, LastName;
    public PixelImage? ProfilePic;
    public Sprite? UserPic;
    public string AppLinkURL = "";
    /// <summary>The picture shown with a feed share (a setting of the host).</summary>
    public string SharePictureURL = "";
    public List<JsonNode?> ScoreList = new();

    public event Action<FBResult>? onComplateLogin;
    public event Action<FBResult>? onComplateFBShare;
    public event Action<FBResult>? onSubmitedScore;
#pragma warning disable CS0067 // declared for invitations and challenges, which nothing raises
    public event Action<FBResult>? onInviteResult;
    public event Action<FBResult>? onChallangeResult;
#pragma warning restore CS0067

    private IFacebookClient? Client => Game?.Platform.Facebook;

    /// <summary>The login's access token, which the web service checks before it trusts "facebook_id". Never logged.</summary>
    public string AccessToken => Client?.AccessToken ?? "";

    private Action<FBResult> OnMain(Action<FBResult> handler)
    {
        var dispatcher = Game!.Dispatcher;
        return r => dispatcher.Post(() => { if (!Node.IsDestroyed) handler(r); });
    }

    public void Init()
    {
        if (Client is not { } c) return;
        if (!c.IsInitialized)
        {
            var dispatcher = Game!.Dispatcher;
            c.Init(() => dispatcher.Post(SetInit), shown => dispatcher.Post(() => SetOnHide(shown)));
        }
        else IsLoggedIn = c.IsLoggedIn;
    }

    private void SetInit()
    {
        if (Client is not { } c) return;
        if (c.IsLoggedIn) GetProfile();
        IsLoggedIn = c.IsLoggedIn;
    }

    /// <summary>While the provider's own pages cover the game, game time stands still (so no wait runs out meanwhile).</summary>
    private void SetOnHide(bool isGameShown) => Game!.Clock.TimeScale = isGameShown ? 1f : 0f;

    public void FBLogin()
    {
        if (Client is not { } c)
        {
            // No sign-in client here: say so instead of leaving the player waiting.
            FBLoginCallBack(FBResult.Failed("Facebook sign-in is not available on this device."));
            return;
        }
        if (!c.IsInitialized) Init();
        c.LogInWithReadPermissions(["public_profile"], OnMain(FBLoginCallBack));
    }

    private void FBLoginCallBack(FBResult result)
    {
        GameDefaults.MyLog(result.RawResult);
        GameDefaults.MyLog(result.Error ?? "");
        if (result.Error is not null || result.Cancelled)
        {
            KovHud.Instance?.HudHide();
            // A refusal or time-out is said; a cancel by the player needs no words.
            if (result.Error is not null) ToastMessage.Instance.showToastOnUiThread(result.Error);
            return;
        }
        MyId = result.ResultDictionary.TryGetValue("user_id", out var id) ? id?.ToString() ?? "" : "";
        GameDefaults.MyLog(MyId);
        if (Client?.IsLoggedIn == true)
        {
            IsLoggedIn = true;
            GetProfile();
        }
        else KovHud.Instance?.HudHide();
        onComplateLogin?.Invoke(result);
    }

    public void GetProfile()
    {
        if (Client is not { } c) return;
        c.API("/me?fields=first_name,last_name,name,email", "GET", OnMain(DisplayUserName));
        c.API("/me/picture?type=square&height=128&width=128", "GET", OnMain(GetProfilePicURL));
    }

    private void DisplayUserName(FBResult result)
    {
        GameDefaults.MyLog(result.RawResult);
        if (result.Error is not null)
        {
            GameDefaults.MyLog(result.Error);
            return;
        }
        var d = result.ResultDictionary;
        // A reply without one of the names ends the handling at that key.
        if (!d.TryGetValue("name", out var name)) return;
        UserName = name?.ToString();
        TitleScreen.Instance?.FacebookNameArrived(UserName ?? "");
        if (!d.TryGetValue("first_name", out var first)) return;
        FirstName = first?.ToString();
        if (!d.TryGetValue("last_name", out var last)) return;
        LastName = last?.ToString();
        GameDefaults.MyLog(d.ContainsKey("email") ? "Email Added" : "Email Not Added");
    }

    private void GetProfilePicURL(FBResult result)
    {
        if (result.Error is not null || result.Texture is null) return;
        ProfilePic = result.Texture;
        TitleScreen.Instance?.SetFBPic(result.Texture);
    }

    public void Share()
    {
        if (Client is not { } c)
        {
            // Whoever waits for the share's result hears that there is none to be had.
            ShareCallBack(FBResult.Failed("Facebook sharing is not available on this device."));
            return;
        }
        c.FeedShare(AppLinkURL, "Zemblo", "Caption", "Check This Game", SharePictureURL, OnMain(ShareCallBack));
    }

    private void ShareCallBack(FBResult result)
    {
        if (onComplateFBShare is null) return;
        GameDefaults.MyLog("FromDelegate");
        onComplateFBShare(result);
    }

    public void ShowLeaderBoard() => Client?.API("me/friends?fields=first_name,last_name,id&limit=100", "GET", OnMain(LeaderCallBack));

    private void LeaderCallBack(FBResult result)
    {
        GameDefaults.MyLog(result.RawResult);
        JsonArray? data;
        try { data = (JsonNode.Parse(result.RawResult) as JsonObject)?["data"] as JsonArray; }
        catch (System.Text.Json.JsonException) { data = null; }
        if (data is null) return;
        ScoreList = data.ToList();
        GameDefaults.MyLog(ScoreList.Count + " Total");
        foreach (var entry in ScoreList)
        {
            try { GameDefaults.MyLog(" " + Json.Str(entry, "first_name") + " " + Json.Str(entry, "last_name")); }
            catch (KeyNotFoundException e) { GameDefaults.MyLog("friend entry unreadable: " + e.Message); }
        }
    }

    public void SetScore(int Score) =>
        Client?.API("me/scores", "POST", OnMain(SetScoreCallBack), new Dictionary<string, string> { ["score"] = Score.ToString(System.Globalization.CultureInfo.InvariantCulture) });

    private void SetScoreCallBack(FBResult result)
    {
        onSubmitedScore?.Invoke(result);
        GameDefaults.MyLog("Score Call Back" + result.RawResult);
    }
}
