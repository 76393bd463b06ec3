namespace CityRush.Desktop.Rendering;

/// <summary>What the residency budget keeps of one thing held on the GPU: how much memory it takes
/// and when it was last drawn.</summary>
public abstract class ResidentBuffers
{
    /// <summary>Memory held for it, on the GPU and in the copies kept beside it.</summary>
    public long Bytes;
    public int LastDrawnFrame;
    // where it sits in the budget's list (−1: not resident), so leaving it is a swap, not a search
    internal int Slot = -1;
    public bool IsResident => Slot >= 0;
}

/// <summary>
/// The meshes held on the GPU, and which to free once they pass a memory budget: the least recently
/// drawn first, and never one drawn within the last few frames. Freeing by age instead would throw
/// out a city cell behind the player and upload it again on the way back, every time; under the
/// budget nothing is freed, so a city that fits stays resident and its uploads are done once.
/// </summary>
public sealed class ResidencyBudget<T> where T : ResidentBuffers
{
    private readonly List<T> _items = new();
    // the eviction's working arrays, kept between sweeps
    private long[] _ages = [];
    private T[] _candidates = [];

    public ResidencyBudget(long budgetBytes) => BudgetBytes = budgetBytes;

    /// <summary>Memory the resident meshes may hold before the least recently drawn are freed.</summary>
    public long BudgetBytes { get; set; }
    public long ResidentBytes { get; private set; }
    public int Count => _items.Count;
    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        item.Slot = _items.Count;
        _items.Add(item);
        ResidentBytes += item.Bytes;
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if ((uint)slot >= (uint)_items.Count || !ReferenceEquals(_items[slot], item)) return;
        int last = _items.Count - 1;
        if (slot != last)
        {
            _items[slot] = _items[last];
            _items[slot].Slot = slot;
        }
        _items.RemoveAt(last);
        item.Slot = -1;
        ResidentBytes -= item.Bytes;
    }

    /// <summary>
    /// Writes into <paramref name="victims"/> (cleared first) the meshes to free so the rest fit the
    /// budget, least recently drawn first; those drawn within <paramref name="minIdleFrames"/> of
    /// <paramref name="frame"/> are kept even over the budget (they are in use). Nothing is freed here.
    /// </summary>
    public void ChooseVictims(int frame, int minIdleFrames, List<T> victims)
    {
        victims.Clear();
        if (ResidentBytes <= BudgetBytes) return;
        if (_ages.Length < _items.Count)
        {
            _ages = new long[_items.Count * 2];
            _candidates = new T[_items.Count * 2];
        }
        int n = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (frame - item.LastDrawnFrame < minIdleFrames) continue;
            _ages[n] = item.LastDrawnFrame;
            _candidates[n++] = item;
        }
        Array.Sort(_ages, _candidates, 0, n);
        long resident = ResidentBytes;
        for (int i = 0; i < n && resident > BudgetBytes; i++)
        {
            victims.Add(_candidates[i]);
            resident -= _candidates[i].Bytes;
        }
        Array.Clear(_candidates, 0, n);
    }
}
