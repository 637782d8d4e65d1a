/*
 * Drives the online table screen by playing the server's part. Open starts screen 3 with chosen
 * settings, ToJoin runs until the join goes out, and Seated or Rejoined then answers it and runs
 * the frame that delivers the reply. Other tests push table events and check seats, profiles, dice
 * and the active screen after a frame, screen 1 being the title. TableJson builds the server's
 * replies. The helpers return the OnlineGame undisposed, so the calling test has to dispose it.
 */
using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;

namespace Varkoda.Client.Tests.Online;

/// <summary>Screen 3 against a scripted server: the join, the waiting room, the seat layout, the table events and the rejoins.</summary>
public class JoinScreenTests
{
    /// <summary>
    /// The TitleScreen settings are static, so each call sets these six, defaults included, and
    /// none of them carries over from an earlier test. The public table's 2 players and fee of 20
    /// are fixed and reappear in the join payload.
    /// </summary>
    private static OnlineGame Open(bool publicTable = false, bool rejoin = false, string room = "123456789", int colour = 0)
    {
        return new OnlineGame(startScreen: 3, settings: () =>
        {
            TitleScreen.ISRandomJoin = publicTable;
            TitleScreen.AlreadyJoined = rejoin;
            TitleScreen.RoomCode = room;
            TitleScreen.LocalColor = colour;
            TitleScreen.RandomJoinPlayer = 2;
            TitleScreen.RandomJoinAmount = 20;
        });
    }

    private static string JoinEvent(bool publicTable) => publicTable ? "joinPublicTabel" : "joinTable";

    /// <summary>
    /// Returns with the local player seated and the reply handled. It asserts success, so tests of
    /// a failing join answer for themselves.
    /// </summary>
    private static (OnlineGame G, OnLineGameManager M) Seated(TableJson table, int colour = 0)
    {
        var g = Open(colour: colour);
        var m = g.ToJoin("joinTable");
        g.Channel.Answer("joinTable", table.Json());
        g.Frame();
        Assert.True(m.IsJoinSuccess);
        return (g, m);
    }

    [Theory]
    [InlineData(false, "{\"token\":\"\",\"room\":\" 42 \",\"color\":\"3\"}")]
    [InlineData(true, "{\"token\":\"\",\"no_of_players\":\"2\",\"room_fee\":\"20\"}")]
    public void The_screen_sends_the_join_its_settings_ask_for(bool publicTable, string payload)
    {
        // The room code is given with spaces to show that it is sent as typed, and the colour goes
        // out as text.
        using var g = Open(publicTable, room: " 42 ", colour: 3);
        var m = g.ToJoin(JoinEvent(publicTable));
        Assert.Equal(payload, g.Channel.Last(JoinEvent(publicTable)).Payload);
        // 0.2 s, then 2 s, and one more second for a public table.
        Assert.InRange(g.Game.Clock.Time, publicTable ? 3.2 : 2.2, publicTable ? 3.3 : 2.3);
        // Sending the join seats nobody; that takes the server's reply.
        Assert.False(m.ISSeated);
    }

