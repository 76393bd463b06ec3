using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Rendering;
using Raylib_cs;
using EngineColor = CityRush.Engine.Rendering.Color;
using EngineMaterial = CityRush.Engine.Rendering.Material;
using EngineMesh = CityRush.Engine.Rendering.Mesh;
using RlBlendMode = Raylib_cs.BlendMode;
using RlColor = Raylib_cs.Color;

namespace CityRush.Desktop.Rendering;

/// <summary>
/// Draws the engine's scene with Raylib. The engine's world is left-handed and so are its view and
/// projection matrices; they go to GL as they are (GL only needs clip coordinates), which leaves
/// front faces clockwise on screen, so GL is told to cull its "front" (counter-clockwise) faces while
/// we draw. Call <see cref="DrawWorld"/> between BeginDrawing and EndDrawing.
/// </summary>
public sealed partial class RaylibRenderer : IRenderBackend, IPendingScreenClear, IDisposable
{
    private const int CullGlFront = 0, CullGlBack = 1;

    private readonly Log _log;
    private readonly ShaderPrograms _shaders;
    private readonly GpuMeshes _meshes;
    private readonly ImagePool _images = new();
    private readonly SkyBands _skyBands = new();
    private int _cameraSerial;
    private CameraSetup _setup;
    private RenderImage? _target;
    private Matrix4x4 _savedModelView = Matrix4x4.Identity;
    private bool _skyPending, _inCamera, _warnedRenderFault;
    private RlBlendMode _blend = RlBlendMode.Alpha;
    private bool _blendOn = true;
    private int _cull = CullGlFront;
    private bool _cullOn = true, _depthWrite = true;

    private static readonly int SunDirId = ShaderProperty.Id("sunDir"), SunColorId = ShaderProperty.Id("sunColor");
    private static readonly int AmbSkyId = ShaderProperty.Id("ambSky"), AmbEquatorId = ShaderProperty.Id("ambEquator"), AmbGroundId = ShaderProperty.Id("ambGround");
    private static readonly int ViewPosId = ShaderProperty.Id("viewPos"), FogColorId = ShaderProperty.Id("fogColor"), FogParamsId = ShaderProperty.Id("fogParams");
    private static readonly int FragToViewId = ShaderProperty.Id("fragToView");
    private static readonly int OpaqueId = ShaderProperty.Id("opaque"), AdditiveId = ShaderProperty.Id("additive");
    private static readonly int InvViewProjId = ShaderProperty.Id("invViewProj");
    private static readonly int SkyTopId = ShaderProperty.Id("skyTop"), SkyHorizonId = ShaderProperty.Id("skyHorizon"), SkyGroundId = ShaderProperty.Id("skyGround");
    private static readonly int FogAmountId = ShaderProperty.Id("fogAmount"), TexelSizeId = ShaderProperty.Id("texelSize");
    private static readonly int TrimEdgesId = ShaderProperty.Id("trimEdges");

    /// <summary>Frames between sweeps of idle GPU meshes and images; how long an image stays unused
    /// before it is freed; and how long a mesh must have gone undrawn before it may be freed to keep
    /// within the meshes' budget.</summary>
    private const int SweepEvery = 120, IdleFrames = 600, MeshMinIdleFrames = 300;

    public RaylibRenderer(Log log)
    {
        _log = log;
        _shaders = new ShaderPrograms(log);
        _meshes = new GpuMeshes(log);
    }

    /// <summary>The cheaper drawing paths, each on by default; off draws the plain way (for
    /// side-by-side measuring).</summary>
    public sealed class DrawingPaths
    {
        /// <summary>The sky as bands with corner colours (else per pixel).</summary>
        public bool SkyBands = true;
        /// <summary>The fog at the corners where that matches (else always per pixel).</summary>
        public bool FogPerVertex = true;
        /// <summary>Solid draws and the sky with blending off (else blended).</summary>
        public bool SolidsUnblended = true;
        /// <summary>Effects that draw over the picture work on the screen (else on a copy of the picture).</summary>
        public bool EffectsOnScreen = true;
        /// <summary>Clears take the stencil with the depth, a plain fill for software GL (else the
        /// depth alone, which keeps the stencil bits pixel by pixel).</summary>
        public bool ClearStencil = true;
        /// <summary>Figures that share a mesh go out together in instanced draws (else one draw each).</summary>
        public bool FiguresTogether = true;
        /// <summary>Merged city cells send only the faces that may be turned towards the eye (else
        /// every face, and GL drops those turned away after shading their corners).</summary>
        public bool BackFacesLeftOut = true;
        /// <summary>Merged meshes whose fog is worked out per pixel take the distance from the pixel's
        /// place and depth, through a symmetric perspective projection (else it is handed on from
        /// their corners). Off: measured on the city tour it saved the main thread nothing it could
        /// show and cost the rasteriser threads more than the values it spares them.</summary>
        public bool FogFromDepth;
        /// <summary>Particles take their fog once at the corners (each quad's corners share its
        /// centre, so the picture is the same) instead of at every pixel they cover.</summary>
        public bool ParticleFogPerVertex = true;
        /// <summary>A round particle's quad is cut down to where its soft edge still shows (with
        /// <see cref="ParticleFogPerVertex"/>); else every quad is drawn whole.</summary>
        public bool ParticleEdgesTrimmed = true;
        /// <summary>Hand the world's triangles to GL's rasterisers in pieces of about this many as
        /// they are sent, so pixels are filled while the rest of the frame is still being sent (0:
        /// only at the end of the frame).</summary>
        public int FlushEveryTriangles = DefaultFlushEveryTriangles;
    }

