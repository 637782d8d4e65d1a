/*
 * Gets the player to a table and keeps the screen in step with it until the first roll.
 * StartSequence picks a public join, a private join or a rejoin; each reply passes through
 * ReadTableState, and a usable one becomes rootObject, from which colours, seats, names and tokens
 * are laid out. The order matters: SetColors works on lists in slot order, then SetMySeat turns
 * them so that an index means a server position, which the later methods and table events rely on.
 * Until the match starts, a countdown runs that leaves the table when it ends.
 */
using System.Globalization;
using System.Numerics;
using Varkoda.Client.Board;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Online;

// Taking a seat: the screen start, both joins and their time-out, the waiting room and its countdown,
// the seat layout, restoring a table state, both rejoins, and the table events before the first roll.
public sealed partial class OnLineGameManager
{
    public const string JoinTimeOutText = "Table join time out please try again";

    /// <summary>
    /// Handle of the running join time-out, kept so that OnJoinReply can stop it once the server
    /// has accepted or refused.
    /// </summary>
    private Sequence? _joinTimeOut;

    private static KovHud? Hud => KovHud.Instance;
    private static void Toast(string text) => ToastMessage.Instance.showToastOnUiThread(text);

    /// <summary>Until a table is laid out the board shows in the local colour with no seats on it.</summary>
    private void PrepareBoard()
    {
        SetColors();
        for (var p = 0; p < 4; p++)
        {
            UIPlayer[p].Parent.SetActive(false);
            NameSeat(p, "");
            foreach (var token in Game[p].Player) token.Node.SetActive(false);
        }
    }

    /// <summary>
    /// Entry sequence of the screen. The board is prepared before the first wait so that no empty
    /// seats show meanwhile, and dice are locked before any request goes out. A match the server
    /// still holds takes precedence over a random join, and the private join is what remains.
    /// </summary>
    private IEnumerator<Wait> StartSequence()
    {
        PrepareBoard();
        yield return Wait.Seconds(0.2);
        foreach (var seat in Game)
        {
            foreach (var token in seat.Player) token.DeActiveMe();
            seat.Life = MAXLIFE;
            if (seat.Dice is { } dice) dice.Interactable = false;
        }
        yield return Wait.Seconds(2);
        if (TitleScreen.AlreadyJoined) OnSceneReloadJoinPreviousGame();
        else if (TitleScreen.ISRandomJoin)
        {
            yield return Wait.Seconds(1);
            JoinPublicTabel();
        }
        else JoinTable();
    }

    // ---- the two joins ----

    public void JoinPublicTabel()
    {
        var payload = Payload.Of(("token", GameDefaults.AUTH_KEY))
            .Add("no_of_players", TitleScreen.RandomJoinPlayer)
            .Add("room_fee", TitleScreen.RandomJoinAmount);
        // Started before the request is sent, so the handle is already there to be stopped however
        // soon the reply comes.
        _joinTimeOut = Node.StartSequence(JoinTimeOut(), nameof(JoinTimeOut));
        Emit("joinPublicTabel", payload, r => OnJoinReply(r, privateRoom: false));
    }

    /// <summary>
    /// Private join: unlike the public one it names a room and sends the chosen colour. A missing
    /// room code goes out as an empty string.
    /// </summary>
    public void JoinTable()
    {
        var payload = Payload.Of(("token", GameDefaults.AUTH_KEY), ("room", TitleScreen.RoomCode ?? ""))
            .Add("color", TitleScreen.LocalColor);
        _joinTimeOut = Node.StartSequence(JoinTimeOut(), nameof(JoinTimeOut));
        Emit("joinTable", payload, r => OnJoinReply(r, privateRoom: true));
    }

    /// <summary>
    /// Ends the wait for replies that settle nothing: no answer, a status other than 0 or 1, or a
    /// table state that ReadTableState turns down. OnJoinReply leaves this sequence running in
    /// those cases.
    /// </summary>
    private IEnumerator<Wait> JoinTimeOut()
    {
        yield return Wait.Seconds(JoinTimeOutSeconds);
        if (IsJoinSuccess) yield break;
        Hud?.HudHide();
        ShowJoinFailed(JoinTimeOutText);
    }

