using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class FigureCrowdTests
{
    /// <summary>A figure dressed as the game's people are: boxes and capsules on its bones, a shirt
    /// of its own and the skin every figure shares.</summary>
    internal static HumanoidBody Figure(World world, string name, Vector3 at, Material shirt, Material skin, float height = ProceduralHumanoid.DefaultHeight) =>
        ProceduralHumanoid.Build(world, name, at, new HumanoidBuildOptions
        {
            height = height,
            visuals = part =>
            {
                var o = part.BoneTransform.Object.AddChild(part.Name, part.Center);
                o.Transform.LocalRotation = part.Rotation;
                o.Transform.LocalScale = part.Size;
                var shape = part.Shape == PartShape.Capsule ? PrimitiveShape.Capsule : PrimitiveShape.Box;
                o.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(shape); d.sharedMaterial = part.Paint == HumanoidPaint.Shirt ? shirt : skin; });
            },
        });

    private static Vector3[] Carried(Mesh mesh, ReadOnlySpan<Matrix4x4> segments)
    {
        var points = new Vector3[mesh.VertexCount];
        for (int i = 0; i < points.Length; i++) points[i] = Vector3.Transform(mesh.Vertices[i], segments[(int)MathF.Round(mesh.Uv2![i].Y)]);
        return points;
    }

    [Fact]
    public void Figures_dressed_alike_go_out_in_one_draw_each_with_its_own_bones_and_colours()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 1.5f, -9), new Vector3(0, 1, 0));
        var skin = Material.Lit(new Color(0.9f, 0.7f, 0.6f), "Skin");
        var shirts = new[] { Material.Lit(Color.red, "Red"), Material.Lit(Color.blue, "Blue"), Material.Lit(Color.green, "Green") };
        // alike but standing in odd places and facing other ways, each in a pose of its own
        var crowd = new[]
        {
            Figure(world, "A", new Vector3(-2.3f, 0, 0.1f), shirts[0], skin),
            Figure(world, "B", new Vector3(0.7f, 0.2f, 1.37f), shirts[1], skin),
            Figure(world, "C", new Vector3(2.9f, 0, -0.45f), shirts[2], skin),
        };
        crowd[1].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.1f);
        crowd[2].bones.Get(HumanBone.LeftUpperArm)!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.1f);
        // a taller figure's pieces are elsewhere on its bones: a mesh of its own, drawn on its own
        var tall = Figure(world, "Tall", new Vector3(0, 0, 3f), shirts[0], skin, height: 2.0f);

        var backend = RecordingBackend.Frame(world);
        var together = Assert.Single(backend.Draws, d => d.Tables != null);
        var alone = Assert.Single(backend.Draws, d => d.Tables == null);
        Assert.Equal(2, backend.Draws.Count);
        Assert.NotSame(together.Mesh, alone.Mesh);
        Assert.Equal(tall.GetComponent<MergedMeshDrawer>()!.SegmentMatrices.Length, alone.Segments!.Length);
        Assert.Single(backend.Uploads, m => ReferenceEquals(m, together.Mesh));

        Assert.Equal(3, together.Tables!.Length);
        int each = together.Segments!.Length / 3;
        foreach (var body in crowd)
        {
            var merged = body.GetComponent<MergedMeshDrawer>()!;
            Assert.Equal(each, merged.SegmentMatrices.Length);
            // this figure's run of matrices is its own bones', and its table holds its own shirt
            int i = Enumerable.Range(0, 3).Single(k => together.Segments.AsSpan(k * each, each).SequenceEqual(merged.SegmentMatrices));
            var own = shirts[Array.IndexOf(crowd, body)];
            Assert.Contains(Enumerable.Range(0, together.Tables[i].Count), e => ReferenceEquals(together.Tables[i][e], own));
            // and the shared vertices, carried by that run, land on this figure's pieces
            var carried = Carried(together.Mesh, together.Segments.AsSpan(i * each, each));
            foreach (var d in merged.parts)
            {
                var corner = Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), d.Transform.LocalToWorld);
                if (d.mesh == Primitives.Shared(PrimitiveShape.Box)) Assert.Contains(carried, p => Vector3.Distance(p, corner) < 1e-4f);
            }
        }
    }

    [Fact]
    public void A_figure_dressed_differently_or_alone_at_its_detail_is_drawn_by_itself()
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 1.5f, -9), new Vector3(0, 1, 0));
        cam.farClip = 500f;
        var skin = Material.Lit(Color.white, "Skin");
        var shirt = Material.Lit(Color.red, "Shirt");
        var a = Figure(world, "A", new Vector3(-1, 0, 0), shirt, skin);
        var b = Figure(world, "B", new Vector3(1, 0, 0), shirt, skin);
        var backend = RecordingBackend.Frame(world);
        Assert.Single(backend.Draws);

        // one piece changes shape: that figure builds a mesh of its own, the other keeps the shared one
        var before = Assert.Single(backend.Draws).Mesh;
        b.GetComponentsInChildren<MeshDrawer>().First(d => d.Name == "Head").mesh = Primitives.Shared(PrimitiveShape.Sphere);
        backend.Reset();
        backend.DrawFrame(world);
        Assert.Equal(2, backend.Draws.Count);
        Assert.All(backend.Draws, d => Assert.Null(d.Tables));
        Assert.Contains(backend.Draws, d => ReferenceEquals(d.Mesh, before));

        // dressed alike again, but one far off: lighter there, so each draws alone at its own detail
        b.GetComponentsInChildren<MeshDrawer>().First(d => d.Name == "Head").mesh = Primitives.Shared(PrimitiveShape.Box);
        b.Transform.Position = new Vector3(1, 0, 80);
        backend.Reset();
        backend.DrawFrame(world);
        Assert.Equal(2, backend.Draws.Count);
        Assert.All(backend.Draws, d => Assert.Null(d.Tables));
        Assert.True(backend.Draws[0].Mesh.TriangleCount != backend.Draws[1].Mesh.TriangleCount);

        // back beside the other: one draw of both again, on the mesh the first still holds
        b.Transform.Position = new Vector3(1, 0, 0);
        backend.Reset();
        backend.DrawFrame(world);
        var both = Assert.Single(backend.Draws);
        Assert.Equal(2, both.Tables!.Length);
        Assert.Same(before, both.Mesh);
        var first = a.GetComponent<MergedMeshDrawer>()!;
        Assert.Contains(both.Mesh, new[] { first.MeshAt(0), first.CoarseMeshAt(0), first.FarMeshAt(0) });
    }
}
