using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class MarkRingTests
{
    private const int Capacity = 8;

    /// <summary>A ring with <paramref name="sections"/> sections added along one chained mark, uploaded.</summary>
    private static MarkRing RingWith(int sections)
    {
        var ring = new MarkRing(Capacity, width: 0.4f, minDistance: 0.3f, lift: 0.01f);
        int last = -1;
        for (int i = 0; i < sections; i++) last = ring.Add(new Vector3(0f, 0f, i * 0.5f), Vector3.UnitY, new Color32(20, 20, 20, 128), last);
        ring.Upload();
        return ring;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 5)]
    [InlineData(Capacity, Capacity)]
    [InlineData(Capacity + 3, Capacity)] // wrapped: every slot holds a mark
    public void Only_the_slots_written_so_far_are_drawn_and_every_written_quad_is_among_them(int sections, int drawnSlots)
    {
        var mesh = RingWith(sections).Mesh;
        Assert.Equal(drawnSlots * 6, mesh.DrawnIndexCount);
        // the quads left out are the empty slots: nothing there has any area
        var v = mesh.Vertices;
        for (int slot = drawnSlots; slot < Capacity; slot++)
            for (int k = 1; k < 4; k++) Assert.Equal(v[slot * 4], v[slot * 4 + k]);
        // a chained quad within the drawn range has its width
        if (sections > 1) Assert.True(Vector3.Distance(v[4], v[5]) > 0.3f);
    }

    [Fact]
    public void A_ring_drawn_through_the_renderer_counts_only_its_written_quads()
    {
        var world = new CityRush.Engine.Core.World();
        var ring = RingWith(3);
        world.CreateObject("Marks").AddComponent<MeshDrawer>(d => { d.mesh = ring.Mesh; d.sharedMaterial = Material.Lit(Color.gray, "Mark"); });
        Scene.AddCamera(world, new Vector3(0f, 5f, -10f), Vector3.Zero);
        world.Tick(1f / 60f);
        RenderSystem.Of(world).Render(new RecordingBackend());
        Assert.Equal(3 * 2, RenderSystem.Of(world).Stats.Triangles);
    }
}
