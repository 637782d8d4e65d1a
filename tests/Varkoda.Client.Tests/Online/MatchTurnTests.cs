/*
 * Plays a match on the table screen with the test acting as the server. Started joins a private
 * room, pushes startGame and hands back the game with its manager; after that "make_diceroll"
 * tells a seat to roll and "make_move" tells it to play the values it holds. A local roll or move
 * is a request, and the board follows the reply, so tests check the state both before and after
 * answering. Animations and timers run on the host's clock, which the tests advance by amounts
 * chosen around the expected durations. In a two-seat table the players sit at positions 0 and 2,
 * and a token index of -1 means the token is not yet out.
 */
using System.Text.Json.Nodes;
using Varkoda.Client.Lobby;
using Varkoda.Client.Online;
using Varkoda.Client.UI;
using Varkoda.Rules;

namespace Varkoda.Client.Tests.Online;

/// <summary>The match on screen 3 against a scripted server: prompts, rolls, moves, kills, lives, the end and emoji.</summary>
public class MatchTurnTests
{
    /// <summary>
    /// The client compares the room in incoming events with its own, so payloads meant to count
    /// carry this code and those meant to be ignored carry "999".
    /// </summary>
    private const string Room = "123456789";

    /// <summary>A two-seat table, the local player at position 0, started with <paramref name="first"/> to roll.</summary>
    private static (OnlineGame G, OnLineGameManager M) Started(int first = 0, string seedHash = "", string tableId = "t-1", Action<TableJson>? arrange = null)
    {
        // The game opens directly on screen 3. With both join flags false and a room code set, the
        // client takes the join-by-code path and sends "joinTable", which ToJoin waits for.
        var g = new OnlineGame(startScreen: 3, settings: () =>
        {
            TitleScreen.ISRandomJoin = false;
            TitleScreen.AlreadyJoined = false;
            TitleScreen.RoomCode = Room;
            TitleScreen.LocalColor = 0;
        });
        var m = g.ToJoin("joinTable");
        var table = new TableJson { Size = 2, Room = Room };
        // arrange is applied to the join reply and again to the start message. Changing only one
        // of them would let the other put the tokens back to their default places.
        arrange?.Invoke(table);
        g.Channel.Answer("joinTable", table.Json());
        g.Frame();
        var started = new TableJson { Size = 2, Room = Room, Position = first, TimerStart = 0, Started = true, CurrentTurn = first };
        arrange?.Invoke(started);
        // The start message carries fields that TableJson does not supply in this form, so its
        // JSON is parsed and the room, seed hash and table id are set at the top level. The last
        // two feed the dice check at the end.
        var start = JsonNode.Parse(started.Json())!.AsObject();
        start["room"] = Room;
        start["seed_hash"] = seedHash;
        start["table_id"] = tableId;
        g.Channel.Push("startGame", start.ToJsonString());
        g.Frame();
        Assert.True(m.ISGameStarted);
        return (g, m);
    }

    /// <summary>
    /// Builds the server's token list, which has four seats whatever the table size. Seats not
    /// passed in get four tokens at -1, and odd seats get an empty user id. Tokens({10, 20, -1,
    /// -1}) therefore gives u0 those places, u2 four tokens not yet out, and seats 1 and 3 no user.
    /// </summary>
    private static string Tokens(params int[][] seats)
    {
        var a = new JsonArray();
        for (var p = 0; p < 4; p++)
        {
            var t = new JsonArray();
            foreach (var v in p < seats.Length ? seats[p] : new[] { -1, -1, -1, -1 }) t.Add(v);
            a.Add(new JsonObject { ["user_id"] = p % 2 == 0 ? "u" + p : "", ["tokens"] = t });
        }
        return a.ToJsonString();
    }

    /// <summary>
    /// Payload of a roll prompt. dices_rolled holds the pending values and dice the one just
    /// rolled, with 0 for none; tokens is left out unless given, so a prompt need not touch the
    /// board.
    /// </summary>
    private static string Prompt(int position, int[] rolled, int dice = 0, string room = Room, string? tokens = null) =>
        $"{{\"room\":\"{room}\",\"position\":{position},\"dices_rolled\":[{string.Join(",", rolled)}],\"dice\":{dice}" +
        (tokens is null ? "" : ",\"tokens\":" + tokens) + "}";

