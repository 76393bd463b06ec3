using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// The world's rendering state: the environment, the cameras, lights, mesh drawers, particle
/// emitters and overlay texts that are active, and the merged static geometry. Made on first use
/// (<see cref="Of"/>); the drawing host calls <see cref="Render"/> once per frame between the
/// world's tick and its end of frame.
/// </summary>
public sealed class RenderSystem : IEngineSystem
{
    private readonly World _world;
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();
    private readonly List<MeshDrawer> _drawers = new();
    private readonly List<MergedMeshDrawer> _merged = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<BlobShadow> _shadows = new();
    private readonly List<OverlayText> _texts = new();
    private readonly SceneRenderer _renderer = new();
    private bool _warnedGroundProbe;

    public RenderSystem(World world) => _world = world;

    /// <summary>The world's render system, made the first time it is asked for.</summary>
    public static RenderSystem Of(World world) => world.GetSystem<RenderSystem>() ?? world.AddSystem(new RenderSystem(world));

    public int Order => SystemOrder.Rendering;

    public World World => _world;
    public RenderEnvironment Environment { get; } = new();
    /// <summary>Shader properties every material sees ("_MaskTex" and the like).</summary>
    public Material Globals { get; } = new(ShaderNames.Lit, "Globals");
    public StaticBatcher StaticBatches { get; } = new();
    /// <summary>The merged meshes of figures, one of each content (see <see cref="SharedFigureMeshes"/>).</summary>
    internal SharedFigureMeshes FigureMeshes { get; } = new();
    /// <summary>What the last <see cref="Render"/> did.</summary>
    public RenderStats Stats { get; } = new();
    /// <summary>Frames rendered so far.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>Moving drawers (not the merged city) smaller than this many pixels on a camera are
    /// not drawn: they would be a speck, and each costs a draw.</summary>
    public float SmallestDrawnPixels { get; set; } = 1.5f;

    /// <summary>Draw meshes as wide as the city by their cells in view (<see cref="MeshCells"/>);
    /// off draws them whole (for side-by-side measuring).</summary>
    public bool WideMeshesByCells { get; set; } = true;

    /// <summary>A merged figure whose half-size on screen is below this many pixels is drawn with its
    /// round parts coarser (see <see cref="Primitives.CoarseVersionOf"/>): a third of the triangles,
    /// the same look at that size.</summary>
    public float CoarseBelowPixels { get; set; } = 100f;

    /// <summary>Below this many pixels (half-size on screen) a merged figure is drawn with its round
    /// parts in their far version (see <see cref="Primitives.FarVersionOf"/>): a figure under a
    /// hundred pixels tall, whose limbs are a few pixels wide.</summary>
    public float FarBelowPixels { get; set; } = 50f;

    /// <summary>Height of the ground under a point, for blob shadows. Null: flat ground at y = 0.</summary>
    public Func<Vector3, float>? GroundHeight { get; set; }

    public static readonly Material DefaultMaterial = Material.Lit(Color.white, "Default");
    public static readonly Material DefaultParticleMaterial = Material.Particles(Color.white, name: "Default particles");

    /// <summary>The cameras the last <see cref="Render"/> drew, each with the matrices and the screen
    /// rect it drew with (what a check of the picture projects with, rather than the camera's pose now).</summary>
    public IReadOnlyList<DrawnCamera> DrawnCameras => _drawn;
    private readonly List<DrawnCamera> _drawn = new();
    internal List<DrawnCamera> DrawnList => _drawn;

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<Light> Lights => _lights;
    public IReadOnlyList<MeshDrawer> DynamicDrawers => _drawers;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    internal List<Camera> CameraList => _cameras;
    internal List<MeshDrawer> DrawerList => _drawers;
    internal List<MergedMeshDrawer> MergedList => _merged;
    internal List<ParticleEmitter> EmitterList => _emitters;
    internal List<BlobShadow> ShadowList => _shadows;
    internal List<OverlayText> TextList => _texts;

