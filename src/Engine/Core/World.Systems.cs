namespace CityRush.Engine.Core;

public sealed partial class World
{
    // Code reaches a system through the system's own Of(world), which adds it on first use.
    // GetSystem only asks whether one is there, for code that must not make one (a component
    // unregistering itself as the world winds down, a marker such as the autopilot switch).

    /// <summary>Adds a system in its <see cref="SystemOrder"/> slot.</summary>
    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        _systems.Add(system);
        _systems.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        return system;
    }

    /// <summary>The world's system of this type, or null when it has none.</summary>
    public T? GetSystem<T>() where T : class
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<IEngineSystem> Systems => _systems;
}
