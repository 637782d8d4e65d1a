using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Tweening;

namespace Varkoda.Runtime.Controls;

/// <summary>A line or block of text in the node's rectangle.</summary>
public sealed class Text : Component, IHasColour
{
    public Text() { }

    public Text(string value, float size = 48, Rgba? colour = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        Value = value;
        FontSize = size;
        Colour = colour ?? Rgba.White;
        Align = align;
        Bold = bold;
    }

    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public Rgba Colour { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVAlign VAlign { get; set; } = TextVAlign.Middle;
    public bool Bold { get; set; }
    /// <summary>A soft shadow under the text, for titles over art.</summary>
    public bool Shadow { get; set; }

    public override string ToString() => Value;
}
