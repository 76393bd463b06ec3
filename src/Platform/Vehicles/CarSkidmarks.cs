using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Platform.Vehicles;

/// <summary>
/// The tyre marks of the cars: one ring of mark sections in one dynamic mesh at the world origin,
/// shared by every car that points at it. Adding marks allocates nothing.
/// </summary>
public sealed class CarSkidmarks : Component
{
    public int capacity = 1024;
    /// <summary>Frames between uploads of the marks' mesh: a whole ring goes up each time, and a mark a
    /// few hundredths of a second late cannot be seen.</summary>
    public int uploadInterval = 3;
    public float markWidth = 0.28f;
    public Material? material;

    private MarkRing? _ring;
    private MeshDrawer? _drawer;
    private int _framesSinceUpload;

    public MarkRing? Ring => _ring;

    protected override void OnWake()
    {
        Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        _ring = new MarkRing(capacity, markWidth, 0.25f, 0.02f, "CarSkidmarks");
        _drawer = GetComponent<MeshDrawer>() ?? Object.AddComponent<MeshDrawer>();
        _drawer.mesh = _ring.Mesh;
        _drawer.sharedMaterial = material;
        _drawer.castShadows = false;
        _drawer.receiveShadows = false;
    }

    /// <summary>Adds a mark point with the slide's strength (0..1) as its darkness; see <see cref="MarkRing.Add"/>.</summary>
    public int AddMark(Vector3 point, Vector3 normal, float strength, int lastIndex)
    {
        if (_ring == null || !(strength > 0f)) return -1;
        byte alpha = (byte)(Math.Clamp(strength, 0f, 1f) * 200f);
        return _ring.Add(point, normal, new Color32(20, 20, 20, alpha), lastIndex);
    }

    protected override void OnAfterFrame()
    {
        if (++_framesSinceUpload < uploadInterval) return;
        _framesSinceUpload = 0;
        if (_ring != null && _ring.Upload() && _drawer != null) _drawer.mesh = _ring.Mesh;
    }
}
