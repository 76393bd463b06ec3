using System.Numerics;

namespace CityRush.Engine.Core;

/// <summary>
/// A thing in a scene: a name, a tag, a layer, a transform and the components that give it behaviour.
/// An object either lives in a <see cref="World"/> or is a template (no world) that is only cloned.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    internal readonly List<Component> ComponentList = new();
    private bool _activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    private int _layer;
    /// <summary>Layer number 0..31; masks are 32-bit with bit n for layer n.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            _layer = Math.Clamp(value, 0, 31);
            for (var m = Transform.StaticMembers; m != null; m = m.NextOnTransform) m.Note();
        }
    }

    public Transform Transform { get; }
    public World? World { get; internal set; }

    /// <summary>True for objects made as templates: they never run, they are only cloned.</summary>
    public bool IsTemplate => World == null;
    public bool IsDestroyed { get; internal set; }
    /// <summary>Survives scene loads (roots only, as a child goes wherever its root goes).</summary>
    public bool KeepAcrossLoads { get; internal set; }
    /// <summary>The build index of the scene this object was made in (-1 for survivors' scene).</summary>
    public int SceneIndex { get; internal set; }

    internal bool HasWoken;
    /// <summary>Which build made or touched this object last (see World.BeginBuild).</summary>
    internal int BuildStamp;

    /// <summary>Makes a template object, outside any scene.</summary>
    public SceneObject(string name = "Object")
    {
        Name = name;
        Transform = new Transform(this);
    }

    public override string ToString() => Name;

    public bool CompareTag(string tag) => Tag == tag;

    // ---- activation ----

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (IsDestroyed) return false;
            // asked many times a frame of things deep in a figure or a car: the walk up is made once
            // per change of the world's hierarchy
            var world = World;
            if (world != null && _activeCheckedAt == world.HierarchyVersion) return _activeCached;
            bool active = true;
            for (var t = Transform; t != null; t = t.Parent) if (!t.Object._activeSelf) { active = false; break; }
            if (world != null) { _activeCheckedAt = world.HierarchyVersion; _activeCached = active; }
            return active;
        }
    }
    private long _activeCheckedAt = -1;
    private bool _activeCached;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (World != null) World.HierarchyVersion++;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) World?.OnActivationChanged(this, isActive);
    }

    internal void OnHierarchyChanged() => World?.OnHierarchyMoved(this);

    // ---- components ----

    public IReadOnlyList<Component> Components => ComponentList;

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Adds a component and sets its fields before it wakes.</summary>
    public T AddComponent<T>(Action<T> configure) where T : Component, new()
    {
        var c = new T();
        c.Object = this;
        configure(c);
        c.Object = null!;
        return (T)Attach(c);
    }

    internal Component Attach(Component c)
    {
        c.Object = this;
        ComponentList.Add(c);
        World?.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList) if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>(); GetComponents(list); return list.ToArray();
    }

    /// <summary>First component of the type on this object or its descendants, depth first.
    /// Inactive objects are searched only with <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            if (!includeInactive && !child.Object._activeSelf) continue;
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            if (includeInactive || child.Object._activeSelf) child.Object.CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>(); GetComponentsInChildren(list, includeInactive); return list.ToArray();
    }

    /// <summary>First component of the type on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (!includeInactive && !t.Object.ActiveInHierarchy) continue;
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void GetComponentsInParent<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
            if (includeInactive || t.Object.ActiveInHierarchy) t.Object.GetComponents(results);
    }

    // ---- convenience ----

    public SceneObject AddChild(string name, Vector3 localPosition = default)
    {
        var child = World != null ? World.CreateObject(name) : new SceneObject(name);
        child.Transform.SetParent(Transform, keepWorldPose: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }
}
