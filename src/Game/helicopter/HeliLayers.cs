using CityRush.Engine.Physics;

namespace Zeffrin;

/// <summary>
/// The physics layers of helicopter combat. The player's rounds and missiles pass through the
/// player's vehicles (they leave from inside the helicopter's reach); enemy missiles pass through
/// the ground enemies that fire them; no projectile hits another.
/// </summary>
public static class HeliLayers
{
    /// <summary>Every vehicle's layer, the helicopter's too.</summary>
    public const int Vehicle = 17;
    public const int PlayerShots = 20;
    public const int EnemyShots = 21;
    public const int GroundEnemies = 22;

    public static void Apply(PhysicsWorld physics)
    {
        var m = physics.LayerCollisions;
        m.Set(PlayerShots, Vehicle, false);
        m.Set(EnemyShots, GroundEnemies, false);
        m.Set(PlayerShots, PlayerShots, false);
        m.Set(EnemyShots, EnemyShots, false);
        m.Set(PlayerShots, EnemyShots, false);
    }
}
