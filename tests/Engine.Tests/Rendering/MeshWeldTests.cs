/*
 * Checks MeshBuilder.WeldVertices, which merges vertices lying within a tolerance and points the
 * triangles at the survivors. Each test builds geometry with near or exact duplicates, welds it
 * before calling ToMesh, then compares counts and corner positions. A differing normal, colour or
 * second UV keeps two vertices apart, while a differing first UV does not, so a merged corner
 * can't be relied on to keep its own first UV.
 */
using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class MeshWeldTests
{
    public enum Twin { Same, WithinTolerance, Apart, OtherNormal, OtherColour, OtherSecondUv, OtherFirstUvOnly }

    /// <summary>Two triangles side by side whose inner corners are given twice; the second copy
    /// differs from the first as <paramref name="twin"/> says.</summary>
    [Theory]
    [InlineData(Twin.Same, true)]
    [InlineData(Twin.WithinTolerance, true)]
    [InlineData(Twin.OtherFirstUvOnly, true)]
    [InlineData(Twin.Apart, false)]
    [InlineData(Twin.OtherNormal, false)]
    [InlineData(Twin.OtherColour, false)]
    [InlineData(Twin.OtherSecondUv, false)]
    public void Corners_that_agree_in_all_but_texture_become_one(Twin twin, bool welded)
    {
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        var red = new Color32(200, 10, 10);
        int a0 = b.AddVertex(new Vector3(0, 0, 0), up, default, red);
        int a1 = b.AddVertex(new Vector3(1, 0, 0), up, default, red);
        int a2 = b.AddVertex(new Vector3(0, 0, 1), up, default, red);
        b.AddTriangle(a0, a1, a2);
        b.SetUv2From(0, new Vector2(1, 2));
        // The count before the second triangle is the index of its first vertex, so the later
        // SetUv2From starts there and leaves the first triangle at (1, 2).
        int first = b.VertexCount;
        // Against the 1e-4 tolerance used below, 2e-5 falls inside and 0.01 well outside.
        var offset = twin switch { Twin.WithinTolerance => new Vector3(2e-5f, 0, 0), Twin.Apart => new Vector3(0.01f, 0, 0), _ => Vector3.Zero };
        var normal = twin == Twin.OtherNormal ? Vector3.Normalize(new Vector3(0.1f, 1, 0)) : up;
        var colour = twin == Twin.OtherColour ? new Color32(10, 200, 10) : red;
        var uv = twin == Twin.OtherFirstUvOnly ? new Vector2(0.5f, 0.5f) : default;
        int b0 = b.AddVertex(new Vector3(1, 0, 0) + offset, normal, uv, colour);
        int b1 = b.AddVertex(new Vector3(0, 0, 1) + offset, normal, uv, colour);
        int b2 = b.AddVertex(new Vector3(1, 0, 1), up, default, red);
        // This order gives the same winding as the first triangle, and puts b0 at corners[3] and
        // b2 at corners[4] in the checks below.
        b.AddTriangle(b0, b2, b1);
        b.SetUv2From(first, twin == Twin.OtherSecondUv ? new Vector2(1, 3) : new Vector2(1, 2));

        int removed = b.WeldVertices(1e-4f);
        var mesh = b.ToMesh();

        // When welded, b0 joins a1 and b1 joins a2, so six vertices become four; the six indices
        // remain because neither triangle collapses.
        Assert.Equal(welded ? 2 : 0, removed);
        Assert.Equal(welded ? 4 : 6, mesh.VertexCount);
        Assert.Equal(6, mesh.Indices.Length);
        // both triangles still have their corners where they were
        var corners = mesh.Indices.Select(i => mesh.Vertices[i]).ToArray();
        Assert.Equal(new Vector3(1, 0, 0), corners[1]);
        Assert.True(Vector3.Distance(new Vector3(1, 0, 0) + offset, corners[3]) < 1e-4f);
        Assert.Equal(new Vector3(1, 0, 1), corners[4]);
    }

    [Fact]
    public void A_triangle_left_with_two_corners_in_one_is_dropped()
    {
        var b = new MeshBuilder();
        int p = b.AddVertex(Vector3.Zero, Vector3.UnitY);
        int q = b.AddVertex(new Vector3(1e-6f, 0, 0), Vector3.UnitY);
        int r = b.AddVertex(new Vector3(0, 0, 1), Vector3.UnitY);
        int s = b.AddVertex(new Vector3(1, 0, 0), Vector3.UnitY);
        b.AddTriangle(p, q, r); // a sliver that covers no pixel
        b.AddTriangle(p, s, r);
        // Here q merges with p, leaving the first triangle with a repeated corner, so it goes; the
        // second keeps three distinct corners.
        b.WeldVertices(1e-4f);
        var mesh = b.ToMesh();
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(3, mesh.Indices.Length);
    }

    [Theory]
    [InlineData(PrimitiveShape.Capsule)]
    [InlineData(PrimitiveShape.Sphere)]
    [InlineData(PrimitiveShape.Cylinder)]
    public void A_round_shape_keeps_every_triangle_on_fewer_vertices(PrimitiveShape shape)
    {
        var source = Primitives.Shared(shape);
        var b = new MeshBuilder();
        b.AddMesh(source, Matrix4x4.CreateScale(0.1f, 0.3f, 0.1f) * Matrix4x4.CreateTranslation(2, 1, 0));
        int removed = b.WeldVertices(1e-4f);
        var welded = b.ToMesh();

        Assert.True(removed > 0);
        Assert.Equal(source.VertexCount - removed, welded.VertexCount);
        // An unchanged index count shows that no triangle collapsed, even with the shape shrunk to
        // a tenth of its width.
        Assert.Equal(source.Indices.Length, welded.Indices.Length);
        var unwelded = new MeshBuilder();
        unwelded.AddMesh(source, Matrix4x4.CreateScale(0.1f, 0.3f, 0.1f) * Matrix4x4.CreateTranslation(2, 1, 0));
        var plain = unwelded.ToMesh();
        // Vertex numbers differ after welding, so positions are compared index by index, which
        // also requires the triangles to keep their order.
        for (int i = 0; i < plain.Indices.Length; i++)
            Assert.True(Vector3.Distance(plain.Vertices[plain.Indices[i]], welded.Vertices[welded.Indices[i]]) < 1e-4f);
    }
}
