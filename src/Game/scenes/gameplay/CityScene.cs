using System.Numerics;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Interface;
using CityRush.Engine.Rendering;
using CityRush.Game.Content;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Glue;
using CityRush.Platform.Minimap;
using static CityRush.Engine.Interface.InterfaceBuilder;
using static CityRush.Game.Scenes.Ui.InterfaceStyle;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// The city round the first district and what goes with it: the quarter opened onto the ring
/// streets, the traffic centred on the player, the weather with its skies, rain and road looks,
/// the minimap with a route, and the open-world registry with named stand-ins for the objects
/// that are not built yet.
/// </summary>
public static class CityScene
{
    public const float DayFog = 0.0052f, LowMemoryFog = 0.0125f;
    /// <summary>Camera far clip: the fog leaves nothing to see beyond it.</summary>
    public const float ViewDistance = 400f;

    public const string StandInSuffix = " (stand-in)";

    public sealed record Parts(CityParts City, WeatherManagement Weather, MinimapRenderer Minimap, MinimapRoute Route, GameManagerOW Registry);

    /// <summary>Builds the city and its systems; <paramref name="player"/> is whom traffic and the
    /// minimap follow (the first bike when null), <paramref name="selectedCar"/> the garage's car
    /// the registry starts with.</summary>
    public static Parts Build(World world, GamePlayWiring wiring, Transform? player = null, SceneObject? selectedCar = null,
        SceneObject? onFootPlayer = null, SceneObject? onFootCamera = null, Func<bool>? isOnFoot = null)
    {
        bool lowMemory = MemoryTiers.IsLowMemory(world.Services.Device.SystemMemoryMB);
        player ??= wiring.Bikes.FirstOrDefault(b => b != null)?.Transform;
        OpenQuarter(world, wiring.City);
        var city = City.City.Build(world, player, seed: CitySeed.Of(world), lowMemory: lowMemory);
        var weather = Weather(world, city, lowMemory);
        var (minimap, route) = Minimap(world, city, player);
        var registry = Registry(world, wiring, selectedCar, onFootPlayer, onFootCamera);
        world.CreateObject("FollowCurrentPlayer").AddComponent<FollowCurrentPlayer>(f =>
        {
            f.spawner = city.TrafficCentre.Transform;
            f.onFoot = onFootPlayer;
            f.isOnFoot = isOnFoot;
            f.bikes = wiring.Player;
            f.minimap = minimap;
            f.route = route;
        });
        ShadowsOnTheGround(world);
        world.CreateObject("ViewDistance").AddComponent<ViewDistance>(v => v.farClip = lowMemory ? MemoryTiers.LowMemoryCarCameraFarClip : ViewDistance);
        return new Parts(city, weather, minimap, route, registry);
    }

    /// <summary>Blob shadows lie on whatever solid ground is under their object: a pavement's top
    /// (above the road), a roof, the bank's floor; flat ground at 0 where there is none.</summary>
    private static void ShadowsOnTheGround(World world)
    {
        var physics = Engine.Physics.PhysicsWorld.Of(world);
        int ground = Engine.Physics.PhysicsLayers.MaskOf(Engine.Physics.PhysicsLayers.Default);
        RenderSystem.Of(world).GroundHeight = p =>
            physics.RayCast(p + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var hit, 40f, ground, Engine.Physics.TriggerPolicy.Ignore)
                ? hit.Point.Y : 0f;
    }

    /// <summary>The first district was walled in on its own; the city now wraps it, so its side
    /// walls come down and its cross streets run on between the outer buildings to the ring.</summary>
    private static void OpenQuarter(World world, CityPlan district)
    {
        var cityRoot = world.FindObject("City");
        if (cityRoot == null) return;
        var cross = district.StreetsOf(StreetKind.CrossStreet).ToList();
        var doomed = new List<SceneObject>();
        Collect(cityRoot.Transform, doomed, cross);
        foreach (var obj in doomed) world.DestroyNow(obj);
        // the links: road from each cross street's end out to the ring street
        var link = cityRoot.AddChild("QuarterLinks");
        var mb = new MeshBuilder();
        foreach (var s in cross)
            foreach (float side in new[] { -1f, 1f })
            {
                float x0 = side < 0 ? -CityGridPlan.QuarterX + 3.5f : MathF.Max(s.From.X, s.To.X);
                float x1 = side < 0 ? MathF.Min(s.From.X, s.To.X) : CityGridPlan.QuarterX - 3.5f;
                ShapeKitAccess.Ground(mb, x0, s.From.Y - s.HalfWidth, x1, s.From.Y + s.HalfWidth, 0.003f);
            }
        link.Tag = DistrictKit.GroundTag;
        link.AddComponent<MeshDrawer>(m => { m.mesh = mb.ToMesh("QuarterLinks"); m.sharedMaterial = Material.Lit(new Color(0.22f, 0.225f, 0.24f), "LinkRoad"); m.isStatic = true; });
    }

