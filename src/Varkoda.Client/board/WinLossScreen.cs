using System.Globalization;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime;

namespace Varkoda.Client.Board;

/// <summary>One result row.</summary>
public sealed class LosserUI
{
    public Node Parent = null!;
    public Text txtName = null!;
    public Text txtWinamount = null!;
    public Image ProfilePic = null!;
}

/// <summary>The result overlay of both match screens: a win panel or a loss panel with the ranking.</summary>
public sealed partial class WinLossScreen : Component
{
    public static WinLossScreen? Instance { get => Current<WinLossScreen>.Value; private set => Current<WinLossScreen>.Value = value; }

    public Node WinUI = null!;
    public Text txtwinuserrank = null!;
    public Text txtwinuseramount = null!;
    public Text txtwinroomcode = null!;
    public Text txtwintotalwin = null!;
    public Text txtwintotalloss = null!;
    public Image? WinCoin;
    public List<Sprite> WinSprite { get; } = new();
    public HomeEffect WinParticle = null!;
    public Node LossUI = null!;
    public List<LosserUI> lossers { get; } = new(4);
    public Text txtlossroomcode = null!;

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsWinShowing => WinUI.ActiveInHierarchy;
    public bool IsLossShowing => LossUI.ActiveInHierarchy;

    /// <summary>Result from the list of winning seats (the offline match passes 2 as noofplayer).</summary>
    public void ShowLocalWinnerLosser(List<int> winners, int LOCALPLAYERID, List<PlayerUI> UIPlayer, int noofplayer)
    {
        txtwinuseramount.Value = "";
        txtwinroomcode.Value = "";
        foreach (var row in lossers) row.txtWinamount.Value = "";
        if (winners.Count > 0 && winners[0] == LOCALPLAYERID)
        {
            ShowWin(noofplayer is 2 or 3 ? "You are Winner" : "1st Winner", 1);
            return;
        }
        ShowLoss();
        txtlossroomcode.Value = "";
        if (noofplayer != 4) HideMiddleRows();
        if (winners.Count == 1)
        {
            Fill(lossers[0], UIPlayer[winners[0]]);
            Fill(lossers[^1], UIPlayer[LOCALPLAYERID]);
        }
        else
        {
            for (var j = 0; j < winners.Count && j < lossers.Count; j++) Fill(lossers[j], UIPlayer[winners[j]]);
            if (lossers.Count > 0) lossers[^1].ProfilePic.Sprite = UIPlayer[LOCALPLAYERID].ProfilePic.Sprite;
        }
        StackRows();
    }

