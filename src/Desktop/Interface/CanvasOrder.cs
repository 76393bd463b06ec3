namespace CityRush.Desktop.Interface;

/// <summary>
/// Puts a canvas's widgets in an order that needs fewer GL draws and draws the same picture: widgets
/// that do not overlap may go in any order, so they are gathered by state (all the panels, then all
/// the text on them) while every pair that overlaps keeps its order. A widget's tier is the lowest
/// that lies above every earlier widget it overlaps — one tier up from those of another state, the
/// same tier as those of its own — and the widgets are drawn tier by tier, state by state within a
/// tier, in their own order within a state. Two overlapping widgets in one tier then share a state
/// and keep their order; across tiers the later one is higher.
/// </summary>
public sealed class CanvasOrder
{
    private readonly List<CanvasState> _states = new();
    private int[] _tier = [], _state = [];
    private long[] _keys = [];
    private int[] _picked = [];

    /// <summary>Appends to <paramref name="into"/> the entries of <paramref name="source"/> whose mark in
    /// <paramref name="marks"/> is <paramref name="wanted"/> (all of them when marks is null), regrouped.</summary>
    public void Gather(CanvasGeometry source, List<bool>? marks, bool wanted, CanvasGeometry into)
    {
        into.Clear();
        var entries = source.Entries;
        int n = 0;
        if (_picked.Length < entries.Count) Grow(entries.Count);
        for (int i = 0; i < entries.Count; i++)
            if (marks == null || marks[i] == wanted) _picked[n++] = i;
        _states.Clear();
        for (int k = 0; k < n; k++)
        {
            var e = entries[_picked[k]];
            int state = StateOf(source, e);
            int tier = 0;
            for (int j = 0; j < k; j++)
            {
                if (!entries[_picked[j]].Overlaps(e)) continue;
                int above = _tier[j] + (state >= 0 && _state[j] == state ? 0 : 1);
                if (above > tier) tier = above;
            }
            _tier[k] = tier;
            _state[k] = state;
            // a widget of several states is a group of its own (its index stands for the state)
            long group = state >= 0 ? state : (1L << 20) + k;
            _keys[k] = (long)tier << 42 | group << 21 | (long)k;
        }
        Array.Sort(_keys, 0, n);
        for (int k = 0; k < n; k++)
            into.Append(source, entries[_picked[(int)(_keys[k] & ((1L << 21) - 1))]]);
    }

    /// <summary>A small number for the entry's one state, or −1 when its runs have different states.</summary>
    private int StateOf(CanvasGeometry source, in CanvasEntry e)
    {
        var first = source.Segments[e.FirstSegment].State;
        for (int s = 1; s < e.SegmentCount; s++)
            if (source.Segments[e.FirstSegment + s].State != first) return -1;
        int id = _states.IndexOf(first);
        if (id >= 0) return id;
        _states.Add(first);
        return _states.Count - 1;
    }

    private void Grow(int count)
    {
        int size = Math.Max(256, count * 2);
        _tier = new int[size];
        _state = new int[size];
        _keys = new long[size];
        _picked = new int[size];
    }
}
