using System.Numerics;

namespace CityRush.Engine;

public static partial class MathHelpers
{
    /// <summary>v less its part along n: v − n × dot(v, n) / dot(n, n); v itself when dot(n, n) is
    /// below the smallest positive float.</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 n)
    {
        float nn = Vector3.Dot(n, n);
        if (nn < float.Epsilon) return v;
        return v - n * (Vector3.Dot(v, n) / nn);
    }

    /// <summary>v / |v| when |v| is above <paramref name="minLength"/> (0.00001 unless told), else zero.</summary>
    public static Vector3 NormalizeOrZero(Vector3 v, float minLength = 0.00001f)
    {
        float length = v.Length();
        return length > minLength ? v / length : Vector3.Zero;
    }

    public static Vector2 NormalizeOrZero(Vector2 v, float minLength = 0.00001f)
    {
        float length = v.Length();
        return length > minLength ? v / length : Vector2.Zero;
    }

    /// <summary>v when |v|² ≤ max², else v / |v| × max.</summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        if (sq <= max * max) return v;
        return v / MathF.Sqrt(sq) * max;
    }

    public static Vector2 ClampMagnitude(Vector2 v, float max)
    {
        float sq = v.LengthSquared();
        if (sq <= max * max) return v;
        return v / MathF.Sqrt(sq) * max;
    }

    /// <summary>The angle between two vectors in degrees, 0..180; 0 when either is (nearly) zero.</summary>
    public static float VectorAngle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(cos) * Rad2Deg;
    }

    /// <summary>The horizontal part of v (its height dropped).</summary>
    public static Vector3 Flatten(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>a + (b − a) × clamp01(t).</summary>
    public static Vector3 LerpClamped(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>The direction of a 2-D vector in degrees, atan2(y, x).</summary>
    public static float Atan2Degrees(Vector2 v) => MathF.Atan2(v.Y, v.X) * Rad2Deg;
}
