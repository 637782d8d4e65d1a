/*
 * Takes paid play from panel to match: a button hands a method to CustomAutoLogin, and that method
 * reads the selections, checks both balances, fills the static match settings and loads screen 3.
 * Public tables are passed on through the RandomJoin settings, private rooms through RoomCode.
 * Creating a room takes an extra round trip: createTable returns the code, and a second button
 * then enters the room. AddValuesInDropDown must have filled the dropdowns before their selections
 * mean anything.
 */
using System.Globalization;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Lobby;

// Paid online play: public money tables by size and fee, private rooms created for a fee and shared by
// code, the wallet checks before each, and what is handed to the online match screen.
public sealed partial class TitleScreen
{
    /// <summary>
    /// Offered in this order by both fee dropdowns; SelectedInt later turns the chosen text back
    /// into the amount.
    /// </summary>
    public static readonly int[] Fees = { 20, 50, 100, 200, 500, 1000, 2500, 5000, 10000, 25000, 50000 };

    public const string ShortToPlay = "Not enough amount in both wallet to play the game.";
    public const string ShortToCreate = "Not enough amount in both wallet to create the game.";
    public const string ShortToJoin = "Not enough amount in both wallet to join the game.";

    public Node LobbyTablesUI = null!;
    public Node PlayWithMoneyUI = null!;
    public Dropdown dropdownMoneyPlayer = null!;
    public Dropdown dropdownMoneyAmount = null!;
    public List<Toggle> MoneyColorToggles { get; } = new(4);
    public Node PrivateRoomUI = null!;
    public Node PvtCreateUI = null!;
    public Dropdown dropdownCreatePlayer = null!;
    public Dropdown dropdownCreateAmount = null!;
    public List<Toggle> CreateColorToggles { get; } = new(4);
    public Text txtCreatedRoomInfo = null!;
    public Node CreatedRoomUI = null!;
    public Text txtCreatedRoomCode = null!;
    public Node PvtJoinUI = null!;
    public InputField inpjoinroom = null!;
    public List<Toggle> PvtJoinColorToggle { get; } = new(4);

    /// <summary>Both balances together, as the checks compare them with a fee.</summary>
    private static float Balance => GameDefaults.WINAMOUNT + GameDefaults.WALLET;

    public void AddValuesInDropDown()
    {
        // Cleared first, so that a second call does not list every choice twice.
        dropdownCreateAmount.Options.Clear();
        dropdownCreatePlayer.Options.Clear();
        dropdownMoneyAmount.Options.Clear();
        dropdownMoneyPlayer.Options.Clear();
        // These captions are bare numbers because SelectedInt parses them. The money list's
        // captions do not parse, so its selection is used by index.
        dropdownCreatePlayer.Options.AddRange(["2", "3", "4"]);
        dropdownMoneyPlayer.Options.AddRange(["1 TO 1", "3 PLAYERS", "4 PLAYERS"]);
        foreach (var fee in Fees)
        {
            var text = fee.ToString(CultureInfo.InvariantCulture);
            dropdownCreateAmount.Options.Add(text);
            dropdownMoneyAmount.Options.Add(text);
        }
    }

