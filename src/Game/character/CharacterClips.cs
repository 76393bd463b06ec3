using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;

namespace CityRush.Game.Character;

/// <summary>
/// The on-foot character's clips, keyed in code as offsets from the procedural humanoid's rest pose
/// (a negative X turn swings a thigh or upper arm forward, a positive X turn bends a knee or tips the
/// torso forward, a negative X turn bends an elbow). Each gait's stride is made for the speed it is
/// placed at in the blends, so a stance foot stays on the ground it touched.
/// </summary>
public static class CharacterClips
{
    public const float WalkSpeed = HumanoidClips.WalkSpeed;
    public const float RunSpeed = HumanoidClips.RunSpeed;
    public const float SprintSpeed = 5.6f;
    public const float StrafeRunSpeed = 3.0f;
    public const float CrouchWalkSpeed = 1.1f;
    /// <summary>Height the climbing cycle rises per loop (two rungs).</summary>
    public const float ClimbRisePerCycle = 0.6f;
    public const float ClimbCycle = 1.0f;

    public static MotionClip Idle() => HumanoidClips.Idle();
    public static MotionClip Walk() => HumanoidClips.Walk();
    /// <summary>A running cycle of two strides (0.7 s) with the hips carried a little lower than a
    /// sprinter's, so the stance foot can stay on the ground through the whole push.</summary>
    public static MotionClip Run() => HumanoidClips.Gait("Run", 0.7f, RunSpeed,
        thighKeys: new[] { (0f, -30f), (0.35f, 32f), (0.5f, 15f), (0.75f, -50f), (1f, -30f) },
        kneeKeys: new[] { (0f, 15f), (0.15f, 35f), (0.35f, 20f), (0.5f, 90f), (0.65f, 110f), (0.85f, 60f), (1f, 15f) },
        footKeys: new[] { (0f, -5f), (0.1f, 5f), (0.35f, 30f), (0.6f, 10f), (1f, -5f) },
        arm: 35f, elbow: 80f, lean: 10f, bob: 0.05f, hipsDrop: RunHipsDrop);

    /// <summary>How much lower than standing the hips ride in the run (m).</summary>
    public const float RunHipsDrop = 0.1f;

    /// <summary>A sprint: longer, quicker strides and a strong forward lean (0.6 s, two strides).</summary>
    public static MotionClip Sprint() => HumanoidClips.Gait("Sprint", 0.6f, SprintSpeed,
        thighKeys: new[] { (0f, -38f), (0.35f, 40f), (0.5f, 20f), (0.75f, -62f), (1f, -38f) },
        kneeKeys: new[] { (0f, 18f), (0.15f, 38f), (0.35f, 24f), (0.5f, 105f), (0.65f, 120f), (0.85f, 70f), (1f, 18f) },
        footKeys: new[] { (0f, -5f), (0.1f, 5f), (0.35f, 35f), (0.6f, 12f), (1f, -5f) },
        arm: 50f, elbow: 90f, lean: 18f, bob: 0.06f);

    /// <summary>Crouched walking: hips low, knees deep, short steps (1.2 s).</summary>
    public static MotionClip CrouchWalk()
    {
        var c = HumanoidClips.Gait("CrouchWalk", 1.2f, CrouchWalkSpeed,
            thighKeys: new[] { (0f, -75f), (0.25f, -55f), (0.5f, -30f), (0.75f, -70f), (1f, -75f) },
            kneeKeys: new[] { (0f, 95f), (0.25f, 85f), (0.5f, 80f), (0.7f, 115f), (1f, 95f) },
            footKeys: new[] { (0f, -15f), (0.5f, -25f), (0.75f, -5f), (1f, -15f) },
            arm: 10f, elbow: 30f, lean: 25f, bob: 0.015f, hipsDrop: 0.38f);
        return c;
    }

