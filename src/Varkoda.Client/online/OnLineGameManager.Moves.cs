using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Varkoda.Client.Board;
using Varkoda.Rules;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Online;

/// <summary>"token_killed": the captured tokens, each by its seat position and number.</summary>
public sealed class KillElements
{
    public string? room { get; set; }
    public List<DeadToken> dead_tokens { get; set; } = new();
}

public sealed class DeadToken
{
    public int user { get; set; }
    public int token { get; set; }
}

// Online moves: the move prompt, the local choice (the shared rule decides which tokens may move), the
// value popup, sending a move and its reply, the walks on every phone, and captures.
public sealed partial class OnLineGameManager
{
    /// <summary>Raise of a walking token above the squares it passes.</summary>
    public const float WalkLift = 18f;
    /// <summary>Pause after a move before the remaining values are offered again.</summary>
    public const float SkipCheckDelay = 1.5f;

    public int UIActivatedPlayer;
    public KillElements? kills;

    /// <summary>A move was sent and its reply has not come; nothing more is sent meanwhile.</summary>
    public bool MovePending { get; private set; }

    /// <summary>Tokens walking right now (their own walks and captured ones walking back).</summary>
    public int Walking { get; private set; }

    private bool _resyncThenOffer;

    private Vector2 WalkSize => SetChild.OnePlayer[0].Size;

    // ---- the move prompt ----

