using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

public class MeshUploadTests
{
    /// <summary>The skid-mark shape: a big dynamic ring rewritten in place, with fixed bounds.</summary>
    private static (World world, Mesh mesh, Vector3[] vertices, RecordingBackend backend) MarksScene()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 5, -10), Vector3.Zero);
        var vertices = new Vector3[8192];
        var mesh = new Mesh("Marks");
        mesh.MarkDynamic();
        mesh.Vertices = vertices;
        mesh.Normals = new Vector3[8192];
        mesh.Colors = new Color32[8192];
        mesh.Uv = new Vector2[8192];
        mesh.Indices = new int[12288];
        mesh.Bounds = new Bounds(Vector3.Zero, new Vector3(10000));
        world.CreateObject("Marks").AddComponent<MeshDrawer>(d =>
        {
            d.mesh = mesh;
            d.sharedMaterial = Material.Transparent(Color.black);
        });
        return (world, mesh, vertices, new RecordingBackend());
    }

    [Fact]
    public void Dynamic_mesh_uploads_once_per_frame_however_many_writes()
    {
        var (world, mesh, vertices, backend) = MarksScene();
        backend.DrawFrame(world);
        Assert.Single(backend.Uploads, mesh);

        for (int frame = 0; frame < 3; frame++)
        {
            backend.Reset();
            for (int k = 0; k < 25; k++)
            {
                vertices[4 * k] = new Vector3(k, 0, k);
                mesh.Vertices = vertices; // each write bumps the version
            }
            backend.DrawFrame(world);
            Assert.Single(backend.Uploads, mesh);
            Assert.Single(backend.Draws);
        }

        backend.Reset();
        backend.DrawFrame(world); // nothing written: nothing sent
        Assert.Empty(backend.Uploads);
        Assert.Single(backend.Draws);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(10000)), mesh.Bounds); // bounds set by hand stay
    }

    [Fact]
    public void A_mesh_nobody_sees_is_not_uploaded_and_an_evicted_one_comes_back()
    {
        var (world, mesh, vertices, backend) = MarksScene();
        var camera = Camera.Main(world)!;
        camera.cullingMask = 1 << 5; // the marks are on layer 0
        mesh.MarkChanged();
        backend.DrawFrame(world);
        Assert.Empty(backend.Uploads);

        camera.cullingMask = -1;
        backend.DrawFrame(world);
        Assert.Single(backend.Uploads);
        mesh.GpuHandle = null; // the backend threw its buffers away
        backend.Reset();
        backend.DrawFrame(world);
        Assert.Single(backend.Uploads);
    }

    // the city's cells and its road's pieces go up when they are built, behind the camera or not:
    // one coming into view mid-drive would otherwise upload (and make garbage) in that frame
    [Fact]
    public void Static_cells_and_a_wide_meshs_pieces_are_uploaded_when_built_not_when_first_seen()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 2, -10), new Vector3(0, 2, -100)); // looking away from everything
        var box = Primitives.Shared(PrimitiveShape.Box);
        for (int i = 0; i < 6; i++)
            world.CreateObject("Block", new Vector3(i * 80f, 2f, 50f)).AddComponent<MeshDrawer>(d => { d.mesh = box; d.isStatic = true; });
        var road = new MeshBuilder();
        for (float z = 0f; z < 1000f; z += 2f) road.AddQuad(new(-4, 0, z), new(-4, 0, z + 2), new(4, 0, z + 2), new(4, 0, z), Vector3.UnitY);
        world.CreateObject("Road").AddComponent<MeshDrawer>(d => d.mesh = road.ToMesh("Road"));
        var backend = new RecordingBackend();

        backend.DrawFrame(world);
        Assert.Empty(backend.Draws);
        var cells = RenderSystem.Of(world).StaticBatches.Cells;
        Assert.True(cells.Count >= 3, $"{cells.Count} cells");
        Assert.All(cells.SelectMany(c => c.Batches), b => Assert.Contains(b.Mesh, backend.Uploads));
        Assert.Contains(backend.Uploads, m => m.Name.StartsWith("Road cell"));

        // built once: later frames send nothing again, and turning round draws what is already there
        backend.Reset();
        backend.DrawFrame(world);
        Assert.Empty(backend.Uploads);
        var cam = Camera.Main(world)!;
        cam.Transform.LookAt(new Vector3(200f, 2f, 50f));
        backend.DrawFrame(world);
        Assert.NotEmpty(backend.Draws);
        Assert.Empty(backend.Uploads);
    }

    // a rewrite in place sends only what changed: a particle system's positions, colours and sizes
    // each frame, never the corners, normals and indices laid out when its mesh was made; any other
    // change (an array assigned, a plain mark) still sends everything
    [Fact]
    public void An_upload_knows_which_arrays_changed_since_the_last()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 2, -10), Vector3.Zero);
        world.CreateObject("Rain").AddComponent<ParticleEmitter>(p => { p.rate = 600f; p.lifetime = 1f; p.emitRadius = 2f; });
        var backend = new RecordingBackend();
        world.Tick(1f / 60f);
        backend.DrawFrame(world);
        Assert.Equal([MeshParts.All], backend.UploadedParts); // the first upload: everything
        var mesh = backend.Uploads[0];
        for (int frame = 0; frame < 3; frame++)
        {
            backend.Reset();
            world.Tick(1f / 60f);
            backend.DrawFrame(world);
            Assert.Equal([MeshParts.Positions | MeshParts.Colors | MeshParts.Uv2], backend.UploadedParts);
        }

        backend.Reset();
        mesh.MarkChanged(MeshParts.Colors);
        mesh.Normals = mesh.Normals;
        Assert.Equal(MeshParts.All, mesh.ChangedParts);
        mesh.ChangedParts = MeshParts.None;
        mesh.MarkChanged(MeshParts.Colors);
        mesh.MarkChanged(MeshParts.Uv);
        Assert.Equal(MeshParts.Colors | MeshParts.Uv, mesh.ChangedParts);
        mesh.MarkChanged();
        Assert.Equal(MeshParts.All, mesh.ChangedParts);
    }

    [Fact]
    public void A_broken_mesh_is_reported_once_and_skipped()
    {
        var world = new World();
        Scene.AddCamera(world, new Vector3(0, 0, -5), Vector3.Zero);
        var bad = new Mesh("Bad") { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], Indices = [0, 1, 7] };
        world.CreateObject("Bad").AddComponent<MeshDrawer>(d => d.mesh = bad);
        var backend = new RecordingBackend();
        for (int i = 0; i < 3; i++) backend.DrawFrame(world);
        Assert.Empty(backend.Uploads);
        Assert.Single(world.Log.Recent(), e => e.Message.Contains("'Bad' is not drawn"));
    }

    // quads of four vertices and six indices each, as particles and marks lay them out; one last
    // triangle reaches far down the vertex list to show the reach is the largest index, not the count
    [Theory]
    [InlineData(-1, 40, 63)]      // all drawn
    [InlineData(0, 0, 0)]         // nothing alive
    [InlineData(6, 4, 6)]         // one quad
    [InlineData(30, 20, 30)]      // five quads
    [InlineData(31, 20, 30)]      // a count past a whole triangle draws whole triangles only
    [InlineData(63, 40, 63)]      // the far triangle: every vertex up to the one it reaches
    [InlineData(500, 40, 63)]     // more than there is: all
    public void The_drawn_part_of_a_mesh_is_its_drawn_indices_and_the_vertices_they_reach(int drawn, int vertices, int indices)
    {
        var mesh = new Mesh("Quads");
        mesh.Vertices = new Vector3[40];
        var idx = new List<int>();
        for (int q = 0; q < 10; q++) idx.AddRange([q * 4, q * 4 + 1, q * 4 + 2, q * 4, q * 4 + 2, q * 4 + 3]);
        idx.AddRange([0, 1, 39]);
        mesh.Indices = idx.ToArray();
        mesh.DrawnIndexCount = drawn;
        mesh.DrawnPart(out int v, out int i);
        Assert.Equal((vertices, indices), (v, i));
    }
}
