/*
 * Feeds points to the skidmark controller and checks both the sections it stores and the mesh it
 * writes from them. AddSkidMark returns an index that the caller hands back with the next point;
 * that index is what chains points into one mark, and -1 begins a new one. Sections change at
 * once, but the mesh follows only when the world steps, so tests that look at vertices or colours
 * step first. The test framework makes a new instance for each test, which is why indices start at
 * 0.
 */
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using Velka;

namespace CityRush.Game.Tests.Bike;

/// <summary>The ring of mark sections: spacing, breaks, opacity, wrap-around and the mesh it writes.</summary>
public class SkidmarkRingTests
{
    private readonly World _world = new();
    private readonly SkidmarkController _marks;

    /// <summary>
    /// The first step comes before any mark, and the mesh can be fetched from then on.
    /// </summary>
    public SkidmarkRingTests()
    {
        _marks = _world.CreateObject<SkidmarkController>("Skidmarks", c => c.SkidmarkWidth = 0.4f);
        _world.Step(1f / 60f);
    }

    private static Vector3 At(float z) => new(0f, 0f, z);

    /// <summary>
    /// Points lie on flat ground along Z, so the distance between two is just the difference of
    /// their z values.
    /// </summary>
    private int Add(float z, int last, float opacity = 0.5f) => _marks.AddSkidMark(At(z), Vector3.UnitY, opacity, last);

    [Fact]
    public void A_point_0_2_m_from_the_last_adds_nothing_and_returns_the_last_index()
    {
        int first = Add(0f, -1);
        int second = Add(0.2f, first);
        Assert.Equal(first, second);
        // The ring did not move on either: the next free slot is still the one right after the
        // first point.
        Assert.Equal(first + 1, _marks.NextIndex);
    }

    [Fact]
    public void A_point_0_9_m_from_the_last_starts_a_new_mark_with_no_quad_joining_them()
    {
        int first = Add(0f, -1);
        int second = Add(0.9f, first);
        Assert.NotEqual(first, second);
        Assert.Equal(-1, _marks.GetSection(second).LastIndex);
        _world.Step(1f / 60f);
        var mesh = _marks.MarksMesh!;
        // A section owns four vertices. Zero alpha hides its quad while the slot keeps its place
        // in the mesh.
        for (int k = 0; k < 4; k++) Assert.Equal(0, mesh.Colors![second * 4 + k].a);
    }

    [Fact]
    public void A_point_0_5_m_on_chains_to_the_last_with_a_quad_of_the_mark_width_lifted_off_the_ground()
    {
        int first = Add(0f, -1);
        int second = Add(0.5f, first);
        var s = _marks.GetSection(second);
        Assert.Equal(first, s.LastIndex);
        Assert.Equal(0.02f, s.Pos.Y, 5);
        Assert.Equal(0.4f, Vector3.Distance(s.Posl, s.Posr), 4);
        // the first point of a mark takes the second one's edge direction
        var f = _marks.GetSection(first);
        Assert.Equal(0.4f, Vector3.Distance(f.Posl, f.Posr), 4);
        Assert.Equal(s.Tangent, f.Tangent);
        Assert.Equal(1f, s.Tangent.W);

        _world.Step(1f / 60f);
        var mesh = _marks.MarksMesh!;
        // The quad runs from the previous section's edges to this one's, left before right.
        // Section 1 has vertices 4 to 7 and the indices 4, 6, 5 and 6, 7, 5.
        int v = second * 4;
        Assert.Equal(f.Posl, mesh.Vertices[v]);
        Assert.Equal(f.Posr, mesh.Vertices[v + 1]);
        Assert.Equal(s.Posl, mesh.Vertices[v + 2]);
        Assert.Equal(s.Posr, mesh.Vertices[v + 3]);
        Assert.Equal([v, v + 2, v + 1, v + 2, v + 3, v + 1], mesh.Indices[(second * 6)..(second * 6 + 6)]);
        // 0.5 * 255 is 127.5, cut down to 127.
        Assert.Equal((byte)127, mesh.Colors![v + 2].a);
    }

