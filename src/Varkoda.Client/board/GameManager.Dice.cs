using System.Numerics;
using System.Runtime.InteropServices;
using Varkoda.Rules;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Board;

// A person's roll: up to three rolls while sixes come, then the move choice.
public sealed partial class GameManager
{
    public int GiveDiceVal() => TestingDice ? ExpactedDice : Roll();

    /// <summary>-1 when the values hold both a 6 and a 1 (or neither); else the one they hold.</summary>
    public int GetSixOrOne() => Dice.GetSixOrOne(CollectionsMarshal.AsSpan(DiceArray));

    /// <summary>Hides the first shown history slot of the seat that shows <paramref name="values"/>.</summary>
    public void CloseReminingDice(int values, int playerid)
    {
        if (values < 1 || values > 6) return;
        var ui = UIPlayer[playerid];
        var face = ui.DiceVal[values - 1];
        foreach (var slot in ui.imgDiceHistory)
        {
            if (!slot.Node.ActiveSelf || !ReferenceEquals(slot.Sprite, face)) continue;
            slot.Node.SetActive(false);
            return;
        }
    }

    private void HideHistory(int seat)
    {
        foreach (var slot in UIPlayer[seat].imgDiceHistory) slot.Node.SetActive(false);
    }

    /// <summary>The dice button of seat index - 1.</summary>
    public void DiceThrow(int index)
    {
        var seat = index - 1;
        if (MatchOver || seat != CurrentTurn || (uint)seat > 3) return;
        if (Game[seat].Dice is not { Interactable: true }) return;
        Node.StartSequence(DiceAction(seat, false), nameof(DiceAction));
    }

    /// <summary>Rolls for seat <paramref name="index"/> (unless <paramref name="CheckAgain"/>), then the move choice.</summary>
    public IEnumerator<Wait> DiceAction(int index, bool CheckAgain)
    {
        var serial = TurnSerial;
        if (!CheckAgain)
        {
            var dice = Game[index].Dice!;
            dice.Interactable = false;
            var v = GiveDiceVal();
            DiceValue = v;
            DiceArray.Add(v);
            Stats.Rolled(index, v);
            Punch(index);
            Sound?.PlayDiceSound();
            yield return Wait.Run(RollFaces(index, v));
            if (DICECOUNTER <= 2 && v == 6)
            {
                GetActiveTurn();
                yield break;
            }
            if (DICECOUNTER == 3 && v == 6)
            {
                yield return Wait.Seconds(2);
                if (serial != TurnSerial) yield break;
                DiceArray.Clear();
                DiceValue = 0;
                HideHistory(index);
                GetActiveTurn();
                yield break;
            }
            DiceValue = 0;
        }
        yield return Wait.Run(ChooseMove(serial));
    }

    private void Punch(int seat)
    {
        var node = Game[seat].Dice!.Node;
        Runtime.Tweens.Kill(node);
        node.Scale = Vector2.One;
        Runtime.Tweens.PunchScale(node, Vector2.One, 0.75f, vibrato: 1, elasticity: 1);
    }

    // 15 blurred faces of one frame each, then the value; the value goes into the next history slot.
    private IEnumerator<Wait> RollFaces(int seat, int v)
    {
        var ui = UIPlayer[seat];
        for (var f = 0; f < 15; f++)
        {
            ui.DiceImage.Sprite = ui.DiceAni[_rng.Next(6)];
            yield return Wait.Seconds(yieldDelay);
        }
        ui.DiceImage.Sprite = ui.DiceVal[v - 1];
        if (DICECOUNTER < ui.imgDiceHistory.Count)
        {
            var slot = ui.imgDiceHistory[DICECOUNTER];
            slot.Sprite = ui.DiceVal[v - 1];
            slot.Node.SetActive(true);
        }
        DICECOUNTER++;
    }
}
