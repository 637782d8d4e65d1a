using System.Globalization;
using System.Numerics;
using Varkoda.Client.UI;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Board;

/// <summary>The match screen's art, painted in code: board, tokens, dice, seat boards, badges.</summary>
public static class BoardArt
{
    private static readonly string[] ColourNames = { "Green", "Yellow", "Blue", "Red" };
    private static readonly Rgba Line = Rgba.Hex(0x9C98B8);
    private static readonly Rgba Frame = Rgba.Hex(0x3A2A7A);

    public static string ColourName(int colour) => ColourNames[colour & 3];

    /// <summary>
    /// Whether tokens, yards and seat boards carry each colour's shape besides its colour (a setting,
    /// read when a match screen is built), for players who tell red and green apart poorly.
    /// </summary>
    public static bool ShapeCue { get; set; }

    private static string CueKey => ShapeCue ? ".Cue" : "";

    /// <summary>The shape of a colour: green a triangle, yellow a disc, blue a square, red a cross.</summary>
    public static void DrawCue(ICanvas c, Vector2 centre, float radius, int colour, Rgba ink)
    {
        switch (colour & 3)
        {
            case 0:
                c.FillTriangle(centre + new Vector2(0, -radius), centre + new Vector2(radius * 0.95f, radius * 0.72f),
                    centre + new Vector2(-radius * 0.95f, radius * 0.72f), ink);
                break;
            case 1:
                c.FillCircle(centre, radius * 0.8f, ink);
                break;
            case 2:
                var s = radius * 0.72f;
                c.FillRect(new RectF(centre.X - s, centre.Y - s, 2 * s, 2 * s), ink);
                break;
            default:
                var arm = radius * 0.34f;
                c.FillRect(new RectF(centre.X - radius * 0.9f, centre.Y - arm, radius * 1.8f, 2 * arm), ink);
                c.FillRect(new RectF(centre.X - arm, centre.Y - radius * 0.9f, 2 * arm, radius * 1.8f), ink);
                break;
        }
    }

    /// <summary>A white disc with the colour's shape in dark ink: readable on any colour and at any size.</summary>
    public static void DrawCueBadge(ICanvas c, Vector2 centre, float radius, int colour, float alpha = 1)
    {
        c.FillCircle(centre, radius, Rgba.White.WithAlpha(alpha));
        DrawCue(c, centre, radius * 0.62f, colour, Palette.Ink.WithAlpha(alpha));
    }