    /// <summary>Crouched and still.</summary>
    public static MotionClip CrouchIdle()
    {
        var c = new MotionClip("CrouchIdle", 2f, loop: true);
        foreach (var leg in new[] { (HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot), (HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot) })
        {
            c.Key(leg.Item1, 0f, -62f).Key(leg.Item2, 0f, 100f).Key(leg.Item3, 0f, -35f);
        }
        c.Key(HumanBone.Spine, 0f, 22f).Key(HumanBone.Spine, 1f, 24f).Key(HumanBone.Spine, 2f, 22f);
        c.Key(HumanBone.Head, 0f, -15f);
        c.Key(HumanBone.LeftLowerArm, 0f, -35f).Key(HumanBone.RightLowerArm, 0f, -35f);
        c.KeyPosition(HumanBone.Hips, 0f, new Vector3(0f, -0.38f, 0f));
        return c;
    }

    /// <summary>The walk or run turned sideways at the hips (the chest keeps facing forward), so the
    /// feet step along the direction the body really moves.</summary>
    public static MotionClip Sidestep(MotionClip gait, bool right, string name)
    {
        float yaw = right ? 90f : -90f;
        var c = new MotionClip(name, gait.Length, loop: true) { smooth = gait.smooth };
        var hipYaw = MathHelpers.RotationFromEuler(0f, yaw, 0f);
        var spineBack = MathHelpers.RotationFromEuler(0f, -yaw * 0.6f, 0f);
        var chestBack = MathHelpers.RotationFromEuler(0f, -yaw * 0.4f, 0f);
        foreach (var track in gait.Tracks)
        {
            if (!track.IsHumanBone) continue;
            var into = c.Track(track.HumanBone);
            Quaternion pre = track.HumanBone switch
            {
                HumanBone.Hips => hipYaw,
                HumanBone.Spine => spineBack,
                HumanBone.Chest => chestBack,
                _ => Quaternion.Identity,
            };
            foreach (var k in track.Rotations) into.Rotation(k.Time, Quaternion.Normalize(pre * k.Value));
            foreach (var k in track.Positions) into.Position(k.Time, k.Value);
        }
        foreach (var bone in new[] { HumanBone.Hips, HumanBone.Spine, HumanBone.Chest })
        {
            var t = c.Track(bone);
            if (!t.HasRotation)
                t.Rotation(0f, bone == HumanBone.Hips ? hipYaw : bone == HumanBone.Spine ? spineBack : chestBack);
        }
        return c;
    }

    /// <summary>Take-off: knees drive up, arms swing high (0.4 s, held).</summary>
    public static MotionClip Jump()
    {
        var c = new MotionClip("Jump", 0.4f);
        c.Key(HumanBone.LeftUpperLeg, 0f, -10f).Key(HumanBone.LeftUpperLeg, 0.4f, -55f);
        c.Key(HumanBone.LeftLowerLeg, 0f, 20f).Key(HumanBone.LeftLowerLeg, 0.4f, 70f);
        c.Key(HumanBone.RightUpperLeg, 0f, -10f).Key(HumanBone.RightUpperLeg, 0.4f, -20f);
        c.Key(HumanBone.RightLowerLeg, 0f, 20f).Key(HumanBone.RightLowerLeg, 0.4f, 40f);
        c.Key(HumanBone.LeftUpperArm, 0f, -20f, 0f, -10f).Key(HumanBone.LeftUpperArm, 0.4f, -140f, 0f, -20f);
        c.Key(HumanBone.RightUpperArm, 0f, -20f, 0f, 10f).Key(HumanBone.RightUpperArm, 0.4f, -140f, 0f, 20f);
        return c;
    }

    /// <summary>In the air: limbs spread, a slow paddle (0.8 s loop).</summary>
    public static MotionClip Fall()
    {
        var c = new MotionClip("Fall", 0.8f, loop: true);
        c.Key(HumanBone.LeftUpperArm, 0f, -60f, 0f, -50f).Key(HumanBone.LeftUpperArm, 0.4f, -80f, 0f, -60f).Key(HumanBone.LeftUpperArm, 0.8f, -60f, 0f, -50f);
        c.Key(HumanBone.RightUpperArm, 0f, -80f, 0f, 60f).Key(HumanBone.RightUpperArm, 0.4f, -60f, 0f, 50f).Key(HumanBone.RightUpperArm, 0.8f, -80f, 0f, 60f);
        c.Key(HumanBone.LeftUpperLeg, 0f, -30f).Key(HumanBone.LeftUpperLeg, 0.4f, -10f).Key(HumanBone.LeftUpperLeg, 0.8f, -30f);
        c.Key(HumanBone.RightUpperLeg, 0f, -10f).Key(HumanBone.RightUpperLeg, 0.4f, -30f).Key(HumanBone.RightUpperLeg, 0.8f, -10f);
        c.Key(HumanBone.LeftLowerLeg, 0f, 45f).Key(HumanBone.RightLowerLeg, 0f, 30f);
        return c;
    }