    /// <summary>
    /// Payload of a move prompt, which names the seat and the values it may play but carries
    /// neither a rolled value nor tokens.
    /// </summary>
    private static string MovePrompt(int position, params int[] rolled) =>
        $"{{\"room\":\"{Room}\",\"position\":{position},\"dices_rolled\":[{string.Join(",", rolled)}]}}";

    /// <summary>
    /// Token places as the rules see them, which can be ahead of the picture while a token is still
    /// walking.
    /// </summary>
    private static int[] Indices(OnLineGameManager m, int seat) => m.Game[seat].Player.Select(t => t.Index).ToArray();

    [Fact]
    public void A_roll_prompt_keeps_the_pending_values_less_the_rolled_one_and_shows_them_in_the_history()
    {
        var (g, m) = Started();
        using var _ = g;
        // Pending 6 and 4 with 4 just rolled leaves [6]: the rolled value is taken out, since it
        // is not part of the history yet.
        g.Channel.Push("make_diceroll", Prompt(0, new[] { 6, 4 }, dice: 4));
        g.Frame();
        Assert.Equal(new[] { 6 }, m.DiceArray);
        var history = m.UIPlayer[0].imgDiceHistory;
        Assert.True(history[0].Node.ActiveSelf);
        // The face sprites are zero-based, so a six is DiceVal[5].
        Assert.Same(m.UIPlayer[0].DiceVal[5], history[0].Sprite);
        Assert.False(history[1].Node.ActiveSelf);
        Assert.True(m.Game[0].Dice!.Interactable);
        Assert.False(m.Game[2].Dice!.Node.ActiveSelf);
    }

    [Fact]
    public void Events_for_another_room_or_with_missing_fields_change_nothing_not_even_the_tokens()
    {
        var (g, m) = Started();
        using var _ = g;
        // The foreign prompt carries tokens on purpose: the room must be checked before they are
        // applied, or seat 0 would jump to 10 and 20.
        g.Channel.Push("make_diceroll", Prompt(2, new[] { 3 }, room: "999", tokens: Tokens(new[] { 10, 20, -1, -1 })));
        g.Channel.Push("make_move", "{\"room\":\"999\",\"position\":0,\"dices_rolled\":[6]}");
        // This one has the right room but no position, so the room alone does not make an event
        // valid.
        g.Channel.Push("make_move", "{\"room\":\"" + Room + "\",\"dices_rolled\":[6]}");
        g.Channel.Push("move_made", "{\"room\":\"999\",\"player_index\":2,\"token_index\":0,\"dice_value\":6}");
        g.Channel.Push("life_deduct", "{\"room\":\"999\",\"position\":0}");
        // The position is text here where a number is expected, which counts as missing, so no
        // life is lost.
        g.Channel.Push("life_deduct", "{\"room\":\"" + Room + "\",\"position\":\"0\"}");
        g.Channel.Push("complete_turn", "{\"room\":\"999\",\"player_position\":0,\"rank\":1}");
        g.Channel.Push("end_game", "{\"room\":\"999\",\"game_data\":[{\"player_index\":0,\"rank\":1,\"amount\":90}]}");
        // Two seconds outlast the delays of the walk, the automatic move and the result panel, so
        // a wrongly accepted event would show up in the checks below.
        g.Host.Advance(2);
        Assert.Equal(new[] { -1, -1, -1, -1 }, Indices(m, 0));
        Assert.Equal(0, m.CurrentTurn);
        Assert.Empty(m.DiceArray);
        Assert.Equal(3, m.UIPlayer[0].LivesShown);
        Assert.False(m.LocalMoveDue);
        Assert.False(m.UIPlayer[0].LeftImage.Node.ActiveSelf);
        Assert.False(m.WinLoss.IsWinShowing || m.WinLoss.IsLossShowing);
        Assert.Empty(g.Channel.SentOf("move_made"));
    }

