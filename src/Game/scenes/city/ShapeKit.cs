using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Scenes.City;

/// <summary>Small helpers for building the city's meshes in code: flat ground quads, boxes and
/// shade ramps, with vertex colours carrying the paint so one material serves many surfaces.</summary>
internal static class ShapeKit
{
    public static Color32 Shade(Color c, float k, float alpha = 1f) => Color32.From(new Color(c.r * k, c.g * k, c.b * k, alpha));

    /// <summary>A flat quad on the ground plane at height y, from (x0, z0) to (x1, z1).</summary>
    public static void Ground(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color32 color)
    {
        b.AddQuad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), Vector3.UnitY, color);
    }

    /// <summary>A flat strip on the ground from a to b, <paramref name="width"/> wide.</summary>
    public static void Strip(MeshBuilder b, Vector3 a, Vector3 c, float width, float y, Color32 color)
    {
        var d = c - a; d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        d = Vector3.Normalize(d);
        var side = new Vector3(d.Z, 0f, -d.X) * (width * 0.5f);
        a.Y = c.Y = y;
        b.AddQuad(a - side, a + side, c + side, c - side, Vector3.UnitY, color);
    }

    /// <summary>A vertical wall face from corner p to corner q (bottom edge), <paramref name="height"/>
    /// tall, facing <paramref name="normal"/>, darker at its foot than at its top.</summary>
    public static void Wall(MeshBuilder b, Vector3 p, Vector3 q, float y0, float y1, Vector3 normal, Color paint, float footShade = 0.78f, float topShade = 1f)
    {
        var bottom = Shade(paint, footShade);
        var top = Shade(paint, topShade);
        int i0 = b.AddVertex(p with { Y = y0 }, normal, default, bottom);
        int i1 = b.AddVertex(q with { Y = y0 }, normal, default, bottom);
        int i2 = b.AddVertex(q with { Y = y1 }, normal, default, top);
        int i3 = b.AddVertex(p with { Y = y1 }, normal, default, top);
        b.AddTriangle(i0, i1, i2, normal);
        b.AddTriangle(i0, i2, i3, normal);
    }

    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, Color paint) => b.AddBox(centre, size, Color32.From(paint));

    /// <summary>A box standing on a point (the middle of its bottom face).</summary>
    public static void Block(MeshBuilder b, Vector3 foot, Vector3 size, Color paint) => b.AddBox(foot + new Vector3(0f, size.Y * 0.5f, 0f), size, Color32.From(paint));

    /// <summary>Joins builders into one mesh, builder i drawing as sub-mesh i.</summary>
    public static Mesh Join(string name, params MeshBuilder[] parts)
    {
        var meshes = parts.Select(p => p.ToMesh(name)).ToArray();
        int total = meshes.Sum(m => m.VertexCount);
        var vertices = new Vector3[total];
        var normals = new Vector3[total];
        var colors = new Color32[total];
        var uv = new Vector2[total];
        var mesh = new Mesh(name);
        int offset = 0;
        var indexLists = new int[meshes.Length][];
        for (int k = 0; k < meshes.Length; k++)
        {
            var m = meshes[k];
            m.Vertices.CopyTo(vertices, offset);
            (m.Normals ?? new Vector3[m.VertexCount]).CopyTo(normals, offset);
            if (m.Colors != null) m.Colors.CopyTo(colors, offset); else Array.Fill(colors, Color32.White, offset, m.VertexCount);
            if (m.Uv != null) m.Uv.CopyTo(uv, offset);
            var idx = m.GetIndices(0);
            var shifted = new int[idx.Length];
            for (int i = 0; i < idx.Length; i++) shifted[i] = idx[i] + offset;
            indexLists[k] = shifted;
            offset += m.VertexCount;
        }
        mesh.Vertices = vertices;
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.Uv = uv;
        for (int k = 0; k < indexLists.Length; k++) mesh.SetIndices(indexLists[k], k);
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>The city kit's ground quad for the scene's wiring outside this folder.</summary>
public static class ShapeKitAccess
{
    public static void Ground(MeshBuilder b, float x0, float z0, float x1, float z1, float y) =>
        ShapeKit.Ground(b, x0, z0, x1, z1, y, Color32.White);
}
