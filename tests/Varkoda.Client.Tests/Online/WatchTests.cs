/*
 * Exercises the online match screen's connection watching against a scripted channel and a clock
 * that moves only when a test advances it. Seated brings a game to a joined, optionally started,
 * table; a test then drops the channel, changes the device address or sends the app away, runs
 * frames, and reads the requests sent and the manager's state. Answers and pushes are followed by
 * a frame before their effect is checked. A smaller class at the end checks how IPManager reads
 * addresses when the interface list fails under it.
 */
using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;

namespace Varkoda.Client.Tests.Online;

/// <summary>The match screen's watch over the connection: pings, the device address, reconnection and the app going away.</summary>
public class WatchTests
{
    /// <summary>
    /// Gives a game whose joinTable request has already been answered with a table of two. The
    /// interval and drop limit are set before the first frame, so the watch runs with one-second
    /// steps and a tolerance of 3 from the start. A replaced address function also goes in before
    /// the seat is taken, so the first address noted is the test's own. The caller owns G and must
    /// dispose it.
    /// </summary>
    private static (OnlineGame G, OnLineGameManager M) Seated(bool started = false, Func<string?>? address = null)
    {
        var g = new OnlineGame(startScreen: 3, settings: () =>
        {
            TitleScreen.RoomCode = "123456789";
            GameDefaults.AUTH_KEY = "tok-1";
        });
        var m = g.ToJoin("joinTable");
        m.waitTime = 1;
        m.pingDropCount = 3;
        if (address is not null) m.CurrentAddress = address;
        g.Frame();
        g.Channel.Answer("joinTable", new TableJson { Size = 2 }.Json());
        g.Frame();
        if (started)
        {
            // The start is pushed only after the join answer has had its frame. The assertion
            // stops a test here if the start was not taken, instead of letting it run on a table
            // that is still waiting.
            g.Channel.Push("startGame", new TableJson { Size = 2 }.StartGame(2));
            g.Frame();
            Assert.True(m.ISGameStarted);
        }
        return (g, m);
    }

    [Fact]
    public void Unanswered_pings_turn_the_state_off_after_one_more_than_tolerated_and_one_answer_turns_it_on()
    {
        var (g, m) = Seated();
        using var _ = g;
        var ups = 0;
        var downs = 0;
        m.onInternetConnected.Add(() => ups++);
        m.onInternetDisconnected.Add(() => downs++);
        // At one ping a second, 3.1 seconds gives three pings, and the spare 0.1 keeps the check
        // off the boundary. Each ping carries the number of unanswered pings before it, hence 0,
        // 1, 2. The fourth ping brings the count to 4, which is the first value above the limit of
        // 3.
        g.Host.Advance(3.1);
        Assert.Equal(new[] { "0", "1", "2" }, g.Channel.SentOf("ping").Select(p => p.Field("pingCount")));
        Assert.Equal(InternetStatus.On, m.currentInternetStatus); // 3 unanswered is not more than 3
        g.Host.Advance(1.0);
        Assert.Equal(4, g.Channel.SentOf("ping").Count);
        Assert.Equal(InternetStatus.Off, m.currentInternetStatus);
        // No connected event during four seconds of watching shows that the events follow a change
        // of state, not each check that finds it unchanged.
        Assert.Equal((0, 1), (ups, downs));

        g.Channel.Answer("ping", "{\"status\":1,\"pingCount\":\"3\"}");
        g.Frame();
        Assert.Equal(0, m.pingCount);
        // The answer sets the count to 0 in its own frame. The state is read after one more
        // interval, when the watch has had a chance to compare the new count with the limit.
        g.Host.Advance(1.0);
        Assert.Equal(InternetStatus.On, m.currentInternetStatus);
        Assert.Equal((1, 1), (ups, downs));
        // A "pong" event counts as an answer too.
        m.pingCount = 2;
        g.Channel.Push("pong", "{\"status\":1}");
        g.Frame();
        Assert.Equal(0, m.pingCount);
    }

    [Fact]
    public void Nothing_is_watched_before_a_table_is_joined()
    {
        // The joinTable request is left unanswered here, so no seat exists even though the match
        // screen is open.
        using var g = new OnlineGame(startScreen: 3, settings: () => TitleScreen.RoomCode = "1");
        var m = g.ToJoin("joinTable");
        m.waitTime = 1;
        var address = "fe80::1";
        m.CurrentAddress = () => address;
        // Five seconds would be enough for more than 3 unanswered pings if the ping watch ran, and
        // the address change that follows would turn the state off if the address watch ran.
        g.Host.Advance(5);
        address = "fe80::2";
        g.Host.Advance(1);
        Assert.Empty(g.Channel.SentOf("ping"));
        Assert.Equal(InternetStatus.On, m.currentInternetStatus);
    }

