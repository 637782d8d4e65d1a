using Varkoda.Runtime;
namespace Varkoda.Client.Account;

/// <summary>What a finished Facebook sign-in hands the title screen.</summary>
public sealed record FacebookResult(bool Cancelled, string RawResult);

/// <summary>
/// The Facebook identity the title screen sends. The Facebook client fills it; a desktop has none, so
/// <see cref="Start"/> stays null and the sign-in says so.
/// </summary>
public static class FacebookSignIn
{
    // One identity per game.
    private sealed class State
    {
        public string MyId = "";
        public string UserName = "";
        public string AccessToken = "";
        public Action<Action<FacebookResult>>? Start;
    }

    private static State Own => Game.Required.Local<State>();

    public static string MyId { get => Own.MyId; set => Own.MyId = value; }
    public static string UserName { get => Own.UserName; set => Own.UserName = value; }
    /// <summary>The user access token; the service checks it before it trusts "facebook_id".</summary>
    public static string AccessToken { get => Own.AccessToken; set => Own.AccessToken = value; }

    /// <summary>Starts the Facebook client's sign-in; it calls back with the result on the main thread.</summary>
    public static Action<Action<FacebookResult>>? Start { get => Own.Start; set => Own.Start = value; }
}
