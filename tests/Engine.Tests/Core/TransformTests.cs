/*
 * Checks the arithmetic and the rules of transforms: parenting, child order, conversions between
 * local and world space, turning, and the refusal of bad values. The expected numbers show the
 * conventions in force: +Z is forward, +X right, +Y up, and a positive yaw swings forward towards
 * +X. The tests build small hierarchies in a fresh world, change them and compare world with local
 * values. Computed vectors go through Near, which allows for rounding, while exact asserts are
 * used where a value must come through untouched.
 */
using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Tests.Core;

public class TransformTests
{
    private readonly World _world = new();

    /// <summary>
    /// Measures the distance, so the error of all three axes together must stay below the
    /// tolerance. A NaN also fails, because comparing it with &lt; gives false.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private static Quaternion Yaw(float degrees) => MathHelpers.RotationFromEuler(0, degrees, 0);

    /// <summary>A parent at (10, 0, 0), turned +90° about Y, scaled 2.</summary>
    private Transform TurnedParent()
    {
        // Points under this parent are scaled, then turned, then moved: local (0, 0, 1) becomes
        // (0, 0, 2), then (2, 0, 0), then (12, 0, 0).
        var p = _world.CreateObject("Parent", new Vector3(10, 0, 0)).Transform;
        p.Rotation = Yaw(90);
        p.LocalScale = new Vector3(2, 2, 2);
        return p;
    }

    [Fact]
    public void Parenting_while_keeping_the_world_pose_rewrites_the_local_values()
    {
        var parent = TurnedParent();
        var child = _world.CreateObject("Child", new Vector3(10, 0, 5)).Transform;
        child.SetParent(parent, keepWorldPose: true);
        Near(new Vector3(10, 0, 5), child.Position);
        Near(new Vector3(-2.5f, 0, 0), child.LocalPosition); // (0,0,5) seen from the parent: turned −90°, halved
        // A world yaw of 0 under a parent at 90 needs a local yaw of -90, which is reported as
        // 270.
        Near(new Vector3(0, 270, 0), child.LocalEulerAngles);
        Near(Vector3.Zero, child.EulerAngles);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        Near(Vector3.One, child.LossyScale);
    }

    [Fact]
    public void Parenting_without_keeping_the_world_pose_keeps_the_local_values_and_moves_with_the_parent()
    {
        var parent = TurnedParent();
        var child = _world.CreateObject("Child", new Vector3(0, 0, 1)).Transform;
        child.SetParent(parent, keepWorldPose: false);
        // Compared exactly, since the local value is kept as it was and not recalculated.
        Assert.Equal(new Vector3(0, 0, 1), child.LocalPosition);
        Near(new Vector3(12, 0, 0), child.Position);        // forward of a parent turned right is +X, scaled 2
        Near(Vector3.UnitX, child.Forward);
        parent.Position = new Vector3(0, 5, 0);
        // The child's offset from its parent is still (2, 0, 0), now added to (0, 5, 0).
        Near(new Vector3(2, 5, 0), child.Position);

        // A null parent makes the child a root again. To stay in place, its local position has to
        // change from (0, 0, 1) to (2, 5, 0).
        child.SetParent(null, keepWorldPose: true);
        Near(new Vector3(2, 5, 0), child.Position);
        Assert.Contains(child.Object, _world.Roots);
    }

    [Fact]
    public void Child_order_follows_the_sibling_index_and_destroyed_children_leave_it()
    {
        var parent = _world.CreateObject("P").Transform;
        var a = parent.Object.AddChild("A").Transform;
        var b = parent.Object.AddChild("B").Transform;
        var c = parent.Object.AddChild("C").Transform;
        Assert.Equal(3, parent.ChildCount);
        Assert.Equal([0, 1, 2], new[] { a.SiblingIndex, b.SiblingIndex, c.SiblingIndex });
        // Moves C to the front and shifts the others back: C, A, B.
        c.SiblingIndex = 0;
        Assert.Same(c, parent.GetChild(0));
        Assert.Same(a, parent.GetChild(1));
        // An index past the end is limited to the last place, which leaves C, B, A.
        a.SiblingIndex = 99;
        Assert.Same(a, parent.GetChild(2));
        _world.DestroyNow(b.Object);
        Assert.Equal(2, parent.ChildCount);
        Assert.Same(parent, c.Root);
        Assert.Same(a, parent.Find("A"));
        Assert.Null(parent.Find("B"));
    }

