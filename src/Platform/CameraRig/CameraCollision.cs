using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;

namespace CityRush.Platform.CameraRig;

/// <summary>
/// The collision step of a virtual camera: after its body has placed it, a ray from the target (the
/// look-at target, else the follow target) to the camera finds what stands between; the camera is
/// then pulled in toward the target to just in front of it, so a wall never hides the target or
/// puts the view inside itself. The target's own colliders (its whole hierarchy) and trigger
/// volumes are not obstacles. With the wall gone the body's damping eases the camera back out.
/// </summary>
public sealed class CameraCollision : Component
{
    /// <summary>What counts as an obstacle.</summary>
    public int layerMask = PhysicsLayers.DefaultRayCastLayers;
    /// <summary>How far in front of an obstacle the camera stops, metres (its near plane's reach).</summary>
    public float clearance = 0.2f;
    /// <summary>The camera never comes closer to the target than this, metres.</summary>
    public float minimumDistance = 0.3f;

    private readonly PhysicsHit[] _hits = new PhysicsHit[8];

    /// <summary>True when the last step pulled the camera in.</summary>
    public bool IsPulledIn { get; private set; }

    internal Vector3 Resolve(Transform target, Vector3 cameraPosition)
    {
        IsPulledIn = false;
        var physics = World.GetSystem<PhysicsWorld>();
        if (physics == null) return cameraPosition;
        var from = target.Position;
        var toCamera = cameraPosition - from;
        float distance = toCamera.Length();
        if (!float.IsFinite(distance) || distance <= minimumDistance) return cameraPosition;
        var direction = toCamera / distance;

        int count = physics.RayCastAll(from, direction, _hits, distance + clearance, layerMask, TriggerPolicy.Ignore);
        var own = target.Root;
        for (int i = 0; i < count; i++) // nearest first
        {
            var collider = _hits[i].Collider;
            if (collider == null || collider.Transform.IsChildOf(own)) continue;
            float reach = MathF.Max(_hits[i].Distance - clearance, MathF.Min(minimumDistance, distance));
            if (reach >= distance) return cameraPosition;
            IsPulledIn = true;
            return from + direction * reach;
        }
        return cameraPosition;
    }
}