    /// <summary>
    /// Reads the caption, not the index: "500" gives 500, and text that is not a whole number gives
    /// 0.
    /// </summary>
    private static int SelectedInt(Dropdown d) =>
        int.TryParse(d.CaptionText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static void Open(Node panel)
    {
        panel.SetActive(true);
        panel.SetAsLastSibling();
    }

    /// <summary>The lobby panel: the way into money tables and private rooms, with the online count.</summary>
    public void Action_Lobby_Tables_Close()
    {
        Ui.Tap();
        LobbyTablesUI.SetActive(false);
    }

    // ---- public money tables ----

    public void Action_Open_Random_Money()
    {
        Ui.Tap();
        if (!ISDeveloperMode && GameDefaults.APIURL.Length > 0) CheckGameVersion();
        // Opening is passed as a callback, so the panel appears only when WhenPaidPlayOpen runs
        // it.
        WhenPaidPlayOpen(() => Open(PlayWithMoneyUI));
    }

    public void Action_Close_Random_Money()
    {
        Ui.Tap();
        PlayWithMoneyUI.SetActive(false);
    }

    public void Action_Join_Random_Money()
    {
        Ui.Tap();
        // The join runs as a callback, so balances and selections are read at that moment, not at
        // the click.
        CustomAutoLogin(OnJoinPublicRoomButtonClick);
    }

    public void OnJoinPublicRoomButtonClick()
    {
        // Mode, colour, player count and fee are written before the balance check, so a refused
        // join leaves them changed; only the RandomJoin values wait for the check.
        GameMode = GAMEMODE.ONLINE;
        LocalColor = ReadColour(MoneyColorToggles, LocalColor);
        GameDefaults.LASTCOLOR = LocalColor;
        // Index 0 is the two-player table, hence the 2 added: "4 PLAYERS" at index 2 gives 4.
        NoOfPlayer = dropdownMoneyPlayer.Value + 2;
        BatAmount = SelectedInt(dropdownMoneyAmount);
        // An exact match is enough: 30 won plus 20 in the wallet passes for a fee of 50, while 49
        // in all is refused.
        if (Balance < BatAmount)
        {
            ToastMessage.Instance.showToastOnUiThread(ShortToPlay);
            return;
        }
        RandomJoinAmount = BatAmount;
        RandomJoinPlayer = NoOfPlayer;
        // Marks the hand-over as a public join; OnEnable clears the flag when this screen wakes
        // again.
        ISRandomJoin = true;
        ShowLoading();
        Game!.Screens.Load(3);
    }

    // ---- private rooms ----

    public void Action_Private_Open()
    {
        Ui.Tap();
        if (GameDefaults.APIURL.Length > 0) CheckGameVersion();
        WhenPaidPlayOpen(() => Open(PrivateRoomUI));
    }

    public void Action_Private_Close()
    {
        Ui.Tap();
        PrivateRoomUI.SetActive(false);
    }

    public void Action_Pvt_Create_Open()
    {
        Ui.Tap();
        txtCreatedRoomInfo.Value = "";
        Open(PvtCreateUI);
    }

    public void Action_Pvt_Create_Close()
    {
        Ui.Tap();
        PvtCreateUI.SetActive(false);
    }

    public void Action_Create_Room()
    {
        Ui.Tap();
        CustomAutoLogin(CreatePrivateRoomAfterAutoLogin);
    }

    public void CreatePrivateRoomAfterAutoLogin()
    {
        NoOfPlayer = SelectedInt(dropdownCreatePlayer);
        BatAmount = SelectedInt(dropdownCreateAmount);
        if (Balance < BatAmount)
        {
            ToastMessage.Instance.showToastOnUiThread(ShortToCreate);
            return;
        }
        LocalColor = ReadColour(CreateColorToggles, LocalColor);
        GameDefaults.LASTCOLOR = LocalColor;
        ShowLoading();
        var payload = Payload.Of(("token", GameDefaults.AUTH_KEY)).Add("no_of_players", NoOfPlayer).Add("room_fee", BatAmount);
        if (socket is null) return; // the indicator's watchdog ends the wait
        socket.Emit("createTable", payload, reply =>
        {
            // The reply can arrive after this screen has been left; it must not touch the panels
            // then.
            if (!ReferenceEquals(Instance, this)) return;
            var status = reply.Status;
            // Three outcomes: status 1 with a code opens the room panel, status 0 shows the
            // server's message, and anything else, such as status 1 with an empty code, changes
            // nothing and leaves the loading indicator to its watchdog.
            if (status == 1 && reply.Reply!.Quoted("room") is { Length: > 0 } room)
            {
                RoomCode = room;
                txtCreatedRoomCode.Value = room;
                Open(CreatedRoomUI);
                Hud?.HudHideSuccess();
            }
            else if (status == 0)
            {
                txtCreatedRoomInfo.Value = reply.Reply!.Quoted("message") ?? "";
                Hud?.HudHideFailed();
            }
        });
    }

    public void Action_Created_Room_Close()
    {
        Ui.Tap();
        CreatedRoomUI.SetActive(false);
    }

    /// <summary>Copies the room code; nothing is shown.</summary>
    public void Action_Created_RoomClick()
    {
        Ui.Tap();
        Game!.Platform.Clipboard.Text = RoomCode ?? "";
    }

    public void Action_Created_RoomShare()
    {
        Ui.Tap();
        Varkoda.Client.Services.MyShare.Instance.ShareData("Varkoda", "Join the room with " + RoomCode, null);
    }

    public void Action_Created_JoinRoom()
    {
        Ui.Tap();
        JoinCreateRoomAction();
    }

    public void JoinCreateRoomAction()
    {
        // The createTable reply has already set RoomCode, so nothing more is read from the panels
        // before screen 3 loads.
        ShowLoading();
        Game!.Screens.Load(3);
    }

    public void Action_Pvt_Join_Open()
    {
        Ui.Tap();
        inpjoinroom.Text = "";
        Open(PvtJoinUI);
    }

    public void Action_Pvt_Join_Close()
    {
        Ui.Tap();
        PvtJoinUI.SetActive(false);
    }

    public void Action_Pvt_Join_Room()
    {
        Ui.Tap();
        CustomAutoLogin(JoinPrivateRoomAfterAutoLogin);
    }

    public void JoinPrivateRoomAfterAutoLogin()
    {
        // Only the code is known here, not the room's fee, so a total above zero is all that is
        // asked.
        if (Balance <= 0)
        {
            ToastMessage.Instance.showToastOnUiThread(ShortToJoin);
            return;
        }
        // An empty code ends the attempt without a message, before colour or RoomCode change.
        if (inpjoinroom.Text.Length == 0) return;
        LocalColor = ReadColour(PvtJoinColorToggle, LocalColor);
        GameDefaults.LASTCOLOR = LocalColor;
        RoomCode = inpjoinroom.Text;
        ShowLoading();
        Game!.Screens.Load(3);
    }
}
