/*
 * Taps, IsOn and SetIsOnWithoutNotify all end in Set, which checks the group's rule, stores the
 * state, updates Graphic, switches the group's other toggles off and then tells the listeners. The
 * group holds the member list while each toggle owns its state, so the two call each other.
 * Joining a group changes no state; the others are switched off only when a member turns on.
 */
using Varkoda.Runtime.Scene;

namespace Varkoda.Runtime.Controls;

/// <summary>An on/off switch; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;
    private readonly List<Action<bool>> _listeners = new(1);

    /// <summary>Node shown while the toggle is on (the checkmark).</summary>
    public Node? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Remove(this);
            _group = value;
            _group?.Add(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void AddListener(Action<bool> a) => _listeners.Add(a);
    public void RemoveAllListeners() => _listeners.Clear();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            // Graphic may have been assigned after the state was set, so it is brought in line
            // even without a change.
            Graphic?.SetActive(value);
            return;
        }
        // A tap on the group's only lit toggle stops here and changes nothing;
        // SetIsOnWithoutNotify gets past this rule.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && notify) return;
        _isOn = value;
        Graphic?.SetActive(value);
        // _isOn is already true here, so IsOnlyOn is false for the others and they may turn off.
        // With A on, tapping B runs A's listeners with false, then B's with true.
        if (value) _group?.TurnOthersOff(this, notify);
        if (notify) foreach (var l in _listeners.ToArray()) l(value);
    }

    protected internal override void OnTap(System.Numerics.Vector2 canvasPoint)
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        IsOn = !IsOn;
    }

    protected internal override void OnAttach() => Graphic?.SetActive(_isOn);
}

public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    internal void Add(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Remove(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (o != t && o.IsOn) return false;
        return t.IsOn;
    }

    internal void TurnOthersOff(Toggle on, bool notify)
    {
        foreach (var o in _toggles.ToArray())
        {
            if (o == on || !o.IsOn) continue;
            if (notify) o.IsOn = false; else o.SetIsOnWithoutNotify(false);
        }
    }

    /// <summary>
    /// When several members are on, the one that joined first is returned.
    /// </summary>
    public Toggle? ActiveToggle()
    {
        foreach (var t in _toggles) if (t.IsOn) return t;
        return null;
    }
}
