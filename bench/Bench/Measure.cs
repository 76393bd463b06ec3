/*
 * Calls the work unrecorded first, collects the heap, then times each further call separately and
 * averages the thread's allocations over the timed loop.
 */
using System.Diagnostics;

namespace CityRush.Bench;

/// <summary>Times a piece of work per iteration and counts the managed bytes it allocates.</summary>
public static class Measure
{
    public readonly record struct Result(double MeanMicroseconds, double MedianMicroseconds, double BytesPerIteration);

    /// <summary>
    /// Needs at least one iteration, since averaging an empty sample array throws.
    /// </summary>
    public static Result Run(Action work, int warmup, int iterations)
    {
        for (int i = 0; i < warmup; i++) work();
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var samples = new double[iterations];
        // Read after the sample array exists, so that array is not charged to the work;
        // allocations on other threads are not counted.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = new Stopwatch();
        for (int i = 0; i < iterations; i++)
        {
            sw.Restart();
            work();
            sw.Stop();
            samples[i] = sw.Elapsed.TotalMicroseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(samples);
        // Sorting makes the middle index the median; with 300 samples it takes index 150, the
        // upper of the two middle values.
        return new Result(samples.Average(), samples[iterations / 2], (double)bytes / iterations);
    }

    public static void Print(string label, Result r) =>
        Console.WriteLine($"{label}: mean {r.MeanMicroseconds:F1} µs, median {r.MedianMicroseconds:F1} µs, {r.BytesPerIteration:F1} bytes allocated per iteration");
}
