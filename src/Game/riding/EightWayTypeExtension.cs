using System.Numerics;

namespace com.korvane.games;

public enum kv8WayType { None = 0, NorthEast = 1, East = 2, SouthEast = 3, South = 4, SouthWest = 5, West = 6, NorthWest = 7, North = 8 }

/// <summary>Which of eight directions a stick points (with dead bands between them, so a diagonal
/// push does not flicker between its two neighbours).</summary>
public static class EightWayTypeExtension
{
    public static kv8WayType Get8WayType(this Vector2 v) => v.X * v.X + v.Y * v.Y < 1e-10f ? kv8WayType.None : Translate8WayType(v.X, v.Y);

    /// <summary>The ground plane of a 3-D input: x and z.</summary>
    public static kv8WayType Get8WayType(this Vector3 v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z < 1e-10f ? kv8WayType.None : Translate8WayType(v.X, v.Z);

    public static kv8WayType Translate8WayType(float x, float y)
    {
        if (x >= 0.5f)
        {
            if (y >= 0.5f) return kv8WayType.NorthEast;
            if (y > -0.25f && y < 0.25f) return kv8WayType.East;
            if (y <= -0.5f) return kv8WayType.SouthEast;
        }
        if (y <= -0.5f && x > -0.25f && x < 0.25f) return kv8WayType.South;
        if (x <= -0.5f)
        {
            if (y <= -0.5f) return kv8WayType.SouthWest;
            if (y > -0.25f && y < 0.25f) return kv8WayType.West;
            if (y >= 0.5f) return kv8WayType.NorthWest;
        }
        if (y >= 0.5f && x > -0.25f && x < 0.25f) return kv8WayType.North;
        return kv8WayType.None;
    }

    public static Vector2 ClampInput(this Vector2 v) => new(Sign(v.X), Sign(v.Y));
    public static Vector3 ClampInput(this Vector3 v) => new(Sign(v.X), v.Y, Sign(v.Z));

    private static float Sign(float f) => f > 0f ? 1f : f < 0f ? -1f : 0f;
}
