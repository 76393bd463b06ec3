/*
 * Strips optional references from a gun, an enemy, a missile and a dissolving object, then lets
 * them act in a headless world. Each test builds its own HeliRig, clears the fields, and checks
 * the state that should still change, such as ammunition, health or destruction. Every test ends
 * by checking that the world counted no unhandled error.
 */
using System.Numerics;
using CityRush.Engine.Physics;
using CityRush.Game.Tests.Core;
using Zeffrin;

namespace CityRush.Game.Tests.Helicopter;

/// <summary>Optional references left unset: the parts that need them are skipped, the rest still works.</summary>
public class MissingReferenceTests
{
    [Fact]
    public void A_gun_without_rounds_launchers_or_sounds_still_counts_its_shots()
    {
        using var rig = new HeliRig();
        var gun = rig.Gun;
        gun.Bullet_Machinegun = null;
        gun.FiringPoints_Missiles = [];
        gun.AudioSource_Gun = null;
        gun.Particle_Missile_Firing_Explosion = [];
        rig.Run(1.1f);
        gun.Fire_MachineGun();
        gun.Fire_Missile();
        // One shot of each kind from the starting loads: 240 - 1 and 20 - 1.
        Assert.Equal((239, 19), (gun.Ammo_Machinegun, gun.Ammo_Missile));
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    [Fact]
    public void An_enemy_without_missile_launcher_or_marker_keeps_its_cadence_and_still_blows_up()
    {
        using var rig = new HeliRig(zone: Vector3.Zero);
        var enemy = rig.Parts.Enemies[0];
        // Zero range keeps the other enemies quiet, while 500 takes in the helicopter, as the zone
        // is centred on its pad.
        foreach (var e in rig.Parts.Enemies) e.Range = e == enemy ? 500f : 0f;
        enemy.EnemyMissile = null;
        enemy.MissileLauncher = null;
        enemy.SpritePointer = null;
        enemy.MainCollider = null;
        enemy.colliders = [];
        rig.Run(6f);
        Assert.Equal(0, enemy.MissilesFired);
        enemy.GetDamage(100);
        Assert.True(enemy.IsExploded);
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    [Fact]
    public void A_missile_without_blast_or_trail_still_hits_and_a_dissolve_without_looks_or_body_still_runs_its_course()
    {
        using var rig = new HeliRig();
        var missile = rig.World.Clone(rig.Parts.Weapons.Missile, new Vector3(0f, 6f, 40f), Engine.MathHelpers.LookRotation(-Vector3.UnitY));
        var script = missile.GetComponent<MissileScript>()!;
        script.explosionTemplate = null;
        script.particle_following = null;
        missile.GetComponent<RigidBody>()!.AddForce(new Vector3(0f, -60f, 0f), ForceKind.Impulse);
        var bare = rig.World.CreateObject("Bare", new Vector3(0f, 2f, 80f));
        bare.AddChild("Only");
        var dissolve = bare.AddComponent<DissolveSphere>();
        rig.Run(1f);
        Assert.True(missile.IsDestroyed);
        // The script is read after its object was destroyed, so LastHit has to outlive the
        // missile.
        Assert.Equal(HeliTags.Ground, script.LastHit?.Tag);
        // The dissolve was already running during the first second, so it has had 8 s in all by
        // the end of this run.
        rig.Run(7f);
        Assert.True(bare.IsDestroyed);
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }
}
