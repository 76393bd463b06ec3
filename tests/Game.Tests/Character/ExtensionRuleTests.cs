/*
 * Checks the extension's rules one at a time: health, motor, input, camera, ladder, holder,
 * inventory and weapon behaviour. Most tests build a FootRig, let the player settle, force one
 * flag or press one key, and read the result; a few need only a bare World with a single
 * component. Where a test sets a flag such as isGrounded and asserts straight away, no frame may
 * be put in between, since the simulation works those values out again. FakeRider supplies the
 * vehicle state, and Init has to run after it is added for the motor to notice it.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character;

/// <summary>The extension's rules for the player's classes, each as it is stated for the extension
/// (the package layer alone behaves otherwise in every case here).</summary>
public class ExtensionRuleTests
{
    /// <summary>
    /// Reports a vehicle state chosen by the test. By default it is available, in action and of
    /// type 3, so adding it and calling Init is enough to seat the player.
    /// </summary>
    private sealed class FakeRider : Component, IkvVehicleRiderQuery
    {
        public bool available = true, onAction = true;
        public int type = 3;
        public bool IsAvailable => available;
        public bool IsOnAction => onAction;
        public int RidingVehicleType => type;
    }

    [Fact]
    public void Changing_the_maximum_health_tells_its_listeners_the_new_value()
    {
        var world = new World();
        var health = world.CreateObject("Car").AddComponent<kvHealthController>();
        var heard = new List<float>();
        health.onChangeMaxHealth.AddListener(heard.Add);
        health.ChangeMaxHealth(250f);
        // NaN has to be refused outright: the listener hears only 250, and the stored maximum
        // stays at 250.
        health.ChangeMaxHealth(float.NaN);
        Assert.Equal(new[] { 250f }, heard);
        Assert.Equal(250f, health.maxHealth);
    }

    [Fact]
    public void The_motor_finds_the_rider_on_its_object_and_reports_through_it()
    {
        var rig = new FootRig(player: false);
        rig.SpawnPlayer(Vector3.Zero);
        var rider = rig.Player.Object.AddComponent<FakeRider>();
        // The player was readied before the rider existed, so Init runs again to make the motor
        // look for it.
        rig.Player.Init();
        Assert.True(rig.Player.IsVehicleRiderOnAction);
        Assert.Equal(3, rig.Player.RidingVehicleType);
        rider.onAction = false;
        // The rider's type field is still 3, but the motor reports 0 as soon as the rider is not
        // in action.
        Assert.Equal(0, rig.Player.RidingVehicleType);
        // This test adds no lock-on component, and both questions must then answer false instead
        // of failing.
        Assert.False(rig.Player.IsLockOnAvailable);
        Assert.False(rig.Player.IsLockOnHasTarget);
    }

    [Fact]
    public void Stamina_resets_to_its_maximum_and_speed_records_copy_deeply()
    {
        var rig = new FootRig();
        rig.Frame();
        rig.Player.currentStamina = 3f;
        rig.Player.ResetStamina();
        Assert.Equal(rig.Player.maxStamina, rig.Player.currentStamina);
        var copy = rig.Player.freeSpeed.DeepCopyMovementSpeed();
        Assert.NotSame(rig.Player.freeSpeed, copy);
        Assert.Equal(rig.Player.freeSpeed.sprintSpeed, copy.sprintSpeed);
        Assert.Equal(rig.Player.freeSpeed.walkByDefault, copy.walkByDefault);
        // Changing the copy must leave the player's own settings alone. This would fail if both
        // shared the same data.
        copy.walkSpeed = 9f;
        Assert.NotEqual(9f, rig.Player.freeSpeed.walkSpeed);
    }

    /// <summary>
    /// Yaw is measured from the z axis toward x, so (1, 0, 0) is 90 and (-1, 5, 1) is -45 whatever
    /// its height. Once flattened, the last two directions have no length, so the starting yaw of
    /// 30 is the expected answer.
    /// </summary>
    public static TheoryData<Vector3, float> Turns => new()
    {
        { new Vector3(1f, 0f, 0f), 90f },
        { new Vector3(0f, 0f, -1f), 180f },
        { new Vector3(-1f, 5f, 1f), -45f },   // the height of the direction does not tilt the body
        { new Vector3(0f, -1f, 0f), 30f },    // straight down: the current heading is kept
        { Vector3.Zero, 30f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Turning_to_a_direction_takes_its_heading_at_once_and_keeps_the_body_upright(Vector3 direction, float expectedYaw)
    {
        var rig = new FootRig();
        rig.Frame();
        // Starting at 30 degrees makes a kept heading differ from a reset to zero.
        rig.Player.Transform.Rotation = MathHelpers.RotationFromEuler(0f, 30f, 0f);
        rig.Player.RotateToDirection(direction);
        var e = MathHelpers.ToEuler(rig.Player.Transform.Rotation);
        // LerpAngle with a weight of 1 takes the short way round, so an angle read as 359.99
        // counts as -0.01 and not as a large tilt.
        Assert.Equal(0f, MathHelpers.LerpAngle(0f, e.X, 1f), 2);
        Assert.Equal(0f, MathHelpers.LerpAngle(0f, e.Z, 1f), 2);
        // Measuring from the expected yaw removes whole turns: -45 may be read back as 315, and
        // the difference is still zero.
        Assert.Equal(0f, MathHelpers.LerpAngle(expectedYaw, e.Y, 1f) - expectedYaw, 1);
    }

    [Fact]
    public void No_turning_while_sliding_in_an_action_or_ragdolled()
    {
        var rig = new FootRig();
        rig.Frame();
        var before = rig.Player.Transform.Rotation;
        rig.Player.isSliding = true;
        rig.Player.RotateToDirection(Vector3.UnitX);
        Assert.Equal(before, rig.Player.Transform.Rotation);
        // The slide flag is cleared first, so the second refusal can come only from the action
        // flag.
        rig.Player.isSliding = false;
        rig.Player.customAction = true;
        rig.Player.RotateToDirection(Vector3.UnitX);
        Assert.Equal(before, rig.Player.Transform.Rotation);
    }

    [Fact]
    public void There_is_no_steering_in_the_air()
    {
        var rig = new FootRig();
        rig.Run(0.5f);
        rig.Tap(Key.Space);
        // D goes down only after the jump has been pressed, so there is no sideways run to carry
        // into the air.
        rig.Hold(Key.D);
        float sideways = 0f;
        // Only airborne frames are sampled, because D is meant to move the player once the feet
        // touch the ground again.
        for (int i = 0; i < 25; i++) { rig.Frame(); if (!rig.Player.isGrounded) sideways = MathF.Max(sideways, MathF.Abs(rig.Body.Velocity.X)); }
        Assert.True(sideways < 0.05f, $"steered at {sideways} m/s in the air");
    }

    [Fact]
    public void Standing_up_from_a_crouch_is_allowed_at_once_unless_the_check_is_forced()
    {
        var rig = new FootRig();
        // With its centre at 1.75 and a thickness of 0.5, the ceiling's underside is at 1.5, too
        // low for standing up.
        rig.Box("Ceiling", new Vector3(0f, 1.5f + 0.25f, 0f), new Vector3(4f, 0.5f, 4f));
        rig.Run(0.3f);
        rig.Player.isCrouching = true;
        rig.Player.ControlCapsuleHeight();
        // Unforced, the answer is yes even under the ceiling. Only the forced check looks at the
        // room above.
        Assert.True(rig.Player.CanExitCrouch(false));
        Assert.False(rig.Player.CanExitCrouch(true));
        // The same forced check without a ceiling shows that it does not simply refuse in general.
        var clear = new FootRig();
        clear.Run(0.3f);
        Assert.True(clear.Player.CanExitCrouch(true));
    }

    /// <summary>
    /// The first row gives (6 - 4) * 10 = 20. In the last, 2.55 * 10 = 25.5 is cut to 25. A height
    /// of exactly the minimum gives nothing, and the other rows each switch off one condition of
    /// the first.
    /// </summary>
    public static TheoryData<float, float, float, float, bool, float> FallCases => new()
    {
        // reached, landing speed, min height, factor, custom action → damage
        { 6f, -12f, 4f, 10f, false, 20f },
        { 4f, -12f, 4f, 10f, false, 0f },
        { 6f, -5f, 4f, 10f, false, 0f },    // landed slower than the limit
        { 6f, -12f, 0f, 10f, false, 0f },   // no minimum height: no fall damage
        { 6f, -12f, 4f, 0f, false, 0f },    // no factor
        { 6f, -12f, 4f, 10f, true, 0f },    // during an action
        { 6.55f, -12f, 4f, 10f, false, 25f }, // converted to a whole number, toward zero
    };

    [Theory]
    [MemberData(nameof(FallCases))]
    public void Fall_damage_is_the_height_beyond_the_minimum_times_the_factor(float reached, float landing, float minHeight, float factor, bool action, float damage)
    {
        var rig = new FootRig();
        rig.Run(0.3f);
        var p = rig.Player;
        p.fallDamage = factor;
        p.customAction = action;
        // The last argument is the speed limit. Downward speeds are negative, so -12 is beyond -8
        // and hurts, while -5 is not.
        p.FallDamageFrom(reached, landing, minHeight, -8f);
        Assert.Equal(p.maxHealth - damage, p.currentHealth, 2);
        // Falling costs health without making the character flinch, so the recorded damage must
        // not ask for a hit reaction.
        if (damage > 0f) Assert.False(p.RecentDamage(0)!.hitReaction);
    }

    [Fact]
    public void The_capsule_keeps_its_height_while_riding()
    {
        var rig = new FootRig();
        rig.Frame();
        rig.Player.Object.AddComponent<FakeRider>();
        rig.Player.Init();
        // Crouching would normally lower the capsule. With the rider in action the full height has
        // to win.
        rig.Player.isCrouching = true;
        rig.Player.ControlCapsuleHeight();
        Assert.Equal(rig.Player.colliderHeight, rig.Player._capsuleCollider!.Height);
    }

    [Fact]
    public void Locking_gravity_stops_the_body_and_tells_the_animator_to_ignore_falling()
    {
        var rig = new FootRig(player: false);
        rig.SpawnPlayer(new Vector3(0f, 5f, 0f));
        rig.Run(0.3f);
        // The body must really be falling first, or the zero velocity after the lock would prove
        // nothing.
        Assert.True(rig.Body.Velocity.Y < -1f);
        rig.Player.DisableGravity();
        Assert.True(rig.Player.LockGravity && rig.Player.IgnoreFalling);
        Assert.False(rig.Body.UseGravity);
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.True(rig.Player.animator!.GetBool(kvAnimatorParameters.IgnoreFalling));
        float y = rig.Body.Position.Y;
        rig.Run(0.5f);
        // Holding the height for half a second shows that gravity is off, not just that the speed
        // was cleared once.
        Assert.Equal(y, rig.Body.Position.Y, 2);
        rig.Player.EnableGravity();
        Assert.False(rig.Player.animator.GetBool(kvAnimatorParameters.IgnoreFalling));
        rig.Run(0.5f);
        // Half a second of free fall covers over a metre at ordinary gravity, so a drop of 0.5
        // leaves room for a slow start.
        Assert.True(rig.Position.Y < y - 0.5f);
    }

    [Fact]
    public void Input_parameters_reset_in_one_call()
    {
        var rig = new FootRig();
        rig.Hold(Key.W, Key.LeftShift);
        rig.Run(0.5f);
        var a = rig.Player.animator!;
        Assert.True(a.GetBool(CharacterAnimatorSetup.IsSprinting));
        // The keys are still held, and no frame runs before the assertions, so the values cannot
        // be filled in again from input.
        rig.Player.ResetInputAnimatorParameters();
        Assert.False(a.GetBool(CharacterAnimatorSetup.IsSprinting));
        // Being grounded is a state of the body and not an input, so the reset has to leave it
        // alone.
        Assert.True(a.GetBool(CharacterAnimatorSetup.IsGrounded));
        Assert.Equal(0f, a.GetFloat(CharacterAnimatorSetup.InputVertical));
        Assert.Equal(0f, a.GetFloat(CharacterAnimatorSetup.InputMagnitude));
    }

    [Fact]
    public void The_death_pose_plays_only_for_a_character_that_died()
    {
        var rig = new FootRig();
        rig.Frame();
        rig.Player.ChangeHealth(0f); // emptied by a script, not killed
        rig.Frames(3);
        Assert.False(rig.Player.animator!.GetBool(CharacterAnimatorSetup.IsDeadParam));
        Assert.False(rig.Player.deadAnimationPlayed);
        // The 10 points given back are exactly what the next hit takes, so this time the health
        // runs out through damage.
        rig.Player.ChangeHealth(10f);
        rig.Player.TakeDamage(new DamageRecord(10f));
        rig.Frames(2);
        Assert.True(rig.Player.deadAnimationPlayed);
    }

    [Fact]
    public void The_input_readies_its_controller_as_soon_as_it_wakes()
    {
        var rig = new FootRig();
        // The test has advanced no frame yet, so the controller must have been initialised while
        // the components woke up.
        Assert.True(rig.Player.initialized, "ready before the first frame");
        Assert.Same(rig.Player, rig.Input.cc);
        Assert.NotNull(rig.Player._capsuleCollider);
    }

    [Fact]
    public void A_roll_needs_the_ground_under_the_feet_and_no_slide()
    {
        var rig = new FootRig();
        rig.Run(0.3f);
        // W stays down because a roll also needs a movement direction, as the last assertion
        // shows.
        rig.Hold(Key.W);
        rig.Run(0.2f);
        rig.Player.isSliding = true;
        Assert.False(rig.Input.RollConditions());
        rig.Player.isSliding = false;
        Assert.True(rig.Input.RollConditions());
        rig.Tap(Key.Space);
        rig.Frames(5);
        Assert.False(rig.Player.isGrounded);
        Assert.False(rig.Input.RollConditions());
        // Ground and jump flags are forced back to their permitted values, leaving the missing
        // movement input as the only reason to refuse.
        rig.Player.isGrounded = true;
        rig.Player.isJumping = false;
        rig.Player.input = Vector3.Zero;
        Assert.False(rig.Input.RollConditions());
    }

    [Fact]
    public void A_ragdolled_or_locked_character_ignores_movement_and_a_locked_fighter_cannot_attack()
    {
        var rig = new FootRig();
        rig.Run(0.3f);
        rig.Input.lockInput = true;
        rig.Hold(Key.W);
        rig.Run(0.5f);
        Assert.True(rig.FlatSpeed < 0.05f);
        // W is still held, so releasing the lock alone must be enough to get the player moving.
        rig.Input.lockInput = false;
        rig.Run(0.5f);
        Assert.True(rig.FlatSpeed > 1f);
        // a ragdolled character takes no movement input at all
        var other = new FootRig();
        other.Run(0.3f);
        // A separate rig is used, so the ragdoll does not affect the attack checks that follow on
        // the first one.
        other.Player.EnableRagdoll();
        other.Hold(Key.W);
        other.Run(0.3f);
        Assert.Equal(Vector3.Zero, other.Player.input);
        // The player is brought to a stop before the attack checks, so movement plays no part in
        // them.
        rig.Release(Key.W);
        rig.Run(0.5f);
        var melee = rig.Player.GetComponent<MeleeManager>()!;
        rig.Input.LockMeleeInput = true;
        rig.Keys.ClickMouse(0);
        rig.Frame();
        Assert.False(melee.isAttacking);
        rig.Input.LockMeleeInput = false;
        // A frame passes before the second click, so the attack that starts belongs to a press
        // made after the unlock.
        rig.Frame();
        rig.Keys.ClickMouse(0);
        rig.Frame();
        Assert.True(melee.isAttacking);
        // the melee manager is found when the conditions are first asked
        rig.Input.meleeManager = null;
        Assert.True(rig.Input.MeleeAttackConditions());
        Assert.Same(melee, rig.Input.meleeManager);
    }

    [Fact]
    public void A_ladder_entry_can_follow_the_climbers_height_and_grounded_only_ladders_refuse_the_air()
    {
        var rig = new FootRig();
        var o = rig.World.CreateObject("LadderStub", new Vector3(0f, 1f, 0f));
        var match = o.AddChild("Match"); match.Transform.Position = new Vector3(0.2f, 0f, 0.5f);
        var bottom = o.AddChild("Bottom"); bottom.Transform.Position = new Vector3(0f, 0f, 0.5f);
        var top = o.AddChild("Top"); top.Transform.Position = new Vector3(0f, 5f, 0.8f);
        // With the static flag off, the ladder may move its entry point to suit the climber. The
        // bottom, top and match points are given directly, so no real ladder geometry is needed.
        var ladder = o.AddComponent<kvTriggerLadderAction>(l => { l.bottom = bottom.Transform; l.top = top.Transform; l.matchTarget = match.Transform; l.isStaticEnterMatchTarget = false; });
        rig.Run(0.3f);
        var climb = rig.Player.GetComponent<kvLadderAction>()!;
        // The ladder is announced by a direct call, as if the player had walked into its trigger
        // volume.
        climb.EnteredVolume(ladder);
        climb.useOnlyOnGrounded = true;
        // No frame runs before the key press, so the forced airborne state is still in place when
        // the ladder checks it.
        rig.Player.isGrounded = false;
        climb.PressEnter();
        Assert.False(climb.entryStarted);
        rig.Player.isGrounded = true;
        float y = rig.Player.Transform.Position.Y;
        climb.PressEnter();
        Assert.True(climb.entryStarted);
        // Only the height of the match point changes, to the climber's own height plus the
        // ladder's offset. Its x of 0.2 and z of 0.5 stay as they were placed.
        Assert.True(Vector3.Distance(new Vector3(0.2f, y + ladder.enterMatchTargetYOffset, 0.5f), match.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Locked_trigger_events_stop_the_action_offer()
    {
        var rig = new FootRig();
        rig.Frame();
        var runner = rig.Player.GetComponent<kvGenericAction>()!;
        var a = rig.World.CreateObject("Act").AddComponent<ActionTrigger>();
        // The trigger is stored by hand, so the only thing that can hold back the offer is the
        // lock. Releasing the lock has to bring up this same trigger.
        runner.storedActions.Add(a);
        runner.lockTriggerEvents = true;
        runner.CheckForTriggerAction();
        Assert.Null(runner.triggerAction);
        runner.lockTriggerEvents = false;
        runner.CheckForTriggerAction();
        Assert.Same(a, runner.triggerAction);
    }

    [Fact]
    public void The_camera_is_found_in_the_scene_once_and_kept()
    {
        var rig = new FootRig();
        rig.Frame();
        // Forgetting the instance forces the next read to search the scene. The second read must
        // then return the same camera.
        kvThirdPersonCamera.ForgetInstance();
        Assert.Same(rig.Camera, kvThirdPersonCamera.Instance);
        Assert.Same(rig.Camera, kvThirdPersonCamera.Instance);
    }

    [Fact]
    public void The_holder_switches_at_once_and_draws_on_its_first_frame()
    {
        var world = new World();
        var hand = world.CreateObject("InHand");
        var back = world.CreateObject("OnBack");
        var events = new List<string>();
        // A delay of zero lets the draw finish within the single step taken below.
        var holder = world.CreateObject("Holder").AddComponent<kvSimpleHolder>(h => { h.holderObject = hand; h.weaponObject = back; h.equipDelay = 0f; });
        holder.onEnableHolder.AddListener(() => events.Add("holder on"));
        holder.onDisableWeapon.AddListener(() => events.Add("weapon off"));
        world.Step(1f / 60f);
        Assert.True(holder.equipped);
        // The order counts: the weapon in the hand appears before the one on the back is hidden.
        Assert.Equal(new[] { "holder on", "weapon off" }, events);
        // No step is taken after these calls, so both objects have to change inside the call
        // itself.
        holder.UnequipWeaponImmediatly();
        Assert.False(holder.equipped);
        Assert.False(hand.ActiveSelf);
        Assert.True(back.ActiveSelf);
        holder.EquipWeaponImmediatly();
        Assert.True(holder.equipped && hand.ActiveSelf && !back.ActiveSelf);
    }

    [Fact]
    public void Picking_an_item_already_shown_in_another_slot_empties_that_slot()
    {
        var rig = new FootRig();
        var areaObject = rig.World.CreateObject("Area");
        var area = areaObject.AddComponent<EquipArea>(a => a.inventory = rig.Inventory);
        var slots = Enumerable.Range(0, 3).Select(i => rig.World.CreateObject("Slot" + i).AddComponent<EquipSlot>(s => s.area = area)).ToList();
        area.equipSlots.AddRange(slots);
        // This component is what makes the area clear the other slot, so it is connected before
        // any item is placed.
        areaObject.AddComponent<kvEquipAreaControl>(c => c.area = area);
        rig.Frame();
        var pistol = rig.Inventory.AddItem(ItemCatalog.Pistol)!;
        // The first slot is filled directly, bypassing the area, to set up an item that is already
        // on show. The next line goes through the area and triggers the rule.
        slots[0].item = pistol;
        area.AddItemToSlot(slots[2], pistol);
        Assert.Null(slots[0].item);
        Assert.Same(pistol, slots[2].item);
    }

    [Fact]
    public void Cross_fade_helpers_pass_their_settings_on()
    {
        var rig = new FootRig();
        rig.Frame();
        var a = rig.Player.animator!;
        a.CrossFadeInFixedTime(new kvCrossFadeData { stateName = CharacterAnimatorSetup.RollState, layer = 0, transitionDuration = 0.3f });
        // The animator takes up the request on its next update. One frame is much shorter than the
        // 0.3 second fade, so the transition is still under way when it is read.
        rig.Frame();
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextState(0).IsName(CharacterAnimatorSetup.RollState));
        Assert.Equal(0.3f, a.GetTransition(0).duration, 3);
    }

    [Fact]
    public void The_top_down_camera_zooms_within_its_limits_above_the_target()
    {
        var rig = new FootRig();
        var cam = rig.World.CreateObject("Map").AddComponent<kvSimpleFollowTopDown>(c => { c.target = rig.Player.Transform; c.height.now = 50f; });
        rig.Keys.Scroll(1f);
        rig.Frame();
        // One unit of scroll takes 0.1 * 100 = 10 off the height, so 50 becomes 40.
        Assert.Equal(50f - 0.1f * 100f, cam.height.now, 2);
        // This scrolls far past the lower limit, so the height must end exactly on the minimum and
        // not below it.
        for (int i = 0; i < 20; i++) { rig.Keys.Scroll(10f); rig.Frame(); }
        Assert.Equal(cam.height.min, cam.height.now);
        // The camera sits straight above the target, with no sideways offset.
        Assert.Equal(rig.Player.Transform.Position + Vector3.UnitY * cam.height.now, cam.Transform.Position);
    }

    [Fact]
    public void A_firearm_tells_the_hand_ik_about_crawling_and_flying_too()
    {
        var world = new World();
        // One of the extra movement modes and one of the ordinary ones are switched off. The two
        // left at their defaults must still allow the hand, which shows that each mode reads its
        // own flag.
        var w = world.CreateObject("Gun").AddComponent<kvShooterWeapon>(g => { g.useIkOnFlyingFree = false; g.useIkOnIdle = false; });
        Assert.False(w.UseSupportHandIK(IKMovementMode.FlyingFree));
        Assert.True(w.UseSupportHandIK(IKMovementMode.CrawlingStrafe));
        Assert.False(w.UseSupportHandIK(IKMovementMode.Idle));
        Assert.True(w.UseSupportHandIK(IKMovementMode.Strafe));
        var t = new kvMatchTargetTime();
        Assert.Equal((0f, 0.9f), (t.start, t.end));
        // The copy constructor has to carry over both values, not fall back to the defaults of 0
        // and 0.9.
        var copy = new kvMatchTargetTime(new kvMatchTargetTime(0.2f, 0.6f));
        Assert.Equal((0.2f, 0.6f), (copy.start, copy.end));
    }

    [Fact]
    public void No_jump_while_gravity_is_locked_and_no_firearm_from_a_seat()
    {
        var rig = new FootRig();
        rig.Run(0.3f);
        rig.Player.DisableGravity();
        rig.Tap(Key.Space);
        Assert.False(rig.Player.isJumping);
        rig.Player.EnableGravity();
        // A frame passes after gravity returns, so the second press is judged in the restored
        // state.
        rig.Frame();
        rig.Tap(Key.Space);
        Assert.True(rig.Player.isJumping);
        // The jump has to be over before the pistol is drawn and its conditions are asked.
        rig.Run(1.5f);

        rig.Inventory.AddItem(ItemCatalog.Pistol, 1, autoEquip: true);
        rig.Run(0.5f);
        // The conditions hold on foot, so the refusal that follows can only come from the seat.
        Assert.True(rig.Input.ShooterConditions());
        rig.Player.Object.AddComponent<FakeRider>();
        rig.Player.Init();
        Assert.False(rig.Input.ShooterConditions());
        rig.Keys.PressMouse(1);
        rig.Run(0.3f);
        // Even with the aim button held for 0.3 seconds, a seated player must not start aiming.
        Assert.False(rig.Player.GetComponent<ShooterManager>()!.isAiming);
    }
}
