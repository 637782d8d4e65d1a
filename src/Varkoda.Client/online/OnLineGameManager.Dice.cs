using System.Globalization;
using System.Numerics;
using Varkoda.Client.Board;
using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Rules;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Online;

// The online dice turn: the roll prompt with its token resync, rolling and the relayed rolls, the dice
// history, the turn countdown and the automatic move at its end.
public sealed partial class OnLineGameManager
{
    public const int TurnSeconds = 30;

    public float yieldDelay = 0.033f;
    public Sequence? localDiceAnimationRoutine;
    private Sequence? _turnTimer;
    public Rgba TimerColor = Rgba.White;
    public List<TokenData> tokensData { get; } = new(4);

    /// <summary>The server asked the local player for a move ("make_move") and it is not played out yet.</summary>
    public bool LocalMoveDue { get; private set; }

    /// <summary>Roll prompts seen so far; a turn loses at most one life.</summary>
    public int PromptSerial { get; private set; }

    /// <summary>A roll was asked for and its reply has not come.</summary>
    public bool RollPending { get; private set; }

    private readonly Random _faces = new();
    private static SoundManager? Sound => SoundManager.Instance;
    private DiceWitness Witness => DiceWitness.Of(Runtime);

    partial void SubscribeMatchEvents()
    {
        Witness.Attach(socket);
        Listen("make_diceroll", NewOnMakeDiceRoll);
        Listen("dice_rolled", NewOnDiceRolled);
        Listen("tokenList", OnTokenListReceived);
        Listen("make_move", NewOnMakeMove);
        Listen("move_made", NewOnMoveMade);
        Listen("token_killed", Ontoken_killed);
        Listen("life_deduct", Onlife_deduct);
        Listen("complete_turn", Oncomplete_turn);
        Listen("end_game", Onend_game);
        Listen("received_emoji", Onreceived_emoji);
        Listen("wallet_update", OnWalletUpdate);
    }

    partial void OnMatchStarted()
    {
        LocalMoveDue = false;
        EnsureMatchPanels();
        DisableAllPlayerDiceHistory();
    }

    partial void StartTurnTimer(int seat, int seconds)
    {
        EnsureMatchPanels();
        StartTimer(seat, seconds);
    }

    partial void ShowDiceHistory(int seat)
    {
        DisableAllPlayerDiceHistory();
        if (seat is >= 0 and <= 3) ShowCurrentPlayerDiceHistory(seat);
    }

    partial void StopLocalTurnEffects()
    {
        localDiceAnimationRoutine?.Stop();
        localDiceAnimationRoutine = null;
        DisableDiceSelectionButton();
        LocalMoveDue = false;
        RollPending = false;
        Witness.MarkGap(Room);
    }

    // ---- the roll prompt ----

    public void NewOnMakeDiceRoll(SocketEvent e)
    {
        var m = e.Message;
        // The room first: a prompt for another table changes nothing here, its tokens included.
        if (!IsMyRoomLenient(m)) return;
        AppendLog("make_diceroll ", e);
        if (m!.LenientInt("position") is not (>= 0 and <= 3) || m.Ints("dices_rolled") is not { } rolled) return;
        var position = m.LenientInt("position")!.Value;
        if (m.Objects("tokens") is { } tokens) SetTokens(tokens);

        CurrentTurn = position;
        ReplaceDiceArray(rolled);
        if (m.LenientInt("dice") is { } dice) RemoveDice(dice);
        LastTurn = CurrentTurn;
        LocalMoveDue = false;
        RollPending = false;
        // A new prompt: a reply that never came (a roll, a move) waits no more.
        MovePending = false;
        PromptSerial++;
        DisableDiceSelectionButton();

        if (position == LOCALPLAYERID)
        {
            Sound?.PlayYourTurn();
            if (GameDefaults.VIBRATION) Runtime.Platform.Vibration.Vibrate();
        }
        else Sound?.PlayOtherTurn();

        StartTimer(position, TurnSeconds);
        DeactivateAllPlayerToken();
        DisableAllPlayerDiceHistory();
        ShowCurrentPlayerDiceHistory(CurrentTurn);
        DeactivateOtherPlayerDice(CurrentTurn);
        DeactivateOtherPlayerTimerText(CurrentTurn);
    }

