using Varkoda.Client.UI;
using Varkoda.Client.Lobby;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Controls;

namespace Varkoda.Client.Board;

// Handing the turn over, choosing the next seat, and the end of the match.
public sealed partial class GameManager
{
    /// <summary>Raised when the match has ended, with the winning seats.</summary>
    public event Action<IReadOnlyList<int>>? MatchEnded;

    /// <summary>Hands the turn to the next seat (or the same one for a six or a bonus).</summary>
    public void GetActiveTurn()
    {
        TurnSerial++;
        HintManager.ClearHint();
        // A panel left open would let the next seat's token move with the old values.
        HideValuePanel();
        if (WinCheck())
        {
            StopTimer();
            return;
        }
        var s = NexTurn();
        CurrentTurn = s;
        HandOvers++;
        Stats.Turn(s);
        StopTimer();
        Sound?.TimerSoundoff();
        Node.StartSequence(Timer(s), nameof(Timer));
        for (var i = 0; i < 4; i++)
        {
            var dice = Game[i].Dice!;
            var mine = i == s;
            dice.Node.SetActive(mine);
            dice.Interactable = mine;
            if (mine) UIPlayer[i].Timertext.Value = "30";
        }
        if (IsLocalSeat(s))
        {
            Sound?.PlayYourTurn();
            if (GameDefaults.VIBRATION) Runtime.Platform.Vibration.Vibrate();
        }
        else if (TitleScreen.GameMode == GAMEMODE.AIMODE)
        {
            Sound?.PlayOtherTurn();
            Game[s].Dice!.Interactable = false;
            Node.StartSequence(AIDICEMove(s), nameof(AIDICEMove));
        }
    }

    /// <summary>Decides the seat of the next turn.</summary>
    public int NexTurn()
    {
        if (DiceValue == 6 && SpecialMove <= 0) return CurrentTurn;
        if (SpecialMove > 0)
        {
            DiceArray.Clear();
            DICECOUNTER = 0;
            SpecialMove -= 1;
            return CurrentTurn;
        }
        DiceArray.Clear();
        DICECOUNTER = 0;
        for (var i = 0; i < 4; i++) HideHistory(i);
        if (!FourSeats) return CurrentTurn == 0 ? 2 : 0;
        for (var step = 1; step <= 4; step++)
        {
            var s = (CurrentTurn + step) % 4;
            if (Game[s].ISAvailable && !Game[s].ISWin) return s;
        }
        return CurrentTurn;
    }

    /// <summary>Marks the seats that brought every token home; true when the match is over.</summary>
    public bool WinCheck()
    {
        if (MatchOver) return true;
        for (var s = 0; s < 4; s++)
        {
            var seat = Game[s];
            if (seat.ISWin || seat.Way.Count < 57) continue;
            var home = seat.Way[56].Players;
            if (home.Count(p => p.PlayerID == s) < 4) continue;
            seat.ISWin = true;
            var badge = UIPlayer[s].LeftImage;
            if (Winner.Count < WinnerSprite.Count) badge.Sprite = WinnerSprite[Winner.Count];
            badge.Node.Scale = System.Numerics.Vector2.One;
            badge.Node.SetActive(true);
            Winner.Add(s);
            SpecialMove = 0;
            if (DiceValue == 6) DiceValue = 0;
        }
        if (Winner.Count == 1) return EndMatch();
        if (LeftCount() == 1)
        {
            if (Game[0].ISAvailable) Winner.Add(0);
            if (Game[2].ISAvailable) Winner.Add(2);
            return EndMatch();
        }
        return false;
    }

    private bool EndMatch()
    {
        MatchOver = true;
        StopTimer();
        Sound?.TimerSoundoff();
        foreach (var seat in Game)
        {
            seat.Dice!.Interactable = false;
            foreach (var token in seat.Player) token.DeActiveMe();
        }
        // A demo has no local player: nobody is told he won.
        if (AllComputer) WinLoss.ShowSpectatorResult(Ranking(), UIPlayer);
        else WinLoss.ShowLocalWinnerLosser(Winner, LOCALPLAYERID, UIPlayer, 2);
        WinLoss.ShowStats(Stats, UIPlayer, InMatch, s => Palette.Seat[(MYCOLORID + s) % 4]);
        MatchEnded?.Invoke(Winner);
        return true;
    }

    /// <summary>The seats this match was played with (a seat that ran out of lives still played).</summary>
    public bool InMatch(int seat) => FourSeats || seat % 2 == 0;

    /// <summary>The winners in order, then the other seats of the match in seat order.</summary>
    private List<int> Ranking()
    {
        var ranking = new List<int>(Winner);
        for (var s = 0; s < 4; s++)
            if (InMatch(s) && !ranking.Contains(s)) ranking.Add(s);
        return ranking;
    }

    /// <summary>Seats out of play: removed and not won (four seats); 1 when seat 0 or 2 is out (two seats).</summary>
    public int LeftCount()
    {
        if (FourSeats) return Game.Count(g => !g.ISAvailable && !g.ISWin);
        return !Game[0].ISAvailable || !Game[2].ISAvailable ? 1 : 0;
    }
}
