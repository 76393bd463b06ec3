using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;

namespace CityRush.Game;

/// <summary>
/// Stands a bike that has fallen over back on its wheels when a key is pressed: still, upright on
/// its heading, just above a fixed ground height where its rear wheel is (whatever the terrain there).
/// </summary>
public sealed class BikeResetHandler : Component
{
    public RigidBody? bikeRb;
    /// <summary>The bike is put back where its rear wheel is.</summary>
    public Transform? rearWheel;
    /// <summary>World height of the ground the bike is put back on.</summary>
    public float groundY = -1.25f;
    /// <summary>Extra height above <see cref="groundY"/>.</summary>
    public float liftAmount = 0.5f;
    public Key resetKey = Key.R;

    protected override void OnFrame()
    {
        if (InputSystem.Of(World).GetKeyDown(resetKey)) ResetBike();
    }

    public void ResetBike()
    {
        if (!bikeRb.Exists() || !rearWheel.Exists())
        {
            Log.Warning($"BikeResetHandler on '{Name}': the bike's body or rear wheel is not assigned; nothing reset");
            return;
        }
        bikeRb.Velocity = Vector3.Zero;
        bikeRb.AngularVelocity = Vector3.Zero;
        var wheel = rearWheel.Position;
        var place = new Vector3(wheel.X, groundY + liftAmount, wheel.Z);
        Transform.SetPositionAndRotation(place, MathHelpers.RotationFromEuler(0f, Transform.EulerAngles.Y, 0f));
        Log.Info("Bike Reset to Ground");
    }
}
