using Varkoda.Rules;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Board;

// The computer players: roll, then a fixed order of preferences (capture, enter, advance the leader).
public sealed partial class GameManager
{
    /// <summary>The computer's roll for seat <paramref name="id"/>.</summary>
    public IEnumerator<Wait> AIDICEMove(int id)
    {
        yield return Wait.Seconds(2);
        DiceArray.Clear();
        DiceValue = 0;
        DICECOUNTER = 0;
        yield return Wait.Seconds(0.5);
        while (true)
        {
            var v = GiveDiceVal();
            DiceValue = v;
            DiceArray.Add(v);
            Punch(id);
            Sound?.PlayDiceSound();
            yield return Wait.Run(RollFaces(id, v));
            if (DICECOUNTER >= 3)
            {
                if (v == 6)
                {
                    Sound?.PlayYouMissIt();
                    yield return Wait.Seconds(2);
                    DiceArray.Clear();
                    DiceValue = 0;
                    HideHistory(id);
                    GetActiveTurn();
                    yield break;
                }
                DiceValue = 0;
                yield return Wait.Seconds(2);
                Node.StartSequence(AITAKETURN(id), nameof(AITAKETURN));
                yield break;
            }
            if (v != 6)
            {
                DiceValue = 0;
                yield return Wait.Seconds(2);
                Node.StartSequence(AITAKETURN(id), nameof(AITAKETURN));
                yield break;
            }
            if (DICECOUNTER == 2) Sound?.Play6Dice1();
            yield return Wait.Seconds(0.5);
        }
    }

    /// <summary>The computer's choice: one move at a time while a value can be used.</summary>
    public IEnumerator<Wait> AITAKETURN(int index)
    {
        var tokens = Game[index].Player;
        var serial = TurnSerial;
        while (true)
        {
            var (token, value) = PickComputerMove(index);
            if (token >= 0)
            {
                TakeValue(index, value);
                yield return Wait.Run(AIMovePlayer(token, value));
            }
            else if (DiceArray.Count > 0)
            {
                // Advancing: the first value goes to the token furthest along, or is dropped.
                var v = DiceArray[0];
                TakeValue(index, v);
                Player? best = null;
                foreach (var t in tokens)
                    if (t.IsWalk(v) && (best is null || t.Index > best.Index)) best = t;
                if (best is not null) yield return Wait.Run(AIMovePlayer(best.MyOwnID, v));
            }
            // A countdown that ran out during the move has already handed the turn over.
            if (serial != TurnSerial) yield break;

            if (WinCheck())
            {
                StopTimer();
                yield break;
            }
            if (DiceArray.Count > 0 && CanUseAny(index, DiceArray)) continue;
            DiceArray.Clear();
            GetActiveTurn();
            yield break;
        }
    }

    /// <summary>
    /// The capture or entering move the computer prefers, as (token, value); (-1, 0) when neither
    /// exists. Among candidates the last found wins: the highest token, then the last value.
    /// </summary>
    public (int Token, int Value) PickComputerMove(int seat)
    {
        var tokens = Game[seat].Player;
        int token = -1, value = 0;
        foreach (var t in tokens)
            foreach (var v in DiceArray)
            {
                if (t.Index < 0 || t.Index + v > Varkoda.Rules.Board.LastTrackIndex || !t.IsWalk(v)) continue;
                if (IsCanKill(seat, Game[seat].Way[t.Index + v])) (token, value) = (t.MyOwnID, v);
            }
        if (token >= 0) return (token, value);
        foreach (var t in tokens)
            foreach (var v in DiceArray)
                if (t.Index == -1 && t.IsWalk(v)) (token, value) = (t.MyOwnID, v);
        return (token, value);
    }

    private void TakeValue(int seat, int value)
    {
        CloseReminingDice(value, seat);
        Dice.RemoveFirst(DiceArray, value);
    }

    /// <summary>The computer's move of token <paramref name="index"/> of the current seat.</summary>
    public IEnumerator<Wait> AIMovePlayer(int index, int dvalue)
    {
        var seat = CurrentTurn;
        var t = Game[seat].Player[index];
        if (t.Index == -1)
        {
            if (!t.IsWalk(dvalue)) yield break;
            yield return Wait.Run(Enter(t, seat));
            yield return Wait.Seconds(0.1);
            yield break;
        }
        if (!t.IsWalk(dvalue)) yield break;
        var start = t.Index;
        t.Index += dvalue;
        yield return Wait.Run(Walk(t, seat, start, dvalue, computer: true));
    }
}
