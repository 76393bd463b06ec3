/*
 * Joins bodies with Jitter constraints and takes those constraints out again. A joint enters
 * _joints through AddJoint and may wait there unformed; a joint with entries in Parts counts as
 * formed, and BuiltBody and BuiltConnected remember which bodies it was formed on. TryFormJoint
 * and UnformJoint undo each other, including the count of joints that keep a body pair from
 * colliding.
 */
namespace CityRush.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void AddJoint(Joint j)
    {
        if (IsDisposed || _joints.Contains(j)) return;
        _joints.Add(j);
        j.Physics = this;
        TryFormJoint(j);
    }

    internal void RemoveJoint(Joint j)
    {
        UnformJoint(j);
        _joints.Remove(j);
        j.Physics = null;
    }

    /// <summary>Forms the joint when both of its bodies are in physics; otherwise it waits for them.</summary>
    internal void TryFormJoint(Joint j)
    {
        if (j.Parts.Count > 0) return;
        var body = j.Object.GetComponent<RigidBody>();
        if (body == null)
        {
            Warn(WarningKind.Joint, $"{j.GetType().Name} on '{j.Object.Name}' needs a RigidBody on its own object");
            return;
        }
        var connected = j.ConnectedBody;
        if (connected == body)
        {
            Warn(WarningKind.Joint, $"{j.GetType().Name} on '{j.Object.Name}' cannot join a body to itself");
            return;
        }
        // A null connected body means the joint is tied to Jitter's NullBody; a body that is not
        // live yet leaves Parts empty, so BuildJointsOf can try again later.
        if (!body.IsLive || (connected != null && (connected.IsDestroyed || !connected.IsLive))) return;
        j.Form(_jitter, body.Body!, connected?.Body ?? _jitter.NullBody, j.WorldAnchor, j.Parts);
        j.BuiltBody = body;
        j.BuiltConnected = connected;
        // Counted per pair: two such joints on the same bodies bring the count to 2, and the pair
        // collides again after both are unformed.
        if (connected != null && !j.EnableCollision) IgnoreBodies(body, connected);
        body.WakeUp();
        connected?.WakeUp();
    }

    internal void UnformJoint(Joint j)
    {
        // Constraints that Jitter already removed along with a body are no longer valid and must
        // be skipped.
        foreach (var part in j.Parts)
            if (part.IsValid) _jitter.Remove(part);
        j.Parts.Clear();
        if (j.BuiltBody != null && j.BuiltConnected != null && !j.EnableCollision) RestoreBodies(j.BuiltBody, j.BuiltConnected);
        j.BuiltBody = j.BuiltConnected = null;
    }

    private void BuildJointsOf(RigidBody b)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.Parts.Count == 0 && (j.Object == b.Object || j.ConnectedBody == b)) TryFormJoint(j);
        }
    }

    /// <summary>Removing a body removes its constraints in Jitter; the joints wait to form again.</summary>
    private void DropJointsOf(RigidBody b)
    {
        for (int i = 0; i < _joints.Count; i++)
        {
            var j = _joints[i];
            if (j.BuiltBody == b || j.BuiltConnected == b) UnformJoint(j);
        }
    }
}
