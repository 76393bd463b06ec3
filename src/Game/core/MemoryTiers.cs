namespace CityRush.Game;

/// <summary>What the game adapts to the device's memory (whole megabytes), in one place.</summary>
public static class MemoryTiers
{
    /// <summary>At or below this the profile screen forces the lowest quality, and the gameplay
    /// scene drops its population objects and shortens the cameras' draw distances.</summary>
    public const int LowMemoryMB = 3072;
    /// <summary>From this up the gameplay scene shows its extra AI population.</summary>
    public const int LargeMemoryMB = 4096;

    public const float LowMemoryCarCameraFarClip = 150f;
    public const float LowMemoryTpsCameraFarClip = 130f;

    public readonly record struct Tier(int QualityLevel, int TargetFps, string Label);

    /// <summary>The automatic quality tier: ≤ 2000 "Low", ≤ 3000 "Medium-Low", ≤ 4000 "Medium", above "High".</summary>
    public static Tier AutoQualityTier(int memoryMB) => memoryMB switch
    {
        <= 2000 => new Tier(0, 30, "Low"),
        <= 3000 => new Tier(0, 30, "Medium-Low"),
        <= 4000 => new Tier(0, 45, "Medium"),
        _ => new Tier(2, 60, "High"),
    };

    public static bool IsLowMemory(int memoryMB) => memoryMB <= LowMemoryMB;
    public static bool IsLargeMemory(int memoryMB) => memoryMB >= LargeMemoryMB;
}
