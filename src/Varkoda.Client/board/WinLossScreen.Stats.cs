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
        var shown = row;
        for (; row < StatsRows.Count; row++) StatsRows[row].Parent.SetActive(false);
        FitStats(shown);
        StatsUI.SetActive(true);
        StatsUI.SetAsLastSibling();
    }

    /// <summary>The card is as tall as its rows, its top edge where the layout put it.</summary>
    private void FitStats(int rows)
    {
        const float rowStep = 78, head = 190, pad = 40;
        var top = StatsUI.LocalPosition.Y + StatsUI.Size.Y / 2;
        var h = head + rows * rowStep + pad;
        StatsUI.Size = new System.Numerics.Vector2(StatsUI.Size.X, h);
        StatsUI.LocalPosition = new System.Numerics.Vector2(StatsUI.LocalPosition.X, top - h / 2);
        foreach (var child in StatsUI.Children)
        {
            var y = child.Name switch
            {
                "Title" => h / 2 - 50,
                _ when child.Name.StartsWith("Head", StringComparison.Ordinal) => h / 2 - 110,
                _ when child.Name.StartsWith("Stats", StringComparison.Ordinal) => h / 2 - 175 - (child.Name[^1] - '0') * rowStep,
                _ => child.LocalPosition.Y,
            };
            child.LocalPosition = new System.Numerics.Vector2(child.LocalPosition.X, y);
        }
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
