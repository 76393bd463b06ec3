using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, for culling boxes.</summary>
public struct Frustum
{
    private Vector4 _left, _right, _bottom, _top, _near, _far;

    /// <summary>From a row-vector view-projection matrix with clip depth −1..1.</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _left = c4 + c1, _right = c4 - c1,
            _bottom = c4 + c2, _top = c4 - c2,
            _near = c4 + c3, _far = c4 - c3,
        };
    }

    /// <summary>False only when the box is wholly outside one plane (may keep a few boxes that are
    /// just outside a corner, never drops a visible one).</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(_left, b) && Inside(_right, b) && Inside(_bottom, b) && Inside(_top, b) && Inside(_near, b) && Inside(_far, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var c = b.Center; var e = b.Extents;
        float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
        float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
        return d + r >= 0f;
    }
}
