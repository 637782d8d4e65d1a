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
    private readonly Queue<(bool Down, Vector2 WindowPoint)> _buttons = new();

    /// <summary>True when the window's own button events fill this queue; otherwise the host polls.</summary>
    public bool ButtonEvents { get; set; }

    /// <summary>A left-button press or release at a point in window pixels (called on the main thread).</summary>
    public void Button(bool down, Vector2 windowPoint)
    {
        // A window that floods us while the game stalls keeps its last events, not all of them.
        if (_buttons.Count >= 64) _buttons.Dequeue();
        _buttons.Enqueue((down, windowPoint));
    }

    public int PendingButtons => _buttons.Count;

    /// <summary>Hands the queued button events to the game, mapped into design units. Returns how many.</summary>
    public int FeedButtons(Input input, Func<Vector2, Vector2> toDesign)
    {
        var n = 0;
        while (_buttons.Count > 0)
        {
            var (down, at) = _buttons.Dequeue();
            var p = toDesign(at);
            if (down) input.PointerDown(p);
            else input.PointerUp(p);
            n++;
        }
        return n;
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
