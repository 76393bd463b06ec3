using System.Diagnostics.CodeAnalysis;

namespace CityRush.Engine.Core;

/// <summary>
/// "Is it there?" tests that treat a destroyed object like a missing one, so an optional reference
/// can be tested the same way whether it was never set or its object has since been destroyed.
/// </summary>
public static class ExistenceExtensions
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj != null && !obj.IsDestroyed;

    /// <summary>False when the component, or the object it sits on, has been destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this Component? component) =>
        component != null && !component.IsDestroyed && component.Object is { IsDestroyed: false };

    public static bool Exists([NotNullWhen(true)] this Transform? transform) => transform != null && !transform.Object.IsDestroyed;
}
