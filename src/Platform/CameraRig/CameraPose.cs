using System.Numerics;

namespace CityRush.Platform.CameraRig;

/// <summary>Where a camera is, where it looks and how wide it sees (vertical field of view, degrees).</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    /// <summary>Position and field of view linearly, rotation along the shorter arc.</summary>
    public static CameraPose Lerp(in CameraPose a, in CameraPose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new CameraPose(Vector3.Lerp(a.Position, b.Position, t),
            Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, t)),
            a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
    }
}
