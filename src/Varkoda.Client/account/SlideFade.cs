using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Account;

/// <summary>
/// Sliding panels leave by fading as they move away from their place (local 0), so a slide of a few
/// hundred units is a full exit on a tall screen. At rest off its place the panel takes no taps.
/// </summary>
public sealed class SlideFade : Component
{
    public const float FadeDistance = 420f;

    protected override bool WantsUpdate => true;

    protected override void OnEnable() => Apply();
    protected override void Update(float deltaTime) => Apply();

    private void Apply()
    {
        var d = Node.LocalPosition.Length();
        Node.Alpha = Math.Clamp(1f - d / FadeDistance, 0f, 1f);
    }
}

/// <summary>Dims a node while any of the watched panels is on screen (the emblem under a tall form).</summary>
public sealed class FadeUnder : Component
{
    public readonly List<Node> Watched = new();
    protected override bool WantsUpdate => true;

    protected override void Update(float deltaTime)
    {
        var top = 0f;
        foreach (var n in Watched) if (n.ActiveSelf) top = MathF.Max(top, n.Alpha);
        Node.Alpha = 1f - top;
    }
}
