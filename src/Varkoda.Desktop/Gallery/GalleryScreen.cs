/*
 * Builds one screen from hand-placed nodes that show the drawing code's sprites, text, buttons,
 * fills, lines, fields and lists side by side. Install registers the screen's factory and loads
 * it. Load then adds the controls group by group, and its last step stores three of them in
 * fields. OnActivated reads those fields to put the controls into states that need live input. The
 * builder helpers make a node and attach components to it, while the art helpers supply painters
 * and pixels for the sprites.
 */
using System.Numerics;
using Varkoda.Runtime;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Screens;

namespace Varkoda.Desktop.Gallery;

/// <summary>
/// A developer screen with every control in every state, to check the drawing by eye
/// (<c>--gallery --screenshot gallery.png</c>).
/// </summary>
public sealed class GalleryScreen : Screen
{
    public const int ScreenNumber = 100;

    public GalleryScreen() : base(ScreenNumber, "Gallery") { }

    /// <summary>
    /// Registers before loading, because the load refers to the screen only by its number and needs
    /// a factory under that number.
    /// </summary>
    public static void Install(Game game)
    {
        game.Screens.Register(ScreenNumber, () => new GalleryScreen());
        game.Screens.Load(ScreenNumber);
    }

    private static readonly Rgba Ink = Rgba.Hex(0x1E2230);
    private static readonly Rgba Gold = Rgba.Hex(0xFFC93C);