    [Fact]
    public void A_tap_rolls_through_the_server_and_the_value_shows_after_fifteen_faces()
    {
        var (g, m) = Started();
        using var _ = g;
        Assert.True(g.Host.Tap(m.Game[0].Dice!.Node));
        g.Frame();
        // pending_dices is a string that itself contains a JSON array, hence the quotation marks
        // around the brackets.
        Assert.Equal("{\"room\":\"" + Room + "\",\"pending_dices\":\"[]\"}", g.Channel.Last("dice_rolled").Payload);
        Assert.False(m.Game[0].Dice!.Interactable);
        g.Host.Tap(m.Game[0].Dice!.Node); // a second tap while asking does nothing
        g.Frame();
        Assert.Single(g.Channel.SentOf("dice_rolled"));
        g.Channel.Answer("dice_rolled", "{\"status\":1,\"message\":\"\",\"dice\":5,\"dices_rolled\":[5]}");
        g.Frame();
        Assert.Equal(new[] { 5 }, m.DiceArray);
        // The value is already in DiceArray while the dice picture is still changing faces, so the
        // rules do not wait for the animation.
        Assert.NotSame(m.UIPlayer[0].DiceVal[4], m.UIPlayer[0].DiceImage.Sprite);
        // Sixteen steps of 0.033 seconds are 0.528, enough for the fifteen faces and the final
        // one, with 0.05 to spare.
        g.Host.Advance(16 * 0.033 + 0.05);
        Assert.Same(m.UIPlayer[0].DiceVal[4], m.UIPlayer[0].DiceImage.Sprite);
        // The client notes each roll it sees with its seat, here a 5 for seat 0; the dice check at
        // the end of the match works from such notes.
        Assert.Equal(new[] { new SeenRoll(0, 5) }, DiceWitness.Of(g.Game).Seen);
    }

    /// <summary>
    /// With all four tokens at -1 and one six to play, every choice comes to the same thing, so the
    /// client picks token 0 itself, well within the 0.06 seconds allowed here.
    /// </summary>
    [Fact]
    public void A_first_exit_with_a_single_six_leaves_token_0_out_without_a_touch()
    {
        var (g, m) = Started();
        using var _ = g;
        g.Channel.Push("make_diceroll", Prompt(0, new[] { 6 }));
        g.Channel.Push("make_move", MovePrompt(0, 6));
        g.Frame();
        g.Host.Advance(0.06);
        var sent = g.Channel.Last("move_made");
        // Seat, token and value travel as text, and pending_dices still includes the 6 being
        // played.
        Assert.Equal("{\"room\":\"" + Room + "\",\"player_index\":\"0\",\"token_index\":\"0\",\"dice_value\":\"6\",\"pending_dices\":\"[6]\"}", sent.Payload);
        g.Host.Advance(1);
        Assert.Equal(-1, m.Game[0].Player[0].Index); // nothing moves before the server accepts
        // The acknowledgement is an array around the reply object. The empty dices_rolled says
        // that nothing is left to play.
        sent.Ack("[{\"status\":1,\"message\":\"\",\"dices_rolled\":[]}]");
        g.Host.Advance(1);
        Assert.Equal(new[] { 0, -1, -1, -1 }, Indices(m, 0));
        // The square keeps its own list of the tokens on it, which has to change together with the
        // token's index.
        Assert.Contains(m.Game[0].Player[0], m.Game[0].Way[0].Players);
    }

    [Fact]
    public void Two_values_open_the_popup_and_the_second_is_offered_again_after_the_first()
    {
        // Tokens at 56 are home and cannot move, so token 0 is the one choice and the question
        // left is which value to use.
        var (g, m) = Started(arrange: t => t.Tokens[0] = new[] { 10, 56, 56, 56 });
        using var _ = g;
        g.Channel.Push("make_diceroll", Prompt(0, new[] { 6, 3 }, tokens: Tokens(new[] { 10, 56, 56, 56 })));
        g.Channel.Push("make_move", MovePrompt(0, 6, 3));
        g.Host.Advance(0.2);
        var token = m.Game[0].Player[0];
        Assert.True(token.TapTarget!.Interactable);
        Assert.True(g.Host.Tap(token.Node));
        Assert.True(m.IsValuePanelOpen);
        Assert.Equal(new[] { "6", "3" }, m.dbuttons.Take(2).Select(b => b.Node.Find("Text")!.Get<Varkoda.Runtime.Controls.Text>()!.Value));
        g.Host.RunFrames(2);
        Assert.True(g.Host.Tap(m.dbuttons[1].Node));
        var sent = g.Channel.Last("move_made");
        // The second button plays the 3 while both values are still reported as pending; the reply
        // then leaves [6], and 10 + 3 puts the token on 13.
        Assert.Equal("3", sent.Field("dice_value"));
        Assert.Equal("[6,3]", sent.Field("pending_dices"));
        sent.Ack("[{\"status\":1,\"message\":\"\",\"dices_rolled\":[6]}]");
        g.Host.Advance(1);
        Assert.Equal(13, token.Index);
        Assert.False(token.TapTarget.Interactable);
        g.Host.Advance(1.2);
        // One token, one value left: no choice, it plays by itself.
        Assert.Equal(2, g.Channel.SentOf("move_made").Count);
        Assert.Equal("6", g.Channel.Last("move_made").Field("dice_value"));
    }

