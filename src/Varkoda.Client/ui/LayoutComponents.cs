using System.Numerics;
using Varkoda.Runtime.Scene;
using Varkoda.Runtime.Timing;

namespace Varkoda.Client.UI;

/// <summary>Turns its node about the forward axis at a steady speed.</summary>
public sealed class RotateObj : Component
{
    /// <summary>Degrees per second.</summary>
    public float _Speed = 1f;
    protected override bool WantsUpdate => true;
    protected override void Update(float deltaTime) => Node.Rotation += _Speed * deltaTime;
}

/// <summary>How a screen's canvas follows the window: 0 matches width, 1 matches height.</summary>
public sealed class CanvasScaler : Component
{
    public float matchWidthOrHeight = 0.5f;
}

/// <summary>Scales a one-world-unit quad to cover the camera's view.</summary>
public sealed class Resize : Component
{
    /// <summary>Half the camera's height in world units.</summary>
    public const float OrthographicSize = 5f;

    protected override void Start()
    {
        var size = Game!.WindowSize;
        Node.Scale = new Vector2(2 * OrthographicSize * size.X / size.Y, 2 * OrthographicSize);
    }
}

/// <summary>On very tall screens (at least twice as tall as wide) leans the canvas towards width.</summary>
public sealed class CanvasResize : Component
{
    public CanvasScaler? Scaler;

    protected override void Start() => Apply(Game!.WindowSize);

    public void Apply(Vector2 screen)
    {
        var scaler = Scaler ?? Node.Get<CanvasScaler>();
        if (scaler is null) return;
        if ((int)screen.Y / (int)screen.X > 1) scaler.matchWidthOrHeight -= 0.15f;
    }
}

/// <summary>Moves a node sideways in proportion to the screen's aspect.</summary>
public sealed class RepositionX : Component
{
    public bool Reposition;
    public float Reference_Aspect = 1.33333f;
    private Vector2 _position;
    private Vector2 _screen;

    protected override void Start()
    {
        _position = Node.LocalPosition;
        _screen = Game!.WindowSize;
        if (!Reposition) return;
        var x = _screen.X / _screen.Y * (_position.X / Reference_Aspect);
        var target = new Vector2(x, _position.Y);
        Node.StartSequence(Apply(target));
    }

    private IEnumerator<Wait> Apply(Vector2 target)
    {
        yield return Wait.Seconds(0.05);
        Node.LocalPosition = target;
    }
}
