/*
 * Checks that Mesh.LongestEdge is the greatest triangle side across the sub-meshes, kept up to
 * date as indices and vertices change.
 */
using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class MeshEdgeTests
{
    [Fact]
    public void The_longest_edge_spans_every_sub_mesh_and_follows_changes_to_the_vertices()
    {
        var mesh = new Mesh
        {
            Vertices = [Vector3.Zero, new(3f, 0f, 0f), new(0f, 4f, 0f), new(0f, 0f, 12f)],
            SubMeshCount = 2,
        };
        mesh.SetIndices([0, 1, 2], 0);
        Assert.Equal(5f, mesh.LongestEdge, 4); // the 3-4-5 triangle
        mesh.SetIndices([0, 1, 3], 1);
        Assert.Equal(MathF.Sqrt(9f + 144f), mesh.LongestEdge, 4);
        // Writing an element bypasses the Vertices setter, so MarkChanged must follow; the second
        // triangle's longest side drops to about 3.16.
        mesh.Vertices[3] = new Vector3(0f, 0f, 1f);
        mesh.MarkChanged();
        Assert.Equal(5f, mesh.LongestEdge, 4);
    }

    [Fact]
    public void Indices_out_of_range_are_passed_over_and_an_empty_mesh_has_no_edge()
    {
        Assert.Equal(0f, new Mesh().LongestEdge);
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        // Only the first triple is wholly in range: 7 and -1 rule out the others.
        mesh.SetIndices([0, 1, 2, 0, 1, 7, 2, -1, 0]);
        Assert.Equal(MathF.Sqrt(2f), mesh.LongestEdge, 4);
    }
}
