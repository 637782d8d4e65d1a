using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>One seat's line of the match's numbers.</summary>
public sealed class StatsRow
{
    public Node Parent = null!;
    public Image Dot = null!;
    public Text txtName = null!;
    public Text[] Values = [];
}

// The match's numbers under the result card, and the result of a demo nobody played.
public sealed partial class WinLossScreen
{
    public Node StatsUI = null!;
    public List<StatsRow> StatsRows { get; } = new(4);
    /// <summary>PLAY AGAIN on both panels; shown only where the match screen offers a rematch.</summary>
    public List<Node> PlayAgainButtons { get; } = new(2);

    /// <summary>Turns, sixes, captures and losses of every seat that played, in seat order, each in its colour.</summary>
    public void ShowStats(MatchStats stats, List<PlayerUI> seats, Func<int, bool> played, Func<int, Rgba>? colourOf = null)
    {
        var row = 0;
        for (var s = 0; s < 4 && row < StatsRows.Count; s++)
        {
            if (!played(s)) continue;
            var r = StatsRows[row++];
            r.Parent.SetActive(true);
            r.txtName.Value = s < seats.Count ? seats[s].txtPlayerName.Value : "";
            if (colourOf is not null) r.Dot.Colour = colourOf(s);
            int[] values = [stats.Turns[s], stats.Sixes[s], stats.Captured[s], stats.Lost[s]];
            for (var k = 0; k < r.Values.Length; k++) r.Values[k].Value = values[k].ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        for (; row < StatsRows.Count; row++) StatsRows[row].Parent.SetActive(false);
        StatsUI.SetActive(true);
        StatsUI.SetAsLastSibling();
    }

    /// <summary>A spectator demo ends on the ranking of the computer seats: nobody is "You".</summary>
    public void ShowSpectatorResult(List<int> winners, List<PlayerUI> seats)
    {
        txtwinuseramount.Value = "";
        txtlossroomcode.Value = "";
        foreach (var row in lossers) row.txtWinamount.Value = "";
        ShowLoss();
        for (var k = 0; k < lossers.Count; k++)
        {
            var shown = k < winners.Count && (uint)winners[k] < (uint)seats.Count;
            lossers[k].Parent.SetActive(shown);
            if (!shown) continue;
            Fill(lossers[k], seats[winners[k]]);
            // The last row's place reads "YOU" in a played match.
            if (lossers[k].Parent.Find("Place")?.Get<Text>() is { } place) place.Value = (k + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