    /// <summary>The size of a piece of the frame handed to GL's rasterisers early.</summary>
    public const int DefaultFlushEveryTriangles = 0;

    public DrawingPaths Paths { get; } = new();

    public int ScreenWidth => Raylib.GetScreenWidth();
    public int ScreenHeight => Raylib.GetScreenHeight();
    public int ResidentMeshes => _meshes.ResidentCount;
    /// <summary>Memory the resident meshes hold, and what they may hold before the least recently
    /// drawn are freed.</summary>
    public long ResidentMeshBytes => _meshes.ResidentBytes;
    public long MeshBudgetBytes { get => _meshes.BudgetBytes; set => _meshes.BudgetBytes = value; }

    /// <summary>Triangles of the world handed to GL in the last frame (after faces left out).</summary>
    public int TrianglesSent { get; private set; }
    private int _trianglesSent, _flushedAt;

    /// <summary>GL draws sent for the world since the renderer was made: every mesh, span and
    /// instanced draw, the sky, the image effects' passes and the overlay text (the interface counts
    /// its own).</summary>
    public long DrawsSent { get; private set; }

    /// <summary>Counts GL draws of <paramref name="triangles"/> triangles in all (0: counted already),
    /// and flushes GL once a piece's worth went since the last flush.</summary>
    private void Sent(int triangles, int draws = 1)
    {
        DrawsSent += draws;
        _trianglesSent += triangles;
        int every = Paths.FlushEveryTriangles;
        if (every <= 0 || _trianglesSent - _flushedAt < every) return;
        _flushedAt = _trianglesSent;
        GlFlush.Now();
    }

    /// <summary>Draws every camera of the world (or a plain background when it has none).</summary>
    public void DrawWorld(World world)
    {
        _meshes.Frame++;
        _images.Frame++;
        TrianglesSent = _trianglesSent;
        _trianglesSent = 0;
        _flushedAt = 0;
        _clearPending = false;
        var system = world.GetSystem<RenderSystem>();
        if (system == null) ClearScreen(new RlColor(40, 44, 52, 255));
        else
        {
            try { system.Render(this); }
            catch (Exception e)
            {
                // a fault in drawing must not end the game: report it once, leave GL as we found it
                if (!_warnedRenderFault) { _warnedRenderFault = true; _log.Error($"Drawing the scene failed: {e}"); }
                if (_inCamera) EndCamera();
            }
        }
        if (_meshes.Frame % SweepEvery == 0)
        {
            _meshes.Evict(MeshMinIdleFrames);
            _images.Evict(IdleFrames);
        }
    }

    // ---------------- meshes ----------------

    public void UploadMesh(EngineMesh mesh) => _meshes.Upload(mesh);
    public void ReleaseMesh(EngineMesh mesh) => _meshes.Free(mesh);

    // ---------------- cameras ----------------

