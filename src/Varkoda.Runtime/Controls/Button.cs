namespace Varkoda.Runtime.Controls;

/// <summary>Runs its listeners, in the order they were added, when tapped while interactable.</summary>
public sealed class Button : Selectable
{
    private readonly List<Action> _listeners = new(1);

    public Button() { }
    public Button(Action onClick) => _listeners.Add(onClick);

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
