using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Platform.Traffic;

namespace CityRush.Game.Scenes.City;

/// <summary>What the city's build leaves for the rest of the scene to wire (<see cref="Roads"/>: the
/// minimap's streets, the first district's own among them).</summary>
public sealed record CityParts(CityGridPlan Plan, RoadGraph Roads, LaneGraph Lanes, MeshDrawer RoadMesh, WeatherMaterials DryRoad,
    WeatherMaterials WetRoad, TrafficManager Traffic, SceneObject TrafficCentre);

/// <summary>
/// The city round the first district, built in code from a seed: roads, blocks and their
/// buildings, street life, landmarks, the harbour, and the traffic with its holder
/// ("TrafficHolder") and its lights.
/// </summary>
public static class City
{
    /// <summary>Traffic cars alive at most (fewer on the low-memory tier).</summary>
    public const int TrafficCount = 40, LowMemoryTrafficCount = 20;

    /// <summary>The traffic's bus, as its wide turns are planned: its own wheelbase, width and length.</summary>
    public static LongVehicle Bus
    {
        get
        {
            var bus = Vehicles.Cars.CarModels.Bus;
            return new LongVehicle { Wheelbase = bus.Chassis.Wheelbase, Width = bus.Size.Y, Length = bus.Size.X };
        }
    }

    public static CityParts Build(World world, Transform? trafficFollows, int seed = CitySeed.Default, bool lowMemory = false)
    {
        // the city is seen from inside it, its cells mostly half in view: each cell's merged meshes
        // are cut into its four squares so a camera in a street sends only the squares it sees
        RenderSystem.Of(world).StaticBatches.BatchesAcross = 2;
        var plan = new CityGridPlan(seed);
        var roads = new RoadGraph(plan.MapRoads);
        var lanes = new LaneGraph(plan.Roads, Bus);
        var city = world.FindObject("City") ?? world.CreateObject("City");
        var grid = city.AddChild("CityGrid");
        var roadPaints = new CityRoads.Paints();
        var buildingPaints = new CityBuildings.Paints();
        var population = world.FindObject(Glue.QualityWiring.PopulationName) ?? world.CreateObject(Glue.QualityWiring.PopulationName);
        var roadMesh = CityRoads.Build(grid, plan, roadPaints);
        CityBlocks.Build(grid, plan, roadPaints, buildingPaints, population);
        CityLandmarks.Harbour(grid, buildingPaints);

        // the traffic: its spawner rides with the player; its cars live under the holder
        var centre = world.CreateObject("TrafficSpawner");
        if (trafficFollows != null) centre.Transform.SetParent(trafficFollows, keepWorldPose: false);
        var holder = world.CreateObject(TrafficManager.HolderName);
        var cars = new SceneObject[6];
        for (int i = 0; i < cars.Length; i++) cars[i] = CityTraffic.Sedan(world, CityVehicles.CarPaints[(i * 3) % CityVehicles.CarPaints.Length], $"TrafficSedan{i}", model: i);
        var traffic = holder.AddComponent<TrafficManager>(t =>
        {
            t.lanes = lanes;
            t.centre = centre.Transform;
            t.carTemplates = cars;
            t.busTemplates = [CityTraffic.Bus(world)];
            t.count = lowMemory ? LowMemoryTrafficCount : TrafficCount;
            t.seed = seed;
            // the ring is drawn in round the player as far as the streets there hold the cars (a
            // car to every 32 m of lane), so they are where the player sees them; it widens up to
            // 190 m where streets are few (the first district); never nearer than 65 m
            t.spawnMinRadius = 65f;
            t.spawnMaxRadius = 190f;
            t.despawnRadius = 225f;
            t.laneMetresPerCar = 32f;
            t.obstacleLayers = ~((1 << 2) | (1 << 4));
            // near the player cars are physical bodies, so a ram or a nudge plays out as it should
            t.player = trafficFollows;
            t.nearRadius = 45f;
        });
        CityStreetLife.Build(grid, plan, buildingPaints, new CityStreetLife.Paints(), traffic, lanes, population);
        return new CityParts(plan, roads, lanes, roadMesh,
            new WeatherMaterials { roadCross = roadPaints.DryCross, roadSeamless = roadPaints.DryRoad },
            new WeatherMaterials { roadCross = roadPaints.WetCross, roadSeamless = roadPaints.WetRoad },
            traffic, centre);
    }
}
