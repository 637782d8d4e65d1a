using System.Numerics;
using Varkoda.Client.Board;

namespace Varkoda.Client.Online;

// Lives and finishing places: "life_deduct" and "complete_turn". Removal is "playerLeft" and leaving the
// exit dialog, both with the table's seats.
public sealed partial class OnLineGameManager
{
    private int _lifeTakenAt = -1;

    /// <summary>A missed turn: the seat's life marks show one life less; its pending values are gone.</summary>
    public void Onlife_deduct(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoom(m)) return;
        if (m!.Integer("position") is not (>= 0 and <= 3 and var p)) return;
        // The server takes one life from the seat whose turn ran out, once a turn: a repeat changes nothing.
        if (p != CurrentTurn || _lifeTakenAt == PromptSerial) return;
        _lifeTakenAt = PromptSerial;
        DisableDiceSelectionButton();
        var users = rootObject?.table?.users;
        var life = Math.Max(0, (users is not null && p < users.Count ? users[p].life : Game[p].Life) - 1);
        if (users is not null && p < users.Count) users[p].life = life;
        Game[p].Life = life;
        UIPlayer[p].SetLife(life);
        DiceArray.Clear();
        foreach (var slot in UIPlayer[p].imgDiceHistory) slot.Node.SetActive(false);
        DeactivateTokenForOtherPlayer(p);
        if (p == LOCALPLAYERID)
        {
            LocalMoveDue = false;
            DeactivateTokensOfPlayer(p);
        }
    }

    /// <summary>A seat brought its four tokens home: its badge shows its place and its dice goes.</summary>
    public void Oncomplete_turn(SocketEvent e)
    {
        var m = e.Message;
        if (!IsMyRoom(m)) return;
        if (m!.Integer("player_position") is not (>= 0 and <= 3 and var p) || m.Integer("rank") is not (>= 1 and var rank)) return;
        Game[p].ISWin = true;
        var users = rootObject?.table?.users;
        if (users is not null && p < users.Count) users[p].rank = rank;
        var ui = UIPlayer[p];
        if (rank <= WinnerSprite.Count) ui.LeftImage.Sprite = WinnerSprite[rank - 1];
        ui.LeftImage.Node.Scale = Vector2.One;
        ui.LeftImage.Node.SetActive(true);
        ui.Timertext.Value = "";
        Game[p].Dice?.Node.SetActive(false);
        if (p == LOCALPLAYERID) LocalMoveDue = false;
        DisableDiceSelectionButton();
    }
}
