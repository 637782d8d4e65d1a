using Varkoda.Client.UI;

namespace Varkoda.Client.Board;

// The match's numbers for the result panel, and a rematch with the same settings.
public sealed partial class GameManager
{
    public MatchStats Stats { get; } = new();

    /// <summary>PLAY AGAIN: the same mode, seats and colour; the match settings are still those of this match.</summary>
    public void Action_PlayAgain()
    {
        Ui.Tap();
        Runtime.Screens.Load(2);
    }
}
