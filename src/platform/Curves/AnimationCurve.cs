namespace Palabras.Platform;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time, with the slopes on either side.</summary>
public readonly record struct Keyframe(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// An authored float curve: keys sorted by time, cubic Hermite between neighbouring keys (the out
/// tangent of the left key, the in tangent of the right one), constant beyond the first and last key.
/// An infinite tangent holds the left key's value up to the next key (a step). A curve without keys
/// evaluates to 0.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = [.. keys];
        Array.Sort(_keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    /// <summary>Time of the last key (0 without keys).</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public void AddKey(Keyframe key)
    {
        var i = 0;
        while (i < _keys.Length && _keys[i].Time <= key.Time)
            i++;
        _keys = [.. _keys[..i], key, .. _keys[i..]];
    }

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
            return 0f;
        if (float.IsNaN(time) || time <= keys[0].Time)
            return keys[0].Value;
        if (time >= keys[^1].Time)
            return keys[^1].Value;

        var hi = 1;
        while (keys[hi].Time < time)
            hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        if (dt <= 0f)
            return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
            return a.Value;

        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t1 == t0)
            return new AnimationCurve(new Keyframe(t0, v1));
        var slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>From (t0, v0) to (t1, v1) with flat ends: slow, fast, slow.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) =>
        t1 == t0 ? new AnimationCurve(new Keyframe(t0, v1)) : new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) =>
        new(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>
    /// A smooth curve through the points: each inner key's slope is that of the line between its
    /// neighbours, the end keys are flat, so a curve that starts and ends at rest stays at rest.
    /// </summary>
    public static AnimationCurve Smooth(params (float Time, float Value)[] points)
    {
        var keys = new Keyframe[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            var slope = 0f;
            if (i > 0 && i < points.Length - 1)
            {
                var span = points[i + 1].Time - points[i - 1].Time;
                slope = span == 0f ? 0f : (points[i + 1].Value - points[i - 1].Value) / span;
            }

            keys[i] = new Keyframe(points[i].Time, points[i].Value, slope, slope);
        }

        return new AnimationCurve(keys);
    }
}
