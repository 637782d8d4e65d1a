/*
 * Builds the offline match while the screen loads and exposes its controller; Manager stays null
 * until the load's second step has run.
 */
using Varkoda.Runtime.Screens;

namespace Varkoda.Client.Board;

/// <summary>Screen 2: the offline match.</summary>
public sealed partial class GameScreen : Screen
{
    public GameScreen() : base(2, "OfflineMatch") { }

    public GameManager Manager { get; private set; } = null!;

    protected override IEnumerable<float> Load()
    {
        yield return 0.2f;
        Manager = MatchScreenLayout.Build(Root);
        yield return 1f;
    }
}