    [Fact]
    public void A_refused_move_leaves_the_token_shows_the_reason_and_takes_the_servers_tokens()
    {
        // Tokens at 10 and 20 can both use a 3, so the client must wait for a tap instead of
        // playing by itself.
        var (g, m) = Started(arrange: t => t.Tokens[0] = new[] { 10, 20, -1, -1 });
        using var _ = g;
        g.Channel.Push("make_diceroll", Prompt(0, new[] { 3 }, tokens: Tokens(new[] { 10, 20, -1, -1 })));
        g.Channel.Push("make_move", MovePrompt(0, 3));
        g.Host.Advance(0.2);
        Assert.True(g.Host.Tap(m.Game[0].Player[1].Node));
        g.Channel.Answer("move_made", "{\"status\":0,\"message\":\"This token cannot move with this value\"}");
        g.Host.Advance(1);
        Assert.Equal(20, m.Game[0].Player[1].Index);
        Assert.Equal("This token cannot move with this value", ToastMessage.Instance.Current);
        // A refusal means the two boards may differ, so the client asks for the server's tokens
        // instead of trusting its own.
        Assert.Single(g.Channel.SentOf("requestTokens"));
        // The list moves token 0 from 10 to 12, a change the client could not have made itself,
        // which proves that the server's places win.
        g.Channel.Push("tokenList", "{\"room\":\"" + Room + "\",\"tokens\":" + Tokens(new[] { 12, 20, -1, -1 }) + "}");
        g.Host.Advance(0.2);
        Assert.Equal(12, m.Game[0].Player[0].Index);
        Assert.True(m.Game[0].Player[1].TapTarget!.Interactable); // offered again on the server's board
    }

    [Fact]
    public void A_move_whose_reply_never_comes_moves_nothing_and_the_next_prompt_takes_over()
    {
        var (g, m) = Started(arrange: t => t.Tokens[0] = new[] { 10, 20, -1, -1 });
        using var _ = g;
        g.Channel.Push("make_diceroll", Prompt(0, new[] { 3 }, tokens: Tokens(new[] { 10, 20, -1, -1 })));
        g.Channel.Push("make_move", MovePrompt(0, 3));
        g.Host.Advance(0.2);
        Assert.True(g.Host.Tap(m.Game[0].Player[0].Node));
        // From the tap until the reply the move is pending, and the token stays on 10.
        Assert.True(m.MovePending);
        g.Host.Advance(40); // no reply, and the server's own time-out passes
        Assert.Equal(10, m.Game[0].Player[0].Index);
        g.Channel.Push("life_deduct", "{\"room\":\"" + Room + "\",\"position\":0}");
        // The prompt for seat 2 is what releases the move that was never answered. If MovePending
        // stayed set, the local player could not move on a later turn.
        g.Channel.Push("make_diceroll", Prompt(2, Array.Empty<int>(), tokens: Tokens(new[] { 10, 20, -1, -1 })));
        g.Frame();
        Assert.False(m.MovePending);
        Assert.Equal(2, m.UIPlayer[0].LivesShown);
        g.Channel.Push("make_diceroll", Prompt(0, Array.Empty<int>()));
        g.Channel.Push("make_move", MovePrompt(0, 4));
        g.Host.Advance(0.2);
        Assert.True(m.Game[0].Player[0].TapTarget!.Interactable); // the board answers the player again
    }

