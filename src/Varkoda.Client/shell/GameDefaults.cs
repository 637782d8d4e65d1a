using System.Globalization;
using Varkoda.Client.Kov;
using Varkoda.Runtime;

namespace Varkoda.Client.Shell;

/// <summary>
/// The signed-in player's profile, balances and switches. Every property reads its sealed settings key
/// each time and keeps a copy; every write goes to the store and is flushed at once, so it survives the
/// app being killed right after. The names are static; what they hold belongs to the current game
/// (<see cref="Game.Current"/>), so several games in one process each keep their own player.
/// </summary>
public static class GameDefaults
{
    public const int VERSION = 1;

    /// <summary>What one game holds behind the static names.</summary>
    internal sealed class State
    {
        public string ApiUrl = "";
        public string SocketUrl = "";
        public string SessionData = "";
        // Copies, refreshed by every read.
        public readonly Dictionary<string, object> Copies = new();
    }

    private static State Own => Game.Required.Local<State>();
    private static Dictionary<string, object> Copies => Own.Copies;

    /// <summary>Web service base address, ending in "/". A setting of the deployment.</summary>
    public static string APIURL => Game.Current?.Local<State>().ApiUrl ?? "";
    /// <summary>Realtime server address with "/socket.io/?EIO=4&amp;transport=websocket".</summary>
    public static string SOCKETURL => Game.Current?.Local<State>().SocketUrl ?? "";
    /// <summary>Access string sent in developer mode during maintenance. A setting; never shown.</summary>
    public static string SESSION_DATA => Game.Current?.Local<State>().SessionData ?? "";

    /// <summary>Sets the deployment's addresses and access string (from the desktop settings) for the current game.</summary>
    public static void Configure(string apiUrl, string socketUrl, string sessionData) =>
        Configure(Game.Required, apiUrl, socketUrl, sessionData);

    public static void Configure(Game game, string apiUrl, string socketUrl, string sessionData)
    {
        var own = game.Local<State>();
        own.ApiUrl = apiUrl.Length == 0 || apiUrl.EndsWith('/') ? apiUrl : apiUrl + "/";
        own.SocketUrl = socketUrl;
        own.SessionData = sessionData;
    }

    public static string AUTH_KEY { get => Text("auth_key"); set => Text("auth_key", value); }
    public static string USERID { get => Text("userid"); set => Text("userid", value); }
    public static string USERNAME { get => Text("username"); set => Text("username", value); }
    public static string FULLNAME { get => Text("fullname"); set => Text("fullname", value); }
    public static string EMAIL { get => Text("email"); set => Text("email", value); }
    public static string PHONE { get => Text("phone"); set => Text("phone", value); }
    public static string REFCODE { get => Text("refcode"); set => Text("refcode", value); }
    public static string PROFILEPIC { get => Text("profilepic"); set => Text("profilepic", value); }
    public static string PUSHID { get => Text("pushid"); set => Text("pushid", value); }
    public static bool EMAIL_VERIFIED { get => Bool("email_verified"); set => Bool("email_verified", value); }
    public static bool MOBILE_VERIFIED { get => Bool("mobile_verified"); set => Bool("mobile_verified", value); }
    public static float WALLET { get => Float("wallet"); set => Float("wallet", value); }
    public static float WINAMOUNT { get => Float("_winamount"); set => Float("_winamount", value); }
    public static int TOTALMATCH { get => Int("total_match"); set => Int("total_match", value); }
    public static int TOTALWINMATCH { get => Int("total_win"); set => Int("total_win", value); }
    public static bool VIBRATION { get => Bool("_vibration"); set => Bool("_vibration", value); }
    public static bool NOTIFICATION { get => Bool("_notification"); set => Bool("_notification", value); }
    public static int LASTCOLOR { get => Int("lastcolor"); set => Int("lastcolor", value); }
    /// <summary>The computer players' level last picked (kept as level + 1, so an absent key reads Normal).</summary>
    public static Varkoda.Rules.ComputerLevel COMPUTERLEVEL
    {
        get => Int("_computerlevel") is var v and >= 1 and <= 4 ? (Varkoda.Rules.ComputerLevel)(v - 1) : Varkoda.Rules.ComputerLevel.Normal;
        set => Int("_computerlevel", (int)value + 1);
    }
    /// <summary>The shape cue on tokens, yards and seat plates (off unless turned on).</summary>
    public static bool COLOURCUE { get => Int("_colourcue") == 1; set => Int("_colourcue", value ? 1 : 0); }
    public static string WHATSUPNO { get => Text("whatsupno"); set => Text("whatsupno", value); }
    public static string CONTACTEMAIL { get => Text("contactemail"); set => Text("contactemail", value); }

    /// <summary>The debug log hook: it keeps nothing.</summary>
    public static void MyLog(string message) { }
    public static void MyLog(int value) { }

    /// <summary>The static copy a property holds (what was last read or written).</summary>
    public static object? Copy(string key) => Game.Current?.Local<State>().Copies.TryGetValue(key, out var v) == true ? v : null;

    internal static string Text(string key)
    {
        PlayerPrefsX.GetString(key, out var s);
        Copies[key] = s;
        return s;
    }

    internal static void Text(string key, string value)
    {
        Copies[key] = value ?? "";
        PlayerPrefsX.SetString(key, value ?? "");
        PlayerPrefsX.Save();
    }

    internal static int Int(string key)
    {
        PlayerPrefsX.GetInt(key, out var i);
        Copies[key] = i;
        return i;
    }

    internal static void Int(string key, int value)
    {
        Copies[key] = value;
        PlayerPrefsX.SetInt(key, value);
        PlayerPrefsX.Save();
    }

    // A failed check reads -1, which is not 0 and so reads true: callers rely on that rule.
    private static bool Bool(string key) => Int(key) != 0;

    private static void Bool(string key, bool value) => Int(key, value ? 1 : 0);

    private static float Float(string key)
    {
        PlayerPrefsX.GetString(key, out var s);
        var f = float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;
        Copies[key] = f;
        return f;
    }

    private static void Float(string key, float value)
    {
        Copies[key] = value;
        PlayerPrefsX.SetString(key, value.ToString("R", CultureInfo.InvariantCulture));
        PlayerPrefsX.Save();
    }

    /// <summary>Forgets the sign-in token for good: the entry is removed, not overwritten with empty text.</summary>
    public static void DropAuthKey()
    {
        PlayerPrefsX.DeleteKey("auth_key");
        Copies["auth_key"] = "";
    }

    /// <summary>Sign-out: erases the whole settings store, plain keys included, and writes it out.</summary>
    public static void DeleteAll()
    {
        PlayerPrefsX.DeleteAll();
        Copies.Clear();
    }

    /// <summary>Reads a key stored plainly ("SoundStateMusic", "IsAdRemove").</summary>
    public static int GetPlainInt(string key, int defaultValue) => PlayerPrefsX.Store.GetInt(key, defaultValue);

    /// <summary>Writes a plain key as 1 or 0 and flushes.</summary>
    public static void SetPlainInt(string key, int value)
    {
        PlayerPrefsX.Store.SetInt(key, value);
        PlayerPrefsX.Store.Save();
    }
}