    public void NewOnMakeMove(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoomLenient(m)) return;
        if (m!.LenientInt("position") is not (>= 0 and <= 3 and var position) || m.Ints("dices_rolled") is not { } rolled) return;
        ReplaceDiceArray(rolled);
        AppendLog("make_move ", e);
        CurrentTurn = position;
        RollPending = false;
        if (position == LOCALPLAYERID)
        {
            LocalMoveDue = true;
            Sound?.PlayTokenTurn();
            Node.StopSequence(nameof(LocalMoveProcess));
            Node.StartSequence(LocalMoveProcess(), nameof(LocalMoveProcess));
        }
        else
        {
            // Every phone sees the mover's choices, without being able to touch them.
            var board = BoardSnapshot.Of(Game, position);
            foreach (var t in board.MovableTokens(position, CollectionsMarshal.AsSpan(DiceArray)))
                Game[position].Player[t].ActivetOfOther();
        }
        DeactivateOtherPlayerTimerText(CurrentTurn);
        DisableAllPlayerDiceHistory();
        ShowCurrentPlayerDiceHistory(CurrentTurn);
        StartTimer(position, TurnSeconds);
    }

    partial void StartLocalMove()
    {
        LocalMoveDue = true;
        Node.StopSequence(nameof(LocalMoveProcess));
        Node.StartSequence(LocalMoveProcess(), nameof(LocalMoveProcess));
    }

    // ---- the local choice ----

    /// <summary>The moves the pending values allow, as the shared rule (and so the server) sees them.</summary>
    public IEnumerator<Wait> LocalMoveProcess()
    {
        var me = LOCALPLAYERID;
        DeactivateTokensOfPlayer(me);
        yield return Wait.Seconds(0.05);
        if (!LocalMoveDue || MovePending || CurrentTurn != me || DiceArray.Count == 0) yield break;
        var choice = MoveChoice.Decide(BoardSnapshot.Of(Game, me), me, CollectionsMarshal.AsSpan(DiceArray));
        switch (choice.Kind)
        {
            case MoveChoiceKind.None:
                yield break; // nothing can move: the turn runs out and the server decides

            case MoveChoiceKind.Auto when choice.Tokens.Count == Varkoda.Rules.Board.TokensPerSeat:
            {
                // Every token in the yard and one of 6 and 1 to leave on: token 0 goes out.
                var v = choice.Value;
                if (!CloseForMe(v)) yield break;
                DeactivateTokensOfPlayer(me);
                SendMove(choice.Token, v, () =>
                {
                    StartMovePlayerAuto(choice.Token, v);
                    RemoveDice(v);
                    DeactivateTokensOfPlayer(me);
                });
                yield break;
            }

            case MoveChoiceKind.Auto when DiceArray.Count == 1:
            {
                yield return Wait.Seconds(0.5);
                if (!LocalMoveDue || MovePending || DiceArray.Count != 1) yield break;
                var d = DiceArray[0];
                var t = Game[me].Player[choice.Token];
                if (!t.IsWalk(d)) yield break;
                if (t.Index == Varkoda.Rules.Board.Yard && !CloseForMe(d)) yield break;
                DeactivateTokensOfPlayer(me);
                SendMove(choice.Token, d, () =>
                {
                    RemoveDice(d);
                    StartMovePlayerAuto(choice.Token, d);
                });
                yield break;
            }
        }
        // A real choice, or one token with several values (the player picks the value first).
        ActivateTokensOfPlayer(me, choice.Tokens.ToArray());
    }

    // A touch on local token index (only offered tokens take touches), from Action_MovePlayer.
    partial void MovePlayer(int index)
    {
        var me = LOCALPLAYERID;
        if (!LocalMoveDue || MovePending || CurrentTurn != me || (uint)index > 3) return;
        UIActivatedPlayer = index;
        var token = Game[me].Player[index];
        if (DiceArray.Count >= 2)
        {
            var sixOrOne = GetSixOrOne();
            if (token.Index != Varkoda.Rules.Board.Yard || sixOrOne == -1) OpenValuePanel(token);
            else Action_DButton_Move(sixOrOne);
            return;
        }
        if (DiceArray.Count == 0) return;
        var d = DiceArray[0];
        if (!token.IsWalk(d)) return;
        DeactivateTokensOfPlayer(me);
        SendMove(index, d, () =>
        {
            CloseReminingDice(d, me);
            DisableDiceSelectionButton();
            RemoveDice(d);
            StartMovePlayerAuto(index, d);
            DisableDiceHistory();
        });
    }

    private void OpenValuePanel(Player t)
    {
        ValueSelectionPanel.Position = t.Node.Position + new Vector2(0, 0.3f * Varkoda.Runtime.Game.WorldUnit);
        for (var i = 0; i < dbuttons.Count; i++)
        {
            var button = dbuttons[i];
            if (i >= DiceArray.Count)
            {
                button.Node.SetActive(false);
                continue;
            }
            var value = DiceArray[i];
            button.Node.SetActive(true);
            button.Interactable = t.IsWalk(value);
            button.Node.Alpha = button.Interactable ? 1f : 0.45f;
            button.Node.Find("Text")!.Get<Text>()!.Value = value.ToString(CultureInfo.InvariantCulture);
            button.RemoveAllListeners();
            button.AddListener(() => Action_DButton_Move(value));
        }
        ValueSelectionPanel.SetActive(true);
        ValueSelectionPanel.SetAsLastSibling();
        WaitForOnFrame(AdjustValueContainerPopup);
    }

    public bool IsValuePanelOpen => ValueSelectionPanel.ActiveSelf;

    /// <summary>A value button of the popup: the touched token moves with that value.</summary>
    public void Action_DButton_Move(int v)
    {
        var me = LOCALPLAYERID;
        if (!LocalMoveDue || MovePending || !DiceArray.Contains(v)) return;
        var token = UIActivatedPlayer;
        if (!Game[me].Player[token].IsWalk(v)) return;
        if (!CloseForMe(v)) return;
        DeactivateTokensOfPlayer(me);
        DisableDiceSelectionButton();
        SendMove(token, v, () =>
        {
            StartMovePlayerAuto(token, v);
            RemoveDice(v);
        });
    }

    /// <summary>After a move, the tokens that can use a remaining value are offered again (or chosen for the player when there is no choice).</summary>
    public void SkipCheck()
    {
        var me = LOCALPLAYERID;
        if (!LocalMoveDue || MovePending || CurrentTurn != me) return;
        var board = BoardSnapshot.Of(Game, me);
        if (DiceArray.Count == 0 || !board.CanMoveAny(me, CollectionsMarshal.AsSpan(DiceArray)))
        {
            DiceArray.Clear();
            DisableDiceSelectionButton();
            DisableDiceHistory();
            return;
        }
        Node.StopSequence(nameof(LocalMoveProcess));
        Node.StartSequence(LocalMoveProcess(), nameof(LocalMoveProcess));
    }

    public void AdjustValueContainerPopup()
    {
        valueSelectionContainer.LocalPosition = new Vector2(0, 30);
        var unit = Varkoda.Runtime.Game.WorldUnit;
        var left = leftHandle.Position.X / unit;
        var right = rightHandle.Position.X / unit;
        if (left < minScreenX) valueSelectionContainer.LocalPosition += new Vector2((minScreenX - left) * unit, 0);
        else if (right > maxScreenX) valueSelectionContainer.LocalPosition -= new Vector2((right - maxScreenX) * unit, 0);
    }

    // ---- sending a move ----

    /// <summary>
    /// "move_made" for a local token. Nothing moves before the server accepts it; a refusal shows the
    /// server's message, gives the history back and asks for the server's tokens before offering again.
    /// </summary>
    public void SendMove(int token, int value, Action accepted)
    {
        var me = LOCALPLAYERID;
        var room = Room;
        MovePending = true;
        StopTimer();
        var payload = Payload.Of(("room", room)).Add("player_index", me).Add("token_index", token).Add("dice_value", value).Add("pending_dices", DiceArray);
        Emit("move_made", payload, r => OnMoveReply(r, room, accepted));
    }

    /// <summary>The spec's name for sending a move with its reply actions.</summary>
    public void DoAutoMoveAfterCallback(string roomNo, string playerIndex, string tokenIndex, string diceValue, string serializedDiceArray, Action actions)
    {
        if (roomNo != Room || !int.TryParse(tokenIndex, out var t) || !int.TryParse(diceValue, out var v)) return;
        SendMove(t, v, actions);
    }

    private void OnMoveReply(SocketReply answer, string room, Action accepted)
    {
        if (room != Room || !ReferenceEquals(Instance, this)) return;
        MovePending = false;
        var me = LOCALPLAYERID;
        if (answer.Status != 1)
        {
            Toast(answer.Reply?.Quoted("message") is { Length: > 0 } why ? why : "The move did not go through");
            // The board here may differ from the server's: take the server's, then offer the moves again.
            DisableAllPlayerDiceHistory();
            ShowCurrentPlayerDiceHistory(me);
            _resyncThenOffer = true;
            RequestForTokenList();
            if (LocalMoveDue) StartTimer(me, Math.Max(SecondsShown, 1));
            return;
        }
        accepted();
        if (answer.Reply?.Ints("dices_rolled") is { } left) ReplaceDiceArray(left);
        if (DiceArray.Count == 0)
        {
            LocalMoveDue = false;
            return;
        }
        // The server gives each further value a fresh turn time; the countdown here follows it.
        StartTimer(me, TurnSeconds);
        DoActionAfterSomeTime(SkipCheck, SkipCheckDelay);
    }

    public void WaitForOnFrame(Action action) => Node.StartSequence(Later(null, action));

    public void DoActionAfterSomeTime(Action action, float time) => Node.StartSequence(Later(time, action));

    private static IEnumerator<Wait> Later(float? seconds, Action action)
    {
        yield return seconds is { } s ? Wait.Seconds(s) : Wait.Frame;
        action();
    }

    // ---- small operations ----

    public int GetSixOrOne() => Varkoda.Rules.Dice.GetSixOrOne(CollectionsMarshal.AsSpan(DiceArray));

    /// <summary>Closes the first open history image of the local seat that shows <paramref name="values"/>.</summary>
    public bool CloseForMe(int values) => CloseHistory(values, LOCALPLAYERID);

    public void CloseReminingDice(int values, int playerid) => CloseHistory(values, playerid);

    private bool CloseHistory(int value, int seat)
    {
        if ((uint)seat > 3 || value is < 1 or > 6) return false;
        var ui = UIPlayer[seat];
        var face = ui.DiceVal[value - 1];
        for (var i = 0; i < 3 && i < ui.imgDiceHistory.Count; i++)
        {
            var slot = ui.imgDiceHistory[i];
            if (!slot.Node.ActiveSelf || !ReferenceEquals(slot.Sprite, face)) continue;
            slot.Node.SetActive(false);
            return true;
        }
        return false;
    }

    public void RemoveDice(int diceValue) => Varkoda.Rules.Dice.RemoveFirst(DiceArray, diceValue);

    public void DisableDiceSelectionButton()
    {
        foreach (var b in dbuttons) b.Node.SetActive(false);
        ValueSelectionPanel.SetActive(false);
    }

    public void DisableDiceHistory()
    {
        foreach (var slot in UIPlayer[LOCALPLAYERID].imgDiceHistory) slot.Node.SetActive(false);
    }

    public void ActivateTokensOfPlayer(int indexOfPlayer, IEnumerable<int> tokens)
    {
        foreach (var k in tokens) Game[indexOfPlayer].Player[k].ActiveMe();
    }

    public void DeactivateTokensOfPlayer(int indexOfPlayer)
    {
        foreach (var t in Game[indexOfPlayer].Player) t.DeActiveMe();
    }

    public void DeactivateTokenForOtherPlayer(int player_index)
    {
        foreach (var t in Game[player_index].Player) t.DeActivetOfOther();
    }

    // ---- walks ----

    private void StartMovePlayerAuto(int index, int value) =>
        Node.StartSequence(MovePlayerAuto(index, value, LOCALPLAYERID), nameof(MovePlayerAuto));

    private void SetUserToken(int seat, int token, int value)
    {
        var users = rootObject?.table?.users;
        if (users is null || seat >= users.Count) return;
        var tokens = users[seat].tokens;
        while (tokens.Count < 4) tokens.Add(Varkoda.Rules.Board.Yard);
        tokens[token] = value;
    }

    /// <summary>Walks local token <paramref name="index"/> by <paramref name="value"/> once the server has accepted the move.</summary>
    public IEnumerator<Wait> MovePlayerAuto(int index, int value, int playerpos)
    {
        if (value > 6) yield break;
        var token = Game[playerpos].Player[index];
        Walking++;
        try
        {
            if (token.Index == Varkoda.Rules.Board.Yard && value is 1 or 6)
            {
                SetUserToken(playerpos, index, 0);
                yield return Wait.Run(Enter(token, playerpos, 0.3f));
                yield return Wait.Seconds(0.1);
            }
            else if (token.Index >= 0 && token.Index + value <= Varkoda.Rules.Board.HomeIndex)
            {
                var start = token.Index;
                token.Index = start + value;
                SetUserToken(playerpos, index, token.Index);
                yield return Wait.Run(MovePlayer(token, playerpos, start, value, 0.08f, 0.09f, 1f));
            }
        }
        finally
        {
            Walking--;
            ApplyDeferredTokens();
        }
    }

    // A yard token goes to its start square; entering never captures (the square is safe).
    private IEnumerator<Wait> Enter(Player token, int seat, float seconds)
    {
        var square = Game[seat].Way[0];
        token.IsActive = true;
        token.Index = 0;
        square.Players.Add(token);
        var slot = SetChild.OnePlayer[0];
        Runtime.Tweens.Move(token.Node, Vector2.Transform(slot.Position, square.Node.WorldMatrix), seconds);
        yield return Wait.Seconds(seconds);
        Runtime.Tweens.Kill(token.Node);
        token.Node.SetParent(square.Node, keepWorldPosition: true);
        SetChild.SetGridChild(square);
    }

    /// <summary>The walk of a token whose Index is already Startid + Value: one hop a square, the first onto its own.</summary>
    public IEnumerator<Wait> MovePlayer(Player obj, int Pos, int Startid, int Value, float hop, float pause, float homeWait)
    {
        if (Value > 6) yield break;
        var way = Game[Pos].Way;
        var end = Startid + Value;
        var from = way[Startid];
        from.Players.Remove(obj);
        obj.Node.Size = WalkSize;
        obj.Node.SetParent(TopUI, keepWorldPosition: true);
        SetChild.SetGridChild(from);
        obj.Node.Scale = Vector2.One;
        for (var i = Startid; i <= end; i++)
        {
            Runtime.Tweens.LocalMove(obj.Node, LocalInTopUI(way[i]) + new Vector2(0, WalkLift), hop);
            if (i != end) Sound?.PlayPlayerMove();
            yield return Wait.Seconds(pause);
        }
        yield return Wait.Frame;
        var target = way[end];
        Runtime.Tweens.Kill(obj.Node);
        if (!target.Players.Contains(obj)) target.Players.Add(obj);
        obj.Node.SetParent(target.Node, keepWorldPosition: true);
        SetChild.SetGridChild(target);
        if (obj.Index == Varkoda.Rules.Board.HomeIndex)
        {
            UIPlayer[Pos].HomeParticle.Play();
            obj.IsFinished = true;
            Sound?.PlayHome();
            yield return Wait.Seconds(homeWait);
        }
    }

    private Vector2 LocalInTopUI(GridElement square)
    {
        Matrix3x2.Invert(TopUI.WorldMatrix, out var inv);
        return Vector2.Transform(square.Node.Position, inv);
    }

    // ---- another player's move ----

    public void NewOnMoveMade(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoomLenient(m)) return;
        if (m!.LenientInt("player_index") is not (>= 0 and <= 3 and var p) ||
            m.LenientInt("token_index") is not (>= 0 and <= 3 and var k) ||
            m.LenientInt("dice_value") is not (>= 1 and <= 6 and var v)) return;
        AppendLog("move_made ", e);
        if (p == LOCALPLAYERID)
        {
            // Only a move the server made for this seat comes back here (its automatic move at the end of the time).
            if (MovePending) return;
            RemoveDice(v);
            LocalMoveDue = false;
            DeactivateTokensOfPlayer(p);
            DisableDiceSelectionButton();
        }
        Node.StartSequence(OtherMovePlayerAuto(k, v, p), nameof(OtherMovePlayerAuto) + p + k);
        DeactivateTokenForOtherPlayer(p);
    }

    public IEnumerator<Wait> OtherMovePlayerAuto(int index, int dvalue, int playerpos)
    {
        var token = Game[playerpos].Player[index];
        Walking++;
        try
        {
            if (!token.IsFinished && token.Index == Varkoda.Rules.Board.Yard && dvalue is 1 or 6)
            {
                SetUserToken(playerpos, index, 0);
                yield return Wait.Run(Enter(token, playerpos, 0.2f));
            }
            else if (token.Index >= 0 && token.Index + dvalue <= Varkoda.Rules.Board.HomeIndex)
            {
                yield return Wait.Seconds(0.3);
                var start = token.Index;
                if (start < 0 || start + dvalue > Varkoda.Rules.Board.HomeIndex) yield break;
                token.Index = start + dvalue;
                SetUserToken(playerpos, index, token.Index);
                yield return Wait.Run(OtherMovePlayer(token, playerpos, start, dvalue));
            }
        }
        finally
        {
            Walking--;
            ApplyDeferredTokens();
        }
    }

    public IEnumerator<Wait> OtherMovePlayer(Player obj, int Pos, int Startid, int Value, int playerpos = -1)
    {
        yield return Wait.Run(MovePlayer(obj, Pos, Startid, Value, 0.1f, 0.11f, 0.5f));
        var square = Game[Pos].Way[Math.Clamp(obj.Index, 0, Varkoda.Rules.Board.HomeIndex)];
        if (obj.Index >= 0 && !square.Players.Contains(obj))
        {
            obj.Node.Size = WalkSize;
            square.Players.Add(obj);
            obj.Node.SetParent(square.Node, keepWorldPosition: true);
            SetChild.SetGridChild(square);
        }
    }

    // ---- captures ----

    public void Ontoken_killed(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoom(m)) return;
        var kill = m!.Record<KillElements>();
        if (kill is null || kill.dead_tokens.Count == 0) return;
        kills = kill;
        Node.StartSequence(KillToken(kill), nameof(KillToken));
    }

    public IEnumerator<Wait> KillToken(KillElements kill)
    {
        Walking++;
        try
        {
            foreach (var dead in kill.dead_tokens)
            {
                if ((uint)dead.user > 3 || (uint)dead.token > 3) continue;
                var victim = Game[dead.user].Player[dead.token];
                var i = victim.Index;
                SetUserToken(dead.user, dead.token, Varkoda.Rules.Board.Yard);
                Sound?.PlayPlayerKill();
                var square = i >= 0 && i < Game[dead.user].Way.Count ? Game[dead.user].Way[i] : null;
                var found = square is null ? null : square.Players.Contains(victim) ? victim : RemoveIndexOnline(dead.user, square);
                if (found is null)
                {
                    victim.Node.SetParent(TopUI, keepWorldPosition: true);
                    victim.SetMeAsStart();
                    victim.Node.Size = YardSize;
                    continue;
                }
                Sound?.PlayOhNo();
                square!.Players.Remove(found);
                found.Node.SetParent(TopUI, keepWorldPosition: true);
                SetChild.SetGridChild(square);
                found.Node.Size = WalkSize;
                var way = Game[found.PlayerID].Way;
                for (var j = Math.Min(found.Index, way.Count - 1); j >= 0; j--)
                {
                    found.Node.LocalPosition = LocalInTopUI(way[j]);
                    yield return Wait.Seconds(0.03);
                }
                yield return Wait.Seconds(0.1);
                found.Node.Size = YardSize;
                found.SetMeAsStart();
            }
        }
        finally
        {
            Walking--;
            ApplyDeferredTokens();
        }
    }

    /// <summary>The first token of seat <paramref name="userid"/> standing on <paramref name="way"/>, or null.</summary>
    public Player? RemoveIndexOnline(int userid, GridElement way) => way.Players.FirstOrDefault(p => p.PlayerID == userid);
}