    /// <summary>
    /// An iterator: each group of controls is built only when the caller advances it, and the
    /// yielded values rise from 0.1 to 1. Stopping early leaves the later groups unbuilt and the
    /// three fields null.
    /// </summary>
    protected override IEnumerable<float> Load()
    {
        var root = Root;
        // Added before everything else so that the later nodes draw over it. Positions on this
        // screen are offsets from the middle of the parent, with y growing upward: on a height of
        // 1920 the title sits at 880 and the footer at -880.
        var bg = Box(root, "Background", 0, 0, 1080, 1920);
        bg.Add(new Image(new Sprite("backdrop", (c, r, t) =>
        {
            c.FillGradient(r, Rgba.Hex(0x27305A), Rgba.Hex(0x120F24));
            c.FillCircle(new Vector2(r.Width * 0.85f, r.Height * 0.1f), 260, Rgba.Hex(0x6C4BD8, 0.18f));
            c.FillCircle(new Vector2(r.Width * 0.1f, r.Height * 0.8f), 320, Rgba.Hex(0x2FB5A0, 0.12f));
        })));

        Label(root, "Title", 0, 880, 1000, 90, "Control gallery", 72, Rgba.White, bold: true).Shadow = true;
        yield return 0.1f;

        // Painted sprites and a pixel image.
        var y = 730f;
        Box(root, "Token", -400, y, 140, 140).Add(new Image(new Sprite("token_red", Token(Rgba.Hex(0xE53950)))));
        Box(root, "Dice", -230, y, 140, 140).Add(new Image(new Sprite("dice_5", Dice(5))));
        Box(root, "Star", -60, y, 140, 140).Add(new Image(new Sprite("star", Star)) { Colour = Gold });
        var timer = Box(root, "Timer", 110, y, 140, 140);
        timer.Add(new Image(new Sprite("timer", (c, r, t) =>
        {
            // Paint order matters: the dark disc goes down first, then the ring. In a box 140 wide
            // the ring runs from radius 52 to 66, and the outline at 68 closes it off.
            c.FillCircle(r.Center, r.Width / 2, Rgba.Hex(0x000000, 0.35f));
            c.FillRing(r.Center, r.Width / 2 - 18, r.Width / 2 - 4, 0, 250, Rgba.Hex(0x4CD964));
            c.StrokeCircle(r.Center, r.Width / 2 - 2, 3, Rgba.White.WithAlpha(0.6f));
            c.Text("18", r, 56, Rgba.White, bold: true);
        })));
        // The picture is 96 by 64 and the box 160 by 140, so keeping the aspect should give about
        // 160 by 107 instead of a stretched image.
        Box(root, "Photo", 290, y, 160, 140).Add(new Image(new Sprite("photo", Checker())) { PreserveAspect = true });
        Box(root, "Avatar", 440, y, 120, 120).Add(new Image(new Sprite("avatar", Checker())) { FillMethod = FillMethod.Radial, FillAmount = 0.62f });
        yield return 0.3f;

        // Text in sizes, wrapping and alignment.
        Label(root, "Small", 0, 610, 1000, 40, "Small 32 • Entry ₹10 • Prize ₹1,250 • Café", 32, Rgba.White.WithAlpha(0.85f));
        Label(root, "Medium", 0, 560, 1000, 56, "Medium 48 — Ludo money tables", 48, Rgba.White);
        Label(root, "Large", 0, 495, 1000, 76, "Bold 64 ₹500", 64, Gold, bold: true).Shadow = true;
        var para = Box(root, "Paragraph", -230, 370, 540, 150);
        para.Add(new Image(Rgba.Hex(0x000000, 0.25f), 20));
        var pt = Box(para, "Text", 0, 0, 500, 130).Add(new Text("Wrapped text stays inside its box and breaks between words, left aligned at the top.", 30, Rgba.White, TextAlign.Left));
        pt.VAlign = TextVAlign.Top;
        Box(root, "Right", 300, 370, 400, 150).Add(new Text("Right aligned, bottom", 30, Rgba.Hex(0xB8C4FF), TextAlign.Right) { VAlign = TextVAlign.Bottom });
        yield return 0.5f;

        // Buttons: normal, held down, disabled.
        y = 200;
        MakeButton(root, "Play", -340, y, "PLAY", Rgba.Hex(0x2BB673));
        var held = MakeButton(root, "Pressed", 0, y, "PRESSED", Rgba.Hex(0x3D7BFF));
        MakeButton(root, "Disabled", 340, y, "DISABLED", Rgba.Hex(0xF0A030)).Interactable = false;

        // Toggles.
        y = 60;
        MakeToggle(root, "ToggleOn", -400, y, "Sound", true);
        MakeToggle(root, "ToggleOff", -130, y, "Vibrate", false);

        // Fills: bar, vertical, radial.
        var bar = Box(root, "ProgressBack", 280, y + 20, 440, 36);
        bar.Add(new Image(Rgba.Hex(0x000000, 0.4f), 18));
        // The fill is as large as its track and FillAmount cuts it: 0.65 of 440 shows 286. The
        // percentage in the label below is plain text, so change both together.
        var fill = Box(bar, "ProgressFill", 0, 0, 440, 36);
        fill.Add(new Image(Rgba.Hex(0x4CD964), 18) { FillMethod = FillMethod.Horizontal, FillAmount = 0.65f });
        Label(root, "ProgressText", 280, y - 30, 440, 40, "Loading 65%", 30, Rgba.White);
        yield return 0.7f;

        // Lines.
        var lines = Box(root, "Lines", 270, -600, 480, 360);
        var solid = lines.Add(new Line { Width = 14, Colour = Rgba.Hex(0xFF6B8A) });
        solid.Points.AddRange([new Vector2(-200, 120), new Vector2(-80, 20), new Vector2(40, 120), new Vector2(200, 40)]);
        // The second line gets a child node of its own. Its points stay at or below -40 while the
        // solid line's stay at or above 20, so the two do not cross.
        var dashed = Box(lines, "Dashed", 0, 0, 480, 360).Add(new Line { Width = 10, Colour = Rgba.White.WithAlpha(0.8f), Dashed = true });
        dashed.Points.AddRange([new Vector2(-200, -40), new Vector2(0, -150), new Vector2(200, -40)]);
        // Input fields and the drop-down.
        y = -90;
        var email = Field(root, "Email", -270, y, "Email or phone");
        email.Text = "player@varkoda.in";
        Field(root, "Empty", 270, y, "Enter name");
        var pass = Field(root, "Password", -270, y - 140, "Password");
        pass.ContentType = ContentType.Password;
        pass.Text = "secret42";
        var drop = Box(root, "Seats", 270, y - 140, 480, 110).Add(new Dropdown());
        drop.Options.AddRange(["2 players", "4 players", "Team up"]);
        drop.Value = 1;

        // Scroll list with clipping.
        var listNode = Box(root, "List", -270, -560, 480, 440);
        listNode.Add(new Image(Rgba.Hex(0x000000, 0.3f), 24));
        var list = listNode.Add(new ScrollList());
        const float rowH = 96;
        for (var i = 0; i < 10; i++)
        {
            var row = Box(list.Content, "Row" + i, 0, 0, 440, rowH - 12);
            // Rows are 84 high at a pitch of 96, which leaves gaps of 12. Row 0 covers 6 to 90 and
            // row 9 covers 870 to 954, measured from the top of the content.
            ScrollList.PlaceRow(row, 6 + i * rowH, rowH - 12);
            row.Add(new Image(i % 2 == 0 ? Rgba.Hex(0x2A3358) : Rgba.Hex(0x323C66), 16));
            Box(row, "Name", -40, 0, 320, 60).Add(new Text($"Player {i + 1}", 36, Rgba.White, TextAlign.Left));
            Box(row, "Win", 150, 0, 120, 60).Add(new Text($"₹{(i + 1) * 40}", 36, Gold, TextAlign.Right, bold: true));
        }
        // Comes to 972, which leaves 18 below the last row. It is set by hand, so it must follow
        // any change to the row count or pitch.
        list.ContentHeight = 10 * rowH + 12;
        // Starts scrolled part way so that clipping shows: row 0 ends at 90 and is out of view,
        // and row 1, from 102 to 186, is cut at 130.
        list.Offset = 130;

        Label(root, "Footer", 0, -880, 1000, 50, "Varkoda • desktop drawing check", 30, Rgba.White.WithAlpha(0.5f));

        // Kept for OnActivated, which runs apart from this iterator and cannot see its locals.
        _held = held.Node;
        _email = email;
        _drop = drop;
        yield return 1f;
    }