    /// <summary>The whole board, unturned: blue bottom-left, red top-left, green top-right, yellow bottom-right.</summary>
    public static Sprite Board => Art.Get("Board" + CueKey, (c, r, t) =>
    {
        var cell = r.Width / BoardLayout.Cells;
        RectF Cell(int col, int row) => new(r.X + col * cell, r.Y + (14 - row) * cell, cell, cell);
        Vector2 Centre(int col, int row) => Cell(col, row).Center;

        c.FillRoundRect(r.Offset(0, cell * 0.18f), cell * 0.5f, new Rgba(0, 0, 0, 0.45f));
        c.FillRoundRect(r.Inset(-cell * 0.12f), cell * 0.5f, Frame);
        c.FillRoundRect(r, cell * 0.35f, Rgba.Hex(0xF7F5FF));

        // Track and home columns: white cells on a line-coloured cross, so the gaps draw the grid.
        c.FillRect(new RectF(r.X, r.Y + 6 * cell, r.Width, 3 * cell), Line);
        c.FillRect(new RectF(r.X + 6 * cell, r.Y, 3 * cell, r.Height), Line);
        for (var i = 0; i < BoardLayout.TrackSquares; i++)
        {
            var (col, row) = BoardLayout.Track[i];
            var box = Cell(col, row).Inset(cell * 0.03f);
            c.FillRect(box, Rgba.White);
        }
        for (var colour = 0; colour < 4; colour++)
        {
            var seat = Palette.Seat[colour];
            foreach (var (col, row) in BoardLayout.HomeColumn(colour))
            {
                var box = Cell(col, row).Inset(cell * 0.03f);
                c.FillRect(box, seat);
                c.FillRect(new RectF(box.X, box.Y, box.Width, box.Height * 0.35f), seat.Lighter(0.22f));
            }
            var (sc, sr) = BoardLayout.Track[BoardLayout.StartTrackIndex(colour)];
            var start = Cell(sc, sr).Inset(cell * 0.03f);
            c.FillRect(start, seat);
            Star(c, start.Center, cell * 0.36f, Rgba.White.WithAlpha(0.95f));
            var (kc, kr) = BoardLayout.Track[(BoardLayout.StartTrackIndex(colour) + 8) % 52];
            Star(c, Centre(kc, kr), cell * 0.36f, Rgba.Hex(0xC9C4DD));
            Star(c, Centre(kc, kr), cell * 0.24f, Rgba.Hex(0xE7E3F3));
        }
        // Yards.
        for (var colour = 0; colour < 4; colour++)
        {
            var seat = Palette.Seat[colour];
            var yc = BoardLayout.YardCentre(colour);
            var centre = new Vector2(r.X + r.Width / 2 + yc.X * cell / BoardLayout.Cell, r.Y + r.Height / 2 - yc.Y * cell / BoardLayout.Cell);
            var outer = new RectF(centre.X - 3 * cell, centre.Y - 3 * cell, 6 * cell, 6 * cell).Inset(cell * 0.06f);
            c.FillRoundRect(outer, cell * 0.45f, seat.Darker(0.18f));
            c.FillRoundRect(outer.Inset(cell * 0.1f), cell * 0.38f, seat);
            c.FillGradient(new RectF(outer.X + cell * 0.5f, outer.Y + cell * 0.2f, outer.Width - cell, cell * 0.9f), seat.Lighter(0.35f).WithAlpha(0.7f), seat.WithAlpha(0));
            var inner = new RectF(centre.X - 2.05f * cell, centre.Y - 2.05f * cell, 4.1f * cell, 4.1f * cell);
            c.FillRoundRect(inner.Offset(0, cell * 0.08f), cell * 0.4f, seat.Darker(0.35f));
            c.FillRoundRect(inner, cell * 0.4f, Rgba.White);
            for (var token = 0; token < 4; token++)
            {
                var spot = BoardLayout.YardSpot(colour, token) - yc;
                var p = centre + new Vector2(spot.X, -spot.Y) * (cell / BoardLayout.Cell);
                c.FillCircle(p, cell * 0.62f, seat.Lighter(0.55f));
                c.FillCircle(p, cell * 0.5f, seat);
                c.FillCircle(p + new Vector2(0, cell * 0.05f), cell * 0.42f, seat.Darker(0.2f));
                if (ShapeCue) DrawCue(c, p, cell * 0.3f, colour, seat.Lighter(0.5f));
            }
            // The colour's shape on the yard's frame, where no token covers it.
            if (ShapeCue)
                foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
                    DrawCueBadge(c, centre + new Vector2(dx * 2.5f * cell, dy * 2.5f * cell), cell * 0.36f, colour);
        }

        // Home triangles in the centre.
        var mid = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var h = 1.5f * cell;
        var tl = mid + new Vector2(-h, -h); var tr = mid + new Vector2(h, -h);
        var bl = mid + new Vector2(-h, h); var br = mid + new Vector2(h, h);
        c.FillTriangle(tl, tr, mid, Palette.Seat[0]);
        c.FillTriangle(tr, br, mid, Palette.Seat[1]);
        c.FillTriangle(br, bl, mid, Palette.Seat[2]);
        c.FillTriangle(bl, tl, mid, Palette.Seat[3]);
        c.FillTriangle(tl + (mid - tl) * 0.45f, tr + (mid - tr) * 0.45f, mid, Palette.Seat[0].Lighter(0.18f));
        c.FillTriangle(tr + (mid - tr) * 0.45f, br + (mid - br) * 0.45f, mid, Palette.Seat[1].Lighter(0.18f));
        c.FillTriangle(br + (mid - br) * 0.45f, bl + (mid - bl) * 0.45f, mid, Palette.Seat[2].Lighter(0.18f));
        c.FillTriangle(bl + (mid - bl) * 0.45f, tl + (mid - tl) * 0.45f, mid, Palette.Seat[3].Lighter(0.18f));
        if (ShapeCue)
            for (var colour = 0; colour < 4; colour++)
            {
                // Each home triangle's shape, a third of the way in from its outer edge.
                Vector2[] corners = [tl, tr, br, bl];
                var edge = (corners[colour] + corners[(colour + 1) % 4]) / 2;
                DrawCueBadge(c, edge + (mid - edge) * 0.38f, cell * 0.3f, colour);
            }
        c.FillCircle(mid, cell * 0.42f, Rgba.White);
        c.FillCircle(mid, cell * 0.3f, Palette.Gold);
        Star(c, mid, cell * 0.26f, Rgba.White);
    });

