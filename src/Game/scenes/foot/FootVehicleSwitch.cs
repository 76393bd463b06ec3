using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using Velka;
using com.korvane.games;

namespace CityRush.Game.Scenes.Foot;

/// <summary>
/// Between walking and the vehicles, until the riding extension's boarding arrives: F beside the
/// bike or the car gets in (the nearer one; the person on foot is put away and the vehicle takes the
/// keys, its buttons and its camera), F in a vehicle that has nearly stopped gets out beside it.
/// While on foot the bikes hear no keys and their screen and camera are away, and the car stays
/// parked. The car is taken and left through the car swap, whose own F this switch replaces.
/// </summary>
public sealed class FootVehicleSwitch : Component
{
    public CityRush.Game.Scenes.Glue.VehicleSwap? carSwap;
    public kvThirdPersonController? player;
    public kvThirdPersonCamera? playerCamera;
    public BikeSwitcher? switcher;
    public SceneObject? bikeCanvas;
    public SceneObject? footCanvas;
    /// <summary>The lock-on screen (the enemies' markers and health bars, the LOCK button): on foot only, like the foot canvas.</summary>
    public SceneObject? lockOnCanvas;
    public Key switchKey = Key.F;
    public float reach = 3.5f;
    /// <summary>Fastest the bike may still roll when the rider gets off (m/s).</summary>
    public float dismountSpeed = 3f;
    public bool startOnFoot = true;
    /// <summary>The arrow keys ride as WASD does; on foot they turn the view instead.</summary>
    public CityRush.Game.Scenes.Glue.KeyAliases? ridingAliases;

    public bool onFoot { get; private set; } = true;
    public int mounts { get; private set; }

    private readonly Dictionary<VelkaBikeController, BikeKeys> _keys = new();
    private readonly record struct BikeKeys(Key Accelerate, Key Reverse, Key HandBrake, Key Left, Key Right, Key Wheelie);

    protected override void OnFirstFrame()
    {
        if (carSwap != null) carSwap.key = Key.None; // F is this switch's now
        if (switcher != null)
            foreach (var b in switcher.bikes)
                if (b != null) _keys[b] = new BikeKeys(b.bikeInput.Accelerate, b.bikeInput.Reverse, b.bikeInput.HandBrake,
                    b.bikeInput.SteeringLeft, b.bikeInput.SteeringRight, b.bikeInput.Wheelie);
        Apply(startOnFoot);
    }

    /// <summary>Reach to a car's middle (it is longer than a bike).</summary>
    public float carReach = 4f;
    public bool inCar => carSwap != null && carSwap.InCar;

    protected override void OnFrame()
    {
        if (!InputSystem.Of(World).GetKeyDown(switchKey) || player == null) return;
        var bike = switcher?.GetCurrentBike();
        var car = carSwap?.car;
        if (onFoot)
        {
            if (player.isDead || player.customAction) return;
            var at = player.Transform.Position;
            float toBike = bike != null ? Vector3.Distance(at, BikePosition(bike)) : float.PositiveInfinity;
            float toCar = car != null && !car.IsDestroyed ? Vector3.Distance(at, car.Transform.Position) : float.PositiveInfinity;
            if (toCar <= carReach && toCar < toBike)
            {
                mounts++;
                Apply(false);
                carSwap!.EnterCar();
            }
            else if (toBike <= reach)
            {
                mounts++;
                Apply(false);
            }
            return;
        }
        if (inCar)
        {
            // out of the car at once: left alone, it stops on its brakes
            if (car == null) return;
            carSwap!.LeaveCar();
            StepOut(car.Transform.Position - car.Transform.Right * 1.6f, car.Transform);
            return;
        }
        if (bike != null && Speed(bike) <= dismountSpeed && !(bike.bikeReferences.ragdollActivator?.isRagdollActivated ?? false))
        {
            var rotator = bike.bikeReferences.Rotator ?? bike.Transform;
            StepOut(BikePosition(bike) + rotator.Right * 1.3f, rotator);
        }
    }

    /// <summary>The person on foot again, standing at <paramref name="at"/> facing the vehicle's way.</summary>
    private void StepOut(Vector3 at, Transform vehicle)
    {
        at.Y = MathF.Max(0f, at.Y - 0.7f);
        player!.Transform.SetPositionAndRotation(at, MathHelpers.RotationFromEuler(0f, MathHelpers.ToEuler(vehicle.Rotation).Y, 0f));
        var rb = player.GetComponent<RigidBody>();
        if (rb != null) rb.Position = at;
        Apply(true);
    }

    /// <summary>The bike camera stays away while walking, whatever the bike switcher does.</summary>
    protected override void OnAfterFrame()
    {
        var view = BikeView(switcher?.GetCurrentBike());
        if (view != null && view.ActiveSelf == onFoot) view.SetActive(!onFoot);
    }

    private void Apply(bool walking)
    {
        onFoot = walking;
        if (switcher != null)
            foreach (var b in switcher.bikes)
            {
                if (b == null || !_keys.TryGetValue(b, out var k)) continue;
                var input = b.bikeInput;
                input.Accelerate = walking ? Key.None : k.Accelerate;
                input.Reverse = walking ? Key.None : k.Reverse;
                input.HandBrake = walking ? Key.None : k.HandBrake;
                input.SteeringLeft = walking ? Key.None : k.Left;
                input.SteeringRight = walking ? Key.None : k.Right;
                input.Wheelie = walking ? Key.None : k.Wheelie;
            }
        if (ridingAliases != null) ridingAliases.Enabled = !walking;
        // the canvases stay active (the bike switcher and the dashboard live on the bike's): only their drawing and clicks go
        SetShown(bikeCanvas, !walking);
        SetShown(footCanvas, walking);
        SetShown(lockOnCanvas, walking);
        if (player != null) player.Object.SetActive(walking);
        if (playerCamera != null)
        {
            playerCamera.Object.SetActive(walking);
            if (walking) { playerCamera.yaw = MathHelpers.ToEuler(player!.Transform.Rotation).Y; playerCamera.Snap(); }
        }
        var view = BikeView(switcher?.GetCurrentBike());
        view?.SetActive(!walking);
    }

    private static void SetShown(SceneObject? canvas, bool shown)
    {
        var c = canvas?.GetComponent<CityRush.Engine.Interface.ScreenCanvas>();
        if (c != null) c.Enabled = shown;
    }

    private static SceneObject? BikeView(VelkaBikeController? bike) =>
        bike?.bikeReferences.cameraController?.Transform.Find("BikeCamera")?.Object;

    private static Vector3 BikePosition(VelkaBikeController bike) => (bike.bikeReferences.BikeRb?.Position) ?? bike.Transform.Position;

    private static float Speed(VelkaBikeController bike) => bike.bikeReferences.BikeRb?.Velocity.Length() ?? 0f;
}
