/*
 * Checks that the parts of a car or a figure, baked into one mesh, look and move as the separate
 * parts would, and that the mesh is rebuilt only when it has to be. A test sets up a world with a
 * camera and a merged drawer, then calls Frame, which leaves the draws of that frame alone in the
 * recording backend. A draw with a Table is a merged one, while a part drawing itself has none.
 * Changes to parts, materials or the camera show in the records only after the next Frame, so each
 * step of a test is change, Frame, assert.
 */
using System.Numerics;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class MergedMeshTests
{
    private static void Frame(World world, RecordingBackend backend)
    {
        // Without this the counts below would add up over frames. The backend itself is kept from
        // one frame to the next.
        backend.Draws.Clear();
        backend.DrawFrame(world);
    }

    /// <summary>A car-like body: a chassis with a cabin, two lights and four wheels on their own objects.</summary>
    private static (SceneObject car, MeshDrawer[] body, MeshDrawer[] wheels, Material paint) Car(World world, Vector3 at)
    {
        var paint = Material.Lit(Color.red, "Paint");
        var chrome = Material.Lit(Color.gray, "Chrome");
        var glow = Material.Unlit(Color.yellow, "Lamp");
        var car = world.CreateObject("Car", at);
        MeshDrawer Part(SceneObject parent, string name, Vector3 local, Vector3 scale, Material m)
        {
            var o = parent.AddChild(name, local);
            o.Transform.LocalScale = scale;
            return o.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(PrimitiveShape.Box); d.sharedMaterial = m; });
        }
        var chassis = Part(car, "Chassis", new Vector3(0, 0.5f, 0), new Vector3(1.8f, 0.5f, 4f), paint);
        // The cabin hangs on the chassis, so the chassis scale multiplies its numbers: it is 0.8 *
        // 1.8 = 1.44 wide, 1 * 0.5 = 0.5 high and 0.5 * 4 = 2 long, with its centre at height 0.5
        // + 1 * 0.5 = 1. Baking has to carry this nested scale.
        var body = new[]
        {
            chassis,
            Part(chassis.Object, "Cabin", new Vector3(0, 1f, -0.1f), new Vector3(0.8f, 1f, 0.5f), paint),
            Part(car, "Bumper", new Vector3(0, 0.35f, 2f), new Vector3(1.8f, 0.2f, 0.2f), chrome),
            Part(car, "Lamp", new Vector3(0.6f, 0.6f, 2.05f), new Vector3(0.3f, 0.1f, 0.1f), glow),
        };
        var wheels = new MeshDrawer[4];
        // Odd and even pick the side, the first two the front: wheel 0 stands at x -0.9, z 1.3 and
        // wheel 3 at x 0.9, z -1.3. They hang on the car and not on the chassis, so its scale does
        // not touch them.
        for (int i = 0; i < 4; i++)
            wheels[i] = Part(car, "Wheel" + i, new Vector3(i % 2 == 0 ? -0.9f : 0.9f, 0.35f, i < 2 ? 1.3f : -1.3f), new Vector3(0.3f, 0.7f, 0.7f), chrome);
        return (car, body, wheels, paint);
    }

    /// <summary>
    /// Matches by mesh instance against what the drawer holds now, so call it after the Frame in
    /// question, as a rebuild may change the meshes. It asks MeshAt alone; a draw made with a
    /// coarse or far mesh is not found.
    /// </summary>
    private static RecordingBackend.Draw[] DrawsOf(RecordingBackend backend, MergedMeshDrawer merged) =>
        backend.Draws.Where(d => d.Table != null && Enumerable.Range(0, merged.DrawCount).Any(i => merged.MeshAt(i) == d.Mesh)).ToArray();

    [Fact]
    public void A_rigid_body_draws_as_one_mesh_with_its_wheels_apart_and_follows_its_parts()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 3, -10), Vector3.Zero);
        var (car, body, wheels, paint) = Car(world, Vector3.Zero);
        // The transforms passed here are left out of the merge, so that wheels can turn on their
        // own; the four body parts go in.
        var merged = MeshMerging.MergeRigid(car, wheels.Select(w => w.Transform).ToArray());
        var backend = new RecordingBackend();
        Frame(world, backend);

        // lit paint, chrome and the unlit lamp share one draw; each wheel still draws alone
        Assert.Equal(1, merged.DrawCount);
        Assert.Equal(4, merged.MergedPartCount);
        Assert.Equal(1 + 4, backend.Draws.Count);
        // Four parts give three entries because chassis and cabin share the paint. The lamp's 0
        // sits in the table beside the lit 1s, which is how lit and unlit parts can share a draw.
        Assert.Equal([1f, 1f, 0f], Enumerable.Range(0, 3).Select(i => MaterialTable.LitAmount(DrawsOf(backend, merged)[0].Table![i])));
        foreach (var w in wheels) Assert.Contains(backend.Draws, d => d.Table == null && d.Matrix == w.Transform.LocalToWorld);
        Assert.All(body, b => Assert.True(b.IsMerged));
        // Equal sums mean that no part was lost or baked twice.
        Assert.Equal(body.Sum(b => b.mesh!.TriangleCount), DrawsOf(backend, merged).Sum(d => d.Mesh.TriangleCount));

        // the body moves as one: its draws carry the car's matrix, the baked parts stay where they were on it
        car.Transform.Position = new Vector3(2, 0, 1);
        Frame(world, backend);
        Assert.All(DrawsOf(backend, merged), d => Assert.Equal(car.Transform.LocalToWorld, d.Matrix));
        var bodyMesh = DrawsOf(backend, merged).First(d => d.Uses(paint)).Mesh;
        // The expected place comes from the part's own transforms, not from the merge: the corner
        // is at (0.72, 1.25, 0.6) on the car and, with the car at (2, 0, 1), at (2.72, 1.25, 1.6)
        // in the world.
        var cabinCorner = Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), body[1].Transform.LocalToWorld);
        Assert.Contains(bodyMesh.Vertices, v => Vector3.Distance(Vector3.Transform(v, car.Transform.LocalToWorld), cabinCorner) < 1e-4f);

        // a new colour shows without a rebuild; a hidden part, a swapped slot or a glass part rebuild
        int builds = merged.BuildCount;
        paint.Color = Color.blue;
        Frame(world, backend);
        Assert.Equal(builds, merged.BuildCount);
        body[2].Enabled = false;
        Frame(world, backend);
        Assert.Equal(builds + 1, merged.BuildCount);
        Assert.Equal(3, merged.MergedPartCount);
        // A see-through material does not fit the table, so the lamp leaves the merge (3 parts
        // become 2) and has to draw itself, or it would vanish.
        body[3].sharedMaterial = Material.Transparent(new Color(1, 1, 1, 0.4f), name: "Glass");
        Frame(world, backend);
        Assert.Equal(2, merged.MergedPartCount);
        Assert.False(body[3].IsMerged);
        Assert.Contains(backend.Draws, d => d.Table == null && d.Material.IsTransparent); // the glass draws itself
        Assert.Equal(1, merged.DrawCount);
        Assert.Equal(1, DrawsOf(backend, merged)[0].Table!.Count); // the paint alone: the bumper is hidden, the lamp is glass

        // the merged drawer off: every part draws itself again
        merged.Enabled = false;
        Frame(world, backend);
        Assert.All(backend.Draws, d => Assert.Null(d.Table));
        Assert.Equal(3 + 4, backend.Draws.Count); // bumper hidden
    }

    /// <summary>
    /// A row names how the body is put away, what happens in the meantime, and how many rebuilds
    /// are due once it is back. Being away must cost nothing by itself, while a change made unseen
    /// must not be missed.
    /// </summary>
    [Theory]
    [InlineData("drawer off", "nothing", 0)]
    [InlineData("object off", "nothing", 0)]
    [InlineData("parts off", "nothing", 0)]   // a figure's visuals hidden while its ragdoll shows
    [InlineData("drawer off", "part hidden", 1)]
    [InlineData("object off", "part hidden", 1)]
    [InlineData("parts off", "part hidden", 1)]
    [InlineData("object off", "slot swapped", 1)]
    [InlineData("parts off", "slot swapped", 1)]
    public void Back_from_being_off_the_merged_mesh_is_rebuilt_only_when_something_changed_meanwhile(string away, string meanwhile, int rebuilds)
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 3, -10), Vector3.Zero);
        var (car, body, wheels, _) = Car(world, Vector3.Zero);
        var merged = MeshMerging.MergeRigid(car, wheels.Select(w => w.Transform).ToArray());
        var backend = new RecordingBackend();
        Frame(world, backend);
        int builds = merged.BuildCount;

        // The three ways differ in what still draws: with the object off the wheels go too, with
        // the drawer off the parts draw themselves, and with the parts off only the wheels remain.
        void Away(bool off)
        {
            if (away == "object off") car.SetActive(!off);
            else if (away == "drawer off") merged.Enabled = !off;
            else foreach (var b in body) b.Enabled = !off;
        }
        Away(true);
        Frame(world, backend);
        // Only merged draws are ruled out, since parts or wheels may still draw on their own here.
        Assert.Empty(DrawsOf(backend, merged));
        Assert.Equal(builds, merged.BuildCount); // nothing rebuilt for being away
        // Hidden through its object and not through Enabled, because coming back from "parts off"
        // sets Enabled on every body part and would undo it.
        if (meanwhile == "part hidden") body[2].Object.SetActive(false);
        if (meanwhile == "slot swapped") body[3].sharedMaterial = Material.Lit(Color.green, "Other");
        Away(false);
        Frame(world, backend);

        Assert.Equal(builds + rebuilds, merged.BuildCount);
        var shown = body.Where(b => b.IsActiveAndEnabled).ToList();
        Assert.All(shown, b => Assert.True(b.IsMerged));
        Assert.Equal(shown.Sum(b => b.mesh!.TriangleCount), DrawsOf(backend, merged).Sum(d => d.Mesh.TriangleCount));
        // A part drawn both in the merged mesh and by itself would make the right side larger.
        Assert.Equal(DrawsOf(backend, merged).Length + wheels.Length, backend.Draws.Count); // no part drawn twice
    }

    [Fact]
    public void A_material_that_stops_fitting_the_table_is_noticed_whatever_holds_it()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 3, -10), Vector3.Zero);
        var (car, _, wheels, paint) = Car(world, Vector3.Zero);
        var merged = MeshMerging.MergeRigid(car, wheels.Select(w => w.Transform).ToArray());
        var wall = Scene.AddBox(world, new Vector3(3, 0, 0), paint, isStatic: true);
        var backend = new RecordingBackend();
        Frame(world, backend);
        Assert.Contains(backend.Draws, d => d.Table != null && d.Matrix == Matrix4x4.Identity && d.Uses(paint));

        // Nothing is set on a drawer here, so the static cell and the car must both find the
        // change by looking at the material during the next frame.
        paint.Blend = BlendMode.Alpha; // the same material turns see-through in place
        Frame(world, backend);
        // The matrix tells the two apart: a cell's vertices are already in world space, so it
        // draws with identity, while a car part drawing alone carries its own scaled matrix.
        Assert.Contains(backend.Draws, d => d.Table == null && d.Material == paint && d.Matrix == Matrix4x4.Identity); // the wall's cell
        Assert.Contains(backend.Draws, d => d.Table == null && d.Material == paint && d.Matrix != Matrix4x4.Identity); // the chassis alone
        Assert.DoesNotContain(backend.Draws, d => d.Uses(paint) && d.Table != null);

        // and fitting again in place, the chassis left out for it joins the car's table again
        paint.Blend = BlendMode.Opaque;
        Frame(world, backend);
        Assert.DoesNotContain(backend.Draws, d => d.Table == null && d.Material == paint && d.Matrix != Matrix4x4.Identity);
        // The name is checked because the wall's cell may hold the same paint in a table of its
        // own.
        Assert.Contains(backend.Draws, d => d.Table != null && d.Mesh.Name.StartsWith("Car merged") && d.Uses(paint));
    }

    [Fact]
    public void Clones_of_a_merged_template_draw_their_own_parts_with_their_own_paint()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 3, -12), Vector3.Zero);
        var (car, body, wheels, paint) = Car(world, Vector3.Zero);
        MeshMerging.MergeRigid(car, wheels.Select(w => w.Transform).ToArray());
        var copy = world.Clone(car);
        copy.Transform.Position = new Vector3(4, 0, 0);
        var backend = new RecordingBackend();
        Frame(world, backend);

        var mergedCopy = copy.GetComponent<MergedMeshDrawer>()!;
        // The wheels are skipped as they were kept apart on the template, and the copy keeps them
        // apart as well.
        Assert.All(copy.GetComponentsInChildren<MeshDrawer>().Where(d => !d.Name.StartsWith("Wheel")), d => Assert.True(d.IsMerged));
        Assert.All(DrawsOf(backend, mergedCopy), d => Assert.Equal(copy.Transform.LocalToWorld, d.Matrix));

        // a paint of the copy's own tints the copy alone
        var chassisCopy = copy.GetComponentsInChildren<MeshDrawer>().First(d => d.Name == "Chassis");
        // Gives the copied chassis a material instance of its own, so the copy's table must take
        // in a new entry while the template's table stays as it was.
        chassisCopy.material.Color = Color.green;
        Frame(world, backend);
        Assert.Contains(DrawsOf(backend, mergedCopy), d => d.Uses(chassisCopy.sharedMaterial!));
        Assert.DoesNotContain(DrawsOf(backend, car.GetComponent<MergedMeshDrawer>()!), d => d.Uses(chassisCopy.sharedMaterial!));
        Assert.Equal(Color.red, paint.Color);
    }

    [Fact]
    public void A_figure_merged_on_its_bones_is_one_skinned_draw_whose_vertices_follow_the_bones()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 1.5f, -6), new Vector3(0, 1, 0));
        var skin = Material.Lit(new Color(0.9f, 0.7f, 0.6f), "Skin");
        var shirt = Material.Lit(Color.blue, "Shirt");
        // Keeps each piece's drawer with one corner of the unit box, to be looked up among the
        // merged vertices later.
        var pieces = new List<(MeshDrawer drawer, Vector3 corner)>();
        var body = ProceduralHumanoid.Build(world, "Walker", Vector3.Zero, new HumanoidBuildOptions
        {
            visuals = part =>
            {
                var o = part.BoneTransform.Object.AddChild(part.Name, part.Center);
                o.Transform.LocalScale = part.Size;
                pieces.Add((o.AddComponent<MeshDrawer>(d =>
                {
                    d.mesh = Primitives.Shared(PrimitiveShape.Box);
                    d.sharedMaterial = part.Paint == HumanoidPaint.Shirt ? shirt : skin;
                }), new Vector3(0.5f, 0.5f, 0.5f)));
            },
        });
        // Get can return null for a bone, and OfType drops those, so only bones this figure has
        // are passed on.
        var bones = Enumerable.Range(0, HumanBones.Count).Select(b => body.bones.Get((HumanBone)b)).OfType<Transform>().ToList();
        var merged = MeshMerging.MergeOnBones(body.Object, bones);
        var backend = new RecordingBackend();
        Frame(world, backend);

        var draw = Assert.Single(backend.Draws);
        Assert.NotNull(draw.Table);
        Assert.Equal(pieces.Count, merged.MergedPartCount);

        // bend an arm and turn the figure: every piece's corner is still where a merged vertex,
        // carried by its segment's matrix, lands
        body.bones.Get(HumanBone.LeftUpperArm)!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 1.2f);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        Frame(world, backend);
        // Fetched again because the earlier record holds the matrices of the pose before the bend.
        draw = Assert.Single(backend.Draws);
        var mesh = draw.Mesh;
        // Does by hand what skinning does: Y of the second UV set holds the segment's index as a
        // float, rounded before it picks the matrix that moves the vertex.
        var carried = mesh.Vertices.Select((v, i) => Vector3.Transform(v, draw.Segments![(int)MathF.Round(mesh.Uv2![i].Y)])).ToArray();
        foreach (var (drawer, corner) in pieces)
        {
            // Computed through the piece's own chain of parents, so a vertex tied to the wrong
            // bone, or a stale matrix, leaves this corner without a match.
            var expected = Vector3.Transform(corner, drawer.Transform.LocalToWorld);
            Assert.Contains(carried, p => Vector3.Distance(p, expected) < 1e-4f);
        }

        // the figure walks off behind the camera: culled by its bones' bounds
        body.Transform.Position = new Vector3(0, 0, -20);
        Frame(world, backend);
        Assert.Empty(backend.Draws);
    }

    [Fact]
    public void A_figure_seen_smaller_draws_its_round_parts_lighter_step_by_step()
    {
        var world = new World();
        var cam = Scene.AddCamera(world, new Vector3(0, 1, -3), new Vector3(0, 1, 0));
        // Keeps the figure well inside the view range at the farthest distance used, 40.
        cam.farClip = 500f;
        var skin = Material.Lit(Color.white, "Skin");
        var cloth = Material.Lit(Color.blue, "Cloth");
        var body = ProceduralHumanoid.Build(world, "Walker", Vector3.Zero, new HumanoidBuildOptions
        {
            visuals = part =>
            {
                var o = part.BoneTransform.Object.AddChild(part.Name, part.Center);
                o.Transform.LocalScale = part.Size;
                var shape = part.Shape == PartShape.Capsule ? PrimitiveShape.Capsule : PrimitiveShape.Box;
                // Material follows shape, so finding both skin and cloth in a draw shows that
                // neither boxes nor capsules were dropped at that detail.
                o.AddComponent<MeshDrawer>(d => { d.mesh = Primitives.Shared(shape); d.sharedMaterial = part.Shape == PartShape.Capsule ? cloth : skin; });
            },
        });
        var backend = new RecordingBackend();
        // Build has already put the merged drawer on the body, so no merge call is needed here.
        int segments = body.GetComponent<MergedMeshDrawer>()!.segments.Count;

        // Only the camera's position changes, not its direction, so the figure stays in the middle
        // of the view. The segment count must hold at each distance, since all detail levels are
        // moved by the same set of matrices.
        RecordingBackend.Draw SeenFrom(float distance)
        {
            cam.Transform.Position = new Vector3(0, 1, -distance);
            Frame(world, backend);
            var draw = Assert.Single(backend.Draws);
            Assert.True(draw.Uses(skin) && draw.Uses(cloth));
            Assert.Equal(segments, draw.Segments!.Length);
            return draw;
        }
        // about 200, 70 and 15 pixels half-size on a 720-pixel-high screen
        var near = SeenFrom(3f).Mesh;
        var coarse = SeenFrom(9f).Mesh;
        var far = SeenFrom(40f).Mesh;
        // The lower limit of 1 rules out an empty mesh. With 1000 triangles near, coarse may have
        // at most 500, and far then at most 375.
        Assert.InRange(coarse.TriangleCount, 1, near.TriangleCount / 2);
        Assert.InRange(far.TriangleCount, 1, coarse.TriangleCount * 3 / 4);
        // every level carries the same pieces on the same segments with the same table entries
        static HashSet<Vector2> Carriers(Mesh m) => m.Uv2!.ToHashSet();
        // Compared as sets of distinct pairs, so fewer vertices per piece do not matter, but a
        // piece missing from a lighter level, or tied to another segment or entry, does.
        Assert.True(Carriers(near).SetEquals(Carriers(coarse)));
        Assert.True(Carriers(near).SetEquals(Carriers(far)));
    }
}