    private static void Collect(Transform t, List<SceneObject> doomed, List<StreetPlan> cross)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (child.Name == "SideWall") { doomed.Add(child); continue; }
            if (child.Name == "Skyline")
            {
                var p = child.Transform.Position;
                if (cross.Any(s => MathF.Abs(p.Z - s.From.Y) < 16f + s.HalfWidth + 1f)) { doomed.Add(child); continue; }
            }
            Collect(child.Transform, doomed, cross);
        }
    }

    private static WeatherManagement Weather(World world, CityParts city, bool lowMemory)
    {
        var env = RenderSystem.Of(world).Environment;
        var sun = env.sun ?? world.FindComponent<Light>();
        var root = world.CreateObject("Weather");
        // the rain: streaks falling round the camera from one height, splashes on the road below
        // it, and its sound
        var rain = root.AddChild("Rain");
        rain.AddComponent<FollowActiveCamera>();
        rain.Transform.Rotation = Engine.MathHelpers.RotationFromEuler(90f, 0f, 0f);
        rain.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 2400f; p.lifetime = 1.0f; p.lifetimeSpread = 0.1f; p.speed = 17f; p.speedSpread = 0.1f; p.coneAngle = 3f;
            p.emitRadius = 18f; p.flatEmission = true; p.stretch = 0.05f;
            p.startSize = 0.04f; p.endSize = 0.04f; p.maxParticles = 2600;
            p.startColor = new Color(0.82f, 0.86f, 0.95f, 0.55f); p.endColor = new Color(0.82f, 0.86f, 0.95f, 0.4f);
        });
        var splashes = rain.AddChild("Splashes");
        splashes.Transform.Rotation = Engine.MathHelpers.RotationFromEuler(-90f, 0f, 0f);
        splashes.AddComponent<FollowActiveCamera>(f => { f.onGround = true; f.offset = new Vector3(0f, 0.03f, 0f); });
        splashes.AddComponent<ParticleEmitter>(p =>
        {
            p.rate = 700f; p.lifetime = 0.22f; p.speed = 1.6f; p.coneAngle = 55f; p.emitRadius = 14f; p.flatEmission = true;
            p.gravity = new Vector3(0f, -9f, 0f); p.stretch = 0.04f;
            p.startSize = 0.07f; p.endSize = 0.2f; p.maxParticles = 300;
            p.startColor = new Color(0.88f, 0.9f, 0.96f, 0.75f); p.endColor = new Color(0.85f, 0.88f, 0.95f, 0f);
        });
        rain.AddComponent<SoundSource>(s => { s.clip = GameSounds.Of(world).Get(SoundClipNames.Rain); s.loop = true; s.playOnWake = false; s.volume = 0.7f; });
        rain.AddComponent<PlayWhileActive>();
        // left active at load, so its emitters wake (and make their buffers) with the scene rather
        // than on the first switch to rain; the weather's first apply hides it a frame later


        var canvas = CreateCanvas(world, "WeatherCanvas", sortOrder: 5);
        var frame = AddRect(canvas, "Frame");
        frame.Object.AddComponent<LayoutScaler>(s => s.canvas = canvas);
        var day = WeatherButton(frame, "SunBTN", "DAY", -150f);
        var wet = WeatherButton(frame, "RainBTN", "RAIN", -30f);

        var weather = root.AddComponent<WeatherManagement>(w =>
        {
            w.directionalLight = sun;
            w.skyBoxMat =
            [
                Material.Sky(new Color(0.3f, 0.52f, 0.86f), new Color(0.8f, 0.85f, 0.9f), new Color(0.42f, 0.42f, 0.4f), "DaySky"),
                Material.Sky(new Color(0.36f, 0.4f, 0.46f), new Color(0.58f, 0.61f, 0.65f), new Color(0.3f, 0.31f, 0.32f), "RainSky"),
                Material.Sky(new Color(0.12f, 0.13f, 0.17f), new Color(0.3f, 0.31f, 0.36f), new Color(0.16f, 0.16f, 0.17f), "StormSky"),
                Material.Sky(new Color(0.62f, 0.64f, 0.66f), new Color(0.74f, 0.75f, 0.76f), new Color(0.5f, 0.5f, 0.5f), "FogSky"),
            ];
            w.fogIntensity = lowMemory ? LowMemoryFog : DayFog;
            w.rain = [rain];
            w.roadMesh = city.RoadMesh;
            w.dayMat = city.DryRoad;
            w.rainMat = city.WetRoad;
            w.sunBTN = day;
            w.rainBTN = wet;
        });
        root.AddComponent<WeatherControls>(c => { c.weather = weather; c.dayButton = day; c.rainButton = wet; });
        root.AddComponent<SkyLook>(l =>
        {
            l.sun = sun;
            l.shopWindows = FindMaterial(world, "ShopWindows");
            l.lampGlow = FindMaterial(world, "CityLampGlow");
        });
        return weather;
    }

    private static Material? FindMaterial(World world, string name)
    {
        foreach (var d in world.FindComponents<MeshDrawer>(includeInactive: true))
            if (d.sharedMaterial?.Name == name) return d.sharedMaterial;
        return null;
    }

    private static ButtonWidget WeatherButton(ScreenRect frame, string name, string caption, float x)
    {
        var button = AddButton(frame, name, caption, Secondary, 18f);
        button.GetComponent<ImageWidget>()!.cornerRadius = 12f;
        button.GetComponent<ScreenRect>()!.Pin(new Vector2(0.5f, 1f), new Vector2(x, -24f), new Vector2(110f, 44f));
        return button;
    }

    private static (MinimapRenderer, MinimapRoute) Minimap(World world, CityParts city, Transform? player)
    {
        var canvas = CreateCanvas(world, "MinimapCanvas", sortOrder: 4);
        var frame = AddRect(canvas, "Frame");
        frame.Object.AddComponent<LayoutScaler>(s => s.canvas = canvas);
        var map = AddRect(frame, "MinimapRender");
        map.Pin(new Vector2(0f, 1f), new Vector2(24f, -150f), new Vector2(210f, 210f));
        var target = world.FindObject("Warehouse")?.Transform;
        var route = map.Object.AddComponent<MinimapRoute>(r => { r.roads = city.Roads; r.from = player; r.destination = target; });
        var renderer = map.Object.AddComponent<MinimapRenderer>(m => { m.roads = city.Roads; m.player = player; m.route = route; m.range = 220f; });
        if (target != null) target.Object.AddComponent<MinimapItem>(i => { i.color = Rgba.FromHex("#3FA9F5"); i.size = 14f; });
        return (renderer, route);
    }

    /// <summary>Points the registry at the car's and the helicopter's real cameras, screens and body,
    /// built after the city, in place of their stand-ins (which go).</summary>
    public static void BindBuilt(World world, GameManagerOW registry, SceneObject carCamera, SceneObject carCanvas, SceneObject helicopter,
        SceneObject helicopterCanvas, SceneObject helicopterCamera)
    {
        void Replace(ref SceneObject? field, SceneObject real)
        {
            if (field != null && field != real && field.Name.EndsWith(StandInSuffix, StringComparison.Ordinal)) world.DestroyNow(field);
            field = real;
        }
        Replace(ref registry.carCamera, carCamera);
        Replace(ref registry.carCanvas, carCanvas);
        Replace(ref registry.helicopterObject, helicopter);
        Replace(ref registry.helicopterCanvas, helicopterCanvas);
        Replace(ref registry.helicopterCamera, helicopterCamera);
    }

    /// <summary>The open-world registry, every field bound: the objects other issues build are
    /// named stand-ins under one root, replaced when those arrive. The current car and its exit
    /// point start as the player's vehicle and its child 1, so leaving before entering anything is safe.</summary>
    private static GameManagerOW Registry(World world, GamePlayWiring wiring, SceneObject? selectedCar, SceneObject? onFootPlayer,
        SceneObject? onFootCamera)
    {
        var standIns = world.CreateObject("OpenWorldStandIns");
        SceneObject StandIn(string name, bool active = true)
        {
            // named apart from the real objects, so lookups by name never take a stand-in for them
            var o = standIns.AddChild(name + StandInSuffix);
            o.SetActive(active);
            return o;
        }
        var vehicle = selectedCar ?? wiring.Bikes.FirstOrDefault(b => b != null)?.Object;
        var root = world.CreateObject("OpenWorld");
        return root.AddComponent<GameManagerOW>(g =>
        {
            g.aiParent = StandIn("AiParent");
            g.onFootPlayer = onFootPlayer ?? StandIn("PlayerCharacter");
            g.onFootCamera = onFootCamera ?? StandIn("TpsCamRig");
            g.onFootComponents = StandIn("OnFootExtras");
            g.carCamera = StandIn("CarCameraRig", false);
            g.carCanvas = StandIn("CarCanvas", false);
            g.enterPDoor = StandIn("PlayerDoorButton", false);
            g.enterTdoor = StandIn("TrafficDoorButton", false);
            g.helicopterObject = StandIn("Helicopter");
            g.helicopterCanvas = StandIn("HeliCanvas", false);
            g.helicopterCamera = StandIn("HeliCameraRig", false);
            g.helicopterEnterDoor = StandIn("HeliDoorButton", false);
            g.blackPanel = StandIn("BlackCover", false);
            g.fieldOfView = StandIn("FovOverlay", false);
            g.currentCar = vehicle;
            g.exitTransform = vehicle != null && vehicle.Transform.ChildCount > 1 ? vehicle.Transform.GetChild(1) : vehicle?.Transform;
        });
    }
}