    public static TheoryData<int, int, int> Layouts => new()
    {
        // table size, local position, local colour
        { 4, 2, 0 }, { 4, 0, 3 }, { 4, 3, 1 }, { 2, 2, 1 }, { 2, 0, 0 }, { 3, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void The_local_player_sits_in_the_first_corner_in_his_colour_and_the_others_follow(int size, int local, int colour)
    {
        var (g, m) = Seated(new TableJson { Size = size, Position = local }, colour);
        using var _ = g;
        Assert.Equal(local, m.LOCALPLAYERID);
        Assert.Equal(BoardLayout.BoardAngle(colour), m.GameBoard.Rotation);
        var inPlay = TableJson.SeatsOf(size);
        for (var p = 0; p < 4; p++)
        {
            // Turns a table position into a corner relative to the local player; the + 4 keeps the
            // remainder from going negative. With local 2, positions 2, 3, 0 and 1 get slots 0, 1,
            // 2 and 3.
            var slot = (p - local + 4) % 4;
            Assert.Equal("Seat" + slot, m.UIPlayer[p].Parent.Name);
            // Colours follow the corners and wrap after the fourth: local colour 3 gives slots 0
            // to 3 the colours 3, 0, 1 and 2.
            Assert.Equal("Token." + BoardArt.ColourName((colour + slot) % 4), m.Game[p].Player[0].Picture!.Sprite!.Name);
            Assert.All(m.Game[p].Player, t => Assert.Equal(p, t.PlayerID));
            // Positions not in play still get a corner and a colour, but are hidden and keep the
            // waiting text.
            var on = inPlay.Contains(p);
            Assert.Equal(on, m.Game[p].ISAvailable);
            Assert.Equal(on, m.UIPlayer[p].Parent.ActiveSelf);
            Assert.Equal(on, m.joinProfiles[p].Parent.ActiveSelf);
            Assert.All(m.Game[p].Player, t => Assert.Equal(on, t.Node.ActiveSelf));
            Assert.Equal(on ? "Player" + p : OnLineGameManager.WaitingText, m.joinProfiles[p].txtname.Value);
        }
        Assert.Equal(size, TitleScreen.NoOfPlayer);
    }

    [Fact]
    public void A_join_fills_the_waiting_room_and_counts_down_from_two_minutes_when_the_server_gives_no_time()
    {
        // A start value of 0 counts as no time given, so the two-minute default applies. The room
        // amount is the fee times the seats, 50 * 2 = 100.
        var (g, m) = Seated(new TableJson { Size = 2, Fee = 50, TimerStart = 0 });
        using var _ = g;
        Assert.True(m.JoinWaitScreen.ActiveSelf);
        Assert.True(m.ISSeated);
        Assert.Equal("Room code : 123456789", m.txtjoincode.Value);
        Assert.Equal("Entry Amount : 50", m.txtjoinamount.Value);
        Assert.Equal("100", m.txtRoomAmount.Value);
        Assert.Equal(123456789, m.RoomCodeNumber);
        Assert.Equal("", m.txtWaitJoinTime.Value); // a private room's countdown shows from the first second
        g.Host.Advance(1.0);
        Assert.Equal("02:00", m.txtWaitJoinTime.Value);
        g.Host.Advance(1.0);
        Assert.Equal("01:59", m.txtWaitJoinTime.Value);
    }

    [Fact]
    public void The_waiting_countdown_ends_by_leaving_the_table_without_showing_zero()
    {
        var (g, m) = Seated(new TableJson { Size = 2, TimerStart = 2 });
        using var _ = g;
        var shown = new List<string>();
        Assert.True(g.Host.RunUntil(() =>
        {
            // Keeps each new text as it appears, frame by frame, so a 00:00 shown for a single
            // frame would be caught.
            if (shown.Count == 0 || shown[^1] != m.txtWaitJoinTime.Value) shown.Add(m.txtWaitJoinTime.Value);
            return g.Channel.SentOf("leaveTable").Count > 0;
        }, 5));
        Assert.DoesNotContain("00:00", shown);
        Assert.Contains("00:01", shown);
        Assert.Equal("{\"token\":\"\",\"room\":\"123456789\"}", g.Channel.Last("leaveTable").Payload);
        Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 1, 3));
    }

