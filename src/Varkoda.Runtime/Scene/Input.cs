using System.Numerics;
using Varkoda.Runtime.Controls;

namespace Varkoda.Runtime.Scene;

/// <summary>
/// Touch, keys and typing, collected by the host and applied at the start of a frame. Taps go to the
/// topmost control under the point; the device back key is seen by game code for one frame.
/// </summary>
public sealed class Input
{
    private readonly Game _game;
    private readonly Queue<(InputKind Kind, Vector2 Point, string? Text, float Amount)> _queue = new();
    private Selectable? _pressed;

    internal Input(Game game) => _game = game;

    private enum InputKind { Down, Up, Move, Tap, Back, Escape, Type, Backspace, Enter, Scroll, CaretLeft, CaretRight, Tab, TabBack }

    /// <summary>True during the frame after the back key (Escape on a desktop) was pressed.</summary>
    public bool BackKeyDown { get; private set; }

    public InputField? Focused { get; private set; }

    /// <summary>The control Tab moved to (or the focused field); hosts draw a ring around it.</summary>
    public Selectable? KeyboardFocus { get; private set; }

    /// <summary>The last canvas point the pointer was seen at (for hover effects).</summary>
    public Vector2 PointerPosition { get; set; }

    public void PointerDown(Vector2 p) => _queue.Enqueue((InputKind.Down, p, null, 0));
    public void PointerUp(Vector2 p) => _queue.Enqueue((InputKind.Up, p, null, 0));
    /// <summary>The pointer moved while held down (a finger dragging).</summary>
    public void PointerMove(Vector2 p) => _queue.Enqueue((InputKind.Move, p, null, 0));

    private readonly List<Touch> _touches = new(4);

    /// <summary>The touches of this frame, in order (for swipe detectors).</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public void TapAt(Vector2 p) => _queue.Enqueue((InputKind.Tap, p, null, 0));
    public void PressBack() => _queue.Enqueue((InputKind.Back, default, null, 0));

    /// <summary>A desktop's Escape: closes the panel or dialog on top, and is the back key only when none is open.</summary>
    public void PressEscape() => _queue.Enqueue((InputKind.Escape, default, null, 0));
    public void TypeText(string s) => _queue.Enqueue((InputKind.Type, default, s, 0));
    public void PressBackspace() => _queue.Enqueue((InputKind.Backspace, default, null, 0));
    public void PressEnter() => _queue.Enqueue((InputKind.Enter, default, null, 0));
    public void PressTab(bool backwards = false) => _queue.Enqueue((backwards ? InputKind.TabBack : InputKind.Tab, default, null, 0));
    public void MoveCaret(int delta) => _queue.Enqueue((delta < 0 ? InputKind.CaretLeft : InputKind.CaretRight, default, null, 0));
    public void Scroll(Vector2 p, float amount) => _queue.Enqueue((InputKind.Scroll, p, null, amount));

    public void Focus(InputField? field)
    {
        if (ReferenceEquals(Focused, field)) return;
        var old = Focused;
        Focused = null;
        old?.Blur();
        Focused = field;
        if (field is not null) field.IsFocused = true;
        if (field is not null || KeyboardFocus is InputField) KeyboardFocus = field;
    }

    internal void Forget(Node node)
    {
        if (Focused?.Node == node) Focused = null;
        if (_pressed?.Node == node) _pressed = null;
        if (KeyboardFocus?.Node == node) KeyboardFocus = null;
    }

    internal void BeginFrame()
    {
        BackKeyDown = false;
        _touches.Clear();
        while (_queue.Count > 0)
        {
            var (kind, p, text, amount) = _queue.Dequeue();
            switch (kind)
            {
                case InputKind.Move:
                    _touches.Add(new Touch(TouchPhase.Moved, p));
                    PointerPosition = p;
                    break;
                case InputKind.Down:
                    _touches.Add(new Touch(TouchPhase.Began, p));
                    PointerPosition = p;
                    _pressed = _game.SelectableAt(p);
                    if (_pressed is not null) _pressed.Pressed = true;
                    break;
                case InputKind.Up:
                {
                    _touches.Add(new Touch(TouchPhase.Ended, p));
                    PointerPosition = p;
                    var target = _game.SelectableAt(p);
                    var pressed = _pressed;
                    if (pressed is not null) pressed.Pressed = false;
                    _pressed = null;
                    // A click is a press and a release on the same control.
                    if (pressed is not null && ReferenceEquals(target, pressed)) Deliver(pressed, p);
                    else if (target is null) Focus(null);
                    break;
                }
                case InputKind.Tap:
                {
                    var target = _game.SelectableAt(p);
                    if (target is null) Focus(null);
                    else Deliver(target, p);
                    break;
                }
                case InputKind.Back: BackKeyDown = true; break;
                case InputKind.Escape:
                    if (TopReachable(b => b.IsCancel) is { } cancel) Deliver(cancel, cancel.Node.Position);
                    else BackKeyDown = true;
                    break;
                case InputKind.Type: Focused?.Type(text!); break;
                case InputKind.Backspace: Focused?.Backspace(); break;
                case InputKind.Enter: Submit(); break;
                case InputKind.Tab: FocusNext(1); break;
                case InputKind.TabBack: FocusNext(-1); break;
                case InputKind.CaretLeft: Focused?.MoveCaret(-1); break;
                case InputKind.CaretRight: Focused?.MoveCaret(1); break;
                case InputKind.Scroll: _game.ScrollAt(p, amount); break;
            }
        }
    }

