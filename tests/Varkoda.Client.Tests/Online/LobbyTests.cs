/*
 * Runs the client against two scripted ends, an HTTP service that holds canned replies and a
 * realtime channel whose outgoing events the tests inspect and answer. SignedIn brings the game to
 * the title screen with its "join" request already sent, so a test starts at the point where the
 * server has yet to reply. From there a test answers or pushes JSON on the channel, runs a frame
 * so the client handles it, and then checks screen number, labels, toasts or the next event sent.
 * Waiting is done by advancing the host's clock, so delays such as the retry pause are checked on
 * both sides of their limit.
 */
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.Tests.Account;
using Varkoda.Client.UI;

namespace Varkoda.Client.Tests.Online;

/// <summary>The title screen on the realtime channel: registration, the lobby's events, money tables and private rooms.</summary>
public sealed class LobbyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so replies and recorded
    /// requests are not shared between cases, and Dispose ends the service with its case.
    /// </summary>
    private readonly CannedService _svc = new();
    public void Dispose() => _svc.Dispose();

    /// <summary>A signed-in player's title screen, up to the "join" it sends two seconds after the sign-in.</summary>
    private OnlineGame SignedIn(float wallet = 150, float win = 60.75f)
    {
        // Both replies are in place before the game is built, because the way to the title screen
        // asks for the version and then signs in with the stored token.
        _svc.Reply("app_version", "{\"status\":1,\"data\":{\"value\":1}}");
        // The balances are swapped in by text. The record must contain exactly "main_wallet":150
        // and "win_wallet":60.75, otherwise Replace changes nothing and the test runs on the
        // record's own amounts.
        _svc.Reply("auto_login", AccountFlowTests.Record().Replace("\"main_wallet\":150", "\"main_wallet\":" + wallet).Replace("\"win_wallet\":60.75", "\"win_wallet\":" + win));
        var g = new OnlineGame(apiUrl: _svc.BaseUrl, settings: () =>
        {
            GameDefaults.AUTH_KEY = "tok-1";
            TitleScreen.Mobile = "9876543210";
        });
        g.Test.ToTitle();
        g.Settle();
        // 2.1 seconds steps just past the two-second delay before "join"; the Settle after it lets
        // the event go out.
        g.Host.Advance(2.1);
        g.Settle();
        // The long message is built for a failing run: it tells whether the client stopped at an
        // HTTP request, on another screen, or without a token.
        Assert.True(g.Channel.SentOf("join").Count > 0, string.Join(",", g.Channel.Outbox.Select(o => o.Event)) + " screen " + g.Game.Screens.ActiveScreenNumber + " lobby " + In(g, () => TitleScreen.Instance?.LobbyUI.ActiveSelf) + " key " + In(g, () => GameDefaults.AUTH_KEY) + " reqs " + string.Join(",", _svc.Requests.Select(r => r.Path)));
        Assert.Equal("{\"token\":\"tok-1\"}", g.Channel.Last("join").Payload);
        return g;
    }

    /// <summary>
    /// Hands the read to Game.Run and returns its result, the same route by which the tests change
    /// settings and call the screen's actions.
    /// </summary>
    private static T In<T>(OnlineGame g, Func<T> read) => g.Game.Run(read);

    [Fact]
    public void Registration_shows_the_online_count_and_ends_the_wait()
    {
        using var g = SignedIn();
        // server_time is text holding milliseconds since the Unix epoch, and joined 0 means no
        // table is waiting, so the client goes on to ask for the online count.
        g.Channel.Answer("join", "{\"status\":1,\"server_time\":\"1700000000000\",\"joined\":0}");
        g.Frame();
        var t = In(g, () => TitleScreen.Instance!);
        Assert.True(t.ISRegistred);
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(1700000000000).ToLocalTime(), t.serverdateTime);
        g.Channel.Answer("get_online_players", "{\"status\":1,\"count\":7}");
        g.Frame();
        Assert.Equal("7", t.txtOnlinePlayerCount.Value);
        Assert.False(KovHud.Instance!.IsShowing);
        // Both pushes are handled before the label is read. Had the quoted 10 been accepted, it
        // would have overwritten the 9.
        g.Channel.Push("broadcast_count", "{\"count\":9}");
        g.Channel.Push("broadcast_count", "{\"count\":\"10\"}"); // not a number: ignored
        g.Frame();
        Assert.Equal("9", t.txtOnlinePlayerCount.Value);
        // The clock runs on from the server's time.
        g.Host.Advance(3);
        // Three seconds on the host's clock add 3000 to the milliseconds received, with no further
        // message from the server.
        Assert.Equal(DateTime.UnixEpoch.AddMilliseconds(1700000003000).ToLocalTime(), t.serverdateTime);
    }

    [Fact]
    public void A_server_time_reply_that_comes_after_the_title_screen_has_gone_is_dropped()
    {
        using var g = SignedIn();
        // The request has to be outstanding before the screen is left, or the reply below would
        // have nothing to reach and the test would prove nothing.
        Assert.NotEmpty(g.Channel.SentOf("srever_time"));
        // The player moves on (a table, here the start-up screen) before the server's clock arrives.
        g.Game.Run(() => g.Game.Screens.Load(0));
        g.Frame();
        g.Channel.Answer("srever_time", "{\"status\":1,\"server_time\":\"1700000000000\"}");
        g.Frame();
        // There is no value to compare here: the test passes when handling the late reply has
        // raised no failure in the host.
        g.Host.ThrowIfFailed();
    }

    [Fact]
    public void A_player_still_at_a_table_goes_back_to_it_two_seconds_later()
    {
        using var g = SignedIn();
        g.Channel.Answer("join", "{\"status\":1,\"server_time\":\"1700000000000\",\"joined\":1}");
        g.Frame();
        Assert.Empty(g.Channel.SentOf("get_online_players"));
        // The two checks bracket the delay: still on screen 1 after 1.9 seconds, on screen 3
        // within one second more.
        g.Host.Advance(1.9);
        Assert.Equal(1, g.Game.Screens.ActiveScreenNumber);
        Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 3, 1));
        Assert.True(In(g, () => TitleScreen.AlreadyJoined));
        Assert.True(g.Host.RunUntil(() => g.Channel.SentOf("join_previous").Count > 0, 5));
    }

    /// <summary>
    /// Two kinds of reply end the session: status 0 with the expired-session message, and status 3
    /// without any message. Both lead back to screen 0 with an empty token.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"message\":\"Your session has expired. Please sign in again.\"}")]
    [InlineData("{\"status\":3}")]
    public void A_refused_registration_forgets_the_token_only(string reply)
    {
        using var g = SignedIn();
        // Stores 0 because the read at the end passes 1 as its default: getting 0 back shows that
        // the stored value survived, where a wiped setting would give 1.
        g.Game.Run(() => GameDefaults.SetPlainInt("SoundStateMusic", 0));
        g.Channel.Answer("join", reply);
        g.Frame();
        g.Frame();
        Assert.Equal(0, g.Game.Screens.ActiveScreenNumber);
        Assert.Equal("", In(g, () => GameDefaults.AUTH_KEY));
        // Remembered settings stay: the next start shows the number in the sign-in form.
        Assert.Equal("9876543210", In(g, () => TitleScreen.Mobile));
        Assert.Equal(0, In(g, () => GameDefaults.GetPlainInt("SoundStateMusic", 1)));
    }

    /// <summary>
    /// Status 0 alone does not sign the player out; the message matters. The third case mentions a
    /// token and still keeps the session, so a looser match on that word would break it. A missing
    /// or empty message falls back to JoinFailedToast.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"message\":\"Something went wrong, please try again\"}", "Something went wrong, please try again")]
    [InlineData("{\"status\":0,\"message\":\"The server is starting, please try again\"}", "The server is starting, please try again")]
    [InlineData("{\"status\":0,\"message\":\"This token belongs to another player\"}", "This token belongs to another player")]
    [InlineData("{\"status\":0}", TitleScreen.JoinFailedToast)]
    [InlineData("{\"status\":2,\"message\":\"\"}", TitleScreen.JoinFailedToast)]
    public void A_refusal_that_is_not_about_the_token_keeps_the_player_signed_in_and_tries_again(string reply, string toast)
    {
        using var g = SignedIn();
        g.Channel.Answer("join", reply);
        g.Frame();
        g.Frame();
        Assert.Equal(1, g.Game.Screens.ActiveScreenNumber);
        Assert.Equal("tok-1", In(g, () => GameDefaults.AUTH_KEY));
        Assert.True(In(g, () => TitleScreen.Instance!.LobbyUI.ActiveSelf));
        Assert.Equal(toast, In(g, () => ToastMessage.Instance.Current));
        Assert.False(In(g, () => KovHud.Instance!.IsShowing));
        // Once, after the pause: the registration goes on and succeeds.
        var sent = g.Channel.SentOf("join").Count;
        // Stops half a second short of the retry and then allows one second, so the new "join"
        // must fall within half a second of JoinRetrySeconds.
        g.Host.Advance(TitleScreen.JoinRetrySeconds - 0.5);
        Assert.Equal(sent, g.Channel.SentOf("join").Count);
        Assert.True(g.Host.RunUntil(() => g.Channel.SentOf("join").Count == sent + 1, 1));
        Assert.Equal("{\"token\":\"tok-1\"}", g.Channel.Last("join").Payload);
        g.Channel.Answer("join", "{\"status\":1,\"server_time\":\"1\",\"joined\":0}");
        g.Frame();
        Assert.True(In(g, () => TitleScreen.Instance!.ISRegistred));
        // Three more retry periods without another "join" show that a successful registration ends
        // the retrying.
        g.Host.Advance(TitleScreen.JoinRetrySeconds * 3);
        Assert.Equal(sent + 1, g.Channel.SentOf("join").Count);
    }

    /// <summary>
    /// A status given as text, or none at all, counts neither as success nor as refusal: the player
    /// is not registered, yet keeps the token and the title screen.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"1\",\"joined\":1}")]
    [InlineData("{\"message\":\"no status\"}")]
    public void A_registration_reply_that_is_not_one_changes_nothing(string reply)
    {
        using var g = SignedIn();
        g.Channel.Answer("join", reply);
        g.Frame();
        g.Frame();
        Assert.Equal(1, g.Game.Screens.ActiveScreenNumber);
        Assert.Equal("tok-1", In(g, () => GameDefaults.AUTH_KEY));
        Assert.False(In(g, () => TitleScreen.Instance!.ISRegistred));
    }

    [Fact]
    public void Wallet_updates_feed_the_balances_on_screen()
    {
        using var g = SignedIn();
        var t = In(g, () => TitleScreen.Instance!);
        // The amounts may come as a number or as numeric text, unlike the online count, which
        // ignores text.
        g.Channel.Push("wallet_update", "{\"main_wallet\":130,\"win_wallet\":\"80.5\"}");
        g.Frame();
        Assert.All(t.txtMainBalance, l => Assert.Equal("130", l.Value));
        Assert.All(t.txtWinBalance, l => Assert.Equal("80.5", l.Value));
        // Neither a word in place of an amount nor an array in place of the object may disturb the
        // labels, so 130 from the first push must remain.
        g.Channel.Push("wallet_update", "{\"main_wallet\":\"lots\"}");
        g.Channel.Push("wallet_update", "[1]");
        g.Frame();
        Assert.All(t.txtMainBalance, l => Assert.Equal("130", l.Value));
    }

    [Fact]
    public void Sign_out_closes_the_channel_and_the_next_sign_in_opens_it_again()
    {
        using var g = SignedIn();
        g.Channel.Answer("join", "{\"status\":1,\"server_time\":\"1\",\"joined\":0}");
        g.Frame();
        // Held in a variable so that the check after the sign-out still looks at this connection,
        // whichever one g.Channel returns by then.
        var first = g.Channel;
        g.Game.Run(() => TitleScreen.Instance!.Action_LogOut());
        g.Settle();
        Assert.True(first.Closed);
        Assert.Equal(1, g.Game.Screens.ActiveScreenNumber); // sign-out stays on the title screen

        // Signing in through the form uses "login", not the "auto_login" reply that SignedIn
        // scripted.
        _svc.Reply("login", AccountFlowTests.Record());
        g.Game.Run(() =>
        {
            var t = TitleScreen.Instance!;
            t.inploginPhone.Text = "9876543210";
            t.inploginpass.Text = "secret12";
            t.Action_Login();
        });
        g.Settle();
        g.Host.Advance(2.1);
        Assert.Equal(2, g.Channels.Count);
        // The new connection registers as soon as it is up.
        Assert.True(g.Host.RunUntil(() => g.Channel.SentOf("join").Count == 1, 1));
        g.Channel.Answer("join", "{\"status\":1,\"server_time\":\"1\",\"joined\":0}");
        g.Frame();
        Assert.True(In(g, () => TitleScreen.Instance!.ISRegistred));
    }

    /// <summary>
    /// The dropdown index is two less than the table size, so index 0 asks for "2" players, sent as
    /// text.
    /// </summary>
    [Theory]
    [InlineData(0, "2", "2 Player Rooms")]
    [InlineData(1, "3", "3 Player Rooms")]
    [InlineData(2, "4", "4 Player Rooms")]
    public void The_overview_asks_for_the_chosen_table_size_and_lists_the_rows_as_received(int index, string size, string title)
    {
        using var g = SignedIn();
        var t = In(g, () => TitleScreen.Instance!);
        t.dropdownMoneyPlayer.Value = index;
        g.Game.Run(t.ShowOnlinePlayers);
        Assert.Equal("{\"no_of_players\":\"" + size + "\"}", g.Channel.Last("get_online_players_in_table").Payload);
        g.Channel.Answer("get_online_players_in_table", "{\"status\":1,\"list\":[{\"fee\":20,\"players\":3},{\"fee\":\"50\",\"players\":0}]}");
        g.Frame();
        Assert.True(t.OnlinePlayers.canvas.ActiveSelf);
        Assert.Equal(title, t.OnlinePlayers.noOfPlayers.Value);
        // Each cell keeps the JSON text of its field: the number 20 becomes 20, while the string
        // "50" keeps its quotation marks.
        Assert.Equal(new[] { ("20", "3"), ("\"50\"", "0") }, t.onlinePlayersData.Select(r => (r.tablePrice, r.noOfPlayers)));
        Assert.True(g.Host.Shows("\"50\""));
    }

    /// <summary>
    /// 30 + 25 = 55 covers a fee of 50 but not 100, and 20 + 0 covers 20 exactly, so an equal sum
    /// is enough.
    /// </summary>
    [Theory]
    // deposit, winnings, fee, allowed
    [InlineData(30, 25, 50, true)]
    [InlineData(30, 25, 100, false)]
    [InlineData(20, 0, 20, true)]
    public void A_money_table_needs_both_balances_together_to_cover_the_fee(float deposit, float win, int fee, bool allowed)
    {
        using var g = SignedIn(deposit, win);
        var t = In(g, () => TitleScreen.Instance!);
        t.dropdownMoneyPlayer.Value = 0;
        t.dropdownMoneyAmount.Value = Array.IndexOf(TitleScreen.Fees, fee);
        t.MoneyColorToggles[3].IsOn = true;
        g.Game.Run(t.OnJoinPublicRoomButtonClick);
        // Mode, colour and amount are stored even when the player cannot pay; what the balance
        // decides is ISRandomJoin and, with it, whether screen 3 loads.
        Assert.Equal(GAMEMODE.ONLINE, In(g, () => TitleScreen.GameMode));
        Assert.Equal(3, In(g, () => GameDefaults.LASTCOLOR));
        Assert.Equal(fee, In(g, () => TitleScreen.BatAmount));
        Assert.Equal(allowed, In(g, () => TitleScreen.ISRandomJoin));
        if (allowed)
        {
            Assert.Equal((2, fee), In(g, () => (TitleScreen.RandomJoinPlayer, TitleScreen.RandomJoinAmount)));
            Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 3, 2));
        }
        else Assert.Equal(TitleScreen.ShortToPlay, ToastMessage.Instance.Current);
    }

    /// <summary>
    /// With no money at all the toast appears, and a balance of 1 is enough because the fee is not
    /// known yet. An empty code also keeps the player here, and its null toast means that no text
    /// is checked. The spaces around 42 must reach RoomCode untrimmed.
    /// </summary>
    [Theory]
    [InlineData(0, 0, " 42 ", false, TitleScreen.ShortToJoin)]
    [InlineData(1, 0, " 42 ", true, null)]
    [InlineData(0, 1, "", false, null)]
    public void Joining_by_code_needs_some_money_and_a_code_kept_as_typed(float deposit, float win, string code, bool goes, string? toast)
    {
        using var g = SignedIn(deposit, win);
        var t = In(g, () => TitleScreen.Instance!);
        t.inpjoinroom.Text = code;
        g.Game.Run(t.JoinPrivateRoomAfterAutoLogin);
        if (goes)
        {
            Assert.Equal(code, In(g, () => TitleScreen.RoomCode));
            Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 3, 2));
        }
        else
        {
            // Gives a wrongly started screen change time to happen before the screen number is
            // checked.
            g.Host.Advance(0.5);
            Assert.Equal(1, g.Game.Screens.ActiveScreenNumber);
            if (toast is not null) Assert.Equal(toast, ToastMessage.Instance.Current);
        }
    }

    [Fact]
    public void A_created_room_shows_its_code_and_copy_and_share_use_it()
    {
        using var g = SignedIn();
        var t = In(g, () => TitleScreen.Instance!);
        // Index 2 stands for four players and index 1 for a fee of 50, as the request below shows.
        t.dropdownCreatePlayer.Value = 2;
        t.dropdownCreateAmount.Value = 1;
        g.Game.Run(t.CreatePrivateRoomAfterAutoLogin);
        Assert.Equal("{\"token\":\"tok-1\",\"no_of_players\":\"4\",\"room_fee\":\"50\"}", g.Channel.Last("createTable").Payload);
        g.Channel.Answer("createTable", "{\"status\":1,\"room\":\"123456789\",\"message\":\"\"}");
        g.Frame();
        Assert.True(t.CreatedRoomUI.ActiveSelf);
        Assert.Equal("123456789", t.txtCreatedRoomCode.Value);
        g.Game.Run(t.Action_Created_RoomClick);
        Assert.Equal("123456789", g.Game.Platform.Clipboard.Text);
        g.Game.Run(t.Action_Created_RoomShare);
        // The test platform records what is shared instead of opening a share sheet, so the text
        // can be read back after the cast.
        var share = (Varkoda.Runtime.Platform.RecordingShare)g.Game.Platform.Share;
        Assert.Contains(share.Shared, s => s.Text == "Join the room with 123456789");
    }
}
