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

/// <summary>
/// Keeps a one-line label inside its box: the font shrinks for a long value (a long user name) instead
/// of wrapping onto a second line that the box would cut.
/// </summary>
public sealed class FitText : Component
{
    public float MaxSize;
    public float MinSize = 20;
    /// <summary>Rough advance of one glyph, as a share of the font size (bold sans).</summary>
    public float GlyphWidth = 0.62f;
    private string? _seen;
    protected override bool WantsUpdate => true;

    protected override void Update(float deltaTime)
    {
        var text = Node.Get<Varkoda.Runtime.Controls.Text>();
        if (text is null || text.Value == _seen) return;
        _seen = text.Value;
        if (MaxSize <= 0) MaxSize = text.FontSize;
        var fit = text.Value.Length == 0 ? MaxSize : Node.Size.X / (text.Value.Length * GlyphWidth);
        text.FontSize = Math.Clamp(fit, MinSize, MaxSize);
    }
}

/// <summary>A quiet line in an empty list ("No games yet"), hidden as soon as a row shows.</summary>
public sealed class EmptyNote : Component
{
    public Varkoda.Runtime.Controls.ScrollList List = null!;
    public Node Note = null!;
    protected override bool WantsUpdate => true;

    protected override void Update(float deltaTime)
    {
        var any = false;
        foreach (var row in List.Content.Children) if (row.ActiveSelf) { any = true; break; }
        if (Note.ActiveSelf == any) Note.SetActive(!any);
    }
}
