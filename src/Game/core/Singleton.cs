using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>Helpers for the managers' static instance fields.</summary>
internal static class Singleton
{
    /// <summary>True when the field holds a component that has not been destroyed. A destroyed
    /// manager counts as empty, so the next scene's copy can take its place.</summary>
    public static bool IsLive(Component? instance) => instance != null && !instance.IsDestroyed;
}
