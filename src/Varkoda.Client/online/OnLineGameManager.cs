using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Online;

/// <summary>
/// The online match controller (screen 3). It stands on the same board, seat displays and result overlay
/// as the offline match (<see cref="MatchBoard"/>), and mirrors what the realtime server says: the join
/// and waiting room, the seat layout, the watch over the connection and the rejoins live here; the
/// match itself (dice, moves, kills, lives, the end, emoji) in the partial files beside it.
/// </summary>
public sealed partial class OnLineGameManager : MatchBoard
{
    public static OnLineGameManager? Instance { get => Current<OnLineGameManager>.Value; private set => Current<OnLineGameManager>.Value = value; }

    public const int MAXLIFE = 3;
    /// <summary>Copy of the local colour taken when the seats are laid out.</summary>
    public static int MYCOLORID { get => Current<ColourSlot>.Value?.Id ?? 0; set => (Current<ColourSlot>.Value ??= new()).Id = value; }

    private sealed class ColourSlot { public int Id; }

    /// <summary>Seconds the screen waits for a join reply before it gives up.</summary>
    public const float JoinTimeOutSeconds = 15f;
    /// <summary>The waiting countdown used when the server gives none.</summary>
    public const int DefaultWaitSeconds = 120;
    /// <summary>Longest time away from a started match before the title screen is loaded instead.</summary>
    public const float MaxAwaySeconds = 90f;

    /// <summary>The realtime channel, looked up when the screen is created.</summary>
    public SocketManager? socket;

    // ---- table state ----
    public RootObject? rootObject;
    public int CurrentTurn;
    public int LastTurn;
    private int roomCode;
    /// <summary>The room code of the table as an integer (0 before a join).</summary>
    public int RoomCodeNumber => roomCode;
    /// <summary>The room code of the current table as the server sent it ("" before a join).</summary>
    public string Room => rootObject?.table?.room ?? "";
    /// <summary>Dice values of the turn in progress that are still to be played.</summary>
    public List<int> DiceArray { get; } = new(3);

    public bool IsJoinSuccess;
    public bool ISSeated;
    public bool ISGameStarted;
    public bool IsJoinwait;
    public Sequence? Waiting;

    // ---- the watch over the connection ----
    public int pingCount;
    public int pingDropCount = 3;
    public float waitTime = 3f;
    public InternetStatus currentInternetStatus = InternetStatus.On;
    public List<Action> onInternetConnected { get; } = new();
    public List<Action> onInternetDisconnected { get; } = new();
    public string? lastIP;
    public float ExitTime;
    public Sequence? pingRoutine;
    public Sequence? internetRoutine;
    /// <summary>The device address the watch compares (IPv6, as <see cref="IPManager.GetIP(ADDRESSFAM)"/>); tests give their own.</summary>
    public Func<string?> CurrentAddress = static () => IPManager.GetIP(ADDRESSFAM.IPv6);

    // ---- the screen design ----
    public List<JoinProfile> joinProfiles { get; } = new(4);
    /// <summary>Dice-face buttons of the dice choice (faces 1 to 6), filled by the match's design.</summary>
    public List<Button> dicebuttons { get; } = new(6);
    public Text txtroomcode = null!;
    public Text txtRoomAmount = null!;
    public Node JoinWaitScreen = null!;
    public Text txtjoincode = null!;
    public Text txtjoinamount = null!;
    public Text txtWaitJoinTime = null!;
    public Node JoinfaliedUI = null!;
    public Text txtJoinfaliedInfo = null!;
    public Text LogInfo = null!;
    public string quitMessage = "Are you sure you \nwant to quit?";
    public string warningMessage = "Your Opponent \nWill win if you quit";

    private Varkoda.Runtime.Game Runtime => Node.Game!;
    private readonly List<(string Name, Action<SocketEvent> Listener)> _subscriptions = new(24);

    protected override void OnEnable()
    {
        Instance = this;
        socket ??= SocketManager.Of(Runtime);
        SubscribeEvent();
        Runtime.ApplicationPause += OnApplicationPause;
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        UnSubscribeEvent();
        Runtime.ApplicationPause -= OnApplicationPause;
    }

