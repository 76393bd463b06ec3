using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Bodies' hierarchies are shallow; a few passes settle any order of writes.</summary>
    private const int MaxRewritePasses = 8;

    private int _listeningCount;

    public void BeginFrame(World world)
    {
        _current = this;
        // a frame with no physics step still moves the drawn pose of interpolated bodies on
        var time = world.Time;
        float step = time.FixedStep;
        float pending = time.StepAccumulator + time.FrameTime;
        if (pending < step - 1e-6f) WriteInterpolatedPoses(pending / step);
    }

    public void PhysicsStep(World world, float step)
    {
        if (IsDisposed || !(step > 0f)) return;
        _current = this;
        RefreshColliders();

        var bodies = _bodies;
        var gravity = _gravity;
        for (int i = 0; i < bodies.Count; i++) bodies[i].BeforeStep(step, gravity);

        _jitter.Step(step, MultiThreaded);

        for (int i = 0; i < bodies.Count; i++) bodies[i].AfterStep();
        RewriteDisturbedBodies(interpolatedPass: false);

        UpdateTriggerPairs();
        UpdateContactPairs();
        DispatchEvents();

        // the last step of the frame shows interpolated bodies part of the way into the next step
        float remaining = world.Time.StepAccumulator;
        if (remaining < step - 1e-6f) WriteInterpolatedPoses(Math.Clamp(remaining / step, 0f, 1f));
    }

    /// <summary>Transforms with colliders on them that changed since the last step (see
    /// <see cref="Transform.ColliderWatch"/>): in a city of thousands of still colliders, a step looks
    /// only at these.</summary>
    private readonly List<Transform> _moved = new();
    /// <summary>Colliders or bodies came or went, or were put on other bodies: the next step looks at
    /// every collider again (as it does when any object's components changed).</summary>
    private bool _fullRefresh = true;
    private int _seenComponentStamp = -1;

    internal void NoteMoved(Transform t)
    {
        if (IsDisposed) return;
        t.ColliderWatchNoted = true;
        _moved.Add(t);
    }

    /// <summary>Follows colliders whose transforms moved: static ones move their static body, ones on a
    /// body that moved against it (or changed parent or scale) are rebuilt. Also notes who listens.</summary>
    private void RefreshColliders()
    {
        if (_fullRefresh || _seenComponentStamp != _world.ComponentListStamp) RefreshAllColliders();
        else
        {
            // the listeners are as the last full pass found them: nothing was added, removed or moved
            // between bodies since
            var moved = _moved;
            for (int m = 0; m < moved.Count; m++)
            {
                var comps = moved[m].Object.ComponentList;
                for (int k = 0; k < comps.Count; k++)
                    if (comps[k] is Collider c && c.Physics == this && c.IsLive) FollowTransform(c);
            }
        }
        for (int m = 0; m < _moved.Count; m++) _moved[m].ColliderWatchNoted = false;
        _moved.Clear();
    }

    private void RefreshAllColliders()
    {
        _fullRefresh = false;
        _seenComponentStamp = _world.ComponentListStamp;
        int listening = 0;
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Object.ComponentList.Count != c.ListenerScanCount) ScanListeners(c);
            var owner = c.Owner;
            if (c.HasListeners || (owner != null && owner.HasListeners)) listening++;
            FollowTransform(c);
        }
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.Object.ComponentList.Count == b.ListenerScanCount) continue;
            ScanListeners(b);
            // its colliders were counted above with what the body had before: counted again next step
            _fullRefresh = true;
        }
        _listeningCount = listening;
    }

    private void FollowTransform(Collider c)
    {
        var t = c.Transform;
        if (t.Version == c.SeenVersion) return;
        c.SeenVersion = t.Version;
        if (c.Refused) return;
        if (t.Parent != c.SeenParent || ScaleChanged(t.LossyScale, c.SeenScale))
        {
            RebuildCollider(c);
            return;
        }
        var owner = c.Owner;
        if (owner == null)
        {
            var jb = c.StaticBody;
            if (jb == null) return;
            var (p, q) = ShapeFrame(c);
            jb.Position = p;
            jb.Orientation = q;
        }
        else if (c.Object != owner.Object)
        {
            var (p, q) = ShapeFrame(c);
            var inverse = Quaternion.Inverse(owner.Transform.Rotation);
            var relPosition = Vector3.Transform(p - owner.Transform.Position, inverse);
            var relRotation = inverse * q;
            if (Vector3.DistanceSquared(relPosition, c.RelativePosition) > 1e-8f ||
                MathF.Abs(Quaternion.Dot(relRotation, c.RelativeRotation)) < 1f - 1e-6f)
                RebuildCollider(c);
        }
    }

    /// <summary>A rotating transform reads back its scale with rounding noise; only a real change counts.</summary>
    private static bool ScaleChanged(Vector3 now, Vector3 seen)
    {
        var d = Vector3.Abs(now - seen);
        var tolerance = Vector3.Max(Vector3.Abs(seen), Vector3.One) * 1e-4f;
        return d.X > tolerance.X || d.Y > tolerance.Y || d.Z > tolerance.Z;
    }

    private static void ScanListeners(Collider c)
    {
        var comps = c.Object.ComponentList;
        c.ListenerScanCount = comps.Count;
        c.HasListeners = false;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ICollisionListener) { c.HasListeners = true; break; }
    }

    private static void ScanListeners(RigidBody b)
    {
        var comps = b.Object.ComponentList;
        b.ListenerScanCount = comps.Count;
        b.HasListeners = false;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is ICollisionListener) { b.HasListeners = true; break; }
    }

    /// <summary>Writing a parent body's pose moves its children's transforms; a dynamic child body is
    /// put back where physics has it. (A kinematic child is left to ride along with its parent.)</summary>
    private void RewriteDisturbedBodies(bool interpolatedPass)
    {
        var bodies = _bodies;
        for (int pass = 0; pass < MaxRewritePasses; pass++)
        {
            bool any = false;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.IsKinematic || !b.TransformDisturbed) continue;
                if (interpolatedPass && b.MovedByOthers) continue;
                b.RewritePose();
                any = true;
            }
            if (!any) return;
        }
    }

    private void WriteInterpolatedPoses(float alpha)
    {
        var bodies = _bodies;
        bool any = false;
        // a transform someone else moved since our last write keeps that move: the teleport wins
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            b.MovedByOthers = b.TransformDisturbed;
            any |= b.InterpolatesPose;
        }
        if (!any) return;
        for (int i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.InterpolatesPose && !b.MovedByOthers && b.IsLive) b.WriteInterpolatedPose(alpha);
        }
        RewriteDisturbedBodies(interpolatedPass: true);
        for (int i = 0; i < bodies.Count; i++) bodies[i].MovedByOthers = false;
    }
}
