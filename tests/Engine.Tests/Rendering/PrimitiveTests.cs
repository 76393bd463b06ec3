/*
 * Checks the geometry of the built-in shapes and of meshes merged from them. The tests share one
 * method: walk the indices three at a time, take the cross product of two triangle sides, and
 * compare its direction with the way the face should look, or its length with zero. Bounds and
 * triangle counts then confirm the sizes.
 */
using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class PrimitiveTests
{
    public static TheoryData<PrimitiveShape, Vector3> Shapes => new()
    {
        { PrimitiveShape.Box, new(1, 1, 1) },
        { PrimitiveShape.Sphere, new(1, 1, 1) },
        { PrimitiveShape.Cylinder, new(1, 1, 1) },
        { PrimitiveShape.Capsule, new(1, 2, 1) },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outward_and_have_the_stated_size(PrimitiveShape shape, Vector3 size)
    {
        var mesh = Primitives.Create(shape);
        // Validate returns its complaint as text, so null means the mesh is well formed.
        Assert.Null(mesh.Validate());
        var idx = mesh.Indices;
        var v = mesh.Vertices;
        // 36 indices are the 12 triangles of a box, the least of these shapes. It also keeps an
        // empty mesh from passing the loop below.
        Assert.True(idx.Length >= 36);
        for (int t = 0; t < idx.Length; t += 3)
        {
            var a = v[idx[t]]; var b = v[idx[t + 1]]; var c = v[idx[t + 2]];
            // The winding order sets the sign of this normal, so swapping two corners flips it. A
            // triangle with no area gives zero and fails too.
            var n = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            // for these convex shapes, outward means away from the centre
            Assert.True(Vector3.Dot(n, centroid) > 0f, $"{shape} triangle {t / 3} faces inward");
        }
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-4f, $"{shape} bounds {mesh.Bounds.Size}");
        for (int i = 0; i < v.Length; i++) Assert.Equal(1f, mesh.Normals![i].Length(), 3);
    }

    [Fact]
    public void Plane_and_quad_face_the_way_stated()
    {
        var plane = Primitives.Plane(2, 3, cells: 4);
        var quad = Primitives.Quad(1, 1);
        foreach (var (mesh, facing) in new[] { (plane, Vector3.UnitY), (quad, -Vector3.UnitZ) })
        {
            var v = mesh.Vertices; var idx = mesh.Indices;
            for (int t = 0; t < idx.Length; t += 3)
                Assert.True(Vector3.Dot(Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]), facing) > 0f);
        }
        Assert.Equal(new Vector3(2, 0, 3), plane.Bounds.Size);
        // 4 cells each way with 2 triangles a cell make 32.
        Assert.Equal(4 * 4 * 2, plane.TriangleCount);
    }

    [Fact]
    public void Merging_with_a_mirroring_transform_keeps_faces_outward()
    {
        var b = new MeshBuilder();
        // Scale applies first, then the move. The negative X factor mirrors the box and reverses
        // each triangle's winding, so the builder has to swap it back or the faces would point
        // inward.
        var mirror = Matrix4x4.CreateScale(-2, 1, 1) * Matrix4x4.CreateTranslation(10, 0, 0);
        b.AddMesh(Primitives.Shared(PrimitiveShape.Box), mirror);
        var mesh = b.ToMesh();
        var center = new Vector3(10, 0, 0);
        var v = mesh.Vertices; var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var n = Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]);
            // The box now sits at x = 10, so outward is measured from there and not from the
            // origin.
            Assert.True(Vector3.Dot(n, (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3f - center) > 0f);
        }
        // The factor of -2 widens the box to 2 m, from x = 9 to 11; the size stays positive.
        Assert.Equal(new Vector3(2, 1, 1), mesh.Bounds.Size);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(24, 16)]
    public void Sphere_has_no_degenerate_triangles(int segments, int rings)
    {
        // At the poles a ring shrinks to a point, so plain quads there would leave triangles with
        // no area. 3 segments and 2 rings is the coarse case, where the poles make up the whole
        // sphere.
        var mesh = Primitives.Sphere(0.5f, segments, rings);
        var v = mesh.Vertices; var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
            Assert.True(Vector3.Cross(v[idx[t + 1]] - v[idx[t]], v[idx[t + 2]] - v[idx[t]]).LengthSquared() > 1e-12f);
    }
}