    /// <summary>A five-pointed star drawn as a fan from its centre.</summary>
    public static void Star(ICanvas c, Vector2 centre, float radius, Rgba colour)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? radius : radius * 0.45f;
            pts[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        for (var i = 0; i < 10; i++) c.FillTriangle(centre, pts[i], pts[(i + 1) % 10], colour);
    }

    /// <summary>A standing pawn with a rim; a gold ring at its foot while it is offered.</summary>
    public static void DrawToken(ICanvas c, RectF r, Rgba colour, bool highlighted, Rgba tint, int cue = -1)
    {
        var w = r.Width;
        var cx = r.X + w / 2;
        var baseY = r.Y + r.Height * 0.86f;
        var dark = colour.Darker(0.38f);
        if (highlighted)
        {
            c.FillRoundRect(new RectF(cx - w * 0.55f, baseY - w * 0.2f, w * 1.1f, w * 0.44f), w * 0.22f, Palette.Gold.WithAlpha(0.55f * tint.A));
            c.StrokeRoundRect(new RectF(cx - w * 0.55f, baseY - w * 0.2f, w * 1.1f, w * 0.44f), w * 0.22f, MathF.Max(2, w * 0.05f), Rgba.White.WithAlpha(tint.A));
        }
        c.FillRoundRect(new RectF(cx - w * 0.44f, baseY - w * 0.08f, w * 0.88f, w * 0.26f), w * 0.13f, new Rgba(0, 0, 0, 0.3f * tint.A));
        // Base with a white rim.
        c.FillRoundRect(new RectF(cx - w * 0.42f, baseY - w * 0.2f, w * 0.84f, w * 0.3f), w * 0.15f, Rgba.White.WithAlpha(tint.A));
        c.FillRoundRect(new RectF(cx - w * 0.36f, baseY - w * 0.17f, w * 0.72f, w * 0.22f), w * 0.11f, dark.WithAlpha(tint.A));
        // Body: a cone from the base to the head.
        var headY = r.Y + r.Height * 0.3f;
        Span<Vector2> body = stackalloc Vector2[] { new(cx - w * 0.33f, baseY - w * 0.1f), new(cx + w * 0.33f, baseY - w * 0.1f), new(cx + w * 0.12f, headY + w * 0.1f), new(cx - w * 0.12f, headY + w * 0.1f) };
        c.FillPolygon(body, Rgba.White.WithAlpha(tint.A));
        Span<Vector2> inner = stackalloc Vector2[] { new(cx - w * 0.27f, baseY - w * 0.13f), new(cx + w * 0.27f, baseY - w * 0.13f), new(cx + w * 0.09f, headY + w * 0.1f), new(cx - w * 0.09f, headY + w * 0.1f) };
        c.FillPolygon(inner, colour.WithAlpha(tint.A));
        c.FillTriangle(new Vector2(cx + w * 0.02f, headY + w * 0.1f), new Vector2(cx + w * 0.09f, headY + w * 0.1f), new Vector2(cx + w * 0.27f, baseY - w * 0.13f), dark.WithAlpha(0.45f * tint.A));
        // Collar and head.
        c.FillRoundRect(new RectF(cx - w * 0.24f, headY + w * 0.08f, w * 0.48f, w * 0.12f), w * 0.06f, Rgba.White.WithAlpha(tint.A));
        c.FillCircle(new Vector2(cx, headY), w * 0.28f, Rgba.White.WithAlpha(tint.A));
        c.FillCircle(new Vector2(cx, headY), w * 0.23f, colour.WithAlpha(tint.A));
        c.FillCircle(new Vector2(cx + w * 0.05f, headY + w * 0.05f), w * 0.16f, colour.Darker(0.15f).WithAlpha(tint.A));
        c.FillCircle(new Vector2(cx - w * 0.08f, headY - w * 0.08f), w * 0.08f, Rgba.White.WithAlpha(0.75f * tint.A));
        // The shape takes the whole head, so it still reads on the smallest board.
        if (cue >= 0) DrawCueBadge(c, new Vector2(cx, headY + w * 0.02f), w * 0.3f, cue, tint.A);
    }

