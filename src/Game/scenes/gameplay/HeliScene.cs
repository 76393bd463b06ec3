using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Foot;
using CityRush.Game.Scenes.Glue;
using CityRush.Platform.Minimap;
using CityRush.Platform.Vehicles;
using Velka;
using Zeffrin;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// The helicopter in "GamePlay": it waits on the city's helipad (a pad of its own by the harbour if
/// the city has none), the combat zone lies between the pad and the harbour, and the harbour water
/// gets its solid surface. Y takes the player in from wherever they are and out again on the ground;
/// while flying, the bike's and the car's screens, cameras and controls are put away.
/// </summary>
public static class HeliScene
{
    /// <summary>Where the pad goes when the city has no helipad.</summary>
    public static readonly Vector3 FallbackPad = new(-135f, 0f, 600f);
    /// <summary>The combat zone's middle, from the pad: out of the enemies' 200 m reach of the parked helicopter.</summary>
    public static readonly Vector3 ZoneFromPad = new(250f, 0f, 150f);
    public const float WaterWidth = 1400f, WaterDepth = 120f;

    public static HeliCombat.Parts Build(World world, GamePlayWiring wiring, Cars.Fleet fleet, CarHud.Controls carHud, OnFoot.Parts? foot, bool autopilot)
    {
        var pad = world.FindObject("Helipad")?.Transform.Position;
        if (pad == null)
        {
            world.Log.Warning("The city has no helipad: the helicopter gets a pad of its own by the harbour");
            HeliTestScene.Helipad(world, FallbackPad);
            pad = FallbackPad;
        }
        var water = world.FindObject("HarbourWater")?.Transform.Position ?? new Vector3(0f, 0f, CityGridPlan.QuayZ + 60f);
        var zone = new Vector3(pad.Value.X, 0f, pad.Value.Z) + ZoneFromPad;
        var hide = new List<SceneObject> { wiring.HudCanvas.Object, carHud.Canvas.Object, fleet.CameraRig };
        hide.AddRange(wiring.Cameras.Select(c => c.Object));
        if (foot != null) { hide.Add(foot.Camera.Object); hide.Add(foot.Hud.Canvas.Object); }
        if (foot?.Squads != null) hide.Add(foot.Squads.LockOnHud.Canvas.Object);
        // the radar takes the street map's place
        if (world.FindComponent<MinimapRenderer>() is { } map) hide.Add(map.Object);
        var parts = HeliCombat.Build(world, new HeliCombat.Layout(pad.Value, 90f, zone, 80f, (water, new Vector2(WaterWidth, WaterDepth))),
            [.. hide], startInside: false);
        MarkBuildings(world, zone);
        ParkOthersWhileFlying(world, parts.Boarding, wiring, fleet, foot);
        if (autopilot)
            world.CreateObject("Autopilot").AddComponent<HeliAutopilot>(a =>
            {
                a.combat = parts;
                a.water = water with { X = zone.X };
                // over the roofs, a loop to the north and out over the harbour, to come at the zone from the water
                a.cruiseHeight = 98f;
                a.fightHeight = 60f;
                a.fightTimeLimit = 150f;
                a.circuit = [pad.Value + new Vector3(-60f, 0f, -160f), pad.Value + new Vector3(150f, 0f, -120f), zone + new Vector3(0f, 0f, 160f)];
            });
        return parts;
    }

    /// <summary>The tallest buildings around the combat zone show on the radar.</summary>
    private static void MarkBuildings(World world, Vector3 zone)
    {
        var near = world.FindComponents<BoxCollider>()
            .Where(b => b.Object.CompareTag(HeliTags.Ground) && b.Size.Y > 12f && b.AttachedBody == null)
            .Select(b => (b, d: Vector3.Distance(b.Transform.Position with { Y = 0f }, zone)))
            .Where(p => p.d < 220f).OrderBy(p => p.d).Take(8);
        foreach (var (b, _) in near) b.Object.AddComponent<RadarItem>(r => r.TargetType = RadarTargetType.Building);
    }

    /// <summary>While flying, the bike, the car and the walker stand still whatever keys are held, and F does nothing.</summary>
    private static void ParkOthersWhileFlying(World world, HeliBoarding boarding, GamePlayWiring wiring, Cars.Fleet fleet, OnFoot.Parts? foot)
    {
        var swap = world.FindComponent<VehicleSwap>();
        // the walker and the switch that mounts the bike stand still too
        var bikes = wiring.Bikes.Where(b => b != null).Cast<Component>()
            .Concat(foot == null ? [] : new Component[] { foot.Player, foot.Switch }).ToArray();
        var wasEnabled = new bool[bikes.Length];
        bool swapWas = true, carCould = true;
        boarding.onEnter.AddListener(() =>
        {
            for (int i = 0; i < bikes.Length; i++) { wasEnabled[i] = bikes[i].Enabled; bikes[i].Enabled = false; }
            if (swap != null) { swapWas = swap.Enabled; swap.Enabled = false; }
            carCould = fleet.Selected.canControl;
            fleet.Selected.canControl = false;
        });
        boarding.onLeave.AddListener(() =>
        {
            for (int i = 0; i < bikes.Length; i++) bikes[i].Enabled = wasEnabled[i];
            if (swap != null) swap.Enabled = swapWas;
            fleet.Selected.canControl = carCould;
        });
    }
}
