using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

/// <summary>Faces no eye outside the merged cells' solid boxes sees are left out when a cell is merged.</summary>
public class HiddenFaceTests
{
    public enum Shape { Box, SquareUp, SquareDown, OpenBottom }

    /// <summary>One static thing of a fixture: a box (centre, size); a square of that width and depth
    /// lying flat at the centre, facing up or down; or a box without its bottom face.</summary>
    public sealed record Piece(Vector3 Centre, Vector3 Size, bool SeeThrough = false, bool Detail = false, bool Occludes = false, Shape Kind = Shape.Box)
    {
        public int Triangles => Kind switch { Shape.Box => 12, Shape.OpenBottom => 10, _ => 2 };
        public override string ToString() => $"{Kind} {Size} at {Centre}";
    }

    private static Mesh MeshOf(Piece p)
    {
        var b = new MeshBuilder();
        var h = p.Size * 0.5f;
        switch (p.Kind)
        {
            case Shape.Box: b.AddBox(Vector3.Zero, p.Size); break;
            case Shape.SquareUp or Shape.SquareDown:
                b.AddQuad(new(-h.X, 0, -h.Z), new(h.X, 0, -h.Z), new(h.X, 0, h.Z), new(-h.X, 0, h.Z), p.Kind == Shape.SquareUp ? Vector3.UnitY : -Vector3.UnitY);
                break;
            case Shape.OpenBottom:
                // a building's way: four walls and a roof, in an order that closes no box by twelves
                b.AddQuad(new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitY);
                b.AddQuad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitZ);
                b.AddQuad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z), Vector3.UnitZ);
                b.AddQuad(new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z), -Vector3.UnitX);
                b.AddQuad(new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), Vector3.UnitX);
                break;
        }
        return b.ToMesh("Piece");
    }

    /// <summary>Triangles of the merged cells (full version, coarse version) the pieces make; the floor
    /// rule is off so only hidden faces go.</summary>
    private static (int full, int far, int hidden) Merged(bool leaveHiddenOut, params Piece[] pieces)
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 20, -30), Vector3.Zero);
        var batches = RenderSystem.Of(world).StaticBatches;
        batches.FloorY = float.NegativeInfinity;
        batches.HiddenFacesLeftOut = leaveHiddenOut;
        var glass = Material.Transparent(new Color(1, 1, 1, 0.5f), lit: true, "Glass");
        foreach (var p in pieces)
        {
            var obj = world.CreateObject("Piece", p.Centre);
            obj.AddComponent<MeshDrawer>(d =>
            {
                d.mesh = MeshOf(p);
                d.sharedMaterial = p.SeeThrough ? glass : null;
                d.farDetail = p.Detail;
                d.occludes = p.Occludes;
                d.isStatic = true;
            });
        }
        world.Tick(1f / 60f);
        RenderSystem.Of(world).Render(new RecordingBackend());
        world.EndFrame();
        var cells = batches.Cells;
        foreach (var m in cells.SelectMany(c => c.Batches.Concat(c.FarBatches))) Assert.Null(m.Mesh.Validate());
        return (cells.Sum(c => c.Batches.Sum(b => b.Mesh.TriangleCount)),
                cells.Sum(c => c.HasFarVersion ? c.FarBatches.Sum(b => b.Mesh.TriangleCount) : c.Batches.Sum(b => b.Mesh.TriangleCount)),
                batches.HiddenLeftOut);
    }

    private static readonly Vector3 Unit = Vector3.One;

    public static TheoryData<string, Piece[], int> Fixtures => new()
    {
        // a crate on a crate: the lower one's top is only partly covered, the upper one's bottom wholly
        { "a small box standing on a big one", [new(new(0, 0, 0), new(4, 2, 4)), new(new(0, 1.5f, 0), Unit)], 22 },
        { "two boxes side by side, face to face", [new(new(0, 0, 0), Unit), new(new(1, 0, 0), Unit)], 20 },
        { "a row of three touching", [new(new(0, 0, 0), Unit), new(new(1, 0, 0), Unit), new(new(2, 0, 0), Unit)], 28 },
        { "a box wholly inside another", [new(new(0, 0, 0), new(4, 4, 4)), new(new(0.5f, 0, 0), Unit)], 12 },
        { "a box half into another (its inner end goes)", [new(new(0, 0, 0), new(4, 4, 4)), new(new(2, 0, 0), new(2, 1, 1))], 22 },
        { "boxes 5 cm apart", [new(new(0, 0, 0), Unit), new(new(1.05f, 0, 0), Unit)], 24 },
        { "boxes touching along an edge only", [new(new(0, 0, 0), Unit), new(new(1, 1, 0), Unit)], 24 },
        { "a larger box's face against a smaller one's (only the smaller one's goes)", [new(new(0, 0, 0), new(1, 3, 3)), new(new(1, 0, 0), Unit)], 22 },
        { "a box inside a see-through one is seen", [new(new(0, 0, 0), new(4, 4, 4), SeeThrough: true), new(new(0, 0, 0), Unit)], 24 },
        { "a see-through box inside a solid one is not", [new(new(0, 0, 0), new(4, 4, 4)), new(new(0, 0, 0), Unit, SeeThrough: true)], 12 },
        { "the same box twice keeps both", [new(new(0, 0, 0), Unit), new(new(0, 0, 0), Unit)], 24 },
        // flat pieces on a box's top: one looking out of it (a roof) is seen, one looking into it is not
        { "a square on a box's top, facing up", [new(new(0, 0, 0), new(4, 2, 4)), new(new(0, 1, 0), Unit, Kind: Shape.SquareUp)], 14 },
        { "a square on a box's top, facing down", [new(new(0, 0, 0), new(4, 2, 4)), new(new(0, 1, 0), Unit, Kind: Shape.SquareDown)], 12 },
        { "a square hanging over the box's edge", [new(new(0, 0, 0), new(4, 2, 4)), new(new(2, 1, 0), Unit, Kind: Shape.SquareDown)], 14 },
        { "a square inside a box", [new(new(0, 0, 0), new(4, 2, 4)), new(new(0, 0, 0), Unit, Kind: Shape.SquareUp)], 12 },
        // a shape that fills its box (a building's walls and roof) hides what stands on it, though no
        // twelve of its triangles close a box
        { "plant standing on a solid drawer's roof", [new(new(0, 0, 0), new(4, 2, 4), Kind: Shape.OpenBottom, Occludes: true), new(new(0, 1.5f, 0), Unit)], 20 },
        { "the same on a roof that does not fill its box", [new(new(0, 0, 0), new(4, 2, 4), Kind: Shape.OpenBottom), new(new(0, 1.5f, 0), Unit)], 22 },
    };

    [Theory, MemberData(nameof(Fixtures))]
    public void Faces_no_one_outside_a_solid_box_sees_are_left_out_and_the_rest_stay(string what, Piece[] pieces, int triangles)
    {
        var (full, _, _) = Merged(true, pieces);
        Assert.True(triangles == full, $"{what}: {full} triangles, {triangles} expected");
        Assert.Equal(pieces.Sum(p => p.Triangles), Merged(false, pieces).full);
    }

    [Fact]
    public void A_box_left_out_of_the_far_version_hides_nothing_in_it()
    {
        // a crate on a detail crate: in the full version the upper crate's bottom and the lower one's
        // top meet and both go; from afar the lower crate is not drawn, so the upper one is whole
        var (full, far, hidden) = Merged(true, new Piece(new(0, 0, 0), Unit, Detail: true), new Piece(new(0, 1, 0), Unit));
        Assert.Equal(20, full);
        Assert.Equal(12, far);
        Assert.Equal(4, hidden);
    }
}