    [Fact]
    public void A_new_device_address_while_seated_turns_the_state_off_until_a_ping_is_answered()
    {
        var address = "fe80::1";
        // The lambda captures the variable, not its value, so assigning address later changes what
        // the next reading returns.
        var (g, m) = Seated(address: () => address);
        using var _ = g;
        g.Host.Advance(0.5);
        Assert.Equal(InternetStatus.On, m.currentInternetStatus);
        address = "2001:db8::7";
        g.Frame();
        Assert.Equal(InternetStatus.Off, m.currentInternetStatus);
        // 1000 lies far above the limit of 3, so the regular check keeps the state off for as long
        // as no answer resets the count. That is why 1.5 seconds of further pings change nothing.
        Assert.Equal(1000, m.pingCount);
        g.Host.Advance(1.5);
        Assert.Equal(InternetStatus.Off, m.currentInternetStatus);
        g.Channel.Answer("ping", "{\"status\":1}");
        // The wait is slightly longer than one interval, so at least one check runs after the
        // answer has cleared the count.
        g.Host.Advance(1.1);
        Assert.Equal(InternetStatus.On, m.currentInternetStatus);
    }

    [Fact]
    public void The_reconnecting_indicator_has_no_time_out()
    {
        var (g, m) = Seated();
        using var _ = g;
        m.ShowLoadingScreen();
        Assert.Equal(OnLineGameManager.ReconnectingTitle, KovHud.Instance!.HudMessage.Value);
        Assert.Equal(OnLineGameManager.ReconnectingText, KovHud.Instance.extraMessage.Value);
        // Thirty seconds is well past the twenty after which a plain ShowHud gives up. The
        // indicator must still be up and screen 3 still active, so only HideLoadingScreen ends it
        // here.
        g.Host.Advance(30);
        Assert.True(KovHud.Instance.IsShowing);
        Assert.Equal(3, g.Game.Screens.ActiveScreenNumber);
        m.HideLoadingScreen();
        Assert.False(KovHud.Instance.IsShowing);
    }

    [Theory]
    [InlineData("{\"status\":1,\"joined\":0}", 1, false)]
    [InlineData("{\"status\":0,\"message\":\"Please sign in again\"}", 3, false)]
    [InlineData("{\"status\":1,\"joined\":1}", 3, true)]
    public void A_reconnection_registers_again_and_rejoins_the_table_or_leaves(string reply, int screen, bool rejoins)
    {
        var (g, m) = Seated();
        using var _ = g;
        g.Channel.Drop();
        g.Frame();
        Assert.Equal(OnLineGameManager.DisconnectToast, ToastMessage.Instance.Current);
        g.Channel.Connect();
        g.Frame();
        // The token is the AUTH_KEY put in place by Seated, so a new connection identifies the
        // player again before anything is asked about the table.
        Assert.Equal("{\"token\":\"tok-1\"}", g.Channel.Last("join").Payload);
        g.Channel.Answer("join", reply);
        // Two frames cover both handling the reply and completing a screen load that it asks for.
        g.Frame();
        g.Frame();
        Assert.Equal(screen, g.Game.Screens.ActiveScreenNumber);
        // Comparing the two truth values serves all rows: exactly one join_previous when a rejoin
        // is expected, and not one otherwise.
        Assert.Equal(rejoins, g.Channel.SentOf("join_previous").Count == 1);
        if (!rejoins) return;
        Assert.False(m.JoinWaitScreen.ActiveSelf); // hidden while the rejoin is on its way
        g.Channel.Answer("join_previous", new TableJson { Size = 2, TimerStart = 50 }.Json());
        g.Frame();
        Assert.True(m.JoinWaitScreen.ActiveSelf);
        Assert.True(m.IsJoinSuccess);
        // One second after the answer the text reads 00:50, not 00:49, so the first value
        // displayed is TimerStart itself.
        g.Host.Advance(1);
        Assert.Equal("00:50", m.txtWaitJoinTime.Value);
    }

