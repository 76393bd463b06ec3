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
}
