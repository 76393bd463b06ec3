using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// A viewpoint the renderer draws from: a perspective projection looking along the object's forward
/// (+Z) axis. Cameras draw in ascending <see cref="depth"/>; the viewport is a normalised rect of the
/// window (0..1), so a radar can sit in a corner.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClip = 0.3f;
    public float farClip = 1000f;
    /// <summary>Drawing order: lower depth draws first.</summary>
    public float depth;
    /// <summary>Normalised viewport: x, y (from the top left), width, height.</summary>
    public Vector4 viewport = new(0, 0, 1, 1);
    /// <summary>Layers drawn by this camera (bit n = layer n).</summary>
    public int cullingMask = -1;
    /// <summary>Clear the viewport to the sky before drawing (false: draw over what is there).</summary>
    public bool clearToSky = true;
}
