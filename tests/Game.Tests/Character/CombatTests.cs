/*
 * Plays out melee, firearm, grenade and camera scenarios with simulated mouse input and checks the
 * resulting health, ammunition and aim. The weapon tests start from Facing, which builds the rig,
 * puts a bystander ahead and equips the chosen item. They then press or click buttons, advance the
 * simulation and read the managers on the player or the target. Timing matters throughout: an item
 * needs time to be drawn, and aiming has to settle before a shot or a measurement.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character;

public class CombatTests
{
    /// <summary>The player with an item in hand, and a bystander ahead (on the crosshair's line with <paramref name="sideways"/> 0.6,
    /// the aiming camera's shoulder offset).</summary>
    private static (FootRig rig, kvThirdPersonController target) Facing(float distance, int itemId, float sideways = 0f)
    {
        var rig = new FootRig();
        // Turned by 180 degrees, the bystander faces the player, so the guard test has its blow
        // coming from the front.
        var target = rig.Bystander("Target", new Vector3(sideways, 0f, distance), 180f);
        rig.Frame();
        rig.Inventory.AddItem(itemId, 1, autoEquip: true);
        // The wait lets the automatic equip finish, so that the first click already acts with the
        // item in hand.
        rig.Run(0.6f);
        return (rig, target);
    }

    [Fact]
    public void A_blade_hurts_only_inside_the_strike_window_and_once_per_blow()
    {
        var (rig, target) = Facing(0.75f, ItemCatalog.Katana);
        var melee = rig.Player.GetComponent<MeleeManager>()!;
        rig.Keys.ClickMouse(0);
        float firstHitAt = -1f;
        int hits = 0;
        float last = target.currentHealth;
        // Health is compared after each frame, so a second hit from the same swing would be
        // counted separately and not hidden in the total.
        for (int i = 0; i < 45; i++)
        {
            rig.Frame();
            if (target.currentHealth < last)
            {
                hits++;
                // Dividing by the attack's length turns the time into a fraction of the swing, the
                // scale on which the strike window is given.
                if (firstHitAt < 0f) firstHitAt = melee.attackTime / MeleeManager.WeakLength;
                last = target.currentHealth;
            }
        }
        Assert.Equal(1, hits);
        Assert.InRange(firstHitAt, melee.weakWindowStart, melee.weakWindowEnd);
        Assert.Equal(target.maxHealth - ItemCatalog.TryGetDamage(ItemCatalog.Katana), target.currentHealth, 1);
        Assert.Equal(1, target.hitReactionCount);
    }

    [Fact]
    public void A_raised_guard_takes_most_of_a_blow()
    {
        var (rig, target) = Facing(0.75f, ItemCatalog.Katana);
        var guard = target.GetComponent<MeleeManager>()!;
        guard.SetBlocking(true);
        rig.Keys.ClickMouse(0);
        rig.Run(0.8f);
        float dealt = target.maxHealth - target.currentHealth;
        // The guard removes its defence rate from the damage. With a rate of 0.8, for instance, a
        // fifth of the blow would get through.
        Assert.Equal(ItemCatalog.TryGetDamage(ItemCatalog.Katana) * (1f - guard.defenseRate), dealt, 1);
        Assert.Equal(1, guard.blocksMade);
        // A blocked blow still costs health but must not count as a hit reaction.
        Assert.Equal(0, target.hitReactionCount);
    }

    [Fact]
    public void An_aimed_shot_hits_what_is_under_the_crosshair_and_reloads_when_empty()
    {
        var (rig, target) = Facing(6f, ItemCatalog.Pistol, sideways: 0.6f);
        var shooter = rig.Player.GetComponent<ShooterManager>()!;
        // PressMouse keeps the button down, which holds the aim for the rest of the test, while
        // the shots below are single clicks.
        rig.Keys.PressMouse(1);
        rig.Run(0.5f);
        Assert.True(shooter.isAiming);
        Assert.Equal("Aiming", rig.Camera.currentStateName);
        rig.Keys.ClickMouse(0);
        rig.Frame();
        // Shot and hit are both counted after a single frame, so this weapon's hit is settled at
        // once, with no projectile in flight.
        Assert.Equal(1, shooter.shotsFired);
        Assert.Equal(1, shooter.shotsHit);
        Assert.Equal(target.maxHealth - 22f, target.currentHealth, 1);
        var item = rig.Inventory.equippedItem!;
        // Emptying the clip by hand reaches the reload case without firing the remaining rounds.
        // The click that follows then has to start a reload instead of a shot.
        item.ammoInClip = 0;
        rig.Run(0.3f);
        rig.Keys.ClickMouse(0);
        rig.Frame();
        Assert.True(shooter.isReloading);
        rig.Run(1.5f);
        Assert.Equal(12, item.ammoInClip);
        // The 12 rounds come out of the reserve, which goes from 48 to 36.
        Assert.Equal(48 - 12, item.ammoReserve);
    }

    [Theory]
    [InlineData(ItemCatalog.AssaultRifle)]
    [InlineData(ItemCatalog.Pistol)]
    [InlineData(ItemCatalog.Shotgun)]
    public void While_aiming_the_support_hand_holds_the_grip_and_the_barrel_points_at_the_aim_point(int itemId)
    {
        var (rig, _) = Facing(8f, itemId);
        var ik = rig.Player.GetComponent<AimHandsIK>()!;
        var hands = rig.Player.GetComponent<WeaponHands>()!;
        var shooter = rig.Player.GetComponent<ShooterManager>()!;
        rig.Keys.PressMouse(1);
        rig.Run(0.6f);
        var errors = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            // The view keeps turning while its pitch swings, so the hand has to follow a moving
            // weapon and not just settle on a still one.
            rig.Camera.RotateCamera(1f, MathF.Sin(i * 0.2f));
            rig.Frame();
            // A negative error means there was no grip measurement in that frame, so it is left
            // out.
            if (ik.lastGripError >= 0f) errors.Add(ik.lastGripError);
        }
        // At least 51 of the 60 frames must have been measured, or the maximum below would say
        // little.
        Assert.True(errors.Count > 50);
        Assert.True(errors.Max() <= 0.02f, $"support hand up to {errors.Max() * 100f:0.0} cm off the grip");
        var muzzle = hands.shooter!.muzzle!;
        var barrel = hands.weaponInHand!.Transform.Forward;
        // The wanted direction runs from the muzzle, not from the camera, because the two are
        // offset and their lines to the aim point differ.
        var toAim = Vector3.Normalize(shooter.aimPoint - muzzle.Position);
        Assert.True(MathHelpers.VectorAngle(barrel, toAim) < 4f, $"barrel {MathHelpers.VectorAngle(barrel, toAim):0.0}° off the aim line");
    }

    [Fact]
    public void A_grenade_bursts_on_what_it_meets_and_hurts_around_it()
    {
        var (rig, target) = Facing(7f, ItemCatalog.GrenadeLauncher, sideways: 0.6f);
        // The second bystander stands 0.9 to the side of the target, off the line of fire, so only
        // the burst can reach it.
        var other = rig.Bystander("Beside", new Vector3(1.5f, 0f, 7f));
        rig.Keys.PressMouse(1);
        rig.Run(0.5f);
        rig.Keys.ClickMouse(0);
        rig.Run(1.5f);
        Assert.True(target.currentHealth < target.maxHealth);
        Assert.True(other.currentHealth < other.maxHealth);
        // No projectile may remain in the world once the grenade has burst.
        Assert.Empty(rig.World.FindComponents<Projectile>());
    }

    [Fact]
    public void The_orbit_camera_never_ends_up_inside_a_wall()
    {
        var rig = new FootRig();
        // The inner faces of the two walls lie at z -1 and x 1, close enough to crowd the camera
        // as it circles the player.
        rig.Box("WallBehind", new Vector3(0f, 2f, -1.2f), new Vector3(10f, 4f, 0.4f));
        rig.Box("WallSide", new Vector3(1.2f, 2f, 0f), new Vector3(0.4f, 4f, 10f));
        rig.Run(0.5f);
        for (int i = 0; i < 240; i++)
        {
            rig.Camera.RotateCamera(3f, MathF.Sin(i * 0.05f) * 2f);
            rig.Frame();
        }
        // The camera adds up its own frames inside a wall, so a single bad frame during the sweep
        // is enough to fail.
        Assert.Equal(0, rig.Camera.framesInsideWall);
        Assert.True(rig.Camera.isBlocked || rig.Camera.framesInsideWall == 0);
    }
}
