namespace CityRush.Engine;

/// <summary>One key of a <see cref="KeyedCurve"/>: a value at a time, with the slopes the curve
/// arrives with (in) and leaves with (out). A key from (time, value) alone has flat slopes.</summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent, float OutTangent)
{
    public CurveKey(float time, float value) : this(time, value, 0f, 0f) { }
}

/// <summary>
/// A value that changes over time (or over any input) through keys. Between neighbouring keys it is
/// a cubic Hermite on their tangents; before the first key and after the last it holds the end
/// value. Two keys with flat tangents blend with the smoothstep 3s² − 2s³. An infinite tangent
/// holds the earlier key's value up to the next key (a step). With no keys it is 0 everywhere.
/// A curve is shared, not copied, when its object is cloned.
/// </summary>
public sealed class KeyedCurve
{
    private readonly List<CurveKey> _keys = new();

    public KeyedCurve(params CurveKey[] keys)
    {
        _keys.AddRange(keys);
        Sort();
    }

    /// <summary>A curve of (time, value) pairs with flat tangents.</summary>
    public static KeyedCurve FromPoints(params (float time, float value)[] points)
    {
        var curve = new KeyedCurve();
        foreach (var (time, value) in points) curve._keys.Add(new CurveKey(time, value));
        curve.Sort();
        return curve;
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static KeyedCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 != t0 ? (v1 - v0) / (t1 - t0) : 0f;
        return new KeyedCurve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    public IReadOnlyList<CurveKey> Keys => _keys;
    public int Count => _keys.Count;

    /// <summary>Time of the last key (0 with no keys): how long a curve over time lasts.</summary>
    public float LastKeyTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    public void AddKey(CurveKey key)
    {
        int i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > key.Time) i--;
        _keys.Insert(i, key);
    }

    public void AddKey(float time, float value) => AddKey(new CurveKey(time, value));

    public float Evaluate(float t)
    {
        int n = _keys.Count;
        if (n == 0) return 0f;
        var first = _keys[0];
        if (float.IsNaN(t) || t <= first.Time) return first.Value;
        var last = _keys[n - 1];
        if (t >= last.Time) return last.Value;

        int i = 0;
        while (t >= _keys[i + 1].Time) i++;
        var k0 = _keys[i];
        var k1 = _keys[i + 1];
        float m0 = k0.OutTangent, m1 = k1.InTangent;
        if (float.IsInfinity(m0) || float.IsInfinity(m1)) return k0.Value;

        float dt = k1.Time - k0.Time;
        float s = (t - k0.Time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * k0.Value + h10 * dt * m0 + h01 * k1.Value + h11 * dt * m1;
    }

    private void Sort()
    {
        // stable, so keys at one time keep the order they were given in
        var sorted = _keys.OrderBy(k => k.Time).ToList();
        _keys.Clear();
        _keys.AddRange(sorted);
    }
}
