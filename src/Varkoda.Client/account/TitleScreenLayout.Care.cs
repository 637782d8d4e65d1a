/*
 * Builds the responsible-play dialog under the given root and stores the dialog, its labels and
 * its amount inputs on the TitleScreen passed in. The buttons hold no logic: each hands its row
 * index, days or months to an action of that screen.
 */
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using static Varkoda.Client.Account.AccountUi;

namespace Varkoda.Client.Lobby;

// The PLAY RESPONSIBLY panel, opened from the settings panel.
public sealed partial class TitleScreenLayout
{
    private static void BuildCare(TitleScreen c, Node root)
    {
        var (m, p) = Varkoda.Client.Account.AccountUi.Dialog(root, "CareUI", 960, 1700, "PLAY RESPONSIBLY", c.Action_Care_Close);
        c.CareUI = m;
        c.txtCareNet = Line(p, "txtCareNet", "", 700, 38, InfoGreen, bold: true);
        Caption(p, "DEPOSIT LIMITS (lower at once, higher after 24 hours)", 620, 860);
        // CarePeriods, txtCareLimit and inpCareLimit are indexed together here, so each needs at
        // least three entries in the same order.
        for (var i = 0; i < 3; i++)
        {
            // The loop variable is shared by all lambdas; without this copy every SET button would
            // pass 3.
            var index = i;
            // Rows sit at 510, 370 and 230; at 125 high they keep a gap of 15.
            var y = 510 - i * 140;
            var row = Ui.Node(p, "Limit" + TitleScreen.CarePeriods[i], 0, y, 880, 125);
            row.Add(new Image(Palette.CardTint, 30));
            c.txtCareLimit[i] = Ui.Label(row, "Status", "", -215, 0, 430, 115, 30, Palette.Ink, TextAlign.Left, bold: true);
            c.inpCareLimit[i] = Ui.Input(row, "Amount", "Rs.", 130, 0, 220, 90, ContentType.IntegerNumber, 8);
            Ui.Button(row, "Set", "SET", 345, 0, 150, 90, Art.GoldButton, () => c.Action_Care_SetLimit(index), 36);
        }
        Caption(p, "TAKE A BREAK FROM PAID TABLES", 110, 860);
        (int Days, string Text)[] breaks = [(1, "24 HOURS"), (7, "7 DAYS"), (30, "30 DAYS")];
        for (var i = 0; i < breaks.Length; i++)
        {
            // Read now, because breaks[i] inside the lambda would run after the loop, with i at 3,
            // and throw.
            var days = breaks[i].Days;
            Ui.Button(p, "CoolOff" + days, breaks[i].Text, -290 + i * 290, 30, 270, 100, Art.BlueButton, () => c.Action_Care_CoolOff(days), 36);
        }
        Caption(p, "EXCLUDE YOURSELF (withdrawals stay open)", -80, 860);
        (int Months, string Text)[] exclusions = [(6, "6 MONTHS"), (12, "1 YEAR"), (60, "5 YEARS"), (0, "UNTIL LIFTED")];
        for (var i = 0; i < exclusions.Length; i++)
        {
            var months = exclusions[i].Months;
            // Centres run -330, -110, 110, 330, so buttons 210 wide stay 10 apart.
            Ui.Button(p, "Exclude" + months, exclusions[i].Text, -330 + i * 220, -160, 210, 100, Art.RedButton, () => c.Action_Care_Exclude(months), 28);
        }
        c.txtCareStatus = Ui.Label(p, "txtCareStatus", "", 0, -300, 860, 130, 32, InfoGreen, bold: true);
        c.txtCareInfo = Ui.Label(p, "txtCareInfo", "", 0, -440, 860, 130, 32, InfoRed, bold: true);
        Line(p, "Hint", "You are reminded of your time after each hour at paid tables.", -560, 30, Palette.Muted);
        Trim(p, 80);
    }
}
