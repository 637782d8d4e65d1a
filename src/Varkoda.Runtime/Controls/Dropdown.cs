/*
 * Keeps an index into a list of strings and, while open, a temporary child node with one button
 * per option. A tap switches between Open and Close; a row's button sets Value, which notifies the
 * listeners on a change, and then closes the list. Rows are built from Options at opening, so
 * later edits to Options show only after it is opened again.
 */
using System.Numerics;
using Varkoda.Runtime.Scene;

namespace Varkoda.Runtime.Controls;

/// <summary>
/// A closed box showing the chosen option; a tap opens a list of option rows below it, a tap on a row
/// chooses it. The rows are ordinary nodes, so tests tap them like any button.
/// </summary>
public sealed class Dropdown : Selectable
{
    private readonly List<Action<int>> _listeners = new(1);
    private int _value;
    private Node? _list;

    public List<string> Options { get; } = new();
    public float RowHeight { get; set; } = 110;
    public float FontSize { get; set; } = 42;
    public Rgba TextColour { get; set; } = new(0.12f, 0.12f, 0.16f);

    public int Value
    {
        get => _value;
        set
        {
            // An empty Options needs its own case, because Math.Clamp throws when its maximum,
            // here -1, is below its minimum.
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == _value) return;
            _value = v;
            foreach (var l in _listeners.ToArray()) l(v);
        }
    }

    /// <summary>
    /// Clamps again because SetValueWithoutNotify stores its argument as given and Options can
    /// shrink after a choice.
    /// </summary>
    public string CaptionText => Options.Count == 0 ? "" : Options[Math.Clamp(_value, 0, Options.Count - 1)];
    public bool IsOpen => _list is { IsDestroyed: false };
    public Node? List => IsOpen ? _list : null;

    public void AddListener(Action<int> a) => _listeners.Add(a);
    public void SetValueWithoutNotify(int v) => _value = v;

    protected internal override void OnTap(Vector2 canvasPoint)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        if (IsOpen) Close(); else Open();
    }

    public void Open()
    {
        Close();
        var list = _list = Node.AddChild("Dropdown List");
        var h = RowHeight * Options.Count;
        list.Size = new Vector2(Node.Size.X, h);
        list.LocalPosition = new Vector2(0, -Node.Size.Y / 2 - h / 2);
        list.Add(new Image(Rgba.White, 16) { RaycastTarget = true });
        for (var i = 0; i < Options.Count; i++)
        {
            // Each handler needs its own copy; they would otherwise share i, which ends at
            // Options.Count.
            var index = i;
            var row = list.AddChild("Item " + i + ": " + Options[i]);
            row.Size = new Vector2(Node.Size.X, RowHeight);
            // Positions run from centre to centre with y up: three rows of 110 make h 330 and put
            // the rows at 110, 0 and -110.
            row.LocalPosition = new Vector2(0, h / 2 - RowHeight * (i + 0.5f));
            row.Add(new Image(i == _value ? new Rgba(0.88f, 0.92f, 1f) : Rgba.White, 12));
            row.Add(new Text(Options[i], FontSize, TextColour));
            row.Add(new Button(() => { Value = index; Close(); }));
        }
    }

    public void Close()
    {
        _list?.Destroy();
        _list = null;
    }
}
