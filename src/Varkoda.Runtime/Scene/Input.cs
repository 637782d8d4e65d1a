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

    private enum InputKind { Down, Up, Move, Tap, Back, Type, Backspace, Enter, Scroll, CaretLeft, CaretRight, Tab }

    /// <summary>True during the frame after the back key (Escape on a desktop) was pressed.</summary>
    public bool BackKeyDown { get; private set; }

    public InputField? Focused { get; private set; }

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
    public void TypeText(string s) => _queue.Enqueue((InputKind.Type, default, s, 0));
    public void PressBackspace() => _queue.Enqueue((InputKind.Backspace, default, null, 0));
    public void PressEnter() => _queue.Enqueue((InputKind.Enter, default, null, 0));
    public void PressTab() => _queue.Enqueue((InputKind.Tab, default, null, 0));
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
    }

    internal void Forget(Node node)
    {
        if (Focused?.Node == node) Focused = null;
        if (_pressed?.Node == node) _pressed = null;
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
                case InputKind.Type: Focused?.Type(text!); break;
                case InputKind.Backspace: Focused?.Backspace(); break;
                case InputKind.Enter: Focus(null); break;
                case InputKind.Tab: FocusNext(); break;
                case InputKind.CaretLeft: Focused?.MoveCaret(-1); break;
                case InputKind.CaretRight: Focused?.MoveCaret(1); break;
                case InputKind.Scroll: _game.ScrollAt(p, amount); break;
            }
        }
    }

    private void Deliver(Selectable target, Vector2 p)
    {
        if (target is not InputField) Focus(null);
        target.OnTap(p);
    }

    private void FocusNext()
    {
        var fields = new List<InputField>();
        _game.CollectActive(fields);
        fields.RemoveAll(f => !f.Interactable);
        if (fields.Count == 0) return;
        var i = Focused is null ? -1 : fields.IndexOf(Focused);
        Focus(fields[(i + 1) % fields.Count]);
    }
}

public enum TouchPhase { Began, Moved, Ended, Canceled }

public readonly record struct Touch(TouchPhase Phase, Vector2 Position);
