/*
 * Turns the objects registered with a RenderSystem into backend draws. Render first settles the
 * static batches and merged meshes that all cameras share, then calls RenderCamera for each active
 * camera. That method culls, fills the opaque and transparent lists through Add, sorts them and
 * passes them to Submit, which makes sure a mesh is uploaded before drawing it. The lists, groups
 * and effects are fields reused from camera to camera, so they must be emptied before the next one
 * starts. Overlay texts are drawn last, over the finished pictures.
 */
using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Engine.Rendering;

/// <summary>
/// One frame of drawing: for each camera in depth order, cull what its layers and view volume
/// exclude, sort solids near to far and see-through things far to near, upload changed meshes
/// (at most once per frame each) and hand the draws to the backend, then run the camera's post
/// effects. Allocates nothing per frame once its lists have grown.
/// </summary>
internal sealed partial class SceneRenderer
{
    /// <summary>
    /// Submit picks the backend call from the optional fields, testing Instances, then Figures,
    /// then Table. With all three null the item is a plain mesh drawn with Material.
    /// </summary>
    private struct DrawItem
    {
        public Mesh Mesh;
        public int SubMesh;
        public Matrix4x4 Matrix;
        public Material Material;
        public MaterialTable? Table;
        public MergedMeshDrawer? Skin; // carries the segment matrices of a skinned merged mesh
        public InstanceGroups.Group? Instances; // many drawers of one mesh and material in one draw
        public FigureGroups.Group? Figures; // many figures of one merged mesh in one draw
    }

    /// <summary>
    /// Items stay where they were added. Sorting moves only Keys and Order, so the large structs
    /// are not copied about; Order[k] is the index of the k-th item to draw.
    /// </summary>
    private sealed class DrawList
    {
        public DrawItem[] Items = new DrawItem[256];
        public float[] Keys = new float[256];
        public int[] Order = new int[256];
        public int Count;