    /// <summary>The active camera tagged "MainCamera"; else the active camera drawn first.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in _cameras)
            {
                if (c.CompareTag(Camera.MainCameraTag)) return c;
                if (first == null || c.depth < first.depth) first = c;
            }
            return first;
        }
    }

    /// <summary>The light that lights the scene: the environment's sun when active, else the first active light.</summary>
    public Light? Sun
    {
        get
        {
            var s = Environment.sun;
            if (s != null && !s.IsDestroyed && s.IsActiveAndEnabled) return s;
            return _lights.Count > 0 ? _lights[0] : null;
        }
    }

    public float GroundHeightAt(Vector3 point)
    {
        var probe = GroundHeight;
        if (probe == null) return 0f;
        try
        {
            float h = probe(point);
            return float.IsFinite(h) ? h : 0f;
        }
        catch (Exception e)
        {
            if (!_warnedGroundProbe) { _warnedGroundProbe = true; _world.Log.Error($"Ground height probe failed: {e.Message}"); }
            return 0f;
        }
    }

    /// <summary>Draws every camera through the backend.</summary>
    public void Render(IRenderBackend backend) => _renderer.Render(this, backend);

    // ---- registration (components call these when enabled and disabled) ----

    internal void Register(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void Unregister(Camera c) => _cameras.Remove(c);
    internal void Register(Light l) { if (!_lights.Contains(l)) _lights.Add(l); }
    internal void Unregister(Light l) => _lights.Remove(l);
    internal void Register(OverlayText t) { if (!_texts.Contains(t)) _texts.Add(t); }
    internal void Unregister(OverlayText t) => _texts.Remove(t);

    internal void Register(MeshDrawer d)
    {
        // a clone arrives with its template's bookkeeping copied: trust only what points back at it
        if (d.StaticMember != null && d.StaticMember.Drawer != d) d.StaticMember = null;
        if (d.StaticMember != null || Listed(_drawers, d, d.RegistryIndex)) return;
        d.RegistryIndex = -1;
        if (d.isStatic) StaticBatches.Add(d);
        else { d.RegistryIndex = _drawers.Count; _drawers.Add(d); }
    }

    internal void Unregister(MeshDrawer d)
    {
        if (d.StaticMember != null && d.StaticMember.Drawer == d) StaticBatches.Remove(d);
        if (Listed(_drawers, d, d.RegistryIndex)) SwapRemove(_drawers, d.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        d.RegistryIndex = -1;
    }

    internal void Register(MergedMeshDrawer m)
    {
        if (Listed(_merged, m, m.RegistryIndex)) return;
        m.RegistryIndex = _merged.Count;
        _merged.Add(m);
    }

    internal void Unregister(MergedMeshDrawer m)
    {
        if (Listed(_merged, m, m.RegistryIndex)) SwapRemove(_merged, m.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        m.RegistryIndex = -1;
    }

    internal void Register(ParticleEmitter e)
    {
        if (Listed(_emitters, e, e.RegistryIndex)) return;
        e.RegistryIndex = _emitters.Count;
        _emitters.Add(e);
    }

    internal void Unregister(ParticleEmitter e)
    {
        if (Listed(_emitters, e, e.RegistryIndex)) SwapRemove(_emitters, e.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        e.RegistryIndex = -1;
    }

    internal void Register(BlobShadow s)
    {
        if (Listed(_shadows, s, s.RegistryIndex)) return;
        s.RegistryIndex = _shadows.Count;
        _shadows.Add(s);
    }

    internal void Unregister(BlobShadow s)
    {
        if (Listed(_shadows, s, s.RegistryIndex)) SwapRemove(_shadows, s.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        s.RegistryIndex = -1;
    }

    private static bool Listed<T>(List<T> list, T item, int index) where T : class =>
        index >= 0 && index < list.Count && ReferenceEquals(list[index], item);

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last) { list[index] = list[last]; setIndex(list[index], index); }
        list.RemoveAt(last);
    }

    /// <summary>Moves drawers whose static flag changed to the right list, then rebuilds dirty cells.</summary>
    internal void PrepareStatics()
    {
        for (int i = _drawers.Count - 1; i >= 0; i--)
        {
            var d = _drawers[i];
            if (!d.isStatic) continue;
            Unregister(d);
            Register(d);
        }
        var leavers = StaticBatches.Leavers;
        StaticBatches.Update();
        if (leavers.Count == 0) return;
        foreach (var d in leavers) { Unregister(d); Register(d); }
        leavers.Clear();
        StaticBatches.Update();
    }

    // ---- the world's frame ----

    void IEngineSystem.SceneUnloading(World world, int buildIndex) => Environment.Reset();
}

/// <summary>One camera's draw: its view and projection matrices, the pixel rect on the screen (from the
/// lower left) and the world frame it was drawn in.</summary>
public readonly record struct DrawnCamera(Camera Camera, Matrix4x4 View, Matrix4x4 Projection, PixelRect ScreenRect, long WorldFrame)
{
    /// <summary>Where the draw put a world point on the screen: pixels from the left and from the
    /// bottom, and the depth in front of the camera (negative or zero: behind it, not drawn).</summary>
    public Vector3 Project(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), View * Projection);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, 0f);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector3(ScreenRect.X + (x * 0.5f + 0.5f) * ScreenRect.Width, ScreenRect.Y + (y * 0.5f + 0.5f) * ScreenRect.Height, clip.W);
    }
}
