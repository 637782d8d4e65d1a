using System.Runtime.InteropServices;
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
            Stats.Rolled(id, v);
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
        var serial = TurnSerial;
        while (true)
        {
            // The choice is the shared rule both simulators play by.
            var pick = ComputerChoice(index);
            if (pick.Kind != ComputerMoveKind.None)
            {
                TakeValue(index, pick.Value);
                if (pick.Token >= 0) yield return Wait.Run(AIMovePlayer(pick.Token, pick.Value));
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

    /// <summary>The computer's next step for the seat with the values in <see cref="DiceArray"/>.</summary>
    public ComputerMove ComputerChoice(int seat)
    {
        var board = BoardSnapshot.Of(Game, seat);
        // Captures go by who stands on the squares: a seat whose tokens stand there counts, available or not.
        for (var s = 0; s < Game.Count && s < Varkoda.Rules.Board.Seats; s++)
            if (!board.IsInPlay(s) && StandsOnBoard(s)) board.SetInPlay(s, true);
        return ComputerLevels.Choose(Level, board, seat, CollectionsMarshal.AsSpan(DiceArray));
    }

    private bool StandsOnBoard(int seat)
    {
        var g = Game[seat];
        foreach (var t in g.Player)
            if (t.Index >= 0 && t.Index < g.Way.Count && g.Way[t.Index].Players.Contains(t)) return true;
        return false;
    }

    /// <summary>
    /// The capture or entering move the computer prefers, as (token, value); (-1, 0) when neither
    /// exists. Among candidates the last found wins: the highest token, then the last value.
    /// </summary>
    public (int Token, int Value) PickComputerMove(int seat)
    {
        var pick = ComputerChoice(seat);
        return pick.Kind is ComputerMoveKind.Capture or ComputerMoveKind.Enter ? (pick.Token, pick.Value) : (-1, 0);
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