    /// <summary>A token picture of a colour; it reads the highlight state of the token it is drawn for.</summary>
    public static Sprite Token(int colour, Func<bool> highlighted) =>
        new("Token." + ColourName(colour), (c, r, t) => DrawToken(c, r, Palette.Seat[colour & 3], highlighted(), t, ShapeCue ? colour & 3 : -1));

    public static Sprite DiceFace(int colour, int value) => Art.Get($"Dice.{ColourName(colour)}.{value}", (c, r, t) =>
        Art.DrawDie(c, r.Inset(r.Width * 0.06f), value, false, Palette.Ink));

    public static Sprite DiceRolling(int colour, int value) => Art.Get($"DiceAni.{ColourName(colour)}.{value}", (c, r, t) =>
    {
        var box = r.Inset(r.Width * 0.06f);
        // A tilted ghost behind the face reads as motion blur.
        c.FillRoundRect(box.Offset(-box.Width * 0.1f, -box.Height * 0.08f), box.Width * 0.22f, Rgba.White.WithAlpha(0.35f));
        c.FillRoundRect(box.Offset(box.Width * 0.1f, box.Height * 0.06f), box.Width * 0.22f, Rgba.White.WithAlpha(0.35f));
        Art.DrawDie(c, box, value, true, Palette.Seat[colour & 3].Darker(0.3f));
    });

    /// <summary>The idle dice: a white cube with the seat's coloured pips.</summary>
    public static Sprite DiceIdle(int colour) => Art.Get($"DiceIdle.{ColourName(colour)}", (c, r, t) =>
        Art.DrawDie(c, r.Inset(r.Width * 0.06f), 6, false, Palette.Seat[colour & 3].Darker(0.1f)));

    /// <summary>The seat's profile board: a coloured rounded plate with a light rim.</summary>
    public static Sprite ProfileBoard(int colour) => Art.Get($"ProfileBoard.{ColourName(colour)}", (c, r, t) =>
    {
        var seat = Palette.Seat[colour & 3];
        c.FillRoundRect(r.Offset(0, 8), 34, new Rgba(0, 0, 0, 0.35f));
        c.FillRoundRect(r, 34, seat.Darker(0.25f));
        c.FillRoundRect(r.Inset(6), 30, seat);
        c.FillGradient(new RectF(r.X + 24, r.Y + 10, r.Width - 48, r.Height * 0.35f), seat.Lighter(0.4f).WithAlpha(0.8f), seat.WithAlpha(0));
        // The tint is the turn ring's pulse colour: clear at rest.
        if (t.A > 0.01f)
        {
            c.StrokeRoundRect(r.Inset(-10), 42, 12, t);
            c.StrokeRoundRect(r.Inset(-22), 50, 6, t.WithAlpha(t.A * 0.45f));
        }
    });

