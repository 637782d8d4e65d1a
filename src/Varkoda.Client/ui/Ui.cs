using System.Numerics;
using Varkoda.Client.Shell;
using Varkoda.Runtime.Controls;
using Varkoda.Runtime.Scene;

namespace Varkoda.Client.UI;

/// <summary>Small builders for the nodes every screen layout makes.</summary>
public static class Ui
{
    public static Node Node(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = new Vector2(x, y);
        n.Size = new Vector2(w, h);
        return n;
    }

    public static Image Image(Node parent, string name, float x, float y, float w, float h, Sprite? sprite = null, Rgba? colour = null, bool blocks = false)
    {
        var n = Node(parent, name, x, y, w, h);
        return n.Add(new Image(sprite) { Colour = colour ?? Rgba.White, RaycastTarget = blocks });
    }

    public static Image Box(Node parent, string name, float x, float y, float w, float h, Rgba colour, float radius = 0, bool blocks = false)
    {
        var n = Node(parent, name, x, y, w, h);
        return n.Add(new Image(colour, radius) { RaycastTarget = blocks });
    }

    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h, float size = 44,
        Rgba? colour = null, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var n = Node(parent, name, x, y, w, h);
        return n.Add(new Text(text, size, colour ?? Rgba.White, align, bold));
    }

    /// <summary>A button with art and a caption; the listener runs on tap.</summary>
    public static Button Button(Node parent, string name, string caption, float x, float y, float w, float h, Sprite? art, Action onClick,
        float fontSize = 46, Rgba? textColour = null)
    {
        var n = Node(parent, name, x, y, w, h);
        n.Add(new Image(art ?? Art.GoldButton));
        var b = n.Add(new Button(onClick));
        if (caption.Length > 0)
        {
            var t = Label(n, "Text", caption, 0, 4, w - 24, h - 16, fontSize, textColour ?? Rgba.White, bold: true);
            t.Shadow = true;
        }
        return b;
    }

    /// <summary>A full-canvas dimmed backdrop that blocks taps to what lies beneath.</summary>
    public static Node Modal(Node parent, string name, float alpha = 0.6f)
    {
        var n = Node(parent, name, 0, 0, 1080 * 2, 1920 * 2);
        n.Add(new Image(new Rgba(0.03f, 0.01f, 0.1f, alpha)) { RaycastTarget = true });
        n.Add(new ModalPanel());
        return n;
    }

    /// <summary>Hides every dialog open under <paramref name="root"/>.</summary>
    public static void CloseModals(Node root)
    {
        foreach (var child in root.Children)
        {
            if (!child.ActiveSelf) continue;
            if (child.Get<ModalPanel>() is not null) child.SetActive(false);
            else CloseModals(child);
        }
    }

    /// <summary>An input box with a placeholder.</summary>
    public static InputField Input(Node parent, string name, string placeholder, float x, float y, float w, float h, ContentType type = ContentType.Standard, int limit = 0)
    {
        var n = Node(parent, name, x, y, w, h);
        n.Add(new Image(Palette.CardTint, 24));
        return n.Add(new InputField { Placeholder = placeholder, ContentType = type, CharacterLimit = limit });
    }

    /// <summary>Plays the tap sound, as every button handler does first.</summary>
    public static void Tap() => SoundManager.Instance?.PlayTapSound();
}

/// <summary>Marks a dialog's backdrop, so a change of state can close every dialog at once.</summary>
public sealed class ModalPanel : Component { }
