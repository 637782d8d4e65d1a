/*
 * Turns a time into an eased value through sorted keyframes; KovAnimationCurve holds one such
 * curve per axis, easing in and out by default, for the tween controllers to evaluate.
 */
namespace Varkoda.Client.Kov;

public readonly record struct Keyframe(float time, float value, float inTangent = 0, float outTangent = 0);

/// <summary>A curve through keyframes, cubic Hermite between them, flat beyond the ends.</summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Evaluate needs the keys in time order; the sort is stable, so keys at equal times keep the
    /// order given.
    /// </summary>
    public AnimationCurve(params Keyframe[] keys) => this.keys = keys.OrderBy(k => k.time).ToArray();

    public Keyframe[] keys { get; }

    public AnimationCurve Copy() => new((Keyframe[])keys.Clone());

    public float Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return 0;
        if (t <= k[0].time) return k[0].value;
        if (t >= k[^1].time) return k[^1].value;
        // t now lies strictly between the first and last key, so the loop ends, and a.time < t <=
        // b.time keeps dt above 0 even with duplicate times. For EaseInOut at t = 0.25, h01 is
        // 0.15625, and so is the result.
        var i = 1;
        while (k[i].time < t) i++;
        var a = k[i - 1];
        var b = k[i];
        var dt = b.time - a.time;
        var s = (t - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2 * s3 - 3 * s2 + 1;
        var h10 = s3 - 2 * s2 + s;
        var h01 = -2 * s3 + 3 * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>From (0, 0) to (1, 1) with flat ends: an ease in and out.</summary>
    public static AnimationCurve EaseInOut() => new(new Keyframe(0, 0), new Keyframe(1, 1));
}

/// <summary>One curve per axis.</summary>
public sealed class KovAnimationCurve
{
    public KovAnimationCurve()
    {
        Curve_X = AnimationCurve.EaseInOut();
        Curve_Y = AnimationCurve.EaseInOut();
        Curve_Z = AnimationCurve.EaseInOut();
    }

    public KovAnimationCurve(AnimationCurve curve)
    {
        Curve_X = curve;
        Curve_Y = curve;
        Curve_Z = curve;
    }

    public AnimationCurve Curve_X { get; set; }
    public AnimationCurve Curve_Y { get; set; }
    public AnimationCurve Curve_Z { get; set; }
}
