using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class MeshCellsTests
{
    /// <summary>A road 1 km long down the z axis: 6 m quads, crossings (slot 0) every 100 m, plain road (slot 1) between.</summary>
    private static Mesh Road()
    {
        var cross = new MeshBuilder();
        var plain = new MeshBuilder();
        for (float z = 0f; z < 1000f; z += 6f)
            (z % 100f < 6f ? cross : plain).AddQuad(new(-4, 0, z), new(-4, 0, z + 6), new(4, 0, z + 6), new(4, 0, z), Vector3.UnitY);
        // a second lane beside it, so the road has enough triangles to be cut
        for (float z = 0f; z < 1000f; z += 1f)
            plain.AddQuad(new(4, 0, z), new(4, 0, z + 1), new(8, 0, z + 1), new(8, 0, z), Vector3.UnitY);
        var a = cross.ToMesh();
        var b = plain.ToMesh();
        var mesh = new Mesh("Road") { Vertices = [.. a.Vertices, .. b.Vertices], Normals = [.. a.Normals!, .. b.Normals!], SubMeshCount = 2 };
        mesh.SetIndices(a.Indices, 0);
        mesh.SetIndices(b.Indices.Select(i => i + a.VertexCount).ToArray(), 1);
        return mesh;
    }

    [Fact]
    public void A_city_wide_mesh_is_drawn_by_the_cells_in_view_with_the_drawers_materials()
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 2, 10), new Vector3(0, 2, 100));
        cam.farClip = 150f;
        var road = Road();
        Material dryCross = Material.Lit(Color.gray, "DryCross"), dryRoad = Material.Lit(Color.black, "DryRoad");
        var drawer = world.CreateObject("RoadMesh").AddComponent<MeshDrawer>(d => { d.mesh = road; d.sharedMaterials = [dryCross, dryRoad]; });

        var street = RecordingBackend.Frame(world);
        Assert.InRange(street.Draws.Count, 4, 2 * 4); // the cells up to 150 m ahead, of both slots
        Assert.All(street.Draws, d => Assert.True(d.Mesh.Bounds.Max.Z < 10f + 150f + MeshCells.CellSize));
        Assert.Contains(street.Draws, d => d.Material == dryCross);
        Assert.Contains(street.Draws, d => d.Material == dryRoad);
        Assert.True(street.Draws.Sum(d => d.Mesh.TriangleCount) < road.TriangleCount / 3);

        // the weather swaps the slots: the same pieces, the new materials, nothing rebuilt
        Material wetCross = Material.Lit(Color.blue, "WetCross"), wetRoad = Material.Lit(Color.blue, "WetRoad");
        drawer.sharedMaterials = [wetCross, wetRoad];
        var wet = RecordingBackend.Frame(world);
        Assert.Empty(wet.Uploads);
        Assert.Equal(street.Draws.Select(d => d.Mesh), wet.Draws.Select(d => d.Mesh));
        Assert.All(wet.Draws, d => Assert.True(d.Material == wetCross || d.Material == wetRoad));

        // from high above the whole road is in view: every triangle once, each in its slot
        cam.farClip = 3000f;
        cam.Transform.Position = new Vector3(0, 900, 500);
        cam.Transform.LookAt(new Vector3(0, 0, 500));
        var all = RecordingBackend.Frame(world);
        Assert.Equal(road.GetIndices(0).Length / 3, all.Draws.Where(d => d.Material == wetCross).Sum(d => d.Mesh.TriangleCount));
        Assert.Equal(road.GetIndices(1).Length / 3, all.Draws.Where(d => d.Material == wetRoad).Sum(d => d.Mesh.TriangleCount));
    }

    [Fact]
    public void A_changed_mesh_is_cut_again_and_its_old_pieces_are_freed()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 900, 500), new Vector3(0, 0, 500)).farClip = 3000f;
        var road = Road();
        world.CreateObject("RoadMesh").AddComponent<MeshDrawer>(d => { d.mesh = road; d.sharedMaterials = [Material.Lit(Color.gray), Material.Lit(Color.black)]; });
        var before = RecordingBackend.Frame(world).Draws.Select(d => d.Mesh).ToList();
        road.Vertices = road.Vertices.Select(p => p + new Vector3(0, 0.5f, 0)).ToArray();
        RecordingBackend.Frame(world); // the new pieces are drawn; the old ones go the frame after
        var after = RecordingBackend.Frame(world);
        Assert.Equal(before.Count, after.Draws.Count);
        Assert.All(after.Draws, d => Assert.DoesNotContain(d.Mesh, before));
        Assert.Equal(before.ToHashSet(), after.Releases.ToHashSet());
        Assert.All(after.Draws, d => Assert.Equal(0.5f, d.Mesh.Bounds.Center.Y, 4));
    }

    [Theory]
    [InlineData(100f, 2000, false)] // a building's worth: drawn whole
    [InlineData(400f, 100, false)]  // wide but light: drawn whole
    [InlineData(400f, 2000, true)]
    public void Only_wide_heavy_meshes_are_cut(float width, int quads, bool cut)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < quads; i++)
        {
            float x = width * i / quads;
            b.AddQuad(new(x, 0, 0), new(x, 0, 1), new(x + 0.1f, 0, 1), new(x + 0.1f, 0, 0), Vector3.UnitY);
        }
        Assert.Equal(cut, MeshCells.Applies(b.ToMesh()));
    }
}
