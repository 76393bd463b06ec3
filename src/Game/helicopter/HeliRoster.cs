using CityRush.Engine.Core;

namespace Zeffrin;

/// <summary>
/// The helicopter fight's enemies and pickups in one world, each signing itself in when enabled and
/// out when disabled or gone, so what counts them (the run report) never walks the whole city.
/// </summary>
public sealed class HeliRoster : IEngineSystem
{
    private readonly List<EnemyAI> _enemies = new();
    private readonly List<CollactableScript> _pickups = new();

    public static HeliRoster Of(World world) => world.GetSystem<HeliRoster>() ?? world.AddSystem(new HeliRoster());

    /// <summary>Enemies on an active object and enabled, in the order they signed in.</summary>
    public IReadOnlyList<EnemyAI> Enemies => _enemies;
    /// <summary>Pickups still waiting to be taken.</summary>
    public IReadOnlyList<CollactableScript> Pickups => _pickups;

    internal void Enlist(EnemyAI enemy) { if (!_enemies.Contains(enemy)) _enemies.Add(enemy); }
    internal void Leave(EnemyAI enemy) => _enemies.Remove(enemy);
    internal void Enlist(CollactableScript pickup) { if (!_pickups.Contains(pickup)) _pickups.Add(pickup); }
    internal void Leave(CollactableScript pickup) => _pickups.Remove(pickup);
}
