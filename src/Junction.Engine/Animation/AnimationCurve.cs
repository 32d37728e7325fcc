namespace Junction.Engine.Animation;

/// <summary>A key of a curve: a value at a time, with the slopes the curve leaves and enters it by.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);

/// <summary>
/// A value over time through keys in time order, cubic (Hermite) between neighbours. Before the first key
/// it holds the first value, after the last key the last value; with no keys it is 0.
/// </summary>
public sealed class AnimationCurve
{
    readonly CurveKey[] _keys;

    public AnimationCurve(params CurveKey[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var k in keys)
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value))
                throw new ArgumentException($"A curve key needs a finite time and value, not ({k.Time}, {k.Value}).", nameof(keys));
        _keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>Straight lines between the points (time, value).</summary>
    public static AnimationCurve Linear(params (float time, float value)[] points)
    {
        var keys = new CurveKey[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            float slopeIn = i > 0 ? Slope(points[i - 1], points[i]) : 0f;
            float slopeOut = i + 1 < points.Length ? Slope(points[i], points[i + 1]) : 0f;
            keys[i] = new CurveKey(points[i].time, points[i].value, slopeIn, slopeOut);
        }
        return new AnimationCurve(keys);
    }

    static float Slope((float time, float value) a, (float time, float value) b) =>
        b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;

    public IReadOnlyList<CurveKey> Keys => _keys;

    /// <summary>The time of the last key; 0 without keys.</summary>
    public float Duration => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public float Evaluate(float time)
    {
        if (_keys.Length == 0) return 0f;
        if (float.IsNaN(time) || time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[^1].Time) return _keys[^1].Value;
        int i = 1;
        while (_keys[i].Time < time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float t = (time - a.Time) / span, t2 = t * t, t3 = t2 * t;
        return (2f * t3 - 3f * t2 + 1f) * a.Value + (t3 - 2f * t2 + t) * span * a.OutTangent
             + (-2f * t3 + 3f * t2) * b.Value + (t3 - t2) * span * b.InTangent;
    }
}
