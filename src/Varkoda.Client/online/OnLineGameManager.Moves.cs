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
        // A new prompt: whatever was awaited before it, the server has moved on.
        MovePending = false;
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
        ShowValuePanel(t, DiceArray, Action_DButton_Move);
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

    /// <summary>Sends a move for this seat with the actions to run once the referee accepts it.</summary>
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
    // A token's place in the rules (Index, IsFinished) changes the moment the server's word arrives, so
    // the next choice and any comparison see the server's board; its walk on screen is queued per seat,
    // so two quick moves of one seat (a bonus turn) walk one after the other and keep the squares' lists whole.

    private readonly Queue<IEnumerator<Wait>>[] _walkQueues = { new(), new(), new(), new() };
    private readonly bool[] _walkRunning = new bool[4];

    private void QueueWalk(int seat, IEnumerator<Wait> walk)
    {
        Walking++;
        _walkQueues[seat].Enqueue(walk);
        if (!_walkRunning[seat]) Node.StartSequence(RunWalks(seat), "Walks" + seat);
    }

    private IEnumerator<Wait> RunWalks(int seat)
    {
        _walkRunning[seat] = true;
        try
        {
            while (_walkQueues[seat].TryDequeue(out var walk))
            {
                try { yield return Wait.Run(walk); }
                finally { Walking--; }
            }
        }
        finally
        {
            _walkRunning[seat] = false;
            ApplyDeferredTokens();
        }
    }

    private void StartMovePlayerAuto(int index, int value) => MovePlayerAuto(index, value, LOCALPLAYERID);

    private void SetUserToken(int seat, int token, int value)
    {
        var users = rootObject?.table?.users;
        if (users is null || seat >= users.Count) return;
        var tokens = users[seat].tokens;
        while (tokens.Count < 4) tokens.Add(Varkoda.Rules.Board.Yard);
        tokens[token] = value;
    }

    /// <summary>Local token <paramref name="index"/> moves by <paramref name="value"/>: the server has accepted it.</summary>
    public void MovePlayerAuto(int index, int value, int playerpos) => MoveToken(playerpos, index, value, relayed: false);

    /// <summary>Another seat's token, as the server relayed its move.</summary>
    public void OtherMovePlayerAuto(int index, int dvalue, int playerpos) => MoveToken(playerpos, index, dvalue, relayed: true);

    private void MoveToken(int seat, int index, int value, bool relayed)
    {
        if (value is < 1 or > 6) return;
        var token = Game[seat].Player[index];
        var from = token.Index;
        if (!token.IsWalk(value)) return;
        // A board the server sent before this move is older than what is known now.
        _deferredTokens = null;
        if (from == Varkoda.Rules.Board.Yard)
        {
            token.Index = 0;
            token.IsActive = true;
            SetUserToken(seat, index, 0);
            QueueWalk(seat, Enter(token, seat, relayed ? 0.2f : 0.3f, relayed ? 0f : 0.1f));
            return;
        }
        var to = from + value;
        token.Index = to;
        if (to == Varkoda.Rules.Board.HomeIndex) token.IsFinished = true;
        SetUserToken(seat, index, to);
        QueueWalk(seat, relayed ? OtherMovePlayer(token, seat, from, value) : MovePlayer(token, seat, from, value, 0.08f, 0.09f, 1f));
    }

    // A yard token goes to its start square; entering never captures (the square is safe).
    private IEnumerator<Wait> Enter(Player token, int seat, float seconds, float after)
    {
        var square = Game[seat].Way[0];
        if (!square.Players.Contains(token)) square.Players.Add(token);
        var slot = SetChild.OnePlayer[0];
        Runtime.Tweens.Move(token.Node, Vector2.Transform(slot.Position, square.Node.WorldMatrix), seconds);
        yield return Wait.Seconds(seconds);
        Runtime.Tweens.Kill(token.Node);
        token.Node.SetParent(square.Node, keepWorldPosition: true);
        SetChild.SetGridChild(square);
        if (after > 0) yield return Wait.Seconds(after);
    }

    /// <summary>The walk on screen from square <paramref name="Startid"/> by <paramref name="Value"/>: one hop a square, the first onto its own.</summary>
    public IEnumerator<Wait> MovePlayer(Player obj, int Pos, int Startid, int Value, float hop, float pause, float homeWait)
    {
        if (Value > 6) yield break;
        var way = Game[Pos].Way;
        var end = Math.Min(Startid + Value, way.Count - 1);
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
        if (end == Varkoda.Rules.Board.HomeIndex)
        {
            UIPlayer[Pos].HomeParticle.Play();
            Sound?.PlayHome();
            yield return Wait.Seconds(homeWait);
        }
    }

    /// <summary>A relayed walk: a moment's pause, slower hops, a shorter wait at home.</summary>
    public IEnumerator<Wait> OtherMovePlayer(Player obj, int Pos, int Startid, int Value)
    {
        yield return Wait.Seconds(0.3);
        yield return Wait.Run(MovePlayer(obj, Pos, Startid, Value, 0.1f, 0.11f, 0.5f));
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
        // Only a value the mover still has to play: a repeated or stray relay changes nothing.
        if (p != CurrentTurn || !DiceArray.Contains(v)) return;
        AppendLog("move_made ", e);
        if (p == LOCALPLAYERID)
        {
            // Only a move the server made for this seat comes back here (its automatic move at the end of the time).
            if (MovePending) return;
            LocalMoveDue = false;
            DeactivateTokensOfPlayer(p);
            DisableDiceSelectionButton();
        }
        RemoveDice(v);
        CloseReminingDice(v, p);
        OtherMovePlayerAuto(k, v, p);
        DeactivateTokenForOtherPlayer(p);
    }

    // ---- captures ----

    public void Ontoken_killed(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoom(m)) return;
        var kill = m!.Record<KillElements>();
        if (kill is null || kill.dead_tokens.Count == 0) return;
        kills = kill;
        KillToken(kill);
    }

    /// <summary>Each captured token goes back to its yard at once in the rules; on screen it walks its way back to square 0 first.</summary>
    public void KillToken(KillElements kill)
    {
        foreach (var dead in kill.dead_tokens)
        {
            if ((uint)dead.user > 3 || (uint)dead.token > 3) continue;
            var victim = Game[dead.user].Player[dead.token];
            var from = victim.Index;
            if (from < 0) continue;
            _deferredTokens = null;
            victim.Index = Varkoda.Rules.Board.Yard;
            victim.IsActive = false;
            victim.IsFinished = false;
            SetUserToken(dead.user, dead.token, Varkoda.Rules.Board.Yard);
            QueueWalk(dead.user, WalkBack(victim, from));
        }
    }

    private IEnumerator<Wait> WalkBack(Player victim, int from)
    {
        Sound?.PlayPlayerKill();
        var way = Game[victim.PlayerID].Way;
        var square = from < way.Count ? way[from] : null;
        var found = square is null ? null : square.Players.Contains(victim) ? victim : RemoveIndexOnline(victim.PlayerID, square);
        if (found is null || !ReferenceEquals(found, victim))
        {
            // No square holds it: straight to the yard.
            square?.Players.Remove(victim);
            victim.Node.SetParent(TopUI, keepWorldPosition: true);
            if (square is not null) SetChild.SetGridChild(square);
            victim.SetMeAsStart();
            victim.Node.Size = YardSize;
            yield break;
        }
        Sound?.PlayOhNo();
        square!.Players.Remove(victim);
        victim.Node.SetParent(TopUI, keepWorldPosition: true);
        SetChild.SetGridChild(square);
        victim.Node.Size = WalkSize;
        for (var j = Math.Min(from, way.Count - 1); j >= 0; j--)
        {
            victim.Node.LocalPosition = LocalInTopUI(way[j]);
            yield return Wait.Seconds(0.03);
        }
        yield return Wait.Seconds(0.1);
        victim.Node.Size = YardSize;
        victim.SetMeAsStart();
    }

    /// <summary>The first token of seat <paramref name="userid"/> standing on <paramref name="way"/>, or null.</summary>
    public Player? RemoveIndexOnline(int userid, GridElement way) => way.Players.FirstOrDefault(p => p.PlayerID == userid);
}