    /// <summary>The room of an event read by the lenient rule (a number or a string).</summary>
    public bool IsMyRoomLenient(SocketMessage? m) => m is not null && Room.Length > 0 && m.Lenient("room") == Room;

    public void ReplaceDiceArray(IEnumerable<int> values)
    {
        DiceArray.Clear();
        foreach (var v in values)
            if (v is >= 1 and <= 6 && DiceArray.Count < 3) DiceArray.Add(v);
    }

    // ---- rolling ----

    partial void DiceThrow(int seat)
    {
        if ((uint)seat > 3 || Game[seat].Dice is not { Interactable: true } dice) return;
        if (seat != LOCALPLAYERID || seat != CurrentTurn || RollPending) return;
        dice.Interactable = false;
        OnLineDice(seat);
    }

    /// <summary>Asks the server for a roll; its reply is handled as it arrives, before the prompt that follows it.</summary>
    public void OnLineDice(int index)
    {
        var dice = Game[index].Dice!;
        dice.Interactable = false;
        StopTimer();
        RollPending = true;
        var room = Room;
        // No reply leaves the dice locked until the server's next prompt.
        Emit("dice_rolled", Payload.Of(("room", room)).Add("pending_dices", DiceArray), r => OnRollReply(r, room, index));
    }

    private void OnRollReply(SocketReply answer, string room, int index)
    {
        if (room != Room || !ReferenceEquals(Instance, this)) return;
        RollPending = false;
        var reply = answer.Reply;
        if (answer.Status != 1 || reply?.Integer("dice") is not (>= 1 and <= 6) || reply.Ints("dices_rolled") is not { } rolled)
        {
            Toast(reply?.Quoted("message") is { Length: > 0 } why ? why : "The roll did not go through");
            return;
        }
        var v = reply.Integer("dice")!.Value;
        Witness.Record(room, index, v);
        ReplaceDiceArray(rolled);
        var node = Game[index].Dice!.Node;
        Runtime.Tweens.Kill(node);
        node.Scale = Vector2.One;
        Runtime.Tweens.PunchScale(node, Vector2.One, 0.5f, vibrato: 1, elasticity: 1);
        Sound?.PlayDiceSound();
        localDiceAnimationRoutine?.Stop();
        localDiceAnimationRoutine = Node.StartSequence(LocalDiceAnimation(index, v), nameof(LocalDiceAnimation));
    }

    public IEnumerator<Wait> LocalDiceAnimation(int index, int diceValue)
    {
        var ui = UIPlayer[index];
        for (var f = 0; f < 15; f++)
        {
            yield return Wait.Seconds(yieldDelay);
            ui.DiceImage.Sprite = ui.DiceAni[_faces.Next(6)];
        }
        ShowDice(index, diceValue, false);
    }