    private void Deliver(Selectable target, Vector2 p)
    {
        if (target is not InputField) Focus(null);
        if (!ReferenceEquals(target, KeyboardFocus) && target is not InputField) KeyboardFocus = null;
        target.OnTap(p);
    }

    /// <summary>
    /// A control takes keys only where a tap would reach it: shown, interactable, on the canvas and not
    /// covered by a panel or dialog in front of it.
    /// </summary>
    public bool IsReachable(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.Interactable || s.Node.WorldAlpha <= 0.001f) return false;
        var p = s.Node.Position;
        if (MathF.Abs(p.X) > Game.DesignWidth / 2 || MathF.Abs(p.Y) > Game.DesignHeight / 2) return false;
        return ReferenceEquals(_game.SelectableAt(p), s);
    }

    private List<Selectable> ReachableControls()
    {
        var all = new List<Selectable>();
        _game.CollectActive(all);
        all.RemoveAll(s => !IsReachable(s));
        // Reading order, row by row: layouts are not always built in the order the eye reads them.
        return all.OrderBy(s => MathF.Round(-s.Node.Position.Y / 40f)).ThenBy(s => s.Node.Position.X).ToList();
    }

    /// <summary>The last (topmost) reachable button that matches.</summary>
    private Button? TopReachable(Func<Button, bool> match)
    {
        var buttons = new List<Button>();
        _game.CollectActive(buttons);
        for (var i = buttons.Count - 1; i >= 0; i--)
            if (match(buttons[i]) && IsReachable(buttons[i])) return buttons[i];
        return null;
    }

    /// <summary>
    /// Enter: presses the control Tab moved to; in a field (or with nothing focused) it ends the editing and
    /// presses the main button of the field's own form, the nearest one up its parents.
    /// </summary>
    private void Submit()
    {
        if (KeyboardFocus is { } k and not InputField && IsReachable(k))
        {
            k.OnTap(k.Node.Position);
            return;
        }
        var field = Focused;
        Focus(null);
        var defaults = new List<Button>();
        _game.CollectActive(defaults);
        defaults.RemoveAll(b => !b.IsDefault || !IsReachable(b));
        if (defaults.Count == 0) return;
        if (field is null)
        {
            Deliver(defaults[^1], defaults[^1].Node.Position);
            return;
        }
        for (var form = field.Node.Parent; form is not null; form = form.Parent)
            foreach (var b in defaults)
                if (IsWithin(b.Node, form)) { Deliver(b, b.Node.Position); return; }
    }

    private static bool IsWithin(Node n, Node ancestor)
    {
        for (var k = n; k is not null; k = k.Parent)
            if (ReferenceEquals(k, ancestor)) return true;
        return false;
    }

    private void FocusNext(int step)
    {
        var controls = ReachableControls();
        if (controls.Count == 0) return;
        var i = KeyboardFocus is null ? -1 : controls.IndexOf(KeyboardFocus);
        Selectable next;
        // A fresh start goes to the form's first field, not to the close button drawn before it.
        if (i < 0 && controls.Find(c => c is InputField) is { } first) next = first;
        else
        {
            if (i < 0 && step < 0) i = 0;
            next = controls[((i + step) % controls.Count + controls.Count) % controls.Count];
        }
        if (next is InputField field) Focus(field);
        else
        {
            Focus(null);
            KeyboardFocus = next;
        }
    }
}

public enum TouchPhase { Began, Moved, Ended, Canceled }

public readonly record struct Touch(TouchPhase Phase, Vector2 Position);
