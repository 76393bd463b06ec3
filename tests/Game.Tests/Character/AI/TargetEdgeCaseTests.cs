/*
 * Drives the target manager, the player's lock-on and the enemies' markers together through
 * unusual cases. Yard builds all three in a fresh world and Enemy adds tagged fighters to it. Each
 * test then changes a type, a setting, a stance or the view, runs a few frames so the manager can
 * sort its lists and place its markers, and compares those lists with the lock state and the
 * widgets shown.
 */
using System.Numerics;
using CityRush.Engine.Input;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character.AI;

/// <summary>The lock-on's less travelled paths: a target changing sides, the angle limit switched off,
/// the off-screen pointer, and the manager locking by itself.</summary>
public class TargetEdgeCaseTests
{
    /// <summary>
    /// The order in the constructor matters: the remembered manager is dropped first, then the HUD
    /// with a new manager is built, and only then does the player get its lock-on component.
    /// </summary>
    private sealed class Yard
    {
        public readonly FootRig Rig = new();
        public readonly TargetIndicatorBuilder.Parts Hud;
        public readonly kvLockOnShooter LockOn;
        public kvTargetManager Manager => Hud.Manager;

        public Yard()
        {
            // The manager is remembered statically, so one left by an earlier test's world could
            // otherwise be taken for this world's.
            kvTargetManager.ForgetInstance();
            Hud = TargetIndicatorBuilder.Build(Rig.World);
            LockOn = Rig.Player.Object.AddComponent<kvLockOnShooter>();
        }

        public (MeleeAI ai, kvTarget target) Enemy(string name, Vector3 at, bool offScreenPointer = false)
        {
            var ai = Rig.Fighter(at, name: name);
            // With no tags to detect and a flee fraction of zero, the fighter neither hunts the
            // player nor runs when hurt, so it stays where the test put it.
            ai.detectionTags = new();
            ai.fleeHealthFraction = 0f;
            var t = TargetTagging.AddTarget(ai, name, Hud.Template);
            t.useOffScreenIndicator = offScreenPointer;
            return (ai, t);
        }

        /// <summary>
        /// A missing widget counts as not up, and so does an active one under a hidden parent,
        /// since the whole hierarchy is asked.
        /// </summary>
        public static bool Up(CityRush.Engine.Interface.ScreenRect? r) => r != null && r.Object.ActiveInHierarchy;
    }

    /// <summary>
    /// Counts how often its object wakes, which reveals a marker being switched off and on between
    /// frames even if it ends each frame in the right state.
    /// </summary>
    private sealed class EnableCounter : CityRush.Engine.Core.Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void An_enemy_turned_non_enemy_leaves_the_enemy_list_stops_taking_damage_updates_and_keeps_its_marker()
    {
        var y = new Yard();
        var (ai, t) = y.Enemy("Turncoat", new Vector3(0f, 0f, 7f));
        // About 9.5 m away against 7 m for the first, so it is the second choice until the first
        // one changes sides.
        var (_, other) = y.Enemy("Other", new Vector3(3f, 0f, 9f));
        y.Rig.Frames(4);
        Assert.Same(t, y.Manager.currentTarget);
        t.ChangeTargetType(kvTarget.TargetType.NoneEnemy);
        y.Rig.Frames(3);
        Assert.DoesNotContain(t, y.Manager.enemyList);
        Assert.Contains(t, y.Manager.noneEnemyList);
        Assert.DoesNotContain(t, y.Manager.targetList);
        Assert.Same(other, y.Manager.currentTarget);
        // its marker is still placed, from the non-enemy list, as a plain on-screen marker
        Assert.True(t.indicator!.Object.ActiveSelf);
        Assert.True(Yard.Up(t.indicator.onScreenRect));
        Assert.False(Yard.Up(t.indicator.onSelectedRect));
        var bar = t.indicator.healthSlider!;
        float before = bar.Value;
        ai.TakeDamage(new DamageRecord(25f));
        // The hit is real but the bar must not move while the target is a non-enemy.
        Assert.Equal(before, bar.Value);
        // and back: damage shows again
        t.ChangeTargetType(kvTarget.TargetType.Enemy);
        y.Rig.Frames(3);
        Assert.Contains(t, y.Manager.enemyList);
        ai.TakeDamage(new DamageRecord(25f));
        // The value kept in "before" dates from ahead of both hits, so the bar has to end more
        // than 20 below it.
        Assert.True(bar.Value < before - 20f);
    }

    [Fact]
    public void An_unknown_target_type_number_is_logged_and_changes_nothing()
    {
        var y = new Yard();
        var (_, t) = y.Enemy("E", new Vector3(0f, 0f, 7f));
        y.Rig.Frames(3);
        // The overload taking a number can be given one outside the enum; the type and the list
        // must both stay as they were.
        t.ChangeTargetType(7);
        Assert.Equal(kvTarget.TargetType.Enemy, t.targetType);
        Assert.Contains(t, y.Manager.enemyList);
        Assert.Contains(y.Rig.World.Log.Recent(), e => e.Message.Contains("no target type 7"));
    }

