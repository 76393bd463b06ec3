/*
 * Keeps itself on the helicopter roster while enabled, and on the hull's first touch pays out to
 * the gun controller or fuel tank, then leaves the radar and the world.
 */
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace Zeffrin;

/// <summary>A pickup: when the helicopter's hull enters its trigger it refills fuel, rounds or
/// missiles by <see cref="Amount"/> and is gone.</summary>
public sealed class CollactableScript : Component, ITriggerListener
{
    public CollactableType collactableType;
    public int Amount;
    public SoundClip? audioClip;
    private bool _taken;

    protected override void OnEnable() => HeliRoster.Of(World).Enlist(this);
    protected override void OnDisable() => HeliRoster.Of(World).Leave(this);

    public void TriggerEntered(Collider other)
    {
        // The flag keeps a second hull contact from paying Amount again.
        if (_taken || !other.Object.CompareTag(HeliTags.Hull)) return;
        _taken = true;
        switch (collactableType)
        {
            case CollactableType.AmmoMissile: GunController.Instance?.Add_Ammo_Missile(Amount, audioClip); break;
            case CollactableType.AmmoMachinegun: GunController.Instance?.Add_Ammo_MachineGun(Amount, audioClip); break;
            // Any type other than the two ammunition ones counts as fuel, including one added
            // later without its own case.
            default: Gasoline.Instance?.Add_Gassoline(Amount, audioClip); break;
        }
        RadarSystem.Instance?.RemoveTarget(Object);
        World.Destroy(Object);
    }
}