    protected override void Start()
    {
        var half = Runtime.ScreenSize.X / 2;
        minScreenX = -half / Varkoda.Runtime.Game.WorldUnit;
        maxScreenX = MathF.Abs(minScreenX);
        pingRoutine = Node.StartSequence(PingRoutine(), nameof(PingRoutine));
        internetRoutine = Node.StartSequence(CheckInternetRoutine(), nameof(CheckInternetRoutine));
        Node.StartSequence(StartSequence(), nameof(StartSequence));
    }

    // ---- listeners ----

    /// <summary>Adds the screen's listeners, in the order the channel's events are listed; the match adds its own in between.</summary>
    public void SubscribeEvent()
    {
        if (socket is null || _subscriptions.Count > 0) return;
        Listen("connect", connect);
        Listen("connect_error", _ => GameDefaults.MyLog("connect_error"));
        Listen("disconnect", disconnect);
        Listen("playerJoin", OnplayerJoin);
        Listen("playerLeft", OnplayerLeft);
        Listen("startGame", OnstartGame);
        SubscribeMatchEvents();
        Listen("pong", OnPongReceived);
        Listen("knock_knock", OnKnock_Knock);
        Listen("startGameAbort", OnGameAbort);
    }

    public void UnSubscribeEvent()
    {
        if (socket is not null)
            foreach (var (name, listener) in _subscriptions) socket.Off(name, listener);
        _subscriptions.Clear();
    }

    /// <summary>Adds a listener that <see cref="UnSubscribeEvent"/> removes again.</summary>
    public void Listen(string eventName, Action<SocketEvent> listener)
    {
        if (socket is null) return;
        socket.On(eventName, listener);
        _subscriptions.Add((eventName, listener));
    }

    /// <summary>Sends on the channel; without one nothing goes and the waits' own time-outs end them.</summary>
    public void Emit(string eventName, Payload payload, Action<SocketReply>? onReply = null) =>
        socket?.Emit(eventName, payload, onReply ?? (_ => { }));

    /// <summary>Whether an in-match event belongs to this table ("room" as quoted text equal to the table's room).</summary>
    public bool IsMyRoom(SocketMessage? m) => m is not null && Room.Length > 0 && m.Quoted("room") == Room;

    private void AppendLog(string label, SocketEvent e)
    {
        if (LogInfo is null) return;
        LogInfo.Value = LogInfo.Value + "\n" + label + e.Data;
    }

    // ---- where the match's files hook in (dice, moves, kills, lives, end, emoji) ----

    /// <summary>Adds the listeners of the match ("make_diceroll", "dice_rolled", "make_move", "move_made", "token_killed", "complete_turn", "end_game", "received_emoji", "life_deduct", "tokenList") with <see cref="Listen"/>.</summary>
    partial void SubscribeMatchEvents();

    /// <summary>
    /// "startGame" has laid the board out (<see cref="InBetWeen"/>), shown the first seat's dice button and
    /// set <see cref="ISGameStarted"/>: the match takes over here. The first roll is that seat's tap.
    /// </summary>
    partial void OnMatchStarted();

    /// <summary>A tap on one of the local player's offered tokens (token number 0 to 3).</summary>
    public void Action_MovePlayer(int index) => MovePlayer(index);

    partial void MovePlayer(int index);

    /// <summary>The local player's tap on the dice button of server position <paramref name="seat"/>.</summary>
    partial void DiceThrow(int seat);

    /// <summary>Starts the turn countdown of a seat with that many seconds.</summary>
    partial void StartTurnTimer(int seat, int seconds);

    /// <summary>Shows the dice history of that seat only (-1 hides every seat's).</summary>
    partial void ShowDiceHistory(int seat);

    /// <summary>A rejoin found the local player to move: the move choice starts without a roll.</summary>
    partial void StartLocalMove();

    /// <summary>Stops the local dice animation and hides the dice choice (before a background rejoin).</summary>
    partial void StopLocalTurnEffects();
}