    [Fact]
    public void Going_to_the_background_tells_the_server_and_coming_back_rejoins()
    {
        var (g, m) = Seated(started: true);
        using var _ = g;
        // No frame is run before the assertions, so the message must go out and the seat must be
        // given up within the call itself. An app being suspended may get no further frame.
        g.Game.SetForeground(false);
        Assert.Single(g.Channel.SentOf("go_in_background"));
        Assert.False(m.IsJoinSuccess);
        var pings = g.Channel.SentOf("ping").Count;
        g.Host.Advance(5);
        Assert.Equal(pings, g.Channel.SentOf("ping").Count); // the watchers stopped
        g.Game.SetForeground(true);
        Assert.True(KovHud.Instance!.IsShowing);
        Assert.Equal("Loading", KovHud.Instance.HudMessage.Value);
        Assert.Single(g.Channel.SentOf("join_previous"));
        // The reply carries the state of the running match, and CurrentTurn 2 must be taken from
        // it, because the client may have missed turns while away.
        g.Channel.Answer("join_previous", new TableJson { Size = 2, Started = true, CurrentTurn = 2, DicesRolled = new[] { 4 } }.Json());
        g.Frame();
        Assert.True(m.IsJoinSuccess);
        Assert.Equal(2, m.CurrentTurn);
        // The loading indicator outlasts the answer, so the check waits 2.1 seconds. That also
        // leaves room for new pings at one-second steps.
        g.Host.Advance(2.1);
        Assert.False(KovHud.Instance.IsShowing);
        Assert.True(g.Channel.SentOf("ping").Count > pings); // watching again
    }

    [Theory]
    [InlineData(100, 1)]
    [InlineData(60, 3)]
    public void Away_from_a_started_match_for_more_than_ninety_seconds_leads_back_to_the_title(double away, int screen)
    {
        var (g, _) = Seated(started: true);
        using var __ = g;
        g.Game.SetForeground(false);
        g.Host.Advance(away);
        g.Game.SetForeground(true);
        Assert.Single(g.Channel.SentOf("join_previous")); // the rejoin goes out either way
        g.Frame();
        g.Frame();
        Assert.Equal(screen, g.Game.Screens.ActiveScreenNumber);
    }

    [Fact]
    public void A_window_that_only_loses_focus_stays_at_its_started_table_and_takes_the_next_tap()
    {
        var (g, m) = Seated(started: true);
        using var _ = g;
        var pings = g.Channel.SentOf("ping").Count;
        g.Game.SetFocus(false);
        // 100 seconds would exceed the ninety-second limit if losing focus counted as being away,
        // so staying on screen 3 shows that focus and foreground are handled separately.
        g.Host.Advance(100);
        g.Game.SetFocus(true);
        g.Frame();
        Assert.Empty(g.Channel.SentOf("go_in_background"));
        Assert.Empty(g.Channel.SentOf("join_previous"));
        Assert.True(m.IsJoinSuccess);
        Assert.False(KovHud.Instance!.IsShowing);
        Assert.Equal(3, g.Game.Screens.ActiveScreenNumber);
        Assert.True(g.Channel.SentOf("ping").Count > pings); // watched all along
        // Nothing covers the board: the back button answers the first tap.
        Assert.True(g.Host.Tap("ExitButton"));
        Assert.True(m.ExitUI.ActiveSelf);
    }

    [Fact]
    public void Losing_focus_before_a_seat_is_taken_changes_nothing()
    {
        using var g = new OnlineGame(startScreen: 3, settings: () => TitleScreen.RoomCode = "1");
        g.ToJoin("joinTable");
        // The join request has had no answer, so there is no seat to give up or to take back when
        // focus changes.
        g.Game.SetFocus(false);
        g.Game.SetFocus(true);
        Assert.Empty(g.Channel.SentOf("go_in_background"));
        Assert.Empty(g.Channel.SentOf("join_previous"));
    }
}

/// <summary>
/// GetIP takes the function that lists the interfaces, which lets these cases script a failing list
/// without touching the machine's real adapters.
/// </summary>
public class AddressReadTests
{
    [Fact]
    public void An_interface_list_that_changes_while_it_is_read_is_read_again_and_one_that_keeps_failing_gives_no_address()
    {
        var reads = 0;
        IEnumerable<(System.Net.Sockets.AddressFamily, string)> Changing()
        {
            reads++;
            yield return (System.Net.Sockets.AddressFamily.InterNetwork, "10.0.0." + reads);
            if (reads == 1) throw new ArgumentException("An invalid IP address was specified.", "address");
        }
        Assert.Equal("10.0.0.2", IPManager.GetIP(ADDRESSFAM.IPv4, Changing));
        Assert.Equal(2, reads);
        // Here the function throws when called rather than while it is enumerated, and does so on
        // every attempt. GetIP must still return an empty string instead of letting the exception
        // out.
        Assert.Equal("", IPManager.GetIP(ADDRESSFAM.IPv4, () => throw new ArgumentException("An invalid IP address was specified.", "address")));
    }
}
