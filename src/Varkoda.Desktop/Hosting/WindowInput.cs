using System.Numerics;
using Raylib_cs;
using Varkoda.Runtime.Scene;

namespace Varkoda.Desktop.Hosting;

/// <summary>
/// What the window reported since the last frame, in order, handed to the game at the start of the next
/// one. A press and a release that arrive between two frames (a touchpad tap, a quick click) are two
/// events here, where comparing the button's state once a frame would see nothing at all.
/// </summary>
public sealed class WindowInput
{
    private readonly Queue<Event> _events = new();

    private enum Kind : byte { Button, Key, Char }

    private readonly record struct Event(Kind Kind, bool Down, Vector2 WindowPoint, KeyboardKey Key, bool Repeat, bool Ctrl, bool Shift, uint Codepoint = 0);

    /// <summary>True when the window's own button events fill this queue; otherwise the host polls.</summary>
    public bool ButtonEvents { get; set; }

    /// <summary>True when the window's own key events fill this queue; otherwise the host reads raylib's.</summary>
    public bool KeyEvents { get; set; }

    /// <summary>A left-button press or release at a point in window pixels (called on the main thread).</summary>
    public void Button(bool down, Vector2 windowPoint) => Add(new Event(Kind.Button, down, windowPoint, default, false, false, false));

    /// <summary>A key press or a held key's repeat, with the modifiers held at that moment.</summary>
    public void Key(KeyboardKey key, bool repeat, bool ctrl, bool shift) => Add(new Event(Kind.Key, true, default, key, repeat, ctrl, shift));

    /// <summary>A typed character (a Unicode code point), in its place among the key events.</summary>
    public void Char(uint codepoint)
    {
        if (codepoint is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) Add(new Event(Kind.Char, true, default, default, false, false, false, codepoint));
    }

    private void Add(Event e)
    {
        // A window that floods us while the game stalls keeps its last events, not all of them.
        if (_events.Count >= 128) _events.Dequeue();
        _events.Enqueue(e);
    }

    public int Pending => _events.Count;

    /// <summary>
    /// Hands the queued events to the game in the order they came, buttons mapped into design units.
    /// Returns how many button events there were.
    /// </summary>
    public int Feed(Input input, Func<Vector2, Vector2> toDesign, Func<string?> clipboard)
    {
        var buttons = 0;
        while (_events.Count > 0)
        {
            var e = _events.Dequeue();
            if (e.Kind == Kind.Char)
            {
                input.TypeText(char.ConvertFromUtf32((int)e.Codepoint));
                continue;
            }
            if (e.Kind == Kind.Key)
            {
                if (!e.Repeat || Repeats(e.Key)) FeedKey(input, e.Key, e.Ctrl, e.Shift, clipboard);
                continue;
            }
            var p = toDesign(e.WindowPoint);
            if (e.Down) input.PointerDown(p);
            else input.PointerUp(p);
            buttons++;
        }
        return buttons;
    }

    /// <summary>Keys that repeat while held, as a desktop's editing keys do.</summary>
    public static bool Repeats(KeyboardKey key) => key is KeyboardKey.Backspace
        or KeyboardKey.Left or KeyboardKey.Right or KeyboardKey.Tab;

    /// <summary>One key press (or repeat) as the game's input: editing, Enter, Tab, Escape (the top panel's close, else the back key), paste.</summary>
    public static void FeedKey(Input input, KeyboardKey key, bool ctrl, bool shift, Func<string?> clipboard)
    {
        switch (key)
        {
            case KeyboardKey.Backspace: input.PressBackspace(); break;
            case KeyboardKey.Left: input.MoveCaret(-1); break;
            case KeyboardKey.Right: input.MoveCaret(1); break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter: input.PressEnter(); break;
            case KeyboardKey.Tab: input.PressTab(backwards: shift); break;
            case KeyboardKey.Escape: input.PressEscape(); break;
            case KeyboardKey.V when ctrl && input.Focused is not null:
                if (clipboard() is { Length: > 0 } text) input.TypeText(text);
                break;
        }
    }
}
