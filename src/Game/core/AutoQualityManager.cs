using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>Picks a quality level and a target frame rate from the device's memory, once, at start.</summary>
public sealed class AutoQualityManager : Component
{
    protected override void OnFirstFrame()
    {
        int memory = World.Services.Device.SystemMemoryMB;
        Log.Info("Device RAM: " + memory + "MB");
        var tier = MemoryTiers.AutoQualityTier(memory);
        SetQuality(tier.QualityLevel, tier.TargetFps, tier.Label);
    }

    private void SetQuality(int qualityLevel, int targetFPS, string label)
    {
        QualitySettings.TrySetLevel(World, qualityLevel, nameof(AutoQualityManager));
        World.Services.Display.TargetFrameRate = targetFPS;
        Log.Info("Quality Set: " + label + " | FPS: " + targetFPS + " | Quality Level Index: " + qualityLevel);
    }
}
