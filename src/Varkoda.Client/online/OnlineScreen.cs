using Varkoda.Client.UI;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Screens;

namespace Varkoda.Client.Online;

/// <summary>
/// Screen 3: the online match. Until its table play is in place it says so and leads back to the title
/// screen, by its button or the back key, so nobody is left on an empty screen.
/// </summary>
public sealed partial class OnlineScreen : Screen
{
    public OnlineScreen() : base(3, "OnlineMatch") { }

    protected override IEnumerable<float> Load()
    {
        Ui.Image(Root, "Backdrop", 0, 0, 1080, 1920, Art.Backdrop);
        var card = Ui.Image(Root, "Card", 0, 0, 880, 620, Art.Card, blocks: true).Node;
        Ui.Label(card, "Title", "ONLINE MATCH", 0, 200, 780, 90, 60, Palette.Violet, bold: true);
        Ui.Label(card, "Message", "Online tables are opening soon.\nPlay against the computer or with friends meanwhile.", 0, 30, 780, 200, 40, Palette.Ink);
        Ui.Button(card, "Back", "BACK", 0, -200, 360, 120, Art.GreenButton, Leave);
        Root.AddChild("BackKey").Add(new BackKeyWatcher { OnBack = Leave });
        yield return 1f;
    }

    private void Leave()
    {
        Ui.Tap();
        Game.Screens.Load(1);
    }
}
