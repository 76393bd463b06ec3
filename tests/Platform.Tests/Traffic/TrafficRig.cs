using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Services;
using CityRush.Platform.Traffic;
using CityRush.Platform.Vehicles;

namespace CityRush.Platform.Tests.Traffic;

/// <summary>Road plans for tests, and a headless world with flat ground and a traffic holder.</summary>
public sealed class TrafficRig
{
    public const float Dt = 1f / 60f;

    public World World { get; } = new(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
    public RoadPlan Plan { get; }
    public LaneGraph Lanes { get; }
    public TrafficManager Traffic { get; }
    public SceneObject Centre { get; }

    public TrafficRig(RoadPlan plan, int count = 0, Vector3? centre = null, Action<TrafficManager>? configure = null)
    {
        Plan = plan;
        Lanes = new LaneGraph(plan);
        PhysicsWorld.Of(World);
        var ground = World.CreateObject("Ground", new Vector3(0f, -1f, 0f));
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(4000f, 2f, 4000f));
        Centre = World.CreateObject("TrafficCentre", centre ?? Vector3.Zero);
        var holder = World.CreateObject(TrafficManager.HolderName);
        Traffic = holder.AddComponent<TrafficManager>(t =>
        {
            t.lanes = Lanes;
            t.centre = Centre.Transform;
            t.carTemplates = [CarTemplate("Sedan", 4.4f, 1.9f)];
            t.busTemplates = [CarTemplate("Bus", 11f, 2.5f, bus: true)];
            t.count = count;
            // tests place cars by hand far and wide: keep them unless a test narrows the ring
            t.spawnMinRadius = 60f; t.spawnMaxRadius = 900f; t.despawnRadius = 1500f;
            configure?.Invoke(t);
        });
        Traffic.EnsureReady();
    }

    /// <summary>A traffic vehicle as the game's are: a box body on the car builders' chassis, its
    /// car controller driven by the traffic near the player; a bus has the wheelbase its wide
    /// turns are planned for and a bus's lock.</summary>
    public static SceneObject CarTemplate(string name, float length, float width, bool bus = false)
    {
        var root = new SceneObject(name) { Layer = 17 };
        root.AddComponent<TrafficCar>(c => { c.length = length; c.width = width; c.isBus = bus; });
        if (bus) TrafficChassis.Fit(root, Chassis(length, width, bus), engineTorque: 1600f, brakeTorque: 40000f, maxSpeedKmh: 80f, steerAngle: TrafficChassis.BusLock, drive: DriveWheels.Rear);
        else TrafficChassis.Fit(root, Chassis(length, width, bus), engineTorque: 300f, brakeTorque: 5000f);
        return root;
    }

    public static ChassisSetup Chassis(float length, float width, bool bus)
    {
        float mass = bus ? 9000f : 1300f, travel = 0.2f;
        return new ChassisSetup
        {
            Mass = mass,
            BodySize = new Vector3(width, bus ? 2.6f : 1.2f, length),
            BodyCentreHeight = bus ? 1.3f : 0.5f,
            Wheelbase = bus ? LongVehicle.CityBus.Wheelbase : length * 0.6f,
            Track = width * 0.85f,
            WheelRadius = bus ? 0.5f : 0.33f,
            WheelAnchorHeight = bus ? 0.4f : 0.25f,
            SuspensionDistance = travel,
            SpringForce = mass * 9.81f / 4f / (travel * 0.45f),
            DamperForce = mass * 2.8f,
        };
    }

    public void Run(float seconds) => World.Run(seconds, Dt);

    /// <summary>A grid of <paramref name="columns"/> × <paramref name="rows"/> junctions <paramref name="spacing"/> apart.</summary>
    public static RoadPlan Grid(int columns, int rows, float spacing, float limit = 12f, int lanesEachWay = 1)
    {
        var plan = new RoadPlan();
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
                plan.AddJunction(new Vector3(c * spacing, 0f, r * spacing));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < columns; c++)
            {
                int id = r * columns + c;
                if (c + 1 < columns) plan.AddStreet(new RoadStreet(id, id + 1, lanesEachWay, SpeedLimit: limit));
                if (r + 1 < rows) plan.AddStreet(new RoadStreet(id, id + columns, lanesEachWay, SpeedLimit: limit));
            }
        return plan;
    }

    /// <summary>One long street from south to north (two junctions).</summary>
    public static RoadPlan Straight(float length = 400f, float limit = 12f)
    {
        var plan = new RoadPlan();
        plan.AddJunction(Vector3.Zero);
        plan.AddJunction(new Vector3(0f, 0f, length));
        plan.AddStreet(new RoadStreet(0, 1, SpeedLimit: limit));
        return plan;
    }

    /// <summary>A crossroads: four arms of <paramref name="arm"/> metres round a junction at the origin.</summary>
    public static RoadPlan Crossroads(float arm = 200f, float limit = 12f)
    {
        var plan = new RoadPlan();
        int c = plan.AddJunction(Vector3.Zero);
        int n = plan.AddJunction(new Vector3(0f, 0f, arm)), e = plan.AddJunction(new Vector3(arm, 0f, 0f));
        int s = plan.AddJunction(new Vector3(0f, 0f, -arm)), w = plan.AddJunction(new Vector3(-arm, 0f, 0f));
        foreach (int end in new[] { n, e, s, w }) plan.AddStreet(new RoadStreet(end, c, SpeedLimit: limit));
        return plan;
    }

    /// <summary>The lane of street <paramref name="street"/> running in direction <paramref name="direction"/>.</summary>
    public Lane StreetLane(int street, int direction, int index = 0)
    {
        foreach (int id in Lanes.StreetLanes)
        {
            var l = Lanes[id];
            if (l.Street == street && l.Direction == direction && l.LaneIndex == index) return l;
        }
        throw new InvalidOperationException($"no lane {street}/{direction}/{index}");
    }
}
