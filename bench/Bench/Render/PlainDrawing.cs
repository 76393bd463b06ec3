using System.Numerics;
using CityRush.Engine.Rendering;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace CityRush.Bench.Render;

/// <summary>
/// The plain sides of the render benchmark: Raylib's own default shader and DrawMesh, with nothing of
/// ours but the camera's matrices and the same culling, so both sides draw the same visible set.
/// One draw per object (the naive loop), or one draw per cell of merged geometry with the colours in
/// the vertices (the cheapest a renderer of these boxes could be).
/// </summary>
public sealed unsafe class PlainDrawing : IDisposable
{
    public readonly record struct Item(RlMesh Mesh, Matrix4x4 Matrix, Bounds Bounds, RlColor Color);

    private readonly List<RlMesh> _owned = new();
    private Raylib_cs.Material _material = Raylib.LoadMaterialDefault();

    public int LastDraws { get; private set; }

    /// <summary>Draws the items whose bounds the frustum keeps, each with its own DrawMesh.</summary>
    public void Draw(IReadOnlyList<Item> items, in Matrix4x4 view, in Matrix4x4 projection, RlColor sky)
    {
        var frustum = Frustum.FromViewProjection(view * projection);
        Begin(view, projection, sky);
        int draws = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!frustum.Intersects(it.Bounds)) continue;
            _material.Maps[0].Color = it.Color;
            Raylib.DrawMesh(it.Mesh, _material, Matrix4x4.Transpose(it.Matrix));
            draws++;
        }
        End();
        LastDraws = draws;
    }

    private static void Begin(in Matrix4x4 view, in Matrix4x4 projection, RlColor sky)
    {
        // the same set-up as our renderer: our left-handed matrices as they are, GL's front faces culled
        Raylib.BeginDrawing();
        Raylib.ClearBackground(sky);
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
    }

    private static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Raylib.EndDrawing();
    }

    /// <summary>An engine mesh (one sub-mesh, 16-bit indexable) as a Raylib mesh on the GPU.</summary>
    public RlMesh Upload(CityRush.Engine.Rendering.Mesh mesh)
    {
        int n = mesh.VertexCount, k = mesh.Indices.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = k / 3 };
        m.Vertices = (float*)Raylib.MemAlloc((uint)(n * 12));
        m.Normals = (float*)Raylib.MemAlloc((uint)(n * 12));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8));
        m.Colors = (byte*)Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(k * 2));
        mesh.Vertices.AsSpan().CopyTo(new Span<Vector3>(m.Vertices, n));
        if (mesh.Normals != null) mesh.Normals.AsSpan().CopyTo(new Span<Vector3>(m.Normals, n));
        new Span<Vector2>(m.TexCoords, n).Clear();
        var colors = new Span<Color32>(m.Colors, n);
        if (mesh.Colors != null) mesh.Colors.AsSpan().CopyTo(colors); else colors.Fill(Color32.White);
        for (int i = 0; i < k; i++) m.Indices[i] = (ushort)mesh.Indices[i];
        Raylib.UploadMesh(ref m, false);
        _owned.Add(m);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in _owned) Raylib.UnloadMesh(m);
        _owned.Clear();
    }
}
