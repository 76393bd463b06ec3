/*
 * Measures how the car stands, steers, slides and obeys its switches by running it in a simulated
 * world. Most tests build a `CarRig`, set inputs with `Drive` or on the controller, advance time
 * with `Steps` or `Seconds`, and compare positions, angles or speeds with limits. Settings meant
 * to be there from the start go through the `tune` callback, while later writes check that the
 * controller reads them live. Since the physics is simulated, the limits are tolerances and not
 * exact results, and many failures print the measured value.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Tests.Vehicles;

/// <summary>Standing, turning, sliding and the controller's switches, each measured.</summary>
public class CarHandlingTests
{
    /// <summary>
    /// The first two seconds let the springs settle, and only the next ten count towards creep.
    /// Height is checked apart from the horizontal drift, so a slow sideways slide of 5 mm or more
    /// fails even when the car stays level.
    /// </summary>
    [Fact]
    public void At_rest_on_flat_ground_it_sits_level_at_the_rest_height_and_does_not_creep()
    {
        var rig = new CarRig();
        rig.Seconds(2f);
        var settled = rig.Car.Transform.Position;
        rig.Seconds(10f);
        var now = rig.Car.Transform.Position;
        Assert.Equal(rig.Chassis.RestHeight(), now.Y, 2);
        Assert.True(rig.Tilt < 0.3f, $"tilted {rig.Tilt}°");
        Assert.True(Vector2.Distance(new(settled.X, settled.Z), new(now.X, now.Z)) < 0.005f, $"crept from {settled} to {now}");
    }

    [Theory]
    [InlineData(0.2f, 38000f, 3800f)]   // an ordinary car
    [InlineData(0.45f, 30000f, 6000f)]  // long travel and a stiff damper, as the monster truck has
    public void Put_down_at_its_rest_height_it_settles_without_a_hop(float travel, float spring, float damper)
    {
        var chassis = new ChassisSetup { SuspensionDistance = travel, SpringForce = spring, DamperForce = damper, WheelRadius = 0.6f };
        var rig = new CarRig(chassis);
        float start = rig.Car.Transform.Position.Y, highest = start;
        // The highest point is sampled after each step, because a brief hop would be over by the
        // time a single reading at the end was taken.
        for (int i = 0; i < 60; i++) { rig.Steps(1); highest = MathF.Max(highest, rig.Car.Transform.Position.Y); }
        Assert.True(highest - start < 0.01f, $"hopped {highest - start:F3} m on being put down");
        Assert.All(rig.Car.Wheels, w => Assert.True(w.IsGrounded));

        // off the road (the springs fully out), then carried while kinematic, as traffic is, to a
        // place where it stands on its springs at once
        rig.Body.Position += new Vector3(0f, 2f, 0f);
        rig.Steps(3);
        Assert.All(rig.Car.Wheels, w => Assert.False(w.IsGrounded));
        // While kinematic, the body is placed by hand and not by forces. The wheels thus go from
        // fully extended springs to loaded ones without a real landing, and a damper that took
        // this jump for compression speed would throw the car upwards once it is released.
        rig.Body.IsKinematic = true;
        rig.Steps(3);
        rig.Body.Position = new Vector3(0f, chassis.RestHeight(), 40f);
        rig.Steps(3);
        rig.Body.IsKinematic = false;
        // The reference height is taken again after the release, so that the earlier lift of 2 m
        // does not count as a hop.
        start = highest = rig.Car.Transform.Position.Y;
        for (int i = 0; i < 60; i++) { rig.Steps(1); highest = MathF.Max(highest, rig.Car.Transform.Position.Y); }
        Assert.True(highest - start < 0.01f, $"hopped {highest - start:F3} m on being let go");
    }

    [Fact]
    public void Parked_on_a_10_degree_slope_with_the_hand_brake_it_holds()
    {
        var rig = new CarRig(ground: false);
        var slope = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathHelpers.Deg2Rad); // rises towards +Z
        rig.StaticBox(new Vector3(0, -0.5f, 0), new Vector3(200f, 1f, 200f), "Slope", slope);
        // The rig's own car was not placed for the slope, so it is removed and another is set down
        // there. From here on the test must use the local `car`, not `rig.Car`.
        rig.World.DestroyNow(rig.Car.Object);
        var up = Vector3.Transform(Vector3.UnitY, slope);
        // The slab turns about its centre, half a metre down, so its top face passes 0.5 - 0.5 ×
        // cos 10°, about 0.008 m, above the origin along the normal. The extra 0.02 m therefore
        // still leaves the wheels roughly 0.012 m clear. Control is off so that the hand brake
        // value written next comes from code alone.
        var car = rig.Place(up * (rig.Chassis.RestHeight() + 0.02f), slope, c => c.canControl = false);
        car.handbrakeInput = 1f;
        rig.Seconds(2f);
        var start = car.Transform.Position;
        rig.Seconds(5f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.02f, $"slid from {start} to {car.Transform.Position}");
        // and without the hand brake it rolls away
        car.handbrakeInput = 0f;
        // With ordinary gravity, free rolling on 10 degrees would cover about 7.7 m in three
        // seconds, so 1 m leaves ample room for drag. This half also shows that the hand brake,
        // and not friction, did the holding.
        rig.Seconds(3f);
        Assert.True(Vector3.Distance(start, car.Transform.Position) > 1f);
    }

    [Fact]
    public void The_turning_circle_at_walking_pace_shrinks_as_the_steering_angle_grows()
    {
        // Gives the radius as path length divided by the angle turned, in radians. For example, 8
        // m travelled while turning 2 radians is a radius of 4 m.
        float Radius(float angle)
        {
            var rig = new CarRig(tune: c => c.steerAngle = angle);
            rig.Drive(steer: 1f);
            float yaw0 = 0f, travelled = 0f;
            var last = rig.Car.Transform.Position;
            for (int i = 0; i < 600; i++)
            {
                // Throttle is applied only below 6 km/h, which holds walking pace; at higher speed
                // tyre slip would widen the circle and hide the effect of the steering angle.
                rig.Car.throttleInput = rig.Car.speed < 6f ? 0.3f : 0f;
                rig.Steps(1);
                var p = rig.Car.Transform.Position;
                // The first 300 steps only bring the car up to pace and into a steady circle.
                // Heading and distance are then zeroed together, so both cover the same stretch.
                if (i == 300) { yaw0 = rig.Heading; travelled = 0f; }
                if (i > 300) travelled += Vector3.Distance(p, last);
                last = p;
            }
            // `LerpAngle` with a weight of 1 wraps the difference to the shorter way round, so
            // -340 degrees counts as 20. The result is right only while the measured stretch is
            // less than half a turn, so more steps or a higher pace could break it.
            float turned = MathF.Abs(MathHelpers.LerpAngle(0f, rig.Heading - yaw0, 1f)) * MathHelpers.Deg2Rad;
            // The lower bound on the angle avoids a division by zero when the car has not turned
            // at all; the radius then comes out huge.
            return travelled / MathF.Max(turned, 1e-4f);
        }
        float wide = Radius(15f), mid = Radius(25f), tight = Radius(35f);
        Assert.True(wide > mid && mid > tight, $"radii {wide} m, {mid} m, {tight} m");
        // close to the geometry's own radius, wheelbase / tan(angle), at this pace
        Assert.InRange(tight, 2.6f / MathF.Tan(35f * MathHelpers.Deg2Rad) * 0.8f, 2.6f / MathF.Tan(35f * MathHelpers.Deg2Rad) * 1.5f);
    }

    [Fact]
    public void A_full_lock_turn_at_60_kmh_on_flat_ground_does_not_roll_it_over()
    {
        var rig = new CarRig();
        rig.LaunchTo(60f);
        rig.Drive(throttle: 0.3f, steer: 1f);
        float worst = 0f;
        // Keeps the worst lean of the whole turn, since a car that tipped and fell back would look
        // fine at the end. The later check on the up axis, 0.95, allows about 18 degrees at the
        // finish.
        for (int i = 0; i < 200; i++) { rig.Steps(1); worst = MathF.Max(worst, rig.Tilt); }
        Assert.True(worst < 20f, $"leaned {worst}°");
        Assert.True(rig.Car.Transform.Up.Y > 0.95f);
    }

    [Fact]
    public void A_hand_brake_turn_at_speed_swings_the_car_past_45_degrees()
    {
        var rig = new CarRig();
        rig.LaunchTo(70f);
        float start = rig.Heading;
        rig.Drive(steer: 1f, handbrake: 1f);
        rig.Seconds(1.5f);
        // Wrapped to the shorter way round, so this reads at most 180 degrees; a spin of 350
        // degrees would count as only 10.
        float turned = MathF.Abs(MathHelpers.LerpAngle(0f, rig.Heading - start, 1f));
        Assert.True(turned > 45f, $"turned {turned}°");
        Assert.True(rig.Car.SkidAmount > 0f || rig.Car.RearLeftWheel!.CombinedSlip > 1f);
        Assert.True(rig.Car.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void Full_traction_assistance_spins_the_driven_wheels_less_on_a_full_throttle_launch()
    {
        float Spin(float assistance)
        {
            var rig = new CarRig(tune: c => { c.tractionHelperStrength = assistance; c.maxEngineTorque = 500f; });
            rig.Drive(throttle: 1f);
            float total = 0f;
            // Negative slip counts as zero, so moments when the wheel turns slower than the road
            // cannot cancel out wheelspin in the mean.
            for (int i = 0; i < 100; i++) { rig.Steps(1); total += MathF.Max(0f, rig.Car.RearLeftWheel!.ForwardSlip); }
            return total / 100f;
        }
        float off = Spin(0f), full = Spin(1f);
        Assert.True(full < off * 0.5f, $"mean slip ratio {off} without assistance, {full} with");
    }

    [Fact]
    public void Suspension_distance_and_camber_set_on_the_controller_reach_the_wheels()
    {
        var rig = new CarRig();
        rig.Seconds(2f);
        float frontBefore = rig.Car.FrontLeftWheel!.Transform.Position.Y;
        rig.Car.FrontLeftWheel.suspensionDistance = rig.Car.FrontRightWheel!.suspensionDistance = 0.3f;
        // Both wheels of each axle get the same value, which keeps the car level from side to side
        // while the front is raised.
        rig.Car.RearLeftWheel!.camber = rig.Car.RearRightWheel!.camber = -6f;
        rig.Seconds(3f);
        // The wheel's own transform is its mounting point on the body, above the rim. With more
        // travel the body stands higher on its springs, so this point is expected to rise by about
        // 0.1 m.
        Assert.Equal(frontBefore + 0.1f, rig.Car.FrontLeftWheel.Transform.Position.Y, 1);
        var rim = rig.Car.RearLeftWheel.model!;
        // the wheel model stands tilted by its camber
        float tilt = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Transform(Vector3.UnitX, rim.Rotation), rig.Car.Transform.Right), -1f, 1f)) * MathHelpers.Rad2Deg;
        // The angle between two axles has no sign, so a camber of -6 reads as 6. It is taken along
        // the axle, which the wheel's spin leaves alone, and the clamp keeps rounding from pushing
        // the cosine past 1 and giving NaN.
        Assert.Equal(6f, tilt, 0);
    }

    [Fact]
    public void The_wheels_steer_and_spin_where_they_can_be_seen()
    {
        var rig = new CarRig();
        rig.Drive(throttle: 0.4f, steer: 1f);
        rig.Seconds(1f);
        var front = rig.Car.FrontLeftWheel!;
        var model = front.model!;
        // the front wheel's axle is turned by the steering angle about the car's up axis
        var axle = Vector3.Transform(Vector3.UnitX, model.Rotation);
        // Steering right swings the axle's right end backwards, hence the minus sign. At 25
        // degrees the two products are 0.423 and 0.906, and Atan2 turns them back into 25.
        float yaw = MathF.Atan2(-Vector3.Dot(axle, rig.Car.Transform.Forward), Vector3.Dot(axle, rig.Car.Transform.Right)) * MathHelpers.Rad2Deg;
        Assert.Equal(front.SteerAngle, yaw, 0);
        Assert.True(front.SteerAngle > 20f);
        float spin = front.SpinAngle;
        rig.Steps(5);
        Assert.NotEqual(spin, front.SpinAngle);
        Assert.Equal(rig.Car.RearLeftWheel!.Transform.Position.Y - rig.Car.RearLeftWheel.CentreDrop, rig.Car.RearLeftWheel.model!.Position.Y, 2);
    }

    [Fact]
    public void With_all_wheels_disabled_the_car_sits_on_its_body_and_goes_nowhere()
    {
        var rig = new CarRig();
        rig.Seconds(1f);
        rig.Car.DisableAllWheels();
        rig.Drive(throttle: 1f);
        rig.Seconds(3f);
        // The body must drop at least 5 cm below its sprung height, which shows that the wheels no
        // longer carry it, and full throttle must then move nothing.
        Assert.True(rig.Car.Transform.Position.Y < rig.Chassis.RestHeight() - 0.05f, $"still up at {rig.Car.Transform.Position.Y}");
        Assert.True(rig.Car.speed < 1f);
        Assert.All(rig.Car.Wheels, w => Assert.False(w.IsGrounded));
    }

    [Fact]
    public void With_control_off_the_players_keys_do_nothing_and_code_drives_it()
    {
        var rig = new CarRig();
        var keys = ScriptedInput.Install(rig.World);
        rig.Car.canControl = false;
        keys.Hold(Key.W);
        rig.Seconds(2f);
        Assert.True(rig.Car.speed < 0.5f);
        // The key is still held from before. The same input now moves the car, so the earlier
        // standstill was due to the switch and not to a key that never arrived.
        rig.Car.canControl = true;
        rig.Seconds(2f);
        Assert.True(rig.Car.speed > 10f);
        keys.Release(Key.W);
        // Control goes off before the brakes are set, so that the inputs written by code are the
        // ones the car follows.
        rig.Car.canControl = false;
        rig.Drive(brake: 1f, handbrake: 1f);
        rig.Seconds(4f);
        Assert.True(rig.Car.speed < 0.5f, "held on the brakes by code");
    }

    [Fact]
    public void A_disabled_controller_leaves_the_car_standing_on_its_suspension()
    {
        var rig = new CarRig();
        rig.Seconds(1f);
        rig.Car.Enabled = false;
        rig.Seconds(3f);
        // The height is unchanged although the controller no longer runs, so the suspension must
        // not depend on the controller being enabled.
        Assert.Equal(rig.Chassis.RestHeight(), rig.Car.Transform.Position.Y, 2);
    }

    [Fact]
    public void Values_written_before_the_car_wakes_are_kept_and_read_live()
    {
        var rig = new CarRig(tune: c => { c.maxEngineTorque = 510f; c.maxspeed = 150f; c.brakeTorque = 9000f; c.tractionHelperStrength = 0.46f; });
        rig.Seconds(0.5f);
        Assert.Equal((510f, 150f, 9000f, 0.46f), (rig.Car.maxEngineTorque, rig.Car.maxspeed, rig.Car.brakeTorque, rig.Car.tractionHelperStrength));
        rig.Car.maxspeed = 60f;
        // 200 lies far beyond the new limit of 60, so the launch cannot reach its target and runs
        // out its 20 seconds. The speed must then sit just under the limit, which shows that the
        // changed value is used at once.
        rig.LaunchTo(200f, 20f);
        Assert.InRange(rig.Car.speed, 55f, 60f);
    }

    [Fact]
    public void A_clone_of_an_inactive_template_drives_on_its_own_and_the_player_vehicle_is_remembered()
    {
        var rig = new CarRig();
        var template = rig.World.CreateObject("Template", new Vector3(10f, 5f, 0f));
        // Switched off before the car is built on it, so that the template itself does not wake,
        // drive or register as the player's vehicle.
        template.SetActive(false);
        var car = CarChassis.Build(template, rig.Chassis);
        car.canControl = false;
        car.isPlayerVehicle = true;
        var clone = rig.World.Clone(template).GetComponent<CarController>()!;
        // The clone is moved to its place on the road before it is activated; otherwise it would
        // wake at the template's height of 5 m and fall.
        clone.Transform.Position = new Vector3(10f, rig.Chassis.RestHeight() + 0.02f, 0f);
        clone.Object.SetActive(true);
        Assert.Same(clone, VehicleManager.Of(rig.World).activePlayerVehicle);
        clone.throttleInput = 1f;
        rig.Seconds(3f);
        Assert.True(clone.speed > 20f);
        // The clone has driven off while the template stays where it was made, so the two share no
        // position.
        Assert.Equal(new Vector3(10f, 5f, 0f), template.Transform.Position);
        clone.canControl = false; // the player leaves it
        rig.Seconds(0.1f);
        Assert.Same(clone, VehicleManager.Of(rig.World).activePlayerVehicle);
    }
}
