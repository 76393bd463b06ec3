using System.Numerics;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Tests.Bike;
using CityRush.Platform.Minimap;
using CityRush.Platform.Traffic;

namespace CityRush.Game.Tests.City;

/// <summary>The city as the gameplay scene builds it.</summary>
public class CitySceneTests
{
    [Fact]
    public void The_city_is_about_a_kilometre_square_with_an_avenue_lights_and_every_landmark()
    {
        using var g = new GamePlayRig();
        var plan = new CityGridPlan();
        // The size is taken between the outermost junctions, so ground and buildings beyond the
        // last streets do not count.
        var xs = plan.Roads.Junctions.Select(j => j.X).ToList();
        var zs = plan.Roads.Junctions.Select(j => j.Z).ToList();
        Assert.InRange(xs.Max() - xs.Min(), 900f, 1100f);
        Assert.InRange(zs.Max() - zs.Min(), 900f, 1100f);
        Assert.Contains(plan.Roads.Streets, s => s.LanesEachWay == 2);
        var lanes = new LaneGraph(plan.Roads);
        Assert.True(lanes.Junctions.Count(j => j.SignalGroups > 0) > 40);
        foreach (var name in new[] { "Warehouse", "Bank", "BankLobby", "Gym", "Rooftop", "RooftopLadder", "Compound", "Helipad",
                     "CarPark", "PetrolStation", "HarbourWater", "MovingPlatform", "CarParkRamp", "PlazaRamp", "QuayRamp" })
            Assert.True(Find(g.World, name) != null, $"no {name}");
        Assert.Equal("Water", Find(g.World, "HarbourWater")!.Tag);
        // the first district's quarter is still there, whole
        Assert.NotNull(Find(g.World, "CrashWall"));
        Assert.NotNull(Find(g.World, "Jump"));
    }

    [Fact]
    public void Every_building_s_far_stand_in_fills_its_solid_box_with_a_fraction_of_the_triangles()
    {
        using var g = new GamePlayRig();
        int buildings = 0, full = 0, plain = 0;
        var wrong = new List<string>();
        foreach (var d in g.World.Roots.SelectMany(r => r.GetComponentsInChildren<MeshDrawer>(includeInactive: true)))
        {
            // Only drawers with both a full mesh and a far mesh are counted as buildings here, and
            // the check for more than 100 keeps the test from passing on an empty list.
            if (d.farMesh is not { } stand || d.mesh is not { } mesh) continue;
            buildings++;
            full += mesh.TriangleCount;
            plain += stand.TriangleCount;
            // The collider is on the parent of the drawn object. Its box and the mesh bounds are
            // compared in local coordinates, which works only while the drawn child is not offset
            // or scaled against its parent.
            var box = d.Object.Transform.Parent!.Object.GetComponent<BoxCollider>()!;
            var b = stand.Bounds;
            if (Vector3.Distance(b.Size, box.Size) > 0.01f || Vector3.Distance(b.Center, box.Center) > 0.01f)
                wrong.Add($"{d.Object.Transform.Parent.Object.Name}: stand-in {b.Center} {b.Size}, solid {box.Center} {box.Size}");
        }
        Assert.True(buildings > 100, $"{buildings} buildings with a stand-in");
        Assert.Empty(wrong);
        Assert.True(plain * 10 < full, $"stand-ins {plain} triangles against {full}");
    }