public class SolidBoxDetectionTests
{
    private static Mesh Box(Action<MeshBuilder>? change = null)
    {
        var b = new MeshBuilder();
        b.AddQuad(new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1), Vector3.UnitY); // something before it
        if (change == null) b.AddBox(new Vector3(0, 2, 0), new Vector3(2, 1, 3));
        else change(b);
        return b.ToMesh("Box");
    }

    /// <summary>A box's six faces, each by two triangles, the last one wound as <paramref name="lastFacing"/>
    /// (or left out).</summary>
    private static void SixFaces(MeshBuilder b, Vector3? lastFacing, bool lastLeftOut = false)
    {
        var h = new Vector3(1, 0.5f, 1.5f);
        var c = new Vector3(0, 2, 0);
        b.AddQuad(c + new Vector3(-h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, h.Z), c + new Vector3(-h.X, -h.Y, h.Z), -Vector3.UnitY);
        b.AddQuad(c + new Vector3(-h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, -h.Z), c + new Vector3(h.X, h.Y, -h.Z), c + new Vector3(-h.X, h.Y, -h.Z), -Vector3.UnitZ);
        b.AddQuad(c + new Vector3(-h.X, -h.Y, h.Z), c + new Vector3(h.X, -h.Y, h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(-h.X, h.Y, h.Z), Vector3.UnitZ);
        b.AddQuad(c + new Vector3(-h.X, -h.Y, -h.Z), c + new Vector3(-h.X, -h.Y, h.Z), c + new Vector3(-h.X, h.Y, h.Z), c + new Vector3(-h.X, h.Y, -h.Z), -Vector3.UnitX);
        b.AddQuad(c + new Vector3(h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(h.X, h.Y, -h.Z), Vector3.UnitX);
        if (!lastLeftOut)
            b.AddQuad(c + new Vector3(-h.X, h.Y, -h.Z), c + new Vector3(h.X, h.Y, -h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(-h.X, h.Y, h.Z), lastFacing ?? Vector3.UnitY);
        else b.AddQuad(new(5, 0, 5), new(6, 0, 5), new(6, 0, 6), new(5, 0, 6), Vector3.UnitY); // twelve triangles, not a box
    }

    public static TheoryData<string, Mesh, Matrix4x4, int> Cases => new()
    {
        { "a box as built", Box(), Matrix4x4.Identity, 1 },
        { "its faces added one by one", Box(b => SixFaces(b, null)), Matrix4x4.Identity, 1 },
        { "turned a right angle", Box(), Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 0, 0), 1 },
        { "mirrored", Box(), Matrix4x4.CreateScale(-1, 1, 1), 1 },
        { "turned 37 degrees (not along the axes)", Box(), Matrix4x4.CreateRotationY(37f * MathF.PI / 180f), 0 },
        { "one face wound inwards", Box(b => SixFaces(b, -Vector3.UnitY)), Matrix4x4.Identity, 0 },
        { "one face missing", Box(b => SixFaces(b, null, lastLeftOut: true)), Matrix4x4.Identity, 0 },
        { "flattened to nothing", Box(), Matrix4x4.CreateScale(1, 0, 1), 0 },
        { "two in a row", Box(b => { b.AddBox(Vector3.Zero, Vector3.One); b.AddBox(new Vector3(3, 0, 0), Vector3.One); }), Matrix4x4.Identity, 2 },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Twelve_triangles_in_a_row_that_close_an_axis_aligned_box_are_a_solid(string what, Mesh mesh, Matrix4x4 transform, int boxes)
    {
        var solids = new SolidBoxes();
        Assert.True(boxes == solids.AddBoxesOf(mesh, 0, transform), what);
        Assert.Equal(boxes, solids.Count);
    }

    [Fact]
    public void A_triangle_is_hidden_only_by_a_box_that_holds_all_of_it()
    {
        var solids = new SolidBoxes();
        solids.Add(new Vector3(0, 0, 0), new Vector3(10, 10, 10));
        solids.Add(new Vector3(10, 0, 0), new Vector3(20, 10, 10));
        solids.Seal();
        // inside the first; across the seam of the two (kept: neither holds it); outside both
        Assert.True(solids.Hides(new(1, 1, 1), new(2, 1, 1), new(1, 2, 1)));
        Assert.False(solids.Hides(new(9, 1, 1), new(11, 1, 1), new(9, 2, 1)));
        Assert.False(solids.Hides(new(-5, 1, 1), new(-4, 1, 1), new(-5, 2, 1)));
        Assert.False(solids.Hides(new(float.NaN, 1, 1), new(2, 1, 1), new(1, 2, 1)));
        // on the top face: looking out of the box (its cross product up) kept, looking into it hidden
        Assert.False(solids.Hides(new(1, 10, 1), new(1, 10, 2), new(2, 10, 1)));
        Assert.True(solids.Hides(new(1, 10, 1), new(2, 10, 1), new(1, 10, 2)));
    }
}