    /// <summary>The seat plate behind the name and dice.</summary>
    public static Sprite SeatPlate(int colour) => Art.Get($"SeatPlate.{ColourName(colour)}{CueKey}", (c, r, t) =>
    {
        var seat = Palette.Seat[colour & 3];
        c.FillRoundRect(r.Offset(0, 6), r.Height / 2, new Rgba(0, 0, 0, 0.35f));
        c.FillRoundRect(r, r.Height / 2, new Rgba(0.07f, 0.04f, 0.2f, 0.88f));
        c.StrokeRoundRect(r.Inset(3), r.Height / 2 - 3, 4, seat.Lighter(0.15f));
        // At both lower ends: the avatar covers one of them, the other stays clear of the name and the dice.
        if (ShapeCue)
            foreach (var x in new[] { r.X + r.Height * 0.3f, r.Right - r.Height * 0.3f })
                DrawCueBadge(c, new Vector2(x, r.Y + r.Height * 0.7f), r.Height * 0.15f, colour);
    });

    public static Sprite TimerBg(int colour) => Art.Get($"TimerBg.{ColourName(colour)}", (c, r, t) =>
    {
        var seat = Palette.Seat[colour & 3];
        c.FillCircle(r.Center, r.Width / 2, seat.Darker(0.35f));
        c.FillCircle(r.Center, r.Width / 2 - 5, Rgba.Hex(0x1B1240));
    });

    /// <summary>The pulse ring around a profile board (tinted by the turn ring's colours).</summary>
    public static Sprite TurnRing => Art.Get("TurnRing", (c, r, t) =>
    {
        c.StrokeRoundRect(r.Inset(4), 42, 10, t);
        c.StrokeRoundRect(r.Inset(-6), 50, 6, t.WithAlpha(t.A * 0.4f));
    });

    /// <summary>Corner radius of the default profile picture's frame.</summary>
    public const float AvatarCorner = 26;

    /// <summary>The default profile picture: a silhouette in the seat's colour on a light rounded frame.</summary>
    public static Sprite Avatar(int colour) => Art.Get($"Avatar.{ColourName(colour)}", (c, r, t) =>
    {
        var seat = Palette.Seat[colour & 3];
        c.FillRoundRect(r, AvatarCorner, Rgba.Hex(0xEDEAF7));
        var cx = r.X + r.Width / 2;
        c.FillCircle(new Vector2(cx, r.Y + r.Height * 0.4f), r.Width * 0.2f, seat.Darker(0.2f));
        // The shoulders run out of the picture and the colour bar lies along its bottom: both are cut
        // to the frame, or they would stick out below it and past its rounded corners.
        var frame = Outline.RoundRect(r, AvatarCorner);
        var body = Outline.RoundRect(new RectF(cx - r.Width * 0.32f, r.Y + r.Height * 0.64f, r.Width * 0.64f, r.Height * 0.42f), r.Width * 0.28f);
        c.FillPolygon(Outline.Clip(body, frame), seat.Darker(0.2f));
        var barTop = r.Bottom - r.Height * 0.02f;
        c.FillPolygon(Outline.Clip([new(r.X, barTop), new(r.Right, barTop), new(r.Right, r.Bottom), new(r.X, r.Bottom)], frame), seat);
    });

