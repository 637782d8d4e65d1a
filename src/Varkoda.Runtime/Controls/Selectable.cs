using Varkoda.Runtime.Scene;

namespace Varkoda.Runtime.Controls;

/// <summary>Base of every control a tap can reach.</summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;

    /// <summary>Whether hosts draw the control dimmed while it is not interactable (off for game pieces).</summary>
    public bool DimWhenDisabled { get; set; } = true;

    /// <summary>Set while the pointer is held down on the control (hosts draw it pressed).</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Handles a tap at a canvas point; returns true if the tap was used.</summary>
    protected internal abstract void OnTap(System.Numerics.Vector2 canvasPoint);
}
