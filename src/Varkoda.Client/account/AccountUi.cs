/*
 * Builds the account panels out of nodes, images, labels and buttons, at fixed sizes and
 * positions. A screen normally starts with Card or Dialog, adds rows to the returned card, and
 * keeps the returned Text, Toggle or Button to update later. Node positions are measured from the
 * parent's centre with y growing upwards, so h / 2 is a card's top edge. The sprites at the end
 * are drawn by code under a string key passed to Art.Get, and there y grows downwards. Builders
 * hold no panel state; what changes afterwards goes through Say, SyncSwitch or the returned
 * controls.
 */
using System.Numerics;
using Varkoda.Client.UI;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.Account;

/// <summary>Builders for the account panels: white cards with gold rims, pill buttons, fields, info lines.</summary>
public static class AccountUi
{
    public static readonly Rgba InfoRed = Rgba.Hex(0xD6343A);
    public static readonly Rgba Row = Rgba.Hex(0x2A1A6E);

    /// <summary>A card with a title band and a round close button.</summary>
    public static Node Card(Node parent, string name, float w, float h, string title, Action? close, float y = 0)
    {
        var card = Ui.Node(parent, name, 0, y, w, h);
        card.Add(new Image(Art.Card) { RaycastTarget = true });
        // The band's centre lies 20 below the card's top edge and the band is 120 high, so it
        // stands 40 above the card.
        var band = Ui.Node(card, "Band", 0, h / 2 - 20, w * 0.62f, 120);
        band.Add(new Image(Ribbon));
        var t = Ui.Label(band, "Title", title, 0, 6, w * 0.6f, 100, 54, Rgba.White, bold: true);
        t.Shadow = true;
        // Long titles ("CHANGE PASSWORD") keep a margin inside the ribbon.
        t.Node.Add(new FitText { GlyphWidth = 0.74f, MinSize = 40 });
        // The caption is empty because CloseArt draws the cross itself. The centre is 40 in from
        // the corner and the button is 110 wide, so it sticks out 15 past both edges. Without a
        // close action the card gets no button.
        if (close is not null) Ui.Button(card, "Close", "", w / 2 - 40, h / 2 - 40, 110, 110, CloseArt, close).IsCancel = true;
        return card;
    }

    /// <summary>
    /// Takes <paramref name="d"/> off a card's bottom: the card gets shorter and everything on it (title
    /// band and close button included) keeps its place below the top edge.
    /// </summary>
    public static Node Trim(Node card, float d)
    {
        // Positions count from the centre, so a card shorter by d has its top edge d / 2 nearer to
        // it, and the children must move down by the same amount. With a height of 1000 and d =
        // 200, the band goes from 480 to 380, still 20 below the top edge, now at 400. Call this
        // after the content is added: later children are placed against the new height.
        card.Size = new Vector2(card.Size.X, card.Size.Y - d);
        foreach (var child in card.Children) child.LocalPosition = new Vector2(child.LocalPosition.X, child.LocalPosition.Y - d / 2);
        return card;
    }

    /// <summary>A dialog: a dimmed backdrop with a card; hidden until opened.</summary>
    public static (Node Modal, Node Card) Dialog(Node parent, string name, float w, float h, string title, Action close, float y = 0)
    {
        var modal = Ui.Modal(parent, name, 0.65f);
        var card = Card(modal, "Card", w, h, title, close, y);
        // Hidden only after the card is built. The caller adds rows to the card but shows and
        // hides the modal; the close action has to do the hiding, since nothing here does.
        modal.SetActive(false);
        return (modal, card);
    }

    /// <summary>
    /// Shares its default width of 800 with Caption, and both are centred on the card, so a
    /// caption's left edge lines up with its field.
    /// </summary>
    public static InputField Field(Node card, string name, string placeholder, float y, ContentType type = ContentType.Standard, float w = 800, int limit = 0)
    {
        var f = Ui.Input(card, name, placeholder, 0, y, w, 110, type, limit);
        return f;
    }

    /// <summary>A small caption above a field.</summary>
    public static Text Caption(Node card, string text, float y, float w = 800) =>
        Ui.Label(card, "Caption", text, 0, y, w, 50, 32, Palette.Muted, TextAlign.Left, bold: true);

    /// <summary>
    /// Starts empty and red; Say later sets the text and the colour together.
    /// </summary>
    public static Text Info(Node card, string name, float y, float w = 820) =>
        Ui.Label(card, name, "", 0, y, w, 100, 36, InfoRed, bold: true);

    public static readonly Rgba InfoGreen = Rgba.Hex(0x1E9E46);

    /// <summary>An info line's message: green when it reports success, red when it reports a failure.</summary>
    public static void Say(Text info, string message, bool ok)
    {
        info.Value = message;
        // Set on each call, so a success after a failure does not keep the red of the earlier
        // message.
        info.Colour = ok ? InfoGreen : InfoRed;
    }