    /// <summary>A forward roll: the body tucks and turns a full circle about its hips (0.7 s).</summary>
    public static MotionClip Roll()
    {
        var c = new MotionClip("Roll", 0.7f) { smooth = false };
        var hips = c.Track(HumanBone.Hips);
        for (int i = 0; i <= 8; i++)
        {
            float t = i / 8f;
            hips.Rotation(t * 0.7f, 360f * t, 0f, 0f);
            hips.Position(t * 0.7f, new Vector3(0f, -0.55f * MathF.Sin(MathF.PI * t), 0f));
        }
        foreach (var b in new[] { HumanBone.LeftUpperLeg, HumanBone.RightUpperLeg })
            c.Key(b, 0f, -20f).Key(b, 0.15f, -110f).Key(b, 0.55f, -110f).Key(b, 0.7f, -10f);
        foreach (var b in new[] { HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg })
            c.Key(b, 0f, 20f).Key(b, 0.15f, 130f).Key(b, 0.55f, 130f).Key(b, 0.7f, 10f);
        c.Key(HumanBone.Spine, 0f, 10f).Key(HumanBone.Spine, 0.2f, 45f).Key(HumanBone.Spine, 0.55f, 45f).Key(HumanBone.Spine, 0.7f, 5f);
        c.Key(HumanBone.Head, 0f, 0f).Key(HumanBone.Head, 0.2f, 40f).Key(HumanBone.Head, 0.55f, 40f).Key(HumanBone.Head, 0.7f, 0f);
        foreach (var b in new[] { HumanBone.LeftUpperArm, HumanBone.RightUpperArm })
            c.Key(b, 0f, -30f).Key(b, 0.2f, -90f).Key(b, 0.55f, -90f).Key(b, 0.7f, -10f);
        return c;
    }

    /// <summary>Climbing a ladder: hands and feet take turns on the rungs (1 s loop, rising
    /// <see cref="ClimbRisePerCycle"/>).</summary>
    public static MotionClip Climb()
    {
        var c = new MotionClip("Climb", ClimbCycle, loop: true);
        (float p, float x)[] arm = { (0f, -150f), (0.5f, -115f), (1f, -150f) };
        (float p, float x)[] elbow = { (0f, -20f), (0.5f, -75f), (1f, -20f) };
        (float p, float x)[] thigh = { (0f, -35f), (0.5f, -80f), (1f, -35f) };
        (float p, float x)[] knee = { (0f, 40f), (0.5f, 100f), (1f, 40f) };
        HumanoidClips.Phased(c, HumanBone.LeftUpperArm, ClimbCycle, arm, 0f);
        HumanoidClips.Phased(c, HumanBone.RightUpperArm, ClimbCycle, arm, 0.5f);
        HumanoidClips.Phased(c, HumanBone.LeftLowerArm, ClimbCycle, elbow, 0f);
        HumanoidClips.Phased(c, HumanBone.RightLowerArm, ClimbCycle, elbow, 0.5f);
        HumanoidClips.Phased(c, HumanBone.LeftUpperLeg, ClimbCycle, thigh, 0.5f);
        HumanoidClips.Phased(c, HumanBone.RightUpperLeg, ClimbCycle, thigh, 0f);
        HumanoidClips.Phased(c, HumanBone.LeftLowerLeg, ClimbCycle, knee, 0.5f);
        HumanoidClips.Phased(c, HumanBone.RightLowerLeg, ClimbCycle, knee, 0f);
        c.Key(HumanBone.Spine, 0f, -4f).Key(HumanBone.Head, 0f, -15f);
        return c;
    }

    /// <summary>How far the chest turns from the aim line with a long gun at the shoulder (degrees).</summary>
    public const float RifleChestYaw = 20f;

