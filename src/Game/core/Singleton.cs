using CityRush.Engine.Core;

namespace CityRush.Game;

/// <summary>What happens when a second copy of a manager arrives while the first is live.</summary>
public enum SingletonPolicy
{
    /// <summary>The first stays the instance; the second copy lives on beside it, unregistered.</summary>
    Kept,
    /// <summary>The newcomer becomes the instance.</summary>
    Replaces,
    /// <summary>The first stays the instance; the second copy's object is destroyed.</summary>
    Destroyed,
    /// <summary>As <see cref="Destroyed"/>, and the instance's object is kept across scene loads.</summary>
    SurvivesLoads,
}

/// <summary>The managers' static instance fields, claimed and released the one way their
/// <see cref="SingletonPolicy"/> says.</summary>
public static class Singleton
{
    /// <summary>True when the field holds a component that has not been destroyed. A destroyed
    /// manager counts as empty, so the next scene's copy can take its place.</summary>
    public static bool IsLive(Component? instance) => instance != null && !instance.IsDestroyed;

    /// <summary>Makes <paramref name="self"/> the instance when its policy lets it. Returns true
    /// when it is the instance afterwards; false for a second copy (whose object the
    /// <see cref="SingletonPolicy.Destroyed"/> policies have asked to destroy).</summary>
    public static bool Claim<T>(ref T? field, T self, SingletonPolicy policy) where T : Component
    {
        if (policy == SingletonPolicy.Replaces || !IsLive(field) || field == self)
        {
            field = self;
            if (policy == SingletonPolicy.SurvivesLoads) self.World.KeepAcrossLoads(self.Object);
            return true;
        }
        if (policy is SingletonPolicy.Destroyed or SingletonPolicy.SurvivesLoads) self.World.Destroy(self.Object);
        return false;
    }

    /// <summary>Empties the field when <paramref name="self"/> holds it (its object is being destroyed).</summary>
    public static void Release<T>(ref T? field, T self) where T : Component
    {
        if (field == self) field = null;
    }
}
