/*
 * Exercises how the bike's crash component hands over from the ridden bike to a pair of ragdolls
 * and back again. Most tests settle a ridden rig, set a forward speed, then either drive into a
 * wall or call ForceActivateRagdoll, and read the outcome from the crash component, the bike's
 * root and the clone counts. ResetBike and ReEnableBike are the ways back, and both are expected
 * to act only after a crash. A frozen flag serves as proof that a contact took place, which
 * matters where the expected result is that nobody is thrown.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes.City;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>Throwing the rider: thresholds, which contacts count, the clones, the freeze and the return.</summary>
public class CrashTests
{
    /// <summary>A settled bike sent at a wall just ahead at <paramref name="speed"/>, run until a second after the hit.</summary>
    private static BikeRig HitWall(float speed, float direction = 1f, Action<BikeRig>? before = null) =>
        HitWall(speed, out _, direction, before);

    /// <param name="speedAtHit">The bike's forward speed as the crash test read it when the wall was hit.</param>
    private static BikeRig HitWall(float speed, out float speedAtHit, float direction = 1f, Action<BikeRig>? before = null)
    {
        // The rig settles before the wall is placed and the callback runs last before launch, so a
        // test can alter the crash settings without the settling frames or the launch speed being
        // affected.
        var rig = RiderRigs.Ridden().Settle();
        rig.WallAhead(0.2f, direction);
        before?.Invoke(rig);
        rig.SetForwardSpeed(speed);
        // NaN stands for "not hit yet". The first frozen frame replaces it and later frames leave
        // it alone, so the value stays that of the impact. If the wall is missed it stays NaN,
        // which fails the caller's range check.
        speedAtHit = float.NaN;
        for (int i = 0; i < 60; i++)
        {
            rig.Frame();
            if (float.IsNaN(speedAtHit) && rig.Crash().IsFrozen) speedAtHit = rig.Bike.currentSpeed;
        }
        return rig;
    }

    /// <summary>
    /// The two middle rows bracket the 30 m/s threshold from the launch side: 30.02 has dropped
    /// below 30 by the time of the hit, while 30.06 is still at or above it, so the rolling loss
    /// lies between 0.02 and 0.06 m/s.
    /// </summary>
    [Theory]
    // the speed that counts is the forward velocity at the last thrust step before the hit, a few
    // hundredths of a metre per second below the launch speed after two steps of rolling resistance
    [InlineData(29f, false)]
    [InlineData(30.02f, false)]
    [InlineData(30.06f, true)]
    [InlineData(45f, true)]
    public void A_wall_hit_throws_the_rider_from_30_m_s_forward(float speed, bool thrown)
    {
        var rig = HitWall(speed, out float atHit);
        var crash = rig.Crash();
        Assert.InRange(atHit, speed - 0.1f, speed);
        // Checked twice on purpose: first against the speed measured at the hit, which ties the
        // result to the threshold itself, then against the row's expected value, which catches a
        // change in the rolling loss.
        Assert.Equal(atHit >= 30f, crash.isRagdollActivated);
        Assert.Equal(thrown, crash.isRagdollActivated);
        Assert.Equal(!thrown, rig.Root.ActiveSelf);
        Assert.Equal(thrown ? (1, 1) : (0, 0), RiderRigs.Clones(rig.World));
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    /// <summary>
    /// The cone stands 1.2 m ahead of the bike's root, and 40 m/s is well over the 30 m/s needed at
    /// a wall, so speed alone cannot explain the rider staying on.
    /// </summary>
    [Fact]
    public void A_light_prop_hit_at_speed_gives_too_little_impulse_to_throw_the_rider()
    {
        var rig = RiderRigs.Ridden().Settle();
        Props.Cone(rig.World.CreateObject("Props"), "Cone", rig.Root.Transform.Position with { Y = 0f, Z = rig.Root.Transform.Position.Z + 1.2f });
        rig.SetForwardSpeed(40f);
        rig.Frames(30);
        Assert.False(rig.Crash().isRagdollActivated);
        Assert.True(rig.Crash().IsFrozen, "the contact froze the bike");
    }

    /// <summary>
    /// Takes the 45 m/s launch that throws the rider in the wall theory and empties the collider
    /// list first, so the list is the only thing that differs.
    /// </summary>
    [Fact]
    public void Contacts_on_colliders_not_listed_never_throw_the_rider()
    {
        var rig = HitWall(45f, before: r => r.Crash().colliders.Clear());
        Assert.False(rig.Crash().isRagdollActivated);
    }

    /// <summary>
    /// The wall is placed behind and the speed is negative. At -40 the magnitude is above 30, so
    /// this row would fail if the threshold were compared with absolute speed.
    /// </summary>
    [Theory]
    [InlineData(-3f)]
    [InlineData(-40f)]
    public void Reversing_into_a_wall_never_throws_the_rider(float speed)
    {
        var rig = HitWall(speed, direction: -1f);
        Assert.False(rig.Crash().isRagdollActivated);
        // Without this check the test would also pass for a bike that had missed the wall.
        Assert.True(rig.Crash().IsFrozen, "the wall was hit");
    }

    [Fact]
    public void Forcing_the_crash_twice_makes_one_pair_of_clones_that_carry_on_with_the_bike()
    {
        var rig = RiderRigs.Ridden(camera: true).Settle();
        rig.SetForwardSpeed(12f);
        rig.Frame();
        // Read before the crash is forced, because the clones are compared with the speed the bike
        // had at that moment.
        var velocity = rig.Body.Velocity;
        var crash = rig.Crash();
        int events = 0;
        crash.onRagdollActivated!.AddListener(() => events++);

        crash.ForceActivateRagdoll();
        // The second call has to be ignored while the first crash is active: a repeat would show
        // up as extra clones or as a second event.
        crash.ForceActivateRagdoll();

        Assert.Equal((1, 1), RiderRigs.Clones(rig.World));
        Assert.Equal(1, events);
        Assert.False(rig.Root.ActiveSelf);
        var ragdoll = crash.characterRagdollInstance!;
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        Assert.Equal(15, bodies.Length);
        Assert.All(bodies, b => Assert.True(Vector3.Distance(b.Velocity, velocity) < 0.01f, $"{b.Name} moves at {b.Velocity}, the bike at {velocity}"));
        Assert.All(crash.BikeRagdollInstance!.GetComponentsInChildren<RigidBody>(), b => Assert.True(Vector3.Distance(b.Velocity, velocity) < 0.01f));
        // the chase camera follows the rider's hips
        var hips = ragdoll.GetComponentInChildren<Animator>()!.GetBoneTransform(HumanBone.Hips);
        Assert.All(rig.Parts.cameraController!.cameras, c => Assert.Same(hips, c!.follow));
    }

    /// <summary>
    /// Crashes, lets the ragdolls tumble, resets, and crashes again. The same two instances must
    /// come back with their parts returned to the recorded local positions and moving at the bike's
    /// new velocity, not with what was left from the first tumble.
    /// </summary>
    [Fact]
    public void A_second_crash_shows_the_same_ragdolls_again_in_their_built_pose_and_clones_nothing()
    {
        var rig = RiderRigs.Ridden().Settle();
        var crash = rig.Crash();
        rig.SetForwardSpeed(20f);
        rig.Frame();
        // Read before the first crash, not between the two, so the equality at the end requires
        // that neither crash raised the count.
        long clones = rig.World.ClonesMade;
        crash.ForceActivateRagdoll();
        var rider = crash.characterRagdollInstance!;
        var wreck = crash.BikeRagdollInstance!;
        // the wreck's parts as the first crash showed them, relative to its root
        var built = wreck.GetComponentsInChildren<RigidBody>().Concat(rider.GetComponentsInChildren<RigidBody>()).Select(b => (t: b.Transform, b.Transform.LocalPosition)).ToArray();
        Assert.NotEmpty(built);
        rig.Run(2f); // thrown about: the ragdoll's limbs and the wreck's body move off their built pose
        // At least one part must have moved more than 5 cm, otherwise finding the built pose again
        // after the second crash would prove nothing.
        Assert.Contains(built, b => Vector3.Distance(b.t.LocalPosition, b.LocalPosition) > 0.05f);
        crash.ResetBike();
        rig.Frame();
        Assert.Equal((0, 0), RiderRigs.Clones(rig.World));

        rig.SetForwardSpeed(20f);
        rig.Frame();
        crash.ForceActivateRagdoll();
        Assert.Same(rider, crash.characterRagdollInstance);
        Assert.Same(wreck, crash.BikeRagdollInstance);
        Assert.Equal((1, 1), RiderRigs.Clones(rig.World));
        Assert.Equal(clones, rig.World.ClonesMade);
        // The tolerance is a tenth of a millimetre, far below the 5 cm of movement required above,
        // so a part left where it tumbled cannot pass.
        Assert.All(built, b => Assert.True(Vector3.Distance(b.t.LocalPosition, b.LocalPosition) < 1e-4f, $"{b.t.Object.Name} at {b.t.LocalPosition}, built at {b.LocalPosition}"));
        var velocity = rig.Body.Velocity;
        Assert.All(rider.GetComponentsInChildren<RigidBody>(), b => Assert.True(Vector3.Distance(b.Velocity, velocity) < 0.01f, $"{b.Name} moves at {b.Velocity}"));
    }

    /// <summary>
    /// The root is reactivated directly while isRagdollActivated is still set. The 45 m/s wall hit
    /// that follows is fast enough to throw a rider, so what must hold it back is the crash already
    /// in progress, and the existing pair has to remain as it was.
    /// </summary>
    [Fact]
    public void A_bike_shown_again_before_getting_back_on_does_not_crash_a_second_time()
    {
        var rig = RiderRigs.Ridden().Settle();
        var crash = rig.Crash();
        crash.ForceActivateRagdoll();
        var rider = crash.characterRagdollInstance;
        var wreck = crash.BikeRagdollInstance;
        rig.Root.SetActive(true); // shown again without the crash being cleared, as a vehicle switch might
        rig.WallAhead(0.2f);
        rig.SetForwardSpeed(45f);
        rig.Frames(60);
        Assert.True(crash.IsFrozen, "the wall was hit");
        Assert.True(crash.isRagdollActivated);
        Assert.Equal((1, 1), RiderRigs.Clones(rig.World));
        Assert.Same(rider, crash.characterRagdollInstance);
        Assert.Same(wreck, crash.BikeRagdollInstance);
    }

    [Fact]
    public void The_ragdoll_starts_in_the_riders_pose_where_the_rider_was()
    {
        var rig = RiderRigs.Ridden().Settle();
        rig.SetForwardSpeed(20f);
        rig.Run(1f);
        var live = rig.Rider().GetComponent<Animator>()!;
        // The pose is copied into an array first, because forcing the crash hides the bike and the
        // comparison needs the rotations from the instant before.
        var before = new Quaternion[HumanBones.Count];
        for (int i = 0; i < HumanBones.Count; i++) before[i] = live.Bone((HumanBone)i).Rotation;
        var liveHips = live.Bone(HumanBone.Hips).Position;

        rig.Crash().ForceActivateRagdoll();

        var copy = rig.Crash().characterRagdollInstance!.GetComponentInChildren<Animator>()!;
        // The absolute value is taken because q and -q describe the same rotation. A dot product
        // of 0.9999 corresponds to 2·acos(0.9999), about 1.6 degrees, so each bone may differ by
        // no more than that.
        for (int i = 0; i < HumanBones.Count; i++)
            Assert.True(MathF.Abs(Quaternion.Dot(before[i], copy.Bone((HumanBone)i).Rotation)) > 0.9999f, ((HumanBone)i).ToString());
        Assert.True(Vector3.Distance(liveHips, copy.Bone(HumanBone.Hips).Position) < 0.1f, $"hips {liveHips} → {copy.Bone(HumanBone.Hips).Position}");
    }

    [Fact]
    public void The_thrown_rider_and_bike_come_to_rest_on_the_road_in_one_piece()
    {
        var rig = RiderRigs.Ridden().Settle();
        rig.SetForwardSpeed(15f);
        rig.Frame();
        rig.Crash().ForceActivateRagdoll();
        var ragdoll = rig.Crash().characterRagdollInstance!;
        var joints = ragdoll.GetComponentsInChildren<Joint>();
        // The ragdoll has 15 bodies, and 14 joints is the number that links 15 bodies into one
        // tree without loops.
        Assert.Equal(14, joints.Length);

        // The physics library orders its contact pairs by a hash seeded afresh in every process, so
        // the tumble differs from run to run: most rest within 5 s, a few take 10 (measured over many
        // processes). Wait for the rest, up to 16 s, rather than for a fixed time.
        var bodies = ragdoll.GetComponentsInChildren<RigidBody>();
        rig.Run(5f);
        // Starting at s = 5 and stopping at 16 gives at most 11 further one-second runs on top of
        // the first five. The loop ends early once no body moves at 0.2 m/s or more, the same
        // limit the assertion below uses.
        for (int s = 5; s < 16 && bodies.Any(b => b.Velocity.Length() >= 0.2f); s++) rig.Run(1f);

        Assert.All(joints, j => Assert.True(j.IsFormed, j.Name));
        Assert.All(bodies, b =>
        {
            Assert.InRange(b.Position.Y, 0f, 0.8f);
            Assert.True(b.Velocity.Length() < 0.2f, $"{b.Name} still moves at {b.Velocity}");
        });
        // The first body in the list is used as the hips, so the 1.3 m reach measured from it
        // depends on the order in which the ragdoll's bodies are found.
        var hips = bodies[0].Position;
        Assert.All(bodies, b => Assert.True(Vector3.Distance(b.Position, hips) < 1.3f, $"{b.Name} came off at {b.Position}"));
        var wreck = rig.Crash().BikeRagdollInstance!.GetComponentInChildren<RigidBody>()!;
        Assert.InRange(wreck.Position.Y, 0f, 0.8f);
        // The hidden root serves as the reference point, so the wreck must have travelled more
        // than 2 m forward from it.
        Assert.True(wreck.Position.Z > rig.Root.Transform.Position.Z + 2f, "the loose bike rolled on");
    }

    [Fact]
    public void Getting_back_on_clears_the_crash_and_brings_the_bike_back_still()
    {
        var rig = RiderRigs.Ridden(camera: true).Settle();
        var camera = rig.Parts.cameraController!;
        // Saved before the crash, since the crash points the cameras at the ragdoll and getting
        // back on must restore this very target.
        var sceneFollow = camera.cameras[0]!.follow;
        rig.SetForwardSpeed(20f);
        rig.Run(0.5f);
        var where = rig.Root.Transform.Position;
        var crash = rig.Crash();
        crash.ForceActivateRagdoll();
        rig.Run(1f);
        int events = 0;
        crash.onBikeReEnabled!.AddListener(() => events++);
        // Both values are deliberately disturbed while the rider is down, so the checks afterwards
        // show that getting back on restores them and not that they had stayed untouched.
        rig.Bike.canAccelerate = false;
        rig.Bike.bikeAudio.engineSound!.pitch = 1.7f;

        crash.ReEnableBike();
        // Checked before another frame runs, so the pitch must have been reset by ReEnableBike
        // itself and not by the engine sound's normal update.
        Assert.Equal(rig.Bike.bikeAudio.minPitch, rig.Bike.bikeAudio.engineSound.pitch);
        rig.Frame();

        Assert.False(crash.isRagdollActivated);
        Assert.True(rig.Root.ActiveSelf);
        Assert.Equal((0, 0), RiderRigs.Clones(rig.World));
        Assert.Equal(1, events);
        Assert.True(rig.Bike.canAccelerate);
        Assert.True(Vector3.Distance(where, rig.Root.Transform.Position) < 0.5f, "back where it was hidden");
        Assert.True(rig.Body.Velocity.Length() < 0.5f, $"still: {rig.Body.Velocity}");
        Assert.Same(sceneFollow, camera.cameras[0]!.follow);
        // the body keeps its own rotation locks, though no contact ever saved them
        Assert.Equal(BodyFreeze.Rotation, rig.Body.Freeze);
    }

    [Fact]
    public void Getting_back_on_a_bike_that_has_not_crashed_does_nothing()
    {
        var rig = RiderRigs.Ridden().Settle();
        rig.SetForwardSpeed(10f);
        rig.Frame();
        int events = 0;
        rig.Crash().onBikeReEnabled!.AddListener(() => events++);
        rig.Crash().ReEnableBike();
        Assert.Equal(0, events);
        // A speed still above 9 of the original 10 m/s shows that the call did not bring the
        // moving bike to a halt, as it does after a crash.
        Assert.True(rig.ForwardSpeed > 9f);
    }

    [Fact]
    public void A_contact_stops_the_bike_for_a_moment_and_the_next_two_seconds_of_contacts_do_not()
    {
        var rig = RiderRigs.Ridden().Settle();
        rig.WallAhead(0.2f);
        rig.SetForwardSpeed(8f);
        var crash = rig.Crash();
        // Stays null until the first frozen frame, which also ends the loop. A bike that never
        // froze would leave null here and fail the comparison with BodyFreeze.All. At 8 m/s a 0.2
        // m gap closes in 0.025 s, so twenty frames are ample.
        BodyFreeze? during = null;
        for (int i = 0; i < 20 && during == null; i++)
        {
            rig.Frame();
            if (crash.IsFrozen) during = rig.Body.Freeze;
        }
        Assert.Equal(BodyFreeze.All, during);
        rig.Frame();
        rig.Frame();
        Assert.Equal(BodyFreeze.Rotation, rig.Body.Freeze); // back to the bike's own locks after a frame
        Assert.True(crash.IsFrozen);                         // and cooling down
        // Just past the two-second cooldown. IsFrozen covers the cooldown as well as the short
        // stop, so it stays true long after the body's own locks are back.
        rig.Run(2.1f);
        Assert.False(crash.IsFrozen);
    }

    /// <summary>
    /// With both templates null there is nothing to show in place of the bike, yet the crash state
    /// must still be entered and left normally, with a logged warning instead of an error.
    /// </summary>
    [Fact]
    public void Without_templates_the_crash_hides_the_bike_with_warnings_and_it_comes_back()
    {
        var rig = RiderRigs.Ridden().Settle();
        var crash = rig.Crash();
        crash.dummyBikeTemplate = null;
        crash.characterRagdollTemplate = null;
        crash.ForceActivateRagdoll();
        Assert.True(crash.isRagdollActivated);
        Assert.Contains(rig.World.Log.Recent(), e => e.Level == Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("template"));
        crash.ReEnableBike();
        rig.Run(1f);
        Assert.True(rig.Root.ActiveSelf);
        Assert.Equal(0, rig.World.UnhandledErrorCount);
    }

    [Fact]
    public void Reset_after_a_crash_hides_the_rider_model_and_drops_the_drag()
    {
        var rig = RiderRigs.Ridden().Settle();
        var crash = rig.Crash();
        // A non-zero drag is set so that the zero at the end can only come from the reset.
        rig.Body.Drag = 0.4f;
        // Called once before any crash to show that it leaves the rider model alone. The same call
        // after the crash hides it.
        crash.ResetBike(); // not crashed: nothing
        Assert.True(crash.driver!.ActiveSelf);
        crash.ForceActivateRagdoll();
        crash.ResetBike();
        Assert.False(crash.isRagdollActivated);
        Assert.False(crash.driver.ActiveSelf);
        Assert.Equal(0f, rig.Body.Drag);
    }

    [Fact]
    public void The_delayed_reset_bound_to_the_crash_brings_the_bike_back_five_seconds_later()
    {
        var rig = RiderRigs.Ridden().Settle();
        var crash = rig.Crash();
        crash.onRagdollActivated!.AddListener(crash.DelayedRagdollOff);
        crash.ForceActivateRagdoll();
        // The two runs bracket the delay: the crash still holds at 4.8 s and is over by 5.2 s.
        rig.Run(4.8f);
        Assert.True(crash.isRagdollActivated);
        rig.Run(0.4f);
        Assert.False(crash.isRagdollActivated);
        Assert.True(rig.Root.ActiveSelf);
        Assert.False(crash.driver!.ActiveSelf); // the rider has left the bike
    }

    [Fact]
    public void Getting_back_on_with_a_wall_behind_leaves_the_chase_camera_in_front_of_the_wall()
    {
        var rig = RiderRigs.Ridden(camera: true).Settle();
        // a wall 1.5 m behind the bike's tail, inside the chase camera's 3 m offset
        rig.WallAhead(1.5f, direction: -1f);
        var view = rig.World.FindObject("BikeCamera")!.Transform;
        // The 0.5 is the distance from the bike's root to its tail. With the root at Z = 0 the
        // wall face is at -2, so a camera sitting a full 3 m back would be beyond it.
        float wallFace = rig.Root.Transform.Position.Z - 0.5f - 1.5f;
        rig.Frames(30);
        Assert.True(view.Position.Z > wallFace, $"riding: camera at {view.Position.Z}, wall face at {wallFace}");

        rig.Crash().ForceActivateRagdoll();
        rig.Frames(90);
        rig.Crash().ReEnableBike();
        for (int i = 0; i < 10; i++)
        {
            // Checked after each of the ten frames, because a camera that jumped through the wall
            // and recovered would pass a single check at the end.
            rig.Frame();
            Assert.True(view.Position.Z > wallFace, $"frame {i} after getting on: camera at {view.Position.Z}, wall face at {wallFace}");
        }
    }
}
