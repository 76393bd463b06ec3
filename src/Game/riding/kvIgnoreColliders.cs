using System.Collections;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Engine.Timing;

namespace com.korvane.games;

/// <summary>Stops a collider from colliding with its parents' and children's colliders (a character's
/// weapon against its own body), set up at the end of its first frame.</summary>
public class kvIgnoreColliders : Component
{
    public Collider? mainCollider;
    public Collider?[]? parentColliders;
    public Collider?[]? childColliders;

    protected override void OnFirstFrame() => StartRoutine(AtEndOfFirstFrame());

    private IEnumerator AtEndOfFirstFrame()
    {
        yield return Wait.EndOfFrame;
        if (mainCollider == null) yield break;
        if (parentColliders != null) IgnoreColliders(mainCollider, parentColliders, true);
        if (childColliders != null) IgnoreColliders(mainCollider, childColliders, true);
    }

    public virtual void IgnoreColliders(Collider? collider, Collider?[]? others, bool ignore)
    {
        if (collider == null || others == null) return;
        var physics = PhysicsWorld.Of(World);
        foreach (var other in others)
            if (other != null) physics.IgnoreCollision(collider, other, ignore);
    }
}
