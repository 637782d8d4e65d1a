using System.Numerics;
using Varkoda.Client.UI;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Online;

/// <summary>One emoji: its pictures, played in order.</summary>
public sealed class Emoji
{
    public List<Sprite> sprites { get; } = new();
}

/// <summary>
/// The match emoji, painted in code: a round face per mood, each as a few pictures that bounce and
/// open the mouth, so the rise of <see cref="EmojiAnimation"/> has something to play.
/// </summary>
public static class EmojiArt
{
    public enum Mood { Happy, Laugh, Wink, Love, Cool, Shock, Sad, Angry }

    public const int Frames = 6;

    public static int Count => Enum.GetValues<Mood>().Length;

    public static List<Emoji> All()
    {
        var list = new List<Emoji>(Count);
        for (var n = 0; n < Count; n++)
        {
            var e = new Emoji();
            for (var f = 0; f < Frames; f++) e.sprites.Add(Picture(n, f));
            list.Add(e);
        }
        return list;
    }

    /// <summary>Picture <paramref name="frame"/> of emoji <paramref name="n"/>; frame 0 is its resting face (the panel's button).</summary>
    public static Sprite Picture(int n, int frame) => Art.Get($"Emoji.{n}.{frame}", (c, r, t) =>
    {
        var mood = (Mood)(n % Count);
        // A bounce over the frames: 0, up, down, up a little, rest.
        var phase = frame / (float)(Frames - 1);
        var lift = MathF.Sin(phase * MathF.PI * 2) * 0.06f;
        var size = MathF.Min(r.Width, r.Height);
        var rad = size * (0.42f + 0.03f * MathF.Sin(phase * MathF.PI));
        var at = r.Center + new Vector2(0, -lift * size);
        Face(c, at, rad, mood, open: frame % 2 == 1, t);
    });

