using Varkoda.Client.Kov;
using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Runtime;
using Varkoda.Runtime.Hosting;
using Varkoda.Runtime.Platform;
using Varkoda.Runtime.Settings;
using WebClient = Varkoda.Client.Account.WebClient;

namespace Varkoda.EndToEnd.Online;

/// <summary>
/// One headless game client of an <see cref="OnlineWorld"/>: its own settings, device and realtime channel.
/// Whatever a test reads or does on it goes through <see cref="Get{T}"/> and <see cref="Do"/>, so the
/// game's static names reach this client's state.
/// </summary>
public sealed class OnlinePlayer : IDisposable
{
    private static int _devices;
    private readonly OnlineWorld _world;

    internal OnlinePlayer(OnlineWorld world, PlayerAccount account, Func<string, IRealtimeChannel>? channel = null)
    {
        _world = world;
        Account = account;
        Folder = Directory.CreateTempSubdirectory("varkoda-player").FullName;
        var device = "device-" + Interlocked.Increment(ref _devices);
        Platform = new PlatformServices { DataFolder = Folder, Device = new FixedDeviceInfo { DeviceUniqueIdentifier = device } };
        Host = new HeadlessHost(new Game(Platform, Store));
        Do(() =>
        {
            PlayerPrefsX.Bind(Game, Store, Folder, device);
            if (channel is not null) Game.ClaimSingle(new RealtimeChannelFactory(channel));
            VarkodaApp.Install(Game, new AppOptions { ApiUrl = world.ApiUrl, SocketUrl = world.SocketUrl });
        });
    }

    public PlayerAccount Account { get; }
    public string Folder { get; }
    public MemorySettingsStore Store { get; } = new();
    public PlatformServices Platform { get; }
    public HeadlessHost Host { get; }
    public Game Game => Host.Game;

    public T Get<T>(Func<T> read) => Game.Run(read);
    public void Do(Action action) => Game.Run(action);

    public TitleScreen? Title => Get(() => TitleScreen.Instance);
    public OnLineGameManager? Match => Get(() => OnLineGameManager.Instance);
    public SocketManager? Socket => SocketManager.Of(Game);
    public int Screen => Game.Screens.ActiveScreenNumber;

    /// <summary>
    /// A request or a reply is on its way, or the open socket is still connecting: real network time that the
    /// game's clock must not see.
    /// </summary>
    internal bool WaitsForNetwork => WebClient.InFlight(Game) > 0 || (Socket?.PendingReplies ?? 0) > 0 || Connecting;

    private bool Connecting => Socket is { IsClosed: false, Channel: { } ch } && !ch.Connected;

    /// <summary>Something arrived, or the socket came up or went down since the game last looked: a frame takes it in.</summary>
    internal bool HasDelivery => Game.Dispatcher.Pending > 0 || (Socket is { } s && s.IsConnected != s.WebSocketAlive);

    /// <summary>What completes when this client next has something to take in.</summary>
    internal IEnumerable<Task> NextDelivery()
    {
        yield return Game.Dispatcher.NextPost;
        if (Socket?.Channel is SocketIoChannel ch) yield return ch.NextChange;
    }

    internal void Frame() => Host.RunFrames(1);

    internal string Describe() =>
        $"{Account.Name}: screen {Screen}, replies awaited {Socket?.PendingReplies}, requests {WebClient.InFlight(Game)}, socket {(Socket?.IsConnected == true ? "up" : "down")}, clock {Game.Clock.Time:0.0} s";

    /// <summary>Runs the world until this client's condition holds.</summary>
    public void Until(Func<bool> condition, string what, double realSeconds = OnlineWorld.HungSeconds) =>
        _world.Until(() => Get(condition), Account.Name + ": " + what, realSeconds);

    /// <summary>A tap on a shown node, as a finger would.</summary>
    public void Tap(string name) => Assert.True(Get(() => Host.Tap(name)), $"{Account.Name}: '{name}' could not be tapped");

    /// <summary>Signs in through the sign-in panel and waits for the lobby and the realtime registration.</summary>
    internal void SignIn()
    {
        Until(() => TitleScreen.Instance is not null, "the title screen");
        Do(() =>
        {
            var t = TitleScreen.Instance!;
            t.inploginPhone.Text = Account.Mobile;
            t.inploginpass.Text = Account.Password;
            t.Action_Login();
        });
        Until(() => TitleScreen.Instance is { ISRegistred: true } t && t.LobbyUI.ActiveSelf, "the lobby and the registration");
    }

