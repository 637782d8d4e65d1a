using System.Globalization;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Lobby;

// The lobby's realtime events: registering the signed-in player on the channel, the online count,
// balances pushed by the server, the server's clock and the public-table overview.
public sealed partial class TitleScreen
{
    /// <summary>The signed-in player has been registered ("join" answered with status 1) on the current connection.</summary>
    public bool ISRegistred;
    /// <summary>The server's clock as last received, in local time, advanced every second.</summary>
    public DateTime serverdateTime;
    public Text txtOnlinePlayerCount = null!;
    public List<OnlinePlayerData> onlinePlayersData { get; } = new();
    public OnlinePlayerScreen OnlinePlayers = null!;

    partial void OnWakeLobby()
    {
        ISRegistred = false;
        if (socket is null) return;
        socket.On("connect", connect);
        socket.On("disconnect", disconnect);
        socket.On("broadcast_count", Onbroadcast_count);
        socket.On("wallet_update", OnWalletBalanceEvent);
        Game!.ApplicationPause += OnLobbyPause;
    }

    private void OnLobbyPause(bool paused)
    {
        if (paused || !ReferenceEquals(Instance, this)) return;
        Check_ServerTime();
        if (GameDefaults.APIURL.Length > 0) CheckGameVersion();
    }

    partial void OnSleepLobby()
    {
        if (socket is null) return;
        socket.Off("connect", connect);
        socket.Off("disconnect", disconnect);
        socket.Off("broadcast_count", Onbroadcast_count);
        socket.Off("wallet_update", OnWalletBalanceEvent);
        Game?.ApplicationPause -= OnLobbyPause;
    }

    partial void OnAccountStarted()
    {
        AddValuesInDropDown();
        Check_ServerTime();
    }

    public void connect(SocketEvent e)
    {
        if (socket is { Id.Length: > 0 } && GameDefaults.AUTH_KEY.Length > 0 && !ISRegistred)
        {
            var started = false;
            RegisterSocket(ref started);
        }
    }

    public void disconnect(SocketEvent e)
    {
        ISRegistred = false;
        Game!.Screens.Load(0);
    }

    public void Onbroadcast_count(SocketEvent e)
    {
        if (e.Message?.Integer("count") is { } count) ShowOnlineCount(count);
    }

