using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Glue;

/// <summary>
/// Turns the garage's car stand (and the disc under it) slowly, and keeps the shown car standing on
/// its wheels: a parked car's wheels hang at full travel, so the body rises with the suspension
/// the player picks. Stops while the camera looks closely at a preset view.
/// </summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed = 12f;
    public Transform? disc;
    public SceneObject[] cars = [];
    public GarageCamera? camera;
    private float _angle;

    protected override void OnFrame()
    {
        bool still = camera != null && (camera.MovingToView || camera.GoingBack);
        if (!still && float.IsFinite(speed)) _angle = (_angle + speed * Time.FrameTime) % 360f;
        var turn = MathHelpers.RotationFromEuler(0f, _angle, 0f);
        Transform.Rotation = turn;
        if (disc != null) disc.Rotation = turn;
        foreach (var car in cars)
        {
            if (car == null || !car.ActiveSelf) continue;
            var c = car.GetComponent<CarController>();
            if (c == null || c.FrontLeftWheel == null) continue;
            var w = c.FrontLeftWheel;
            // the wheel's anchor sits this far above the car's origin; at full droop its centre is a travel below
            float anchor = car.Transform.InverseTransformPoint(w.Transform.Position).Y;
            float lift = w.radius + w.suspensionDistance - anchor;
            var local = car.Transform.LocalPosition;
            if (MathF.Abs(local.Y - lift) > 0.0005f) car.Transform.LocalPosition = new Vector3(local.X, lift, local.Z);
        }
    }
}
