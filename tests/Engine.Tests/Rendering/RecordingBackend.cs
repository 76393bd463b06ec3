using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;

namespace CityRush.Engine.Tests.Rendering;

/// <summary>A drawing backend that draws nothing and remembers what it was asked to do.</summary>
internal sealed class RecordingBackend : IRenderBackend
{
    /// <summary>A draw; a merged one has its material table and segment matrices (empty: not skinned);
    /// figures drawn together have a table each and their segment matrices one figure after another.</summary>
    public record Draw(Camera Camera, Mesh Mesh, int SubMesh, Matrix4x4 Matrix, Material Material, MaterialTable? Table = null, Matrix4x4[]? Segments = null,
        Matrix4x4[]? Instances = null, MaterialTable[]? Tables = null)
    {
        public bool Uses(Material m) => ReferenceEquals(Material, m) || (Table != null && Enumerable.Range(0, Table.Count).Any(i => ReferenceEquals(Table[i], m))) ||
                                        (Tables != null && Tables.Any(t => Enumerable.Range(0, t.Count).Any(i => ReferenceEquals(t[i], m))));
    }
    public record Blitted(RenderImage Source, RenderImage Destination, Material? Material, int Pass);

    /// <summary>A fresh backend with one whole frame of the world drawn into it.</summary>
    public static RecordingBackend Frame(World world) => new RecordingBackend().DrawFrame(world);

    /// <summary>One whole frame of the world drawn into this backend: a 60 Hz tick, the drawing, the frame's end.</summary>
    public RecordingBackend DrawFrame(World world)
    {
        world.Tick(1f / 60f);
        RenderSystem.Of(world).Render(this);
        world.EndFrame();
        return this;
    }

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public readonly List<Mesh> Uploads = new();
    public readonly List<Mesh> Releases = new();
    public readonly List<Draw> Draws = new();
    public readonly List<CameraSetup> Cameras = new();
    public readonly List<RenderImage?> CameraTargets = new();
    public readonly List<Blitted> Blits = new();
    public readonly List<string> Texts = new();
    public int Temporaries, Released;
    private Camera? _current;

    /// <summary>With <see cref="CountsSent"/> it counts what it sends as the window's backend does:
    /// figures drawn together go out in draws of at most <see cref="FiguresPerDraw"/>, a merged mesh
    /// drawn in place (a city cell) as <see cref="SpansPerCell"/> spans, everything else a draw each;
    /// without, it is a backend that sends nothing and says so.</summary>
    public bool CountsSent;
    public int FiguresPerDraw = 15, SpansPerCell = 1;
    public long Sent;
    public long DrawsSent => CountsSent ? Sent : -1;

    /// <summary>Per upload, what the mesh said had changed since its last one.</summary>
    public readonly List<MeshParts> UploadedParts = new();

    public void UploadMesh(Mesh mesh)
    {
        Uploads.Add(mesh);
        UploadedParts.Add(mesh.ChangedParts);
        mesh.GpuHandle = new object();
    }

    public void ReleaseMesh(Mesh mesh) { Releases.Add(mesh); mesh.GpuHandle = null; }

    public void BeginCamera(in CameraSetup camera, RenderImage? target)
    {
        Cameras.Add(camera);
        CameraTargets.Add(target);
        _current = camera.Camera;
    }

    public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material)
    {
        Draws.Add(new Draw(_current!, mesh, subMesh, localToWorld, material));
        Sent++;
    }

    public void DrawMerged(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, MaterialTable table, ReadOnlySpan<Matrix4x4> segments)
    {
        Draws.Add(new Draw(_current!, mesh, subMesh, localToWorld, table.BaseMaterial, table, segments.ToArray()));
        Sent += segments.IsEmpty && localToWorld.IsIdentity ? SpansPerCell : 1;
    }

    public void DrawMergedFigures(Mesh mesh, int subMesh, ReadOnlySpan<MaterialTable> tables, ReadOnlySpan<Matrix4x4> segments)
    {
        Draws.Add(new Draw(_current!, mesh, subMesh, Matrix4x4.Identity, tables[0].BaseMaterial, Segments: segments.ToArray(), Tables: tables.ToArray()));
        Sent += (tables.Length + FiguresPerDraw - 1) / FiguresPerDraw;
    }

    public void DrawMeshInstanced(Mesh mesh, int subMesh, ReadOnlySpan<Matrix4x4> localToWorld, Material material)
    {
        Draws.Add(new Draw(_current!, mesh, subMesh, Matrix4x4.Identity, material, Instances: localToWorld.ToArray()));
        Sent++;
    }

    public void EndCamera() => _current = null;
    public void ClearScreen(Color color) { }
    public void DrawOverlayText(string text, int x, int y, int size, Color color) => Texts.Add(text);

    public RenderImage GetTemporary(int width, int height, bool withDepth = false)
    {
        Temporaries++;
        return new RenderImage(width, height, withDepth) { GpuHandle = new object() };
    }

    public void ReleaseTemporary(RenderImage image) => Released++;

    public bool ScreenReadable = true;
    public bool CanReadScreen => ScreenReadable;
    public void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = 0)
    {
        Blits.Add(new Blitted(source, destination, material, pass));
        Sent++;
    }

    public void Reset()
    {
        Uploads.Clear(); UploadedParts.Clear(); Releases.Clear(); Draws.Clear(); Cameras.Clear(); CameraTargets.Clear(); Blits.Clear(); Texts.Clear();
        Temporaries = Released = 0;
    }
}

/// <summary>Small builders for rendering tests.</summary>
internal static class Scene
{
    public static Camera AddCamera(World world, Vector3 position, Vector3 lookAt, string name = "Camera")
    {
        var cam = world.CreateObject(name, position).AddComponent<Camera>();
        if (lookAt != position) cam.Transform.LookAt(lookAt);
        return cam;
    }

    public static MeshDrawer AddBox(World world, Vector3 position, Material? material = null, bool isStatic = false, string name = "Box")
    {
        var obj = world.CreateObject(name, position);
        return obj.AddComponent<MeshDrawer>(d =>
        {
            d.mesh = Primitives.Shared(PrimitiveShape.Box);
            d.sharedMaterial = material;
            d.isStatic = isStatic;
        });
    }
}