    [Fact]
    public void No_lane_runs_through_anything_solid()
    {
        using var g = new GamePlayRig();
        g.Frames(1);
        var traffic = TrafficManager.Of(g.World)!;
        var physics = PhysicsWorld.Of(g.World);
        var hits = new List<Collider>();
        var blocked = new List<string>();
        foreach (int id in traffic.lanes!.StreetLanes.Concat(traffic.lanes.Junctions.SelectMany(j => j.Connectors)))
        {
            var lane = traffic.lanes[id];
            // Samples each lane every 4 m from its start, connectors through the junctions
            // included.
            for (float s = 0f; s <= lane.Length; s += 4f)
            {
                hits.Clear();
                // The sphere covers heights from 0.3 to 1.9 m above the lane, so the road and low
                // kerbs stay below it while walls, posts and parked objects at car height are
                // found.
                physics.OverlapSphere(lane.PointAt(s) + new Vector3(0f, 1.1f, 0f), 0.8f, hits);
                foreach (var c in hits)
                {
                    // A collider can sit on a child of a moving body, so the body's object is the
                    // one judged, and the collider's own object only if it has no body.
                    var owner = c.AttachedBody?.Object ?? c.Object;
                    if (owner.GetComponent<TrafficCar>() != null || owner.Transform.Root.Object.Name == TrafficManager.HolderName) continue;
                    // Vehicles and players may stand on a lane at the moment of the test. They are
                    // skipped by root name or tag, so renaming these roots or tags makes the test
                    // report them as obstacles.
                    if (owner.Transform.Root.Object.Name is "PlayerCars" or "BikeSpawn" || owner.Tag is "Player" or "BikePlayer" or "MonsterPlayer") continue;
                    blocked.Add($"{lane} at {s:0}: {owner.Name}");
                }
            }
        }
        Assert.True(blocked.Count == 0, string.Join("\n", blocked.Take(10)));
    }

    [Fact]
    public void Traffic_cars_are_laid_out_for_the_switching_code()
    {
        using var g = new GamePlayRig();
        g.Frames(1);
        // The holder must be an active root object with this exact name, because it is found by
        // name.
        var holder = g.World.FindObject(TrafficManager.HolderName)!;
        Assert.Null(holder.Transform.Parent);
        Assert.True(holder.ActiveSelf);
        var traffic = holder.GetComponent<TrafficManager>()!;
        Assert.Equal(CityRush.Game.Scenes.City.City.TrafficCount, traffic.Pool.Count);
        foreach (var car in traffic.Pool)
        {
            var root = car.Object;
            Assert.Same(holder.Transform, root.Transform.Parent);
            Assert.Equal(car.isBus ? "TrafficBus" : "MTSCar", root.Tag);
            Assert.Equal(17, root.Layer);
            Assert.NotNull(root.GetComponent<RigidBody>());
            // The order of the children is part of the contract: child 1 is the drivable copy,
            // child 2 the shell seen in traffic, child 3 the door. Code that takes over a car
            // fetches them by index, so a child inserted in between would hand it the wrong
            // object.
            var drivable = root.Transform.GetChild(1).Object;
            Assert.Equal("Player", drivable.Tag);
            // The drivable part has to sleep while the car is in traffic. It is a template that
            // gets cloned, and only the clone is woken.
            Assert.False(drivable.ActiveSelf);
            Assert.Equal("ExitPoint", drivable.Transform.GetChild(1).Object.Name);
            Assert.Equal("DriverModel", drivable.Transform.GetChild(2).Object.Name);
            var shell = root.Transform.GetChild(2).Object;
            Assert.Equal("TrafficCar", shell.Tag);
            Assert.NotNull(shell.GetComponent<SoundSource>());
            Assert.NotNull(shell.GetComponent<BoxCollider>());
            Assert.Equal("PlayerDoor", root.Transform.GetChild(3).Object.Tag);
        }
        Assert.Contains(traffic.Pool, c => c.isBus);
    }

    /// <summary>
    /// Memory in megabytes, the size of the car pool and the fog expected. The smaller machine gets
    /// half the cars, and thicker fog to go with them.
    /// </summary>
    [Theory]
    [InlineData(8192, 40, 0.0052f)]
    [InlineData(2048, 20, 0.0125f)]
    public void The_low_memory_tier_has_less_traffic_and_thicker_fog(int memoryMB, int cars, float fog)
    {
        using var g = new GamePlayRig(memoryMB: memoryMB);
        g.Frames(3);
        Assert.Equal(cars, TrafficManager.Of(g.World)!.Pool.Count);
        Assert.Equal(fog, WeatherManagement.Instance!.fogIntensity);
        // The same value must also have reached the renderer, since the weather's own field does
        // not show that it was applied.
        Assert.Equal(fog, RenderSystem.Of(g.World).Environment.fogDensity);
    }