    /// <summary>Another player's roll, relayed: the same animation on his dice.</summary>
    public void NewOnDiceRolled(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoomLenient(m)) return;
        if (m!.LenientInt("position") is not (>= 0 and <= 3 and var p) || m.LenientInt("dice_value") is not (>= 1 and <= 6 and var v)) return;
        if (p == LOCALPLAYERID) return; // the roller's own phone animates its reply
        Node.StartSequence(DiceAnimation(p, v), nameof(DiceAnimation) + p);
    }

    public IEnumerator<Wait> DiceAnimation(int position, int value)
    {
        var node = Game[position].Dice!.Node;
        var ui = UIPlayer[position];
        node.Scale = Vector2.One;
        yield return Wait.Frame;
        Runtime.Tweens.Kill(node);
        Runtime.Tweens.PunchScale(node, Vector2.One, 0.5f, vibrato: 1, elasticity: 1);
        Sound?.PlayDiceSound();
        ui.DiceImage.Sprite = ui.DiceAni[_faces.Next(6)];
        yield return Wait.Seconds(yieldDelay);
        for (var f = 0; f < 14; f++)
        {
            ui.DiceImage.Sprite = ui.DiceAni[_faces.Next(6)];
            yield return Wait.Seconds(yieldDelay);
        }
        ShowDice(position, value, false);
        node.Scale = Vector2.One;
    }

    // ---- tokens from the server ----

    public void RequestForTokenList() => Emit("requestTokens", Payload.Of(("room", Room)));

    /// <summary>"tokenList": every seat's tokens, the answer to "requestTokens" (it only ever comes to the asker).</summary>
    public void OnTokenListReceived(SocketEvent e)
    {
        if (e.Message?.Objects("tokens") is not { } tokens) return;
        SetTokens(tokens);
        if (_resyncThenOffer && LocalMoveDue && CurrentTurn == LOCALPLAYERID && DiceArray.Count > 0)
        {
            _resyncThenOffer = false;
            Node.StartSequence(LocalMoveProcess(), nameof(LocalMoveProcess));
        }
    }

    private IReadOnlyList<SocketMessage>? _deferredTokens;

    /// <summary>
    /// Puts every seat's tokens where the server says. While a token walks, the board is set once the
    /// walk has ended, so a prompt that comes right behind a move does not pull the walker off its way.
    /// </summary>
    public void SetTokens(IReadOnlyList<SocketMessage> entries)
    {
        if (Walking > 0)
        {
            _deferredTokens = entries;
            return;
        }
        _deferredTokens = null;
        tokensData.Clear();
        foreach (var entry in entries)
        {
            var tiles = entry.Ints("tokens");
            var data = new TokenData { userId = entry.Lenient("user_id") ?? "" };
            if (tiles is { Count: >= 4 }) data.tokenTiles = tiles.Take(4).ToArray();
            tokensData.Add(data);
        }
        var users = rootObject?.table?.users;
        if (users is null) return;
        for (var p = 0; p < 4 && p < users.Count; p++)
        {
            var user = users[p];
            if (user.name is { } name) NameSeat(p, name);
            if (!user.is_active || user.is_left) continue;
            var data = p < tokensData.Count && tokensData[p].userId == user.id ? tokensData[p] : tokensData.FirstOrDefault(d => d.userId == user.id);
            if (data is null || string.IsNullOrEmpty(user.id)) continue;
            for (var k = 0; k < 4; k++)
            {
                var v = data.tokenTiles[k];
                if (v is < Varkoda.Rules.Board.Yard or > Varkoda.Rules.Board.HomeIndex) continue;
                Place(p, k, v);
                if (k < user.tokens.Count) user.tokens[k] = v;
            }
            Game[p].Life = user.life;
            UIPlayer[p].SetLife(user.life);
        }
    }

    // A token already standing where it belongs keeps its place (and its place in the square's list).
    private void Place(int seat, int token, int index)
    {
        var t = Game[seat].Player[token];
        var here = t.Index == index && (index < 0 ? !t.IsActive : Game[seat].Way[index].Players.Contains(t));
        if (here && (index != Varkoda.Rules.Board.HomeIndex || t.IsFinished)) return;
        PutToken(seat, token, index);
        if (index < 0) t.Node.Size = YardSize;
    }

    private void ApplyDeferredTokens()
    {
        if (Walking == 0 && _deferredTokens is { } tokens) SetTokens(tokens);
    }

    // ---- the dice displays ----

    public void ShowDice(int index, int diceValue, bool showDefaultSprite)
    {
        var ui = UIPlayer[index];
        if (showDefaultSprite) ui.DiceImage.Sprite = ui.DefaultDiceSprite;
        else if (diceValue is >= 1 and <= 6) ui.DiceImage.Sprite = ui.DiceVal[diceValue - 1];
    }

    public void ShowCurrentPlayerDiceHistory(int user_id)
    {
        if ((uint)user_id > 3) return;
        var ui = UIPlayer[user_id];
        for (var i = 0; i < DiceArray.Count && i < ui.imgDiceHistory.Count; i++)
        {
            var slot = ui.imgDiceHistory[i];
            slot.Sprite = ui.DiceVal[DiceArray[i] - 1];
            slot.Node.SetActive(true);
        }
    }

    public void DisableAllPlayerDiceHistory()
    {
        foreach (var ui in UIPlayer)
            foreach (var slot in ui.imgDiceHistory) slot.Node.SetActive(false);
    }

    public void DeactivateOtherPlayerDice(int currentPlayer)
    {
        for (var p = 0; p < 4; p++)
        {
            if (Game[p].Dice is not { } dice) continue;
            dice.Node.SetActive(p == currentPlayer && SeatInPlay(p));
            dice.Interactable = p == currentPlayer && currentPlayer == LOCALPLAYERID;
        }
    }

    public void DeactivateOtherPlayerTimerText(int playerIndex)
    {
        for (var p = 0; p < 4; p++)
        {
            if (p == playerIndex) UIPlayer[p].showTimer();
            else UIPlayer[p].hideTimer();
        }
    }

    /// <summary>Every token of every seat still playing stops taking touches and its highlight.</summary>
    public void DeactivateAllPlayerToken()
    {
        for (var p = 0; p < 4; p++)
        {
            if (!SeatInPlay(p)) continue;
            foreach (var t in Game[p].Player) t.DeActiveMe();
        }
    }

    private bool SeatInPlay(int p)
    {
        var users = rootObject?.table?.users;
        if (users is null || p >= users.Count) return Game[p].ISAvailable;
        return users[p].is_active && !users[p].is_left;
    }

    // ---- the turn countdown ----

    public void StartTimer(int id, int duration)
    {
        Sound?.TimerSoundoff();
        StopTimer();
        if ((uint)id > 3) return;
        _turnTimer = Node.StartSequence(Timer(id, Math.Clamp(duration, 0, TurnSeconds)), nameof(Timer));
    }

    public void StopTimer()
    {
        _turnTimer?.Stop();
        _turnTimer = null;
    }

    public void TurnOffTimerSound() => Sound?.TimerSoundoff();

    /// <summary>Seconds shown on the countdown of the turn in progress (for tests and the HUD).</summary>
    public int SecondsShown { get; private set; }

    public IEnumerator<Wait> Timer(int id, int duration)
    {
        var text = UIPlayer[id].Timertext;
        text.Colour = TimerColor;
        turnTimer.StartAnimation(UIPlayer[id].profileboard);
        for (var i = 0; i <= duration; i++)
        {
            yield return Wait.Seconds(1);
            var left = duration - i;
            SecondsShown = left;
            text.Value = left.ToString("00", CultureInfo.InvariantCulture);
            // The cues count from the end, so a turn taken over part-way (a rejoin) gets them too.
            if (CurrentTurn == LOCALPLAYERID && id == LOCALPLAYERID)
            {
                if (left == 10) Sound?.PlayBeQuick();
                if (left == 6) Sound?.TimerSoundOn();
                if (left == 5) AutoTurnManager();
            }
        }

        if (CurrentTurn == LOCALPLAYERID && id == LOCALPLAYERID)
        {
            if (Game[LOCALPLAYERID].Dice is { } dice)
            {
                dice.Interactable = false;
                dice.Node.SetActive(false);
            }
            DeactivateTokensOfPlayer(LOCALPLAYERID);
            DisableDiceSelectionButton();
            DisableAllPlayerDiceHistory();
            DiceArray.Clear();
            LocalMoveDue = false;
        }
        for (var blink = 0; blink < 10; blink++)
        {
            text.Value = "00";
            text.Colour = Palette.Red;
            yield return Wait.Seconds(0.5);
            text.Value = "";
            yield return Wait.Seconds(0.5);
        }
        text.Colour = TimerColor;
        foreach (var t in Game[id].Player) t.DeActiveMe();
        yield return Wait.Frame;
    }

    /// <summary>Shortly before the local player's time ends: the move the shared rule makes for him, if any.</summary>
    public void AutoTurnManager() => Node.StartSequence(Delay_AutoTurn(), nameof(Delay_AutoTurn));

    public IEnumerator<Wait> Delay_AutoTurn()
    {
        DeactivateTokensOfPlayer(LOCALPLAYERID);
        yield return Wait.Seconds(0.05);
        // The same rule the referee applies when the turn runs out: only a move that is due, never over
        // a roll still to come (a kept six waits for it), and only without a real choice.
        var phase = LocalMoveDue && !MovePending ? TurnPhase.Move : TurnPhase.Roll;
        var board = BoardSnapshot.Of(Game, LOCALPLAYERID);
        if (AutoMove.Decide(phase, board, LOCALPLAYERID, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(DiceArray)) is not { } auto) yield break;
        yield return Wait.Seconds(0.5);
        if (!LocalMoveDue || MovePending || DiceArray.Count != 1 || DiceArray[0] != auto.Value) yield break;
        var t = Game[LOCALPLAYERID].Player[auto.Token];
        if (t.Index == Varkoda.Rules.Board.Yard && !CloseForMe(auto.Value)) yield break;
        DeactivateTokensOfPlayer(LOCALPLAYERID);
        SendMove(auto.Token, auto.Value, () =>
        {
            RemoveDice(auto.Value);
            StartMovePlayerAuto(auto.Token, auto.Value);
        });
    }
}
