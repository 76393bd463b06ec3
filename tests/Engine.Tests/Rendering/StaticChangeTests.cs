/*
 * Compares the static batcher's RebuildCount before and after a change, with a rendered frame in
 * between. Each test builds its own City, whose constructor renders until the first merge is done,
 * so that a later rise comes from the test's own change. Changes are named by strings, which Apply
 * or a switch turns into edits of one box or of the shared paint. Where the count alone says too
 * little, the tests also look at the recorded draws or at MemberCount.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

/// <summary>
/// The merged city looks only at members that say they changed: every kind of change to one static
/// drawer among thousands must still rebuild its cell at the next frame, and a frame without change
/// must rebuild nothing.
/// </summary>
public class StaticChangeTests
{
    /// <summary>
    /// Enough for a 100 × 100 grid, 3 m apart: box 250 stands at x = 150, z = 6. The table of
    /// changes and the member counts are worked out from this number.
    /// </summary>
    private const int Boxes = 10_000;

    private sealed class City
    {
        public readonly World World = new();
        public readonly List<MeshDrawer> Boxes = new();
        public readonly SceneObject Holder;
        /// <summary>
        /// Shared by all the boxes, so an edit of Paint reaches the whole city, while a change to
        /// one box has to go through that box's own slot.
        /// </summary>
        public readonly Material Paint = Material.Lit(new Color(0.4f, 0.5f, 0.6f), "Paint");
        public StaticBatcher Batcher => RenderSystem.Of(World).StaticBatches;

        public City()
        {
            Scene.AddCamera(World, new Vector3(0, 50, -100), new Vector3(0, 0, 50));
            // the last box hangs under a plain object, so its parent's moves move it
            Holder = World.CreateObject("Holder", Vector3.Zero);
            for (int i = 0; i < StaticChangeTests.Boxes; i++)
            {
                var box = Scene.AddBox(World, new Vector3(i % 100 * 3f, 0, i / 100 * 3f), Paint, isStatic: true);
                Boxes.Add(box);
            }
            // Holder stands at the origin, so hanging the box under it does not shift the box.
            Boxes[^1].Transform.SetParent(Holder.Transform);
            // the middle box has a mesh of its own, to be edited in place
            Boxes[Boxes.Count / 2].mesh = Primitives.Box(Vector3.One);
            // The first merge has to be over before a test reads RebuildCount, or its rebuilds
            // would pass for the answer to a change.
            RecordingBackend.Frame(World);
            RecordingBackend.Frame(World);
        }
    }

    /// <summary>
    /// Some rows depend on the box's role in City: 9999 is the only one under Holder, and 5000 has
    /// a mesh of its own, so editing its vertices touches no other box. 9998 is the last box
    /// without a parent.
    /// </summary>
    public static TheoryData<string, int> Changes => new()
    {
        { "moved", 0 }, { "moved", Boxes / 2 }, { "moved", Boxes - 2 },
        { "parent moved", Boxes - 1 },
        { "scaled", Boxes / 3 },
        { "mesh swapped", 7 },
        { "mesh edited in place", Boxes / 2 },
        { "material slot replaced", Boxes - 2 },
        { "own material copy taken", 11 },
        { "layer changed", Boxes / 4 },
        { "marked as detail", 5 },
        { "given a stand-in", Boxes / 5 },
        { "made dynamic", 3 },
    };

    /// <summary>
    /// The name must match a case exactly. An unknown one throws, so a misspelt row fails with its
    /// name instead of changing nothing.
    /// </summary>
    private static void Apply(City city, string change, MeshDrawer box)
    {
        switch (change)
        {
            case "moved": box.Transform.Position += Vector3.UnitY; break;
            case "parent moved": city.Holder.Transform.Position += Vector3.UnitX; break;
            case "scaled": box.Transform.LocalScale = new Vector3(1f, 3f, 1f); break;
            case "mesh swapped": box.mesh = Primitives.Box(new Vector3(1f, 2f, 1f)); break;
            case "mesh edited in place":
                // Writing single vertices assigns no property of the drawer or the mesh, so
                // MarkChanged has to announce the edit.
                var v = box.mesh!.Vertices;
                for (int i = 0; i < v.Length; i++) v[i] *= 2f;
                box.mesh.MarkChanged();
                break;
            case "material slot replaced": box.sharedMaterial = Material.Lit(Color.red, "Other"); break;
            // Reading material, unlike sharedMaterial, gives the box its own copy, so Paint and
            // the other boxes keep their colour.
            case "own material copy taken": box.material.Color = Color.green; break;
            case "layer changed": box.Object.Layer = 3; break;
            case "marked as detail": box.farDetail = true; break;
            case "given a stand-in": box.farMesh = Primitives.Box(Vector3.One * 0.9f); break;
            case "made dynamic": box.isStatic = false; break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void One_changed_member_among_thousands_rebuilds_its_cell_at_the_next_frame(string change, int which)
    {
        var city = new City();
        int before = city.Batcher.RebuildCount;
        RecordingBackend.Frame(city.World);
        Assert.Equal(before, city.Batcher.RebuildCount); // nothing changed, nothing rebuilt

        var box = city.Boxes[which];
        Apply(city, change, box);
        var draws = RecordingBackend.Frame(city.World).Draws;
        if (change == "made dynamic")
        {
            // A dynamic box is drawn with its own mesh and without a colour table, and the batcher
            // is left with 9,999 members.
            Assert.Contains(draws, d => ReferenceEquals(d.Mesh, box.mesh) && d.Table == null);
            Assert.Equal(Boxes - 1, city.Batcher.MemberCount);
        }
        Assert.True(city.Batcher.RebuildCount > before, $"'{change}' of box {which} was not picked up");

        // and once rebuilt, it stays put
        int after = city.Batcher.RebuildCount;
        RecordingBackend.Frame(city.World);
        Assert.Equal(after, city.Batcher.RebuildCount);
    }

    [Theory]
    [InlineData("see-through")]
    [InlineData("a float added")]
    [InlineData("a texture added")]
    [InlineData("a matrix added")]
    [InlineData("another colour added")]
    [InlineData("another shader")]
    [InlineData("drawn from both sides")]
    public void Materials_rebuild_only_when_they_stop_fitting_a_colour_table(string change)
    {
        var city = new City();
        int before = city.Batcher.RebuildCount;
        // Colours go first as the control: the count must hold still here, so the rise checked
        // later belongs to the change made in the switch.
        city.Paint.Color = Color.blue;
        city.Paint.EmissionColor = new Color(0.1f, 0.1f, 0f);
        RecordingBackend.Frame(city.World);
        Assert.Equal(before, city.Batcher.RebuildCount); // a colour is read at the draw

        // There is no default case: an unknown name would change nothing and fail on the rebuild
        // count below.
        switch (change)
        {
            case "see-through": city.Paint.Blend = BlendMode.Alpha; break;
            case "a float added": city.Paint.SetFloat("_Glossiness", 0.5f); break;
            case "a texture added": city.Paint.SetTexture("_MainTex", Texture.Solid(Color.white, "Bricks")); break;
            case "a matrix added": city.Paint.SetMatrix("_Warp", Matrix4x4.CreateScale(2f)); break;
            case "another colour added": city.Paint.SetColor("_RimColor", Color.red); break;
            case "another shader": city.Paint.Shader = ShaderNames.Particles; break;
            case "drawn from both sides": city.Paint.DoubleSided = true; break;
        }
        var draws = RecordingBackend.Frame(city.World).Draws;
        Assert.True(city.Batcher.RebuildCount > before);
        // Drawing from both sides still fits a table, but one whose base material is double-sided
        // too. After the other changes Paint has to be drawn as itself, with no table.
        if (change == "drawn from both sides")
            Assert.Contains(draws, d => d.Table != null && d.Table.BaseMaterial.DoubleSided && d.Uses(city.Paint));
        else Assert.Contains(draws, d => ReferenceEquals(d.Material, city.Paint) && d.Table == null);
    }

    [Fact]
    public void A_member_that_left_is_no_longer_told_of_its_changes()
    {
        var city = new City();
        var box = city.Boxes[42];
        box.Enabled = false;
        // This frame lets the batcher drop the disabled box, so the count read next already
        // includes any rebuild its leaving caused.
        RecordingBackend.Frame(city.World);
        int before = city.Batcher.RebuildCount;
        box.Transform.Position += Vector3.UnitY;
        box.mesh = Primitives.Box(Vector3.One * 2f);
        RecordingBackend.Frame(city.World);
        Assert.Equal(before, city.Batcher.RebuildCount);
        Assert.Equal(Boxes - 1, city.Batcher.MemberCount);

        box.Enabled = true; // back: merged again, moved and re-meshed
        RecordingBackend.Frame(city.World);
        Assert.Equal(Boxes, city.Batcher.MemberCount);
        Assert.True(city.Batcher.RebuildCount > before);
    }
}
