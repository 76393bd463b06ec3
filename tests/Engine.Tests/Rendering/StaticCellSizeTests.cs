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
            foreach (var cell in batches.Cells)
                Assert.All(cell.Batches, b => Assert.True(b.Bounds.Size.X <= size + 1f, $"a {size} m cell holds {b.Bounds.Size.X} m"));
        }
        Assert.Equal(cells64, batches.Cells.Count);
        Assert.Equal(25, batches.Cells.Sum(c => c.Batches.Count > 0 ? c.Batches.Sum(b => b.Mesh.TriangleCount) / 12 : 0));
        batches.CellSize = float.NaN; // nonsense: the usual size
        Assert.Equal(64f, batches.CellSize);
    }
}