    /// <summary>
    /// Finished tokens at 56 leave the token at the given place as the one candidate, so whether
    /// the value fits depends on it alone: 40 + 6 = 46 can be played.
    /// </summary>
    [Theory]
    [InlineData(true, 40, true)]    // a move is due, one token can use the value: it plays at five seconds left
    [InlineData(true, 54, false)]   // 54 + 6 is past home: nothing to play
    [InlineData(false, 40, false)]  // a kept six while a roll is due: the server expects a roll, nothing is sent
    public void The_automatic_move_is_made_only_when_the_server_expects_a_move(bool moveDue, int at, bool sent)
    {
        var (g, m) = Started(arrange: t => t.Tokens[0] = new[] { at, 56, 56, 56 });
        using var _ = g;
        g.Channel.Push("make_diceroll", Prompt(0, new[] { 6 }, tokens: Tokens(new[] { at, 56, 56, 56 })));
        if (moveDue) g.Channel.Push("make_move", MovePrompt(0, 6));
        g.Frame();
        // An offered single move plays itself after half a second; take that away to see the timer's own move.
        g.Host.Advance(0.01);
        // Stopping the sequence by name leaves the prompt itself in force, so a move sent later
        // can only come from the turn timer.
        m.Node.StopSequence(nameof(OnLineGameManager.LocalMoveProcess));
        // The timer's move has to fall in the window between about 25.5 and 26.7 seconds after the
        // prompt; nothing may go out before it.
        g.Host.Advance(25.5);
        Assert.Empty(g.Channel.SentOf("move_made"));
        g.Host.Advance(1.2);
        Assert.Equal(sent ? 1 : 0, g.Channel.SentOf("move_made").Count);
        if (sent) Assert.Equal("6", g.Channel.Last("move_made").Field("dice_value"));
    }

    [Fact]
    public void A_relayed_move_walks_the_other_seat_and_a_capture_walks_the_victim_home()
    {
        // Each seat counts squares along its own way, so 12 for seat 0 and 15 for seat 2 are not
        // comparable numbers. The capture comes from the server's event, not from comparing them.
        var (g, m) = Started(first: 2, arrange: t => { t.Tokens[0] = new[] { 12, -1, -1, -1 }; t.Tokens[2] = new[] { 10, -1, -1, -1 }; });
        using var _ = g;
        // Gives seat 2 its 5 first, because a relayed move is accepted against the values the
        // mover still holds.
        g.Channel.Push("make_move", MovePrompt(2, 5));
        var relay = "{\"room\":\"" + Room + "\",\"player_index\":2,\"token_index\":0,\"dice_value\":5}";
        g.Channel.Push("move_made", relay);
        g.Channel.Push("move_made", relay); // a repeat: the 5 is no longer the mover's to play
        // 0.3 + 0.66 + 0.2 = 1.16 seconds covers the walk of five squares. Had the repeat counted,
        // the token would be on 20 instead of 15.
        g.Host.Advance(0.3 + 6 * 0.11 + 0.2);
        Assert.Equal(15, m.Game[2].Player[0].Index);
        // The table data received from the server is kept in step with the board, not just the
        // token object.
        Assert.Equal(15, m.rootObject!.table!.users[2].tokens[0]);
        g.Channel.Push("token_killed", "{\"room\":\"" + Room + "\",\"dead_tokens\":[{\"user\":0,\"token\":0}]}");
        g.Frame();
        var victim = m.Game[0].Player[0];
        Assert.Equal(-1, victim.Index);            // in the rules at once, as on the server
        Assert.DoesNotContain(victim, m.Game[0].Way[12].Players);
        // Twelve squares at 0.03 seconds take 0.36, so at 0.35 the walk is about to end, and the
        // 0.2 below carries it past the end.
        g.Host.Advance(0.35);
        Assert.Equal(1, m.Walking);                // on screen it is still walking back (12 squares, 0.03 s each)
        // While it walks, the token's node hangs under another parent; it returns to its own once
        // it has arrived.
        Assert.NotSame(victim.Parent, victim.Node.Parent);
        g.Host.Advance(0.2);
        Assert.Equal(0, m.Walking);
        Assert.Same(victim.Parent, victim.Node.Parent);
    }