    /// <summary>Upper body holding a long gun at the shoulder (the IK pass places the hands exactly).</summary>
    public static MotionClip AimRifle()
    {
        var c = new MotionClip("AimRifle", 1f, loop: true);
        c.Key(HumanBone.RightUpperArm, 0f, -70f, 0f, 20f).Key(HumanBone.RightLowerArm, 0f, -70f);
        c.Key(HumanBone.LeftUpperArm, 0f, -75f, 35f, -10f).Key(HumanBone.LeftLowerArm, 0f, -45f);
        c.Key(HumanBone.Chest, 0f, 0f, RifleChestYaw, 0f).Key(HumanBone.Head, 0f, 0f, -18f, 0f);
        return c;
    }

    /// <summary>Upper body with a handgun held out in both hands.</summary>
    public static MotionClip AimPistol()
    {
        var c = new MotionClip("AimPistol", 1f, loop: true);
        c.Key(HumanBone.RightUpperArm, 0f, -85f, 0f, 8f).Key(HumanBone.RightLowerArm, 0f, -10f);
        c.Key(HumanBone.LeftUpperArm, 0f, -80f, 25f, -5f).Key(HumanBone.LeftLowerArm, 0f, -25f);
        return c;
    }

    /// <summary>A shot's kick: the shoulders jolt back and settle (0.15 s).</summary>
    public static MotionClip Shoot()
    {
        var c = new MotionClip("Shoot", 0.15f);
        c.Key(HumanBone.Chest, 0f, 0f, 20f, 0f).Key(HumanBone.Chest, 0.04f, -5f, 20f, 0f).Key(HumanBone.Chest, 0.15f, 0f, 20f, 0f);
        c.Key(HumanBone.RightUpperArm, 0f, -70f, 0f, 20f).Key(HumanBone.RightUpperArm, 0.04f, -78f, 0f, 20f).Key(HumanBone.RightUpperArm, 0.15f, -70f, 0f, 20f);
        c.Key(HumanBone.RightLowerArm, 0f, -70f).Key(HumanBone.LeftUpperArm, 0f, -75f, 35f, -10f).Key(HumanBone.LeftLowerArm, 0f, -45f);
        return c;
    }

    /// <summary>Reloading: the gun tips down, the support hand pulls the magazine and slaps it back (1.5 s).</summary>
    public static MotionClip Reload()
    {
        var c = new MotionClip("Reload", 1.5f);
        c.Key(HumanBone.RightUpperArm, 0f, -50f, 0f, 15f).Key(HumanBone.RightLowerArm, 0f, -85f);
        c.Key(HumanBone.LeftUpperArm, 0f, -40f, 30f, -10f).Key(HumanBone.LeftUpperArm, 0.5f, -10f, 10f, -15f)
            .Key(HumanBone.LeftUpperArm, 1.0f, -45f, 30f, -10f).Key(HumanBone.LeftUpperArm, 1.5f, -40f, 30f, -10f);
        c.Key(HumanBone.LeftLowerArm, 0f, -70f).Key(HumanBone.LeftLowerArm, 0.5f, -30f).Key(HumanBone.LeftLowerArm, 1.0f, -80f).Key(HumanBone.LeftLowerArm, 1.5f, -70f);
        c.Key(HumanBone.Head, 0f, 15f);
        return c;
    }

    /// <summary>One swing of a melee combo (0.6 s): wind-up, strike (its damage window), recovery.</summary>
    public static MotionClip MeleeSwing(string name, float windUpX, float windUpZ, float strikeX, float strikeZ, float chestTurn)
    {
        var c = new MotionClip(name, 0.6f);
        c.Key(HumanBone.RightUpperArm, 0f, -20f, 0f, 10f).Key(HumanBone.RightUpperArm, 0.18f, windUpX, 0f, windUpZ)
            .Key(HumanBone.RightUpperArm, 0.33f, strikeX, 0f, strikeZ).Key(HumanBone.RightUpperArm, 0.6f, -20f, 0f, 10f);
        c.Key(HumanBone.RightLowerArm, 0f, -40f).Key(HumanBone.RightLowerArm, 0.18f, -95f).Key(HumanBone.RightLowerArm, 0.33f, -15f).Key(HumanBone.RightLowerArm, 0.6f, -40f);
        c.Key(HumanBone.Chest, 0f, 0f, 0f, 0f).Key(HumanBone.Chest, 0.18f, 0f, -chestTurn, 0f).Key(HumanBone.Chest, 0.33f, 8f, chestTurn, 0f).Key(HumanBone.Chest, 0.6f, 0f, 0f, 0f);
        c.Key(HumanBone.LeftUpperArm, 0f, -30f, 0f, -20f).Key(HumanBone.LeftLowerArm, 0f, -80f);
        return c;
    }