    private void ShowJoinFailed(string message)
    {
        txtJoinfaliedInfo.Value = message;
        JoinfaliedUI.SetActive(true);
        JoinfaliedUI.SetAsLastSibling();
    }

    /// <summary>The join-failed panel's button: back to the title screen.</summary>
    public void Action_JoinFailed_Ok()
    {
        Ui.Tap();
        JoinfaliedUI.SetActive(false);
        Hud?.ShowHud("Loading...");
        Runtime.Screens.Load(1);
    }

    /// <summary>
    /// Handles the answer to both joins. Status 0 shows the server's message, status 1 with a
    /// readable state seats the player, and anything else returns without a change so that
    /// JoinTimeOut reports the failure.
    /// </summary>
    private void OnJoinReply(SocketReply reply, bool privateRoom)
    {
        if (IsJoinSuccess) return; // a late reply after the table was already taken changes nothing
        var status = reply.Status;
        if (status == 0)
        {
            // The refusal is the answer: the time-out must not replace its message later.
            _joinTimeOut?.Stop();
            Hud?.HudHide();
            ShowJoinFailed(reply.Reply!.Quoted("message") ?? "");
            return;
        }
        if (status != 1) return; // the time-out follows
        var state = ReadTableState(reply.Reply!);
        // IsJoinSuccess is still false here, so an unreadable state ends in the time-out panel
        // instead of a half-built table.
        if (state is null) return;

        IsJoinSuccess = true;
        _joinTimeOut?.Stop();
        // rootObject, LOCALPLAYERID and NoOfPlayer must be set before the layout calls below:
        // SetMySeat reads all three, and SetPlayerUI takes its names from rootObject.
        rootObject = state;
        var table = state.table!;
        ShowRoomLabels(table);
        LOCALPLAYERID = state.position;
        TitleScreen.NoOfPlayer = table.no_of_players;
        // SetColors pairs colour s with slot s, so it has to come before SetMySeat turns the
        // lists. SetPlayerUI indexes by server position, so it has to come after.
        SetColors();
        SetMySeat();
        SetPlayerUI();
        ShowJoinLabels(table);
        Hud?.HudHide();
        ShowWaitingRoom();
        if (privateRoom) txtWaitJoinTime.Value = "";
        // A countdown of 0 would skip its loop and leave the table at once, so a missing start
        // value gets the default wait.
        if (state.timerStart == 0) state.timerStart = DefaultWaitSeconds;
        StartWaiting(state.timerStart);
        // From here on LeaveTable has a seat to give up; before this it sends nothing.
        ISSeated = true;
    }

    /// <summary>
    /// A table state that the screen can lay out: a table of 2 to 4 seats with four user entries, a seat
    /// position on the board and a room code of digits. Anything else reads as no reply at all.
    /// </summary>
    internal static RootObject? ReadTableState(SocketMessage m)
    {
        // These checks let later code index users and seats 0 to 3 without testing again.
        // NumberStyles.None admits digits only, so "+12", " 12" and "-1" fail, as does a number
        // too large for an int.
        var state = m.Record<RootObject>();
        var table = state?.table;
        if (state is null || table is null) return null;
        if (table.no_of_players is < 2 or > 4 || state.position is < 0 or > 3) return null;
        if (table.users.Count != 4 || table.users.Exists(u => u is null)) return null;
        if (!int.TryParse(table.room, NumberStyles.None, CultureInfo.InvariantCulture, out _)) return null;
        return state;
    }

    private void ShowRoomLabels(Table table)
    {
        txtroomcode.Value = table.room ?? "";
        // The pot is the fee times the seats. It is widened to long before multiplying: a fee of
        // 1,000,000,000 at 4 seats gives 4,000,000,000, which is more than an int holds.
        txtRoomAmount.Value = ((long)table.room_fee * table.no_of_players).ToString(CultureInfo.InvariantCulture);
        // The numeric form is what OnGameAbort compares with; 0 means no room, and an abort never
        // matches it.
        roomCode = int.TryParse(table.room, NumberStyles.None, CultureInfo.InvariantCulture, out var code) ? code : 0;
    }

