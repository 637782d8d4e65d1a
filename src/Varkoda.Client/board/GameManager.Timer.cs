using System.Globalization;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.Board;

// The 30-second countdown of every turn, lives, removal of a seat, and the skip button.
public sealed partial class GameManager
{
    public const int TurnSeconds = 30;

    /// <summary>Lapses and skips that cost a life or removed a seat (for the simulator's figures).</summary>
    public int Lapses { get; private set; }

    private void StopTimer() => Node.StopSequence(nameof(Timer));

    /// <summary>The countdown of seat <paramref name="id"/>'s turn.</summary>
    public IEnumerator<Wait> Timer(int id)
    {
        turnTimer.StartAnimation(UIPlayer[id].profileboard);
        var text = UIPlayer[id].Timertext;
        var i = 0;
        while (true)
        {
            yield return Wait.Seconds(1);
            text.Value = (TurnSeconds - i).ToString("00", CultureInfo.InvariantCulture);
            if (i == 20) Sound?.PlayBeQuick();
            if (i == 24) Sound?.TimerSoundOn();
            i++;
            if (i > TurnSeconds) break;
        }

        // Time is up. The choice and the roll of this turn end here, and any late continuation is
        // void; a token still walking finishes its walk first, so the board stays whole.
        TurnSerial++;
        Node.StopSequence(nameof(DiceAction));
        Node.StopSequence(nameof(AIDICEMove));
        // The computer's choice loop owns the move it is making: it ends by itself once that move is done.
        if (!MoveInProgress && !TokenEntering) Node.StopSequence(nameof(AITAKETURN));
        HideValuePanel();
        foreach (var t in Game[CurrentTurn].Player) t.DeActiveMe();
        if (MoveInProgress || TokenEntering) yield return Wait.While(() => MoveInProgress || TokenEntering);
        // A walk that finished during the wait may have brought the last token home: that win stands
        // and costs no life (removing the seat first would hand the match to the other side).
        if (MatchOver || WinCheck()) yield break;
        Penalise(id);
        GetActiveTurn();
    }

    // A life less, or out of the match when none is left; the turn's values and bonuses are lost.
    private void Penalise(int seat)
    {
        Lapses++;
        var g = Game[seat];
        if (g.Life <= 0) RemoveSeat(seat);
        else
        {
            g.Life -= 1;
            UIPlayer[seat].SetLife(g.Life);
        }
        DiceArray.Clear();
        SpecialMove = 0;
        DiceValue = 0;
        foreach (var t in Game[CurrentTurn].Player) t.DeActiveMe();
    }

    /// <summary>Takes a seat out of the match: its tokens leave the board and its badge shows it left.</summary>
    public void RemoveSeat(int seat)
    {
        var g = Game[seat];
        g.ISAvailable = false;
        foreach (var token in g.Player)
        {
            token.DeActiveMe();
            token.Node.SetActive(false);
            if (token.Index < 0) continue;
            var square = g.Way[token.Index];
            square.Players.Remove(token);
            token.Node.SetParent(TopUI, keepWorldPosition: true);
            SetChild.SetGridChild(square);
        }
        var badge = UIPlayer[seat].LeftImage;
        badge.Sprite = BoardArt.LeftMark;
        badge.Node.SetActive(true);
    }

    /// <summary>The skip button: the seat whose turn it is gives the turn up at the cost of a life.</summary>
    public void Action_Skip()
    {
        Sound?.PlayTapSound();
        if (MatchOver || HandOvers == 0 || MoveInProgress || TokenEntering) return;
        foreach (var t in Game[CurrentTurn].Player) t.DeActiveMe();
        Penalise(CurrentTurn);
        Runtime.Scheduler.StopAll(Node);
        GetActiveTurn();
    }
}
