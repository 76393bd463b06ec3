/*
 * Exercises the camera rig in a bare world: virtual cameras compute a pose from a target, and the
 * driver on the main camera picks one of them and applies or blends its pose. Make builds the view
 * and the target, Chase adds a virtual camera with its body and optional noise, and stepping the
 * world runs the rig. Changes to targets, priorities or lens values show in the driver's transform
 * only after the next step, so tests change something, step, then compare.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Platform.CameraRig;

namespace CityRush.Platform.Tests.CameraRig;

public class CameraRigTests
{
    private const float Dt = 1f / 60f;

    private sealed class Rig
    {
        public World world = new();
        public CameraRigDriver driver = null!;
        public Camera camera = null!;
        public Transform target = null!;
    }

    /// <summary>
    /// The target stands away from the origin, at (10, 0, 5), so a rig that forgot to add the
    /// target's position would be caught.
    /// </summary>
    private static Rig Make()
    {
        var r = new Rig();
        var cam = r.world.CreateObject("Main Camera");
        r.camera = cam.AddComponent<Camera>();
        r.driver = cam.AddComponent<CameraRigDriver>();
        r.target = r.world.CreateObject("Bike", new Vector3(10f, 0f, 5f)).Transform;
        return r;
    }

    /// <summary>
    /// Damping defaults to zero and aim damping is held at zero, so without noise the camera
    /// reaches its exact spot in one step and tests can compare positions tightly. With noise, both
    /// gains start at zero and the shake stays off until a test raises them.
    /// </summary>
    private static VirtualCamera Chase(Rig r, string name, Vector3 offset, float damping = 0f, int priority = 10, bool noise = false)
    {
        var o = r.world.CreateObject(name);
        o.AddComponent<FollowOffsetBody>(b => { b.followOffset = offset; b.damping = new Vector3(damping); });
        if (noise) o.AddComponent<NoiseChannel>(n => { n.amplitudeGain = 0f; n.frequencyGain = 0f; n.profile = NoiseProfile.Rumble(); });
        return o.AddComponent<VirtualCamera>(v => { v.follow = r.target; v.lookAt = r.target; v.priority = priority; v.aimDamping = 0f; });
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance covers all three axes together and the
    /// message says how far off the result was.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} (off by {d})");
    }

    [Fact]
    public void The_live_camera_sits_at_the_target_plus_its_offset_turned_with_the_heading_and_looks_at_it()
    {
        var r = Make();
        r.target.Rotation = MathHelpers.RotationFromEuler(0f, 90f, 0f); // the bike faces +X
        var v = Chase(r, "Chase", new Vector3(0f, 1.5f, -3f));
        v.fieldOfView = 72f;
        r.world.Step(Dt);
        // A quarter turn carries the offset's 3 m behind onto -X: 10 - 3 = 7, while the height of
        // 1.5 and Z of 5 stay.
        Near(new Vector3(7f, 1.5f, 5f), r.driver.Transform.Position, 1e-4f);
        var toTarget = Vector3.Normalize(r.target.Position - r.driver.Transform.Position);
        Assert.True(Vector3.Dot(r.driver.Transform.Forward, toTarget) > 0.9999f);
        Assert.Equal(72f, r.camera.fieldOfView);
        Assert.Same(v, r.driver.ActiveCamera);
        Assert.NotNull(v.Body);
        Assert.Null(v.Noise);
    }

    [Fact]
    public void Damping_lags_behind_a_moving_target_the_same_way_at_any_frame_rate()
    {
        // Runs the same quarter second in a fresh rig, as about 10 long steps or 30 short ones.
        // The first step lets the camera settle at Z = 5 - 3 = 2 before the target jumps 10 m, so
        // only the catching up is measured.
        Vector3 After(float frameTime)
        {
            var r = Make();
            Chase(r, "Chase", new Vector3(0f, 1.5f, -3f), damping: 0.5f);
            r.world.Step(frameTime);
            r.target.Position += new Vector3(0f, 0f, 10f);
            r.world.Run(0.25f, frameTime);
            return r.driver.Transform.Position;
        }
        var slow = After(1f / 40f);
        var fast = After(1f / 120f);
        // Subtracting the starting Z of 2 leaves the distance covered. If 5% of the gap is left
        // after the full 0.5 s, the square root of that, about 22%, is left after half of it, so
        // some 7.8 m of the 10 are closed.
        Assert.InRange(slow.Z - 2f, 6f, 9f); // part of the 10 m gap closed in half the damping time
        Near(slow, fast, 0.05f);

        var settle = Make();
        Chase(settle, "Chase", new Vector3(0f, 1.5f, -3f), damping: 0.5f);
        settle.world.Step(Dt);
        settle.target.Position += new Vector3(0f, 0f, 10f);
        settle.world.Run(0.5f);
        // The resting spot is now Z = 12, so at least 9.4 m of the 10 must be closed, without
        // overshooting.
        Assert.InRange(settle.driver.Transform.Position.Z, 2f + 9.4f, 2f + 10f); // about 95% in the damping time
    }

    [Fact]
    public void The_highest_priority_active_camera_drives_the_view_and_ties_go_to_the_latest_activated()
    {
        var r = Make();
        var low = Chase(r, "Low", new Vector3(0f, 1f, -2f), priority: 5);
        var high = Chase(r, "High", new Vector3(0f, 5f, -8f), priority: 20);
        // With a cut, one step lands exactly on the newly chosen camera. A blend would leave the
        // view between the two and fail the position check below.
        r.driver.defaultBlend = CameraBlend.Cut;
        var activated = new List<string>();
        r.driver.cameraActivated.AddListener(c => activated.Add(c.Name));
        r.world.Step(Dt);
        Assert.Same(high, r.driver.ActiveCamera);

        high.Object.SetActive(false); // what cycling the chase cameras does
        r.world.Step(Dt);
        Assert.Same(low, r.driver.ActiveCamera);
        Near(r.target.Position + new Vector3(0f, 1f, -2f), r.driver.Transform.Position, 1e-4f);

        // High is inactive by now, so Other ties with Low at priority 5 and wins only by having
        // been activated later.
        var other = Chase(r, "Other", new Vector3(2f, 1f, -2f), priority: 5);
        r.world.Step(Dt);
        Assert.Same(other, r.driver.ActiveCamera);
        Assert.Equal(new[] { "High", "Low", "Other" }, activated);
    }

    [Fact]
    public void A_switch_blends_over_its_duration_or_cuts_at_once()
    {
        var r = Make();
        var a = Chase(r, "A", new Vector3(0f, 2f, -4f));
        r.driver.defaultBlend = CameraBlend.Linear(1f);
        r.world.Step(Dt);
        var from = r.driver.Transform.Position;
        var b = Chase(r, "B", new Vector3(4f, 2f, 0f), priority: 30);
        b.fieldOfView = 90f;
        r.world.Run(0.5f);
        Assert.True(r.driver.IsBlending);
        // The expected point is computed from the driver's own weight, so it holds whatever the
        // exact step count. From (10, 2, 1) to (14, 2, 5), a weight of 0.5 gives (12, 2, 3).
        Near(Vector3.Lerp(from, r.target.Position + new Vector3(4f, 2f, 0f), r.driver.BlendWeight), r.driver.Transform.Position, 1e-3f);
        Assert.InRange(r.driver.BlendWeight, 0.45f, 0.55f);
        Assert.InRange(r.camera.fieldOfView, 70f, 80f);
        // Brings the total to 1.1 s, past the 1 s blend, so the view must now rest on B exactly.
        r.world.Run(0.6f);
        Assert.False(r.driver.IsBlending);
        Near(r.target.Position + new Vector3(4f, 2f, 0f), r.driver.Transform.Position, 1e-4f);
        Assert.Equal(90f, r.camera.fieldOfView);

        var crash = Chase(r, "Crash", new Vector3(0f, 10f, 0f), priority: 40);
        // The camera's own blendIn takes precedence over the driver's one-second default, so a
        // single step is enough to arrive.
        crash.blendIn = CameraBlend.Cut;
        r.world.Step(Dt);
        Near(r.target.Position + new Vector3(0f, 10f, 0f), r.driver.Transform.Position, 1e-4f);
    }

    [Fact]
    public void A_switch_during_a_blend_starts_from_the_view_as_it_stood()
    {
        var r = Make();
        Chase(r, "A", new Vector3(0f, 2f, -4f));
        r.driver.defaultBlend = CameraBlend.EaseInOut(1f);
        r.world.Step(Dt);
        Chase(r, "B", new Vector3(6f, 2f, 0f), priority: 30);
        r.world.Run(0.4f);
        var before = r.driver.Transform.Position;
        Chase(r, "C", new Vector3(-6f, 2f, 0f), priority: 40);
        r.world.Step(Dt);
        // B's and C's spots lie 12 m apart. Only a blend that starts from the interrupted view,
        // and eases in slowly, can move less than 5 cm in its first step.
        Assert.True(Vector3.Distance(before, r.driver.Transform.Position) < 0.05f, "no jump when the blend is interrupted");
        r.world.Run(1.1f);
        Near(r.target.Position + new Vector3(-6f, 2f, 0f), r.driver.Transform.Position, 1e-4f);
    }

    [Fact]
    public void The_noise_channel_shakes_the_view_only_within_its_gains()
    {
        var r = Make();
        var v = Chase(r, "Chase", new Vector3(0f, 1.5f, -3f), noise: true);
        r.world.Step(Dt);
        // The transform holds the pose from following, and State holds that pose with the shake
        // added. Their difference is the shake alone, which the loop below measures.
        Assert.Equal(v.Transform.Position, v.State.Position); // gains 0: still

        var noise = v.Noise!;
        noise.amplitudeGain = 1.2f;
        noise.frequencyGain = 2f;
        var (peakPosition, _) = noise.profile.Peak();
        float moved = 0f;
        for (int i = 0; i < 60; i++)
        {
            r.world.Step(Dt);
            var offset = v.State.Position - v.Transform.Position;
            // The profile's peak scaled by the amplitude gain of 1.2 bounds the shake; the small
            // extra allows for rounding.
            Assert.True(offset.Length() <= peakPosition.Length() * 1.2f + 1e-5f);
            moved = MathF.Max(moved, offset.Length());
            Near(r.target.Position + new Vector3(0f, 1.5f, -3f), v.Transform.Position, 1e-4f); // following undisturbed
        }
        // Without this, a channel that never shook would pass the upper bound on every frame.
        Assert.True(moved > 0.005f);

        // Zero frequency stops the noise from advancing but the amplitude stays up, so the offset
        // freezes where it is and does not return to zero.
        noise.frequencyGain = 0f; // the shake holds still
        r.world.Step(Dt);
        var held = v.State;
        r.world.Step(Dt);
        Assert.Equal(held.Position, v.State.Position);
    }

    [Fact]
    public void A_camera_without_a_body_stays_put_and_bad_lens_values_are_refused()
    {
        var r = Make();
        var o = r.world.CreateObject("Fixed", new Vector3(0f, 3f, 0f));
        // A follow target is set on purpose: without a body component it must not move the camera,
        // and only the aim uses a target.
        var v = o.AddComponent<VirtualCamera>(c => { c.lookAt = r.target; c.follow = r.target; c.aimDamping = 0f; c.fieldOfView = 50f; });
        r.world.Step(Dt);
        Assert.Equal(new Vector3(0f, 3f, 0f), r.driver.Transform.Position);
        Assert.Equal(50f, r.camera.fieldOfView);

        v.fieldOfView = 0f;
        r.world.Step(Dt);
        v.fieldOfView = float.NaN;
        r.world.Step(Dt);
        Assert.Equal(50f, r.camera.fieldOfView);
        // Zero and NaN were both refused, yet one message is expected, so a bad value does not
        // fill the log frame after frame.
        Assert.Equal(1, r.world.Log.Recent().Count(e => e.Message.Contains("was given field of view")));
        v.fieldOfView = 500f;
        r.world.Step(Dt);
        // A finite value that is too large is clamped to 179, unlike zero and NaN, which leave the
        // last good value of 50 in place.
        Assert.Equal(179f, r.camera.fieldOfView);

        // Destroyed at once, so the very next step already runs with both follow and lookAt
        // pointing at a dead target.
        r.world.DestroyNow(r.target.Object); // targets vanish: the camera holds its pose
        r.world.Step(Dt);
        Assert.Equal(new Vector3(0f, 3f, 0f), r.driver.Transform.Position);
        Assert.Equal(0, r.world.UnhandledErrorCount);
    }

    [Fact]
    public void The_rig_follows_where_the_animation_moved_the_character_in_the_same_frame()
    {
        var r = Make();
        var body = ProceduralHumanoid.Build(r.world, "Walker", Vector3.Zero);
        var c = new AnimatorController();
        c.BaseLayer.AddState("Walk", HumanoidClips.Walk());
        var animator = body.GetComponent<Animator>()!;
        animator.controller = c;
        animator.applyRootMotion = true;
        var v = Chase(r, "Chase", new Vector3(0f, 2f, -4f));
        v.follow = body.Transform;
        v.lookAt = animator.GetBoneTransform(HumanBone.Head);
        for (int i = 0; i < 30; i++) r.world.Step(Dt);
        Assert.True(body.Transform.Position.Z > 0.5f);
        // The walker covers over 0.5 m in 30 frames, more than 1.6 cm a frame on average. A camera
        // that read the position before the animation moved it would lag by about that much, far
        // beyond the 0.1 mm tolerance.
        Near(body.Transform.Position + new Vector3(0f, 2f, -4f), r.driver.Transform.Position, 1e-4f);
    }
}
