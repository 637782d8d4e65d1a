using System.Numerics;
using Varkoda.Runtime.Scene;

namespace Varkoda.Runtime.Controls;

/// <summary>
/// A vertical viewport over a content node. The content's children are laid out by game code;
/// the list only scrolls and clips. Offset 0 shows the top of the content.
/// </summary>
public sealed class ScrollList : Component
{
    private float _offset;

    public Node Content { get; private set; } = null!;
    /// <summary>Height of the content; game code sets it when it fills the list.</summary>
    public float ContentHeight { get; set; }

    public float MaxOffset => MathF.Max(0, ContentHeight - Node.Size.Y);

    public float Offset
    {
        get => _offset;
        set
        {
            _offset = Math.Clamp(value, 0, MaxOffset);
            Content.LocalPosition = new Vector2(0, Node.Size.Y / 2 + _offset);
        }
    }

    /// <summary>Scrolled to the end (for lists that load more rows when the end is reached).</summary>
    public bool AtEnd => _offset >= MaxOffset - 1;

    protected internal override void OnAttach()
    {
        Content = Node.AddChild("Content");
        Offset = 0;
    }

    public void ScrollBy(float delta) => Offset = _offset + delta;

    /// <summary>Places a child row of the given height at a content position from the top.</summary>
    public static void PlaceRow(Node row, float top, float height) =>
        row.LocalPosition = new Vector2(row.LocalPosition.X, -top - height / 2);
}