    [Fact]
    public void Traffic_fills_the_streets_round_the_player_and_keeps_to_the_rules()
    {
        using var g = new GamePlayRig();
        var traffic = TrafficManager.Of(g.World)!;
        // Thirty seconds of traffic. The checks below read figures the manager gathers during the
        // run, so a violation in the middle counts even if all is in order at the end.
        g.Frames(60 * 30);
        Assert.True(traffic.Alive > 10, $"{traffic.Alive} cars");
        Assert.Equal(0, traffic.RedLightViolations);
        Assert.True(traffic.MinimumGapSeen > 1f);
        Assert.True(traffic.NearestSpawnDistance >= 60f);
        Assert.Equal(0, g.World.UnhandledErrorCount);
    }

    [Fact]
    public void The_weather_swaps_the_road_s_two_slots_from_the_buttons()
    {
        using var g = new GamePlayRig();
        g.Frames(3);
        var weather = WeatherManagement.Instance!;
        var road = Find(g.World, "RoadMesh")!.GetComponent<MeshDrawer>()!;
        Assert.Same(road, weather.roadMesh);
        Assert.Equal("RoadDry", road.sharedMaterials[1]!.Name);
        Assert.False(weather.sunBTN!.interactable);
        var batches = RenderSystem.Of(g.World).StaticBatches;
        // Brings the batches up to date before the count is read. Otherwise work left over from
        // loading would be blamed on the weather switch.
        batches.Update();
        int rebuilds = batches.RebuildCount;
        weather.rainBTN!.OnPointerClick(default!);
        g.Frames(3);
        Assert.Equal(WeatherType.Rain, weather.weatherType);
        Assert.Equal("RoadCrossWet", road.sharedMaterials[0]!.Name);
        Assert.Equal("RoadWet", road.sharedMaterials[1]!.Name);
        var rain = Find(g.World, "Rain")!;
        Assert.True(rain.ActiveSelf);
        // the rain's loop plays, and its splashes land on the ground just ahead of the camera
        var loop = rain.GetComponent<SoundSource>()!;
        Assert.True(loop.IsPlaying && loop.loop, "no rain sound");
        var eye = Camera.Main(g.World)!.Transform.Position;
        var splashes = Find(g.World, "Splashes")!.Transform.Position;
        Assert.InRange(splashes.Y, -0.1f, 0.5f);
        Assert.True(Vector2.Distance(new(splashes.X, splashes.Z), new(eye.X, eye.Z)) < 10f, $"splashes at {splashes}, the camera at {eye}");
        batches.Update();
        Assert.Equal(rebuilds, batches.RebuildCount);   // the merged city did not notice
        // nor of fog, storm (their dusk look lights the shop windows) and day again
        foreach (var type in new[] { WeatherType.Fog, WeatherType.Storm, WeatherType.Day })
        {
            weather.weatherType = type;
            // Setting the field alone is not relied on to change the scene: the switch is made by
            // this call. Day comes last in the list because the rain checks after the loop need
            // dry weather.
            weather.WeatherSwitching();
            g.Frames(3);
            batches.Update();
            // The count is compared with the one from before the rain, so a rebuild in any of the
            // switches fails here and names the weather that caused it.
            Assert.True(rebuilds == batches.RebuildCount, $"{batches.RebuildCount - rebuilds} cells rebuilt by the switch to {type}");
        }
        Assert.False(rain.ActiveSelf);
        Assert.False(loop.IsPlaying, "the rain sound plays on in the dry");
    }

