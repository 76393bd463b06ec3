using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Content;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// Scene 1, "GamePlay": the first district of the city with the bike as the player's vehicle,
/// ridden from the keyboard (WASD or the arrows, Space hand brake, Left Shift wheelie, C camera, R
/// reset) or from the on-screen buttons, and the selected garage car waiting beside it (F takes the
/// player from one to the other). Esc goes back to the menu. With --autopilot the bike rides itself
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
        Cars.Wire(world, fleet, carHud, wiring, startInCar: autopilot is { Name: AutopilotSwitch.Drive });
        var city = CityScene.Build(world, wiring, autopilot is { Name: AutopilotSwitch.Drive } ? fleet.Selected.Transform : null, fleet.Selected.Object);
        AddQuality(world);
        HeliScene.Build(world, wiring, fleet, carHud, autopilot: autopilot is { Name: AutopilotSwitch.Heli });

        if (autopilot is { Name: AutopilotSwitch.Drive })
            world.CreateObject("Autopilot").AddComponent<CarAutopilot>(a => a.car = fleet.Selected);
        if (autopilot is { Name: AutopilotSwitch.Bike }) BikeAutopilot.AddTo(wiring);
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
