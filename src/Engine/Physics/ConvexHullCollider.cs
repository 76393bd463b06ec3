using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace CityRush.Engine.Physics;

/// <summary>The convex hull of a set of points given in the object's local space (interior points do no harm).</summary>
public sealed class ConvexHullCollider : Collider
{
    private Vector3[] _points = Array.Empty<Vector3>();

    /// <summary>The points; assign a new array to change the shape (changing the elements in place is not seen).</summary>
    public Vector3[] Points
    {
        get => _points;
        set { _points = value ?? Array.Empty<Vector3>(); ShapeChanged(); }
    }

    internal override string? BuildShapes(Vector3 scale, bool asProxy, List<RigidBodyShape> into)
    {
        if (_points.Length < 4) return $"a hull needs at least 4 points, got {_points.Length}";
        var scaled = new JVector[_points.Length];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < _points.Length; i++)
        {
            var p = _points[i] * scale;
            if (!Finite.Is(p)) return "a hull point is not a finite number";
            scaled[i] = p;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var extent = max - min;
        if (!IsUsable(extent.X) || !IsUsable(extent.Y) || !IsUsable(extent.Z)) return "the hull points are flat or all in one place";
        into.Add(asProxy ? new PointCloudProxy(this, scaled) : new PointCloudShape(scaled));
        return null;
    }
}
