namespace CityRush.Tests.Shared;

/// <summary>
/// Measures what a repeated step allocates on this thread once it has settled. The first runs of any
/// code allocate for reasons of their own (lazily grown buffers, first-use caches, the runtime's own
/// work behind a method's first calls), so the step is run in windows until one whole window
/// allocates nothing; only then is a window four times as long measured. A step that allocates every
/// time never gets there and is measured as it is, so a real per-step allocation still shows.
/// </summary>
public static class SteadyAllocation
{
    /// <summary>How many windows the warm-up may take before measuring anyway.</summary>
    public const int MaxWarmUpWindows = 40;

    /// <summary>The bytes allocated by <paramref name="step"/> over a measured window of
    /// 4 × <paramref name="window"/> runs after the warm-up.</summary>
    public static long BytesAfterWarmUp(Action step, int window)
    {
        for (int i = 0; i < MaxWarmUpWindows; i++)
            if (Window(step, window) == 0) break;
        return Window(step, 4 * window);
    }

    private static long Window(Action step, int runs)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < runs; i++) step();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