    private void ShowJoinLabels(Table table)
    {
        txtjoincode.Value = "Room code : " + table.room;
        txtjoinamount.Value = "Entry Amount : " + table.room_fee.ToString(CultureInfo.InvariantCulture);
    }

    private void ShowWaitingRoom()
    {
        JoinWaitScreen.SetActive(true);
        JoinWaitScreen.SetAsLastSibling();
    }

    // ---- the waiting countdown ----

    private void StartWaiting(int seconds)
    {
        // The previous countdown is stopped first; otherwise two would write the same clock and
        // the older one could leave the table early.
        Waiting?.Stop();
        Waiting = Node.StartSequence(WaitingTimeOut(seconds), nameof(WaitingTimeOut));
    }

    private void StopWaiting()
    {
        // Clearing the flag as well as stopping the sequence means that a countdown reaching its
        // end afterwards breaks off before it sends "leaveTable".
        IsJoinwait = false;
        Waiting?.Stop();
        Waiting = null;
    }

    /// <summary>Seconds as mm:ss (120 shows 02:00, 5 shows 00:05).</summary>
    public static string Clock(int seconds) =>
        (seconds / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Waits a second, then shows the value before lowering it. With 3 seconds the clock reads
    /// 00:03 after one second, 00:02 after two and 00:01 after three, and the table is left right
    /// then without showing 00:00.
    /// </summary>
    public IEnumerator<Wait> WaitingTimeOut(int seconds)
    {
        IsJoinwait = true;
        var i = seconds;
        while (i > 0)
        {
            yield return Wait.Seconds(1);
            txtWaitJoinTime.Value = Clock(i);
            i--;
        }
        if (!IsJoinwait) yield break;
        Emit("leaveTable", Payload.Of(("token", GameDefaults.AUTH_KEY), ("room", Room)), r => GameDefaults.MyLog(r.Arguments));
        Hud?.ShowHud("Loading...");
        Runtime.Screens.Load(1);
    }

    // ---- the seat layout ----

    /// <summary>The local colour in slot 0, the others following in colour order, and the board turned to it.</summary>
    public void SetColors()
    {
        // Brings any colour number into 0 to 3, negative ones too: 5 gives 1, and -1 gives (-1 +
        // 4) % 4 = 3.
        MYCOLORID = ((TitleScreen.LocalColor % 4) + 4) % 4;
        // From colour order each time, so a second layout does not turn the colours further.
        playerscolors.Sort((a, b) => a.ColourIndex.CompareTo(b.ColourIndex));
        // Moves the first colour to the end once per step, so local colour 2 turns 0,1,2,3 into
        // 2,3,0,1 and slot 0 gets the player's own colour.
        for (var i = 0; i < MYCOLORID; i++)
        {
            var first = playerscolors[0];
            playerscolors.RemoveAt(0);
            playerscolors.Add(first);
        }
        for (var s = 0; s < 4; s++)
        {
            // The stock avatar goes only into a sprite that has no image yet, so a picture already
            // in the slot survives a repeated layout.
            var colour = PaintSeat(s);
            if (s < joinProfiles.Count && joinProfiles[s].profilepic.Sprite is { Image: null })
                joinProfiles[s].profilepic.Sprite = BoardArt.Avatar(colour.ColourIndex);
        }
        GameBoard.Rotation = BoardLayout.BoardAngle(MYCOLORID);
    }

    /// <summary>Turns the per-seat lists so entry p is server position p and the local player sits in slot 0.</summary>
    public void SetMySeat()
    {
        // One turn to the right per seat position. For position 1 the slots a,b,c,d become
        // d,a,b,c, so index 1 holds slot a, the local player's. The turn starts from the current
        // order, so the lists must still be in slot order; a second call would shift the seats
        // again.
        for (var i = 0; i < LOCALPLAYERID; i++)
        {
            RotateRight(Game);
            RotateRight(UIPlayer);
            RotateRight(joinProfiles);
        }
        for (var p = 0; p < 4; p++)
        {
            // Tokens and dice moved along with their seat, so their seat numbers and tap handlers
            // are set anew for the index they now have.
            foreach (var token in Game[p].Player) token.PlayerID = p;
            UIPlayer[p].Timertext.Value = p.ToString(CultureInfo.InvariantCulture);
            var dice = Game[p].Dice!;
            // Old handlers go first, or one tap would throw the dice once for each layout.
            dice.RemoveAllListeners();
            // A copy for each pass: the loop variable is shared by the lambdas, and by the time of
            // a tap it would be 4 for all of them.
            var seat = p;
            dice.AddListener(() => DiceThrow(seat));
        }
        var seats = TitleScreen.NoOfPlayer;
        for (var p = 0; p < 4; p++)
        {
            // Two players sit opposite each other at positions 0 and 2, three take 0, 1 and 2, and
            // four fill the board.
            var inPlay = seats == 4 || (seats == 3 ? p < 3 : p % 2 == 0);
            Game[p].ISAvailable = inPlay;
            UIPlayer[p].Parent.SetActive(inPlay);
            foreach (var token in Game[p].Player) token.Node.SetActive(inPlay);
            joinProfiles[p].Parent.SetActive(inPlay);
        }
        for (var j = 0; j < dicebuttons.Count && j < 6; j++)
            if (dicebuttons[j].Node.Get<Image>() is { } face) face.Sprite = UIPlayer[0].DiceVal[j];
        // Without a table state the seats are arranged but no tokens are placed.
        var users = rootObject?.table?.users;
        if (users is null) return;
        for (var p = 0; p < 4 && p < users.Count; p++)
            if (users[p].is_active) PlaceTokens(p, users[p]);
    }

    /// <summary>
    /// Moves the last entry to the front: a,b,c,d becomes d,a,b,c. Lists of fewer than two entries
    /// have nothing to turn, and an empty one has no last entry to read.
    /// </summary>
    private static void RotateRight<T>(List<T> list)
    {
        if (list.Count < 2) return;
        var last = list[^1];
        list.RemoveAt(list.Count - 1);
        list.Insert(0, last);
    }

    // Positions outside the path (a bad message) leave the token where it is.
    private void PlaceTokens(int p, User user)
    {
        for (var k = 0; k < 4 && k < user.tokens.Count; k++)
        {
            var v = user.tokens[k];
            if (v < 0 || v > Varkoda.Rules.Board.HomeIndex) continue;
            PutToken(p, k, v);
        }
    }

    /// <summary>What an empty waiting-room slot says until someone sits there.</summary>
    public const string WaitingText = "waiting...";

    /// <summary>Names, pictures and bot tags of the seats and the waiting-room slots.</summary>
    public void SetPlayerUI()
    {
        var users = rootObject?.table?.users;
        if (users is null) return;
        for (var p = 0; p < 4 && p < users.Count; p++)
        {
            var user = users[p];
            var name = user.name ?? "";
            NameSeat(p, name);
            MarkBot(p, user.is_bot);
            // An inactive user is passed as null, so the slot reads as waiting even if the entry
            // carries a name. The slot borrows the seat's present picture here, and the downloads
            // below replace it when they finish.
            ShowSlot(p, user.is_active ? user : null);
            LoadProfilePic(user.profile_pic, UIPlayer[p].ProfilePic);
            LoadProfilePic(user.profile_pic, joinProfiles[p].profilepic);
        }
    }

    /// <summary>
    /// Waiting-room slot of server position <paramref name="p"/>: the player's name, picture and bot tag, or for
    /// nobody (null) a pale outline and "waiting...".
    /// </summary>
    private void ShowSlot(int p, User? user)
    {
        var slot = joinProfiles[p];
        // An active user without a name also counts as an empty slot.
        var empty = user is null || string.IsNullOrEmpty(user.name);
        slot.txtname.Value = empty ? WaitingText : user!.name!;
        slot.txtname.Colour = empty ? Palette.Muted : Palette.Ink;
        slot.profilepic.Sprite = empty ? BoardArt.EmptySeat : UIPlayer[p].ProfilePic.Sprite;
        slot.botTag.Node.SetActive(!empty && user!.is_bot);
    }

    /// <summary>Downloads a picture into an image; a failed download leaves the image as it was.</summary>
    public void LoadProfilePic(string? url, Image rawImage)
    {
        var fetch = GameManager.DownloadPicture;
        // With no download function set, or an address that is blank or not absolute http or
        // https, the image keeps its present sprite.
        if (string.IsNullOrWhiteSpace(url) || fetch is null) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return;
        // Taken now because the continuation runs on the thread pool; the sprite change is handed
        // back through this dispatcher.
        var dispatcher = Runtime.Dispatcher;
        Task<PixelImage?> task;
        // Covers a download function that throws at once; a task that fails later is caught by the
        // status test below.
        try { task = fetch(url); }
        catch (Exception) { return; }
        task.ContinueWith(t =>
        {
            // The status is tested first because reading Result of a failed or cancelled task
            // would throw.
            if (t.Status != TaskStatus.RanToCompletion || t.Result is not { } picture) return;
            dispatcher.Post(() =>
            {
                // The screen may have been left while the picture was on its way, so its node is
                // checked at the moment of use.
                if (!rawImage.Node.IsDestroyed) rawImage.Sprite = new Sprite("ProfilePic", picture);
            });
        }, TaskScheduler.Default);
    }

    // ---- restoring a table state ----

    /// <summary>Tokens, seats, lives and badges from <see cref="rootObject"/>.</summary>
    public void InBetWeen()
    {
        // Works in two passes. The first places tokens and lives for players still seated and
        // hides the other seats; the second puts marks over seats that have left or finished. Seat
        // indices are server positions, so SetMySeat must have run before.
        var users = rootObject?.table?.users;
        if (users is null) return;
        for (var p = 0; p < 4; p++)
        {
            var user = p < users.Count ? users[p] : null;
            if (user is { is_active: true, is_left: false })
            {
                for (var k = 0; k < 4 && k < user.tokens.Count; k++)
                {
                    var v = user.tokens[k];
                    // PlaceTokens skips -1, but here it is passed to PutToken, so a token the
                    // server reports at -1 is put there too. Other values outside the path leave
                    // the token as it is.
                    if (v == -1) PutToken(p, k, -1);
                    else if (v >= 0 && v <= Varkoda.Rules.Board.HomeIndex) PutToken(p, k, v);
                }
                Game[p].Life = user.life;
                UIPlayer[p].SetLife(user.life);
            }
            else
            {
                foreach (var token in Game[p].Player) token.Node.SetActive(false);
                Game[p].Dice?.Node.SetActive(false);
                UIPlayer[p].Parent.SetActive(false);
            }
        }
        for (var p = 0; p < 4 && p < users.Count; p++)
        {
            var user = users[p];
            var ui = UIPlayer[p];
            // Tested before the rank, so a seat that matches here shows the left mark even if it
            // has a rank as well.
            if (user.is_left && user.is_done && (user.tokens.Count < 4 || user.tokens[3] < Varkoda.Rules.Board.HomeIndex))
            {
                ui.LeftImage.Sprite = BoardArt.LeftMark;
                ui.LeftImage.Node.SetActive(true);
                Game[p].ISAvailable = false;
                ui.Timertext.Value = "";
                Game[p].Dice?.Node.SetActive(false);
            }
            else if (user.rank is >= 1 and <= 3 && user.rank <= WinnerSprite.Count)
            {
                // Third place has its badge too.
                Game[p].ISWin = true;
                // Ranks count from 1 and the list from 0, so rank 3 takes WinnerSprite[2]; the
                // condition above keeps the index inside the list.
                ui.LeftImage.Sprite = WinnerSprite[user.rank - 1];
                ui.LeftImage.Node.Scale = Vector2.One;
                ui.LeftImage.Node.SetActive(true);
                ui.Timertext.Value = "";
                Game[p].Dice?.Node.SetActive(false);
            }
        }
    }

    // ---- the rejoins ----

    /// <summary>The screen opened for a match the server still has the player seated at.</summary>
    public void OnSceneReloadJoinPreviousGame() => Emit("join_previous", Payload.Empty, OnReloadRejoinReply);

    /// <summary>
    /// Reply to the rejoin of a freshly opened screen, whose lists are still in slot order, so the
    /// whole layout runs. A refusal shows the server's message; an unreadable state or unknown
    /// status goes back to the title screen, since no time-out runs for this request.
    /// </summary>
    private void OnReloadRejoinReply(SocketReply reply)
    {
        var status = reply.Status;
        if (status == 0)
        {
            Hud?.HudHide();
            ShowJoinFailed(reply.Reply!.Quoted("message") ?? "");
            return;
        }
        var state = status == 1 ? ReadTableState(reply.Reply!) : null;
        if (state is null)
        {
            Hud?.HudHide();
            Runtime.Screens.Load(1);
            return;
        }
        rootObject = state;
        IsJoinSuccess = true;
        var table = state.table!;
        ShowRoomLabels(table);
        LOCALPLAYERID = state.position;
        CurrentTurn = table.current_turn;
        TitleScreen.NoOfPlayer = table.no_of_players;
        // No colour was chosen on the way into a rejoin, so the remembered one is used; it must be
        // set before SetColors reads it.
        TitleScreen.LocalColor = GameDefaults.LASTCOLOR;
        SetColors();
        SetMySeat();
        SetPlayerUI();
        // Comes after SetMySeat, which switches whole seats on by player count; this then hides
        // those whose player is inactive or has left.
        InBetWeen();
        ShowJoinLabels(table);
        ISSeated = true;
        if (state.game_started)
        {
            ISGameStarted = true;
            RestoreTurn(reply.Reply!, background: false);
        }
        else
        {
            StartWaiting(state.timerStart);
            ShowWaitingRoom();
        }
        Hud?.HudHide();
    }

    /// <summary>Brings the running table back after the app returned or the connection came back.</summary>
    public void BackgroundJoinPreviousGame()
    {
        // Local turn effects and the countdown stop before the request, so that a countdown cannot
        // leave the table while the reply is awaited.
        StopLocalTurnEffects();
        JoinWaitScreen.SetActive(false);
        StopWaiting();
        Emit("join_previous", Payload.Empty, OnBackgroundRejoinReply);
    }

    private void OnBackgroundRejoinReply(SocketReply reply)
    {
        var status = reply.Status;
        if (status == 0)
        {
            Hud?.HudHide();
            Runtime.Screens.Load(1);
            return;
        }
        if (status != 1) return; // the loading indicator's watchdog ends the wait
        var state = ReadTableState(reply.Reply!);
        if (state is null) return;
        // Compared only when a room is already known; rooms are compared as text.
        if (rootObject?.table?.room is { Length: > 0 } seated && seated != state.table!.room)
        {
            // Another table than the one laid out here: the seats would be wrong, so start again from the title.
            Hud?.HudHide();
            Runtime.Screens.Load(1);
            return;
        }
        rootObject = state;
        IsJoinSuccess = true;
        var table = state.table!;
        ShowRoomLabels(table);
        LOCALPLAYERID = state.position;
        CurrentTurn = LastTurn = table.current_turn;
        // SetColors and SetMySeat are not called here: this screen's lists are already turned to
        // the seat, and turning them again would put players in the wrong places.
        InBetWeen();
        ShowJoinLabels(table);
        ISSeated = true;
        if (state.game_started)
        {
            ISGameStarted = true;
            RestoreTurn(reply.Reply!, background: true);
            // The loading indicator is shared between screens. The check keeps this delayed call
            // from hiding it for another screen that has taken over within the two seconds.
            CallBackDelay.Instace.LateCall(2f, () => { if (ReferenceEquals(Instance, this)) Hud?.HudHide(); });
        }
        else
        {
            StartWaiting(state.timerStart);
            ShowWaitingRoom();
            Hud?.HudHide();
        }
    }

    /// <summary>The turn in progress from a rejoin reply ("dices_rolled", "current_turn_type", "turn_start_at").</summary>
    private void RestoreTurn(SocketMessage reply, bool background)
    {
        var state = rootObject!;
        DiceArray.Clear();
        if (reply.Ints("dices_rolled") is { } rolled) DiceArray.AddRange(rolled);
        // The reply's own field comes first, then the one in the table state, and "roll" if
        // neither is there.
        var turnType = reply.Lenient("current_turn_type") ?? state.current_turn_type ?? "roll";
        // CurrentTurn indexes the seat lists below, so a value off the board becomes seat 0.
        if (CurrentTurn is < 0 or > 3) CurrentTurn = 0;
        var mine = CurrentTurn == LOCALPLAYERID;
        ShowOnlyTurnControls(CurrentTurn, timerToo: background);
        var turnUi = UIPlayer[CurrentTurn];
        if (turnType == "roll")
        {
            // When a roll is due, the last value is dropped from any non-empty list: 6,4 leaves 6,
            // and a lone 3 leaves nothing. An empty list matches neither branch, so RemoveAt never
            // gets -1.
            if (DiceArray.Contains(6) || DiceArray.Count >= 2) DiceArray.RemoveAt(DiceArray.Count - 1);
            else if (DiceArray.Count == 1) DiceArray.Clear();
            // After the drop, the last but one of the remaining values is shown, or the only one:
            // 6,4,3 becomes 6,4 and shows 6, while 6,4 becomes 6 and shows 6.
            if (background && DiceArray.Count > 0)
                ShowFace(turnUi, DiceArray.Count >= 2 ? DiceArray[^2] : DiceArray[0]);
        }
        else if (background && DiceArray.Count > 0) ShowFace(turnUi, DiceArray[^1]);

        ShowDiceHistory(-1);
        for (var p = 0; p < 4; p++)
        {
            // Only the other seats still in play have their tokens deactivated; the seat on turn
            // is left alone.
            if (p == CurrentTurn || !Game[p].ISAvailable) continue;
            var user = state.table!.users[p];
            if (!user.is_active || user.is_left) continue;
            foreach (var token in Game[p].Player) token.DeActiveMe();
        }
        ShowDiceHistory(CurrentTurn);
        StartTurnTimer(CurrentTurn, state.turn_start_at);
        ShowOnlyTurnControls(CurrentTurn, timerToo: true);
        if (background && !mine) UIPlayer[LOCALPLAYERID].DiceImage.Sprite = UIPlayer[LOCALPLAYERID].DefaultDiceSprite;
        if (mine && turnType == "move")
        {
            // Must follow ShowOnlyTurnControls, which has just unlocked the local dice. The roll
            // is already made, so the player may only move a token.
            if (Game[CurrentTurn].Dice is { } dice) dice.Interactable = false;
            StartLocalMove();
        }
    }

    private static void ShowFace(PlayerUI ui, int value)
    {
        // Face v is entry v - 1, so 6 shows DiceVal[5]; any other number leaves the image
        // unchanged.
        if (value is >= 1 and <= 6) ui.DiceImage.Sprite = ui.DiceVal[value - 1];
    }

    /// <summary>Only the dice button (and the timer text) of that seat shows; it takes taps only for the local player.</summary>
    public void ShowOnlyTurnControls(int turn, bool timerToo)
    {
        // A turn outside 0 to 3 matches no seat and hides all the dice. With timerToo false the
        // timer texts stay as they are.
        for (var p = 0; p < 4; p++)
        {
            var on = p == turn;
            if (Game[p].Dice is { } dice)
            {
                dice.Node.SetActive(on);
                dice.Interactable = on && p == LOCALPLAYERID;
            }
            if (timerToo)
            {
                if (on) UIPlayer[p].showTimer();
                else UIPlayer[p].hideTimer();
            }
        }
    }

    // ---- table events before the first roll ----

    public void OnplayerJoin(SocketEvent e)
    {
        var m = e.Message;
        // The code below uses the message and rootObject without null checks, so it relies on this
        // test to turn away an event without a message or table.
        if (!IsMyRoom(m)) return;
        var p = m!.Integer("position");
        var name = m.Quoted("name");
        if (p is not (>= 0 and <= 3) || name is null) return;
        AppendLog("OnplayerJoin ", e);
        var seat = p.Value;
        var user = rootObject!.table!.users[seat];
        UIPlayer[seat].Parent.SetActive(true);
        NameSeat(seat, name);
        user.name = name;
        user.is_active = true;
        // Only a JSON true marks a bot; a missing field, a number or the text "true" counts as a
        // human player.
        user.is_bot = m.Root.TryGetProperty("is_bot", out var bot) && bot.ValueKind == System.Text.Json.JsonValueKind.True;
        MarkBot(seat, user.is_bot);
        // Needs the name and flags just stored in the user entry, since the slot is drawn from it.
        ShowSlot(seat, user);
        if (m.Quoted("profile") is { } profile)
        {
            LoadProfilePic(profile, UIPlayer[seat].ProfilePic);
            LoadProfilePic(profile, joinProfiles[seat].profilepic);
            user.profile_pic = profile;
        }
        foreach (var token in Game[seat].Player)
            if (!token.Node.ActiveSelf) token.Node.SetActive(true);
        Toast(name + " Join the game");
    }

    public void OnplayerLeft(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoom(m)) return;
        var p = m!.Integer("position");
        if (p is not (>= 0 and <= 3)) return;
        AppendLog("OnplayerLeft ", e);
        var seat = p.Value;
        // Takes the seat out of play, and is_left below records the same in the table state, which
        // RestoreTurn and InBetWeen consult.
        Game[seat].ISAvailable = false;
        foreach (var token in Game[seat].Player)
        {
            token.Node.SetActive(false);
            // Only a token on the path stands on a square; at -1 there is none to clear.
            if (token.Index >= 0 && token.Index < Game[seat].Way.Count)
            {
                var square = Game[seat].Way[token.Index];
                // The token leaves the square's list and node before SetGridChild, so the square
                // is arranged for those that remain.
                square.Players.Remove(token);
                token.Node.SetParent(TopUI);
                SetChild.SetGridChild(square);
            }
        }
        var user = rootObject!.table!.users[seat];
        user.is_left = true;
        var ui = UIPlayer[seat];
        ui.LeftImage.Sprite = BoardArt.LeftMark;
        ui.LeftImage.Node.SetActive(true);
        Game[seat].Dice?.Node.SetActive(false);
        ui.Parent.SetActive(false);
        ShowSlot(seat, null);
        // The server may report the local seat as left; the match is then over for this player and
        // the title screen loads.
        if (seat == LOCALPLAYERID)
        {
            Toast("You loss your all life");
            Hud?.ShowHud("Loading...");
            Runtime.Screens.Load(1);
        }
        else Toast((user.name ?? "") + " Left the game");
    }

