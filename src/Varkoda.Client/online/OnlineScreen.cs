using Varkoda.Client.UI;
using Varkoda.Runtime.Screens;

namespace Varkoda.Client.Online;

/// <summary>Screen 3: the online match.</summary>
public sealed partial class OnlineScreen : Screen
{
    public OnlineScreen() : base(3, "OnlineMatch") { }

    protected override IEnumerable<float> Load()
    {
        Ui.Image(Root, "Backdrop", 0, 0, 1080, 1920, Art.Backdrop);
        yield return 1f;
    }
}
