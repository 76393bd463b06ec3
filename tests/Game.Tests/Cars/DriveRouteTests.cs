using System.Numerics;
using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Game.Report;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Tests.Core;
using CityRush.Platform.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Cars;

/// <summary>The car's scripted route through the gameplay scene, driven by the autopilot's keys.</summary>
public class DriveRouteTests : GameTestWorld
{
    /// <summary>Notes which part of the route each touch of the car's body came in.</summary>
    private sealed class ContactLog : Component, ICollisionListener
    {
        public CarAutopilot? pilot;
        public readonly List<(CarAutopilot.Phase phase, string other)> Touches = new();
        public void CollisionStarted(CollisionReport collision) => Touches.Add((pilot!.CurrentPhase, collision.OtherObject.Name));
    }

    private readonly CarAutopilot _pilot;
    private readonly CarController _car;
    private readonly ContactLog _contacts;
    private readonly RunReport _report;
    private readonly List<(VelkaBikeController bike, Vector3 position, bool active)> _bikes = new();
    private readonly HashSet<CarAutopilot.Phase> _seen = new();
    private float _maxFov, _topSpeed, _worstTilt;
    private bool _flameSeen, _smokeSeen;

    public DriveRouteTests()
    {
        World.AddSystem(new AutopilotSwitch(AutopilotSwitch.Drive));
        _report = RunReport.Attach(World, [new VehicleSection()]);
        GameScenes.Install(World);
        World.Scenes.Load(1);
        Frame();
        _pilot = World.FindComponent<CarAutopilot>()!;
        _car = _pilot.car!;
        _contacts = _car.Object.AddComponent<ContactLog>(c => c.pilot = _pilot);
        foreach (var bike in World.FindComponents<VelkaBikeController>(includeInactive: true))
            _bikes.Add((bike, bike.Transform.Position, bike.Object.ActiveSelf));
        var camera = World.FindComponent<CarChaseCamera>()!;
        var status = _car.GetComponent<Player>()!;
        for (int i = 0; i < 60 * 56 && _pilot.CurrentPhase != CarAutopilot.Phase.Done; i++)
        {
            Frame();
            _seen.Add(_pilot.CurrentPhase);
            _maxFov = MathF.Max(_maxFov, camera.TPSMaximumFOV);
            _topSpeed = MathF.Max(_topSpeed, _car.speed);
            if (_pilot.CurrentPhase < CarAutopilot.Phase.Crashed)
                _worstTilt = MathF.Max(_worstTilt, MathF.Acos(Math.Clamp(_car.Transform.Up.Y, -1f, 1f)) * 57.3f);
            _flameSeen |= status.exhaustFlame!.ActiveSelf;
            _smokeSeen |= (_car.tyreSmoke?.ParticleCount ?? 0) > 0;
        }
    }

    [Fact]
    public void The_route_runs_every_part_and_ends_standing_at_the_south_wall()
    {
        Assert.Equal(CarAutopilot.Phase.Done, _pilot.CurrentPhase);
        foreach (var phase in Enum.GetValues<CarAutopilot.Phase>()) Assert.Contains(phase, _seen);
        Assert.True(_topSpeed >= _car.maxspeed - 3f && _topSpeed <= _car.maxspeed, $"top speed {_topSpeed} of {_car.maxspeed}");
        Assert.Equal(65f, _maxFov); // the nitro burned and widened the view
        Assert.True(_flameSeen && _smokeSeen);
        Assert.True(_worstTilt < 25f, $"tilted {_worstTilt}° on the way");
        Assert.True(_car.Transform.Up.Y > 0.99f);
        Assert.True(_car.Transform.Position.Z < -200f);
        Assert.True(_car.CrashCount >= 1);
    }

    [Fact]
    public void The_body_touches_something_only_at_the_kerb_and_the_wall()
    {
        Assert.NotEmpty(_contacts.Touches);
        Assert.Contains(_contacts.Touches, t => t.phase == CarAutopilot.Phase.Charge && t.other == "SouthWall");
        foreach (var (phase, other) in _contacts.Touches)
            Assert.True(phase is CarAutopilot.Phase.Kerb or CarAutopilot.Phase.Charge or CarAutopilot.Phase.Crashed or CarAutopilot.Phase.Upright,
                $"the body touched {other} during {phase}");
        Assert.DoesNotContain(_contacts.Touches, t => t.phase == CarAutopilot.Phase.Charge && t.other != "SouthWall" && t.other != "Ground");
    }

    [Fact]
    public void The_parked_bikes_are_where_they_were_after_the_drive()
    {
        Assert.NotEmpty(_bikes);
        foreach (var (bike, position, active) in _bikes)
        {
            Assert.Equal(active, bike.Object.ActiveSelf);
            Assert.True(Vector3.Distance(position, bike.Transform.Position) < 0.01f, $"{bike.Name} moved from {position} to {bike.Transform.Position}");
        }
    }

    [Fact]
    public void The_run_report_tells_the_drive()
    {
        using var doc = JsonDocument.Parse(_report.ToJson(World));
        var vehicle = doc.RootElement.GetProperty("sections").GetProperty("vehicle");
        Assert.Equal(_car.Name, vehicle.GetProperty("driven").GetString());
        Assert.InRange(vehicle.GetProperty("distanceMetres").GetDouble(), 800, 1400);
        Assert.Equal(Math.Round(_topSpeed, 1), vehicle.GetProperty("topSpeedKmh").GetDouble(), 1);
        Assert.Equal(_car.CrashCount, vehicle.GetProperty("crashes").GetInt32());
        Assert.Equal(1, vehicle.GetProperty("nitroBurns").GetInt32());
    }
}
