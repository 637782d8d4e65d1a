using Varkoda.Client.Shell;
using Varkoda.Client.UI;
using Varkoda.Rules;
using Varkoda.Runtime.Controls;

namespace Varkoda.Client.Lobby;

// The computer players' level, picked in the VS COMPUTER and QUICK PLAY menus and remembered.
public sealed partial class TitleScreen
{
    /// <summary>The level of the computer seats in the next match (Normal unless a menu picked another).</summary>
    public static ComputerLevel ComputerLevel { get => Match.Level; set => Match.Level = value; }

    /// <summary>The level rows' buttons, one list per menu, in the order of <see cref="ComputerLevels.All"/>.</summary>
    internal List<List<Button>> LevelRows { get; } = [];

    /// <summary>Picks a level: kept for the next match and across restarts.</summary>
    public void Action_SelectLevel(ComputerLevel level)
    {
        Ui.Tap();
        ComputerLevel = level;
        GameDefaults.COMPUTERLEVEL = level;
        ShowLevel();
    }

    /// <summary>Marks the chosen level on every row.</summary>
    internal void ShowLevel()
    {
        foreach (var row in LevelRows)
            for (var i = 0; i < row.Count; i++)
                if (row[i].Node.Get<Image>() is { } art)
                    art.Sprite = ComputerLevels.All[i] == ComputerLevel ? Art.GoldButton : Art.GreyButton;
    }

    // The remembered level, read when the menus open.
    private void LoadLevel()
    {
        ComputerLevel = GameDefaults.COMPUTERLEVEL;
        ShowLevel();
    }
}
