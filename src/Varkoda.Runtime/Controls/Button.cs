namespace Varkoda.Runtime.Controls;

/// <summary>Runs its listeners, in the order they were added, when tapped while interactable.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _listeners = new(1);

    public Button() { }
    public Button(Action onClick) => _listeners.Add(onClick);

    /// <summary>The main button of its form or dialog: Enter presses it.</summary>
    public bool IsDefault { get; set; }

    /// <summary>The button that closes its panel or dialog: Escape presses it while it is on top.</summary>
    public bool IsCancel { get; set; }

    public void AddListener(Action a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // Copy: a listener may add or remove listeners.
        foreach (var l in _listeners.ToArray()) l();
    }

    protected internal override void OnTap(System.Numerics.Vector2 canvasPoint) => Click();
}
