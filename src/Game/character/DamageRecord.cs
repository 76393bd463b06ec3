using CityRush.Engine.Core;

namespace CityRush.Game.Character;

/// <summary>
/// One hit: how much, from whom, and how the character takes it. Weapons, falls and explosions all
/// hand one of these to <see cref="CharacterHealth.TakeDamage"/>.
/// </summary>
public sealed class DamageRecord
{
    public DamageRecord() { }

    public DamageRecord(float value, Transform? sender = null)
    {
        damageValue = value;
        this.sender = sender;
    }

    public DamageRecord(DamageRecord other)
    {
        damageValue = other.damageValue;
        sender = other.sender;
        receiver = other.receiver;
        hitPosition = other.hitPosition;
        hitReaction = other.hitReaction;
        activeRagdoll = other.activeRagdoll;
        damageType = other.damageType;
    }

    public float damageValue;
    /// <summary>Who dealt it (a weapon's owner); may be missing for a fall.</summary>
    public Transform? sender;
    /// <summary>Who took it; set by the health component that received it.</summary>
    public Transform? receiver;
    public System.Numerics.Vector3 hitPosition;
    /// <summary>Play a hit reaction (false: the damage lands without flinching).</summary>
    public bool hitReaction = true;
    /// <summary>Throw the character into its ragdoll at once, dead or not.</summary>
    public bool activeRagdoll;
    /// <summary>"Fall", "Melee", "Bullet", "Explosion" ... free text for logs and reactions.</summary>
    public string damageType = "";

    public override string ToString() => $"{damageValue:0.#} {damageType}".Trim();
}
