using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>What every group of draws sent together keeps: where its members stand and which is
/// nearest the eye (for sorting), and when it was last used.</summary>
internal abstract class DrawGroup
{
    public Vector3[] Centers = new Vector3[8];
    public int Count;
    public Vector3 Nearest;
    public float NearestDistance;
    public int LastUsedFrame;

    /// <summary>Notes the member just stored at <see cref="Count"/> and counts it in.</summary>
    public void CountIn(Vector3 center, float distanceSquared, int frame)
    {
        Centers[Count] = center;
        Count++;
        LastUsedFrame = frame;
        if (distanceSquared < NearestDistance) { NearestDistance = distanceSquared; Nearest = center; }
    }

    /// <summary>After a camera: let go of what the members lent it.</summary>
    public virtual void Emptied() { }

    /// <summary>Dropped for idleness: let go of what the group was for, keeping its grown arrays.</summary>
    public abstract void Released();
}

/// <summary>
/// Keeps groups of draws by key from frame to frame, so nothing is allocated once they have grown;
/// a group unused for a while is dropped and kept spare, arrays and all, for the next key.
/// </summary>
internal sealed class DrawGroups<TKey, TGroup> where TKey : notnull where TGroup : DrawGroup, new()
{
    private const int IdleFramesBeforeDrop = 300;

    private readonly Dictionary<TKey, TGroup> _groups = new();
    private readonly List<TGroup> _used = new();
    private readonly List<TKey> _idle = new();
    private readonly Stack<TGroup> _spare = new();

    public List<TGroup> Used => _used;

    /// <summary>The group of <paramref name="key"/>, made (or taken from the spares) when there is
    /// none: then <paramref name="isNew"/> is set and the caller fills in what the group is for.</summary>
    public TGroup Open(TKey key, out bool isNew)
    {
        isNew = !_groups.TryGetValue(key, out var g);
        if (isNew)
        {
            g = _spare.Count > 0 ? _spare.Pop() : new TGroup();
            _groups[key] = g;
        }
        if (g!.Count == 0)
        {
            _used.Add(g);
            g.NearestDistance = float.MaxValue;
        }
        return g;
    }

    /// <summary>Empties the groups for the next camera; now and then drops those long unused.</summary>
    public void Clear(int frame)
    {
        foreach (var g in _used)
        {
            g.Emptied();
            g.Count = 0;
        }
        _used.Clear();
        if (frame % 120 != 0) return;
        foreach (var pair in _groups)
            if (frame - pair.Value.LastUsedFrame > IdleFramesBeforeDrop) _idle.Add(pair.Key);
        foreach (var key in _idle)
        {
            if (!_groups.Remove(key, out var g)) continue;
            g.Released();
            _spare.Push(g);
        }
        _idle.Clear();
    }
}
