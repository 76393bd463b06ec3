using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Foot;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Content;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// Scene 1, "GamePlay": the first district of the city with the bike as the player's vehicle,
/// ridden from the keyboard (WASD or the arrows, Space hand brake, Left Shift wheelie, C camera, R
/// reset) or from the on-screen buttons, and the selected garage car waiting beside it; the player
/// starts on foot and F gets into the nearer of the two. Esc goes back to the menu. With --autopilot the bike rides itself
/// through the district; with --autopilot drive the car drives its route.
/// </summary>
public static class GamePlayScene
{
    public static void Build(World world)
    {
        var root = world.CreateObject("GamePlayRoot");
        // population groups (parked cars, pedestrians) go under this, so the low-memory rule can hide them
        world.CreateObject(QualityWiring.PopulationName);
        root.AddComponent<HomeOnEscape>();
        root.AddComponent<RestoreVolumeOnStart>();
        // the arrow keys ride as WASD does
        root.AddComponent<KeyAliases>(k => k.aliases =
            [(Key.UpArrow, Key.W), (Key.DownArrow, Key.S), (Key.LeftArrow, Key.A), (Key.RightArrow, Key.D)]);

        var sound = world.CreateObject("GameManager");
        sound.AddComponent<SoundSource>(s => s.playOnWake = false);
        sound.AddComponent<SoundManager>(m => m.nosSound = GameSounds.Of(world).Get(SoundClipNames.Nitro));

        District.Build(world);
        Props.Build(world);
        var bikes = Bikes.Build(world, District.SpawnPoint);
        var hud = Hud.Build(world, bikes);
        var wiring = new GamePlayWiring(root, District.Plan, bikes, hud);
        var autopilot = world.GetSystem<AutopilotSwitch>();
        var fleet = Cars.Build(world, District.SpawnPoint);
        var carHud = CarHud.Build(world);
        // the garage's autopilot, having bought and tuned the car, drives it as the drive autopilot does
        bool driving = autopilot is { Name: AutopilotSwitch.Drive or AutopilotSwitch.Garage };
        var swap = Cars.Wire(world, fleet, carHud, wiring, startInCar: driving);
        // the player starts on foot beside the vehicles; the bike's and the car's own autopilots start at the controls
        var foot = OnFoot.AddTo(wiring, District.SpawnPoint, swap, startOnFoot: !driving && autopilot is not { Name: AutopilotSwitch.Bike });
        var city = CityScene.Build(world, wiring, driving ? fleet.Selected.Transform : null, fleet.Selected.Object,
            foot.Player.Object, foot.Camera.Object, () => foot.Switch.onFoot);
        fleet.Missions.minimapRoute = city.Route;
        AddQuality(world);
        var heli = HeliScene.Build(world, wiring, fleet, carHud, foot, autopilot: autopilot is { Name: AutopilotSwitch.Heli });
        foreach (var follow in world.FindComponents<FollowCurrentPlayer>()) follow.helicopter = heli.Boarding;
        CityScene.BindBuilt(world, city.Registry, fleet.CameraRig, carHud.Canvas.Object, heli.Helicopter.Object, heli.Canvas.Canvas.Object, heli.Chase.Object);
        // the people walking the pavements are the roaming characters the registry shows and hides by distance
        if (foot.Squads != null) city.Registry.ai.AddRange(foot.Squads.Squads.pedestrians.Select(p => p.Object));

        if (driving)
            world.CreateObject("Autopilot").AddComponent<CarAutopilot>(a => a.car = fleet.Selected);
        if (autopilot is { Name: AutopilotSwitch.Bike }) BikeAutopilot.AddTo(wiring);
        if (autopilot is { Name: AutopilotSwitch.Foot }) FootAutopilot.AddTo(foot);
        if (autopilot is { Name: AutopilotSwitch.Fight }) FightAutopilot.AddTo(foot);
        if (autopilot is { Name: AutopilotSwitch.City })
            root.AddComponent<CityTour>(t => { t.traffic = city.City.Traffic; t.weather = city.Weather; t.trafficCentre = city.City.TrafficCentre.Transform; });
    }

    /// <summary>The settings' low-memory rule for this scene: it thins the groups under
    /// "Population" and shortens the cameras found by name (<see cref="QualityWiring"/>).</summary>
    private static void AddQuality(World world)
    {
        var settings = world.CreateObject("QualitySettings");
        var wiring = settings.AddComponent<QualityWiring>();
        wiring.quality = settings.AddComponent<Quality>();
    }
}
