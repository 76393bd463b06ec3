using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.Glue;

/// <summary>Keeps its object over whichever camera is drawing the scene (rain falls round the viewer),
/// or on the ground below it (the rain's splashes).</summary>
internal sealed class FollowActiveCamera : Component
{
    public Vector3 offset = new(0f, 12f, 0f);
    /// <summary>Sit on whatever is below the point ahead of the camera (plus <see cref="offset"/>'s
    /// height) instead of at the camera's height.</summary>
    public bool onGround;
    /// <summary>How far down the ground is looked for; beyond it the object stays at the camera's height.</summary>
    public float groundReach = 80f;

    protected override void OnAfterFrame()
    {
        var camera = Camera.Main(World);
        if (camera == null) return;
        var forward = camera.Transform.Forward;
        forward.Y = 0f;
        // a little ahead of the camera, where the drops are seen
        var ahead = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) * 8f : Vector3.Zero;
        var at = camera.Transform.Position + ahead;
        if (onGround && PhysicsWorld.Of(World).RayCast(at, -Vector3.UnitY, out var hit, groundReach, PhysicsLayers.DefaultRayCastLayers, TriggerPolicy.Ignore))
            at.Y = hit.Point.Y;
        Transform.Position = at + offset;
    }
}