    /// <summary>
    /// The tag on a bot's picture: a robot's head and "BOT" on a dark pill with a white rim, so a bot's seat reads
    /// as one at a glance, whatever its name.
    /// </summary>
    public static Sprite BotTag => Art.Get("BotTag", (c, r, t) =>
    {
        var h = r.Height;
        c.FillRoundRect(r.Offset(0, h * 0.08f), h / 2, new Rgba(0, 0, 0, 0.3f));
        c.FillRoundRect(r, h / 2, Rgba.White);
        c.FillRoundRect(r.Inset(h * 0.08f), h * 0.42f, Rgba.Hex(0x2E2360));
        // The head: antenna, ears, face, two eyes and a mouth.
        var head = new RectF(r.X + h * 0.34f, r.Y + h * 0.3f, h * 0.62f, h * 0.5f);
        var top = new Vector2(head.X + head.Width / 2, head.Y);
        c.Line(top, top - new Vector2(0, h * 0.1f), MathF.Max(1.5f, h * 0.06f), Palette.Gold);
        c.FillCircle(top - new Vector2(0, h * 0.13f), h * 0.06f, Palette.Gold);
        c.FillRoundRect(new RectF(head.X - h * 0.08f, head.Y + head.Height * 0.3f, head.Width + h * 0.16f, head.Height * 0.4f), h * 0.04f, Palette.Gold.Darker(0.2f));
        c.FillRoundRect(head, h * 0.12f, Palette.Gold);
        c.FillCircle(new Vector2(head.X + head.Width * 0.3f, head.Y + head.Height * 0.42f), h * 0.07f, Palette.Ink);
        c.FillCircle(new Vector2(head.X + head.Width * 0.7f, head.Y + head.Height * 0.42f), h * 0.07f, Palette.Ink);
        c.FillRect(new RectF(head.X + head.Width * 0.3f, head.Y + head.Height * 0.72f, head.Width * 0.4f, h * 0.05f), Palette.Ink);
        c.Text("BOT", new RectF(r.X + h * 1.05f, r.Y, r.Width - h * 1.25f, r.Height), h * 0.5f, Rgba.White, bold: true);
    });

    /// <summary>An empty seat of the waiting room: a pale outline of a player, still to come.</summary>
    public static Sprite EmptySeat => Art.Get("EmptySeat", (c, r, t) =>
    {
        c.FillRoundRect(r, 26, Rgba.Hex(0xE4E0F0));
        c.StrokeRoundRect(r.Inset(4), 22, 4, Rgba.Hex(0xC9C3DD));
        var cx = r.X + r.Width / 2;
        var ghost = Rgba.Hex(0xC9C3DD);
        c.FillCircle(new Vector2(cx, r.Y + r.Height * 0.4f), r.Width * 0.2f, ghost);
        c.FillRoundRect(new RectF(cx - r.Width * 0.32f, r.Y + r.Height * 0.64f, r.Width * 0.64f, r.Height * 0.3f), r.Width * 0.28f, ghost);
    });

    public static Sprite Heart(bool on) => Art.Get(on ? "HeartOn" : "HeartOff", (c, r, t) =>
    {
        var col = on ? Rgba.Hex(0xFF3B5C) : Rgba.Hex(0x5C5675);
        var w = r.Width;
        var y = r.Y + r.Height * 0.38f;
        c.FillCircle(new Vector2(r.X + w * 0.3f, y), w * 0.26f, col);
        c.FillCircle(new Vector2(r.X + w * 0.7f, y), w * 0.26f, col);
        c.FillTriangle(new Vector2(r.X + w * 0.06f, y + w * 0.08f), new Vector2(r.Right - w * 0.06f, y + w * 0.08f), new Vector2(r.X + w / 2, r.Bottom - w * 0.04f), col);
        if (on) c.FillCircle(new Vector2(r.X + w * 0.26f, y - w * 0.08f), w * 0.08f, Rgba.White.WithAlpha(0.7f));
    });

