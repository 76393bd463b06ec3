using System.Numerics;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Content;
using CityRush.Game.Scenes.Vehicles.Cars;
using CityRush.Platform.Traffic;
using CityRush.Platform.Vehicles;
using static CityRush.Game.Scenes.City.ShapeKit;

namespace CityRush.Game.Scenes.City;

/// <summary>
/// The traffic's vehicle templates, laid out as the switching code expects: the root tagged
/// "MTSCar" (a bus: "TrafficBus") with its solid body and rigid body; child 0 the body look;
/// child 1 the inactive drivable template, a full car as the player's are (tagged "Player", its
/// exit point child 1 and driver model child 2); child 2 a solid shell tagged "TrafficCar"
/// carrying the horn; child 3 a door panel tagged "PlayerDoor". Cars and buses stand on the car
/// builders' chassis of their drivable model (its wheels under child 4), so near the player they
/// drive on their wheels.
/// </summary>
internal static class CityTraffic
{
    public const int VehicleLayer = 17;
    private static readonly Material Painted = Material.Lit(Color.white, "TrafficPaint");
    /// <summary>Length of the drawn saloon shape (the look is stretched to the model's length).</summary>
    private const float SaloonLength = 4.3f;

    public static SceneObject Sedan(World world, Color paint, string name, int model = 0)
    {
        var m = CarModels.TrafficSedans[Math.Abs(model) % CarModels.TrafficSedans.Count];
        return Vehicle(world, name, paint, m with { Name = name + "Drivable", Paint = paint }, bus: false);
    }

    public static SceneObject Bus(World world) => Vehicle(world, "TrafficBus", new Color(0.9f, 0.62f, 0.1f), CarModels.Bus, bus: true);

    private static SceneObject Vehicle(World world, string name, Color paint, CarModel drivableModel, bool bus)
    {
        float length = bus ? 11f : drivableModel.Size.X, width = bus ? 2.5f : drivableModel.Size.Y, height = bus ? 3.1f : 1.45f;
        var root = new SceneObject(name) { Tag = bus ? "TrafficBus" : "MTSCar", Layer = VehicleLayer };
        var traffic = root.AddComponent<TrafficCar>(t => { t.length = length; t.width = width; t.isBus = bus; });
        root.AddComponent<TrafficData>();

        var mb = new MeshBuilder();
        if (bus) BusShape(mb, paint); else CityVehicles.Shape(mb, paint);
        var body = root.AddChild("Body");
        body.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh(name); m.sharedMaterial = Painted; });

        // the drivable car the switching code swaps in: the player's kind of car, hidden until then
        var drivable = CarTemplates.Build(world, drivableModel, withStatus: true);
        drivable.Tag = "Player";
        drivable.Transform.SetParent(root.Transform, keepWorldPose: false);
        drivable.SetActive(false);

        var shell = root.AddChild("HornShell");
        var door = root.AddChild("DoorPanel", new Vector3(-width * 0.5f, 0f, 0.3f));
        // the same chassis as the drivable car, so the one takes the other's place without a jump
        var wheels = root.AddChild("Wheels");
        if (bus)
            // a bus's lock and rear drive, for the tight turns of its wide junction paths
            TrafficChassis.Fit(root, drivableModel.Chassis, wheels, drivableModel.EngineTorque, drivableModel.BrakeTorque, drivableModel.MaxSpeed,
                TrafficChassis.BusLock, DriveWheels.Rear);
        else
        {
            TrafficChassis.Fit(root, drivableModel.Chassis, wheels, drivableModel.EngineTorque, drivableModel.BrakeTorque, drivableModel.MaxSpeed);
            body.Transform.LocalScale = new Vector3(width / 1.85f, 1f, length / SaloonLength);
        }
        float ground = -traffic.rideHeight;
        body.Transform.LocalPosition = new Vector3(0f, ground, 0f);
        drivable.Transform.LocalPosition = new Vector3(0f, ground + drivableModel.Chassis.RestHeight(), 0f);
        door.Transform.LocalPosition = new Vector3(-width * 0.5f, 0f, 0.3f);

        // the shell is a hair larger than the body's box, so a ram touches it (and sounds its horn) first
        shell.Tag = "TrafficCar";
        shell.Layer = VehicleLayer;
        shell.AddComponent<BoxCollider>(c => { c.Size = new Vector3(width + 0.06f, height - 0.5f, length + 0.06f); c.Center = new Vector3(0f, ground + 0.35f + (height - 0.5f) * 0.5f, 0f); });
        shell.AddComponent<SoundSource>(s => Horn(world, s));
        // a bus sounds its horn from its root, which carries the bus's tag
        if (bus) root.AddComponent<SoundSource>(s => Horn(world, s));

        door.Tag = "PlayerDoor";
        door.Layer = VehicleLayer;
        door.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.1f, 1f, 1.1f); c.Center = new Vector3(0f, ground + 0.9f, 0f); });
        return root;
    }

    private static void Horn(World world, SoundSource s)
    {
        s.clip = GameSounds.Of(world).Get(SoundClipNames.Horn);
        s.playOnWake = false;
        s.spatial = true;
        s.minDistance = 4f;
        s.maxDistance = 120f;
    }

    private static void BusShape(MeshBuilder mb, Color paint)
    {
        var glass = new Color(0.15f, 0.2f, 0.25f);
        Block(mb, new Vector3(0f, 0.01f, 0f), new Vector3(2.9f, 0.01f, 11.6f), new Color(0.2f, 0.2f, 0.21f));
        Box(mb, new Vector3(0f, 1.75f, 0f), new Vector3(2.5f, 2.7f, 11f), paint);
        Box(mb, new Vector3(0f, 2.15f, 0f), new Vector3(2.54f, 1.0f, 10.2f), glass);
        Box(mb, new Vector3(0f, 1.8f, 5.52f), new Vector3(2.2f, 1.6f, 0.04f), glass);
        Box(mb, new Vector3(0f, 3.15f, 0f), new Vector3(2.3f, 0.12f, 10.6f), new Color(0.85f, 0.85f, 0.85f));
        foreach (float x in new[] { -1.1f, 1.1f })
            foreach (float z in new[] { -3.1f, 3.1f })    // on its axles
                Box(mb, new Vector3(x, 0.45f, z), new Vector3(0.35f, 0.9f, 0.9f), new Color(0.07f, 0.07f, 0.08f));
    }
}
