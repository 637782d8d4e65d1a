using Varkoda.Runtime.Platform;

namespace Varkoda.Desktop.Platform;

/// <summary>A desktop has no motor: vibration shakes the view for a moment instead.</summary>
public sealed class ShakeVibration : IVibration
{
    public const float Duration = 0.3f;
    public const float Amplitude = 14f; // design units

    private float _left;

    public void Vibrate() => _left = Duration;

    /// <summary>Offset of the view this frame, in design units; advances by real seconds.</summary>
    public System.Numerics.Vector2 Step(float realDt)
    {
        if (_left <= 0) return default;
        _left = MathF.Max(0, _left - realDt);
        var k = _left / Duration;
        var t = (Duration - _left) * 60f;
        return new System.Numerics.Vector2(MathF.Sin(t * 2.1f), MathF.Cos(t * 2.9f)) * (Amplitude * k);
    }
}
