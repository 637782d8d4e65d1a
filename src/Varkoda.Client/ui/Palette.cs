/*
 * Holds the shared colours as static read-only values, so painters and layouts take them from one
 * place.
 */
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.UI;

/// <summary>The game's colours. Seat colours follow the board's order: green, yellow, blue, red.</summary>
public static class Palette
{
    public static readonly Rgba Green = Rgba.Hex(0x2FB34A);
    public static readonly Rgba Yellow = Rgba.Hex(0xFFC21A);
    public static readonly Rgba Blue = Rgba.Hex(0x2D7FF0);
    public static readonly Rgba Red = Rgba.Hex(0xE8383D);
    /// <summary>
    /// Indexed by seat number from 0 to 3, so Seat[2] is Blue. Static fields initialise in the
    /// order they are written, so this array must stay below the four colours it copies; above them
    /// it would hold default values.
    /// </summary>
    public static readonly Rgba[] Seat = { Green, Yellow, Blue, Red };

    public static readonly Rgba Night = Rgba.Hex(0x160E3A);
    public static readonly Rgba Indigo = Rgba.Hex(0x2A1A6E);
    public static readonly Rgba Violet = Rgba.Hex(0x5B2BB5);
    public static readonly Rgba Gold = Rgba.Hex(0xFFD24A);
    public static readonly Rgba GoldDeep = Rgba.Hex(0xF29B16);
    public static readonly Rgba Ink = Rgba.Hex(0x1E1B2E);
    public static readonly Rgba Muted = Rgba.Hex(0x8A84A3);
    public static readonly Rgba Card = Rgba.Hex(0xFFFFFF);
    public static readonly Rgba CardTint = Rgba.Hex(0xF3F0FA);
    public static readonly Rgba Shade = new(0, 0, 0, 0.55f);
}
