/*
 * Steps a world of bare ground, the city plan's lanes and a traffic manager through 18,000 frames
 * of 1/60 s, while a moving centre shifts the ring in which cars spawn and despawn. Each frame
 * moves the centre first, then steps the world, then inspects the active cars for overlaps and for
 * a standstill. Those two tallies are kept here, whereas red-light violations, smallest gap and
 * nearest spawn are read from the manager once the loop ends.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Services;
using CityRush.Game.Scenes.City;
using CityRush.Platform.Traffic;
using CityRush.Tests.Shared.Traffic;

namespace CityRush.Game.Tests.City;

/// <summary>Five minutes of the city's own traffic (its real streets, avenue and lights, forty
/// cars and buses) round a centre touring the city.</summary>
public class CityTrafficSoakTests
{
    [Fact]
    public void Five_minutes_on_the_city_s_streets_stay_apart_lawful_and_moving()
    {
        var world = new World(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
        PhysicsWorld.Of(world);
        // The box is 2 m thick and centred at -1, so its top lies at height 0, level with the
        // streets' centre point.
        world.CreateObject("Ground", new Vector3(0f, -1f, 0f)).AddComponent<BoxCollider>(b => b.Size = new Vector3(3000f, 2f, 3000f));
        var plan = new CityGridPlan();
        var lanes = new LaneGraph(plan.Roads);
        var centre = world.CreateObject("Centre", new Vector3(285f, 0f, 415f));
        // Car and bus differ only in size and the bus flag. The collider spans 0.15 m to 1.65 m
        // above the origin, and its footprint matches the length and width given to TrafficCar.
        SceneObject Template(string name, float length, float width, bool bus)
        {
            var t = new SceneObject(name) { Layer = 17 };
            t.AddComponent<BoxCollider>(b => { b.Size = new Vector3(width, 1.5f, length); b.Center = new Vector3(0f, 0.9f, 0f); });
            t.AddComponent<RigidBody>(r => r.IsKinematic = true);
            t.AddComponent<TrafficCar>(c => { c.length = length; c.width = width; c.isBus = bus; });
            return t;
        }
        var traffic = world.CreateObject(TrafficManager.HolderName).AddComponent<TrafficManager>(t =>
        {
            t.lanes = lanes;
            t.centre = centre.Transform;
            t.carTemplates = [Template("Sedan", 4.3f, 1.85f, false)];
            t.busTemplates = [Template("Bus", 11f, 2.5f, true)];
            // the city's own ring, fitted to the streets round the centre
            t.spawnMinRadius = 65f; t.spawnMaxRadius = 190f; t.despawnRadius = 225f; t.laneMetresPerCar = 32f;
        });
        // the centre tours the avenue and the east side, round and round
        Vector3[] tour = [new(-385f, 0f, 415f), new(385f, 0f, 415f), new(385f, 0f, -135f), new(-385f, 0f, -135f)];
        int leg = 0, overlaps = 0;
        float stillFor = 0f, longestStill = 0f;
        for (int frame = 0; frame < 5 * 60 * 60; frame++)
        {
            var at = centre.Transform.Position;
            var to = tour[leg] - at;
            // Within 1 m of a corner the centre spends one frame choosing the next leg; otherwise
            // it advances at most 0.2 m, which is 12 m/s. In 300 s that is about 3,600 m, more
            // than one full round of 2,640 m.
            if (to.Length() < 1f) leg = (leg + 1) % tour.Length;
            else centre.Transform.Position = at + Vector3.Normalize(to) * MathF.Min(to.Length(), 12f / 60f);
            world.Step(1f / 60f);
            var cars = traffic.ActiveCars;
            bool moving = false;
            for (int i = 0; i < cars.Count; i++)
            {
                if (cars[i].Speed > 0.5f) moving = true;
                // Starting at i + 1 visits each pair once per frame, so a pair overlapping for ten
                // frames adds ten.
                for (int j = i + 1; j < cars.Count; j++)
                    if (CarFootprints.Overlap(cars[i], cars[j])) overlaps++;
            }
            // One car above 0.5 m/s resets the clock, so a queue at a light doesn't count while
            // others drive. An empty street resets it too.
            stillFor = moving || cars.Count == 0 ? 0f : stillFor + 1f / 60f;
            longestStill = MathF.Max(longestStill, stillFor);
        }
        Assert.Equal(0, overlaps);
        Assert.Equal(0, traffic.RedLightViolations);
        Assert.True(longestStill < 30f, $"every car stood for {longestStill:0.0} s");
        Assert.True(traffic.Alive >= 30, $"{traffic.Alive} cars alive");
        Assert.True(traffic.MinimumGapSeen > 1f, $"closest {traffic.MinimumGapSeen:0.00} m");
        // Allows 5 m of slack below the 65 m inner spawn radius.
        Assert.True(traffic.NearestSpawnDistance >= 60f);
    }
}
