/*
 * Drives a player character through scripted keys and mouse presses and checks how it moves: gait
 * speeds, stamina, rolls, crouching, falls, slopes, steps, jumps and root motion. Each test builds
 * its own FootRig, lets time pass with Run or Frame, and reads the results from rig.Player and
 * rig.Position. Input only takes effect while time passes, so the order of hold, run and assert
 * matters. Several tests first run a short while without keys, so that the character is settled
 * before it is measured.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Game.Character;

namespace CityRush.Game.Tests.Character;

public class MotorTests
{
    /// <summary>
    /// One row for each way of moving, with the speed constant of its clip as the expected value. A
    /// new row also needs a case in the switch below, or no key is held and the measured speed
    /// stays off target.
    /// </summary>
    public static TheoryData<string, float> Gaits => new()
    {
        { "walk", CharacterClips.WalkSpeed },
        { "run", CharacterClips.RunSpeed },
        { "sprint", CharacterClips.SprintSpeed },
        { "crouch", CharacterClips.CrouchWalkSpeed },
        { "strafe", CharacterClips.StrafeRunSpeed },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void Each_gait_settles_at_its_own_speed(string gait, float expected)
    {
        var rig = new FootRig();
        rig.Run(0.5f);
        switch (gait)
        {
            case "walk": rig.Hold(Key.W, Key.LeftAlt); break;
            case "run": rig.Hold(Key.W); break;
            case "sprint": rig.Hold(Key.W, Key.LeftShift); break;
            case "crouch": rig.Tap(Key.C); rig.Hold(Key.W); break;
            case "strafe":
                // The pistol is equipped and given half a second before mouse button 1 goes down,
                // because strafing is checked here as a result of aiming, and aiming needs the
                // weapon in hand first.
                rig.Inventory.AddItem(ItemCatalog.Pistol, 1, autoEquip: true);
                rig.Run(0.5f);
                rig.Keys.PressMouse(1);
                rig.Hold(Key.D);
                break;
        }
        // The gait gets 1.5 s to build up, so the 5 % band tests the settled speed and not the
        // acceleration.
        rig.Run(1.5f);
        Assert.InRange(rig.Player.measuredSpeed, expected * 0.95f, expected * 1.05f);
        if (gait == "strafe")
        {
            Assert.True(rig.Player.isStrafing);
            // sideways: the body faces the camera's way and moves to its right
            Assert.True(Vector3.Dot(rig.Body.Velocity, rig.Camera.FlatRight) > expected * 0.9f);
        }
        if (gait == "crouch") Assert.True(rig.Player.isCrouching);
    }

    [Fact]
    public void Sprinting_drains_stamina_and_stops_when_it_runs_out()
    {
        var rig = new FootRig();
        rig.Run(0.3f);
        rig.Hold(Key.W, Key.LeftShift);
        rig.Run(2f);
        float after2 = rig.Player.currentStamina;
        // Two seconds of sprinting should cost about two times sprintStamina. The band of 1.7 to
        // 2.2 times leaves room for a late start of the drain and for frame rounding.
        Assert.InRange(after2, rig.Player.maxStamina - 2.2f * rig.Player.sprintStamina, rig.Player.maxStamina - 1.7f * rig.Player.sprintStamina);
        // Shift and W stay held through these six seconds, so the speed check below proves that an
        // empty bar drops the player to running by itself, not that a key was let go.
        rig.Run(6f);
        Assert.Equal(0f, rig.Player.currentStamina, 3);
        Assert.False(rig.Player.isSprinting);
        Assert.InRange(rig.Player.measuredSpeed, CharacterClips.RunSpeed * 0.95f, CharacterClips.RunSpeed * 1.05f);
        rig.Release(Key.LeftShift, Key.W);
        rig.Run(3f);
        Assert.True(rig.Player.currentStamina > 50f, "stamina comes back after a rest");
    }

    [Fact]
    public void A_roll_costs_stamina_and_is_refused_without_enough()
    {
        var rig = new FootRig();
        rig.Run(0.5f);
        rig.Hold(Key.W);
        rig.Run(0.3f);
        float before = rig.Player.currentStamina;
        rig.Tap(Key.Q);
        Assert.True(rig.Player.isRolling);
        // Precision 0 compares whole numbers, which absorbs the small stamina change of the frames
        // around the tap.
        Assert.Equal(before - rig.Player.rollStamina, rig.Player.currentStamina, 0);
        rig.Run(1f);
        Assert.False(rig.Player.isRolling);

        // One point short of the cost must be enough to refuse the roll. Recovery is set to zero
        // first, or the missing point could come back before the tap is handled.
        rig.Player.currentStamina = rig.Player.rollStamina - 1f;
        rig.Player.staminaRecovery = 0f;
        rig.Tap(Key.Q);
        Assert.False(rig.Player.isRolling);
    }

    [Fact]
    public void Crouch_is_held_under_a_low_ceiling_and_ends_once_clear()
    {
        var rig = new FootRig();
        // a 1.5 m high roof from z = 2 to z = 6
        rig.Box("Ceiling", new Vector3(0f, 1.5f + 0.25f, 4f), new Vector3(4f, 0.5f, 4f));
        rig.Run(0.5f);
        rig.Tap(Key.C);
        rig.Hold(Key.W);
        rig.Run(3.2f);
        rig.Release(Key.W);
        rig.Run(0.3f);
        // The roof spans z 2 to 6, so this keeps the player at least 0.3 m inside both edges.
        // Without it the refusal to stand could be tested out in the open.
        Assert.InRange(rig.Position.Z, 2.3f, 5.7f);
        rig.Tap(Key.C); // asks to stand up
        rig.Run(0.5f);
        Assert.True(rig.Player.isCrouching, "no standing up into the roof");
        Assert.Equal("Crouch", rig.Camera.currentStateName);
        Assert.True(rig.Player._capsuleCollider!.Height < rig.Player.colliderHeight);
        // Crouch is not tapped again from here on: the request made under the roof has to be
        // carried out once the player has walked clear.
        rig.Hold(Key.W);
        rig.Run(4f);
        Assert.True(rig.Position.Z > 6.5f);
        Assert.False(rig.Player.isCrouching, "stands once the head is clear");
    }

    /// <summary>
    /// Fall height in metres and the damage expected. The rows fit 10 points for each metre beyond
    /// 4: a 6 m fall gives (6 - 4) * 10 = 20, a 10 m fall gives 60, and 4 m itself still costs
    /// nothing.
    /// </summary>
    public static TheoryData<float, float> Falls => new()
    {
        { 3f, 0f },
        { 4f, 0f },
        { 6f, 20f },
        { 10f, 60f },
    };

    [Theory]
    [MemberData(nameof(Falls))]
    public void A_fall_hurts_only_beyond_its_height_threshold(float height, float damage)
    {
        // The rig starts without a player so that the only spawn is the one at the tested height.
        var rig = new FootRig(player: false);
        rig.SpawnPlayer(new Vector3(0f, height, 0f));
        rig.Run(3f);
        Assert.True(rig.Player.isGrounded);
        Assert.Equal(rig.Player.maxHealth - damage, rig.Player.currentHealth, 0);
        if (damage > 0f) Assert.Equal("Fall", rig.Player.RecentDamage(0)!.damageType);
    }

    [Fact]
    public void Standing_on_a_walkable_slope_does_not_slide_but_a_steep_one_does()
    {
        var rig = new FootRig(player: false);
        // Pitched by 30°, the ramp has its surface at 2 + 0.2 / cos 30° = 2.23 m above its centre
        // line, so the player spawned at 3.5 m drops a little over a metre onto it. The first two
        // seconds cover that landing, and only the three after it are measured for sliding.
        var ramp = rig.Box("Ramp", new Vector3(0f, 2f, 0f), new Vector3(6f, 0.4f, 20f), MathHelpers.RotationFromEuler(-30f, 0f, 0f));
        var steep = rig.Box("Steep", new Vector3(20f, 2f, 0f), new Vector3(6f, 0.4f, 20f), MathHelpers.RotationFromEuler(-62f, 0f, 0f));
        rig.SpawnPlayer(new Vector3(0f, 3.5f, 0f));
        rig.Run(2f);
        var settled = rig.Position;
        rig.Run(3f);
        Assert.True(rig.Player.isGrounded);
        Assert.True(Vector3.Distance(settled, rig.Position) < 0.01f, $"slid {Vector3.Distance(settled, rig.Position)} m on 30°");

        // dropped onto the steep ramp (its surface is 2.4 m up there), the character ends on the floor below
        var other = CharacterBuilder.BuildCharacter(rig.World, "OnSteep", new Vector3(20f, 4.5f, 0f), 0f, CharacterLook.Variant(2));
        rig.Run(2.5f);
        Assert.True(other.Transform.Position.Y < 0.3f && other.Transform.Position.Z < -1f, $"a slope past the limit slides the character off: at {other.Transform.Position}");
    }

    [Fact]
    public void Walking_into_a_small_step_climbs_it_and_a_jump_leaves_the_ground()
    {
        var rig = new FootRig();
        // The step's top is at 0.15 + 0.15 = 0.3 m and it runs from z 3 to z 7, so z above 3.5
        // with y above 0.25 means standing on it, not pushing against its front.
        rig.Box("Step", new Vector3(0f, 0.15f, 5f), new Vector3(4f, 0.3f, 4f));
        rig.Run(0.5f);
        rig.Hold(Key.W);
        rig.Run(2f);
        Assert.True(rig.Position.Z > 3.5f && rig.Position.Y > 0.25f, $"at {rig.Position}");
        rig.Release(Key.W);
        rig.Run(0.5f);
        float ground = rig.Position.Y;
        rig.Tap(Key.Space);
        float top = ground;
        // The peak is sampled every frame because the jump is over by the end of the loop: the
        // same 60 frames must also bring the player back to the ground.
        for (int i = 0; i < 60; i++) { rig.Frame(); top = MathF.Max(top, rig.Position.Y); }
        Assert.InRange(top - ground, 0.8f, 1.3f);
        Assert.True(rig.Player.isGrounded);
    }

    [Theory]
    [InlineData(true, CharacterClips.WalkSpeed * 1.5f)]
    [InlineData(false, CharacterClips.WalkSpeed)]
    public void With_root_motion_the_clips_carry_the_body(bool rootMotion, float expected)
    {
        var rig = new FootRig();
        rig.Player.useRootMotion = rootMotion;
        rig.Player.animator!.speed = 1.5f; // clips played faster travel further: only root motion follows them
        rig.Run(0.5f);
        rig.Hold(Key.W, Key.LeftAlt);
        rig.Run(3f);
        Assert.InRange(rig.Player.measuredSpeed, expected * 0.9f, expected * 1.1f);
    }
}