    private static void Face(ICanvas c, Vector2 m, float rad, Mood mood, bool open, Rgba tint)
    {
        var a = tint.A;
        Rgba A(Rgba col) => col.WithAlpha(col.A * a);
        var skin = mood == Mood.Angry ? Rgba.Hex(0xFF7A45) : Rgba.Hex(0xFFCC33);
        c.FillCircle(m + new Vector2(0, rad * 0.08f), rad, A(new Rgba(0, 0, 0, 0.3f)));
        c.FillCircle(m, rad, A(skin.Darker(0.15f)));
        c.FillCircle(m - new Vector2(0, rad * 0.04f), rad * 0.93f, A(skin));
        c.FillCircle(m + new Vector2(-rad * 0.35f, -rad * 0.45f), rad * 0.22f, A(Rgba.White.WithAlpha(0.35f)));

        var ink = Rgba.Hex(0x5A3A12);
        var eyeY = m.Y - rad * 0.18f;
        var ex = rad * 0.36f;
        switch (mood)
        {
            case Mood.Love:
                Heart(c, new Vector2(m.X - ex, eyeY), rad * 0.24f, A(Palette.Red));
                Heart(c, new Vector2(m.X + ex, eyeY), rad * 0.24f, A(Palette.Red));
                break;
            case Mood.Cool:
                c.FillRoundRect(new RectF(m.X - rad * 0.78f, eyeY - rad * 0.2f, rad * 0.7f, rad * 0.38f), rad * 0.14f, A(Palette.Ink));
                c.FillRoundRect(new RectF(m.X + rad * 0.08f, eyeY - rad * 0.2f, rad * 0.7f, rad * 0.38f), rad * 0.14f, A(Palette.Ink));
                c.Line(new Vector2(m.X - rad * 0.1f, eyeY - rad * 0.08f), new Vector2(m.X + rad * 0.1f, eyeY - rad * 0.08f), rad * 0.08f, A(Palette.Ink));
                break;
            case Mood.Laugh:
                Arc(c, new Vector2(m.X - ex, eyeY + rad * 0.05f), rad * 0.16f, true, rad * 0.08f, A(ink));
                Arc(c, new Vector2(m.X + ex, eyeY + rad * 0.05f), rad * 0.16f, true, rad * 0.08f, A(ink));
                break;
            case Mood.Wink:
                c.FillCircle(new Vector2(m.X - ex, eyeY), rad * 0.12f, A(ink));
                c.Line(new Vector2(m.X + ex - rad * 0.16f, eyeY), new Vector2(m.X + ex + rad * 0.16f, eyeY), rad * 0.08f, A(ink));
                break;
            case Mood.Shock:
                c.FillCircle(new Vector2(m.X - ex, eyeY), rad * 0.17f, A(Rgba.White));
                c.FillCircle(new Vector2(m.X + ex, eyeY), rad * 0.17f, A(Rgba.White));
                c.FillCircle(new Vector2(m.X - ex, eyeY), rad * 0.09f, A(ink));
                c.FillCircle(new Vector2(m.X + ex, eyeY), rad * 0.09f, A(ink));
                break;
            case Mood.Angry:
                c.Line(new Vector2(m.X - ex - rad * 0.18f, eyeY - rad * 0.26f), new Vector2(m.X - ex + rad * 0.16f, eyeY - rad * 0.1f), rad * 0.09f, A(ink));
                c.Line(new Vector2(m.X + ex + rad * 0.18f, eyeY - rad * 0.26f), new Vector2(m.X + ex - rad * 0.16f, eyeY - rad * 0.1f), rad * 0.09f, A(ink));
                c.FillCircle(new Vector2(m.X - ex, eyeY + rad * 0.04f), rad * 0.1f, A(ink));
                c.FillCircle(new Vector2(m.X + ex, eyeY + rad * 0.04f), rad * 0.1f, A(ink));
                break;
            case Mood.Sad:
                c.FillCircle(new Vector2(m.X - ex, eyeY), rad * 0.1f, A(ink));
                c.FillCircle(new Vector2(m.X + ex, eyeY), rad * 0.1f, A(ink));
                // A tear that grows on the open frames.
                c.FillCircle(new Vector2(m.X + ex + rad * 0.05f, eyeY + rad * (open ? 0.34f : 0.26f)), rad * (open ? 0.11f : 0.08f), A(Palette.Blue.Lighter(0.3f)));
                break;
            default:
                c.FillCircle(new Vector2(m.X - ex, eyeY), rad * 0.11f, A(ink));
                c.FillCircle(new Vector2(m.X + ex, eyeY), rad * 0.11f, A(ink));
                break;
        }

        var mouthY = m.Y + rad * 0.38f;
        switch (mood)
        {
            case Mood.Shock:
                c.FillCircle(new Vector2(m.X, mouthY), rad * (open ? 0.2f : 0.15f), A(ink));
                break;
            case Mood.Sad:
            case Mood.Angry:
                Arc(c, new Vector2(m.X, mouthY + rad * 0.12f), rad * 0.28f, true, rad * 0.08f, A(ink));
                break;
            case Mood.Laugh:
            case Mood.Happy:
            case Mood.Love:
                if (open || mood == Mood.Laugh)
                {
                    var h = rad * (open ? 0.34f : 0.24f);
                    Span<Vector2> mouth = stackalloc Vector2[9];
                    for (var i = 0; i < mouth.Length; i++)
                    {
                        var ang = MathF.PI * i / (mouth.Length - 1);
                        mouth[i] = new Vector2(m.X - MathF.Cos(ang) * rad * 0.45f, mouthY - rad * 0.08f + MathF.Sin(ang) * h);
                    }
                    c.FillPolygon(mouth, A(ink));
                    c.FillCircle(new Vector2(m.X, mouthY + h * 0.55f), rad * 0.12f, A(Rgba.Hex(0xFF6B6B)));
                }
                else Arc(c, new Vector2(m.X, mouthY - rad * 0.08f), rad * 0.3f, false, rad * 0.08f, A(ink));
                break;
            default:
                Arc(c, new Vector2(m.X, mouthY - rad * 0.08f), rad * 0.26f, false, rad * 0.08f, A(ink));
                break;
        }
    }

    // A half circle of strokes: a smile (opening up) or a frown.
    private static void Arc(ICanvas c, Vector2 centre, float radius, bool frown, float width, Rgba colour)
    {
        var prev = Vector2.Zero;
        for (var i = 0; i <= 8; i++)
        {
            var ang = MathF.PI * i / 8;
            var p = centre + new Vector2(-MathF.Cos(ang) * radius, (frown ? -1 : 1) * MathF.Sin(ang) * radius * 0.8f);
            if (i > 0) c.Line(prev, p, width, colour);
            prev = p;
        }
    }

    private static void Heart(ICanvas c, Vector2 centre, float size, Rgba colour)
    {
        c.FillCircle(centre + new Vector2(-size * 0.5f, -size * 0.2f), size * 0.55f, colour);
        c.FillCircle(centre + new Vector2(size * 0.5f, -size * 0.2f), size * 0.55f, colour);
        c.FillTriangle(centre + new Vector2(-size * 1.02f, 0), centre + new Vector2(size * 1.02f, 0), centre + new Vector2(0, size * 1.05f), colour);
    }
}
