using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Audio;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Game.Scenes.Garage;
using CityRush.Game.Scenes.Glue;
using CityRush.Game.Scenes.Vehicles.Cars;
using CityRush.Platform.PostEffects;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Gameplay;

/// <summary>
/// The player's cars in the district: the garage's eight stand ready at the start of the boulevard
/// (only the selected one is out), with the monster truck parked across the road; the car camera rig
/// with its blur; and the mission manager's stand-in that lists them.
/// </summary>
public static class Cars
{
    /// <summary>Where the selected car waits, beside the bikes, and the line it drives up the boulevard.</summary>
    public const float LaneX = 5.5f;
    /// <summary>The monster truck stands across the road, a little ahead, out of the bikes' way, in the
    /// gap between the training yard behind it and the fighting ground's crates ahead.</summary>
    public static readonly Vector3 MonsterOffset = new(-6.5f, 0f, 5f);
    /// <summary>Strength of the car camera's motion blur (0 none, 1 the whole motion of a frame).</summary>
    public const float MotionBlurDistance = 0.6f;

    public sealed record Fleet(CarController Selected, SceneObject[] PlayerCars, CarController Monster, CarChaseCamera Camera,
        SceneObject CameraRig, GameManager Missions);

    public static Fleet Build(World world, Vector3 spawnPoint)
    {
        var skidmarks = CarTemplates.Skidmarks(world);

        var rig = world.CreateObject("CarCameraRig");
        rig.Tag = Camera.MainCameraTag;
        rig.AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClip = 1500f; });
        var chase = rig.AddComponent<CarChaseCamera>();
        // the camera's own motion smears the picture first; the nitro's blur goes over that
        rig.AddComponent<FastMotionBlur>(b =>
        {
            b.Distance = MotionBlurDistance;
            b.motionBlurMaterial = new Material(ShaderNames.MotionBlur, "CarMotionBlur");
        });
        var blur = rig.AddComponent<MobilePostProcessing>();
        rig.AddComponent<SoundListener>();

        var holder = world.CreateObject("PlayerCars");
        var cars = new SceneObject[CarModels.Garage.Count];
        int selected = Math.Clamp(GameStats.selectedPlayer, 0, cars.Length - 1);
        if (selected != GameStats.selectedPlayer)
            world.Log.Warning($"Selected car {GameStats.selectedPlayer} is not in the garage; car {selected} is used");
        for (int i = 0; i < cars.Length; i++)
        {
            var model = CarModels.Garage[i];
            var template = CarTemplates.Build(world, model, withStatus: true, skidmarks);
            GarageCars.Fit(template, model, i); // paint, parts and tuning as bought in the garage
            var at = spawnPoint + new Vector3(LaneX, model.Chassis.RestHeight() + 0.02f, 0f);
            var car = world.Clone(template, at, Quaternion.Identity, holder.Transform);
            car.SetActive(i == selected);
            cars[i] = car;
        }
        var selectedCar = cars[selected].GetComponent<CarController>()!;
        chase.playerCar = selectedCar;

        var monsterModel = CarModels.MonsterTruck;
        var monsterTemplate = CarTemplates.Build(world, monsterModel, withStatus: false, skidmarks);
        var monster = world.Clone(monsterTemplate, spawnPoint + MonsterOffset + new Vector3(0f, monsterModel.Chassis.RestHeight() + 0.02f, 0f),
            MathHelpers.RotationFromEuler(0f, 10f, 0f));
        var monsterCar = monster.GetComponent<CarController>()!;
        monsterCar.canControl = false;
        monsterCar.handbrakeInput = 1f;

        var missions = world.CreateObject("MissionManager").AddComponent<GameManager>(g =>
        {
            g.carCamera = rig;
            g.mobilePPS = blur;
            g.playercar = cars;
            g.player = cars[selected].GetComponent<Player>();
        });
        return new Fleet(selectedCar, cars, monsterCar, chase, rig, missions);
    }

    /// <summary>Joins the selected car to its screen and keys, and the key that swaps bike and car.</summary>
    public static VehicleSwap Wire(World world, Fleet fleet, CarHud.Controls carHud, GamePlayWiring scene, bool startInCar)
    {
        var status = fleet.Selected.GetComponent<Player>()!;
        status.kmhText = carHud.SpeedLabel;
        status.speedFillImage = carHud.SpeedBar;
        fleet.Selected.mobileControls = carHud.Mobile;
        var keys = world.CreateObject("CarKeys").AddComponent<CarKeys>(k =>
        {
            k.nitroButton = carHud.Nitro;
            k.status = status;
        });
        return world.CreateObject("VehicleSwap").AddComponent<VehicleSwap>(v =>
        {
            v.switcher = scene.Player;
            v.car = fleet.Selected;
            v.carCameraRig = fleet.CameraRig;
            v.carCanvas = carHud.Canvas.Object;
            v.bikeCanvas = scene.HudCanvas.Object;
            v.carKeys = keys;
            v.startInCar = startInCar;
        });
    }
}
