using System.Diagnostics;

namespace CityRush.Bench;

/// <summary>
/// Frame times of one measured side and the managed bytes it allocated on every thread
/// (<see cref="GC.GetTotalAllocatedBytes"/>, so work handed to other threads is counted too).
/// </summary>
public sealed class FrameSamples(string label)
{
    private readonly List<double> _ms = new();
    private long _bytes;
    private double _cpuMs;
    private readonly Stopwatch _sw = new();
    private static readonly Process Self = Process.GetCurrentProcess();

    public string Label { get; } = label;
    public int Count => _ms.Count;
    public double Mean => _ms.Count == 0 ? double.NaN : _ms.Average();
    public double Median => Percentile(0.5);
    public double P95 => Percentile(0.95);
    public double BytesPerFrame => _ms.Count == 0 ? 0 : (double)_bytes / _ms.Count;
    /// <summary>Processor time of the whole process (software GL's threads included) per frame:
    /// steadier than wall time when other work shares the machine.</summary>
    public double CpuMsPerFrame => _ms.Count == 0 ? double.NaN : _cpuMs / _ms.Count;

    /// <summary>Times <paramref name="frames"/> calls of <paramref name="frame"/>, stopping early
    /// once <paramref name="budgetMs"/> is spent (slow sides still get <paramref name="fewest"/>
    /// samples). Returns how many frames it timed.</summary>
    public int Run(Action frame, int frames, double budgetMs = double.PositiveInfinity, int fewest = 5)
    {
        int first = _ms.Count;
        // read outside the byte count: reading the process's times allocates
        Self.Refresh();
        var cpuBefore = Self.TotalProcessorTime;
        // room for every sample first: the list growing inside the count would be taken for the frames' bytes
        _ms.EnsureCapacity(_ms.Count + frames);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        double spent = 0;
        for (int i = 0; i < frames && (spent < budgetMs || i < fewest); i++)
        {
            _sw.Restart();
            frame();
            _sw.Stop();
            double ms = _sw.Elapsed.TotalMilliseconds;
            _ms.Add(ms);
            spent += ms;
        }
        _bytes += GC.GetTotalAllocatedBytes(precise: true) - before;
        Self.Refresh();
        _cpuMs += (Self.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        return _ms.Count - first;
    }

    /// <summary>The median of the last <paramref name="count"/> samples (one turn's).</summary>
    public double MedianOfLast(int count)
    {
        count = Math.Clamp(count, 0, _ms.Count);
        if (count == 0) return double.NaN;
        var last = _ms.GetRange(_ms.Count - count, count).ToArray();
        Array.Sort(last);
        return last[last.Length / 2];
    }

    public void Add(double ms) => _ms.Add(ms);
    public void AddBytes(long bytes) => _bytes += bytes;

    private double Percentile(double p)
    {
        if (_ms.Count == 0) return double.NaN;
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
    }

    public override string ToString() =>
        $"{Label}: mean {Mean:F2} ms, 95th percentile {P95:F2} ms, median {Median:F2} ms ({Count} frames, {BytesPerFrame:F1} bytes allocated per frame on all threads)";
}

/// <summary>Opens the benchmark window (software GL under xvfb-run), or says why it cannot.</summary>
public static class BenchWindow
{
    public static bool Open(string bench, int width, int height)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine($"{bench}: skipped, it needs a window (run it under xvfb-run -a -s \"-screen 0 {Math.Max(1280, width)}x{Math.Max(720, height)}x24\")");
            return false;
        }
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.InitWindow(width, height, "CityRush " + bench);
        Raylib_cs.Raylib.SetTargetFPS(0);
        return true;
    }
}
