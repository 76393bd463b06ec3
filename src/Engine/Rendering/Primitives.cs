using System.Numerics;

namespace CityRush.Engine.Rendering;

public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Quad }

/// <summary>
/// Meshes of simple shapes, centred on the origin. Unit sizes: box 1 × 1 × 1; sphere 1 across;
/// cylinder 1 across and 1 high (along Y); capsule 1 across and 2 high (along Y); plane 1 × 1 in
/// XZ facing +Y; quad 1 × 1 in XY facing −Z (towards a camera looking along +Z).
/// Scale the object to size them. <see cref="Shared"/> gives one cached mesh per shape: share it,
/// never write into it.
/// </summary>
public static class Primitives
{
    private static readonly Dictionary<PrimitiveShape, Mesh> Cache = new();

    public static Mesh Shared(PrimitiveShape shape)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(shape, out var mesh))
            {
                mesh = Create(shape);
                Cache[shape] = mesh;
            }
            return mesh;
        }
    }

    private static readonly Dictionary<Mesh, Mesh> Coarse = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Mesh, Mesh> Far = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// A lighter version of a shared round primitive (half the segments and rings), for things seen
    /// small: a figure a hundred pixels tall looks the same with it, at a third of the triangles.
    /// Null for any other mesh (boxes and planes have nothing to spare).
    /// </summary>
    public static Mesh? CoarseVersionOf(Mesh mesh) => LighterVersionOf(mesh, Coarse, far: false);

    /// <summary>
    /// The lightest version of a shared round primitive, for things a few pixels across: capsule ends
    /// of one ring (a limb five pixels wide shows no rounding), fewer sides. Null where
    /// <see cref="CoarseVersionOf"/> is.
    /// </summary>
    public static Mesh? FarVersionOf(Mesh mesh) => LighterVersionOf(mesh, Far, far: true);

    private static Mesh? LighterVersionOf(Mesh mesh, Dictionary<Mesh, Mesh> known, bool far)
    {
        lock (Cache)
        {
            if (known.TryGetValue(mesh, out var lighter)) return lighter;
            if (Cache.TryGetValue(PrimitiveShape.Sphere, out var sphere) && ReferenceEquals(mesh, sphere))
                lighter = far ? Sphere(0.5f, 6, 4) : Sphere(0.5f, 8, 6);
            else if (Cache.TryGetValue(PrimitiveShape.Capsule, out var capsule) && ReferenceEquals(mesh, capsule))
                lighter = far ? Capsule(0.5f, 2f, 6, 1) : Capsule(0.5f, 2f, 6, 2);
            else if (Cache.TryGetValue(PrimitiveShape.Cylinder, out var cylinder) && ReferenceEquals(mesh, cylinder))
                lighter = Cylinder(0.5f, 1f, far ? 6 : 8);
            else return null;
            known[mesh] = lighter;
            return lighter;
        }
    }

    public static Mesh Create(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(Vector3.One),
        // modest tessellation: a crowd of figures made of these must stay cheap under software GL
        PrimitiveShape.Sphere => Sphere(0.5f, 16, 10),
        PrimitiveShape.Cylinder => Cylinder(0.5f, 1f, 16),
        PrimitiveShape.Capsule => Capsule(0.5f, 2f, 12, 4),
        PrimitiveShape.Plane => Plane(1f, 1f),
        PrimitiveShape.Quad => Quad(1f, 1f),
        _ => Box(Vector3.One),
    };

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size);
        return b.ToMesh("Box");
    }

    /// <summary>A flat rectangle in XZ facing +Y, split into <paramref name="cells"/> × <paramref name="cells"/> squares.</summary>
    public static Mesh Plane(float width, float depth, int cells = 1)
    {
        cells = Math.Clamp(cells, 1, 200);
        var b = new MeshBuilder();
        int row = cells + 1;
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float u = (float)x / cells, v = (float)z / cells;
                b.AddVertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, v));
            }
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int i = z * row + x;
                b.AddTriangle(i, i + row, i + 1, Vector3.UnitY);
                b.AddTriangle(i + 1, i + row, i + row + 1, Vector3.UnitY);
            }
        return b.ToMesh("Plane");
    }

    public static Mesh Quad(float width, float height)
    {
        var b = new MeshBuilder();
        float w = width * 0.5f, h = height * 0.5f;
        b.AddQuad(new(-w, -h, 0), new(w, -h, 0), new(w, h, 0), new(-w, h, 0), -Vector3.UnitZ);
        return b.ToMesh("Quad");
    }

    public static Mesh Sphere(float radius, int segments = 20, int rings = 12)
    {
        segments = Math.Clamp(segments, 3, 128);
        rings = Math.Clamp(rings, 2, 128);
        var b = new MeshBuilder();
        AddLatLong(b, radius, segments, rings, 0f, MathF.PI, 0f);
        return b.ToMesh("Sphere");
    }

    public static Mesh Cylinder(float radius, float height, int segments = 20)
    {
        segments = Math.Clamp(segments, 3, 128);
        var b = new MeshBuilder();
        float h = height * 0.5f;
        int ring0 = b.VertexCount;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.AddVertex(n * radius + new Vector3(0, -h, 0), n, new Vector2((float)i / segments, 0));
            b.AddVertex(n * radius + new Vector3(0, h, 0), n, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int lo = ring0 + i * 2, hi = lo + 1, lo2 = lo + 2, hi2 = lo + 3;
            var mid = Vector3.Normalize(b.Normal(lo) + b.Normal(lo2));
            b.AddTriangle(lo, hi, lo2, mid);
            b.AddTriangle(lo2, hi, hi2, mid);
        }
        AddCap(b, radius, h, segments, Vector3.UnitY);
        AddCap(b, radius, -h, segments, -Vector3.UnitY);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A capsule of the given radius and total height along Y (height at least 2 × radius).</summary>
    public static Mesh Capsule(float radius, float height, int segments = 20, int rings = 8)
    {
        segments = Math.Clamp(segments, 3, 128);
        rings = Math.Clamp(rings, 1, 64);
        height = MathF.Max(height, radius * 2f);
        float half = height * 0.5f - radius;
        var b = new MeshBuilder();
        // top cap, a middle band (the cylinder part), bottom cap: one lat-long sweep split at the equator
        AddLatLong(b, radius, segments, rings, 0f, MathF.PI / 2f, half);
        AddLatLong(b, radius, segments, rings, MathF.PI / 2f, MathF.PI, -half);
        if (half > 0f)
        {
            int ring0 = b.VertexCount;
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var n = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                b.AddVertex(n * radius + new Vector3(0, -half, 0), n);
                b.AddVertex(n * radius + new Vector3(0, half, 0), n);
            }
            for (int i = 0; i < segments; i++)
            {
                int lo = ring0 + i * 2, hi = lo + 1, lo2 = lo + 2, hi2 = lo + 3;
                var mid = Vector3.Normalize(b.Normal(lo) + b.Normal(lo2));
                b.AddTriangle(lo, hi, lo2, mid);
                b.AddTriangle(lo2, hi, hi2, mid);
            }
        }
        return b.ToMesh("Capsule");
    }

    /// <summary>A flat round disc in XZ facing +Y whose colour fades from the centre to the rim
    /// (blob shadows, glows).</summary>
    public static Mesh SoftDisc(float radius, Color32 center, Color32 rim, int segments = 24)
    {
        segments = Math.Clamp(segments, 3, 128);
        var b = new MeshBuilder();
        int c = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f), center);
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            b.AddVertex(new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius), Vector3.UnitY,
                new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f), rim);
        }
        for (int i = 0; i < segments; i++) b.AddTriangle(c, c + 1 + i, c + 2 + i, Vector3.UnitY);
        return b.ToMesh("SoftDisc");
    }

    private static void AddCap(MeshBuilder b, float radius, float y, int segments, Vector3 normal)
    {
        int c = b.AddVertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            b.AddVertex(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), normal,
                new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f + MathF.Cos(a) * 0.5f));
        }
        for (int i = 0; i < segments; i++) b.AddTriangle(c, c + 1 + i, c + 2 + i, normal);
    }

    /// <summary>Part of a sphere from polar angle <paramref name="from"/> to <paramref name="to"/>
    /// (0 = top), its centre lifted by <paramref name="yOffset"/>.</summary>
    private static void AddLatLong(MeshBuilder b, float radius, int segments, int rings, float from, float to, float yOffset)
    {
        int first = b.VertexCount;
        int row = segments + 1;
        for (int r = 0; r <= rings; r++)
        {
            float polar = from + (to - from) * r / rings;
            float y = MathF.Cos(polar), s = MathF.Sin(polar);
            for (int i = 0; i <= segments; i++)
            {
                float a = MathF.Tau * i / segments;
                var n = new Vector3(MathF.Sin(a) * s, y, MathF.Cos(a) * s);
                b.AddVertex(n * radius + new Vector3(0, yOffset, 0), n, new Vector2((float)i / segments, 1f - polar / MathF.PI));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int i = 0; i < segments; i++)
            {
                int a = first + r * row + i, c = a + row;
                var facing = b.Normal(a) + b.Normal(a + 1) + b.Normal(c) + b.Normal(c + 1);
                // at the poles two corners meet: skip the degenerate half
                if (!b.SamePosition(a, a + 1)) b.AddTriangle(a, c, a + 1, facing);
                if (!b.SamePosition(c, c + 1)) b.AddTriangle(a + 1, c, c + 1, facing);
            }
    }
}