    [Theory]
    [InlineData("{\"status\":0,\"message\":\"Not enough amount in both wallet to play the game.\"}", "Not enough amount in both wallet to play the game.")]
    [InlineData("{\"status\":2}", OnLineGameManager.JoinTimeOutText)]
    [InlineData("{\"status\":1,\"table\":{\"room\":\"1\"}}", OnLineGameManager.JoinTimeOutText)]
    [InlineData("{\"status\":\"1\"}", OnLineGameManager.JoinTimeOutText)]
    [InlineData(null, OnLineGameManager.JoinTimeOutText)]
    public void A_join_that_fails_ends_in_the_join_failed_panel_with_its_reason(string? reply, string shown)
    {
        using var g = Open();
        var m = g.ToJoin("joinTable");
        if (reply is not null) g.Channel.Answer("joinTable", reply);
        g.Frame();
        // These replies do not count as an answer: an unexpected status, a table without its
        // details, a status sent as text, or silence. The screen keeps waiting, so the panel may
        // open only at the time-out.
        if (shown == OnLineGameManager.JoinTimeOutText)
        {
            Assert.False(m.JoinfaliedUI.ActiveSelf);
            g.Host.Advance(OnLineGameManager.JoinTimeOutSeconds - 0.1);
            Assert.False(m.JoinfaliedUI.ActiveSelf);
        }
        g.Host.Advance(OnLineGameManager.JoinTimeOutSeconds + 1);
        // A refusal keeps its own message: the time-out does not replace it later.
        Assert.True(m.JoinfaliedUI.ActiveSelf);
        Assert.Equal(shown, m.txtJoinfaliedInfo.Value);
        Assert.False(m.IsJoinSuccess);
        Assert.False(KovHud.Instance!.IsShowing);
        Assert.True(g.Host.Tap("JoinfaliedUI/Card/Ok"));
        Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 1, 3));
    }

    [Fact]
    public void Table_events_for_another_room_change_nothing()
    {
        var (g, m) = Seated(new TableJson { Size = 4, Seated = new[] { 0 } });
        using var _ = g;
        g.Channel.Push("playerJoin", "{\"room\":\"999\",\"position\":1,\"name\":\"Intruder\"}");
        g.Channel.Push("playerLeft", "{\"room\":\"999\",\"position\":0}");
        g.Channel.Push("startGame", new TableJson { Room = "999" }.StartGame(0));
        // A join needs its room as text and its position as a number that names a seat. This event
        // and the next two carry the right room but break one of those rules each.
        g.Channel.Push("playerJoin", "{\"room\":123456789,\"position\":1,\"name\":\"NumberRoom\"}");
        g.Channel.Push("playerJoin", "{\"room\":\"123456789\",\"position\":\"1\",\"name\":\"StringPosition\"}");
        g.Channel.Push("playerJoin", "{\"room\":\"123456789\",\"position\":7,\"name\":\"Nowhere\"}");
        g.Channel.Push("startGameAbort", "{\"room\":\"999\",\"table\":{\"room\":\"999\"}}");
        g.Frame();
        Assert.Equal(OnLineGameManager.WaitingText, m.joinProfiles[1].txtname.Value);
        // The playerLeft for room 999 named position 0, which is taken here, so a missed room
        // check would show.
        Assert.False(m.rootObject!.table!.users[0].is_left);
        Assert.False(m.ISGameStarted);
        Assert.True(m.JoinWaitScreen.ActiveSelf);
        Assert.Equal(3, g.Game.Screens.ActiveScreenNumber);
    }

    [Fact]
    public void Players_join_and_leave_the_waiting_room()
    {
        var (g, m) = Seated(new TableJson { Size = 4, Seated = new[] { 0 } });
        using var _ = g;
        Assert.Same(BoardArt.EmptySeat, m.joinProfiles[1].profilepic.Sprite);
        g.Channel.Push("playerJoin", "{\"room\":\"123456789\",\"position\":1,\"name\":\"Ravi\"}");
        g.Channel.Push("playerJoin", "{\"room\":\"123456789\",\"position\":2,\"name\":\"Bot Asha\",\"is_bot\":true}");
        // Both joins arrive in the same frame, so the toast read below is the later one's.
        g.Frame();
        Assert.Equal("Ravi", m.joinProfiles[1].txtname.Value);
        Assert.Equal("Ravi", m.UIPlayer[1].txtPlayerName.Value);
        Assert.NotSame(BoardArt.EmptySeat, m.joinProfiles[1].profilepic.Sprite);
        Assert.True(m.rootObject!.table!.users[1].is_active);
        Assert.Equal("Bot Asha Join the game", ToastMessage.Instance.Current);
        // Only the seat the server calls a bot's is tagged, on its plate and in its slot.
        Assert.Equal([2], Enumerable.Range(0, 4).Where(p => m.UIPlayer[p].BotTag.Node.ActiveSelf));
        Assert.Equal([2], Enumerable.Range(0, 4).Where(p => m.joinProfiles[p].botTag.Node.ActiveSelf));
        // Leaving must clear the tag and the picture, or the next player on the seat would carry
        // them.
        g.Channel.Push("playerLeft", "{\"room\":\"123456789\",\"position\":2}");
        g.Frame();
        Assert.False(m.joinProfiles[2].botTag.Node.ActiveSelf);
        Assert.Same(BoardArt.EmptySeat, m.joinProfiles[2].profilepic.Sprite);
        g.Channel.Push("playerLeft", "{\"room\":\"123456789\",\"position\":1}");
        g.Frame();
        Assert.Equal(OnLineGameManager.WaitingText, m.joinProfiles[1].txtname.Value);
        Assert.False(m.Game[1].ISAvailable);
        Assert.Equal("Ravi Left the game", ToastMessage.Instance.Current);
        Assert.Equal(3, g.Game.Screens.ActiveScreenNumber);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void Start_game_closes_the_waiting_room_and_offers_the_first_seat_its_dice(int first, bool mine)
    {
        var (g, m) = Seated(new TableJson { Size = 2 });
        using var _ = g;
        g.Channel.Push("startGame", new TableJson { Size = 2 }.StartGame(first));
        g.Frame();
        Assert.True(m.ISGameStarted);
        Assert.False(m.JoinWaitScreen.ActiveSelf);
        Assert.Null(m.Waiting);
        Assert.Equal(first, m.CurrentTurn);
        for (var p = 0; p < 4; p++)
        {
            // The dice show at the seat to move, but can be used only when that seat is the local
            // one, position 0 here.
            Assert.Equal(p == first, m.Game[p].Dice!.Node.ActiveSelf);
            Assert.Equal(p == first && mine, m.Game[p].Dice!.Interactable);
        }
        Assert.Equal("Start the game", ToastMessage.Instance.Current);
        // 200 s is longer than the two-minute default, so a countdown still running on it would
        // have ended by now.
        g.Host.Advance(200); // the countdown was stopped: nobody leaves the table
        Assert.Empty(g.Channel.SentOf("leaveTable"));
    }

    [Fact]
    public void The_local_player_reported_as_left_goes_back_to_the_title()
    {
        // Position 2 is the local seat, so its playerLeft means the player himself is out.
        var (g, m) = Seated(new TableJson { Size = 2, Position = 2 });
        using var _ = g;
        g.Channel.Push("playerLeft", "{\"room\":\"123456789\",\"position\":2}");
        g.Frame();
        Assert.Equal("You loss your all life", ToastMessage.Instance.Current);
        Assert.True(g.Host.RunUntil(() => g.Game.Screens.ActiveScreenNumber == 1, 3));
    }

    [Theory]
    [InlineData("{\"table\":{\"room\":\"123456789\"}}", true)]
    [InlineData("{\"table\":{\"room\":123456789}}", true)]
    [InlineData("{\"table\":{\"room\":\"5\"}}", false)]
    [InlineData("{\"room\":\"123456789\"}", false)]
    public void A_match_aborted_for_this_table_leads_back_to_the_title(string data, bool leaves)
    {
        var (g, _) = Seated(new TableJson { Size = 2 });
        using var __ = g;
        // The room is read from the table inside the event, as text or number; a room at the top
        // level is not enough.
        g.Channel.Push("startGameAbort", data);
        g.Frame();
        g.Frame();
        Assert.Equal(leaves ? 1 : 3, g.Game.Screens.ActiveScreenNumber);
        if (leaves) Assert.Equal("Somthing Went wrong.", ToastMessage.Instance.Current);
    }

    /// <summary>
    /// Answers the rejoin as Seated does the join, but asserts nothing, so callers check the
    /// outcome.
    /// </summary>
    private static (OnlineGame G, OnLineGameManager M) Rejoined(TableJson table, int lastColour = 0)
    {
        var g = Open(rejoin: true);
        // Written once Open has made the game, whose store GameDefaults uses, and before the
        // reply. Open sets colour 0, so a LocalColor of 2 after the rejoin comes from here.
        GameDefaults.LASTCOLOR = lastColour;
        var m = g.ToJoin("join_previous");
        g.Channel.Answer("join_previous", table.Json());
        g.Frame();
        return (g, m);
    }

    [Fact]
    public void A_rejoin_at_opening_restores_the_board_and_a_later_abort_still_reaches_the_table()
    {
        // The local seat 1 has a token on 5, one finished and two in the yard. Seats 0 and 3 have
        // finished first and third, and seat 2 is to roll with one life left.
        var table = new TableJson { Size = 4, Position = 1, Started = true, CurrentTurn = 2, TurnType = "roll", DicesRolled = new[] { 6, 3 } };
        table.Tokens[1] = new[] { 5, -1, 56, -1 };
        table.Tokens[0] = new[] { 56, 56, 56, 56 };
        table.Rank[0] = 1;
        table.Tokens[3] = new[] { 56, 56, 56, 56 };
        table.Rank[3] = 3;
        table.Life[2] = 1;
        var (g, m) = Rejoined(table, lastColour: 2);
        using var _ = g;
        Assert.True(m.IsJoinSuccess && m.ISSeated && m.ISGameStarted);
        Assert.Equal(2, TitleScreen.LocalColor);
        Assert.Equal(new[] { 6 }, m.DiceArray);
        Assert.Equal(5, m.Game[1].Player[0].Index);
        Assert.True(m.Game[1].Player[2].IsFinished, $"index {m.Game[1].Player[2].Index} way {m.Game[1].Way.Count} joined {m.IsJoinSuccess}");
        Assert.Equal(1, m.UIPlayer[2].LivesShown);
        // Every finishing place shows its badge, third place included.
        Assert.Same(m.WinnerSprite[0], m.UIPlayer[0].LeftImage.Sprite);
        // Rank counts from 1 and the sprites from 0, so third place is at index 2.
        Assert.Same(m.WinnerSprite[2], m.UIPlayer[3].LeftImage.Sprite);
        Assert.True(m.UIPlayer[3].LeftImage.Node.ActiveSelf);
        Assert.True(m.Game[3].ISWin);
        Assert.True(m.Game[3].Dice!.Node.ActiveSelf == false);
        Assert.False(m.JoinWaitScreen.ActiveSelf);

        // The table's listeners have to be in place after a rejoin too, or this abort would go
        // unheard.
        g.Channel.Push("startGameAbort", "{\"room\":\"123456789\",\"table\":{\"room\":\"123456789\"}}");
        g.Frame();
        g.Frame();
        Assert.Equal(1, g.Game.Screens.ActiveScreenNumber);
    }

    [Theory]
    [InlineData("roll", new[] { 6, 3 }, new[] { 6 })]
    [InlineData("roll", new[] { 4 }, new int[0])]
    [InlineData("roll", new[] { 6 }, new int[0])]
    [InlineData("roll", new int[0], new int[0])]
    [InlineData("roll", new[] { 6, 6, 2 }, new[] { 6, 6 })]
    [InlineData("move", new[] { 6, 3 }, new[] { 6, 3 })]
    public void A_rejoin_keeps_the_dice_still_to_be_played(string turnType, int[] rolled, int[] kept)
    {
        var (g, m) = Rejoined(new TableJson { Size = 2, Position = 0, Started = true, CurrentTurn = 2, TurnType = turnType, DicesRolled = rolled });
        using var _ = g;
        // In a roll turn the last value is dropped: 6, 6, 2 keeps 6, 6, and a lone 6 or 4 keeps
        // nothing. In a move turn the values stay, as 6 and 3 do.
        Assert.Equal(kept, m.DiceArray);
        // Seat 2 is to play and the local seat is 0, so the dice is visible but cannot be used.
        Assert.True(m.Game[2].Dice!.Node.ActiveSelf);
        Assert.False(m.Game[2].Dice!.Interactable);
        Assert.False(m.Game[0].Dice!.Node.ActiveSelf);
    }

    [Fact]
    public void A_rejoin_at_opening_of_a_waiting_table_with_no_time_left_leaves_at_once()
    {
        var (g, m) = Rejoined(new TableJson { Size = 2, TimerStart = 0 });
        using var _ = g;
        Assert.True(m.ISSeated);
        // On a rejoin 0 means the time has run out, unlike a first join, where it starts the
        // two-minute default.
        Assert.Single(g.Channel.SentOf("leaveTable"));
    }

    [Theory]
    [InlineData("{\"status\":0,\"message\":\"You are not seated at any table\"}", 3)]
    [InlineData("{\"status\":5}", 1)]
    public void A_refused_rejoin_at_opening_shows_the_reason_or_goes_back(string reply, int screen)
    {
        using var g = Open(rejoin: true);
        var m = g.ToJoin("join_previous");
        g.Channel.Answer("join_previous", reply);
        g.Frame();
        g.Frame();
        // Status 0 brings a message and stays on the table screen to show it; status 5 comes
        // without one and leads back to the title.
        Assert.Equal(screen, g.Game.Screens.ActiveScreenNumber);
        if (screen == 3) Assert.Equal("You are not seated at any table", m.txtJoinfaliedInfo.Value);
    }
}