    /// <summary>
    /// The line's height follows the font: size 40 gives a box 64 high. A null colour means
    /// Palette.Ink, which cannot itself be a default value because it is not a compile-time
    /// constant.
    /// </summary>
    public static Text Line(Node card, string name, string text, float y, float size = 40, Rgba? colour = null, float w = 820, bool bold = false) =>
        Ui.Label(card, name, text, 0, y, w, size * 1.6f, size, colour ?? Palette.Ink, bold: bold);

    /// <summary>
    /// The caption size follows the height: above 110 it is 48, as with the default 130, otherwise
    /// 40.
    /// </summary>
    public static Button Pill(Node card, string name, string caption, float y, Sprite art, Action click, float w = 620, float x = 0, float h = 130) =>
        Ui.Button(card, name, caption, x, y, w, h, art, click, h > 110 ? 48 : 40);

    public static Button Link(Node card, string name, string caption, float x, float y, Action click, float w = 420)
    {
        // The node gets a Button but no Image, so the violet label is the link's only visible
        // part.
        var n = Ui.Node(card, name, x, y, w, 70);
        var b = n.Add(new Button(click));
        Ui.Label(n, "Text", caption, 0, 0, w, 70, 36, Palette.Violet, bold: true);
        return b;
    }

    /// <summary>A check box with a label; the box shows a tick while on.</summary>
    public static Toggle Check(Node card, string name, string label, float y, bool on = false, float w = 800)
    {
        var n = Ui.Node(card, name, 0, y, w, 90);
        var box = Ui.Node(n, "Box", -w / 2 + 45, 0, 70, 70);
        box.Add(new Image(Palette.CardTint, 18));
        var tick = Ui.Node(box, "Tick", 0, 0, 70, 70);
        tick.Add(new Image(TickArt));
        Ui.Label(n, "Label", label, 50, 0, w - 110, 80, 36, Palette.Ink, TextAlign.Left);
        // The toggle sits on the whole row, not on the box, and drives the tick node as its
        // graphic.
        var t = n.Add(new Toggle { Graphic = tick });
        // Sets the starting state silently; a listener the caller adds afterwards hears only later
        // changes.
        t.SetIsOnWithoutNotify(on);
        return t;
    }

    /// <summary>An on/off switch row for the settings panel.</summary>
    public static Toggle Switch(Node card, string name, string label, float y, float w = 760)
    {
        var n = Ui.Node(card, name, 0, y, w, 120);
        n.Add(new Image(Palette.CardTint, 36));
        Ui.Label(n, "Label", label, -60, 0, w - 200, 100, 44, Palette.Ink, TextAlign.Left, bold: true);
        // SyncSwitch looks up the names "Track" and "Knob" by path, so renaming either node here
        // breaks it with a null reference.
        var track = Ui.Node(n, "Track", w / 2 - 110, 0, 150, 76);
        track.Add(new Image(Rgba.Hex(0xC9C4D8), 38));
        var on = Ui.Node(track, "On", 0, 0, 150, 76);
        on.Add(new Image(SwitchOn));
        var t = n.Add(new Toggle { Graphic = on });
        Ui.Node(track, "Knob", -37, 0, 64, 64).Add(new Image(Rgba.White, 32));
        // The knob is not part of the toggle's graphic, so this listener moves it. At 37 from the
        // centre, a knob 64 wide ends 6 short of the end of the 150 wide track, the same gap as
        // above and below it. A silent set skips the listener and needs SyncSwitch.
        t.AddListener(v => track.Find("Knob")!.LocalPosition = new Vector2(v ? 37 : -37, 0));
        return t;
    }

    /// <summary>Moves a switch's knob to match its state after a silent set.</summary>
    public static void SyncSwitch(Toggle t) => t.Node.Find("Track/Knob")!.LocalPosition = new Vector2(t.IsOn ? 37 : -37, 0);

    /// <summary>A rounded chip showing a balance with a coin.</summary>
    public static Text BalanceChip(Node parent, string name, string caption, float x, float y, Rgba coin, Action? plus, float w = 290)
    {
        var chip = Ui.Node(parent, name, x, y, w, 100);
        chip.Add(new Image(new Rgba(0, 0, 0, 0.35f), 50) { RaycastTarget = true });
        Ui.Node(chip, "Coin", -w / 2 + 45, 0, 70, 70).Add(new Image(Coin(coin, name)));
        // A label 180 wide centred at -w / 2 + 180 starts 90 in from the chip's left edge, 10 past
        // the coin. The value below uses the same x, so both texts align.
        Ui.Label(chip, "Caption", caption, -w / 2 + 180, 24, 180, 40, 24, new Rgba(1, 1, 1, 0.7f), TextAlign.Left, bold: true);
        var value = Ui.Label(chip, "Value", "0", -w / 2 + 180, -14, 180, 56, 40, Rgba.White, TextAlign.Left, bold: true);
        // A big balance shrinks to stay clear of the plus button.
        value.Node.Add(new FitText { MinSize = 26 });
        if (plus is not null) Ui.Button(chip, "Plus", "+", w / 2 - 40, 0, 70, 70, Art.GreenButton, plus, 46);
        // The caller keeps this Text and writes the balance into it; it reads "0" until then.
        return value;
    }

