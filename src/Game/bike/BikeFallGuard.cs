using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace Velka;

/// <summary>
/// Puts a bike that fell off the edge of the world back where it started, standing and still,
/// instead of letting it fall for ever.
/// </summary>
public sealed class BikeFallGuard : Component
{
    public VelkaBikeController? bikeController;
    /// <summary>World height below which the bike counts as fallen off.</summary>
    public float lowestHeight = -60f;

    private Vector3 _startPosition;
    private float _startHeading;

    protected override void OnFirstFrame()
    {
        _startPosition = Transform.Position;
        _startHeading = Transform.EulerAngles.Y;
    }

    protected override void OnFrame()
    {
        var position = Transform.Position;
        if (position.Y >= lowestHeight) return;
        Transform.SetPositionAndRotation(_startPosition, MathHelpers.RotationFromEuler(0f, _startHeading, 0f));
        var rb = bikeController.Exists() ? bikeController.bikeReferences.BikeRb : GetComponent<RigidBody>();
        if (rb.Exists())
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        Log.Warning($"Bike '{Name}' fell off the world at height {position.Y:0.#}; put back where it started");
    }
}
