/*
 * Tests the car's status component on the rig's flat road: the damage curve by direct calls, the
 * horn by dropping a box on the car, the speed bar by driving, and the reset by turning the body
 * over. The physical cases let the world run between acting and checking, since their results come
 * from simulated steps.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Physics;

namespace CityRush.Game.Tests.Gameplay;

/// <summary>The damage figure, the traffic horn, the speed bar and putting the car upright.</summary>
public class PlayerCollisionTests : NitroRig
{
    /// <summary>
    /// Between the two ends the figure is a straight line: 1.375 is (1.375 - 0.25) / 2.25 = half
    /// way, and half of 3.5 is 1.75. Values outside are held at 0 or 3.5, and NaN counts as no
    /// damage.
    /// </summary>
    [Theory]
    [InlineData(1.375f, 1.75f)]
    [InlineData(0.2f, 0f)]
    [InlineData(0.25f, 0f)]
    [InlineData(2.5f, 3.5f)]
    [InlineData(10f, 3.5f)]
    [InlineData(float.NaN, 0f)]
    public void The_damage_figure_rises_from_0_at_025_to_35_at_25(float impact, float damage) =>
        Assert.Equal(damage, Status.CalculateCollisionDamage(impact), 5);

    [Theory]
    [InlineData("TrafficBus", true)]
    [InlineData("TrafficCar", true)]
    [InlineData("Untagged", false)]
    public void Outside_the_gameplay_scene_a_hit_logs_no_damage_but_sounds_the_horn_of_traffic(string tag, bool horn)
    {
        // The box starts 3 units above the car and falls onto it, which makes the hit.
        var box = World.CreateObject("Traffic", Car.Transform.Position + new Vector3(0f, 3f, 0f));
        box.Tag = tag;
        box.AddComponent<RigidBody>(b => b.Mass = 200f);
        box.AddComponent<BoxCollider>(b => b.Size = new Vector3(1f, 1f, 1f));
        var sound = box.AddComponent<SoundSource>(s => { s.playOnWake = false; s.clip = new SoundClip("Horn", new float[44100], 44100); });
        Run(1.5f);
        Assert.Equal(horn, sound.IsPlaying);
        Assert.DoesNotContain(Log.Recent(), e => e.Message.StartsWith("Damage"));
    }

    [Fact]
    public void The_speed_bar_shows_speed_over_the_maximum()
    {
        Status.speedFillImage = Gauge;
        Car.maxspeed = 120f;
        Car.throttleInput = 1f;
        Run(4f);
        Frame();
        Assert.Equal(Car.speed / 120f, Gauge.FillAmount, 3);
        // Read without another frame in between, so the value is the one just passed in.
        Status.SpeedUI(0.25f);
        Assert.Equal(0.25f, Gauge.FillAmount);
    }

    [Fact]
    public void Upright_from_the_roof_stands_the_car_on_its_wheels_within_a_second()
    {
        Run(0.5f);
        var body = Car.Body!;
        body.Position = new Vector3(3f, 1.2f, 4f);
        body.Rotation = MathHelpers.RotationFromEuler(0f, 35f, 180f); // on its roof, nose at 35°
        Run(2f);
        // Makes sure the car really is upside down; if it had righted itself, the checks after the
        // reset would pass for nothing.
        Assert.True(Car.Transform.Up.Y < -0.5f, "the car should lie on its roof before the reset");
        Status.PosReset();
        Run(1f);
        // An upward part of 0.99 allows a lean of about 8 degrees.
        Assert.True(Car.Transform.Up.Y > 0.99f, $"up {Car.Transform.Up}");
        Assert.True(Car.IsGrounded);
        float heading = MathF.Atan2(Car.Transform.Forward.X, Car.Transform.Forward.Z) * MathHelpers.Rad2Deg;
        // Blending fully from 0 wraps the difference to the shorter way round, so 358 degrees
        // counts as 2. The reset has to keep the nose within 2 degrees of its old 35.
        Assert.InRange(MathF.Abs(MathHelpers.LerpAngle(0f, heading - 35f, 1f)), 0f, 2f);
        Assert.True(body.Interpolate);
    }
}
