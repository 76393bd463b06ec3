using System.Numerics;

namespace CityRush.Engine;

/// <summary>
/// The game's vector and rotation helpers, in its left-handed, Y-up, Z-forward frame, degrees for
/// angles. The component values of quaternions match System.Numerics; only the helpers that build
/// rotations from angles or directions need care, and they are defined here.
/// </summary>
public static partial class MathHelpers
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;

    /// <summary>Rotation by the given degrees, applied Z first, then X, then Y.</summary>
    public static Quaternion RotationFromEuler(float x, float y, float z)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        return qy * qx * qz;
    }

    public static Quaternion RotationFromEuler(Vector3 degrees) => RotationFromEuler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler degrees (x, y, z), each in [0, 360), such that RotationFromEuler gives q back.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix terms for R = Ry * Rx * Rz.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        if (MathF.Abs(sinX) >= 0.9999995f) // looking straight up or down: only y ± z is defined, z is read as 0
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    private static float Wrap360(float deg)
    {
        float d = deg % 360f;
        if (d < 0f) d += 360f;
        return d >= 360f ? 0f : d;
    }

    /// <summary>The rotation whose local Z axis is <paramref name="forward"/> and whose local Y axis is
    /// <paramref name="up"/> made perpendicular to it. Identity for a zero forward.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // up parallel to forward: pick any perpendicular right axis
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // rows are the images of the local axes (row-vector convention of System.Numerics)
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0f,
            u.X, u.Y, u.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);
}
