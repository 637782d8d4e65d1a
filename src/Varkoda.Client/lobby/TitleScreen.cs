using Varkoda.Client.Kov;
using Varkoda.Client.Online;
using Varkoda.Client.Services;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Lobby;

/// <summary>
/// The title screen's controller: sign-in, account, wallet, settings, the mode menus, the lobby, money
/// tables and private rooms. Its concerns live in partial files beside this one.
/// </summary>
public sealed partial class TitleScreen : Component
{
    public static TitleScreen? Instance { get; private set; }

    // ---- match settings: written by the menus, read once by the match screens ----
    public static GAMEMODE GameMode = GAMEMODE.AIMODE;
    public static int NoOfPlayer = 2;
    public static int LocalColor;
    public static int BatAmount;
    public static string? RoomCode;
    public static bool ISRandomJoin;
    public static int RandomJoinPlayer;
    public static int RandomJoinAmount;
    public static bool AlreadyJoined;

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
    }

    // Where the other concerns of the title screen hook into its wake-up.
    partial void OnWake();         // mode and match menus
    partial void OnWakeAccount();  // sign-in check, balances
    partial void OnWakeLobby();    // realtime registration
}