    public void BeginCamera(in CameraSetup camera, RenderImage? target)
    {
        FinishClear(covered: false);
        _cameraSerial++;
        _inCamera = true;
        _setup = camera;
        _target = target;
        Rlgl.DrawRenderBatchActive();
        if (target != null) Raylib.BeginTextureMode(ImagePool.TargetOf(target));
        var r = camera.Rect;
        Rlgl.Viewport(r.X, r.Y, r.Width, r.Height);
        Clear(camera, r);

        // rlgl keeps one matrix stack for all modes, and a push in model-view mode redirects to its
        // batch transform: push only the projection, and put the model-view back by value
        _savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(camera.View));
        Rlgl.EnableDepthTest();
        SetDepthWrite(true);
        SetCulling(true, CullGlFront);
        _blendOn = false; // whatever the interface left, blending goes back on
        SetBlend(RlBlendMode.Alpha);
        // the sky goes in after the solids, only where they left the far plane: no shading of
        // pixels a building covers
        _skyPending = camera.Clear == CameraClear.Sky;
        _cornerFogEdge = Paths.FogPerVertex ? FogCurve.LongestCornerBlendedEdge(camera.Lighting) : -1f;
        _fogFromDepth = Paths.FogFromDepth && FragmentDistance.Terms(camera.Projection, r, out _fragToView);
    }

    private float _cornerFogEdge;
    private bool _fogFromDepth;
    private Vector4 _fragToView;

    /// <summary>Whether the fog of this mesh, drawn at this scale, may be worked out at its corners
    /// (cheaper for software GL than per pixel, and the same to the eye). Meshes rewritten as they
    /// go (particles, skid marks) keep it per pixel rather than measure their edges every frame.</summary>
    private bool FogPerVertex(EngineMesh mesh, float scale) => !mesh.IsDynamic && mesh.LongestEdge * scale <= _cornerFogEdge;

    /// <summary>How much a transform stretches lengths at most (its longest axis).</summary>
    private static float LargestScale(in Matrix4x4 m) => MathF.Sqrt(MathF.Max(m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13,
        MathF.Max(m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23, m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33)));

    private void Clear(in CameraSetup camera, PixelRect r)
    {
        if (camera.Clear == CameraClear.Nothing) return;
        var c = camera.Clear == CameraClear.SolidColor ? camera.Background : camera.Lighting.SkyHorizon;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(r.X, r.Y, r.Width, r.Height);
        bool depthOnly = camera.Clear == CameraClear.DepthOnly;
        if (depthOnly) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearColor(ToByte(c.r), ToByte(c.g), ToByte(c.b), 255);
        ClearBuffers(depthOnly);
        if (depthOnly) Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    private void DrawSky(in CameraSetup camera)
    {
        _skyPending = false;
        var l = camera.Lighting;
        var viewProjection = camera.View * camera.Projection;
        // with the depth test on, only the pixels no solid covered change
        SetDepthWrite(false);
        SetCulling(false, _cull);
        SetBlendOff();
        if (Paths.SkyBands && SkyBands.Fits(camera.View)) DrawSkyBands(viewProjection, l);
        else DrawSkyPerPixel(viewProjection, l);
    }

    private void DrawSkyBands(in Matrix4x4 viewProjection, in LightingSetup l)
    {
        _skyBands.Build(viewProjection, l);
        Raylib.BeginShaderMode(_shaders.Sky.Shader);
        Rlgl.Begin(DrawMode.Triangles);
        int rows = _skyBands.RowCount;
        for (int r = 0; r + 1 < rows; r++)
        {
            float y0 = _skyBands.Rows[r], y1 = _skyBands.Rows[r + 1];
            for (int c = 0; c + 1 < SkyBands.Columns; c++)
            {
                float x0 = SkyBands.ColumnX(c), x1 = SkyBands.ColumnX(c + 1);
                SkyCorner(x0, y0, _skyBands.ColorAt(r, c));
                SkyCorner(x1, y0, _skyBands.ColorAt(r, c + 1));
                SkyCorner(x1, y1, _skyBands.ColorAt(r + 1, c + 1));
                SkyCorner(x0, y0, _skyBands.ColorAt(r, c));
                SkyCorner(x1, y1, _skyBands.ColorAt(r + 1, c + 1));
                SkyCorner(x0, y1, _skyBands.ColorAt(r + 1, c));
            }
        }
        Rlgl.End();
        Raylib.EndShaderMode(); // draws the batch
        DrawsSent++;
    }

    private static void SkyCorner(float x, float y, Vector3 rgb)
    {
        Rlgl.Color4ub(ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z), 255);
        Rlgl.Vertex3f(x, y, 1f);
    }

    private void DrawSkyPerPixel(in Matrix4x4 viewProjection, in LightingSetup l)
    {
        var sky = _shaders.SkyExact;
        Matrix4x4.Invert(viewProjection, out var inv);
        Raylib.BeginShaderMode(sky.Shader);
        sky.Set(sky.Location(InvViewProjId), inv);
        sky.Set(sky.Location(SkyTopId), l.SkyTop, rgbOnly: true);
        sky.Set(sky.Location(SkyHorizonId), l.SkyHorizon, rgbOnly: true);
        sky.Set(sky.Location(SkyGroundId), l.SkyGround, rgbOnly: true);
        sky.Set(sky.Location(FogColorId), l.FogColor);
        sky.Set(sky.Location(FogAmountId), SkyBands.FogAmount(l));
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.Vertex3f(-1f, -1f, 1f);
        Rlgl.Vertex3f(1f, -1f, 1f);
        Rlgl.Vertex3f(1f, 1f, 1f);
        Rlgl.Vertex3f(-1f, 1f, 1f);
        Rlgl.End();
        Raylib.EndShaderMode(); // draws the batch
        DrawsSent++;
    }

    public void DrawMesh(EngineMesh mesh, int subMesh, in Matrix4x4 localToWorld, EngineMaterial material)
    {
        if (mesh.GpuHandle is not GpuMesh gpu || (uint)subMesh >= (uint)gpu.Parts.Length) return;
        var part = gpu.Parts[subMesh];
        if (part.VaoId == 0) return;
        gpu.LastDrawnFrame = _meshes.Frame;
        if (subMesh == 0 && mesh.DrawnIndexCount >= 0)
        {
            part.TriangleCount = Math.Min(part.TriangleCount, mesh.DrawnIndexCount / 3);
            if (part.TriangleCount <= 0) return;
        }
        bool fogPerVertex = material.Shader == ShaderNames.Particles ? Paths.ParticleFogPerVertex : FogPerVertex(mesh, LargestScale(localToWorld));
        var program = _shaders.For(material.Shader, fogPerVertex);
        bool transparent = material.IsTransparent;
        if (transparent && _skyPending) DrawSky(_setup);
        bool additive = material.Blend == Engine.Rendering.BlendMode.Additive;
        if (transparent || additive) SetBlend(additive ? RlBlendMode.Additive : RlBlendMode.Alpha);
        else SetBlendOff();
        SetDepthWrite(!transparent);
        bool mirrored = localToWorld.GetDeterminant() < 0f;
        SetCulling(!material.DoubleSided, mirrored ? CullGlBack : CullGlFront);
        ApplyCamera(program);
        ApplyMaterial(program, material);
        if (TryDrawFacing(gpu, subMesh, part, program, localToWorld, material, mirrored)) return;
        Raylib.DrawMesh(part, program.DrawMaterial, Matrix4x4.Transpose(localToWorld));
        Sent(part.TriangleCount);
    }


    public void EndCamera()
    {
        if (_skyPending) DrawSky(_setup);
        Rlgl.DrawRenderBatchActive();
        SetDepthWrite(true);
        SetBlend(RlBlendMode.Alpha);
        SetCulling(true, CullGlBack);
        Rlgl.DisableDepthTest();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(_savedModelView);
        if (_target != null) Raylib.EndTextureMode();
        else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _target = null;
        _inCamera = false;
    }

    private void SetBlend(RlBlendMode mode)
    {
        if (!_blendOn) { _blendOn = true; Rlgl.EnableColorBlend(); }
        if (_blend == mode) return;
        _blend = mode;
        Rlgl.SetBlendMode(mode);
    }

    /// <summary>Solids write alpha 1 anyway; without blending software GL need not read the pixels back.</summary>
    private void SetBlendOff()
    {
        if (!Paths.SolidsUnblended) { SetBlend(RlBlendMode.Alpha); return; }
        if (!_blendOn) return;
        _blendOn = false;
        Rlgl.DisableColorBlend();
    }

    private void SetDepthWrite(bool on)
    {
        if (_depthWrite == on) return;
        _depthWrite = on;
        if (on) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
    }

    private void SetCulling(bool on, int face)
    {
        if (on != _cullOn) { _cullOn = on; if (on) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling(); }
        if (on && face != _cull) { _cull = face; Rlgl.SetCullFace(face); }
    }

    private void ApplyCamera(ShaderProgram p)
    {
        if (p.CameraSerial == _cameraSerial) return;
        p.CameraSerial = _cameraSerial;
        p.LastMaterial = null;
        var l = _setup.Lighting;
        p.Set(p.Location(SunDirId), l.SunDirection);
        p.Set(p.Location(SunColorId), l.SunColor, rgbOnly: true);
        p.Set(p.Location(AmbSkyId), l.AmbientSky, rgbOnly: true);
        p.Set(p.Location(AmbEquatorId), l.AmbientEquator, rgbOnly: true);
        p.Set(p.Location(AmbGroundId), l.AmbientGround, rgbOnly: true);
        p.Set(p.Location(ViewPosId), _setup.Position);
        p.Set(p.Location(FogColorId), l.FogColor);
        p.Set(p.Location(FogParamsId), FogCurve.Terms(l));
        p.Set(p.Location(FragToViewId), _fragToView);
        p.Set(p.Location(TrimEdgesId), Paths.ParticleEdgesTrimmed ? 1f : 0f);
        if (_setup.Globals != null) SetProperties(p, _setup.Globals, textures: false);
    }

    private void ApplyMaterial(ShaderProgram p, EngineMaterial m)
    {
        if (ReferenceEquals(p.LastMaterial, m) && p.LastMaterialVersion == m.Version) return;
        p.LastMaterial = m;
        p.LastMaterialVersion = m.Version;
        // properties a material may leave out go back to their defaults first
        p.Set(p.Location(ShaderProperty.Color), EngineColor.white);
        p.Set(p.Location(ShaderProperty.EmissionColor), EngineColor.black);
        p.Set(p.Location(ShaderProperty.DissolveAmount), 0f);
        p.Set(p.Location(OpaqueId), m.IsTransparent ? 0f : 1f);
        p.Set(p.Location(AdditiveId), m.Blend == Engine.Rendering.BlendMode.Additive ? 1f : 0f);
        SetProperties(p, m, textures: false);
    }

    private void SetProperties(ShaderProgram p, EngineMaterial m, bool textures)
    {
        var floats = m.EnumerateFloats();
        while (floats.MoveNext()) p.Set(p.Location(floats.Current.Key), floats.Current.Value);
        var colors = m.EnumerateColors();
        while (colors.MoveNext()) p.Set(p.Location(colors.Current.Key), colors.Current.Value);
        var matrices = m.EnumerateMatrices();
        while (matrices.MoveNext()) p.Set(p.Location(matrices.Current.Key), matrices.Current.Value);
        if (!textures) return;
        var texs = m.EnumerateTextures();
        while (texs.MoveNext())
        {
            int loc = p.Location(texs.Current.Key);
            if (loc >= 0) Raylib.SetShaderValueTexture(p.Shader, loc, _images.TextureOf(texs.Current.Value));
        }
    }

    // ---------------- screen and text ----------------

    /// <summary>Colour (unless <paramref name="depthOnly"/>) and depth, with the stencil where that
    /// path is on and GL's own clear is there.</summary>
    private void ClearBuffers(bool depthOnly)
    {
        if (Paths.ClearStencil && GlClear.DepthAndStencil(depthOnly)) return;
        Rlgl.ClearScreenBuffers(); // colour and depth (a depth-only camera has masked the colour)
    }

    /// <summary>Whether a frame with no camera leaves its clear pending (<see cref="IPendingScreenClear"/>)
    /// for the caller to finish once it knows whether the interface covers the screen; off, it
    /// clears at once.</summary>
    public bool DeferScreenClear { get; set; }

    private bool _clearPending;
    private RlColor _clearColor;

    bool IPendingScreenClear.Pending => _clearPending;

    public void ClearScreen(EngineColor color) => ClearScreen(ToRaylib(color));

    private void ClearScreen(RlColor color)
    {
        _clearColor = color;
        _clearPending = true;
        if (!DeferScreenClear) FinishClear(covered: false);
    }

    void IPendingScreenClear.Finish(bool covered) => FinishClear(covered);

    private void FinishClear(bool covered)
    {
        if (!_clearPending) return;
        _clearPending = false;
        if (covered) return;
        // colour only: with no camera nothing drawn this frame tests depth, and each camera clears its own
        SetDepthWrite(false);
        Raylib.ClearBackground(_clearColor);
        SetDepthWrite(true);
    }

    private int _overlayTextFrame = -1;

    public void DrawOverlayText(string text, int x, int y, int size, EngineColor color)
    {
        FinishClear(covered: false); // the text goes over the cleared screen
        Raylib.DrawText(text, x, y, size, ToRaylib(color));
        // a frame's text all waits in Raylib's batch on the font's one texture: one draw when it is sent
        if (_overlayTextFrame == _meshes.Frame) return;
        _overlayTextFrame = _meshes.Frame;
        DrawsSent++;
    }

    // ---------------- helpers ----------------

    private static byte ToByte(float v) => (byte)Math.Clamp(float.IsFinite(v) ? v * 255f + 0.5f : 0f, 0f, 255f);

    internal static RlColor ToRaylib(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public void Dispose()
    {
        _meshes.Dispose();
        _images.Dispose();
        _shaders.Dispose();
    }
}
