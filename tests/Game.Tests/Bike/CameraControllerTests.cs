/*
 * Tests the camera controller: follow offset, lens angle, shake, switching with the C key, targets
 * during a crash and height above ground. Most tests use CameraRig, which switches the bike's
 * controller off and writes localBikeVelocity by hand, so the cameras react to a speed while the
 * bike itself is not driven. Since offset and lens approach their targets over time, tests run for
 * seconds when they want the final value and for a single frame when they measure a rate.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Platform.CameraRig;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>The chase camera reads the bike's velocity; here the bike's own controller is switched off
/// so each test can set the velocity it wants.</summary>
public class CameraControllerTests
{
    private sealed class CameraRig
    {
        public readonly BikeRig Rig = new(camera: true);
        public VelkaBikeController Bike => Rig.Bike;
        public CameraController Cameras => Bike.bikeReferences.cameraController!;
        public VirtualCamera Camera(int i) => Cameras.cameras[i]!;
        public FollowOffsetBody Body(int i) => Camera(i).Body!;
        public NoiseChannel Noise(int i) => Camera(i).Noise!;

        public CameraRig()
        {
            // One frame runs while the controller is still on, so that start-up is done; it is
            // then switched off so it cannot overwrite the velocities set by At.
            Rig.Frame();
            Bike.Enabled = false;
        }

        /// <summary>
        /// Changes only the velocity the camera reads, not the body's own. The value stays in force
        /// after the call, until the next At.
        /// </summary>
        public void At(float speed, float seconds)
        {
            Bike.localBikeVelocity = new Vector3(0f, 0f, speed);
            Rig.Run(seconds);
        }
    }

    [Fact]
    public void At_top_speed_the_follow_offset_stretches_to_0_1_95_minus_3_9_and_the_lens_opens_to_80()
    {
        var c = new CameraRig();
        // The expected offset is the base (0, 1.5, -3) times 1.3, that is 1.95 and -3.9. Four
        // seconds give the blend time to arrive.
        c.At(80f, 4f);
        var offset = c.Body(0).followOffset;
        Assert.Equal(0f, offset.X, 3);
        Assert.Equal(1.95f, offset.Y, 3);
        Assert.Equal(-3.9f, offset.Z, 3);
        Assert.Equal(80f, c.Camera(0).fieldOfView, 2);
    }

    [Fact]
    public void At_rest_the_cameras_take_the_base_offset_and_the_narrow_lens()
    {
        var c = new CameraRig();
        c.At(0f, 2f);
        Assert.Equal(new Vector3(0f, 1.5f, -3f), c.Body(0).followOffset);
        Assert.Equal(60f, c.Camera(0).fieldOfView, 2);
        // The cameras that are switched off must hold the base offset too, so that a switch does
        // not begin from an old distance.
        Assert.All(c.Cameras.cameras, cam => Assert.Equal(new Vector3(0f, 1.5f, -3f), cam!.Body!.followOffset));
        Assert.True(c.Camera(0).Object.ActiveSelf);
        Assert.False(c.Camera(1).Object.ActiveSelf);
        // The template makes the controller a child of the bike; by now it must have been
        // detached, so that it does not move and tilt with it.
        Assert.Null(c.Cameras.Transform.Parent);
    }

    /// <summary>
    /// Shake grows in proportion from 50 to 80 m/s: at 65 it is (65 - 50) / 30 = 0.5 of the full
    /// 1.2 and 2.0. At 120 it stays at the full values.
    /// </summary>
    [Theory]
    [InlineData(65f, 0.6f, 1.0f)]
    [InlineData(80f, 1.2f, 2.0f)]
    [InlineData(120f, 1.2f, 2.0f)]
    public void Above_50_m_s_the_shake_grows_with_speed(float speed, float amplitude, float frequency)
    {
        var c = new CameraRig();
        c.At(speed, 0.1f);
        Assert.Equal(amplitude, c.Noise(0).amplitudeGain, 3);
        Assert.Equal(frequency, c.Noise(0).frequencyGain, 3);
    }

    [Fact]
    public void At_exactly_the_threshold_or_upside_down_the_shake_dies_away()
    {
        var c = new CameraRig();
        c.At(70f, 0.1f);
        float start = c.Noise(0).amplitudeGain;
        Assert.True(start > 0f);
        // Exactly 50 does not count as above the threshold, so one frame takes off the share 5 ×
        // Dt of the shake.
        c.At(50f, BikeRig.Dt);
        Assert.Equal(start * (1f - 5f * BikeRig.Dt), c.Noise(0).amplitudeGain, 4);

        c.Rig.Root.Transform.Rotation = MathHelpers.RotationFromEuler(0f, 0f, 180f);
        // An upright bike would shake at 70, so the fading here comes from the roll alone.
        c.At(70f, 2f);
        Assert.True(c.Noise(0).amplitudeGain < 0.01f);
    }

    [Fact]
    public void The_C_key_cycles_the_cameras_round_and_clears_the_shake()
    {
        var c = new CameraRig();
        c.At(75f, 0.1f);
        Assert.True(c.Noise(0).amplitudeGain > 0f);
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            c.Rig.Keys.Tap(Key.C);
            c.Rig.Frame();
            c.Rig.Frame(); // the key is up again, ready for the next press
            seen.Add(c.Cameras.CurrentCameraIndex);
            // Exactly one of the three cameras may be on after each press. Four presses from
            // camera 0 give 1, 2, 0, 1, which includes the wrap.
            for (int k = 0; k < 3; k++) Assert.Equal(k == c.Cameras.CurrentCameraIndex, c.Camera(k).Object.ActiveSelf);
        }
        Assert.Equal([1, 2, 0, 1], seen);
        // The speed is still 75, so this zero comes from the switching and not from slowing down.
        Assert.Equal(0f, c.Noise(0).amplitudeGain);
    }

    [Fact]
    public void With_a_single_camera_the_C_key_brings_the_same_camera_back_with_no_shake()
    {
        // Built by hand because the rig's bike has three cameras. With one camera the next index
        // wraps straight back to 0, so the switch has to turn the same object on again.
        var world = new World();
        var keys = ScriptedInput.Install(world);
        var bike = world.CreateObject<VelkaBikeController>("Bike");
        bike.Enabled = false;
        var cam = world.CreateObject("Cam");
        var noise = cam.AddComponent<NoiseChannel>();
        cam.AddComponent<FollowOffsetBody>();
        var only = cam.AddComponent<VirtualCamera>();
        var controller = world.CreateObject<CameraController>("CameraController", c => { c.bikeController = bike; c.cameras = [only]; });
        world.Step(BikeRig.Dt);
        bike.localBikeVelocity = new Vector3(0f, 0f, 70f);
        world.Step(BikeRig.Dt);
        Assert.True(noise.amplitudeGain > 0f);
        bike.localBikeVelocity = Vector3.Zero; // below the threshold the shake would only fade
        keys.Tap(Key.C);
        world.Step(BikeRig.Dt);
        Assert.Equal(0, controller.CurrentCameraIndex);
        Assert.True(cam.ActiveSelf);
        Assert.Equal(0f, noise.amplitudeGain);
    }

    [Fact]
    public void While_the_rider_is_thrown_the_shake_is_held_at_zero_and_the_follow_distance_still_follows_speed()
    {
        var c = new CameraRig();
        c.At(40f, 2f);
        float fov = c.Camera(0).fieldOfView;
        // Only the flag is set and no rider is thrown, so the difference between the two runs
        // comes from the flag and the speed.
        c.Bike.bikeReferences.ragdollActivator!.isRagdollActivated = true;
        c.At(80f, 3f);
        Assert.Equal(0f, c.Noise(0).amplitudeGain);
        Assert.Equal(0f, c.Noise(0).frequencyGain);
        Assert.Equal(-3.9f, c.Body(0).followOffset.Z, 2);
        Assert.Equal(fov, c.Camera(0).fieldOfView, 3); // the lens update is part of what the crash skips
    }

    [Fact]
    public void Camera_targets_go_to_the_thrown_rider_and_come_back_with_the_scene_offsets()
    {
        var c = new CameraRig();
        // The targets are kept before they are replaced, because the reset must bring back these
        // same objects.
        var sceneFollow = c.Camera(1).follow;
        var sceneLook = c.Camera(1).lookAt;
        var hips = c.Rig.World.CreateObject("Hips").Transform;
        c.Cameras.SetCameraTarget(hips, hips);
        Assert.All(c.Cameras.cameras, cam => Assert.Same(hips, cam!.follow));
        Assert.All(c.Cameras.cameras, cam => Assert.Same(hips, cam!.lookAt));

        // The offset is spoiled on purpose, so the base value found afterwards must have been put
        // back by ResetCameraTarget.
        c.Body(1).followOffset = new Vector3(9f, 9f, 9f);
        c.Cameras.ResetCameraTarget();
        Assert.Same(sceneFollow, c.Camera(1).follow);
        Assert.Same(sceneLook, c.Camera(1).lookAt);
        Assert.Equal(new Vector3(0f, 1.5f, -3f), c.Body(1).followOffset); // what the template gave it
    }

    [Fact]
    public void The_camera_object_never_goes_below_the_floor_height_and_is_pushed_out_of_raised_ground()
    {
        var c = new CameraRig();
        var t = c.Cameras.Transform;
        t.Position = new Vector3(0f, 0.3f, -50f);
        c.Rig.Frame();
        // From 0.3 the camera is lifted to the minimum of 1.2 within a single frame, with no
        // easing.
        Assert.Equal(1.2f, t.Position.Y, 5);

        var deck = c.Rig.World.CreateObject("Deck", new Vector3(0f, 4.5f, 50f));
        // The deck is 1 m thick around a height of 4.5, so its top is at 5. The frame after it
        // gives physics a step before the camera is placed above.
        deck.AddComponent<BoxCollider>(b => b.Size = new Vector3(10f, 1f, 10f));
        c.Rig.Frame(0.02f);
        t.Position = new Vector3(0f, 5.5f, 50f);
        c.Rig.Frame();
        // The wanted height is 5 + 1.2 = 6.2, which is 0.7 above the camera. One frame closes only
        // the share 5 × Dt of that gap, so raised ground pushes gradually.
        float pushed = (5f + 1.2f - 5.5f) * 5f * BikeRig.Dt;
        Assert.Equal(5.5f + pushed, t.Position.Y, 3);
    }

    [Fact]
    public void A_trigger_volume_under_the_camera_is_not_ground()
    {
        var c = new CameraRig();
        var zone = c.Rig.World.CreateObject("MissionZone", new Vector3(0f, 0.5f, -50f));
        zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(10f, 1f, 10f); b.IsTrigger = true; });
        c.Rig.Frame(0.02f);
        var t = c.Cameras.Transform;
        // 1.3 is just over the 1.2 wanted above the road. Were the zone's top at 1 m taken for
        // ground, the wanted height would be 2.2 and the camera would rise.
        t.Position = new Vector3(0f, 1.3f, -50f);
        c.Rig.Frame();
        Assert.Equal(1.3f, t.Position.Y, 5); // clear of the road; the zone's top at 1 m does not push it
    }

    [Fact]
    public void A_follow_offset_below_the_clearance_is_raised_toward_it()
    {
        var c = new CameraRig();
        // The base height of 0.4 is below the clearance of 1.2. The two pulls balance near the
        // middle, (0.4 + 1.2) / 2 = 0.8, hence the range of 0.7 to 0.9.
        c.Cameras.baseOffset = new Vector3(0f, 0.4f, -3f);
        c.Body(0).followOffset = new Vector3(0f, 0.4f, -3f);
        c.At(0f, 3f);
        // the speed blend pulls it back toward 0.4 every frame; the clearance wins half the way
        Assert.InRange(c.Body(0).followOffset.Y, 0.7f, 0.9f);
    }
}
