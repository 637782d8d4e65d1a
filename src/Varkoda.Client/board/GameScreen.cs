using Varkoda.Client.UI;
using Varkoda.Runtime.Screens;

namespace Varkoda.Client.Board;

/// <summary>Screen 2: the offline match.</summary>
public sealed partial class GameScreen : Screen
{
    public GameScreen() : base(2, "OfflineMatch") { }

    protected override IEnumerable<float> Load()
    {
        Ui.Image(Root, "Backdrop", 0, 0, 1080, 1920, Art.Backdrop);
        yield return 1f;
    }
}
