using System.Numerics;

namespace CityRush.Engine;

/// <summary>The one test for "every component is a real number" (no NaN, no infinity), for the
/// values that arrive from outside or come out of a division: positions, rotations, sizes, colours.</summary>
public static class Finite
{
    public static bool Is(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
    public static bool Is(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    public static bool Is(Vector4 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W);
    public static bool Is(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
