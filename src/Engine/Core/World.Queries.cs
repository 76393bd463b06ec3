/*
 * Searches the object trees from _roots downwards, depth first, with an object tested before its
 * children and an earlier root's whole tree before the next root. Unless inactive objects are
 * asked for, a branch is dropped at its first object that is switched off, so testing ActiveSelf
 * on the way down is enough to know that the whole chain of parents is active. Each search walks
 * the trees afresh and keeps no index, so its cost grows with the scene.
 */
namespace CityRush.Engine.Core;

// Finding objects and components in the scene.
public sealed partial class World
{
    /// <summary>First active object with this name, roots first in order, then depth first.</summary>
    public SceneObject? FindObject(string name)
    {
        // A deep match under an earlier root wins over a later root: with roots A and X, where A
        // has a child X, the child is returned.
        foreach (var root in _roots)
        {
            if (!root.ActiveSelf) continue;
            if (root.Name == name) return root;
            var found = FindActive(root.Transform, name);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Tests only what lies below t; the caller has already checked t's own object.
    /// </summary>
    private static SceneObject? FindActive(Transform t, string name)
    {
        foreach (var c in t.ChildList)
        {
            if (!c.Object.ActiveSelf) continue;
            if (c.Object.Name == name) return c.Object;
            var deep = FindActive(c, name);
            if (deep != null) return deep;
        }
        return null;
    }

    /// <summary>
    /// First active object with the tag, in the same order as a search by name, or null.
    /// </summary>
    public SceneObject? FindObjectWithTag(string tag)
    {
        foreach (var root in _roots)
        {
            var hit = FindTagged(root, tag);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? FindTagged(SceneObject o, string tag)
    {
        if (!o.ActiveSelf) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform.ChildList) { var hit = FindTagged(c.Object, tag); if (hit != null) return hit; }
        return null;
    }

    /// <summary>First component of the type in the scene: on an active object and enabled, unless
    /// <paramref name="includeInactive"/>.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var hit = FindIn<T>(root, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Including inactive also admits disabled components, but destroyed ones are still passed
    /// over. T may be an interface, as the match is a type test.
    /// </summary>
    private static T? FindIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveSelf) return null;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
        foreach (var child in o.Transform.ChildList)
        {
            var hit = FindIn<T>(child.Object, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, so a caller reusing one must empty it first.
    /// </summary>
    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        foreach (var root in _roots) CollectIn(root, results, includeInactive);
    }

    /// <summary>
    /// Builds a new list and array on each call; the list overload lets a caller reuse its own.
    /// </summary>
    public T[] FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>(); FindComponents(list, includeInactive); return list.ToArray();
    }

    private static void CollectIn<T>(SceneObject o, List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveSelf) return;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) results.Add(t);
        foreach (var child in o.Transform.ChildList) CollectIn(child.Object, results, includeInactive);
    }
}
