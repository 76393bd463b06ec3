using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Platform.Vehicles;
using Velka;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// Takes the player from the bike into the car and back (its own key, or handed over to whoever
/// switches vehicles, as the on-foot switch does), until the open world's vehicle switching arrives. The vehicle left behind stays where it is: the bike held still
/// (its body kinematic, its controller off, its camera and buttons away), the car parked on its
/// brakes with no one at the wheel.
/// </summary>
public sealed class VehicleSwap : Component
{
    public BikeSwitcher? switcher;
    public CarController? car;
    public SceneObject? carCameraRig;
    public SceneObject? carCanvas;
    public SceneObject? bikeCanvas;
    /// <summary>The car's own keys (nitro, upright), on only while the car is driven.</summary>
    public CarKeys? carKeys;
    public Key key = Key.F;
    public bool startInCar;

    public bool InCar { get; private set; }

    protected override void OnFirstFrame()
    {
        ParkCar();
        if (startInCar) EnterCar();
    }

    protected override void OnFrame()
    {
        if (InputSystem.Of(World).GetKeyDown(key)) Toggle();
    }

    public void Toggle()
    {
        if (InCar) LeaveCar(); else EnterCar();
    }

    public void EnterCar()
    {
        if (car == null || car.IsDestroyed || InCar) return;
        var bike = switcher?.GetCurrentBike();
        if (bike != null)
        {
            var body = bike.bikeReferences.BikeRb;
            if (body != null) body.IsKinematic = true;
            bike.Enabled = false;
            var camera = bike.bikeReferences.cameraController;
            if (camera != null && !camera.IsDestroyed) camera.Object.SetActive(false);
        }
        bikeCanvas?.SetActive(false);
        car.canControl = true;
        car.brakeInput = car.handbrakeInput = 0f;
        if (!car.engineRunning) car.StartEngine();
        carCameraRig?.SetActive(true);
        carCanvas?.SetActive(true);
        if (carKeys != null) carKeys.Enabled = true;
        InCar = true;
    }

    public void LeaveCar()
    {
        if (!InCar) return;
        ParkCar();
        var bike = switcher?.GetCurrentBike();
        if (bike != null)
        {
            var body = bike.bikeReferences.BikeRb;
            if (body != null) body.IsKinematic = false;
            bike.Enabled = true;
            var camera = bike.bikeReferences.cameraController;
            if (camera != null && !camera.IsDestroyed) camera.Object.SetActive(true);
        }
        bikeCanvas?.SetActive(true);
        InCar = false;
    }

    private void ParkCar()
    {
        if (car != null && !car.IsDestroyed)
        {
            car.canControl = false;
            car.throttleInput = car.steerInput = 0f;
            car.brakeInput = car.handbrakeInput = 1f;
        }
        carCameraRig?.SetActive(false);
        carCanvas?.SetActive(false);
        if (carKeys != null) carKeys.Enabled = false;
    }
}

/// <summary>The car's keys beyond driving: Left Shift holds the HUD's nitro button, U puts the car upright.</summary>
public sealed class CarKeys : Component
{
    public CarButtonInput? nitroButton;
    public Player? status;
    public Key nitroKey = Key.LeftShift;
    public Key uprightKey = Key.U;

    protected override void OnFrame()
    {
        var input = InputSystem.Of(World);
        if (nitroButton != null)
        {
            if (input.GetKeyDown(nitroKey)) nitroButton.Press();
            else if (input.GetKeyUp(nitroKey)) nitroButton.Release();
        }
        if (input.GetKeyDown(uprightKey)) status?.PosReset();
    }

    protected override void OnDisable() => nitroButton?.Release();
}
