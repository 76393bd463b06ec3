using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace Velka;

/// <summary>
/// One dynamic mesh holding every skid mark of a bike: a ring of <see cref="MaxSkidMarks"/> sections
/// (the engine's <see cref="MarkRing"/>), black with the tyre's slip as opacity. A mark is a chain of
/// sections; the caller keeps the index it got back and passes it on the next call, or −1 to start a
/// new mark. All storage is made on the first frame; the mesh is uploaded at most once a frame.
/// </summary>
public sealed class SkidmarkController : Component
{
    public const int MaxSkidMarks = 2048;
    /// <summary>Lift along the ground normal, so marks do not flicker into the road.</summary>
    public const float contact_Offset = 0.02f;
    public const float MinDistance = 0.25f;
    public const float MinDistanceSquare = MinDistance * MinDistance;
    public const float MaxOpacity = 1.0f;

    public Material? SkidmarkMaterial;
    public float SkidmarkWidth = 0.5f;

    private MarkRing? ring;
    private MeshDrawer? mr;
    private Color32 black = new(0, 0, 0, 255);

    /// <summary>The next ring slot to be written.</summary>
    public int NextIndex => ring?.NextIndex ?? 0;
    /// <summary>A section as stored (a copy); an empty section outside the ring.</summary>
    public MarkRing.Section GetSection(int index) => ring?.GetSection(index) ?? default;
    public Mesh? MarksMesh => ring?.Mesh;

    protected override void OnWake()
    {
        // marks are written in world coordinates, so their owner sits at the origin
        if (Transform.Position.LengthSquared() >= 1e-10f || Transform.Rotation != Quaternion.Identity)
            Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    protected override void OnFirstFrame() => CreateStorage();

    private void CreateStorage()
    {
        if (ring != null) return;
        ring = new MarkRing(MaxSkidMarks, SkidmarkWidth, MinDistance, contact_Offset, "Skidmarks");
        mr = GetComponent<MeshDrawer>() ?? Object.AddComponent<MeshDrawer>();
        mr.mesh = ring.Mesh;
        mr.sharedMaterial = SkidmarkMaterial;
        mr.castShadows = false;
        mr.receiveShadows = false;
    }

    /// <summary>Adds a black section with the given opacity (above 1 counts as 1). Returns the new
    /// section's index, <paramref name="lastIndex"/> when the point is too close to it, or −1 when
    /// nothing was added (opacity below 1/255 ends the mark).</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float opacity, int lastIndex)
    {
        if (opacity > 1f) opacity = 1f;
        else if (opacity < 0f || float.IsNaN(opacity)) return -1;
        var colour = black with { a = (byte)(opacity * 255f) };
        return AddSkidMark(pos, normal, colour, lastIndex);
    }

    /// <summary>Adds a section of the given colour; see the opacity form.</summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, Color32 colour, int lastIndex)
    {
        if (colour.a == 0) return -1;
        if (ring == null) CreateStorage();
        ring!.Width = SkidmarkWidth;
        return ring.Add(pos, normal, colour, lastIndex);
    }

    protected override void OnAfterFrame()
    {
        if (ring == null || !ring.Upload()) return;
        if (mr.Exists()) mr.mesh = ring.Mesh;
    }
}
