using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class DistanceCullingTests
{
    // a 720-pixel-high view with a 60° field: a thing of radius r at distance d covers about 624 r / d pixels
    [Theory]
    [InlineData(0.2f, 10f, 0f, true)]      // a ball in the street
    [InlineData(0.2f, 200f, 0f, false)]    // the same ball far off: half a pixel
    [InlineData(0.05f, 400f, 0f, false)]   // a bolt far off: a tenth of a pixel
    [InlineData(2f, 400f, 0f, true)]       // a car far off is still seen
    [InlineData(2f, 100f, 80f, false)]     // past its own draw distance
    [InlineData(2f, 60f, 80f, true)]
    public void Moving_things_too_small_to_see_or_past_their_draw_distance_are_not_drawn(float size, float distance, float drawDistance, bool drawn)
    {
        var world = new World();
        Scene.AddCamera(world, Vector3.Zero, new Vector3(0, 0, 1)).farClip = 1000f;
        var box = Scene.AddBox(world, new Vector3(0, 0, distance));
        box.Transform.LocalScale = Vector3.One * size;
        box.drawDistance = drawDistance;
        Assert.Equal(drawn ? 1 : 0, RecordingBackend.Frame(world).Draws.Count);
    }

    [Fact]
    public void A_far_cell_is_drawn_without_its_detail_and_a_near_one_with_it()
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 2, -10), new Vector3(0, 2, 0));
        cam.farClip = 1000f;
        RenderSystem.Of(world).StaticBatches.FloorY = float.NegativeInfinity; // counts whole boxes, undersides too
        RenderSystem.Of(world).StaticBatches.HiddenFacesLeftOut = false;      // and the faces the boxes bury in each other
        var wall = Scene.AddBox(world, Vector3.Zero, isStatic: true);
        wall.Transform.LocalScale = new Vector3(20, 10, 1);
        var window = Scene.AddBox(world, new Vector3(0, 2, 0.6f), Material.Lit(Color.blue), isStatic: true); // the wall's cell
        window.farDetail = true;
        var near = RecordingBackend.Frame(world);
        Assert.Equal(2 * 12, near.Draws.Sum(d => d.Mesh.TriangleCount));

        cam.Transform.Position = new Vector3(0, 2, -300);
        var far = RecordingBackend.Frame(world);
        Assert.Equal(12, far.Draws.Sum(d => d.Mesh.TriangleCount)); // the wall alone
        Assert.DoesNotContain(far.Draws, d => d.Uses(window.sharedMaterial!));

        // detail no longer: the far version is the whole cell again
        window.farDetail = false;
        Assert.Equal(2 * 12, RecordingBackend.Frame(world).Draws.Sum(d => d.Mesh.TriangleCount));
        RenderSystem.Of(world).StaticBatches.FarDistance = 0f;
        window.farDetail = true;
        Assert.Equal(2 * 12, RecordingBackend.Frame(world).Draws.Sum(d => d.Mesh.TriangleCount)); // far versions switched off
    }

    [Fact]
    public void A_far_stand_in_replaces_its_drawers_mesh_in_the_far_version_only_and_a_change_to_it_shows()
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 2, -10), new Vector3(0, 2, 0));
        cam.farClip = 1000f;
        var building = Scene.AddBox(world, new Vector3(0, 2, 0), Material.Lit(Color.gray), isStatic: true);
        var plain = new MeshBuilder();
        plain.AddQuad(new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, 0.5f, -0.5f),
            new Vector3(-0.5f, 0.5f, -0.5f), -Vector3.UnitZ, Color32.White);
        building.farMesh = plain.ToMesh("Plain");
        Assert.Equal(12, RecordingBackend.Frame(world).Draws.Sum(d => d.Mesh.TriangleCount)); // near: the full box

        cam.Transform.Position = new Vector3(0, 2, -300);
        Assert.Equal(2, RecordingBackend.Frame(world).Draws.Sum(d => d.Mesh.TriangleCount)); // far: the stand-in's quad

        building.farMesh = null; // no stand-in: a box has no lighter version, so the far cell is the box
        Assert.Equal(12, RecordingBackend.Frame(world).Draws.Sum(d => d.Mesh.TriangleCount));
    }

    // the threshold at 250 m and a 10 m band: a cell between 240 and 260 m keeps what it was drawn as
    [Theory]
    [InlineData(new[] { 200f, 255f, 265f, 245f, 235f }, new[] { false, false, true, true, false })]
    [InlineData(new[] { 300f, 242f, 258f, 238f }, new[] { true, true, true, false })]
    public void A_cell_near_the_far_threshold_keeps_its_version_inside_the_band(float[] distances, bool[] far)
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 2, -10), new Vector3(0, 2, 0));
        cam.farClip = 1000f;
        Scene.AddBox(world, new Vector3(0, 2, 0), Material.Lit(Color.gray), isStatic: true);
        Scene.AddBox(world, new Vector3(0, 2, 0.6f), Material.Lit(Color.blue), isStatic: true).farDetail = true;
        RenderSystem.Of(world).StaticBatches.HiddenFacesLeftOut = false; // whole boxes, though they overlap
        var stats = RenderSystem.Of(world).Stats;
        for (int i = 0; i < distances.Length; i++)
        {
            cam.Transform.Position = new Vector3(0, 2, -0.5f - distances[i]); // the cell's near face is at z = -0.5
            int triangles = RecordingBackend.Frame(world).Draws.Sum(d => d.Mesh.TriangleCount);
            Assert.True((far[i] ? 12 : 24) == triangles, $"step {i} at {distances[i]} m drew {triangles} triangles");
            // a switch is counted on the frame the cell changes version, and only then
            Assert.Equal(i > 0 && far[i] != far[i - 1] ? 1 : 0, stats.FarSwitches);
        }
    }

    [Fact]
    public void Many_moving_copies_of_one_mesh_and_material_are_one_instanced_draw()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 20, -30), new Vector3(0, 0, 10)).farClip = 500f;
        var crate = Material.Lit(Color.yellow, "Crate");
        var crates = Enumerable.Range(0, 20).Select(i => Scene.AddBox(world, new Vector3(i % 5 * 3f, 0, i / 5 * 3f), crate)).ToList();
        var few = Material.Lit(Color.red, "Few");
        for (int i = 0; i < 3; i++) Scene.AddBox(world, new Vector3(-10, 0, i * 3f), few);
        var glass = Material.Transparent(new Color(1, 1, 1, 0.5f));
        for (int i = 0; i < 10; i++) Scene.AddBox(world, new Vector3(20, 0, i * 3f), glass);
        crates[0].Transform.LocalScale = new Vector3(-1, 1, 1); // mirrored: drawn on its own
        var backend = RecordingBackend.Frame(world);

        var instanced = Assert.Single(backend.Draws, d => d.Instances != null);
        Assert.Same(crate, instanced.Material);
        Assert.Equal(19, instanced.Instances!.Length);
        Assert.Contains(crates[5].Transform.LocalToWorld, instanced.Instances);
        Assert.Equal(1 + 3 + 10, backend.Draws.Count(d => d.Instances == null)); // the mirrored crate, the few, the glass
        Assert.Equal((20 + 3 + 10) * 12, RenderSystem.Of(world).Stats.Triangles);
    }

    [Fact]
    public void A_kind_of_instance_long_out_of_sight_gives_its_place_to_another_that_draws_as_itself()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 20, -30), new Vector3(0, 0, 10)).farClip = 500f;
        var crate = Material.Lit(Color.yellow, "Crate");
        var barrel = Material.Lit(Color.red, "Barrel");
        var crates = Enumerable.Range(0, 10).Select(i => Scene.AddBox(world, new Vector3(i * 3f, 0, 0), crate)).ToList();
        var barrels = Enumerable.Range(0, 9).Select(i => Scene.AddBox(world, new Vector3(i * 3f, 0, 6), barrel)).ToList();
        foreach (var b in barrels) b.Object.SetActive(false);
        Assert.Equal(10, Assert.Single(RecordingBackend.Frame(world).Draws, d => d.Instances != null).Instances!.Length);

        // the crates leave for long enough that their group is dropped, then the barrels come
        foreach (var c in crates) c.Object.SetActive(false);
        for (int f = 0; f < 500; f++) RecordingBackend.Frame(world);
        foreach (var b in barrels) b.Object.SetActive(true);
        var instanced = Assert.Single(RecordingBackend.Frame(world).Draws, d => d.Instances != null);
        Assert.Same(barrel, instanced.Material);
        Assert.Equal(9, instanced.Instances!.Length);
        Assert.Contains(barrels[4].Transform.LocalToWorld, instanced.Instances);

        // and the crates, back, are a group of their own again
        foreach (var c in crates) c.Object.SetActive(true);
        var both = RecordingBackend.Frame(world).Draws.Where(d => d.Instances != null).ToList();
        Assert.Equal(2, both.Count);
        Assert.Equal(10, Assert.Single(both, d => ReferenceEquals(d.Material, crate)).Instances!.Length);
        Assert.Equal(9, Assert.Single(both, d => ReferenceEquals(d.Material, barrel)).Instances!.Length);
    }

    [Fact]
    public void A_far_cell_draws_its_round_primitives_lighter()
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 2, -10), new Vector3(0, 2, 0));
        cam.farClip = 1000f;
        var crown = world.CreateObject("Crown", new Vector3(0, 4, 0)).AddComponent<MeshDrawer>(d =>
        {
            d.mesh = Primitives.Shared(PrimitiveShape.Sphere);
            d.isStatic = true;
        });
        int near = RecordingBackend.Frame(world).Draws.Sum(d => d.Mesh.TriangleCount);
        Assert.Equal(crown.mesh!.TriangleCount, near);
        cam.Transform.Position = new Vector3(0, 2, -400);
        int far = RecordingBackend.Frame(world).Draws.Sum(d => d.Mesh.TriangleCount);
        Assert.Equal(Primitives.CoarseVersionOf(crown.mesh!)!.TriangleCount, far);
        Assert.True(far < near / 2);
    }
}