    [Fact]
    public void Lives_go_one_by_one_and_a_finished_seat_gets_its_badge()
    {
        var (g, m) = Started();
        using var _ = g;
        var deduct = "{\"room\":\"" + Room + "\",\"position\":0}";
        // Events are queued without a frame between them, so they must be handled in order. Seat 0
        // goes from 3 to 2 lives, the turn passes to seat 2 and back, and the next deduction
        // leaves 1.
        g.Channel.Push("make_diceroll", Prompt(0, new[] { 6 }));
        g.Channel.Push("life_deduct", deduct);
        g.Channel.Push("make_diceroll", Prompt(2, Array.Empty<int>()));
        g.Channel.Push("make_diceroll", Prompt(0, new[] { 6 }));
        g.Channel.Push("life_deduct", deduct);
        g.Channel.Push("life_deduct", deduct); // repeated within the turn: one life a turn
        g.Channel.Push("life_deduct", "{\"room\":\"" + Room + "\",\"position\":2}"); // not the seat whose turn it is
        g.Channel.Push("complete_turn", "{\"room\":\"" + Room + "\",\"player_position\":2,\"rank\":1}");
        g.Frame();
        Assert.Equal(1, m.UIPlayer[0].LivesShown);
        Assert.Equal(3, m.UIPlayer[2].LivesShown);
        // The 6 from the last prompt must not survive the lost turn.
        Assert.Empty(m.DiceArray);
        Assert.True(m.Game[2].ISWin);
        Assert.True(m.UIPlayer[2].LeftImage.Node.ActiveSelf);
        // Ranks start at 1 and the badge sprites at 0, so rank 1 shows WinnerSprite[0].
        Assert.Same(m.WinnerSprite[0], m.UIPlayer[2].LeftImage.Sprite);
        Assert.False(m.Game[2].Dice!.Node.ActiveSelf);
    }

    /// <summary>
    /// Thirty-two bytes counting up from 7. A fixed seed gives the same hash and the same rolls in
    /// each run.
    /// </summary>
    private static readonly byte[] Seed = Enumerable.Range(7, 32).Select(i => (byte)i).ToArray();

    [Theory]
    [InlineData(false, OnLineGameManager.DiceVerifiedText)]
    [InlineData(true, "Warning: the dice seed revealed is not the one promised at the start")]
    public void The_end_shows_the_prize_and_the_dice_check_of_the_reveal(bool tampered, string line)
    {
        var hash = DiceProof.HashSeed(Seed);
        var (g, m) = Started(seedHash: hash, tableId: "t-9");
        using var _ = g;
        // The rolls depend on the seed and the table id, so "t-9" has to match in the start
        // message, here and in the end message, or an honest match would fail the check.
        var rolls = DiceProof.Recompute(Convert.ToHexStringLower(Seed), "t-9", 2);
        // Seat 0 rolled the first value, seat 2 the second.
        g.Host.Tap(m.Game[0].Dice!.Node);
        // A roll reaches the client in two shapes: the local one as a reply with dice, the
        // opponent's as a pushed event with dice_value. Both have to be noted under the right seat
        // for the counts below.
        g.Channel.Answer("dice_rolled", $"{{\"status\":1,\"dice\":{rolls[0]},\"dices_rolled\":[]}}");
        g.Channel.Push("dice_rolled", $"{{\"room\":\"{Room}\",\"position\":2,\"dice_value\":{rolls[1]}}}");
        g.Frame();
        // Sixty-four hex digits have the length of a real seed, so the tampered case is caught by
        // the hash and not by its format. Hash and rolls stay honest, which is why the verdict is
        // SeedMismatch.
        var seed = tampered ? new string('1', 64) : Convert.ToHexStringLower(Seed);
        g.Channel.Push("end_game", $"{{\"room\":\"{Room}\",\"game_data\":[{{\"player_index\":0,\"rank\":1,\"amount\":90,\"name\":\"Player0\",\"numeric_id\":1000}},{{\"player_index\":2,\"rank\":2,\"amount\":0,\"name\":\"Player2\",\"numeric_id\":1002}}]," +
            $"\"table_id\":\"t-9\",\"seed_hash\":\"{hash}\",\"server_seed\":\"{seed}\",\"rolls\":[{rolls[0]},{rolls[1]}]}}");
        g.Frame();
        // The result waits a moment after end_game, so the panel is still hidden one frame later
        // and shown after 0.6 seconds.
        Assert.False(m.WinLoss.IsWinShowing);
        g.Host.Advance(0.6);
        Assert.True(m.WinLoss.IsWinShowing);
        Assert.Equal("You are a winner of 90 credits", m.WinLoss.txtwinuseramount.Value);
        Assert.Equal("Room Code : " + Room, m.WinLoss.txtwinroomcode.Value);
        Assert.Equal(line, m.txtDiceCheck!.Value);
        Assert.True(g.Host.Shows(line));
        Assert.True(g.Host.Tap("WinUI/DiceCheck/DiceDetails"));
        // Looks for the first 32 characters of the hash, half of its text.
        Assert.True(g.Host.Shows(hash[..32]));
        Assert.Equal(tampered ? DiceVerdict.SeedMismatch : DiceVerdict.Verified, m.DiceCheck!.Verdict);
        Assert.Equal(1, m.DiceCheck.Count(0, rolls[0]));
        Assert.Equal(1, m.DiceCheck.Count(2, rolls[1]));
    }

