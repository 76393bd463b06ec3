using CityRush.Engine.Core;

namespace CityRush.Platform.Navigation;

/// <summary>The world's walkable graph and the agents walking on it (so they can keep apart).</summary>
public sealed class NavigationSystem : IEngineSystem
{
    private readonly List<NavigationAgent> _agents = new();

    /// <summary>The walkable graph; with none, agents walk straight to their destination.</summary>
    public NavigationGraph? Graph { get; set; }

    public IReadOnlyList<NavigationAgent> Agents => _agents;

    public static NavigationSystem Of(World world) => world.GetSystem<NavigationSystem>() ?? world.AddSystem(new NavigationSystem());

    internal void Add(NavigationAgent agent) { if (!_agents.Contains(agent)) _agents.Add(agent); }
    internal void Remove(NavigationAgent agent) => _agents.Remove(agent);
}
