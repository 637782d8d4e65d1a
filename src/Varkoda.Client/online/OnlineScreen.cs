/*
 * Builds the online match under the screen's root, then adds the component that counts time at
 * paid tables.
 */
using Varkoda.Runtime.Screens;

namespace Varkoda.Client.Online;

/// <summary>Screen 3: the online match.</summary>
public sealed partial class OnlineScreen : Screen
{
    public OnlineScreen() : base(3, "OnlineMatch") { }

    /// <summary>
    /// Null until Load is resumed past its first yield, despite the non-nullable type.
    /// </summary>
    public OnLineGameManager Manager { get; private set; } = null!;

    protected override IEnumerable<float> Load()
    {
        yield return 0.2f;
        Manager = OnlineMatchLayout.Build(Root);
        Root.AddChild("PaidPlayReminder").Add(new PaidPlayReminder());
        yield return 1f;
    }
}
