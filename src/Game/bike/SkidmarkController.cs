using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace Velka;

/// <summary>
/// One dynamic mesh holding every skid mark of a bike: a ring of <see cref="MaxSkidMarks"/> sections,
/// each a quad stretched from the previous section of its mark to the new point, black with the
/// tyre's slip as opacity. A mark is a chain of sections; the caller keeps the index it got back and
/// passes it on the next call, or −1 to start a new mark. When the ring is full the oldest sections
/// are overwritten. All storage is made on the first frame; the mesh is uploaded at most once a frame.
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

    /// <summary>One point of a mark with its edges; <see cref="LastIndex"/> links to the previous point.</summary>
    public struct SkidMarkSection
    {
        public Vector3 Pos;
        public Vector3 Normal;
        public Vector4 Tangent;
        public Vector3 Posl, Posr;
        public Color32 Colour;
        public int LastIndex;
    }

    private int markIndex;
    private SkidMarkSection[]? skidmarks;
    private Mesh? marksMesh;
    private MeshDrawer? mr;
    private Vector3[]? vertices, normals;
    private Vector4[]? tangents;
    private Color32[]? colors;
    private Vector2[]? uvs;
    private int[]? triangles;
    private bool meshUpdated, haveSetBounds;
    private Color32 black = new(0, 0, 0, 255);

    /// <summary>The next ring slot to be written.</summary>
    public int NextIndex => markIndex;
    /// <summary>A section as stored (a copy); an empty section outside the ring.</summary>
    public SkidMarkSection GetSection(int index) =>
        skidmarks != null && index >= 0 && index < MaxSkidMarks ? skidmarks[index] : default;
    public Mesh? MarksMesh => marksMesh;

    protected override void OnWake()
    {
        // marks are written in world coordinates, so their owner sits at the origin
        if (Transform.Position.LengthSquared() >= 1e-10f || Transform.Rotation != Quaternion.Identity)
            Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
    }

    protected override void OnFirstFrame() => CreateStorage();

    private void CreateStorage()
    {
        if (skidmarks != null) return;
        skidmarks = new SkidMarkSection[MaxSkidMarks];
        mr = GetComponent<MeshDrawer>() ?? Object.AddComponent<MeshDrawer>();
        marksMesh = new Mesh("Skidmarks");
        marksMesh.MarkDynamic();
        mr.mesh = marksMesh;
        vertices = new Vector3[MaxSkidMarks * 4];
        normals = new Vector3[MaxSkidMarks * 4];
        tangents = new Vector4[MaxSkidMarks * 4];
        colors = new Color32[MaxSkidMarks * 4];
        uvs = new Vector2[MaxSkidMarks * 4];
        triangles = new int[MaxSkidMarks * 6];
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
        if (skidmarks == null) CreateStorage();
        var ring = skidmarks!;
        if ((uint)lastIndex >= MaxSkidMarks) lastIndex = -1;

        pos += normal * contact_Offset;
        Vector3 d = default;
        if (lastIndex != -1)
        {
            d = pos - ring[lastIndex].Pos;
            float sq = d.LengthSquared();
            if (sq < MinDistanceSquare) return lastIndex;
            if (sq > MinDistanceSquare * 10f) lastIndex = -1; // too far: a new mark, not a stretched quad
        }

        ref var section = ref ring[markIndex];
        section.Pos = pos;
        section.Normal = normal;
        section.Colour = colour;
        section.LastIndex = lastIndex;

        if (lastIndex != -1)
        {
            var t = MathHelpers.NormalizeOrZero(Vector3.Cross(d, normal));
            float half = SkidmarkWidth * 0.5f;
            section.Posl = pos + t * half;
            section.Posr = pos - t * half;
            section.Tangent = new Vector4(t, 1f);
            ref var previous = ref ring[lastIndex];
            if (previous.LastIndex == -1)
            {
                previous.Tangent = section.Tangent;
                previous.Posl = previous.Pos + t * half;
                previous.Posr = previous.Pos - t * half;
            }
        }
        else
        {
            section.Posl = pos;
            section.Posr = pos;
            section.Tangent = default;
        }

        UpdateSkidmarksMesh(markIndex);
        int written = markIndex;
        markIndex = (markIndex + 1) % MaxSkidMarks;
        return written;
    }

    /// <summary>Writes the quad from section i's previous section to section i. A section that starts
    /// a mark has no quad: whatever the slot held from an overwritten mark collapses to its point.</summary>
    private void UpdateSkidmarksMesh(int i)
    {
        ref var current = ref skidmarks![i];
        int v = i * 4;
        int tri = i * 6;
        var tris = triangles!;
        tris[tri] = v; tris[tri + 1] = v + 2; tris[tri + 2] = v + 1;
        tris[tri + 3] = v + 2; tris[tri + 4] = v + 3; tris[tri + 5] = v + 1;
        var uv = uvs!;
        uv[v] = new Vector2(0f, 0f); uv[v + 1] = new Vector2(1f, 0f); uv[v + 2] = new Vector2(0f, 1f); uv[v + 3] = new Vector2(1f, 1f);

        if (current.LastIndex == -1)
        {
            // the slot may still hold the quad of the mark it replaced: collapse it so that mark goes too
            for (int k = 0; k < 4; k++)
            {
                vertices![v + k] = current.Pos;
                normals![v + k] = current.Normal;
                tangents![v + k] = current.Tangent;
                colors![v + k] = current.Colour with { a = 0 };
            }
            meshUpdated = true;
            return;
        }

        ref var previous = ref skidmarks[current.LastIndex];
        vertices![v] = previous.Posl; vertices[v + 1] = previous.Posr; vertices[v + 2] = current.Posl; vertices[v + 3] = current.Posr;
        normals![v] = previous.Normal; normals[v + 1] = previous.Normal; normals[v + 2] = current.Normal; normals[v + 3] = current.Normal;
        tangents![v] = previous.Tangent; tangents[v + 1] = previous.Tangent; tangents[v + 2] = current.Tangent; tangents[v + 3] = current.Tangent;
        colors![v] = previous.Colour; colors[v + 1] = previous.Colour; colors[v + 2] = current.Colour; colors[v + 3] = current.Colour;
        meshUpdated = true;
    }

    protected override void OnAfterFrame()
    {
        if (!meshUpdated || marksMesh == null) return;
        meshUpdated = false;
        var mesh = marksMesh;
        if (!haveSetBounds)
        {
            // the marks can be anywhere in the world: a fixed huge box saves a bounds pass per upload
            mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000f, 10000f, 10000f));
            haveSetBounds = true;
        }
        mesh.Vertices = vertices!;
        mesh.Normals = normals;
        mesh.Tangents = tangents;
        mesh.Colors = colors;
        mesh.Uv = uvs;
        mesh.Indices = triangles!;
        if (mr.Exists()) mr.mesh = mesh;
    }
}
