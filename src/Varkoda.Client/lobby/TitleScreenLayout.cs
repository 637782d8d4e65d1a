using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Screens;

namespace Varkoda.Client.Lobby;

/// <summary>Screen 1: builds the title screen's nodes and puts its controller on the root.</summary>
public sealed partial class TitleScreenLayout : Screen
{
    public TitleScreenLayout() : base(1, "Title") { }

    public Node Header { get; private set; } = null!;
    public Node Menu { get; private set; } = null!;
    public WarningScreen Warning { get; private set; } = null!;

    protected override IEnumerable<float> Load()
    {
        var root = Root;
        Ui.Image(root, "Backdrop", 0, 0, 1080, 1920, Art.Backdrop);
        yield return 0.2f;
        Header = Ui.Node(root, "Header", 0, 500, 1080, 700); // clear of the lobby bar at the top
        Ui.Image(Header, "Emblem", 0, 110, 380, 380, Art.Emblem);
        var title = Ui.Label(Header, "Title", "VARKODA", 0, -150, 1000, 170, 140, Palette.Gold, bold: true);
        title.Shadow = true;
        Ui.Label(Header, "Subtitle", "THE LUDO OF CHAMPIONS", 0, -255, 1000, 70, 40, new Rgba(1, 1, 1, 0.8f));
        yield return 0.5f;
        Menu = Ui.Node(root, "Menu", 0, -300, 1080, 900);
        yield return 0.8f;
        Warning = root.AddChild("WarningScreen").Add(new WarningScreen());
        var controller = root.Add(new TitleScreen());
        controller.Layout = this;
        BuildParts(controller);
        yield return 1f;
    }

    // Each concern of the title screen adds its panels in its own partial file.
    partial void BuildPartsImpl(TitleScreen controller);      // mode and match menus
    partial void BuildAccountPanels(TitleScreen controller);  // sign-in, profile, wallet, histories
    partial void BuildLobbyPanels(TitleScreen controller);    // lobby, money tables, private rooms

    private void BuildParts(TitleScreen controller)
    {
        BuildPartsImpl(controller);
        BuildAccountPanels(controller);
        BuildLobbyPanels(controller);
    }
}
