/*
 * Plays the scripted drive once and lets several tests judge the one recording. DriveRouteRun
 * loads the gameplay scene in its constructor, steps it until the autopilot is done or time runs
 * out, and gathers extremes, flags, contacts and the report. DriveRouteTests gets that run as an
 * xUnit class fixture, so its tests share the same world and must only read it. Pilot, Car and the
 * bikes are live objects showing their state at the end of the drive, whereas the recorded fields
 * cover what happened on the way.
 */
using System.Numerics;
using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Game.Report;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Tests.Core;
using CityRush.Platform.Traffic;
using CityRush.Platform.Vehicles;
using Velka;

namespace CityRush.Game.Tests.Cars;

/// <summary>One run of the car's scripted route through the gameplay scene, driven by the autopilot's
/// keys, and what was seen on the way; the route's tests read it.</summary>
public sealed class DriveRouteRun : GameTestWorld
{
    /// <summary>Notes which part of the route each touch of the car's body came in.</summary>
    private sealed class ContactLog : Component, ICollisionListener
    {
        /// <summary>
        /// Must be set as the component is added, since the first contact dereferences it.
        /// </summary>
        public CarAutopilot? pilot;
        public readonly List<(CarAutopilot.Phase phase, string other)> Touches = new();
        /// <summary>
        /// The phase is read at the moment of contact, because the pilot will have moved on by the
        /// time the tests look.
        /// </summary>
        public void CollisionStarted(CollisionReport collision) => Touches.Add((pilot!.CurrentPhase, collision.OtherObject.Name));
    }

    public readonly CarAutopilot Pilot;
    public readonly CarController Car;
    public readonly List<(CarAutopilot.Phase phase, string other)> Touches;
    public readonly string ReportJson;
    /// <summary>
    /// Position and active state are copied before the drive; the bike itself is kept so that its
    /// final state can be compared with them.
    /// </summary>
    public readonly List<(VelkaBikeController bike, Vector3 position, bool active)> Bikes = new();
    /// <summary>
    /// Sampled once after each frame, so a phase that starts and ends within one frame would not be
    /// recorded.
    /// </summary>
    public readonly HashSet<CarAutopilot.Phase> Seen = new();
    public readonly float MaxFov, TopSpeed, WorstTilt;
    public readonly bool FlameSeen, SmokeSeen;
    /// <summary>Traffic cars alive round the car once the ring has had time to fill (the first 10 s
    /// left out): the fewest on any frame, and the mean.</summary>
    public readonly int TrafficFewest = int.MaxValue, TrafficCount;
    public readonly float TrafficMean;

    /// <summary>
    /// The autopilot switch and the report go in before the scene is loaded, and one frame runs
    /// before the pilot, car and camera are looked up.
    /// </summary>
    public DriveRouteRun()
    {
        World.AddSystem(new AutopilotSwitch(AutopilotSwitch.Drive));
        var report = RunReport.Attach(World, [new VehicleSection()]);
        GameScenes.Install(World);
        World.Scenes.Load(1);
        Frame();
        Pilot = World.FindComponent<CarAutopilot>()!;
        Car = Pilot.car!;
        var contacts = Car.Object.AddComponent<ContactLog>(c => c.pilot = Pilot);
        Touches = contacts.Touches;
        // Inactive bikes are included, so that one switched on by the drive is noticed too.
        foreach (var bike in World.FindComponents<VelkaBikeController>(includeInactive: true))
            Bikes.Add((bike, bike.Transform.Position, bike.Object.ActiveSelf));
        var camera = World.FindComponent<CarChaseCamera>()!;
        var status = Car.GetComponent<Player>()!;
        var traffic = TrafficManager.Of(World)!;
        TrafficCount = traffic.count;
        long trafficSum = 0;
        int trafficFrames = 0;
        // The limit of 3360 frames is 56 s at 60 frames a second; a route that gets stuck ends the
        // loop there and fails on its phase instead of hanging.
        for (int i = 0; i < 60 * 56 && Pilot.CurrentPhase != CarAutopilot.Phase.Done; i++)
        {
            Frame();
            if (i >= 60 * 10)
            {
                TrafficFewest = Math.Min(TrafficFewest, traffic.Alive);
                trafficSum += traffic.Alive;
                trafficFrames++;
            }
            Seen.Add(Pilot.CurrentPhase);
            MaxFov = MathF.Max(MaxFov, camera.TPSMaximumFOV);
            TopSpeed = MathF.Max(TopSpeed, Car.speed);
            // Relies on the declaration order of Phase: tilt counts only in phases before Crashed,
            // so the crash and the righting after it do not spoil the figure.
            if (Pilot.CurrentPhase < CarAutopilot.Phase.Crashed)
                WorstTilt = MathF.Max(WorstTilt, MathF.Acos(Math.Clamp(Car.Transform.Up.Y, -1f, 1f)) * 57.3f);
            // Or-ing keeps the flag set once the flame has been seen, even though it is out again
            // by the end.
            FlameSeen |= status.exhaustFlame!.ActiveSelf;
            SmokeSeen |= (Car.tyreSmoke?.ParticleCount ?? 0) > 0;
        }
        ReportJson = report.ToJson(World);
        // A route that ends within the first 600 frames gives no samples; the mean is then 0 and
        // TrafficFewest stays at int.MaxValue.
        TrafficMean = trafficFrames > 0 ? trafficSum / (float)trafficFrames : 0f;
    }
}