    private Node? _held;
    private InputField? _email;
    private Dropdown? _drop;

    /// <summary>
    /// The null checks cover an activation before Load has reached its last step. No release
    /// follows the press here, so the button stays down for the picture.
    /// </summary>
    protected override void OnActivated()
    {
        // Show the states a still picture cannot otherwise catch: a held button, a focused field, an open list.
        if (_held is not null) Game.Input.PointerDown(_held.Position);
        Game.Input.Focus(_email);
        _drop?.Open();
    }

    // ---- builders ----

    private static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = new Vector2(x, y);
        n.Size = new Vector2(w, h);
        return n;
    }

    private static Text Label(Node parent, string name, float x, float y, float w, float h, string text, float size, Rgba colour, bool bold = false) =>
        Box(parent, name, x, y, w, h).Add(new Text(text, size, colour, bold: bold));

    /// <summary>
    /// Returns the button, not its node, so that the caller can disable it or reach the node
    /// through it. The click handler is empty because only the look matters.
    /// </summary>
    private static Button MakeButton(Node parent, string name, float x, float y, string caption, Rgba colour)
    {
        var n = Box(parent, name, x, y, 300, 120);
        // One painter serves all the buttons: the image's colour reaches it as the tint, and it
        // derives the lip and outline shades from that.
        n.Add(new Image(new Sprite("button", ButtonArt)) { Colour = colour });
        // Raised by 6 because the painted face stops 8 short of the node's bottom, which puts its
        // middle above the node's.
        Box(n, "Label", 0, 6, 280, 100).Add(new Text(caption, 46, Rgba.White, bold: true) { Shadow = true });
        return n.Add(new Button(() => { }));
    }

    private static void MakeToggle(Node parent, string name, float x, float y, string caption, bool on)
    {
        var n = Box(parent, name, x, y, 250, 90);
        var boxNode = Box(n, "Box", -90, 0, 70, 70);
        boxNode.Add(new Image(Rgba.White, 16));
        // Same size and corner radius as the white box, so the green mark hides the box completely
        // when shown, and an unticked toggle is plain white.
        var check = Box(boxNode, "Check", 0, 0, 70, 70);
        check.Add(new Image(new Sprite("check", (c, r, t) =>
        {
            c.FillRoundRect(r, 16, Rgba.Hex(0x2BB673));
            Span<Vector2> tick = [new(r.Width * 0.2f, r.Height * 0.52f), new(r.Width * 0.42f, r.Height * 0.74f), new(r.Width * 0.8f, r.Height * 0.3f)];
            c.Line(tick[0], tick[1], 9, Rgba.White);
            c.Line(tick[1], tick[2], 9, Rgba.White);
            // Rounds the elbow of the tick: the radius is half the line width of 9, so it fills
            // the notch where the two strokes meet.
            c.FillCircle(tick[1], 4.5f, Rgba.White);
        })));
        Box(n, "Label", 40, 0, 170, 80).Add(new Text(caption, 38, Rgba.White, TextAlign.Left));
        var toggle = new Toggle { Graphic = check };
        n.Add(toggle);
        // Comes after Graphic is assigned, so the starting state has a mark to act on, and it
        // raises no change event.
        toggle.SetIsOnWithoutNotify(on);
    }

    private static InputField Field(Node parent, string name, float x, float y, string placeholder) =>
        Box(parent, name, x, y, 480, 110).Add(new InputField { Placeholder = placeholder });

    // ---- art ----

    private static void ButtonArt(ICanvas c, RectF r, Rgba tint)
    {
        var radius = r.Height * 0.32f;
        // Canvas y grows downward, so this darker copy sits lower. At height 120 it spans 8 to 128
        // and the face 0 to 112, leaving a lip of 16 that reaches 8 past the rectangle.
        c.FillRoundRect(r.Offset(0, 8), radius, tint.Darker(0.45f));
        var face = new RectF(r.X, r.Y, r.Width, r.Height - 8);
        c.FillRoundRect(face, radius, tint);
        c.FillRoundRect(new RectF(face.X + 10, face.Y + 6, face.Width - 20, face.Height * 0.45f), radius * 0.8f, Rgba.White.WithAlpha(0.18f));
        c.StrokeRoundRect(face, radius, 3, tint.Lighter(0.35f));
    }

    /// <summary>
    /// The colour is captured here and the tint argument is ignored, so setting the image's Colour
    /// does not recolour a token. The discs shrink from 0.9 to 0.74 of the radius, which leaves the
    /// white rim.
    /// </summary>
    private static Painter Token(Rgba colour) => (c, r, t) =>
    {
        var ctr = r.Center;
        var rad = r.Width / 2;
        c.FillCircle(ctr + new Vector2(0, 6), rad * 0.92f, Rgba.Black.WithAlpha(0.35f));
        c.FillCircle(ctr, rad * 0.9f, Rgba.White);
        c.FillCircle(ctr, rad * 0.74f, colour);
        c.StrokeCircle(ctr, rad * 0.5f, 6, colour.Darker(0.3f));
        c.FillCircle(ctr + new Vector2(-rad * 0.25f, -rad * 0.28f), rad * 0.16f, Rgba.White.WithAlpha(0.55f));
    };

    private static Painter Dice(int pips) => (c, r, t) =>
    {
        c.FillRoundRect(r.Offset(0, 6), 26, Rgba.Black.WithAlpha(0.3f));
        c.FillRoundRect(r, 26, Rgba.White);
        c.FillGradient(new RectF(r.X + 12, r.Bottom - 30, r.Width - 24, 18), Rgba.White, Rgba.Hex(0xD9DEE8));
        var s = r.Width / 4;
        // Places of the pips on a five, in steps of a quarter of the width: 35 each way on a die
        // 140 wide. The loop takes the first ones in this order and stops at five even for a
        // larger count.
        ReadOnlySpan<Vector2> five = [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)];
        for (var i = 0; i < Math.Min(pips, five.Length); i++)
            c.FillCircle(r.Center + five[i] * s, r.Width * 0.09f, Ink);
    };

    private static void Star(ICanvas c, RectF r, Rgba tint)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        var ctr = r.Center;
        for (var i = 0; i < 10; i++)
        {
            // Points are 36 degrees apart starting at the top, since canvas y grows downward. Even
            // ones are the tips and odd ones the notches: radius 70 and about 30 at a width of
            // 140.
            var a = MathF.PI * i / 5 - MathF.PI / 2;
            var rad = i % 2 == 0 ? r.Width / 2 : r.Width / 4.6f;
            pts[i] = ctr + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
        }
        // A star is not convex: draw it as five triangles around a centre pentagon.
        for (var i = 0; i < 10; i += 2)
            c.FillTriangle(pts[(i + 9) % 10], pts[i], pts[(i + 1) % 10], tint);
        // The odd points are the corners shared by neighbouring triangles, so this pentagon fills
        // exactly the hole they leave.
        Span<Vector2> inner = [pts[1], pts[3], pts[5], pts[7], pts[9]];
        c.FillPolygon(inner, tint);
    }

    private static PixelImage Checker()
    {
        const int w = 96, h = 64;
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            // Rows follow one another without padding, four bytes to a pixel: x 16, y 0 starts at
            // byte 64.
            var i = (y * w + x) * 4;
            var on = ((x / 16) + (y / 16)) % 2 == 0;
            // Squares are 16 pixels wide, six across and four down. The shaded ones vary with
            // position but stay within a byte: at most 60 + 95 * 2 = 250 here and 90 + 63 * 2 =
            // 216 in the next byte.
            px[i] = (byte)(on ? 240 : 60 + x * 2);
            px[i + 1] = (byte)(on ? 200 : 90 + y * 2);
            px[i + 2] = (byte)(on ? 80 : 200);
            px[i + 3] = 255;
        }
        return new PixelImage(w, h, px);
    }
}