    /// <summary>An enemy well to the side but on screen, against the horizontal angle limit.</summary>
    [Theory]
    [InlineData(0f, true)]    // 0 switches the limit off
    [InlineData(-5f, true)]   // and so does anything below it
    [InlineData(15f, false)]  // tighter than its angle
    [InlineData(90f, true)]
    public void The_horizontal_angle_limit_and_zero_for_none(float limit, bool candidate)
    {
        var y = new Yard();
        y.Manager.maxHorizontalTargetAngle = limit;
        // From the player this is atan(4.5 / 7), about 33 degrees to the side: outside a limit of
        // 15 and inside one of 90. The range check below confirms the angle the manager really
        // measured.
        var (_, t) = y.Enemy("Wide", new Vector3(4.5f, 0f, 7f));
        y.Rig.Frames(4);
        Assert.True(t.isOnScreen);
        Assert.InRange(t.angle, 20f, 45f); // the case is what it says it is
        Assert.Equal(candidate, y.Manager.targetList.Contains(t));
        Assert.Equal(candidate, y.Manager.currentTarget == t);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_enemy_behind_shows_the_off_screen_pointer_only_when_it_uses_one(bool pointer)
    {
        var y = new Yard();
        var (_, t) = y.Enemy("Behind", new Vector3(1f, 0f, -7f), offScreenPointer: pointer);
        y.Rig.Frames(2);
        // Added after two frames, when the marker has already settled as shown or hidden. On a
        // shown marker the counter wakes once as it is added; on a hidden one it does not wake at
        // all.
        var wakes = t.indicator!.Object.AddComponent<EnableCounter>();
        y.Rig.Frames(4);
        Assert.Equal(pointer ? 1 : 0, wakes.Enables); // its own start when shown; hidden, it is not switched on and off every frame
        Assert.False(t.isOnScreen);
        Assert.Equal(kvTargetManager.TargetDirection.Back, t.targetDirection);
        Assert.Contains(t, y.Manager.targetIndicatorList);
        Assert.DoesNotContain(t, y.Manager.targetList);
        Assert.Equal(pointer, t.indicator!.Object.ActiveSelf);
        // Without a pointer the whole marker is hidden, so there is no widget left to tell apart.
        if (!pointer) return;
        Assert.True(Yard.Up(t.indicator.offScreenRect));
        Assert.False(Yard.Up(t.indicator.onScreenRect));
        Assert.False(Yard.Up(t.indicator.onSelectedRect));
    }

    [Fact]
    public void A_locked_target_that_leaves_the_screen_loses_its_lock()
    {
        var y = new Yard();
        var (_, t) = y.Enemy("Front", new Vector3(0f, 0f, 7f), offScreenPointer: true);
        y.Rig.Frames(4);
        y.Rig.Tap(Key.Tab);
        y.Rig.Frames(2);
        // The lock must be in place before the view turns, or losing it below would mean nothing.
        Assert.True(t.isLocked);
        // the view swings round, leaving the target behind it
        y.Rig.Camera.yaw += 180f;
        y.Rig.Frames(6);
        Assert.False(t.isOnScreen);
        Assert.False(t.isLocked);
        Assert.True(Yard.Up(t.indicator!.offScreenRect));
    }

    [Fact]
    public void An_enemy_crouched_behind_a_crate_has_no_marker_and_standing_up_brings_it_back()
    {
        var y = new Yard();
        // The crate's top is at 1.2 m, which leaves a standing fighter in view and hides a
        // crouched one. It reaches from z = 5.95 to 6.45, between the player and the enemy at 7.
        y.Rig.Wall(new Vector3(0f, 0.6f, 6.2f), new Vector3(2f, 1.2f, 0.5f)); // waist high, just in front of it
        var (ai, t) = y.Enemy("Crouched", new Vector3(0f, 0f, 7f));
        y.Rig.Frames(4);
        Assert.False(t.isObscured);
        Assert.Same(t, y.Manager.currentTarget);
        ai.isCrouching = true;
        y.Rig.Frames(4);
        Assert.True(t.isObscured);
        Assert.False(t.indicator!.Object.ActiveSelf);
        Assert.DoesNotContain(t, y.Manager.targetList);
        ai.isCrouching = false;
        y.Rig.Frames(4);
        Assert.False(t.isObscured);
        Assert.True(t.indicator.Object.ActiveSelf);
    }

    [Fact]
    public void With_auto_lock_on_the_first_candidate_is_locked_by_itself_and_the_button_does_nothing()
    {
        var y = new Yard();
        y.Manager.AutoLockOn = true;
        // About 6.1 m away against 11.2 m for the other, so this one is expected to be the first
        // candidate.
        var (ai, near) = y.Enemy("Near", new Vector3(-1f, 0f, 6f));
        var (_, far) = y.Enemy("Far", new Vector3(2f, 0f, 11f));
        y.Rig.Frames(4);
        Assert.Same(near, y.Manager.currentTarget);
        Assert.True(near.isLocked);
        Assert.False(far.isLocked);
        Assert.True(Yard.Up(near.indicator!.onSelectedRect)); // the selected widget follows the lock
        Assert.True(Yard.Up(far.indicator!.onScreenRect));
        y.Rig.Tap(Key.Tab);
        y.Rig.Frames(2);
        Assert.Same(near, y.Manager.currentTarget);
        // An automatic lock is not counted as a switch, and the Tab press above must not have
        // added one either.
        Assert.Equal(0, y.LockOn.lockSwitches);
        // Asking the manager directly for the next target is refused as well, with null as the
        // answer.
        Assert.Null(y.Manager.ChangeLockOnTarget());
        // its death passes the lock to the next one
        ai.TakeDamage(new DamageRecord(1000f));
        // The dead target has to drop out and the remaining one be chosen and locked, with no
        // button pressed in between.
        y.Rig.Frames(4);
        Assert.Same(far, y.Manager.currentTarget);
        Assert.True(far.isLocked);
    }
}
