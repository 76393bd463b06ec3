/*
 * Checks single rules of the gunman AI: how it picks its speed, when it may aim, how it turns to
 * its aim, how its arms layer blends and what its settings report. StandingGunman builds an armed
 * gunman in a world without a player and lets it draw its gun. Most tests then set the AI's public
 * fields by hand and call one step directly, so no frame runs between the setup and the check.
 */
using System.Numerics;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Game.Tests.Character.AI;

/// <summary>The extension's rules on the AI layers; each fails with the package layer's own step.</summary>
public class AIExtensionRuleTests
{
    /// <summary>
    /// The rig comes back with the AI because some tests still have to run frames or read the frame
    /// time from its world.
    /// </summary>
    private static (FootRig rig, kvControlAIShooter ai) StandingGunman()
    {
        var rig = new FootRig(player: false);
        var ai = rig.Shooter(Vector3.Zero, yaw: 0f);
        rig.Run(0.6f); // the gun is drawn
        return (rig, ai);
    }

    /// <summary>The movement step by input and speed value: standing on little input, walk, run and
    /// sprint by the value, the crouch speed last, and the move event only when it moved.</summary>
    [Theory]
    [InlineData(0.05f, 1f, false, false, 0f, false)]
    [InlineData(1f, 0.4f, false, false, CharacterClips.WalkSpeed, true)]
    [InlineData(1f, 0.8f, false, false, CharacterClips.RunSpeed, true)]
    [InlineData(1f, 1.3f, false, false, CharacterClips.SprintSpeed, true)]
    [InlineData(1f, 1.3f, true, false, CharacterClips.CrouchWalkSpeed, true)]
    [InlineData(1f, 1f, false, true, 0f, false)] // during a custom action
    public void The_AI_motor_picks_its_speed_from_the_speed_value(float input, float speed, bool crouch, bool action, float expected, bool moveEvent)
    {
        var (rig, ai) = StandingGunman();
        int moves = 0;
        // A counter rather than a flag lets the last assertion tell "never raised" from "raised at
        // least once" without fixing how often.
        ai.onAnimatorMove.AddListener(() => moves++);
        ai.input = new Vector3(0f, 0f, input);
        ai.speed = speed;
        ai.moveDirection = Vector3.UnitZ;
        ai.isCrouching = crouch;
        ai.customAction = action;
        // The step is called straight after the fields are set. A whole rig frame here would let
        // the AI think first and possibly overwrite the input, speed or stance under test.
        ai.AnimatorMoveStep();
        Assert.Equal(expected, ai.appliedSpeed, 3);
        Assert.Equal(moveEvent, moves > 0);
    }

    [Fact]
    public void The_AI_motor_tells_listeners_each_frame_after_thinking_and_after_the_frame()
    {
        var (rig, ai) = StandingGunman();
        int updates = 0, lates = 0;
        // Listeners are added after the warm-up in StandingGunman, so the counts start at zero and
        // five frames must give exactly five calls of each event.
        ai.onUpdate.AddListener(() => updates++);
        ai.onLateUpdate.AddListener(() => lates++);
        rig.Frames(5);
        Assert.Equal(5, updates);
        Assert.Equal(5, lates);
    }

    [Fact]
    public void The_control_AI_reports_its_ragdoll_and_detection_settings()
    {
        var (rig, ai) = StandingGunman();
        Assert.False(ai.IsRagdolled());
        Assert.Equal(ai.detectionLayer, ai.GetDetectionLayerMask());
        Assert.Same(ai.detectionTags, ai.GetDetectionTags());
        Assert.Equal(CharacterLayers.Ground, ai.GetObstacleLayerMask());
        ai.SetUseNavMeshAgent(true);
        Assert.True(ai.useNavMeshAgent);
        // The damage has to be enough to kill in one hit. No frame runs before the next check, so
        // the ragdoll must be reported by the time TakeDamage returns.
        ai.TakeDamage(new DamageRecord(1000f));
        Assert.True(ai.IsRagdolled());
    }

    [Fact]
    public void A_changed_shooting_frequency_is_restored_to_what_it_was()
    {
        var (_, ai) = StandingGunman();
        ai.ChangeShootingFrequency(0.1f, 0.2f, 0.3f, 0.4f);
        Assert.Equal((0.1f, 0.2f, 0.3f, 0.4f), (ai.minTimeShooting, ai.maxTimeShooting, ai.minShotWaiting, ai.maxShotWaiting));
        ai.RestoreShootingFrequency();
        // These literals are the gunman's timings before the change. Altering the values it is
        // built with breaks this test even when restoring still works.
        Assert.Equal((0.5f, 1.4f, 0.9f, 2f), (ai.minTimeShooting, ai.maxTimeShooting, ai.minShotWaiting, ai.maxShotWaiting));
    }

    /// <summary>Aiming needs the combat stance (or the debug lock), no action, no reload, no ragdoll.</summary>
    [Theory]
    [InlineData(true, false, false, false, true)]
    [InlineData(false, false, false, false, false)]
    [InlineData(false, true, false, false, true)]
    [InlineData(true, false, true, false, false)]
    [InlineData(true, false, false, true, false)]
    public void The_aim_check(bool strafing, bool debugLock, bool action, bool reloading, bool canAim)
    {
        var (_, ai) = StandingGunman();
        ai.isStrafing = strafing;
        ai.aimDebugLock = debugLock;
        ai.customAction = action;
        ai.shooterManager!.isReloading = reloading;
        // canAiming is worked out inside this call from the five values above; the last row, for
        // example, has the stance but is reloading, so it must come out false.
        ai.CheckCanAiming();
        Assert.Equal(canAim, ai.canAiming);
    }

    [Fact]
    public void Aiming_past_the_turn_angle_turns_the_AI_to_its_aim()
    {
        var (_, ai) = StandingGunman();
        ai.isStrafing = true;
        ai.isAiming = true;
        ai.aimTarget = new Vector3(10f, 1.3f, 0f); // 90 degrees to its right
        // The turn happens within this one call: the heading starts about 90 degrees off, no frame
        // is run, and less than 1 degree may be left.
        ai.CheckCanAiming();
        Assert.True(ai.AngleTo(ai.aimTarget) < 1f);
    }

    [Fact]
    public void The_arms_only_layer_blends_in_toward_a_held_gun_by_a_sixth_of_a_second()
    {
        var (rig, ai) = StandingGunman();
        ai.isAiming = false;
        float before = ai.armsOnlyWeight;
        ai.UpdateShooterAnimator();
        float dt = rig.World.Time.FrameTime;
        // Each step covers dt * 6 of the remaining gap: at 1/60 s that is a tenth, so a weight of
        // 0 becomes 0.1 and then 0.19. The clamp makes a frame of a sixth of a second or longer
        // land on 1 instead of overshooting.
        Assert.Equal(before + (1f - before) * Math.Clamp(dt * 6f, 0f, 1f), ai.armsOnlyWeight, 4);
    }

    [Fact]
    public void The_shooter_manager_finds_the_gun_in_the_right_hand_and_ignores_its_own_tag_once()
    {
        var (_, ai) = StandingGunman();
        var manager = ai.GetComponent<kvAIShooterManager>()!;
        manager.Init();
        // The second call proves that Init can be repeated: adding the tag without looking for it
        // first would leave two entries and fail the Single check below.
        manager.Init();
        Assert.NotNull(manager.rightWeapon);
        Assert.Null(manager.leftWeapon);
        Assert.Single(manager.ignoreTags, AIBuilder.EnemyTag);
    }
}
