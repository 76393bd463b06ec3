using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using Velka;
using com.korvane.games;

namespace CityRush.Game.Scenes.Foot;

/// <summary>
/// Between walking and riding: F beside the bike gets on it (the person on foot is put away and the
/// bike takes the keys, its buttons and its camera), F on a bike that has nearly stopped gets off
/// beside it. While on foot the bikes hear no keys and their screen and camera are away.
/// </summary>
public sealed class BikeMountSwitch : Component
{
    public kvThirdPersonController? player;
    public kvThirdPersonCamera? playerCamera;
    public BikeSwitcher? switcher;
    public SceneObject? bikeCanvas;
    public SceneObject? footCanvas;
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
        if (switcher != null)
            foreach (var b in switcher.bikes)
                if (b != null) _keys[b] = new BikeKeys(b.bikeInput.Accelerate, b.bikeInput.Reverse, b.bikeInput.HandBrake,
                    b.bikeInput.SteeringLeft, b.bikeInput.SteeringRight, b.bikeInput.Wheelie);
        Apply(startOnFoot);
    }

    protected override void OnFrame()
    {
        if (!InputSystem.Of(World).GetKeyDown(switchKey)) return;
        var bike = switcher?.GetCurrentBike();
        if (bike == null || player == null) return;
        if (onFoot)
        {
            if (player.isDead || player.customAction) return;
            if (Vector3.Distance(player.Transform.Position, BikePosition(bike)) > reach) return;
            mounts++;
            Apply(false);
        }
        else if (Speed(bike) <= dismountSpeed && !(bike.bikeReferences.ragdollActivator?.isRagdollActivated ?? false))
        {
            var rotator = bike.bikeReferences.Rotator ?? bike.Transform;
            var at = BikePosition(bike) + rotator.Right * 1.3f;
            at.Y = MathF.Max(0f, at.Y - 0.7f);
            player.Transform.SetPositionAndRotation(at, MathHelpers.RotationFromEuler(0f, MathHelpers.ToEuler(rotator.Rotation).Y, 0f));
            var rb = player.GetComponent<RigidBody>();
            if (rb != null) rb.Position = at;
            Apply(true);
        }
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
