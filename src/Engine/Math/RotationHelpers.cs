using System.Numerics;

namespace CityRush.Engine;

public static partial class MathHelpers
{
    /// <summary>Rotation by <paramref name="degrees"/> about <paramref name="axis"/> (any length; a zero
    /// axis gives no rotation). Positive angles turn +Z toward +X about +Y, +Z toward −Y about +X.</summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        float lengthSq = axis.LengthSquared();
        if (lengthSq < 1e-20f || !float.IsFinite(lengthSq) || !float.IsFinite(degrees)) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / MathF.Sqrt(lengthSq), degrees * Deg2Rad);
    }

    /// <summary>The angle (degrees, 0..180) and unit axis of a rotation; the axis is +X for no rotation.</summary>
    public static void ToAngleAxis(Quaternion q, out float degrees, out Vector3 axis)
    {
        q = Quaternion.Normalize(q);
        if (q.W < 0f) q = Quaternion.Negate(q);
        // sin(half) from the vector part itself: 1 − w² cancels away near no rotation and would
        // leave the axis off unit length and the angle coarse
        var v = new Vector3(q.X, q.Y, q.Z);
        float sinHalf = v.Length();
        degrees = 2f * MathF.Atan2(sinHalf, q.W) * Rad2Deg;
        axis = sinHalf < 1e-6f ? Vector3.UnitX : v / sinHalf;
    }

    /// <summary>q × v: the vector turned by the rotation.</summary>
    public static Vector3 Rotate(Quaternion q, Vector3 v) => Vector3.Transform(v, q);

    /// <summary>Spherical interpolation of unit rotations the short way round, t clamped to [0, 1].</summary>
    public static Quaternion SlerpRotation(Quaternion q1, Quaternion q2, float t) =>
        Quaternion.Normalize(Quaternion.Slerp(q1, q2, Clamp01(t)));

    /// <summary>Linear blend of rotations the short way round, renormalised, t clamped to [0, 1].</summary>
    public static Quaternion LerpRotation(Quaternion q1, Quaternion q2, float t) =>
        Quaternion.Normalize(Quaternion.Lerp(q1, q2, Clamp01(t)));

    /// <summary>The angle in degrees (0..180) of the turn that takes one rotation to the other.</summary>
    public static float RotationAngle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : 2f * MathF.Acos(dot) * Rad2Deg;
    }
}
