using System.Collections.Concurrent;
using System.Reflection;

namespace CityRush.Engine.Core;

/// <summary>
/// The check run when a scene has been built: every field marked <see cref="RequiredReferenceAttribute"/>
/// on the scene's components (active or not) must hold something that exists. A missing one is
/// logged as an error naming the component, its object and the field, so a builder that forgot a
/// wire is found at load, not when the player first presses the button.
/// </summary>
public static class RequiredReferences
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Marked = new();

    /// <summary>Checks the root objects made by the build with this stamp (a scene's, including
    /// what it keeps across loads); returns how many references are missing.</summary>
    internal static int CheckBuild(World world, int buildStamp)
    {
        int missing = 0;
        foreach (var root in world.Roots)
            if (root.BuildStamp == buildStamp) missing += Check(world, root);
        return missing;
    }

    /// <summary>Checks one object tree; returns how many references are missing.</summary>
    public static int Check(World world, SceneObject tree)
    {
        int missing = 0;
        foreach (var component in tree.Components)
        {
            if (component.IsDestroyed) continue;
            foreach (var field in MarkedFields(component.GetType()))
            {
                if (IsThere(field.GetValue(component))) continue;
                missing++;
                world.Log.Error($"{component.GetType().Name} on '{PathOf(tree)}' is missing its required reference '{field.Name}'");
            }
        }
        foreach (var child in tree.Transform.ChildList) missing += Check(world, child.Object);
        return missing;
    }

    private static bool IsThere(object? value) => value switch
    {
        null => false,
        Component c => !c.IsDestroyed && !c.Object.IsDestroyed,
        SceneObject o => !o.IsDestroyed,
        Transform t => !t.Object.IsDestroyed,
        _ => true,
    };

    private static FieldInfo[] MarkedFields(Type type) => Marked.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        for (var at = t; at != null && at != typeof(Component); at = at.BaseType)
            foreach (var f in at.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.IsDefined(typeof(RequiredReferenceAttribute), inherit: true)) fields.Add(f);
        return fields.ToArray();
    });

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