    [Fact]
    public void Making_a_cycle_is_refused()
    {
        var a = _world.CreateObject("A").Transform;
        var b = a.Object.AddChild("B").Transform;
        // Both calls are ignored without an exception. If either took effect, a walk up the
        // parents would never reach a root.
        a.SetParent(b);
        a.SetParent(a);
        Assert.Null(a.Parent);
        Assert.Same(a, b.Parent);
    }

    [Fact]
    public void Points_and_directions_convert_both_ways()
    {
        var t = TurnedParent();
        Near(new Vector3(12, 0, 0), t.TransformPoint(new Vector3(0, 0, 1)));
        // Scaled to (2, 2, 0); the turn takes +X to -Z, giving (0, 2, -2); the parent's position
        // adds 10 on X.
        Near(new Vector3(10, 2, -2), t.TransformPoint(new Vector3(1, 1, 0)));
        Near(new Vector3(0, 0, 1), t.InverseTransformPoint(new Vector3(12, 0, 0)));
        Near(new Vector3(1, 0, 0), t.TransformDirection(new Vector3(0, 0, 1)));   // scale ignored
        Near(new Vector3(2, 0, 0), t.TransformVector(new Vector3(0, 0, 1)));      // scale kept
        Near(new Vector3(0, 0, 1), t.InverseTransformDirection(Vector3.UnitX));
        // Turned back to (0, 0, 1) and then divided by the scale of 2.
        Near(new Vector3(0, 0, 0.5f), t.InverseTransformVector(Vector3.UnitX));
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);
    }

    [Fact]
    public void Rotating_around_a_point_moves_and_turns_the_object()
    {
        var t = _world.CreateObject("Orbiter", new Vector3(1, 0, 0)).Transform;
        // A quarter turn about Y takes the position from +X to -Z. The object turns along with it,
        // so its forward goes from +Z to +X.
        t.RotateAround(Vector3.Zero, Vector3.UnitY, 90);
        Near(new Vector3(0, 0, -1), t.Position);
        Near(Vector3.UnitX, t.Forward);
        // Seen from the pivot the object is at (0, 0, 1). Half a turn about X makes that (0, 0,
        // -1), and adding the pivot gives (0, 0, -3).
        t.RotateAround(new Vector3(0, 0, -2), Vector3.UnitX, 180);
        Near(new Vector3(0, 0, -3), t.Position);
    }

    [Fact]
    public void Rotate_turns_about_the_object_own_axes_or_the_world_axes()
    {
        var local = _world.CreateObject("Local").Transform;
        local.Rotation = MathHelpers.RotationFromEuler(90, 0, 0);   // looking down, its up is world +Z
        Near(new Vector3(0, -1, 0), local.Forward);
        Near(new Vector3(0, 0, 1), local.Up);
        local.Rotate(Vector3.UnitY, 90);                             // about its own up: forward swings to +X
        Near(Vector3.UnitX, local.Forward);

        var world = _world.CreateObject("World").Transform;
        world.Rotation = MathHelpers.RotationFromEuler(90, 0, 0);
        world.Rotate(Vector3.UnitY, 90, inWorldAxes: true);          // about world up: still looking down
        Near(new Vector3(0, -1, 0), world.Forward);
        // Forward lies along the world Y axis, so the yaw leaves it alone; right was still +X
        // after the tilt and goes to -Z.
        Near(new Vector3(0, 0, -1), world.Right);
    }

    [Fact]
    public void LookAt_points_the_forward_axis_at_the_target_with_up_kept_upward()
    {
        var t = _world.CreateObject("Eye", new Vector3(1, 1, 1)).Transform;
        t.LookAt(new Vector3(1, 1, -4));
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitY, t.Up);
        // These are degrees, where rounding weighs more, hence the wider tolerance.
        Near(new Vector3(0, 180, 0), t.EulerAngles, 1e-3f);
        t.LookAt(new Vector3(4, 1, 1));
        Near(Vector3.UnitX, t.Forward);
        t.LookAt(new Vector3(1, 2, 2));
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), t.Forward);
        // The target is one up and one ahead, a pitch of 45 degrees upwards. Positive pitch looks
        // down, so this is -45, reported as 315.
        Near(new Vector3(315, 0, 0), t.EulerAngles, 1e-3f);
        var before = t.Rotation;
        t.LookAt(t.Position);                                              // nothing to look at: unchanged
        Assert.Equal(before, t.Rotation);
    }

    [Fact]
    public void Not_a_number_and_a_zero_scaled_parent_never_poison_the_pose()
    {
        var parent = _world.CreateObject("Flat").Transform;
        parent.LocalScale = Vector3.Zero;
        var child = parent.Object.AddChild("Child", new Vector3(1, 2, 3)).Transform;
        // Under a parent scaled to zero, every local position lands on the same world point, so no
        // local value could give the one asked for. Both writes are ignored and (1, 2, 3) stays.
        child.Position = new Vector3(5, 5, 5);
        child.SetPositionAndRotation(new Vector3(6, 6, 6), Quaternion.Identity);
        Assert.Equal(new Vector3(1, 2, 3), child.LocalPosition);

        var t = _world.CreateObject("T", new Vector3(1, 1, 1)).Transform;
        // One bad component is enough to have the whole value refused, and the previous one is
        // kept.
        t.Position = new Vector3(float.NaN, 0, 0);
        t.LocalRotation = new Quaternion(float.NaN, 0, 0, 1);
        t.LocalScale = new Vector3(float.PositiveInfinity, 1, 1);
        Assert.Equal(new Vector3(1, 1, 1), t.Position);
        Assert.Equal(Quaternion.Identity, t.Rotation);
        Assert.Equal(Vector3.One, t.LocalScale);

        var loose = _world.CreateObject("Loose", new Vector3(1, 0, 0)).Transform;
        loose.SetParent(parent, keepWorldPose: true);
        // The world pose cannot be kept under a zero scale, so the test asks only that the result
        // is a finite number.
        Assert.True(float.IsFinite(loose.LocalPosition.X));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_disables_and_back_under_an_active_one_enables()
    {
        var journal = new List<string>();
        var hidden = _world.CreateObject("Hidden");
        hidden.SetActive(false);
        var shown = _world.CreateObject("Shown");
        var item = _world.CreateObject("Item");
        item.Record(journal, "I");
        item.Transform.SetParent(hidden.Transform);
        item.Transform.SetParent(shown.Transform);
        // Each move changes whether the item is active through its parent, so it is disabled and
        // enabled again, but it wakes only once.
        Assert.Equal(["I:wake", "I:enable", "I:disable", "I:enable"], journal);
    }

    [Fact]
    public void World_values_follow_changes_of_any_ancestor()
    {
        var a = _world.CreateObject("A").Transform;
        var b = a.Object.AddChild("B", new Vector3(0, 0, 1)).Transform;
        var c = b.Object.AddChild("C", new Vector3(0, 0, 1)).Transform;
        Near(new Vector3(0, 0, 2), c.Position);
        int version = c.Version;
        a.Rotation = Yaw(90);
        // Only a was turned, two levels up, and c's local values are as before, yet its version
        // must differ.
        Assert.NotEqual(version, c.Version);
        Near(new Vector3(2, 0, 0), c.Position);
        a.LocalScale = new Vector3(3, 3, 3);
        a.Position = new Vector3(0, 1, 0);
        // The two local offsets add up to 2 along Z; scaled by 3 and turned that is (6, 0, 0), and
        // a's position lifts it by 1.
        Near(new Vector3(6, 1, 0), c.Position);
        Near(Vector3.UnitX, c.Forward);
    }
}
