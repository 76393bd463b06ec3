namespace CityRush.Engine.Diagnostics;

/// <summary>
/// Mean, 95th percentile and worst of many frame durations without keeping each one: durations fall
/// into 0.1 ms bins (the last bin takes everything from 1 s up), so recording allocates nothing
/// however long the run.
/// </summary>
public sealed class FrameTimeStats
{
    public const double BinMilliseconds = 0.1;
    private readonly int[] _bins = new int[10_001];
    private double _sumMs, _maxMs;

    public int Count { get; private set; }
    public double MeanMilliseconds => Count == 0 ? 0 : _sumMs / Count;
    public double MaxMilliseconds => _maxMs;

    public void Add(double milliseconds)
    {
        if (!double.IsFinite(milliseconds) || milliseconds < 0) return;
        int bin = (int)Math.Min(_bins.Length - 1, milliseconds / BinMilliseconds);
        _bins[bin]++;
        _sumMs += milliseconds;
        if (milliseconds > _maxMs) _maxMs = milliseconds;
        Count++;
    }

    /// <summary>The duration below which the given share (0..1) of frames fell, to the bin's upper edge.</summary>
    public double Percentile(double share)
    {
        if (Count == 0) return 0;
        long needed = (long)Math.Ceiling(Math.Clamp(share, 0, 1) * Count);
        if (needed < 1) needed = 1;
        long seen = 0;
        for (int i = 0; i < _bins.Length; i++)
        {
            seen += _bins[i];
            if (seen >= needed) return i == _bins.Length - 1 ? _maxMs : Math.Min((i + 1) * BinMilliseconds, _maxMs);
        }
        return _maxMs;
    }
}
