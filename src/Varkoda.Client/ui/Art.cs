using System.Numerics;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.UI;

/// <summary>Art painted in code. Every sprite has a name; the same name always paints the same picture.</summary>
public static class Art
{
    // Shared by every game of the process (a sprite never changes), so safe for several threads.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Sprite> Cache = new();

    public static Sprite Get(string name, Painter painter) => Cache.GetOrAdd(name, static (n, p) => new Sprite(n, p), painter);

    /// <summary>Like <see cref="Get(string, Painter)"/> for art that never changes at a size: the window keeps it as an image.</summary>
    public static Sprite GetStill(string name, Painter painter) => Cache.GetOrAdd(name, static (n, p) => new Sprite(n, p, still: true), painter);

    /// <summary>
    /// The night-sky backdrop of the menus with soft glows and a faint pattern of board cells. Many
    /// translucent full-screen layers, so it is still: painted once per window size, not every frame.
    /// </summary>
    public static Sprite Backdrop => GetStill("Backdrop", (c, r, t) =>
    {
        c.FillGradient(r, Palette.Indigo, Palette.Night);
        // A soft glow behind the emblem: many faint discs instead of two hard-edged ones.
        var glow = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.28f);
        for (var i = 0; i < 14; i++)
            c.FillCircle(glow, r.Width * (0.85f - i * 0.05f), Palette.Violet.WithAlpha(0.035f));
        var cell = r.Width / 12f;
        for (var y = 0; y < 22; y++)
            for (var x = 0; x < 12; x++)
            {
                if (((x * 7 + y * 3) % 5) != 0) continue;
                var colour = Palette.Seat[(x + y) % 4].WithAlpha(0.07f);
                c.FillRoundRect(new RectF(r.X + x * cell + 6, r.Y + y * cell + 6, cell - 12, cell - 12), 14, colour);
            }
    });

    /// <summary>The emblem: four coloured quarters around a white die.</summary>
    public static Sprite Emblem => Get("Emblem", (c, r, t) =>
    {
        var centre = r.Center;
        var rad = MathF.Min(r.Width, r.Height) / 2;
        c.FillCircle(centre + new Vector2(0, rad * 0.06f), rad, new Rgba(0, 0, 0, 0.35f));
        for (var i = 0; i < 4; i++)
            c.FillRing(centre, rad * 0.62f, rad, i * 90 + 3, i * 90 + 87, Palette.Seat[i]);
        c.FillCircle(centre, rad * 0.6f, Palette.Night);
        DrawDie(c, new RectF(centre.X - rad * 0.4f, centre.Y - rad * 0.4f, rad * 0.8f, rad * 0.8f), 6, false);
    });

    /// <summary>A white rounded die with pips (value 1 to 6); blurred faces are drawn while it rolls.</summary>
    public static void DrawDie(ICanvas c, RectF r, int value, bool blurred, Rgba? pip = null)
    {
        var radius = r.Width * 0.2f;
        c.FillRoundRect(r.Offset(0, r.Height * 0.06f), radius, new Rgba(0, 0, 0, 0.3f));
        c.FillRoundRect(r, radius, Rgba.Hex(0xE4E2EC));
        c.FillRoundRect(new RectF(r.X, r.Y, r.Width, r.Height * 0.93f), radius, Rgba.White);
        var p = pip ?? Palette.Ink;
        var pr = r.Width * 0.09f;
        foreach (var (px, py) in Pips(value))
        {
            var at = new Vector2(r.X + r.Width * px, r.Y + r.Height * 0.93f * py);
            if (blurred)
            {
                c.FillCircle(at + new Vector2(0, -pr * 0.9f), pr, p.WithAlpha(0.25f));
                c.FillCircle(at + new Vector2(0, pr * 0.9f), pr, p.WithAlpha(0.25f));
                c.FillCircle(at, pr, p.WithAlpha(0.55f));
            }
            else c.FillCircle(at, pr, p);
        }
    }

    private static readonly (float, float)[][] PipTable =
    {
        new[] { (0.5f, 0.5f) },
        new[] { (0.28f, 0.28f), (0.72f, 0.72f) },
        new[] { (0.28f, 0.28f), (0.5f, 0.5f), (0.72f, 0.72f) },
        new[] { (0.28f, 0.28f), (0.72f, 0.28f), (0.28f, 0.72f), (0.72f, 0.72f) },
        new[] { (0.28f, 0.28f), (0.72f, 0.28f), (0.5f, 0.5f), (0.28f, 0.72f), (0.72f, 0.72f) },
        new[] { (0.28f, 0.25f), (0.72f, 0.25f), (0.28f, 0.5f), (0.72f, 0.5f), (0.28f, 0.75f), (0.72f, 0.75f) },
    };

    private static (float, float)[] Pips(int value) => PipTable[Math.Clamp(value, 1, 6) - 1];

    /// <summary>A raised, glossy pill button in a colour.</summary>
    public static Sprite Button(Rgba top, Rgba bottom, string name) => Get("Button." + name, (c, r, t) =>
    {
        var radius = r.Height / 2.6f;
        c.FillRoundRect(r.Offset(0, 8), radius, bottom.Darker(0.35f));
        c.FillRoundRect(new RectF(r.X, r.Y, r.Width, r.Height - 4), radius, bottom);
        c.FillGradient(new RectF(r.X + radius * 0.6f, r.Y + 4, r.Width - radius * 1.2f, r.Height * 0.45f), top.Lighter(0.25f).WithAlpha(0.9f), top.WithAlpha(0.0f));
        c.StrokeRoundRect(new RectF(r.X, r.Y, r.Width, r.Height - 4), radius, 3, top.Lighter(0.35f).WithAlpha(0.6f));
    });

    public static Sprite GoldButton => Button(Palette.Gold, Palette.GoldDeep, "Gold");
    public static Sprite GreenButton => Button(Rgba.Hex(0x6EE07A), Rgba.Hex(0x22A34A), "Green");
    public static Sprite BlueButton => Button(Rgba.Hex(0x7FB8FF), Rgba.Hex(0x2D6FE0), "Blue");
    public static Sprite RedButton => Button(Rgba.Hex(0xFF8A80), Rgba.Hex(0xD6343A), "Red");
    public static Sprite GreyButton => Button(Rgba.Hex(0xD8D5E3), Rgba.Hex(0x9C97B0), "Grey");

    /// <summary>A white card with a soft shadow and a coloured header band.</summary>
    public static Sprite Card => Get("Card", (c, r, t) =>
    {
        c.FillRoundRect(r.Offset(0, 14), 48, new Rgba(0, 0, 0, 0.35f));
        c.FillRoundRect(r, 48, Palette.Card);
        c.StrokeRoundRect(r.Inset(6), 42, 4, Palette.Gold.WithAlpha(0.7f));
    });

    /// <summary>The loading bar's track.</summary>
    public static Sprite BarTrack => Get("BarTrack", (c, r, t) =>
    {
        c.FillRoundRect(r, r.Height / 2, new Rgba(0, 0, 0, 0.45f));
        c.StrokeRoundRect(r, r.Height / 2, 3, Palette.Gold.WithAlpha(0.5f));
    });

    /// <summary>The loading bar's fill.</summary>
    public static Sprite BarFill => Get("BarFill", (c, r, t) =>
    {
        c.FillRoundRect(r, r.Height / 2, Palette.GoldDeep);
        c.FillGradient(new RectF(r.X + 6, r.Y + 4, MathF.Max(0, r.Width - 12), r.Height * 0.4f), Palette.Gold.Lighter(0.4f), Palette.Gold.WithAlpha(0));
    });

    /// <summary>A round seat-coloured token seen from above, for menus.</summary>
    public static void DrawPawn(ICanvas c, RectF r, Rgba colour)
    {
        var w = r.Width;
        var baseY = r.Y + r.Height * 0.86f;
        var cx = r.X + w / 2;
        c.FillCircle(new Vector2(cx, baseY + w * 0.04f), w * 0.36f, new Rgba(0, 0, 0, 0.3f));
        c.FillRoundRect(new RectF(cx - w * 0.36f, baseY - w * 0.14f, w * 0.72f, w * 0.2f), w * 0.1f, colour.Darker(0.3f));
        c.FillTriangle(new Vector2(cx - w * 0.3f, baseY - w * 0.08f), new Vector2(cx + w * 0.3f, baseY - w * 0.08f), new Vector2(cx, r.Y + r.Height * 0.3f), colour.Darker(0.1f));
        c.FillCircle(new Vector2(cx, r.Y + r.Height * 0.3f), w * 0.24f, colour);
        c.FillCircle(new Vector2(cx - w * 0.07f, r.Y + r.Height * 0.24f), w * 0.08f, Rgba.White.WithAlpha(0.6f));
        c.StrokeCircle(new Vector2(cx, r.Y + r.Height * 0.3f), w * 0.24f, 3, colour.Darker(0.4f));
    }
}
