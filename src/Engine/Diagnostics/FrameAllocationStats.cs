namespace CityRush.Engine.Diagnostics;

/// <summary>
/// Managed bytes allocated per frame on every thread of the process (the game's, the window's, the
/// sound's), over the settled part of a run: measuring starts <see cref="WarmUpFrames"/> frames after
/// the run began or a scene was loaded, when first-use caches and lazily grown buffers are in place.
/// The counter is read precisely once every <see cref="ReadEveryFrames"/> frames, not every frame,
/// since a precise reading makes the runtime look at every thread.
/// </summary>
public sealed class FrameAllocationStats
{
    public const int WarmUpFrames = 120;
    public const int ReadEveryFrames = 60;

    private readonly Func<long> _totalAllocatedBytes;
    private int _framesSinceRestart;
    private long _windowStartBytes;
    private int _windowFrames;
    private long _steadyBytes;
    // windows by whole bytes per frame (the last bin takes everything from there up), so the median
    // window needs no list however long the run
    private readonly int[] _windowsByBytesPerFrame = new int[MedianBins + 1];
    private int _windows;

    /// <summary>Bytes per frame the median is told to the byte up to; above, it reads as this much.</summary>
    public const int MedianBins = 1024;

    /// <param name="totalAllocatedBytes">The process's allocated-bytes counter; a test hands its own.</param>
    public FrameAllocationStats(Func<long>? totalAllocatedBytes = null) =>
        _totalAllocatedBytes = totalAllocatedBytes ?? (static () => GC.GetTotalAllocatedBytes(precise: true));

    /// <summary>Settled frames measured so far (whole windows of <see cref="ReadEveryFrames"/> only).</summary>
    public int SteadyFrames { get; private set; }

    /// <summary>Bytes per frame over every measured window; 0 before the first one.</summary>
    public double MeanBytesPerFrame => SteadyFrames == 0 ? 0 : (double)_steadyBytes / SteadyFrames;

    /// <summary>Bytes per frame in the worst measured window (a second at 60 frames a second).</summary>
    public double WorstWindowBytesPerFrame { get; private set; }

    /// <summary>Bytes per frame of the median measured window (whole bytes, at most
    /// <see cref="MedianBins"/>). Something allocated every frame shows in every window, so here;
    /// a rare burst (a mesh built when a thing first comes into view) shows only in the mean and
    /// the worst window.</summary>
    public int MedianWindowBytesPerFrame
    {
        get
        {
            if (_windows == 0) return 0;
            int half = (_windows + 1) / 2, seen = 0;
            for (int b = 0; b < _windowsByBytesPerFrame.Length; b++)
                if ((seen += _windowsByBytesPerFrame[b]) >= half) return b;
            return MedianBins;
        }
    }

    /// <summary>A scene load (or anything that builds a lot) starts a new warm-up; the windows
    /// already measured are kept.</summary>
    public void Restart()
    {
        _framesSinceRestart = 0;
        _windowFrames = 0;
    }

    /// <summary>Call at the same point of every frame.</summary>
    public void EndFrame()
    {
        _framesSinceRestart++;
        if (_framesSinceRestart < WarmUpFrames) return;
        if (_framesSinceRestart == WarmUpFrames)
        {
            _windowStartBytes = _totalAllocatedBytes();
            _windowFrames = 0;
            return;
        }
        if (++_windowFrames < ReadEveryFrames) return;
        long now = _totalAllocatedBytes();
        long bytes = Math.Max(0, now - _windowStartBytes);
        _steadyBytes += bytes;
        SteadyFrames += _windowFrames;
        double perFrame = (double)bytes / _windowFrames;
        WorstWindowBytesPerFrame = Math.Max(WorstWindowBytesPerFrame, perFrame);
        _windowsByBytesPerFrame[(int)Math.Min(MedianBins, Math.Floor(perFrame))]++;
        _windows++;
        _windowStartBytes = now;
        _windowFrames = 0;
    }
}