    [Fact]
    public void Shadows_lie_on_the_road_the_pavements_and_the_roofs()
    {
        using var g = new GamePlayRig(onBike: false);
        var render = RenderSystem.Of(g.World);
        var roof = Find(g.World, "Rooftop")!;
        var box = roof.GetComponent<BoxCollider>()!;
        // Any residential block will do. One metre in from its corner is still pavement, which
        // lies a kerb's height above the road.
        var block = new CityGridPlan().Blocks.First(b => b.Kind == BlockKind.Residential);
        float kerb = FirstDistrictPlan.Plan.KerbHeight;
        // a walker's feet: on the road, on a pavement by its kerb, on the rooftop
        Assert.Equal(0f, render.GroundHeightAt(new Vector3(285f, 0f, 0f)), 2);
        Assert.Equal(kerb, render.GroundHeightAt(new Vector3(block.X0 + 1f, kerb, block.Z0 + 1f)), 2);
        // The roof's origin is at its base, so the box height is added to put the query point on
        // top of it.
        Assert.Equal(roof.Transform.Position.Y + box.Size.Y, render.GroundHeightAt(roof.Transform.Position + new Vector3(0f, box.Size.Y, 0f)), 2);
        // a car's body, off the ground on its wheels, finds the road below it
        Assert.Equal(0f, render.GroundHeightAt(new Vector3(285f, 0.7f, 0f)), 2);
        // the loose props carry their shadows with them
        var props = g.World.FindComponents<CarProp>();
        Assert.NotEmpty(props);
        Assert.All(props, p => Assert.True(p.GetComponent<BlobShadow>() != null, $"{p.Object.Name} has no shadow"));
    }

    [Fact]
    public void The_registry_has_every_field_bound_and_starts_with_the_selected_car()
    {
        using var g = new GamePlayRig();
        g.Frames(1);
        var ow = GameManagerOW.Instance!;
        // Reflection picks up a new public field by itself, so adding one to the registry without
        // binding it fails here by name. Integer fields are left out because they can hold no
        // null, and onFootMainAnimator is the one reference allowed to stay empty.
        foreach (var f in typeof(GameManagerOW).GetFields().Where(f => !f.IsStatic && f.FieldType != typeof(int)))
            if (f.Name != "onFootMainAnimator") Assert.True(f.GetValue(ow) != null, f.Name);
        Assert.Equal("Player", ow.currentCar!.Tag);
        // Ties the registry to the car's layout: the exit point must be child 1 of the car, as in
        // the traffic cars' drivable part.
        Assert.Same(ow.currentCar.Transform.GetChild(1), ow.exitTransform);
        // the character and its camera are the real ones now that they exist
        Assert.DoesNotContain(CityScene.StandInSuffix, ow.onFootPlayer!.Name);
        Assert.DoesNotContain(CityScene.StandInSuffix, ow.onFootCamera!.Name);
        // and so are the car's and the helicopter's cameras, screens and body
        Assert.Same(g.World.FindComponent<CityRush.Platform.Vehicles.CarChaseCamera>(includeInactive: true)!.Object, ow.carCamera);
        Assert.Same(g.World.FindComponent<CityRush.Game.Scenes.Glue.VehicleSwap>()!.carCanvas, ow.carCanvas);
        var heli = g.World.FindComponent<Zeffrin.HelicopterController>(includeInactive: true)!;
        Assert.Same(heli.Object, ow.helicopterObject);
        Assert.Same(ow.helicopterCanvas, ow.helicopterCanvas!.GetComponent<ScreenCanvas>()?.Object);
        Assert.Same(heli.Transform, ow.helicopterCamera!.GetComponent<Zeffrin.FollowTargetCamera>()?.Target);
        // the roaming characters: the passers-by on the pavements
        Assert.NotEmpty(ow.ai);
        Assert.All(ow.ai, a => Assert.NotNull(a.GetComponent<CityRush.Game.Character.PedestrianAI>()));
        foreach (var name in new[] { "CarCameraRig", "CarCanvas", "Helicopter", "HeliCanvas", "HeliCameraRig" })
            Assert.Null(Find(g.World, name + CityScene.StandInSuffix));
    }