    /// <summary>
    /// The second case repeats the six, and three buttons are expected, so equal values are not
    /// merged into one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 6, 3 })]
    [InlineData(new[] { 6, 6, 3 })]
    public void The_value_popup_is_as_wide_as_its_values_with_no_empty_slot(int[] values)
    {
        var (g, m) = Started(arrange: t => t.Tokens[0] = new[] { 10, 56, 56, 56 });
        using var _ = g;
        g.Channel.Push("make_diceroll", Prompt(0, values, tokens: Tokens(new[] { 10, 56, 56, 56 })));
        g.Channel.Push("make_move", MovePrompt(0, values));
        g.Host.Advance(0.2);
        Assert.True(g.Host.Tap(m.Game[0].Player[0].Node));
        g.Host.RunFrames(2);
        var panel = m.valueSelectionContainer;
        // ActiveInHierarchy also takes the parents into account, so a button counts only when the
        // panel around it is open.
        var shown = m.dbuttons.Where(b => b.Node.ActiveInHierarchy).Select(b => b.Node).ToList();
        Assert.Equal(values.Length, shown.Count);
        var step = shown[1].Position.X - shown[0].Position.X;
        // The buttons are centred, and beyond the outer ones there is less room than another button would take.
        Assert.Equal(panel.Position.X, (shown[0].Position.X + shown[^1].Position.X) / 2, 1);
        // For two values the width lies between one step plus a button and two steps plus a
        // button, less 1: wide enough for both, too narrow for a third.
        Assert.InRange(panel.Size.X, (shown.Count - 1) * step + shown[0].Size.X, shown.Count * step + shown[0].Size.X - 1);
        Assert.Equal(panel.Position.X - panel.Size.X / 2, m.leftHandle.Position.X, 1);
        Assert.Equal(panel.Position.X + panel.Size.X / 2, m.rightHandle.Position.X, 1);
    }

    /// <summary>
    /// Rank 1 opens the win panel and rank 2 the loss panel. The opponent gets 3 - rank, the place
    /// left over, and the same checks run on both panels.
    /// </summary>
    [Theory]
    [InlineData(1, "WinUI")]
    [InlineData(2, "LossUI")]
    public void The_result_is_one_card_with_the_dice_check_balances_and_one_share_and_the_board_beneath_takes_no_taps(int rank, string panel)
    {
        var (g, m) = Started();
        using var _ = g;
        // Opening and closing the emoji card first shows that the button does take taps during
        // play, so the refusal after the end comes from the result covering it.
        Assert.True(g.Host.Tap("EmojiButton"));
        Assert.True(g.Host.Tap("EmojiUI/Card/Close"));
        g.Channel.Push("end_game", $"{{\"room\":\"{Room}\",\"game_data\":[{{\"player_index\":0,\"rank\":{rank},\"amount\":72,\"name\":\"Player0\",\"numeric_id\":1000}},{{\"player_index\":2,\"rank\":{3 - rank},\"amount\":0,\"name\":\"Player2\",\"numeric_id\":1002}}]}}");
        g.Host.Advance(0.6);

        // Everything the result says lies on its card.
        var card = g.Host.Find(panel + "/Card")!;
        foreach (var part in new[] { "DiceCheck/txtDiceCheck", "DiceCheck/DiceDetails", "txtBalance", "ShareResult" })
        {
            var n = g.Host.Find(panel + "/" + part)!;
            // Uses 0.49 of the size instead of half, so a part that ends exactly on the card's
            // edge is not failed by rounding.
            var half = n.Size * 0.49f;
            foreach (var corner in new[] { -half, half, new System.Numerics.Vector2(half.X, -half.Y), new System.Numerics.Vector2(-half.X, half.Y) })
                Assert.True(card.Contains(n.Position + corner), part + " reaches outside the result card");
        }
        Assert.StartsWith("Deposit ", m.txtBalance!.Value);
        // The board's own controls are covered: neither they nor the seat beneath take a tap, and one SHARE shows.
        Assert.False(g.Host.Tap(m.ShareButton!.Node));
        Assert.False(g.Host.Tap(m.EmojiButton!.Node));
        Assert.Equal(1, g.Host.VisibleTexts().Count(t => t == "SHARE"));
        Assert.True(g.Host.Tap(panel + "/ShareResult"));
        g.Host.RunFrames(2);
        // Exactly one entry also shows that the failed tap on the board's own share button shared
        // nothing.
        Assert.Single(((Varkoda.Runtime.Platform.RecordingShare)g.Game.Platform.Share).Shared);
    }

