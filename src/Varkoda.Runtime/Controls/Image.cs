using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Tweening;

namespace Varkoda.Runtime.Controls;

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>Draws a sprite (or a plain rounded rectangle when there is none) over the node's rectangle.</summary>
public sealed class Image : Component, IHasColour, IHasFill
{
    private float _fill = 1f;

    public Image() { }
    public Image(Sprite? sprite) => Sprite = sprite;
    public Image(Rgba colour, float cornerRadius = 0) { Colour = colour; CornerRadius = cornerRadius; }

    public Sprite? Sprite { get; set; }
    public Rgba Colour { get; set; } = Rgba.White;
    public float CornerRadius { get; set; }
    public FillMethod FillMethod { get; set; }
    public float FillAmount { get => _fill; set => _fill = Math.Clamp(value, 0, 1); }
    /// <summary>Blocks taps from reaching what lies beneath (panels, dialog backdrops).</summary>
    public bool RaycastTarget { get; set; }
    public bool PreserveAspect { get; set; }
}