    public static MotionClip MeleeWeak(int combo) => combo switch
    {
        1 => MeleeSwing("MeleeWeak2", -100f, -40f, -60f, 60f, 30f),
        2 => MeleeSwing("MeleeWeak3", -170f, 0f, -40f, 10f, 10f),
        _ => MeleeSwing("MeleeWeak1", -90f, 70f, -70f, -40f, 35f),
    };

    /// <summary>A heavy overhead blow (0.9 s).</summary>
    public static MotionClip MeleeStrong()
    {
        var c = new MotionClip("MeleeStrong", 0.9f);
        foreach (var (b, z) in new[] { (HumanBone.RightUpperArm, 10f), (HumanBone.LeftUpperArm, -10f) })
            c.Key(b, 0f, -20f, 0f, z).Key(b, 0.35f, -175f, 0f, z).Key(b, 0.5f, -50f, 0f, z).Key(b, 0.9f, -20f, 0f, z);
        c.Key(HumanBone.Spine, 0f, 0f).Key(HumanBone.Spine, 0.35f, -12f).Key(HumanBone.Spine, 0.5f, 25f).Key(HumanBone.Spine, 0.9f, 0f);
        c.Key(HumanBone.RightLowerArm, 0f, -40f).Key(HumanBone.RightLowerArm, 0.35f, -60f).Key(HumanBone.RightLowerArm, 0.5f, -5f).Key(HumanBone.RightLowerArm, 0.9f, -40f);
        return c;
    }

    /// <summary>Guard up: forearms across the face.</summary>
    public static MotionClip Block()
    {
        var c = new MotionClip("Block", 1f, loop: true);
        c.Key(HumanBone.RightUpperArm, 0f, -80f, -30f, 20f).Key(HumanBone.RightLowerArm, 0f, -110f);
        c.Key(HumanBone.LeftUpperArm, 0f, -80f, 30f, -20f).Key(HumanBone.LeftLowerArm, 0f, -110f);
        c.Key(HumanBone.Spine, 0f, 8f);
        return c;
    }

    /// <summary>A flinch from a hit (0.4 s).</summary>
    public static MotionClip Hit()
    {
        var c = new MotionClip("Hit", 0.4f);
        c.Key(HumanBone.Spine, 0f, 0f).Key(HumanBone.Spine, 0.1f, -15f, 0f, 6f).Key(HumanBone.Spine, 0.4f, 0f);
        c.Key(HumanBone.Head, 0f, 0f).Key(HumanBone.Head, 0.1f, -20f, 10f, 0f).Key(HumanBone.Head, 0.4f, 0f);
        c.Key(HumanBone.LeftUpperArm, 0f, -10f, 0f, -10f).Key(HumanBone.LeftUpperArm, 0.1f, -40f, 0f, -35f).Key(HumanBone.LeftUpperArm, 0.4f, -10f, 0f, -10f);
        return c;
    }

    /// <summary>Collapsing backward (1.2 s, held); the ragdoll usually takes over at once.</summary>
    public static MotionClip Death()
    {
        var c = new MotionClip("Death", 1.2f);
        c.Track(HumanBone.Hips).Position(0f, Vector3.Zero).Position(1.2f, new Vector3(0f, -0.8f, -0.3f)).Rotation(0f, 0f, 0f, 0f).Rotation(1.2f, -80f, 0f, 0f);
        foreach (var b in new[] { HumanBone.LeftLowerLeg, HumanBone.RightLowerLeg })
            c.Key(b, 0f, 0f).Key(b, 0.6f, 70f).Key(b, 1.2f, 10f);
        c.Key(HumanBone.LeftUpperArm, 0f, 0f).Key(HumanBone.LeftUpperArm, 1.2f, -100f, 0f, -40f);
        c.Key(HumanBone.RightUpperArm, 0f, 0f).Key(HumanBone.RightUpperArm, 1.2f, -100f, 0f, 40f);
        return c;
    }
}