    [Fact]
    public void Traffic_and_the_minimap_follow_whatever_the_player_is_on()
    {
        using var g = new GamePlayRig();
        g.Frames(30);
        var ow = GameManagerOW.Instance!;
        var sw = g.World.FindComponent<CityRush.Game.Scenes.Foot.FootVehicleSwitch>()!;
        var spawner = TrafficManager.Of(g.World)!.centre!;
        // The test accepts either start, on foot or on a bike, and works out which transform the
        // followers should hold. The traffic's centre is a child of it, while the minimap and its
        // route refer to it directly.
        var expected = sw.onFoot ? ow.onFootPlayer!.Transform : g.World.FindComponent<Velka.BikeSwitcher>()!.GetCurrentBike()!.Transform;
        Assert.Same(expected, spawner.Parent);
        Assert.Same(expected, g.World.FindComponent<MinimapRenderer>()!.player);
        Assert.Same(expected, g.World.FindComponent<MinimapRoute>()!.from);
    }

    [Fact]
    public void Flying_the_helicopter_takes_the_traffic_along_and_its_cars_keep_to_the_streets_below()
    {
        using var g = new GamePlayRig();
        g.Frames(5);
        var traffic = TrafficManager.Of(g.World)!;
        var boarding = g.World.FindComponent<CityRush.Game.Scenes.Glue.HeliBoarding>()!;
        boarding.Enter();
        g.Frames(2);
        var heli = boarding.helicopter!.Transform;
        Assert.Same(heli, traffic.centre!.Parent);
        // held high over the east side of the city
        var body = boarding.helicopter.HelicopterModel!;
        // Made kinematic so that gravity and the flight controls do not move it during the 20 s
        // that the traffic needs to gather below.
        body.IsKinematic = true;
        body.Position = new Vector3(300f, 90f, 0f);
        g.Frames(60 * 20);
        var cars = traffic.ActiveCars;
        Assert.True(cars.Count > 10, $"{cars.Count} cars below the helicopter");
        foreach (var c in cars)
        {
            var p = c.Transform.Position;
            // The helicopter is at 90 m, so a car spawned at the height of the traffic's centre
            // instead of on the street falls far outside this range.
            Assert.InRange(p.Y, -0.5f, 2.5f);
            // Measured on the ground plane only, because the height of 90 m would otherwise count
            // towards the distance.
            Assert.True(Vector2.Distance(new(p.X, p.Z), new(300f, 0f)) < 260f, $"{c.Name} at {p}, far from the helicopter");
        }
    }

    [Fact]
    public void The_minimap_shows_streets_and_a_route()
    {
        using var g = new GamePlayRig();
        g.Frames(2);
        var map = g.World.FindComponent<MinimapRenderer>()!;
        var route = g.World.FindComponent<MinimapRoute>()!;
        Assert.True(map.RoadsShown > 3);
        Assert.True(route.HasRoute);
        Assert.True(map.RouteBarsShown > 0);
        Assert.Equal("Warehouse", route.destination!.Object.Name);   // until a mission says otherwise

        // the mission manager points it elsewhere: the route is searched again and ends there
        var bank = Find(g.World, "Bank")!.Transform;
        var missions = CityRush.Game.GameManager.instance!;
        int searches = route.SearchCount;
        missions.SetRouteDestination(bank);
        g.Frames(2);
        Assert.Same(bank, route.destination);
        Assert.True(route.HasRoute);
        // Exactly one more search: none would mean a stale route, and more would mean that the
        // path is searched again although nothing has changed.
        Assert.Equal(searches + 1, route.SearchCount);
        Assert.Equal(g.World.FindComponent<MinimapRenderer>()!.roads!.NearestNode(bank.Position), route.Path[^1]);
        // Null takes the destination away, and the bars drawn on the map have to go with the
        // route.
        missions.SetRouteDestination(null);
        g.Frames(1);
        Assert.False(route.HasRoute);
        Assert.Equal(0, map.RouteBarsShown);
    }

