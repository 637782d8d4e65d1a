using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using Varkoda.Rules;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Board;

// The move choice, token taps, the value panel, the walk, captures and reaching home.
public sealed partial class GameManager
{
    /// <summary>Size a walking token takes (the single-token slot).</summary>
    private Vector2 WalkSize => SetChild.OnePlayer[0].Size;

    /// <summary>Raise of a walking token above the square it passes.</summary>
    public const float WalkLift = 18f;

    public bool IsCanKill(int playerid, GridElement Way) =>
        Captures.IsCanKill(playerid, Way.CheckPoint, Way.OccupantSeats());

    public int RemoveIndex(GridElement Path, int expact_player) =>
        Captures.RemoveIndex(Path.OccupantSeats(), expact_player);

    private bool CanUseAny(int seat, IReadOnlyList<int> values) =>
        BoardSnapshot.Of(Game, seat).CanMoveAny(seat, values.ToArray());

    private bool CanUse(int seat, int value) =>
        !BoardSnapshot.Of(Game, seat).MovableTokens(seat, value).IsEmpty;

    // The choice for the values left in DiceArray of the seat whose turn it is. Which tokens may move,
    // and when there is nothing to choose, is the shared rule the server plays by.
    private IEnumerator<Wait> ChooseMove(int serial)
    {
        var seat = CurrentTurn;
        var tokens = Game[seat].Player;
        if (DiceArray.Count == 0)
        {
            GetActiveTurn();
            yield break;
        }
        var choice = MoveChoice.Decide(BoardSnapshot.Of(Game, seat), seat, CollectionsMarshal.AsSpan(DiceArray));
        var single = DiceArray.Count == 1;
        switch (choice.Kind)
        {
            case MoveChoiceKind.None:
                if (single)
                {
                    yield return Wait.Seconds(1.5);
                    if (serial == TurnSerial) GetActiveTurn();
                }
                else GetActiveTurn();
                yield break;

            case MoveChoiceKind.Auto when choice.Tokens.Count == Varkoda.Rules.Board.TokensPerSeat:
                // Every token is in the yard and may leave it: token 0 goes out.
                Dice.RemoveFirst(DiceArray, choice.Value);
                foreach (var t in tokens) t.DeActiveMe();
                CloseReminingDice(choice.Value, seat);
                StartMovePlayerAuto(choice.Token, choice.Value);
                yield break;

            case MoveChoiceKind.Auto:
                Dice.RemoveFirst(DiceArray, choice.Value);
                CloseReminingDice(choice.Value, seat);
                if (single) Sound?.PlayTokenTurn();
                StartMovePlayerAuto(choice.Token, choice.Value);
                yield break;
        }

        foreach (var token in choice.Tokens) tokens[token].ActiveMe();
        if (single)
            HintManager.ShowHint(seat, choice.Tokens.ToArray().Select(t => tokens[t].Index).ToList(), DiceArray[0]);
        Sound?.PlayTokenTurn();
    }

    private void StartMovePlayerAuto(int index, int dvalue) =>
        Node.StartSequence(MovePlayerAuto(index, dvalue), nameof(MovePlayerAuto));

    /// <summary>A tap on token number <paramref name="index"/> of the seat whose turn it is.</summary>
    public void Action_MovePlayer(int index)
    {
        if (MatchOver) return;
        UIActivatedPlayer = index;
        var seat = CurrentTurn;
        var t = Game[seat].Player[index];
        if (DiceArray.Count >= 2)
        {
            var sixOrOne = GetSixOrOne();
            if (t.Index != -1 || sixOrOne == -1)
            {
                OpenValuePanel(t);
                return;
            }
            // A yard token with only one of 6 and 1 to leave on: no question to ask.
            Action_DButton_Move(sixOrOne);
            return;
        }
        if (DiceArray.Count == 0) return;
        foreach (var token in Game[seat].Player) token.DeActiveMe();
        var v = DiceArray[0];
        DiceArray.RemoveAt(0);
        CloseReminingDice(v, seat);
        StartMovePlayerAuto(index, v);
    }

    private void OpenValuePanel(Player t)
    {
        ShowValuePanel(t, DiceArray, Action_DButton_Move);
        Node.StopSequence(nameof(PullPanelInside));
        Node.StartSequence(PullPanelInside(), nameof(PullPanelInside));
    }

    // One frame after the panel opens it is pulled back inside the visible area.
    private IEnumerator<Wait> PullPanelInside()
    {
        yield return Wait.Frame;
        valueSelectionContainer.LocalPosition = new Vector2(0, 30);
        var unit = Varkoda.Runtime.Game.WorldUnit;
        var left = leftHandle.Position.X / unit;
        var right = rightHandle.Position.X / unit;
        if (left < minScreenX) valueSelectionContainer.LocalPosition += new Vector2((minScreenX - left) * unit, 0);
        else if (right > maxScreenX) valueSelectionContainer.LocalPosition -= new Vector2((right - maxScreenX) * unit, 0);
    }

    public bool IsValuePanelOpen => ValueSelectionPanel.ActiveSelf;

    private void HideValuePanel()
    {
        foreach (var b in dbuttons) b.Node.SetActive(false);
        ValueSelectionPanel.SetActive(false);
    }

