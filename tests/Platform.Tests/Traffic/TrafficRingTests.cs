using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Rendering;
using CityRush.Platform.Traffic;

namespace CityRush.Platform.Tests.Traffic;

/// <summary>The spawning ring fitted to the streets round the centre, and the despawning that
/// leaves alone what the camera sees.</summary>
public class TrafficRingTests
{
    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Z), new(b.X, b.Z));

    public static TheoryData<string, float, float, int, bool> Rings => new()
    {
        // plan, centre x, centre z, cars, ring drawn in (else as wide as allowed)
        { "grid", 495f, 495f, 20, true },      // streets all round: a narrow ring holds them
        { "grid", 495f, 495f, 40, true },
        { "street", 170f, 500f, 12, false },   // one street 170 m off: the ring has to reach it
    };

    [Theory]
    [MemberData(nameof(Rings))]
    public void The_ring_is_as_narrow_as_the_streets_round_the_centre_allow_and_fills(string plan, float x, float z, int count, bool narrow)
    {
        var centre = new Vector3(x, 0f, z);
        var rig = new TrafficRig(plan == "grid" ? TrafficRig.Grid(12, 12, 90f) : TrafficRig.Straight(1000f), count, centre, t =>
        {
            t.spawnMinRadius = 65f; t.spawnMaxRadius = 240f; t.despawnRadius = 280f;
            t.laneMetresPerCar = 32f;
        });
        var traffic = rig.Traffic;
        var seen = new HashSet<TrafficCar>();
        float farthestSpawn = 0f;
        for (int frame = 0; frame < 60 * 30; frame++)
        {
            rig.World.Step(TrafficRig.Dt);
            foreach (var car in traffic.ActiveCars)
                if (seen.Add(car)) farthestSpawn = MathF.Max(farthestSpawn, Flat(car.Transform.Position, centre));
        }
        Assert.Equal(count, traffic.Alive);
        Assert.True(traffic.NearestSpawnDistance >= 65f, $"a car spawned {traffic.NearestSpawnDistance:0} m off");
        Assert.True(farthestSpawn <= traffic.SpawnRadius + 0.5f, $"a car spawned {farthestSpawn:0} m off, the ring ends at {traffic.SpawnRadius:0} m");
        Assert.InRange(traffic.SpawnRadius, 65f + traffic.minRingWidth, 240f);
        if (narrow) Assert.True(traffic.SpawnRadius <= 170f, $"ring out to {traffic.SpawnRadius:0} m among a grid's streets");
        else Assert.True(traffic.SpawnRadius > 170f, $"ring out to {traffic.SpawnRadius:0} m with the only street 170 m off");
        // its cars go back to the pool 40 m beyond its edge, as the fixed ring's did beyond its own
        Assert.Equal(traffic.SpawnRadius + 40f, traffic.DespawnDistance, 3);
    }

    [Fact]
    public void More_cars_need_a_wider_ring_and_a_moved_centre_refits_it()
    {
        float Ring(int count, Vector3 centre)
        {
            var rig = new TrafficRig(TrafficRig.Grid(12, 12, 90f), count, centre, t =>
            {
                t.spawnMinRadius = 65f; t.spawnMaxRadius = 240f; t.despawnRadius = 280f; t.laneMetresPerCar = 32f;
            });
            rig.Run(0.1f);
            return rig.Traffic.SpawnRadius;
        }
        var middle = new Vector3(495f, 0f, 495f);
        Assert.True(Ring(10, middle) < Ring(40, middle));
        // at the grid's corner only a quarter of the ring has streets
        Assert.True(Ring(40, middle) < Ring(40, Vector3.Zero));

        var rig = new TrafficRig(TrafficRig.Grid(12, 12, 90f), 40, middle, t =>
        {
            t.spawnMinRadius = 65f; t.spawnMaxRadius = 240f; t.despawnRadius = 280f; t.laneMetresPerCar = 32f;
        });
        rig.Run(0.1f);
        float inMiddle = rig.Traffic.SpawnRadius;
        rig.Centre.Transform.Position = Vector3.Zero;
        rig.Run(0.1f);
        Assert.True(rig.Traffic.SpawnRadius > inMiddle, $"{rig.Traffic.SpawnRadius:0} m at the corner, {inMiddle:0} m in the middle");
    }

    [Theory]
    [InlineData(250f, true, true)]    // past the ring's despawn distance, seen: kept
    [InlineData(250f, false, false)]  // the same, out of sight: gone
    [InlineData(320f, true, false)]   // past the hard limit: gone even in view
    [InlineData(150f, false, true)]   // inside the ring's despawn distance: kept
    public void Cars_past_the_ring_go_back_to_the_pool_only_out_of_sight(float ahead, bool looking, bool kept)
    {
        // one long street north; the centre half way along, the camera at it looking north or south
        var centre = new Vector3(0f, 0f, 500f);
        var rig = new TrafficRig(TrafficRig.Straight(1000f), count: 2, centre, t =>
        {
            t.spawnMinRadius = 60f; t.spawnMaxRadius = 200f; t.despawnRadius = 300f; t.laneMetresPerCar = 10f;
        });
        var camera = rig.World.CreateObject("Camera").AddComponent<Camera>();
        rig.Traffic.viewCamera = camera;
        camera.Transform.SetPositionAndRotation(centre + new Vector3(0f, 2f, 0f),
            MathHelpers.LookRotation(looking ? Vector3.UnitZ : -Vector3.UnitZ, Vector3.UnitY));
        var north = rig.StreetLane(0, 0);
        north.DistanceTo(centre + new Vector3(0f, 0f, ahead), out float along);
        Assert.NotNull(rig.Traffic.SpawnAt(north.Id, along));
        rig.Run(0.2f);
        Assert.Equal(110f, rig.Traffic.SpawnRadius);   // two cars need 20 m: the narrowest ring
        Assert.Equal(210f, rig.Traffic.DespawnDistance);
        // (a car sent back may be spawned again at once, in the ring: count what went back)
        Assert.Equal(kept ? 0 : 1, rig.Traffic.DespawnedTotal);
    }
}
