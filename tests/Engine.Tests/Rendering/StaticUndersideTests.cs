/*
 * Places one unit box in a new world, runs a single frame and counts the triangles and vertices
 * the static batcher merged. A face is left out when it points straight down and lies below
 * FloorY. Merged does the set-up and the counting; the tests vary the box's place and turn, or
 * take the floor away.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class StaticUndersideTests
{
    /// <summary>Triangles and vertices of the merged cells a unit box at this place and turn makes.</summary>
    private static (int triangles, int vertices) Merged(Vector3 centre, Vector3 turnDegrees, float floorY = 0.05f)
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 2, -10), Vector3.Zero);
        RenderSystem.Of(world).StaticBatches.FloorY = floorY;
        var box = Scene.AddBox(world, centre, isStatic: true);
        box.Transform.Rotation = MathHelpers.RotationFromEuler(turnDegrees);
        world.Tick(1f / 60f);
        var backend = new RecordingBackend();
        RenderSystem.Of(world).Render(backend);
        world.EndFrame();
        var meshes = RenderSystem.Of(world).StaticBatches.Cells.SelectMany(c => c.Batches).Select(b => b.Mesh).ToList();
        Assert.NotEmpty(backend.Draws);
        // Validate returns null for a sound mesh, which it must still be after losing a face.
        foreach (var m in meshes) Assert.Null(m.Validate());
        return (meshes.Sum(m => m.TriangleCount), meshes.Sum(m => m.VertexCount));
    }

    /// <summary>
    /// Six faces of two triangles make 12, or 10 without the underside. At a centre of 3.5 the
    /// underside lies at 3, well above the 0.05 floor, and stays. The half turn brings another face
    /// of the mesh to the bottom, so direction has to be judged after rotation.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int> Boxes => new()
    {
        { "standing on the ground", new(0, 0.5f, 0), Vector3.Zero, 10 },
        { "sunk into the ground", new(0, 0f, 0), Vector3.Zero, 10 },
        { "upside down on the ground", new(0, 0.5f, 0), new(180, 0, 0), 10 },
        { "turned on the spot", new(0, 0.5f, 0), new(0, 37, 0), 10 },
        { "raised off the ground (an awning's underside is seen)", new(0, 3.5f, 0), Vector3.Zero, 12 },
        { "tilted on the ground (no face points straight down)", new(0, 0.8f, 0), new(30, 0, 0), 12 },
    };

    [Theory, MemberData(nameof(Boxes))]
    public void The_undersides_of_static_things_on_the_ground_are_left_out_of_the_merged_cells(string what, Vector3 centre, Vector3 turn, int triangles)
    {
        var (t, v) = Merged(centre, turn);
        Assert.True(triangles == t, $"{what}: {t} triangles");
        Assert.Equal(triangles * 2, v); // four corners a face, none kept for a face left out
    }

    [Fact]
    public void Without_a_floor_every_face_is_kept()
    {
        // The same box as the table's first row, which gives 10 triangles and 20 vertices with the
        // floor in place.
        Assert.Equal((12, 24), Merged(new Vector3(0, 0.5f, 0), Vector3.Zero, float.NegativeInfinity));
    }
}