    public void OnstartGame(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoom(m)) return;
        var state = ReadTableState(m!);
        if (state is null) return;
        // Without this the waiting countdown would run on into the match and leave the table. An
        // unreadable start event returns above and keeps the countdown going.
        StopWaiting();
        JoinWaitScreen.SetActive(false);
        AppendLog("OnstartGame ", e);
        Toast("Start the game");
        rootObject = state;
        // In this event the position is the seat that begins, not the local one, so LOCALPLAYERID
        // keeps its value from the join.
        CurrentTurn = state.position;
        InBetWeen();
        Hud?.HudHide();
        ShowOnlyTurnControls(CurrentTurn, timerToo: true);
        ISGameStarted = true;
        if (CurrentTurn == LOCALPLAYERID && GameDefaults.VIBRATION) Runtime.Platform.Vibration.Vibrate();
        StartTurnTimer(CurrentTurn, 30);
        OnMatchStarted();
    }

    public void OnGameAbort(SocketEvent e)
    {
        // The room is read as a number from the nested table object and compared with roomCode; a
        // missing number, another room or no room yet is ignored.
        var room = e.Message?.Object("table")?.LenientInt("room");
        if (room is null || room != roomCode || roomCode == 0) return;
        Toast("Somthing Went wrong.");
        Runtime.Screens.Load(1);
    }
}