    [Fact]
    public void A_two_seat_loss_shows_the_opponent_by_his_seat_name_and_you_by_your_user_name_one_under_the_other()
    {
        var (g, m) = Started();
        using var _ = g;
        // The server's list calls the local player "Asha Rao"; the row must show this user name
        // instead, while the opponent keeps the name from the list.
        Varkoda.Client.Shell.GameDefaults.USERNAME = "asha_77";
        g.Channel.Push("end_game", $"{{\"room\":\"{Room}\",\"game_data\":[{{\"player_index\":0,\"rank\":2,\"amount\":0,\"name\":\"Asha Rao\",\"numeric_id\":1000}},{{\"player_index\":2,\"rank\":1,\"amount\":36,\"name\":\"Ravi Kumar\",\"numeric_id\":1002}}]}}");
        g.Host.Advance(0.6);
        Assert.True(m.WinLoss.IsLossShowing);
        // The panel has more rows than a two-seat match fills, so hidden ones are left out before
        // comparing.
        var rows = m.WinLoss.lossers.Where(r => r.Parent.ActiveInHierarchy).ToList();
        // Rows follow the rank and not the order of game_data, where the local player came first.
        Assert.Equal(new[] { ("Ravi Kumar", "36"), ("asha_77", "0") }, rows.Select(r => (r.txtName.Value, r.txtWinamount.Value)));
        Assert.Equal("YOU", rows[1].Parent.Find("Place")!.Get<Varkoda.Runtime.Controls.Text>()!.Value);
        // Neighbours: no empty row between the two places, and the pair sits in the middle of where four would.
        var step = m.WinLoss.lossers[0].Parent.Size.Y + 20;
        Assert.Equal(step, Math.Abs(rows[0].Parent.Position.Y - rows[1].Parent.Position.Y), 1);
    }

    [Fact]
    public void Emoji_go_out_with_text_numbers_play_over_the_sender_and_numbers_sent_as_numbers_are_not_played()
    {
        var (g, m) = Started();
        using var _ = g;
        Assert.True(g.Host.Tap("EmojiButton"));
        Assert.True(g.Host.Tap("EmojiUI/Card/Emoji3"));
        Assert.Equal("{\"room\":\"" + Room + "\",\"position\":\"0\",\"emoji_index\":\"3\"}", g.Channel.Last("send_emoji").Payload);
        Assert.False(m.EmojiUI!.ActiveSelf);
        g.Channel.Push("received_emoji", "{\"room\":\"" + Room + "\",\"position\":\"2\",\"emoji_index\":\"1\"}");
        g.Channel.Push("received_emoji", "{\"room\":\"" + Room + "\",\"position\":2,\"emoji_index\":1}");
        g.Channel.Push("received_emoji", "{\"room\":\"999\",\"position\":\"2\",\"emoji_index\":\"1\"}");
        g.Frame();
        // Of four candidates, the local tap on Emoji3 and the three pushes, two are expected to
        // play, each adding a child under EmojiParent.
        Assert.Equal(2, m.EmojiPlayed);
        Assert.Equal(2, m.EmojiParent!.Children.Count);
        // An emoji removes itself when its animation is over, so two seconds later the parent must
        // be empty while the match goes on.
        g.Host.Advance(2);
        Assert.Empty(m.EmojiParent.Children);

        // The screen shared with the invitation that carries the referral code.
        Assert.True(g.Host.Tap("ShareButton"));
        g.Host.RunFrames(2);
        var shared = Assert.Single(((Varkoda.Runtime.Platform.RecordingShare)g.Game.Platform.Share).Shared);
        // Checks the opening words only, since the rest of the invitation varies with the player's
        // code.
        Assert.StartsWith("Welcome to Varkoda ! Tap here ", shared.Text);
    }
}
