namespace Varkoda.Client.Account;

/// <summary>What a finished Facebook sign-in hands the title screen.</summary>
public sealed record FacebookResult(bool Cancelled, string RawResult);

/// <summary>
/// The Facebook identity the title screen sends. The Facebook client fills it; a desktop has none, so
/// <see cref="Start"/> stays null and the sign-in says so.
/// </summary>
public static class FacebookSignIn
{
    public static string MyId = "";
    public static string UserName = "";
    /// <summary>The user access token; the service checks it before it trusts "facebook_id".</summary>
    public static string AccessToken = "";

    /// <summary>Starts the Facebook client's sign-in; it calls back with the result on the main thread.</summary>
    public static Action<Action<FacebookResult>>? Start;
}