    /// <summary>Result from the server's ranking; noofplayer is the table's size.</summary>
    public void ShowLocalWinnerLosserOnline(List<GameData> gamedata, int LOCALPLAYERID, List<PlayerUI> UIPlayer, int noofplayer)
    {
        txtwinuseramount.Value = "";
        foreach (var row in lossers) row.txtWinamount.Value = "";
        var room = "Room Code : " + (Lobby.TitleScreen.RoomCode ?? "");
        txtwinroomcode.Value = room;
        foreach (var entry in gamedata)
        {
            if (entry.player_index != LOCALPLAYERID || entry.rank == 0) continue;
            string? line = entry.rank switch
            {
                1 => noofplayer is 2 or 3 ? "You are Winner" : "1st Winner",
                2 => noofplayer is 2 or 3 ? null : "2nd Winner",
                3 => "3rd Winner",
                _ => null,
            };
            if (line is not null)
            {
                ShowWin(line, entry.rank);
                txtwinuseramount.Value = "You are a winner of " + entry.amount + " credits";
                return;
            }
            break;
        }

        ShowLoss();
        txtlossroomcode.Value = room;
        var next = noofplayer;
        var ranked = gamedata.Select((e, i) => (Entry: e, Rank: e.rank == 0 ? next++ : e.rank, Order: i))
            .OrderBy(x => x.Rank).ThenBy(x => x.Order).Select(x => x.Entry).ToList();
        if (noofplayer is 3 or 4)
        {
            // The middle row goes for good at three seats: the places use rows 0, 2 and 3.
            if (noofplayer == 3 && lossers.Count == 4)
            {
                lossers[1].Parent.SetActive(false);
                lossers.RemoveAt(1);
            }
            // The bottom row is the local player's own ("YOU"); the others keep their order above it.
            var mine = ranked.FindIndex(e => e.player_index == LOCALPLAYERID);
            if (mine >= 0)
            {
                var me = ranked[mine];
                ranked.RemoveAt(mine);
                ranked.Insert(Math.Min(ranked.Count, lossers.Count - 1), me);
            }
            for (var k = 0; k < ranked.Count && k < lossers.Count; k++) FillEntry(lossers[k], ranked[k], UIPlayer);
        }
        else
        {
            HideMiddleRows();
            lossers[^1].Parent.SetActive(true);
            // The opponent on top; the "YOU" row names the signed-in player by his user name and shows his own
            // seat's amount (none when the server sent no entry for it, never another seat's).
            if (ranked.Find(e => e.player_index != LOCALPLAYERID) is { } other) FillEntry(lossers[0], other, UIPlayer);
            var last = lossers[^1];
            var mine = ranked.Find(e => e.player_index == LOCALPLAYERID);
            last.txtName.Value = GameDefaults.USERNAME;
            last.txtWinamount.Value = mine is null ? "" : mine.amount.ToString(CultureInfo.InvariantCulture);
            last.ProfilePic.Sprite = UIPlayer[LOCALPLAYERID].ProfilePic.Sprite;
        }
        StackRows();
    }

    private void ShowWin(string rankLine, int place)
    {
        // The medal shows the place won: a second or third place is not a first.
        if (WinCoin is not null) WinCoin.Sprite = BoardArt.RankBadge(Math.Clamp(place, 1, 3) - 1);
        Node.SetActive(true);
        LossUI.SetActive(false);
        WinUI.SetActive(true);
        txtwinuserrank.Value = rankLine;
        WinParticle.Play();
    }

    private void ShowLoss()
    {
        Node.SetActive(true);
        WinUI.SetActive(false);
        LossUI.SetActive(true);
    }

    // Where the four rows of a full table sit (the layout records them once it has built them).
    private System.Numerics.Vector2[] _rowSlots = [];

    /// <summary>Records the rows' places as laid out, for <see cref="StackRows"/>.</summary>
    public void KeepRowSlots() => _rowSlots = lossers.Select(r => r.Parent.LocalPosition).ToArray();

    /// <summary>
    /// The rows shown sit one under the other, centred where the four rows of a full table sit, so a table
    /// of two or three leaves no empty rows between its places.
    /// </summary>
    private void StackRows()
    {
        var shown = lossers.Where(r => r.Parent.ActiveSelf).ToList();
        if (shown.Count == 0 || _rowSlots.Length < 2) return;
        var step = _rowSlots[1] - _rowSlots[0];
        var centre = (_rowSlots[0] + _rowSlots[^1]) / 2;
        for (var i = 0; i < shown.Count; i++)
            shown[i].Parent.LocalPosition = centre + (i - (shown.Count - 1) / 2f) * step;
    }

    private void HideMiddleRows()
    {
        if (lossers.Count == 4)
        {
            lossers[1].Parent.SetActive(false);
            lossers[2].Parent.SetActive(false);
        }
    }

    private static void Fill(LosserUI row, PlayerUI seat)
    {
        row.txtName.Value = seat.txtPlayerName.Value;
        row.ProfilePic.Sprite = seat.ProfilePic.Sprite;
    }

    private static void FillEntry(LosserUI row, GameData entry, List<PlayerUI> seats)
    {
        row.txtName.Value = entry.name;
        row.txtWinamount.Value = entry.amount.ToString(CultureInfo.InvariantCulture);
        if ((uint)entry.player_index < (uint)seats.Count) row.ProfilePic.Sprite = seats[entry.player_index].ProfilePic.Sprite;
    }
}
