/*
 * Stores the three numbers as given; keeping now within the limits is left to callers.
 */
namespace com.korvane.games;

/// <summary>A value with its limits.</summary>
public sealed class kvFloatMinMax
{
    public float min, max, now;

    public kvFloatMinMax() { }
    public kvFloatMinMax(float min, float max, float now = 0f) { this.min = min; this.max = max; this.now = now; }
}
