using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>Sets the engine's quality level, refusing (and logging) an index that is not in its list.</summary>
public static class QualitySettings
{
    public static bool TrySetLevel(World world, int level, string who)
    {
        var display = world.Services.Display;
        int count = display.QualityLevelNames.Count;
        if (level < 0 || level >= count)
        {
            world.Log.Warning($"{who}: quality level {level} is not in the list (0..{count - 1}); the quality is unchanged");
            return false;
        }
        display.SetQualityLevel(level, applyExpensiveChanges: true);
        return true;
    }
}
