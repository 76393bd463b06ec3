using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class OcclusionCullingTests
{
    private static readonly Material Paint = Material.Lit(Color.gray, "Paint");

    /// <summary>A camera in the street looking down +z at a wall 30 m ahead, split by a gap of
    /// <paramref name="gap"/> metres in the middle, and a block in another cell 160 m ahead.</summary>
    private static (World world, Camera cam, MeshDrawer target) Street(float gap, bool occludes, float targetX = 0f, float targetY = 2f)
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 2, -10), new Vector3(0, 2, 0));
        cam.farClip = 1000f;
        float half = 20f;
        foreach (float side in gap > 0f ? new[] { -1f, 1f } : new[] { 0f })
        {
            float inner = gap * 0.5f, width = side == 0f ? 2f * half : half - inner;
            var wall = Scene.AddBox(world, new Vector3(side * (inner + width * 0.5f), 10, 20), Paint, isStatic: true);
            wall.Transform.LocalScale = new Vector3(width, 20, 1);
            wall.occludes = occludes;
        }
        var target = Scene.AddBox(world, new Vector3(targetX, targetY, 150), Paint, isStatic: true);
        target.Transform.LocalScale = new Vector3(2, 2, 2);
        return (world, cam, target);
    }

    // materials differing only in colour share a table across cells, so a draw is told apart by where its mesh is
    private static bool TargetDrawn(RecordingBackend frame, MeshDrawer target) =>
        frame.Draws.Any(d => d.Mesh.Bounds.TransformedBy(d.Matrix).Contains(target.WorldBounds.Center));

    [Theory]
    [InlineData(0f, true, true, false)]    // a whole wall hides the block behind it
    [InlineData(10f, true, true, true)]    // seen through the gap in the wall
    [InlineData(0.5f, true, true, true)]   // a narrow gap: the block still shows through it
    [InlineData(0.001f, true, true, false)] // two walls side by side: their seam hides as much as one wall
    [InlineData(0f, false, true, true)]    // a wall that is not an occluder hides nothing
    [InlineData(0f, true, false, true)]    // culling switched off
    public void A_cell_wholly_behind_an_occluder_is_not_drawn_and_one_seen_past_it_is(float gap, bool occludes, bool culling, bool drawn)
    {
        var (world, _, target) = Street(gap, occludes);
        RenderSystem.Of(world).StaticBatches.OcclusionCulling = culling;
        var frame = RecordingBackend.Frame(world);
        Assert.Equal(drawn, TargetDrawn(frame, target));
        Assert.True(frame.Draws.Any(d => d.Mesh.Bounds.Contains(new Vector3(-10, 10, 20))), "the wall itself is drawn");
        if (!drawn) Assert.Equal(1, RenderSystem.Of(world).Stats.StaticBatchesOccluded);
    }

    [Theory]
    [InlineData(0f, 2f, -10f, false)]   // straight behind the wall
    [InlineData(60f, 2f, -10f, false)]  // off to the side, still behind it
    [InlineData(150f, 2f, -10f, true)]  // seen past the wall's end
    [InlineData(0f, 2f, 25f, true)]     // the camera walked round the wall
    [InlineData(0f, 400f, -10f, true)]  // high above: over the wall's top
    [InlineData(0f, 2f, 19.8f, true)]   // the camera inside the wall (its corners behind the eye): hides nothing
    public void What_the_wall_hides_follows_the_camera(float targetX, float camY, float camZ, bool drawn)
    {
        var (world, cam, target) = Street(0f, occludes: true, targetX: targetX);
        cam.Transform.Position = new Vector3(0, camY, camZ);
        cam.Transform.LookAt(new Vector3(targetX, 2, 150));
        Assert.Equal(drawn, TargetDrawn(RecordingBackend.Frame(world), target));
    }

    [Fact]
    public void A_wall_that_moves_away_stops_hiding()
    {
        var (world, _, target) = Street(0f, occludes: true);
        Assert.False(TargetDrawn(RecordingBackend.Frame(world), target));
        foreach (var d in world.Roots.SelectMany(r => r.GetComponentsInChildren<MeshDrawer>()).Where(d => d.occludes))
            d.Transform.Position += new Vector3(0, -40, 0);
        Assert.True(TargetDrawn(RecordingBackend.Frame(world), target));
    }
}