    private void ShowOnlineCount(int count)
    {
        if (txtOnlinePlayerCount is not null) txtOnlinePlayerCount.Value = count.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"wallet_update": either balance that is missing or not a number stays as it was.</summary>
    public void OnWalletBalanceEvent(SocketEvent e)
    {
        var m = e.Message;
        if (m is null) return;
        if (m.LenientFloat("main_wallet") is { } main) GameDefaults.WALLET = main;
        if (m.LenientFloat("win_wallet") is { } win) GameDefaults.WINAMOUNT = win;
        SetUserWinBalance();
        SetUserMainBalance();
    }

    // Registration: after every sign-in (two seconds later) and on "connect" while signed in and not registered.
    partial void RegisterSocket(ref bool started)
    {
        if (ISRegistred || GameDefaults.AUTH_KEY.Length == 0 || socket is null) return;
        if (socket.IsClosed)
        {
            // Signed out earlier in this run: a new sign-in opens the channel again; "connect" registers.
            socket.Reopen();
            return;
        }
        // Not connected yet: the "connect" listener registers once it is.
        if (!socket.IsConnected) return;
        started = true;
        socket.Emit("join", Payload.Of(("token", GameDefaults.AUTH_KEY)), OnJoinReply);
    }

    private void OnJoinReply(SocketReply reply)
    {
        if (!ReferenceEquals(Instance, this)) return;
        var status = reply.Status;
        if (status is null) return; // not a reply at all: nothing is decided on it (the indicator's watchdog ends a wait)
        if (status != 1)
        {
            if (RefusesToken(reply))
            {
                // The server refused this sign-in: forget the token only, keep every other setting.
                EndSignInKeepSettings();
                return;
            }
            // A fault on the server's side says nothing about the token: the player stays signed in,
            // is told, and the registration is tried again shortly.
            HideLoading();
            var said = reply.Reply?.Quoted("message");
            ToastMessage.Instance.showToastOnUiThread(string.IsNullOrWhiteSpace(said) ? JoinFailedToast : said);
            Node.StopSequence(nameof(RetryRegistration));
            Node.StartSequence(RetryRegistration(), nameof(RetryRegistration));
            return;
        }
        Node.StopSequence(nameof(RetryRegistration));
        var m = reply.Reply!;
        SetServerTime(m.Quoted("server_time"));
        ISRegistred = true;
        if (m.Integer("joined") == 1)
        {
            AlreadyJoined = true;
            CallBackDelay.Instace.LateCall(2f, () =>
            {
                if (ReferenceEquals(Instance, this)) Game!.Screens.Load(3);
            });
            return;
        }
        socket?.Emit("get_online_players", Payload.Empty, r =>
        {
            if (r.Reply?.Integer("count") is { } count) ShowOnlineCount(count);
        });
        HideLoading();
    }

    public const string JoinFailedToast = "The game server could not sign you in just now. Trying again...";
    /// <summary>Pause before "join" is sent again after a refusal that was not about the token.</summary>
    public const float JoinRetrySeconds = 5f;
    // The realtime server's answer to a "join" whose token is unknown, revoked or expired, and the
    // account service's status for a sign-in it has ended.
    private const string SessionExpired = "Your session has expired. Please sign in again.";
    private const int SignedOutStatus = 3;

    private static bool RefusesToken(SocketReply reply) =>
        reply.Status == SignedOutStatus || reply.Reply?.Quoted("message") == SessionExpired;

    private IEnumerator<Wait> RetryRegistration()
    {
        yield return Wait.Seconds(JoinRetrySeconds);
        if (!ReferenceEquals(Instance, this)) yield break;
        var started = false;
        RegisterSocket(ref started);
    }

    /// <summary>The realtime server refused the token: it is dropped (and only it), then the start-up screen.</summary>
    private void EndSignInKeepSettings()
    {
        ISRegistred = false;
        GameDefaults.DropAuthKey();
        LobbyUI.SetActive(false);
        Game!.Screens.Load(0);
    }

    partial void CloseRealtime()
    {
        socket?.Close();
        ISRegistred = false;
    }

    // ---- the server's clock ----

    public void Check_ServerTime() =>
        socket?.Emit("srever_time", Payload.Empty, r => SetServerTime(r.Reply?.Quoted("server_time")));

    private void SetServerTime(string? text)
    {
        // The reply may come after the title screen was left for a match.
        if (Node.IsDestroyed) return;
        if (text is null || !long.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms)) return;
        if (ms > 253402300799999L) return; // past the calendar's end: not a time
        serverdateTime = text.FromUnixTime();
        Node.StopSequence(nameof(ShowClock));
        Node.StartSequence(ShowClock(), nameof(ShowClock));
    }

    private IEnumerator<Wait> ShowClock()
    {
        while (true)
        {
            yield return Wait.Seconds(1);
            serverdateTime = serverdateTime.AddSeconds(1);
        }
    }

    // ---- the public-table overview ----

    public void ShowOnlinePlayers()
    {
        ShowLoading();
        onlinePlayersData.Clear();
        Ui.Tap();
        var (title, size) = dropdownMoneyPlayer.Value switch
        {
            0 => ("2 Player Rooms", "2"),
            1 => ("3 Player Rooms", "3"),
            _ => ("4 Player Rooms", "4"),
        };
        socket?.Emit("get_online_players_in_table", Payload.Of(("no_of_players", size)), r =>
        {
            if (!ReferenceEquals(Instance, this)) return;
            var rows = r.Reply?.Objects("list");
            if (rows is null) return; // a reply without its list: the indicator's watchdog ends the wait
            foreach (var row in rows)
                onlinePlayersData.Add(new OnlinePlayerData(row.Compact("fee") ?? "", row.Compact("players") ?? ""));
            OnlinePlayers.Show(onlinePlayersData, title);
        });
    }
}

/// <summary>One row of the public-table overview: a fee and the players seated at tables of that fee, as received.</summary>
public sealed class OnlinePlayerData(string tablePrice, string noOfPlayers)
{
    public string tablePrice { get; } = tablePrice;
    public string noOfPlayers { get; } = noOfPlayers;
}