/// <summary>The car's scripted route through the gameplay scene.</summary>
public class DriveRouteTests(DriveRouteRun run) : IClassFixture<DriveRouteRun>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so these fields are only short names
    /// for the shared run's values.
    /// </summary>
    private readonly CarAutopilot _pilot = run.Pilot;
    private readonly CarController _car = run.Car;
    private readonly HashSet<CarAutopilot.Phase> _seen = run.Seen;
    private readonly float _maxFov = run.MaxFov, _topSpeed = run.TopSpeed, _worstTilt = run.WorstTilt;
    private readonly bool _flameSeen = run.FlameSeen, _smokeSeen = run.SmokeSeen;

    [Fact]
    public void The_route_runs_every_part_and_ends_standing_at_the_south_wall()
    {
        Assert.Equal(CarAutopilot.Phase.Done, _pilot.CurrentPhase);
        // Done is included: the loop records the phase after the frame that reaches it and only
        // then stops.
        foreach (var phase in Enum.GetValues<CarAutopilot.Phase>()) Assert.Contains(phase, _seen);
        // The car has to come within 3 km/h of its limit without ever passing it.
        Assert.True(_topSpeed >= _car.maxspeed - 3f && _topSpeed <= _car.maxspeed, $"top speed {_topSpeed} of {_car.maxspeed}");
        Assert.Equal(65f, _maxFov); // the nitro burned and widened the view
        Assert.True(_flameSeen && _smokeSeen);
        Assert.True(_worstTilt < 25f, $"tilted {_worstTilt}° on the way");
        // Read at the end of the run, so the car must be back on its wheels after the crash.
        Assert.True(_car.Transform.Up.Y > 0.99f);
        Assert.True(_car.Transform.Position.Z < -200f);
        Assert.True(_car.CrashCount >= 1);
    }

    [Fact]
    public void The_body_touches_something_only_at_the_kerb_and_the_wall()
    {
        // Without this, a contact log that recorded nothing would pass the loop below.
        Assert.NotEmpty(run.Touches);
        Assert.Contains(run.Touches, t => t.phase == CarAutopilot.Phase.Charge && t.other == "SouthWall");
        foreach (var (phase, other) in run.Touches)
            Assert.True(phase is CarAutopilot.Phase.Kerb or CarAutopilot.Phase.Charge or CarAutopilot.Phase.Crashed or CarAutopilot.Phase.Upright,
                $"the body touched {other} during {phase}");
        // The loop above lets the Charge phase touch anything; this narrows it to the south wall
        // and the ground.
        Assert.DoesNotContain(run.Touches, t => t.phase == CarAutopilot.Phase.Charge && t.other != "SouthWall" && t.other != "Ground");
    }

    [Fact]
    public void The_traffic_stays_full_round_the_car_all_along_the_route()
    {
        // the route runs inside the walled first district: its avenues carry the traffic that
        // fills the ring round it (the city's streets alone left about a third of the cars)
        Assert.True(run.TrafficMean >= run.TrafficCount * 0.9f, $"{run.TrafficMean:0.0} of {run.TrafficCount} cars alive on average");
        // Of 20 cars, for example, the mean must be at least 18 and no sampled frame may fall
        // below 12.
        Assert.True(run.TrafficFewest >= run.TrafficCount * 0.6f, $"as few as {run.TrafficFewest} of {run.TrafficCount} cars alive");
    }

    [Fact]
    public void The_parked_bikes_are_where_they_were_after_the_drive()
    {
        Assert.NotEmpty(run.Bikes);
        foreach (var (bike, position, active) in run.Bikes)
        {
            // A bike that was inactive at the start must still be inactive, and the other way
            // round.
            Assert.Equal(active, bike.Object.ActiveSelf);
            Assert.True(Vector3.Distance(position, bike.Transform.Position) < 0.01f, $"{bike.Name} moved from {position} to {bike.Transform.Position}");
        }
    }

    [Fact]
    public void The_run_report_tells_the_drive()
    {
        using var doc = JsonDocument.Parse(run.ReportJson);
        var vehicle = doc.RootElement.GetProperty("sections").GetProperty("vehicle");
        Assert.Equal(_car.Name, vehicle.GetProperty("driven").GetString());
        Assert.InRange(vehicle.GetProperty("distanceMetres").GetDouble(), 800, 1400);
        // The report is compared at one decimal, so the recorded speed is rounded the same way
        // first.
        Assert.Equal(Math.Round(_topSpeed, 1), vehicle.GetProperty("topSpeedKmh").GetDouble(), 1);
        Assert.Equal(_car.CrashCount, vehicle.GetProperty("crashes").GetInt32());
        Assert.Equal(1, vehicle.GetProperty("nitroBurns").GetInt32());
        // the run into the wall dents the nose and costs some pull
        Assert.Equal(Math.Round(_car.Damage, 3), vehicle.GetProperty("damage").GetDouble(), 3);
        // Not each crash has to do damage, but at least one must, and damaging hits cannot
        // outnumber crashes.
        Assert.InRange(_car.DamagingHits, 1, _car.CrashCount);
        Assert.InRange(_car.Damage, 0.1f, 1f);
        // The dent is recognised by the mesh name's ending, so renaming dented meshes breaks this
        // check; inactive drawers are searched as well.
        Assert.Contains(_car.damageBody!.Object.GetComponentsInChildren<CityRush.Engine.Rendering.MeshDrawer>(true), d => d.mesh!.Name.EndsWith("(dented)"));
    }
}
