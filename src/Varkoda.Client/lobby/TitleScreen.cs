using Varkoda.Client.Kov;
using Varkoda.Client.Online;
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Lobby;

/// <summary>
/// The title screen's controller: sign-in, account, wallet, settings, the mode menus, the lobby, money
/// tables and private rooms. Its concerns live in partial files beside this one.
/// </summary>
public sealed partial class TitleScreen : Component
{
    public static TitleScreen? Instance { get => Current<TitleScreen>.Value; private set => Current<TitleScreen>.Value = value; }

    // ---- match settings: written by the menus, read once by the match screens (each game has its own) ----
    private static MatchSettings Match => Varkoda.Runtime.Game.Required.Local<MatchSettings>();
    public static GAMEMODE GameMode { get => Match.GameMode; set => Match.GameMode = value; }
    public static int NoOfPlayer { get => Match.NoOfPlayer; set => Match.NoOfPlayer = value; }
    public static int LocalColor { get => Match.LocalColor; set => Match.LocalColor = value; }
    public static int BatAmount { get => Match.BatAmount; set => Match.BatAmount = value; }
    public static string? RoomCode { get => Match.RoomCode; set => Match.RoomCode = value; }
    public static bool ISRandomJoin { get => Match.ISRandomJoin; set => Match.ISRandomJoin = value; }
    public static int RandomJoinPlayer { get => Match.RandomJoinPlayer; set => Match.RandomJoinPlayer = value; }
    public static int RandomJoinAmount { get => Match.RandomJoinAmount; set => Match.RandomJoinAmount = value; }
    public static bool AlreadyJoined { get => Match.AlreadyJoined; set => Match.AlreadyJoined = value; }

    /// <summary>Mobile number of the last successful sign-in (sealed key "mobile").</summary>
    public static string Mobile { get => GameDefaults.Text("mobile"); set => GameDefaults.Text("mobile", value); }

    /// <summary>Password of that sign-in (sealed key "password").</summary>
    public static string Password { get => GameDefaults.Text("password"); set => GameDefaults.Text("password", value); }

    /// <summary>The realtime channel, looked up when the screen wakes.</summary>
    public SocketManager? socket;

    public TitleScreenLayout Layout = null!;

    protected override void OnEnable()
    {
        Instance = this;
        AlreadyJoined = false;
        ISRandomJoin = false;
        socket = SocketManager.Instance;
        if (socket is null)
        {
            // Opened without the start-up screen: rebuild the keep-alive services first.
            Game!.Screens.Load(0);
            return;
        }
        FaceBookManager.Instance.onComplateLogin += OnLoginComplate;
        SoundManager.Instance?.PlayMusic(match: false);
        SoundManager.SetSoundStateMusic(GameDefaults.GetPlainInt("SoundStateMusic", 1) == 1);
        OnWake();
        OnWakeAccount();
        OnWakeLobby();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        if (Game?.Single<FaceBookManager>() is { } fb) fb.onComplateLogin -= OnLoginComplate;
        OnSleepLobby();
    }

    // Where the other concerns of the title screen hook into its wake-up.
    partial void OnWake();         // mode and match menus
    partial void OnWakeAccount();  // sign-in check, balances
    partial void OnWakeLobby();    // realtime registration
    partial void OnSleepLobby();   // the lobby's listeners go with the screen
}