    [Fact]
    public void The_map_takes_in_the_first_district_s_boulevard_and_cross_streets_and_routes_along_them()
    {
        using var g = new GamePlayRig(onBike: false);
        var roads = g.World.FindComponent<MinimapRenderer>()!.roads!;
        // Distance from a ground point to the closest street of the map, with each street taken as
        // a line between two junctions. The point is projected onto the line and clamped to its
        // ends: for a street from (0, 0) to (100, 0) and the point (30, 4), t is 0.3 and the
        // distance 4. For (120, 0) t is held at 1 and the distance is 20.
        float ToNearestStreet(Vector2 p)
        {
            float best = float.MaxValue;
            foreach (var s in roads.Plan.Streets)
            {
                var a = roads.Plan.Junctions[s.From]; var b = roads.Plan.Junctions[s.To];
                var a2 = new Vector2(a.X, a.Z); var ab = new Vector2(b.X, b.Z) - a2;
                float t = Math.Clamp(Vector2.Dot(p - a2, ab) / ab.LengthSquared(), 0f, 1f);
                best = MathF.Min(best, Vector2.Distance(p, a2 + ab * t));
            }
            return best;
        }
        var missing = new List<string>();
        foreach (var street in FirstDistrictPlan.Plan.Streets)
            for (float t = 0.05f; t < 1f; t += 0.15f)
                if (ToNearestStreet(Vector2.Lerp(street.From, street.To, t)) > 0.5f) missing.Add($"{street.Name} at {t:0.00}");
        Assert.True(missing.Count == 0, "not on the map: " + string.Join(", ", missing));
        // from the boulevard's south end, where the player starts, the way to the warehouse runs
        // up the boulevard and out along a cross street
        var path = new List<int>();
        var start = roads.NearestNode(new Vector3(0f, 0f, -210f));
        Assert.Equal(new Vector3(0f, 0f, -220f), roads.NodePosition(start));
        float length = roads.ShortestPath(start, roads.NearestNode(Find(g.World, "Warehouse")!.Transform.Position), path);
        Assert.True(length > 0f, "no way to the warehouse");
        // The second node still has x 0, so the route begins along the boulevard and does not
        // leave it at once.
        Assert.Equal(0f, roads.NodePosition(path[1]).X);
    }

    [Fact]
    public void The_run_report_has_a_city_section_with_the_traffic_and_the_weather()
    {
        using var g = new GamePlayRig();
        // The report is attached before the frames run, so it is there for the whole ten seconds
        // it describes.
        var report = CityRush.Game.Report.RunReport.Attach(g.World, [new CityRush.Game.Report.CitySection()]);
        g.Frames(60 * 10);
        using var doc = System.Text.Json.JsonDocument.Parse(report.ToJson(g.World));
        var city = doc.RootElement.GetProperty("sections").GetProperty("city");
        var traffic = TrafficManager.Of(g.World)!;
        Assert.Equal(traffic.Alive, city.GetProperty("trafficAlive").GetInt32());
        // Cars that have come and gone count as spawned too, so this total can exceed the number
        // alive but must not fall below it.
        Assert.True(city.GetProperty("trafficSpawned").GetInt32() >= traffic.Alive);
        Assert.Equal(traffic.DespawnedTotal, city.GetProperty("trafficDespawned").GetInt32());
        Assert.True(city.GetProperty("minimumGapMetres").GetDouble() > 1.0);
        Assert.Equal(0, city.GetProperty("redLightCrossings").GetInt32());
        Assert.Equal("Day", city.GetProperty("weather").GetString());
    }

