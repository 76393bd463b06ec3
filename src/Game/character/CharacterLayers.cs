using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

/// <summary>Physics layers of people on foot, and the masks their probes use.</summary>
public static class CharacterLayers
{
    /// <summary>The player's capsule.</summary>
    public const int Player = 8;
    /// <summary>Other characters' capsules and shooting targets.</summary>
    public const int Character = 9;
    /// <summary>Bodies of a character's ragdoll.</summary>
    public const int Ragdoll = 15;
    /// <summary>Trigger volumes of ladders, rewinds and actions.</summary>
    public const int Triggers = 16;

    /// <summary>What people stand on and bump their heads on: everything solid but people, ragdolls and
    /// the bikes' own layer.</summary>
    public const int Ground = ~((1 << Player) | (1 << Character) | (1 << Ragdoll) | (1 << Triggers) | (1 << PhysicsLayers.IgnoreRayCast) | (1 << 13) | (1 << 14));

    /// <summary>What a shot or a blade can hit: the world, people and ragdolls (never the shooter, who is skipped by object).</summary>
    public const int Shootable = Ground | (1 << Player) | (1 << Character) | (1 << Ragdoll);

    /// <summary>What the orbit camera keeps out of.</summary>
    public const int CameraBlocking = Ground;
}
