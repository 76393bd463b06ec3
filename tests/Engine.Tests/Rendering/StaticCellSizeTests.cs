/*
 * Builds small worlds of static crates, renders them through RecordingBackend and counts the
 * triangles in the static batcher's merged cells. One class changes the cell size and checks that
 * no crate is lost or doubled; the other cuts a single cell into squares and checks how much of it
 * a camera sends. Both render a frame after changing a setting and before reading Cells.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class StaticCellSizeTests
{
    [Fact]
    public void A_new_cell_size_sorts_every_member_into_the_new_cells_once()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 200, -10), new Vector3(0, 0, 0)).farClip = 2000f;
        var batches = RenderSystem.Of(world).StaticBatches;
        // With no floor each crate keeps its underside, so the totals below are 25 × 12 = 300
        // triangles.
        batches.FloorY = float.NegativeInfinity;
        // a 5 × 5 grid of crates 20 m apart, across several cells of any size
        for (int i = 0; i < 25; i++) Scene.AddBox(world, new Vector3(i % 5 * 20f - 40f, 0, i / 5 * 20f - 40f), isStatic: true);
        int Triangles() => batches.Cells.Sum(c => c.Batches.Sum(b => b.Mesh.TriangleCount));

        RecordingBackend.Frame(world);
        Assert.Equal(25 * 12, Triangles());
        int cells64 = batches.Cells.Count;
        foreach (float size in new[] { 16f, 32f, 100f, 64f })
        {
            batches.CellSize = size;
            RecordingBackend.Frame(world);
            Assert.Equal(25 * 12, Triangles());
            // The spare metre covers crates on a border: the one at x = 0 reaches from -0.5 to
            // 0.5.
            foreach (var cell in batches.Cells)
                Assert.All(cell.Batches, b => Assert.True(b.Bounds.Size.X <= size + 1f, $"a {size} m cell holds {b.Bounds.Size.X} m"));
        }
        // The loop ends on 64 m, so the count must return to the first one; cells left over from
        // other sizes would raise it.
        Assert.Equal(cells64, batches.Cells.Count);
        Assert.Equal(25, batches.Cells.Sum(c => c.Batches.Count > 0 ? c.Batches.Sum(b => b.Mesh.TriangleCount) / 12 : 0));
        batches.CellSize = float.NaN; // nonsense: the usual size
        Assert.Equal(64f, batches.CellSize);
    }
}

public class StaticCellSquaresTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(3, 9)]
    public void A_cell_is_merged_square_by_square_and_a_camera_sends_only_the_squares_in_view(int across, int batches)
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 300, 0), new Vector3(0, 0, 0.01f));
        cam.farClip = 2000f;
        var statics = RenderSystem.Of(world).StaticBatches;
        statics.BatchesAcross = across;
        // one cell (0..64 m on both axes) with a crate every 4 m
        for (int x = 0; x < 16; x++)
            for (int z = 0; z < 16; z++) Scene.AddBox(world, new Vector3(2f + x * 4f, 0.5f, 2f + z * 4f), isStatic: true);
        var all = RecordingBackend.Frame(world);
        var cell = Assert.Single(statics.Cells);
        Assert.Equal(batches, cell.Batches.Count);
        Assert.Equal(256 * 10, all.Draws.Sum(d => d.Mesh.TriangleCount)); // every crate once (less its underside)
        Assert.All(cell.Batches, b => Assert.True(b.Bounds.Size.X <= 64f / across + 1f && b.Bounds.Size.Z <= 64f / across + 1f));

        // a narrow camera low over the middle of the first quarter sees that quarter only
        cam.Transform.Position = new Vector3(16f, 20f, 16f);
        cam.Transform.LookAt(new Vector3(16f, 0f, 16.01f));
        cam.fieldOfView = 30f;
        int sent = RecordingBackend.Frame(world).Draws.Sum(d => d.Mesh.TriangleCount);
        // Two across puts 8 × 8 = 64 crates in a quarter. Three across puts borders at 21.3 and
        // 42.7 m, so crate centres fall 5, 6 and 5 to a row; squares are uneven and only an upper
        // bound is checked.
        Assert.True(across switch { 1 => sent == 256 * 10, 2 => sent == 64 * 10, _ => sent < 128 * 10 }, $"{sent} triangles sent");
    }
}
