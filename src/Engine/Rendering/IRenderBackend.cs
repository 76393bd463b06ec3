using System.Numerics;

namespace CityRush.Engine.Rendering;

/// <summary>
/// What the renderer asks of the drawing side (Raylib in the game, a recorder in tests). The engine
/// decides what is seen, in what order and when a mesh needs uploading; the backend only draws.
/// </summary>
public interface IRenderBackend : IImageEffects
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Sends a mesh's arrays to the drawing side. Called when the mesh is new, evicted
    /// (<see cref="Mesh.GpuHandle"/> null) or changed since its last upload — at most once per frame.</summary>
    void UploadMesh(Mesh mesh);

    /// <summary>Frees a mesh's buffers (a merged static mesh that was rebuilt).</summary>
    void ReleaseMesh(Mesh mesh);

    /// <summary>Starts drawing one camera into <paramref name="target"/> (null: the screen, in the
    /// camera's pixel rect): clears as the camera asks and sets up its matrices and lighting.</summary>
    void BeginCamera(in CameraSetup camera, RenderImage? target);

    /// <summary>Draws sub-mesh <paramref name="subMesh"/> of an uploaded mesh.</summary>
    void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material);

    /// <summary>
    /// Draws sub-mesh <paramref name="subMesh"/> of a merged mesh: every vertex takes the colour and
    /// glow of the <paramref name="table"/> entry named by the x of its second texture coordinates.
    /// With <paramref name="segments"/>, the y names the segment whose matrix carries the vertex to
    /// world space (a figure's bones), and <paramref name="localToWorld"/> is the identity.
    /// </summary>
    void DrawMerged(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, MaterialTable table, ReadOnlySpan<Matrix4x4> segments) =>
        DrawMesh(mesh, subMesh, localToWorld, table.BaseMaterial);

    /// <summary>
    /// Draws sub-mesh <paramref name="subMesh"/> of a skinned merged mesh once for each figure: figure
    /// i takes its colours from <paramref name="tables"/>[i] and its segment matrices from the i-th
    /// run of <paramref name="segments"/> (all runs equally long), as <see cref="DrawMerged"/> would.
    /// </summary>
    void DrawMergedFigures(Mesh mesh, int subMesh, ReadOnlySpan<MaterialTable> tables, ReadOnlySpan<Matrix4x4> segments)
    {
        if (tables.IsEmpty) return;
        int each = segments.Length / tables.Length;
        for (int i = 0; i < tables.Length; i++)
            DrawMerged(mesh, subMesh, Matrix4x4.Identity, tables[i], segments.Slice(i * each, each));
    }

    /// <summary>Draws sub-mesh <paramref name="subMesh"/> once for every matrix (a solid lit or unlit
    /// material, transforms that do not mirror).</summary>
    void DrawMeshInstanced(Mesh mesh, int subMesh, ReadOnlySpan<Matrix4x4> localToWorld, Material material)
    {
        for (int i = 0; i < localToWorld.Length; i++) DrawMesh(mesh, subMesh, localToWorld[i], material);
    }

    void EndCamera();

    /// <summary>Fills the whole screen with a colour (the frame has no camera).</summary>
    void ClearScreen(Color color);

    /// <summary>Text over everything, at pixels from the top left.</summary>
    void DrawOverlayText(string text, int x, int y, int size, Color color);

    /// <summary>
    /// Draws this backend has sent to the device since it was made, the world's only (a GL draw
    /// each, however many items it was handed: a crowd may go out in a few instanced draws, a
    /// merged cell as several spans), or -1 for a backend that sends nothing anywhere: the frame's
    /// <see cref="RenderStats.DrawCalls"/> is then the items it was asked to draw.
    /// </summary>
    long DrawsSent => -1;
}

/// <summary>Everything the drawing side needs to know about one camera's draw.</summary>
public readonly struct CameraSetup
{
    public Camera Camera { get; init; }
    /// <summary>Pixel rect on the screen (from the lower left), or the whole target image.</summary>
    public PixelRect Rect { get; init; }
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    public Vector3 Position { get; init; }
    public CameraClear Clear { get; init; }
    public Color Background { get; init; }
    public LightingSetup Lighting { get; init; }
    /// <summary>Global shader properties ("_MaskTex" and the like).</summary>
    public Material Globals { get; init; }
}

/// <summary>Counts of the last rendered frame.</summary>
public sealed class RenderStats
{
    public int Cameras { get; internal set; }
    /// <summary>The world's draws sent to the device this frame, as the backend counts them
    /// (<see cref="IRenderBackend.DrawsSent"/>); with a backend that does not count (headless), the
    /// items it was asked to draw.</summary>
    public int DrawCalls { get; internal set; }
    /// <summary>Draw items handed to the backend this frame: a mesh, a merged mesh, a group of
    /// instances or a crowd of figures each count one, however the backend sends them.</summary>
    public int DrawItems { get; internal set; }
    /// <summary>The interface's draws sent to the device, set by whoever draws the interface after
    /// the world (0 without a window); the world's frame leaves it as it is.</summary>
    public int InterfaceDrawCalls { get; set; }
    public int Triangles { get; internal set; }
    public int Uploads { get; internal set; }
    /// <summary>Vertices sent in those uploads, and the largest mesh sent (for diagnostics).</summary>
    public int UploadedVertices { get; internal set; }
    public Mesh? LargestUpload { get; internal set; }
    /// <summary>Merged static cells rebuilt, merged hierarchies (a car body, a figure) built, and
    /// cells that went from their full version to their far one or back, this frame.</summary>
    public int StaticRebuilds { get; internal set; }
    public int MergedBuilds { get; internal set; }
    public int FarSwitches { get; internal set; }
    public int StaticBatchesDrawn { get; internal set; }
    public int StaticBatchesCulled { get; internal set; }
    /// <summary>Merged static meshes in view but wholly behind occluders, and the occluders drawn for that.</summary>
    public int StaticBatchesOccluded { get; internal set; }
    public int Occluders { get; internal set; }
    public int ObjectsDrawn { get; internal set; }
    public int ObjectsCulled { get; internal set; }
    public int ParticlesDrawn { get; internal set; }

    internal void Reset()
    {
        Cameras = DrawCalls = DrawItems = Triangles = Uploads = UploadedVertices = 0;
        LargestUpload = null;
        StaticRebuilds = MergedBuilds = FarSwitches = 0;
        StaticBatchesDrawn = StaticBatchesCulled = StaticBatchesOccluded = Occluders = ObjectsDrawn = ObjectsCulled = ParticlesDrawn = 0;
    }

    public override string ToString() =>
        $"{Cameras} cameras, {DrawCalls} draws ({DrawItems} items), {InterfaceDrawCalls} interface draws, {Triangles} triangles, {Uploads} uploads, static {StaticBatchesDrawn} drawn/{StaticBatchesCulled} culled/{StaticBatchesOccluded} hidden behind {Occluders} occluders, objects {ObjectsDrawn}/{ObjectsCulled}, {ParticlesDrawn} particles";
}