        public void Add(Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, MaterialTable? table, MergedMeshDrawer? skin,
            InstanceGroups.Group? instances, FigureGroups.Group? figures, float key)
        {
            // Only the length of Items is tested, so the three arrays must grow together.
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Count * 2);
                Array.Resize(ref Keys, Count * 2);
                Array.Resize(ref Order, Count * 2);
            }
            ref var it = ref Items[Count];
            it.Mesh = mesh; it.SubMesh = subMesh; it.Matrix = matrix; it.Material = material; it.Table = table; it.Skin = skin; it.Instances = instances; it.Figures = figures;
            Keys[Count] = key;
            Order[Count] = Count;
            Count++;
        }

        /// <summary>
        /// Smallest key first: keys 9, 4, 6 leave Order as 1, 2, 0. Array.Sort is not stable, so
        /// items with equal keys may come out in either order.
        /// </summary>
        public void Sort() { if (Count > 1) Array.Sort(Keys, Order, 0, Count); }

        /// <summary>
        /// Keys and Order hold plain numbers that the next Add overwrites, so they need no
        /// clearing.
        /// </summary>
        public void Clear()
        {
            // drop references so meshes and materials of destroyed objects can be collected
            Array.Clear(Items, 0, Count);
            Count = 0;
        }
    }

    private readonly DrawList _opaque = new(), _transparent = new();
    private readonly InstanceGroups _instances = new();
    private readonly FigureGroups _figures = new();
    private readonly List<Camera> _sorted = new();
    /// <summary>
    /// Represents the screen as an effect's source or destination. SetScreenRect must give it the
    /// current camera's rect before an effect uses it.
    /// </summary>
    private readonly RenderImage _screen = new(1, 1, false, isScreen: true, name: "Screen");
    /// <summary>
    /// With _failedVersion, remembers the latest mesh that could not be uploaded; EnsureUploaded
    /// skips that mesh while its version stays the same.
    /// </summary>
    private Mesh? _failedMesh;
    /// <summary>
    /// The static rebuild count at the last UploadStatics. Starting at -1 makes the first frame
    /// upload even when the count is still 0.
    /// </summary>
    private int _uploadedRebuilds = -1;
    private int _failedVersion;

    public void Render(RenderSystem system, IRenderBackend backend)
    {
        var stats = system.Stats;
        stats.Reset();
        long sentBefore = backend.DrawsSent;
        // Raised before any camera draws, because this number is the frame stamp given to DrawFar,
        // the groups and the particle meshes.
        system.FrameCount++;
        system.DrawnList.Clear();

        int rebuilds = system.StaticBatches.RebuildCount;
        system.PrepareStatics();
        stats.StaticRebuilds = system.StaticBatches.RebuildCount - rebuilds;
        // Old meshes are released before this frame's uploads begin. One without a GPU handle
        // holds nothing to release, and the list is emptied so that none is released twice.
        var retired = system.StaticBatches.Retired;
        for (int i = 0; i < retired.Count; i++)
            if (retired[i].GpuHandle != null) backend.ReleaseMesh(retired[i]);
        retired.Clear();
        if (system.StaticBatches.RebuildCount != _uploadedRebuilds) UploadStatics(system, backend);

        var merged = system.MergedList;
        for (int i = 0; i < merged.Count; i++)
        {
            // Prepare runs here once per frame, not once per camera, and the change in BuildCount
            // tells whether it rebuilt anything.
            int builds = merged[i].BuildCount;
            merged[i].Prepare();
            stats.MergedBuilds += merged[i].BuildCount - builds;
        }

        SortCameras(system.CameraList);
        var lighting = ResolveLighting(system);
        // Without a camera nothing else would clear the screen, and the overlay texts would be
        // drawn over the previous picture.
        if (_sorted.Count == 0) backend.ClearScreen(lighting.SkyHorizon);
        for (int i = 0; i < _sorted.Count; i++)
        {
            var cam = _sorted[i];
            // The loop runs over a copy of the camera list, so a post effect of one camera may
            // destroy or disable a later one; this test then skips it.
            if (cam.IsDestroyed || !cam.IsActiveAndEnabled) continue;
            RenderCamera(system, backend, cam, lighting);
        }
        _sorted.Clear();

        var texts = system.TextList;
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.text)) continue;
            var p = t.position;
            // Positions are cut to whole pixels (10.9 becomes 10). A value that is not finite
            // becomes 0, since casting it to int gives no dependable result.
            int x = float.IsFinite(p.X) ? (int)p.X : 0, y = float.IsFinite(p.Y) ? (int)p.Y : 0;
            int size = Math.Clamp(t.size, 4, 400);
            // The shadow goes first so that the text covers it. Its opacity follows the text's:
            // alpha 0.5 gives a shadow of 0.35, so both fade together.
            if (t.shadow) backend.DrawOverlayText(t.text, x + 1, y + 1, size, new Color(0, 0, 0, t.color.a * 0.7f));
            backend.DrawOverlayText(t.text, x, y, size, t.color);
        }
        long sentAfter = backend.DrawsSent;
        // DrawsSent is a running counter, so 1000 before and 1250 after means 250 calls. A counter
        // that was negative or went backwards gives no usable difference, and the number of draw
        // items is used instead.
        stats.DrawCalls = sentBefore >= 0 && sentAfter >= sentBefore ? (int)Math.Min(sentAfter - sentBefore, int.MaxValue) : stats.DrawItems;
    }

    /// <summary>
    /// Uploads every merged static cell, near and far versions, as soon as it is built rather than
    /// the first time a camera sees it: a cell coming into view mid-drive would otherwise be
    /// uploaded in that frame (a stall, and the upload's own garbage). The backend keeps them within
    /// its memory budget.
    /// </summary>
    private void UploadStatics(RenderSystem system, IRenderBackend backend)
    {
        var statics = system.StaticBatches;
        // Noted before the loop, so this pass runs once for a given count even if some mesh fails.
        // Submit checks each mesh again when it is drawn.
        _uploadedRebuilds = statics.RebuildCount;
        var cells = statics.Cells;
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            for (int b = 0; b < cell.Batches.Count; b++) EnsureUploaded(system, backend, cell.Batches[b].Mesh);
            for (int b = 0; b < cell.FarBatches.Count; b++) EnsureUploaded(system, backend, cell.FarBatches[b].Mesh);
        }
        // and the cells of meshes as wide as the city (its road), cut now rather than at first sight
        if (!system.WideMeshesByCells) return;
        var drawers = system.DrawerList;
        for (int i = 0; i < drawers.Count; i++)
        {
            var mesh = drawers[i].mesh;
            // A drawer that is part of a merged hierarchy is not drawn by its own mesh, so cutting
            // that mesh into cells would be wasted.
            if (mesh == null || drawers[i].IsMerged || !MeshCells.Applies(mesh)) continue;
            var pieces = MeshCells.PiecesOf(mesh, statics.Retired);
            for (int p = 0; p < pieces.Length; p++) EnsureUploaded(system, backend, pieces[p].Mesh);
        }
    }

    /// <summary>
    /// Insertion sort by rising depth, with a depth that is not finite taken as 0. The strict
    /// comparison keeps cameras of equal depth in list order: A at 1, B at 0 and C at 1 come out as
    /// B, A, C.
    /// </summary>
    private void SortCameras(List<Camera> cameras)
    {
        _sorted.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            float d = float.IsFinite(c.depth) ? c.depth : 0f;
            int j = _sorted.Count;
            while (j > 0 && (float.IsFinite(_sorted[j - 1].depth) ? _sorted[j - 1].depth : 0f) > d) j--;
            _sorted.Insert(j, c);
        }
    }

    /// <summary>
    /// Resolved once per frame and shared by the cameras, each of which can only switch the fog off
    /// for itself.
    /// </summary>
    internal static LightingSetup ResolveLighting(RenderSystem system)
    {
        var env = system.Environment;
        var sun = system.Sun;
        // Kept when there is no sun, or when its forward vector is too short to normalise. The
        // negative Y makes it shine downwards.
        var dir = new Vector3(-0.35f, -0.8f, 0.45f);
        var sunColor = Color.black;
        if (sun != null)
        {
            var f = sun.Transform.Forward;
            if (f.LengthSquared() > 1e-8f) dir = f;
            // A negative or non-finite intensity gives a black sun, not one that takes light away.
            float k = float.IsFinite(sun.intensity) ? MathF.Max(0f, sun.intensity) : 0f;
            sunColor = Finite(sun.color) * k;
        }
        // A non-finite value falls back to 1 here, not 0 as for the sun, so the ambient colours
        // stay visible.
        float amb = float.IsFinite(env.ambientIntensity) ? MathF.Max(0f, env.ambientIntensity) : 1f;
        // Flat mode fills all three with the same colour, so the result needs no ambient mode.
        Color skyA, eqA, groundA;
        if (env.ambientMode == AmbientMode.Trilight)
        {
            skyA = Finite(env.ambientSkyColor) * amb; eqA = Finite(env.ambientEquatorColor) * amb; groundA = Finite(env.ambientGroundColor) * amb;
        }
        else skyA = eqA = groundA = Finite(env.ambientLight) * amb;
        var (top, horizon, ground) = env.SkyColors();
        // Fog numbers that are not finite fall back here: density and start to 0, end to 300, the
        // same end that RenderEnvironment.Reset sets.
        return new LightingSetup
        {
            SunDirection = Vector3.Normalize(dir),
            SunColor = sunColor,
            AmbientSky = skyA, AmbientEquator = eqA, AmbientGround = groundA,
            Fog = env.fog,
            FogMode = env.fogMode,
            FogDensity = float.IsFinite(env.fogDensity) ? MathF.Max(0f, env.fogDensity) : 0f,
            FogStart = float.IsFinite(env.fogStart) ? env.fogStart : 0f,
            FogEnd = float.IsFinite(env.fogEnd) ? env.fogEnd : 300f,
            FogColor = Finite(env.fogColor),
            SkyTop = Finite(top), SkyHorizon = Finite(horizon), SkyGround = Finite(ground),
        };
    }

    private static Color Finite(Color c) => c.IsFinite ? c : Color.black;

    private void RenderCamera(RenderSystem system, IRenderBackend backend, Camera cam, in LightingSetup lighting)
    {
        var stats = system.Stats;
        var rect = cam.PixelRectFor(Math.Max(1, backend.ScreenWidth), Math.Max(1, backend.ScreenHeight));
        // A height of 0 would spoil the aspect ratio below. Nothing has been gathered yet, so
        // returning here leaves no items behind for the next camera.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        stats.Cameras++;
        float aspect = (float)rect.Width / rect.Height;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.GetProjectionMatrix(aspect);
        // System.Numerics multiplies row vectors, so the view comes first and the projection
        // second.
        var frustum = Frustum.FromViewProjection(view * proj);
        var eye = cam.Transform.Position;
        int mask = cam.cullingMask;
        int frame = system.FrameCount;
        // a thing of radius r at distance d covers about r × pixelsPerRadian / d pixels on this camera
        float fov = float.IsFinite(cam.fieldOfView) ? Math.Clamp(cam.fieldOfView, 1f, 179f) : 60f;
        // At a height of 1080 and a field of view of 60 degrees this is about 935, so a radius of
        // 1 at distance 100 covers about 9 pixels. The clamp to 1 to 179 degrees keeps the tangent
        // positive and finite.
        float pixelsPerRadian = rect.Height / (2f * MathF.Tan(fov * 0.5f * MathHelpers.Deg2Rad));
        // Zero turns the size test off, as no size is below it.
        float smallest = float.IsFinite(system.SmallestDrawnPixels) ? system.SmallestDrawnPixels : 0f;

        // merged static geometry
        var statics = system.StaticBatches;
        var cells = statics.Cells;
        float far = statics.FarDistance;
        bool occlusion = statics.OcclusionCulling && statics.Occluders.Count > 0;
        // The buffer depends on this camera's view, so it is filled again for each camera, before
        // the first IsHidden test.
        if (occlusion) FillOcclusion(statics.Occluders, frustum, view * proj, cam.nearClip, stats);
        for (int c = 0; c < cells.Count; c++)
        {
            var cell = cells[c];
            // Decided before the layer and view tests, so a cell out of view also keeps its record
            // from frame to frame, which DrawFar needs for its band.
            var batches = cell.HasFarVersion && far > 0f && DrawFar(cell, DistanceTo(cell.Bounds, eye), far, statics.FarHysteresis, frame, stats)
                ? cell.FarBatches : cell.Batches;
            for (int b = 0; b < batches.Count; b++)
            {
                var batch = batches[b];
                // Bit n of the mask stands for layer n: layer 3 is tested with 1 << 3, which is 8.
                if ((mask & (1 << batch.Layer)) == 0) continue;
                if (!frustum.Intersects(batch.Bounds)) { stats.StaticBatchesCulled++; continue; }
                if (occlusion && _occlusion.IsHidden(batch.Bounds)) { stats.StaticBatchesOccluded++; continue; }
                stats.StaticBatchesDrawn++;
                // Batches are already in world space, hence the identity matrix and the
                // untransformed bounds above.
                Add(batch.Mesh, 0, Matrix4x4.Identity, batch.Material ?? RenderSystem.DefaultMaterial, batch.Bounds.Center, eye, batch.Table);
            }
        }

        // everything else with a mesh
        var drawers = system.DrawerList;
        for (int i = 0; i < drawers.Count; i++)
        {
            var d = drawers[i];
            var mesh = d.mesh;
            // Merged drawers are left to GatherMerged; drawing them here as well would show them
            // twice.
            if (mesh == null || (mask & (1 << d.Object.Layer)) == 0 || d.IsMerged) continue;
            var matrix = d.Transform.LocalToWorld;
            var bounds = mesh.Bounds.TransformedBy(matrix);
            if (!frustum.Intersects(bounds) || TooSmallOrFar(bounds, eye, pixelsPerRadian, smallest, d.drawDistance)) { stats.ObjectsCulled++; continue; }
            stats.ObjectsDrawn++;
            if (system.WideMeshesByCells && MeshCells.Applies(mesh))
            {
                // a mesh as wide as the city is drawn by its cells in view, each with its slot's material
                var pieces = MeshCells.PiecesOf(mesh, system.StaticBatches.Retired);
                for (int p = 0; p < pieces.Length; p++)
                {
                    var pieceBounds = pieces[p].Bounds.TransformedBy(matrix);
                    if (!frustum.Intersects(pieceBounds)) continue;
                    // A piece is a mesh of its own, so it is drawn as submesh 0; pieces[p].SubMesh
                    // only names the slot whose material it takes.
                    Add(pieces[p].Mesh, 0, matrix, d.MaterialFor(pieces[p].SubMesh) ?? RenderSystem.DefaultMaterial, pieceBounds.Center, eye);
                }
                continue;
            }
            int subMeshes = mesh.SubMeshCount;
            for (int s = 0; s < subMeshes; s++)
            {
                var material = d.MaterialFor(s) ?? RenderSystem.DefaultMaterial;
                // Drawers that can be instanced are held back until the loop ends, because only
                // then is the size of each group known.
                if (InstanceGroups.CanInstance(mesh, s, material, matrix))
                    _instances.Add(mesh, s, material, matrix, bounds.Center, Vector3.DistanceSquared(bounds.Center, eye), frame);
                else Add(mesh, s, matrix, material, bounds.Center, eye);
            }
        }
        var groups = _instances.Used;
        for (int g = 0; g < groups.Count; g++)
        {
            var group = groups[g];
            // A large enough group becomes one item, sorted by its Nearest point. A smaller one is
            // listed member by member, each with its own matrix and centre, so its members sort
            // separately.
            if (group.Count >= InstanceGroups.MinimumInstances)
                Add(group.Mesh, group.SubMesh, Matrix4x4.Identity, group.Material, group.Nearest, eye, instances: group);
            else
                for (int k = 0; k < group.Count; k++) Add(group.Mesh, group.SubMesh, group.Matrices[k], group.Material, group.Centers[k], eye);
        }

        GatherMerged(system, frustum, eye, pixelsPerRadian, smallest, mask, frame);

        // particles
        var emitters = system.EmitterList;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            // These cheap tests come first so that no mesh is built for an emitter this camera
            // does not show.
            if (e.ParticleCount == 0 || (mask & (1 << e.Object.Layer)) == 0) continue;
            var mesh = e.BuildMesh(frame);
            if (mesh == null) continue;
            var bounds = e.WorldBounds;
            if (!frustum.Intersects(bounds)) continue;
            stats.ParticlesDrawn += e.ParticleCount;
            Add(mesh, 0, e.DrawMatrix, e.material ?? RenderSystem.DefaultParticleMaterial, bounds.Center, eye);
        }

        // blob shadows
        var shadows = system.ShadowList;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if ((mask & (1 << s.Object.Layer)) == 0) continue;
            if (!s.Resolve(system, out var matrix, out var material)) continue;
            var pos = matrix.Translation;
            // The X and Z entries of the matrix diagonal give the box its footprint, and 0.1 gives
            // it a little height.
            var bounds = new Bounds(pos, new Vector3(matrix.M11, 0.1f, matrix.M33));
            if (!frustum.Intersects(bounds)) continue;
            Add(BlobShadow.DiscMesh, 0, matrix, material, pos, eye);
        }

        _opaque.Sort();
        _transparent.Sort();

        CollectEffects(cam);
        // effects that only draw over the picture need no copy of it: the camera draws to the screen
        bool overOnly = backend.CanReadScreen;
        // A single effect that needs a separate source image, or a backend that cannot read the
        // screen, sends the whole camera to a temporary image. RunEffects releases that image once
        // its picture has been passed on.
        for (int i = 0; i < _effects.Count; i++) overOnly &= _effects[i].DrawsOverPicture;
        RenderImage? target = _effects.Count > 0 && !overOnly ? backend.GetTemporary(rect.Width, rect.Height, withDepth: true) : null;
        // A temporary image is only as large as the camera's rect, so drawing in it starts at 0,
        // 0; on the screen the rect keeps its place.
        var setup = new CameraSetup
        {
            Camera = cam,
            Rect = target != null ? new PixelRect(0, 0, rect.Width, rect.Height) : rect,
            View = view,
            Projection = proj,
            Position = eye,
            Clear = cam.clearMode,
            Background = cam.backgroundColor.IsFinite ? cam.backgroundColor : Color.black,
            Lighting = cam.fog ? lighting : lighting with { Fog = false },
            Globals = system.Globals,
        };
        backend.BeginCamera(setup, target);
        // Records the screen rect even when drawing to a temporary image, so DrawnCamera.Project
        // gives screen positions either way.
        system.DrawnList.Add(new DrawnCamera(cam, view, proj, rect, system.World.Time.FrameCount));
        // Solids go first so that see-through things blend over them and are hidden by nearer
        // solids.
        Submit(system, backend, _opaque);
        Submit(system, backend, _transparent);
        backend.EndCamera();
        // The next camera fills these same lists and groups, and anything left in them would be
        // drawn again from its view.
        _opaque.Clear();
        _transparent.Clear();
        _instances.Clear(frame);
        _figures.Clear(frame);

        if (target != null) RunEffects(system, backend, target, rect);
        else if (_effects.Count > 0)
        {
            _screen.SetScreenRect(rect);
            // The screen is both source and destination, so when an effect throws the picture is
            // already in place and the result of Apply can be ignored.
            for (int i = 0; i < _effects.Count; i++) Apply(system, backend, _effects[i], _screen, _screen);
            _effects.Clear();
        }
    }

    /// <summary>True when a moving thing would cover less than <paramref name="smallest"/> pixels, or
    /// is beyond its own draw distance (0: none).</summary>
    private readonly OcclusionBuffer _occlusion = new();

    /// <summary>
    /// Begin must run before the occluders are added, as it sets the view they are drawn with.
    /// Boxes outside the view are left out, and the count is summed over the frame's cameras.
    /// </summary>
    private void FillOcclusion(IReadOnlyList<Bounds> occluders, in Frustum frustum, in Matrix4x4 viewProjection, float near, RenderStats stats)
    {
        _occlusion.Begin(viewProjection, near);
        for (int i = 0; i < occluders.Count; i++)
        {
            var box = occluders[i];
            if (frustum.Intersects(box)) _occlusion.AddOccluder(box);
        }
        stats.Occluders += _occlusion.Occluders;
    }

    /// <summary>Whether a cell at <paramref name="distance"/> is drawn in its coarse version. The first
    /// camera of a frame keeps the cell's last choice inside the band round the threshold (no flicker at
    /// the edge); any later camera that frame (an overlay, a map) uses the plain threshold.</summary>
    private static bool DrawFar(StaticBatcher.Cell cell, float distance, float far, float band, int frame, RenderStats stats)
    {
        if (cell.FarDecidedFrame == frame) return distance > far;
        // With far 200 and band 20, a cell drawn near turns far beyond 220 and turns back at 180
        // or less; at 190 it stays as it was. Limiting the band to half of far keeps the lower
        // threshold above zero.
        band = float.IsFinite(band) ? Math.Clamp(band, 0f, far * 0.5f) : 0f;
        bool wasFar = cell.FarDecidedFrame == frame - 1 && cell.DrawnFar;
        bool drawFar = wasFar ? distance > far - band : distance > far + band;
        // Without a choice from the frame before there is nothing to hold on to, so the plain
        // threshold decides and no switch is counted.
        if (cell.FarDecidedFrame != frame - 1) drawFar = distance > far;
        else if (drawFar != wasFar) stats.FarSwitches++;
        cell.DrawnFar = drawFar;
        cell.FarDecidedFrame = frame;
        return drawFar;
    }

    private static bool TooSmallOrFar(in Bounds b, Vector3 eye, float pixelsPerRadian, float smallest, float drawDistance)
    {
        float d = Vector3.Distance(b.Center, eye);
        // Measured to the centre of the box, not its nearest side.
        if (drawDistance > 0f && d > drawDistance) return true;
        float r = b.Extents.Length();
        // Compares r × pixelsPerRadian / d with smallest, multiplied out to avoid the division. At
        // 935 pixels per radian and a limit of 1.5, a radius of 0.1 is drawn at distance 60 (93.5
        // against 90) and dropped at 70 (93.5 against 105). Something whose radius reaches the eye
        // is kept.
        return d > r && r * pixelsPerRadian < smallest * d;
    }

    /// <summary>About how many pixels a box's half-diagonal covers (infinite when the eye is inside it).</summary>
    private static float ScreenRadius(in Bounds b, Vector3 eye, float pixelsPerRadian)
    {
        float d = Vector3.Distance(b.Center, eye), r = b.Extents.Length();
        // Infinity makes GatherMerged choose full detail for a figure right at the camera.
        return d > r ? r * pixelsPerRadian / d : float.PositiveInfinity;
    }

    /// <summary>From a point to the nearest point of a box (0 inside it).</summary>
    private static float DistanceTo(in Bounds b, Vector3 p)
    {
        // An axis on which the point lies within the box comes out negative and is raised to 0.
        // With half-sizes of 5 round the origin, the point (8, 9, 0) gives (3, 4, 0), a distance
        // of 5.
        var d = Vector3.Max(Vector3.Abs(p - b.Center) - b.Extents, Vector3.Zero);
        return d.Length();
    }

    private void Add(Mesh mesh, int subMesh, in Matrix4x4 matrix, Material material, Vector3 center, Vector3 eye,
        MaterialTable? table = null, MergedMeshDrawer? skin = null, InstanceGroups.Group? instances = null, FigureGroups.Group? figures = null)
    {
        float dist = Vector3.DistanceSquared(center, eye);
        // NaN would upset the sort. The largest float puts such an item last among the solids and
        // first among the see-through things.
        if (!float.IsFinite(dist)) dist = float.MaxValue;
        // Negating the squared distance reverses the order: 25 and 4 become -25 and -4, so the
        // farther one is drawn first and the nearer one blends over it.
        if (material.IsTransparent) _transparent.Add(mesh, subMesh, matrix, material, table, skin, instances, figures, -dist);
        else _opaque.Add(mesh, subMesh, matrix, material, table, skin, instances, figures, dist);
    }

    private void Submit(RenderSystem system, IRenderBackend backend, DrawList list)
    {
        var stats = system.Stats;
        for (int k = 0; k < list.Count; k++)
        {
            ref var it = ref list.Items[list.Order[k]];
            var mesh = it.Mesh;
            // A mesh that cannot be uploaded is left out of the counts too.
            if (!EnsureUploaded(system, backend, mesh)) continue;
            int copies = 1;
            if (it.Instances is { } group)
            {
                // Only the first Count matrices belong to this group; the array may be longer.
                backend.DrawMeshInstanced(mesh, it.SubMesh, group.Matrices.AsSpan(0, group.Count), it.Material);
                copies = group.Count;
            }
            else if (it.Figures is { } crowd)
            {
                backend.DrawMergedFigures(mesh, it.SubMesh, crowd.TableSpan, crowd.SegmentSpan);
                copies = crowd.Count;
            }
            else if (it.Table != null)
                backend.DrawMerged(mesh, it.SubMesh, it.Matrix, it.Table, it.Skin != null ? it.Skin.SegmentMatrices : default);
            else backend.DrawMesh(mesh, it.SubMesh, it.Matrix, it.Material);
            stats.DrawItems++;
            int indices = mesh.GetIndices(it.SubMesh).Length;
            // A DrawnIndexCount of 0 or more limits submesh 0. With 36 indices, a limit of 24 and
            // 10 copies, the count below is 24 / 3 × 10 = 80 triangles.
            if (it.SubMesh == 0 && mesh.DrawnIndexCount >= 0) indices = Math.Min(indices, mesh.DrawnIndexCount);
            stats.Triangles += indices / 3 * copies;
        }
    }

    /// <summary>Uploads a mesh that is new, evicted or changed. A mesh that fails its checks is
    /// logged once per version and skipped.</summary>
    private bool EnsureUploaded(RenderSystem system, IRenderBackend backend, Mesh mesh)
    {
        // Both tests are needed: an evicted mesh has lost its handle though its version still
        // matches, and a changed mesh has a handle with old contents.
        if (mesh.GpuHandle != null && mesh.UploadedVersion == mesh.Version) return true;
        if (ReferenceEquals(mesh, _failedMesh) && _failedVersion == mesh.Version) return false;
        var problem = mesh.Validate();
        if (problem != null)
        {
            _failedMesh = mesh; _failedVersion = mesh.Version;
            system.World.Log.Warning($"Mesh '{mesh.Name}' is not drawn: {problem}");
            return false;
        }
        backend.UploadMesh(mesh);
        // Set only after UploadMesh returns, so an upload that throws leaves the mesh marked as
        // changed.
        mesh.UploadedVersion = mesh.Version;
        mesh.ChangedParts = MeshParts.None;
        system.Stats.Uploads++;
        system.Stats.UploadedVertices += mesh.VertexCount;
        if (system.Stats.LargestUpload is not { } largest || largest.VertexCount < mesh.VertexCount) system.Stats.LargestUpload = mesh;
        // An upload that leaves no GPU handle counts as failed and is remembered like a mesh that
        // fails its checks, but without a warning.
        if (mesh.GpuHandle != null) return true;
        _failedMesh = mesh; _failedVersion = mesh.Version;
        return false;
    }
}
