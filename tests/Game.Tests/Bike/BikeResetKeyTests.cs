/*
 * Checks a handler that, on a key press, stands the bike up at its rear wheel's X and Z at a
 * configured height and stops it, and separately checks that props fall asleep when shown.
 * WithHandler puts the handler on the bike template before BikeRig clones it, and Press taps a key
 * and runs the frame that reacts to it. Several tests tell whether a reset happened by its message
 * in the world's log.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Vehicles;

namespace CityRush.Game.Tests.Bike;

/// <summary>The reset key that stands a bike up at a fixed ground height, and the props that rest asleep.</summary>
public class BikeResetKeyTests
{
    /// <summary>
    /// The callback wires the handler to the template's body and wheel, then lets the test override
    /// those values, so configure has to run last. The handler returned is looked up on the clone,
    /// because the one configured inside the callback belongs to the template and not to the bike
    /// being ridden.
    /// </summary>
    private static (BikeRig rig, BikeResetHandler handler) WithHandler(Action<BikeResetHandler>? configure = null)
    {
        BikeResetHandler? handler = null;
        var rig = new BikeRig(beforeClone: t =>
        {
            var bike = t.GetComponent<Velka.VelkaBikeController>()!;
            t.AddComponent<BikeResetHandler>(h =>
            {
                h.bikeRb = bike.bikeReferences.BikeRb;
                h.rearWheel = bike.bikeReferences.RearWheel;
                configure?.Invoke(h);
            });
        });
        handler = rig.Root.GetComponent<BikeResetHandler>()!;
        return (rig, handler);
    }

    private static void Press(BikeRig rig, Key key)
    {
        rig.Keys.Tap(key);
        rig.Frame();
    }

    [Fact]
    public void With_the_defaults_the_bike_is_put_at_minus_0_75_whatever_the_ground_there()
    {
        var (rig, _) = WithHandler();
        rig.Settle(1f);
        // Read before the key is pressed, because the reset moves the whole bike and the wheel
        // with it.
        var wheel = rig.Parts.RearWheel!.Position;
        Press(rig, Key.R);
        var at = rig.Root.Transform.Position;
        Assert.Equal(-0.75f, at.Y, 3); // under the test ground's surface at 0
        Assert.Equal(wheel.X, at.X, 3);
        Assert.Equal(wheel.Z, at.Z, 3);
        Assert.Contains(rig.World.Log.Recent(), e => e.Message == "Bike Reset to Ground");
    }

    [Fact]
    public void Pressing_the_key_at_speed_stops_the_bike_dead_upright_on_its_heading()
    {
        // A ground at 0 and a lift of 0.8 should leave the root at a height of 0.8, which is
        // checked below.
        var (rig, _) = WithHandler(h => { h.groundY = 0f; h.liftAmount = 0.8f; });
        rig.Settle(1f);
        rig.Hold(Key.UpArrow);
        rig.Run(2f);
        Assert.True(rig.ForwardSpeed > 10f);
        // knocked over and turned: the reset keeps only the heading
        rig.Root.Transform.Rotation = MathHelpers.RotationFromEuler(20f, 35f, 70f);
        rig.Release(Key.UpArrow);

        rig.Keys.Tap(Key.R);
        rig.World.Tick(1f / 60f); // the frame of the key, before the next physics step moves anything
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
        Assert.Equal(Vector3.Zero, rig.Body.AngularVelocity);
        var euler = rig.Root.Transform.EulerAngles;
        Assert.Equal(35f, euler.Y, 2);
        // LerpAngle with a factor of 1 turns a 0 to 360 reading into a signed one, so 359.995
        // counts as −0.005 and not as a large tilt.
        Assert.True(MathF.Abs(MathHelpers.LerpAngle(0f, euler.X, 1f)) < 0.01f && MathF.Abs(MathHelpers.LerpAngle(0f, euler.Z, 1f)) < 0.01f, $"upright: {euler}");
        Assert.Equal(0.8f, rig.Root.Transform.Position.Y, 3);
        // Tick was called directly to read the state in mid-frame, so the frame has to be ended by
        // hand.
        rig.World.EndFrame();
    }

    [Fact]
    public void Without_its_body_or_rear_wheel_the_reset_warns_and_moves_nothing()
    {
        var (rig, handler) = WithHandler(h => h.rearWheel = null);
        rig.Settle(0.5f);
        var before = rig.Root.Transform.Position;
        Press(rig, Key.R);
        Assert.True(Vector3.Distance(before, rig.Root.Transform.Position) < 1e-3f);
        Assert.Contains(rig.World.Log.Recent(), e => e.Level == Engine.Diagnostics.LogLevel.Warning && e.Message.Contains("rear wheel"));
        Assert.DoesNotContain(rig.World.Log.Recent(), e => e.Message == "Bike Reset to Ground");

        // Now the other reference is the missing one. ResetBike is called directly, so no physics
        // runs in between and any movement could come only from the reset.
        handler.bikeRb = null;
        handler.rearWheel = rig.Parts.RearWheel;
        handler.ResetBike();
        Assert.True(Vector3.Distance(before, rig.Root.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void The_reset_key_is_the_one_set()
    {
        var (rig, _) = WithHandler(h => h.resetKey = Key.T);
        rig.Settle(0.5f);
        // R triggers the reset in the tests that leave resetKey alone, so its silence here shows
        // that setting T replaces the key and does not add a second one.
        Press(rig, Key.R);
        Assert.DoesNotContain(rig.World.Log.Recent(), e => e.Message == "Bike Reset to Ground");
        Press(rig, Key.T);
        Assert.Contains(rig.World.Log.Recent(), e => e.Message == "Bike Reset to Ground");
    }

    [Fact]
    public void Props_are_put_to_sleep_whenever_shown_and_rest_asleep_until_hit()
    {
        var rig = new BikeRig(at: new Vector3(0f, BikeTemplates.RestHeight, 0f));
        var props = rig.World.CreateObject("Props");
        var cone = Props.Cone(props, "Cone", new Vector3(0f, 0f, 3f)).GetComponent<RigidBody>()!;
        // The cone stands on the bike's line, 3 m ahead, while the bin is off to the side and
        // behind, so the ride can reach only the cone.
        var bin = Props.Bin(props, "Bin", new Vector3(10f, 0f, -8f)).GetComponent<RigidBody>()!;
        var bare = props.AddChild("NoBody").AddComponent<CarProp>(); // nothing to put to sleep: no complaint
        Assert.True(cone.IsSleeping);
        Assert.True(bin.IsSleeping);
        // the first step's new contacts with the road wake them; resting there, they doze off again
        rig.Run(3f);
        Assert.True(cone.IsSleeping);
        Assert.True(bin.IsSleeping);

        rig.SetForwardSpeed(12f);
        // At 12 m/s the 3 m to the cone take about 0.25 s, which leaves most of the second for it
        // to be knocked away.
        rig.Run(1f);
        Assert.False(cone.IsSleeping);
        Assert.True(Vector3.Distance(cone.Position, new Vector3(0f, 0.38f, 3f)) > 0.5f, "knocked away");
        Assert.True(bin.IsSleeping, "nobody touched the bin");

        // Hiding and showing the cone while it is awake proves that sleep is applied on every
        // activation, not just on creation.
        cone.Object.SetActive(false);
        cone.Object.SetActive(true);
        Assert.True(cone.IsSleeping);
        Assert.Equal(0, rig.World.UnhandledErrorCount);
        Assert.NotNull(bare);
    }
}
