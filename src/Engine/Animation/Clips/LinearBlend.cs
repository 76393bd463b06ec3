namespace CityRush.Engine.Animation;

/// <summary>
/// Clips laid out along one float parameter (idle at 0, walk at 0.5, run at 1): the animator plays
/// the two neighbours of the parameter's value, weighted by how close it is to each, and keeps them
/// in step by normalised time.
/// </summary>
public sealed class LinearBlend : MotionSource
{
    private readonly List<(float threshold, MotionClip clip)> _children = new();

    public LinearBlend(string name, string parameter)
    {
        this.name = name ?? "";
        this.parameter = parameter ?? "";
    }

    /// <summary>The float parameter that places the blend.</summary>
    public string parameter;

    public IReadOnlyList<(float threshold, MotionClip clip)> Children => _children;
    public int Version { get; private set; }

    public LinearBlend Add(float threshold, MotionClip clip)
    {
        if (clip == null || !float.IsFinite(threshold)) return this;
        int i = _children.Count;
        while (i > 0 && _children[i - 1].threshold > threshold) i--;
        _children.Insert(i, (threshold, clip));
        Version++;
        return this;
    }

    /// <summary>The two children to play for a parameter value and the second one's weight.</summary>
    internal void Weights(float value, out int first, out int second, out float secondWeight)
    {
        int n = _children.Count;
        first = second = 0; secondWeight = 0f;
        if (n <= 1 || !float.IsFinite(value) || value <= _children[0].threshold) return;
        if (value >= _children[n - 1].threshold) { first = second = n - 1; return; }
        for (int i = 0; i < n - 1; i++)
        {
            float a = _children[i].threshold, b = _children[i + 1].threshold;
            if (value > b) continue;
            first = i; second = i + 1;
            secondWeight = b - a > 1e-9f ? (value - a) / (b - a) : 1f;
            return;
        }
    }

    /// <summary>Length of one cycle at a parameter value: the children's lengths, weighted.</summary>
    internal float LengthAt(float value)
    {
        if (_children.Count == 0) return 1f;
        Weights(value, out int a, out int b, out float w);
        return _children[a].clip.Length * (1f - w) + _children[b].clip.Length * w;
    }

    internal bool LoopsAt(float value)
    {
        if (_children.Count == 0) return false;
        Weights(value, out int a, out int b, out float w);
        return (w < 0.5f ? _children[a].clip : _children[b].clip).loop;
    }
}