    /// <summary>Rank badges: entry 0 for the first winner.</summary>
    public static Sprite RankBadge(int place) => Art.Get($"Rank.{place}", (c, r, t) =>
    {
        var metal = place switch { 0 => Palette.Gold, 1 => Rgba.Hex(0xD9DDE8), _ => Rgba.Hex(0xE29A5B) };
        var centre = r.Center;
        var rad = MathF.Min(r.Width, r.Height) / 2;
        c.FillTriangle(centre + new Vector2(-rad * 0.6f, 0), centre + new Vector2(-rad * 0.1f, 0), centre + new Vector2(-rad * 0.5f, rad), Rgba.Hex(0xE8383D));
        c.FillTriangle(centre + new Vector2(rad * 0.6f, 0), centre + new Vector2(rad * 0.1f, 0), centre + new Vector2(rad * 0.5f, rad), Rgba.Hex(0x2D7FF0));
        c.FillCircle(centre, rad * 0.72f, metal.Darker(0.25f));
        c.FillCircle(centre, rad * 0.6f, metal);
        c.Text((place + 1).ToString(CultureInfo.InvariantCulture), new RectF(centre.X - rad, centre.Y - rad * 0.6f, rad * 2, rad * 1.2f), rad * 0.8f, Palette.Ink, bold: true);
    });

    /// <summary>The mark of a seat that left.</summary>
    public static Sprite LeftMark => Art.Get("LeftMark", (c, r, t) =>
    {
        var centre = r.Center;
        var rad = MathF.Min(r.Width, r.Height) / 2;
        c.FillCircle(centre, rad, Rgba.Hex(0xE8383D));
        c.StrokeCircle(centre, rad - 3, 5, Rgba.White);
        c.Line(centre + new Vector2(-rad * 0.4f, -rad * 0.4f), centre + new Vector2(rad * 0.4f, rad * 0.4f), rad * 0.22f, Rgba.White);
        c.Line(centre + new Vector2(-rad * 0.4f, rad * 0.4f), centre + new Vector2(rad * 0.4f, -rad * 0.4f), rad * 0.22f, Rgba.White);
    });

    /// <summary>A burst of sparks (home effect and the win celebration).</summary>
    public static Sprite Burst(int colour) => Art.Get($"Burst.{colour}", (c, r, t) =>
    {
        var centre = r.Center;
        var rad = MathF.Min(r.Width, r.Height) / 2;
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var col = colour < 0 ? Palette.Seat[i % 4] : (i % 2 == 0 ? Palette.Seat[colour & 3].Lighter(0.3f) : Palette.Gold);
            c.FillCircle(centre + dir * rad * 0.75f, rad * 0.09f, col.WithAlpha(t.A));
            c.Line(centre + dir * rad * 0.3f, centre + dir * rad * 0.6f, rad * 0.05f, col.WithAlpha(t.A * 0.8f));
        }
        BoardArt.Star(c, centre, rad * 0.22f, Palette.Gold.WithAlpha(t.A));
    });

    public static Sprite Panel => Art.Get("Match.Panel", (c, r, t) =>
    {
        c.FillRoundRect(r.Offset(0, 8), 30, new Rgba(0, 0, 0, 0.4f));
        c.FillRoundRect(r, 30, Rgba.Hex(0x24175C));
        c.StrokeRoundRect(r.Inset(4), 26, 4, Palette.Gold.WithAlpha(0.85f));
    });

    /// <summary>The pointer under the value panel.</summary>
    public static Sprite PanelArrow => Art.Get("Match.PanelArrow", (c, r, t) =>
        c.FillTriangle(new Vector2(r.X, r.Y), new Vector2(r.Right, r.Y), new Vector2(r.X + r.Width / 2, r.Bottom), Palette.Gold));

    public static Sprite RoundIcon(string name, Rgba colour, Action<ICanvas, RectF> glyph) => Art.Get("Icon." + name, (c, r, t) =>
    {
        c.FillCircle(r.Center + new Vector2(0, 5), r.Width / 2, new Rgba(0, 0, 0, 0.35f));
        c.FillCircle(r.Center, r.Width / 2, colour.Darker(0.25f));
        c.FillCircle(r.Center, r.Width / 2 - 5, colour);
        glyph(c, r);
    });
}