    /// <summary>
    /// Creates the account through the sign-up panel as a new player does, with the code from the outbox, and waits
    /// for the lobby and the realtime registration.
    /// </summary>
    internal void SignUp(Func<string, string?> codeFor)
    {
        Until(() => TitleScreen.Instance is not null, "the title screen");
        Do(() =>
        {
            var t = TitleScreen.Instance!;
            t.Action_SignupOpen();
            t.inpsignname.Text = Account.Name;
            t.inpsignusername.Text = "p" + Account.Mobile;
            t.inpsignnemail.Text = $"p{Account.Mobile}@example.in";
            t.inpmobile.Text = Account.Mobile;
            t.inpsignpass1.Text = t.inpsignpass2.Text = Account.Password;
            t.tglSinupT_C.IsOn = true;
            t.Action_SignUp();
        });
        // The sign-up's reply (its token) is in, and the code has reached the outbox.
        Until(() => GameDefaults.AUTH_KEY.Length > 0 && codeFor(Account.Mobile) is not null, "the code panel and the code");
        var code = codeFor(Account.Mobile)!;
        Do(() =>
        {
            TitleScreen.Instance!.inpOtp.Text = code;
            TitleScreen.Instance.Action_Otp_Ok();
        });
        Until(() => TitleScreen.Instance is { ISRegistred: true } t && t.LobbyUI.ActiveSelf, "the lobby and the registration", realSeconds: 30);
    }

    /// <summary>The lobby's money-table panel: table size index, fee, colour, then PLAY.</summary>
    public void JoinPublic(int sizeIndex, int fee, int colour = 0)
    {
        Do(() =>
        {
            var t = TitleScreen.Instance!;
            t.Action_Lobby_Open();
            t.Action_Open_Random_Money();
            t.dropdownMoneyPlayer.Value = sizeIndex;
            t.dropdownMoneyAmount.Value = Array.IndexOf(TitleScreen.Fees, fee);
            t.MoneyColorToggles[colour].IsOn = true;
            t.Action_Join_Random_Money();
        });
    }

    /// <summary>Creates a private room through its panels and returns the code the room-created panel shows.</summary>
    public string CreateRoom(int players, int fee, int colour = 0)
    {
        Do(() =>
        {
            var t = TitleScreen.Instance!;
            t.Action_Lobby_Open();
            t.Action_Private_Open();
            t.Action_Pvt_Create_Open();
            t.dropdownCreatePlayer.Value = players - 2;
            t.dropdownCreateAmount.Value = Array.IndexOf(TitleScreen.Fees, fee);
            t.CreateColorToggles[colour].IsOn = true;
            t.Action_Create_Room();
        });
        Until(() => TitleScreen.Instance!.CreatedRoomUI.ActiveSelf, "the room-created panel");
        return Get(() => TitleScreen.Instance!.txtCreatedRoomCode.Value);
    }

    /// <summary>The room-created panel's JOIN ROOM.</summary>
    public void EnterCreatedRoom() => Do(() => TitleScreen.Instance!.Action_Created_JoinRoom());

    /// <summary>The join-room panel: the code typed, a colour, JOIN.</summary>
    public void JoinRoom(string code, int colour = 0)
    {
        Do(() =>
        {
            var t = TitleScreen.Instance!;
            t.Action_Lobby_Open();
            t.Action_Private_Open();
            t.Action_Pvt_Join_Open();
            t.inpjoinroom.Text = code;
            t.PvtJoinColorToggle[colour].IsOn = true;
            t.Action_Pvt_Join_Room();
        });
    }

    /// <summary>Waits until this client sits in the waiting room of a table.</summary>
    public OnLineGameManager Seated()
    {
        Until(() => OnLineGameManager.Instance is { ISSeated: true }, "a seat at the table");
        return Match!;
    }

    public void Dispose()
    {
        // The socket goes before the server stops, or the server waits for it.
        var channel = Socket?.Channel as SocketIoChannel;
        Do(() => Socket?.Close());
        channel?.Closing.Wait(TimeSpan.FromSeconds(5));
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
        Host.ThrowIfFailed();
    }
}
