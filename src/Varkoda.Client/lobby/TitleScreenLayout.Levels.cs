/*
 * Builds one button per entry of ComputerLevels.All and adds the list to the controller's
 * LevelRows, where ShowLevel matches buttons to levels by position, so the order must stay the
 * same.
 */
using Varkoda.Client.UI;
using Varkoda.Rules;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Controls;

namespace Varkoda.Client.Lobby;

// The row of computer levels shown in the VS COMPUTER and QUICK PLAY menus.
public sealed partial class TitleScreenLayout
{
    private static Node BuildLevelRow(Node parent, float y, TitleScreen t, Rgba? titleColour = null)
    {
        var row = Ui.Node(parent, "ComputerLevel", 0, y, 900, 150);
        Ui.Label(row, "Title", "COMPUTER LEVEL", 0, 45, 880, 50, 36, titleColour ?? Palette.Gold, bold: true).Shadow = titleColour is null;
        var buttons = new List<Varkoda.Runtime.Controls.Button>(4);
        for (var i = 0; i < ComputerLevels.All.Count; i++)
        {
            var level = ComputerLevels.All[i];
            // Centres are 220 apart: index 0 at -330, index 1 at -110, index 2 at 110.
            buttons.Add(Ui.Button(row, "Level" + level.Label(), level.Label().ToUpperInvariant(), -330 + i * 220, -25, 205, 86,
                Art.GreyButton, () => t.Action_SelectLevel(level), 34));
        }
        t.LevelRows.Add(buttons);
        return row;
    }
}