    [Fact]
    public void A_given_seed_lays_out_another_city_and_none_keeps_the_usual_one()
    {
        // Builds one whole city and returns its traffic seed and the building heights in the order
        // they are found. The seed is added before the scene loads, since the layout is made
        // during loading. The heights are copied to an array because the rig is disposed of on
        // return.
        static (int seed, float[] heights) Built(int? seed)
        {
            using var g = new GamePlayRig(onBike: false, beforeLoad: w => { if (seed is { } s) w.AddSystem(new CitySeed(s)); });
            var heights = g.World.FindComponents<BoxCollider>(includeInactive: true)
                .Where(c => c.Object.Name == "Building").Select(c => c.Size.Y).ToArray();
            return (TrafficManager.Of(g.World)!.seed, heights);
        }
        var usual = Built(null);
        var again = Built(null);
        var other = Built(7);
        Assert.Equal(CitySeed.Default, usual.seed);
        Assert.Equal(7, other.seed);
        Assert.NotEmpty(usual.heights);
        // The default city is built twice, so this shows that the layout repeats. Without it the
        // difference to seed 7 could be mere chance.
        Assert.Equal(usual.heights, again.heights);
        Assert.NotEqual(usual.heights, other.heights);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_clone_of_a_traffic_car_s_drivable_template_drives_off_on_its_own(bool bus)
    {
        using var g = new GamePlayRig();
        g.Frames(2);
        var traffic = TrafficManager.Of(g.World)!;
        // a traffic vehicle standing on a street, taken over as the switching code does: a copy of
        // its child 1 at its place, the traffic vehicle gone
        var lane = traffic.lanes![traffic.lanes.StreetLanes.Select(id => traffic.lanes[id]).First(l => l.Length > 80f && l.End.X > 300f).Id];
        // Without a centre nearby, the car could be recalled as too far away before it is cloned.
        traffic.centre = g.World.CreateObject("Here", lane.PointAt(10f)).Transform;   // so it is not sent back to the pool
        var car = traffic.SpawnAt(lane.Id, 10f, 0f, bus)!;
        g.Frames(1);
        Assert.InRange(Vector3.Distance(car.Transform.Position, lane.PointAt(10f)), 0f, car.rideHeight + 0.05f);
        var template = car.Transform.GetChild(1).Object;
        var clone = g.World.Clone(template, car.Transform.Position, car.Transform.Rotation);
        // The traffic car goes to sleep before the clone wakes. Both stand at the same place and
        // would push each other apart.
        car.Object.SetActive(false);
        clone.SetActive(true);
        var controller = clone.GetComponent<CityRush.Platform.Vehicles.CarController>()!;
        Assert.Equal("Player", clone.Tag);
        Assert.Equal("ExitPoint", clone.Transform.GetChild(1).Object.Name);
        Assert.Equal("DriverModel", clone.Transform.GetChild(2).Object.Name);
        var start = clone.Transform.Position;
        g.Frames(30);
        // it stands on its wheels where it was put: no drop, no jump
        Assert.True(controller.IsGrounded, "it is not on its wheels");
        Assert.InRange(clone.Transform.Position.Y - start.Y, -0.15f, 0.15f);
        // The throttle is set by hand for this stretch, with the player's control switched off, so
        // the drive does not depend on key input.
        controller.canControl = false;
        controller.throttleInput = 1f;
        g.Frames(120);
        var dir = Vector3.Normalize(lane.End - lane.Start);
        // Only movement along the lane counts, so a car that slides sideways or rolls back does
        // not reach the 3 m.
        float moved = Vector3.Dot(clone.Transform.Position - start, dir);
        Assert.True(moved > 3f, $"it went {moved:0.0} m down the street in two seconds");
        Assert.True(controller.ForwardSpeed > 10f, $"{controller.ForwardSpeed:0} km/h after two seconds of throttle");
        Assert.False(template.ActiveSelf, "the template itself woke");
    }

    /// <summary>Where the player's car comes from (the far side is the kerb's, with no room to come from).</summary>
    public enum Ram { Rear, HeadOn, DoorSide }

    [Theory]
    [InlineData(false, Ram.Rear)]
    [InlineData(false, Ram.HeadOn)]
    [InlineData(false, Ram.DoorSide)]
    [InlineData(true, Ram.Rear)]
    [InlineData(true, Ram.HeadOn)]
    [InlineData(true, Ram.DoorSide)]
    public void Ramming_a_traffic_car_sounds_its_horn_once_and_knocks_it_loose(bool bus, Ram ram)
    {
        using var g = new GamePlayRig();
        g.Frames(5);
        var traffic = TrafficManager.Of(g.World)!;
        var player = g.World.FindComponent<Player>()!;
        // Ties the traffic to the player's car, which is about to be put near the victim, so that
        // the victim does not count as far away. The cars already out are recalled before it is
        // spawned.
        traffic.centre = player.Transform;   // the traffic comes with the car
        traffic.Recall(traffic.Alive);
        var lane = traffic.lanes!.StreetLanes.Select(id => traffic.lanes[id]).First(l => l.Length > 60f && l.End.X > 300f);
        var victim = traffic.SpawnAt(lane.Id, lane.Length - 10f, 0f, bus)!;
        var body = player.GetComponent<RigidBody>()!;
        var dir = Vector3.Normalize(lane.End - lane.Start);
        // A quarter turn to the left on the ground: a lane running along +Z, (0, 0, 1), gives (-1,
        // 0, 0).
        var left = new Vector3(-dir.Z, 0f, dir.X);   // the door is on the car's left
        var target = lane.PointAt(lane.Length - 10f);
        // Distance between the two middles at the start. A bus gets 4 m more so that the player's
        // car does not begin inside it.
        float reach = bus ? 14f : 10f;
        var from = ram switch
        {
            Ram.Rear => target - dir * reach,
            Ram.HeadOn => target + dir * reach,
            _ => target + left * 8f,
        };
        // every start of a horn (a bus has one on its body as well as on its shell), counted from
        // the frames it was seen starting or restarting
        var horns = victim.Object.GetComponentsInChildren<SoundSource>();
        // All zero, which stands for silent, so a horn already sounding at the first Listen counts
        // as a start.
        var last = new float[horns.Length];
        int starts = 0, frame = 0;
        var when = new List<string>();
        void Listen()
        {
            for (int h = 0; h < horns.Length; h++)
            {
                // The small addition keeps a horn caught at the very beginning of its clip, at 0
                // s, apart from a silent one.
                float t = horns[h].IsPlaying ? horns[h].PlaybackSeconds + 1e-4f : 0f;
                // A start is a change from silence or a jump back in the clip. From 0 to 0.0001
                // counts, from 0.50 to 0.52 is the same sound going on, and from 0.50 to 0.02 is a
                // restart.
                if (t > 0f && (last[h] == 0f || t < last[h] - 1e-3f)) { starts++; when.Add($"frame {frame} on {horns[h].Object.Name}"); }
                last[h] = t;
            }
            frame++;
        }
        body.Position = from + new Vector3(0f, 0.6f, 0f);
        // driven at it, held at 14 m/s until the hit
        for (int i = 0; i < 90 && victim.State == TrafficCarState.Driving; i++)
        {
            var to = victim.Transform.Position - body.Position;
            to.Y = 0f;
            to = Vector3.Normalize(to);
            body.Rotation = CityRush.Engine.MathHelpers.LookRotation(to, Vector3.UnitY);
            // Aim and speed are set again before every frame, so friction or a turned wheel cannot
            // spoil the run. The height was taken out of the direction above, which keeps the push
            // level.
            body.Velocity = to * 14f;
            g.Frames(1);
            Listen();
        }
        // Listens for one more second, because a horn set off twice by the same crash would only
        // show after the first contact.
        for (int i = 0; i < 60; i++) { g.Frames(1); Listen(); }
        Assert.Equal(TrafficCarState.Loose, victim.State);
        // A loose car must be moved by physics, so its state alone is not enough: a body left
        // kinematic would not give way.
        Assert.False(victim.Body!.IsKinematic);
        Assert.True(starts == 1, $"the horn sounded {starts} times: {string.Join(", ", when)}");
    }

    private static SceneObject? Find(World world, string name)
    {
        foreach (var root in world.Roots)
        {
            if (root.Name == name) return root;
            var found = Search(root.Transform, name);
            if (found != null) return found.Object;
        }
        return null;
    }

    /// <summary>
    /// Looks only below t and never at t itself, which is why Find compares the root's name first.
    /// A child is checked before its own children.
    /// </summary>
    private static Transform? Search(Transform t, string name)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.Object.Name == name) return c;
            var deeper = Search(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }
}
