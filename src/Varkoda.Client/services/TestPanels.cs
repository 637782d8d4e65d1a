namespace Varkoda.Client.Services;

/// <summary>Developer test panels of the platform services, opened over the game.</summary>
public static partial class TestPanels
{
    public static void OpenLater(Varkoda.Runtime.Game game, string name) { }
}