    /// <summary>A value button: the tapped token moves with that value.</summary>
    public void Action_DButton_Move(int values)
    {
        if (MatchOver || !DiceArray.Contains(values)) return;
        var seat = CurrentTurn;
        HideValuePanel();
        foreach (var t in Game[seat].Player) t.DeActiveMe();
        CloseReminingDice(values, seat);
        StartMovePlayerAuto(UIActivatedPlayer, values);
        Dice.RemoveFirst(DiceArray, values);
    }

    /// <summary>Moves token <paramref name="index"/> of the current seat by <paramref name="dvalue"/>.</summary>
    public IEnumerator<Wait> MovePlayerAuto(int index, int dvalue)
    {
        var serial = TurnSerial;
        var seat = CurrentTurn;
        var token = Game[seat].Player[index];
        if (token.Index == -1 && token.IsWalk(dvalue))
        {
            yield return Wait.Run(Enter(token, seat));
            yield return Wait.Seconds(0.1);
            if (serial == TurnSerial)
            {
                if (DiceArray.Count > 0 && CanUseAny(seat, DiceArray))
                    Node.StartSequence(DiceAction(seat, true), nameof(DiceAction));
                else GetActiveTurn();
            }
            yield return Wait.Seconds(1);
            yield break;
        }
        if (token.Index >= 0 && token.IsWalk(dvalue))
        {
            var start = token.Index;
            token.Index += dvalue;
            yield return Wait.Run(MovePlayer(token, seat, start, dvalue));
            yield return Wait.Seconds(1);
            yield break;
        }
        yield return Wait.Seconds(1);
    }

    // A yard token goes to its start square over 1 s; entering never captures (the square is safe).
    private IEnumerator<Wait> Enter(Player token, int seat)
    {
        TokenEntering = true;
        var square = Game[seat].Way[0];
        square.Players.Add(token);
        var slot = SetChild.OnePlayer[0];
        Runtime.Tweens.Move(token.Node, Vector2.Transform(slot.Position, square.Node.WorldMatrix), 1f);
        yield return Wait.Seconds(1);
        Runtime.Tweens.Kill(token.Node);
        token.Node.SetParent(square.Node, keepWorldPosition: true);
        SetChild.SetGridChild(square);
        token.IsActive = true;
        token.Index = 0;
        TokenEntering = false;
    }

    /// <summary>The walk of a token whose Index is already Startid + Value, then what follows it.</summary>
    public IEnumerator<Wait> MovePlayer(Player obj, int Pos, int Startid, int Value)
    {
        var serial = TurnSerial;
        yield return Wait.Run(Walk(obj, Pos, Startid, Value, computer: false));
        yield return Wait.Seconds(0.25);
        // A countdown that ran out during the walk has already handed the turn over.
        if (serial != TurnSerial) yield break;
        if (WinCheck())
        {
            StopTimer();
            yield break;
        }
        if (DiceArray.Count > 0 && CanUse(CurrentTurn, DiceArray[0]))
            Node.StartSequence(DiceAction(CurrentTurn, true), nameof(DiceAction));
        else GetActiveTurn();
    }

    // Steps 1 to 5 of a walk: leave the square, step along, land, capture, reach home.
    private IEnumerator<Wait> Walk(Player obj, int Pos, int Startid, int Value, bool computer)
    {
        MoveInProgress = true;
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
            Runtime.Tweens.LocalMove(obj.Node, LocalInTopUI(way[i]) + new Vector2(0, WalkLift), 0.1f).SetEase(Varkoda.Runtime.Tweening.Ease.OutQuad);
            if (i != end) Sound?.PlayPlayerMove();
            yield return Wait.Seconds(0.12);
        }
        yield return Wait.Frame;

        var target = way[end];
        Runtime.Tweens.Kill(obj.Node);
        target.Players.Add(obj);
        obj.Node.SetParent(target.Node, keepWorldPosition: true);
        SetChild.SetGridChild(target);

        if (!target.CheckPoint && target.Players.Count >= 2)
        {
            var victimAt = RemoveIndex(target, CurrentTurn);
            if (victimAt >= 0)
            {
                var victim = target.Players[victimAt];
                Stats.Capture(CurrentTurn, victim.PlayerID);
                Sound?.PlayPlayerKill();
                if (computer) Sound?.PlayOhNo();
                target.Players.RemoveAt(victimAt);
                victim.Node.SetParent(TopUI, keepWorldPosition: true);
                SetChild.SetGridChild(target);
                victim.Node.Size = WalkSize;
                var victimWay = Game[victim.PlayerID].Way;
                for (var j = victim.Index; j >= 0; j--)
                {
                    victim.Node.LocalPosition = LocalInTopUI(victimWay[j]);
                    yield return Wait.Seconds(0.07);
                }
                yield return Wait.Seconds(0.2);
                victim.Node.Size = YardSize;
                victim.SetMeAsStart();
                SpecialMove += 1;
            }
        }

        if (obj.Index == RulesHome)
        {
            UIPlayer[Pos].HomeParticle.Play();
            obj.IsFinished = true;
            SpecialMove += 1;
            Sound?.PlayHome();
            yield return Wait.Seconds(1);
            Sound?.Play6Dice1();
        }
        MoveInProgress = false;
    }

    private const int RulesHome = Varkoda.Rules.Board.HomeIndex;

    private Vector2 LocalInTopUI(GridElement square)
    {
        Matrix3x2.Invert(TopUI.WorldMatrix, out var inv);
        return Vector2.Transform(square.Node.Position, inv);
    }
}