    /// <summary>
    /// One step is 1/255, about 0.0039, so 0.002 is dropped like zero, negative values and NaN.
    /// Values above one are capped: 3 gives 255.
    /// </summary>
    [Theory]
    [InlineData(0.002f, -1, 0)]
    [InlineData(0f, -1, 0)]
    [InlineData(-0.5f, -1, 0)]
    [InlineData(float.NaN, -1, 0)]
    [InlineData(0.5f, 0, 127)]
    [InlineData(3f, 0, 255)]
    public void Opacity_sets_the_alpha_and_below_one_step_adds_nothing(float opacity, int index, byte alpha)
    {
        Assert.Equal(index, Add(0f, -1, opacity));
        if (index >= 0) Assert.Equal(alpha, _marks.GetSection(index).Colour.a);
        else Assert.Equal(0, _marks.NextIndex);
    }

    [Fact]
    public void A_colour_with_no_alpha_adds_nothing()
    {
        Assert.Equal(-1, _marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, new Color32(10, 10, 10, 0), -1));
        int first = Add(0f, -1);
        // The -1 goes back in as the last index of the next point, which therefore starts a new
        // mark.
        Assert.Equal(-1, _marks.AddSkidMark(At(0.5f), Vector3.UnitY, new Color32(10, 10, 10, 0), first)); // and breaks the mark
        Assert.Equal(first + 1, _marks.NextIndex);
    }

    [Fact]
    public void The_2049th_section_overwrites_section_0()
    {
        int last = -1;
        // Half a metre is far enough to add a section and near enough to chain, so this fills the
        // slots from 0 to the last with one unbroken mark.
        for (int i = 0; i < SkidmarkController.MaxSkidMarks; i++) last = Add(i * 0.5f, last);
        Assert.Equal(SkidmarkController.MaxSkidMarks - 1, last);
        Assert.Equal(0, _marks.NextIndex);

        int wrapped = Add(SkidmarkController.MaxSkidMarks * 0.5f, last);
        Assert.Equal(0, wrapped);
        Assert.Equal(1, _marks.NextIndex);
        var s = _marks.GetSection(0);
        Assert.Equal(SkidmarkController.MaxSkidMarks * 0.5f, s.Pos.Z, 3);
        // The chain survives the wrap: slot 0 now points back to the last slot of the ring.
        Assert.Equal(last, s.LastIndex);
    }

    [Fact]
    public void A_slot_taken_over_by_the_start_of_a_new_mark_no_longer_draws_the_old_quad()
    {
        int last = -1;
        for (int i = 0; i < SkidmarkController.MaxSkidMarks; i++) last = Add(i * 0.5f, last);
        _world.Step(1f / 60f);
        // Slot 1 is looked at because slot 0 began the mark and has no quad. Its vertices start at
        // 4.
        Assert.Equal((byte)127, _marks.MarksMesh!.Colors![1 * 4].a);

        Add(-500f, -1); // slot 0: a new mark
        int slot = Add(-900f, -1); // slot 1: another new mark where a chained quad was
        _world.Step(1f / 60f);
        Assert.Equal(1, slot);
        // All four corners must be cleared; one left opaque would still draw a fading piece of the
        // old mark.
        for (int k = 0; k < 4; k++) Assert.Equal(0, _marks.MarksMesh!.Colors![slot * 4 + k].a);
    }

    [Fact]
    public void The_mesh_is_uploaded_once_in_a_frame_with_marks_and_not_at_all_in_a_frame_without()
    {
        var mesh = _marks.MarksMesh!;
        int last = Add(0f, -1);
        for (int i = 1; i < 20; i++) last = Add(i * 0.5f, last);
        _world.Step(1f / 60f);
        // Taken after the frame that handled twenty marks; the idle frame that follows must leave
        // the version as it is.
        int afterMarks = mesh.Version;
        _world.Step(1f / 60f);
        Assert.Equal(afterMarks, mesh.Version);
        // The vertex count covers the whole ring, four per slot, however few marks have been laid.
        Assert.Equal(SkidmarkController.MaxSkidMarks * 4, mesh.VertexCount);
    }

    [Fact]
    public void Its_object_is_moved_to_the_world_origin_so_marks_are_in_world_coordinates()
    {
        var other = _world.CreateObject("Elsewhere", new Vector3(5f, 1f, -3f));
        // Adding the component is enough to move the object; no frame is run before the check.
        other.AddComponent<SkidmarkController>();
        Assert.Equal(Vector3.Zero, other.Transform.Position);
    }
}