    public static Sprite Ribbon => Art.Get("Account.Ribbon", (c, r, t) =>
    {
        var radius = r.Height / 2.2f;
        c.FillRoundRect(r.Offset(0, 8), radius, Palette.GoldDeep.Darker(0.35f));
        // The body is 4 shorter than the dark layer drawn before it, which therefore shows as a
        // lower edge.
        c.FillRoundRect(new RectF(r.X, r.Y, r.Width, r.Height - 4), radius, Palette.Violet);
        // The highlight starts and ends one radius in from the sides, which keeps its square
        // corners off the rounded ends.
        c.FillGradient(new RectF(r.X + radius, r.Y + 6, r.Width - radius * 2, r.Height * 0.42f), Rgba.White.WithAlpha(0.28f), Rgba.White.WithAlpha(0));
        c.StrokeRoundRect(new RectF(r.X, r.Y, r.Width, r.Height - 4), radius, 5, Palette.Gold);
    });

    public static Sprite CloseArt => Art.Get("Account.Close", (c, r, t) =>
    {
        var centre = r.Center;
        // The radius stops 4 short of the edge to leave room for the white rim.
        var rad = r.Width / 2 - 4;
        c.FillCircle(centre + new Vector2(0, 5), rad, Rgba.Hex(0x8E1B20));
        c.FillCircle(centre, rad, Rgba.Hex(0xE8383D));
        c.StrokeCircle(centre, rad, 5, Rgba.White);
        var d = rad * 0.38f;
        c.Line(centre + new Vector2(-d, -d), centre + new Vector2(d, d), 9, Rgba.White);
        c.Line(centre + new Vector2(-d, d), centre + new Vector2(d, -d), 9, Rgba.White);
    });

    public static Sprite TickArt => Art.Get("Account.Tick", (c, r, t) =>
    {
        c.FillRoundRect(r, 18, Palette.Green);
        c.Line(new Vector2(r.X + r.Width * 0.24f, r.Y + r.Height * 0.52f), new Vector2(r.X + r.Width * 0.44f, r.Y + r.Height * 0.72f), 9, Rgba.White);
        // Starts slightly left of where the first stroke ends (0.42 against 0.44), so the two
        // overlap and the corner of the tick has no gap.
        c.Line(new Vector2(r.X + r.Width * 0.42f, r.Y + r.Height * 0.72f), new Vector2(r.X + r.Width * 0.78f, r.Y + r.Height * 0.3f), 9, Rgba.White);
    });

    /// <summary>
    /// A radius of half the height gives full round ends, matching the 76 high track with its
    /// corner radius of 38.
    /// </summary>
    public static Sprite SwitchOn => Art.Get("Account.SwitchOn", (c, r, t) => c.FillRoundRect(r, r.Height / 2, Palette.Green));

    /// <summary>
    /// The key carries the name but not the colour, so keep to one colour per name. Unlike TickArt,
    /// the stroke width scales with the badge: 12 at a width of 100.
    /// </summary>
    public static Sprite Badge(Rgba colour, string name) => Art.Get("Account.Badge." + name, (c, r, t) =>
    {
        c.FillCircle(r.Center, r.Width / 2, colour);
        var w = r.Width;
        c.Line(new Vector2(r.X + w * 0.27f, r.Y + w * 0.52f), new Vector2(r.X + w * 0.45f, r.Y + w * 0.7f), w * 0.12f, Rgba.White);
        c.Line(new Vector2(r.X + w * 0.43f, r.Y + w * 0.7f), new Vector2(r.X + w * 0.75f, r.Y + w * 0.32f), w * 0.12f, Rgba.White);
    });

    /// <summary>
    /// As with Badge, only the name enters the key. BalanceChip passes its own node name, so chips
    /// with different coin colours need different names.
    /// </summary>
    public static Sprite Coin(Rgba colour, string name) => Art.Get("Account.Coin." + name, (c, r, t) =>
    {
        var centre = r.Center;
        var rad = r.Width / 2;
        c.FillCircle(centre + new Vector2(0, 3), rad, colour.Darker(0.4f));
        c.FillCircle(centre, rad, colour);
        c.StrokeCircle(centre, rad * 0.72f, 4, Rgba.White.WithAlpha(0.7f));
        // Money reads "Rs." everywhere in the game, so the coin says Rs too.
        c.Text("Rs", new RectF(r.X, r.Y, r.Width, r.Height), r.Height * 0.36f, Rgba.White, bold: true);
    });

    /// <summary>A round frame for a profile picture.</summary>
    public static Image Avatar(Node parent, string name, float x, float y, float size)
    {
        var frame = Ui.Node(parent, name + "Frame", x, y, size + 16, size + 16);
        frame.Add(new Image(Palette.Gold, (size + 16) / 2));
        var n = Ui.Node(frame, name, 0, 0, size, size);
        return n.Add(new Image { Colour = Rgba.White, CornerRadius = size / 2 });
    }
}
