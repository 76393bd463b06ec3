/*
 * Exercises the helicopter's weapons in a headless world: firing cadence, ammunition labels,
 * damage, cleared debris, pickups and the reuse of spent rounds. Each test builds its own HeliRig,
 * so ammunition, ranges and fuel can be changed freely. Shots come either from the gun and the
 * canvas buttons, or from a cloned weapon template whose body gets an impulse, which fixes the
 * path and leaves the gun's ammunition alone. Results are read after a stretch of simulated time,
 * so the run lengths are part of the checks. The reuse tests compare the number of missile or
 * bullet objects in the world with the number of shots.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes.Vehicles.Helicopter;
using Zeffrin;

namespace CityRush.Game.Tests.Helicopter;

public class WeaponTests
{
    [Fact]
    public void The_gun_held_ten_seconds_fires_at_its_interval_not_at_the_physics_rate()
    {
        using var rig = new HeliRig();
        rig.Canvas.Click_Button_MachineGun_Down();
        rig.Run(10f);
        rig.Canvas.Click_Button_Guns_Up();
        // With an interval of 0.1 s, for example, 10 / 0.1 = 100 and 99 to 101 shots pass; a shot
        // on each of 60 steps a second would give 600. The one shot of slack covers where the
        // first and last fall within the hold.
        int expected = (int)MathF.Floor(10f / rig.Gun.Machinegun_Firing_Interval);
        Assert.InRange(rig.Gun.ShotsFired, expected - 1, expected + 1);
        Assert.Equal(240 - rig.Gun.ShotsFired, rig.Gun.Ammo_Machinegun);
        Assert.Equal(HeliTextOf(rig.Gun.Ammo_Machinegun), rig.Canvas.Text_Ammo_Machinegun!.text);
    }

    /// <summary>
    /// The invariant culture keeps the expected label the same whatever the machine's locale.
    /// </summary>
    private static string HeliTextOf(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(ControllerType.Mobile, 0)]
    [InlineData(ControllerType.KeyboardMouse, 10)]
    public void The_mouse_fires_only_on_keyboard_controls(ControllerType controls, int expected)
    {
        using var rig = new HeliRig(controls);
        rig.Keys.PressMouse(0);
        rig.Run(1.05f);
        rig.Keys.ReleaseMouse(0);
        // Max keeps the lower bound from going below zero: the mobile row accepts 0 to 1 shots,
        // the keyboard row 9 to 11.
        Assert.InRange(rig.Gun.ShotsFired, Math.Max(0, expected - 1), expected + 1);
    }

    [Fact]
    public void Missiles_leave_the_launchers_in_turn_and_the_last_one_turns_the_label_red()
    {
        using var rig = new HeliRig();
        rig.Run(1.1f);
        rig.Gun.Ammo_Missile = 2;
        // Read before firing and compared with no frame run in between, so the missile is still at
        // its launcher. Index 1 has the first turn.
        var right = rig.Gun.FiringPoints_Missiles[1].Position;
        rig.Gun.Fire_Missile();
        var first = rig.MissileInFlight(enemy: false)!;
        Assert.Equal(right.X, first.Transform.Position.X, 2);
        Assert.True(first.GetComponent<RigidBody>()!.Velocity.Length() > 80f);
        rig.Run(1.1f);
        rig.Gun.Fire_Missile();
        Assert.Equal(0, rig.Gun.Ammo_Missile);
        Assert.Equal("0", rig.Canvas.Text_Ammo_Missile!.text);
        Assert.Equal(GunController.EmptyColor, rig.Canvas.Text_Ammo_Missile.color);
        // The same wait was long enough for the second shot, so what stops the third is the empty
        // store and not the firing interval. MissilesFired therefore stays at 2.
        rig.Run(1.1f);
        rig.Gun.Fire_Missile();
        Assert.Equal(2, rig.Gun.MissilesFired);
        rig.Gun.Add_Ammo_Missile(5, null);
        Assert.Equal("5", rig.Canvas.Text_Ammo_Missile.text);
        Assert.Equal(GunController.RefilledColor, rig.Canvas.Text_Ammo_Missile.color);
    }

    /// <summary>An enemy stand-in with three enabled "Enemy" colliders (and the enemy's own behaviour).</summary>
    private static EnemyAI ThreeColliderEnemy(World world, Vector3 at)
    {
        var enemy = world.CreateObject("Target", at);
        enemy.Layer = HeliLayers.GroundEnemies;
        for (int i = 0; i < 3; i++)
        {
            // The parts sit at x = -2, 0 and 2 and are 1.5 wide, which leaves 0.5 m between
            // neighbours. A single bullet down the middle can touch one part alone, while a blast
            // can take in all three.
            var part = enemy.AddChild($"Part{i}", new Vector3(i * 2f - 2f, 1f, 0f));
            part.Tag = HeliTags.Enemy;
            part.Layer = HeliLayers.GroundEnemies;
            part.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.5f, 1.5f, 1.5f));
        }
        // Zero range keeps this enemy from firing, so the health figures in the tests come from
        // the shot under test. The behaviour is added last, when its colliders already exist.
        return enemy.AddComponent<EnemyAI>(e => e.Range = 0f);
    }

    [Fact]
    public void One_missile_damages_an_enemy_once_for_each_of_its_enemy_colliders_in_the_blast()
    {
        using var rig = new HeliRig();
        var enemy = ThreeColliderEnemy(rig.World, new Vector3(40f, 0f, 40f));
        // a missile driven into the ground 6 m from the enemy: the blast reaches 15 m
        var from = new Vector3(46f, 10f, 40f);
        var missile = rig.World.Clone(rig.Parts.Weapons.Missile, from, MathHelpers.LookRotation(-Vector3.UnitY));
        missile.GetComponent<RigidBody>()!.AddForce(new Vector3(0f, -90f, 0f), ForceKind.Impulse);
        // Looked up before the blast, because afterwards the trail is no longer a child of the
        // missile.
        var trail = missile.Transform.Find("Trail")!.Object;
        rig.Run(0.5f);
        Assert.True(missile.IsDestroyed);
        // Each of the three colliders costs 25, so 100 falls to 25 from a single missile.
        Assert.Equal(100 - 3 * 25, enemy.Health);
        Assert.NotNull(rig.World.FindObject("MissileExplosion"));
        // its trail is left behind, fading where it was made, and then gone too
        Assert.False(trail.IsDestroyed);
        Assert.Null(trail.Transform.Parent);
        // The blast came somewhere within the 0.5 s already run, so a full TrailFade from here is
        // enough for the trail to end.
        rig.Run(MissileScript.TrailFade);
        Assert.True(trail.IsDestroyed);
    }

    [Fact]
    public void A_bullet_damages_the_enemy_it_hits_and_is_gone()
    {
        using var rig = new HeliRig();
        var enemy = ThreeColliderEnemy(rig.World, new Vector3(0f, 0f, 60f));
        // Starts 10 m short of the enemy, level with the centres of its parts and in line with the
        // middle one.
        var bullet = rig.World.Clone(rig.Parts.Weapons.Bullet, new Vector3(0f, 1f, 50f), Quaternion.Identity);
        bullet.GetComponent<RigidBody>()!.AddForce(new Vector3(0f, 0f, 100f), ForceKind.Impulse);
        rig.Run(0.5f);
        Assert.True(bullet.IsDestroyed);
        Assert.Equal(95, enemy.Health);
    }

    [Fact]
    public void A_bullet_that_hits_nothing_is_gone_after_three_seconds()
    {
        using var rig = new HeliRig();
        var bullet = rig.World.Clone(rig.Parts.Weapons.Bullet, new Vector3(0f, 30f, 0f), Quaternion.Identity);
        bullet.GetComponent<RigidBody>()!.AddForce(new Vector3(0f, 20f, 0f), ForceKind.Impulse);
        // The two runs sit on either side of the limit: 2.9 s is still short of three seconds, and
        // 2.9 + 0.2 = 3.1 s is past it.
        rig.Run(2.9f);
        Assert.False(bullet.IsDestroyed);
        rig.Run(0.2f);
        Assert.True(bullet.IsDestroyed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Loose_objects_are_knocked_free_and_cleared_away_ten_seconds_later(bool byMissile)
    {
        using var rig = new HeliRig();
        var crate = rig.World.CreateObject("Crate", new Vector3(0f, 0.6f, 80f));
        crate.Tag = HeliTags.Collapsable;
        crate.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1.2f, 2f));
        // The crate starts out kinematic, so finding it loose with gravity on shows that the shot
        // released it.
        var body = crate.AddComponent<RigidBody>(r => { r.Mass = 3f; r.IsKinematic = true; });
        var template = byMissile ? rig.Parts.Weapons.Missile : rig.Parts.Weapons.Bullet;
        var shot = rig.World.Clone(template, new Vector3(0f, 0.6f, 72f), Quaternion.Identity);
        shot.GetComponent<RigidBody>()!.AddForce(new Vector3(0f, 0f, 60f), ForceKind.Impulse);
        rig.Run(0.5f);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        Assert.False(crate.IsDestroyed);
        // The hit fell within the first 0.5 s, so its ten seconds are over by the end of this run.
        rig.Run(10f);
        Assert.True(crate.IsDestroyed);
        Assert.False(rig.Heli.IsDestroyed); // the player's own vehicle is never cleared away by a blast
    }

    [Fact]
    public void An_enemy_missile_passes_through_enemies_and_damages_the_hull()
    {
        using var rig = new HeliRig();
        // The middle part spans heights 0.25 to 1.75, so a missile flying at 1.5 goes straight
        // through it on the way to the pad. Damage to the hull is then proof that the enemy did
        // not stop it.
        ThreeColliderEnemy(rig.World, new Vector3(0f, 0f, 30f));
        // fired from behind the enemy, through it, at the helicopter on its pad
        var missile = rig.World.Clone(rig.Parts.Weapons.EnemyMissile, new Vector3(0f, 1.5f, 40f), MathHelpers.LookRotation(-Vector3.UnitZ));
        missile.GetComponent<RigidBody>()!.AddForce(new Vector3(0f, 0f, -60f), ForceKind.Impulse);
        rig.Run(0.25f);
        Assert.False(missile.IsDestroyed);
        rig.Run(1f);
        Assert.True(missile.IsDestroyed);
        Assert.Equal(100f - HeliWeapons.EnemyMissileDamage, rig.Heli.Health);
    }

    [Theory]
    [InlineData(CollactableType.AmmoMachinegun, 50)]
    [InlineData(CollactableType.AmmoMissile, 4)]
    [InlineData(CollactableType.Gasoline, 30)]
    public void A_pickup_refills_when_the_hull_reaches_it_and_is_gone(CollactableType type, int amount)
    {
        using var rig = new HeliRig();
        rig.Tank.CurrentFuel = 50f;
        var pickup = rig.World.CreateObject("Pickup", new Vector3(0f, 25f, 0f));
        // The trigger spans heights 21 to 29 m, across the path of a helicopter climbing from its
        // pad at full power.
        pickup.AddComponent<SphereCollider>(s => { s.Radius = 4f; s.IsTrigger = true; });
        pickup.AddComponent<CollactableScript>(c => { c.collactableType = type; c.Amount = amount; });
        rig.Power(100f);
        rig.Run(30f);
        Assert.True(pickup.IsDestroyed);
        switch (type)
        {
            case CollactableType.AmmoMachinegun: Assert.Equal(240 + amount, rig.Gun.Ammo_Machinegun); break;
            case CollactableType.AmmoMissile: Assert.Equal(20 + amount, rig.Gun.Ammo_Missile); break;
            // The climb burns fuel as well, so the gasoline row gets a range: 50 + 30 = 80 at
            // most, and 60 if 20 was burnt.
            default: Assert.InRange(rig.Tank.CurrentFuel, 50f + amount - 20f, 50f + amount); break;
        }
    }
}

public class WeaponAllocationTests
{
    [Fact]
    public void A_held_gun_and_its_hits_reuse_their_objects_and_allocate_nothing_once_warm()
    {
        using var rig = new HeliRig();
        // enough rounds to fire through the warm-up and the measured window: a gun that runs dry
        // measures an idle frame (and the shown count is made once only up to this many)
        rig.Gun.Ammo_Machinegun = 2000;
        rig.Power(100f);
        rig.Run(10f);
        rig.Canvas.Click_Button_MachineGun_Down();
        int firedBefore = rig.Gun.ShotsFired;
        long bytes = CityRush.Tests.Shared.SteadyAllocation.BytesAfterWarmUp(() => rig.Frame(), window: 240);
        // Counted from before the warm-up, so this covers the warm-up shots as well as those in
        // the 240 measured frames.
        int firedInWindow = rig.Gun.ShotsFired - firedBefore;
        Assert.Equal(0, bytes);
        Assert.True(rig.Gun.Ammo_Machinegun > 0, "the gun ran dry before the measured window ended");
        Assert.True(firedInWindow > 100, $"only {firedInWindow} rounds fired");
        // Inactive rounds are included, so the count covers every bullet object made and not just
        // those in flight.
        int rounds = rig.World.FindComponents<BulletScript>(includeInactive: true).Length;
        Assert.True(rig.Gun.ShotsFired > 100);
        // the rounds made ahead, or three seconds' worth if more: the rest are the same rounds again
        Assert.InRange(rounds, 1, Math.Max(40, GunController.RoundsAhead));
    }
}

public class MissileReuseTests
{
    [Fact]
    public void Missiles_and_their_trails_are_used_again_in_a_steady_barrage()
    {
        using var rig = new HeliRig();
        rig.Power(60f);
        rig.Run(15f);
        rig.Gun.Ammo_Missile = 100_000;
        // At 0.25 s a shot, 30 s allows about 120 missiles; the test asks for more than 60. The
        // huge ammunition count keeps the store from ending the barrage.
        rig.Gun.Missile_Firing_Interval = 0.25f;
        rig.Canvas.Click_Button_Missle_Down();
        // the missiles dive into the ground ahead, blow up and leave their trails to fade
        rig.Run(30f);
        int copies = rig.World.FindComponents<MissileScript>(includeInactive: true).Count(m => !m.isEnemyMissile);
        Assert.True(rig.Gun.MissilesFired > 60, $"{rig.Gun.MissilesFired} fired");
        // a trail fades for 4 s: about that long's worth of missiles are out at once, the rest come round again
        Assert.InRange(copies, 2, (int)((MissileScript.TrailFade + 2f) / 0.25f));
    }

    [Fact]
    public void Enemies_sharing_one_missile_template_each_get_their_missiles_made_ahead()
    {
        using var rig = new HeliRig(zone: new Vector3(0f, 0f, 60f));
        var enemies = rig.Parts.Enemies;
        Assert.True(enemies.Count > 1);
        foreach (var e in enemies) e.Range = 500f;
        int EnemyMissiles() => rig.World.FindComponents<Recycled>(includeInactive: true).Count(r => r.Object.GetComponent<MissileScript>() is { isEnemyMissile: true });
        // Taken before the timed run, so it holds the missiles prepared while the scene was set
        // up. If MissilesAhead were 2 with three enemies, it would be 6.
        int ahead = EnemyMissiles();
        rig.Run(12f);
        Assert.All(enemies, e => Assert.True(e.MissilesFired >= 2, $"{e.Object.Name} fired {e.MissilesFired}"));
        Assert.Equal(EnemyAI.MissilesAhead * enemies.Count, ahead);
        // every enemy's first volleys came from the copies made ahead: none was made mid-fight
        Assert.Equal(ahead, EnemyMissiles());
    }

    [Fact]
    public void An_enemys_missiles_come_round_again_once_spent()
    {
        using var rig = new HeliRig(zone: new Vector3(0f, 0f, 60f));
        var enemy = rig.Parts.Enemies[0];
        // Just one enemy can fire, so its launches can be set against the number of enemy missiles
        // in the world.
        foreach (var e in rig.Parts.Enemies) e.Range = e == enemy ? 500f : 0f;
        enemy.Firing_Interval = 0.5f;
        rig.Run(40f);
        int copies = rig.World.FindComponents<MissileScript>(includeInactive: true).Count(m => m.isEnemyMissile);
        // 40 s at 0.5 s a shot allows about 80 launches; 70 leaves room for a slow start.
        Assert.True(enemy.MissilesFired >= 70, $"{enemy.MissilesFired} fired");
        // a miss flies on for its lifetime (12 s), a hit fades for 4 s: never more than that many out
        Assert.InRange(copies, 2, (int)(MissileScript.Lifetime / 0.5f) + 3);
    }
}
