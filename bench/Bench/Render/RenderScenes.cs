/*
 * Builds the benchmark's scenes so that the engine and plain Raylib draw the same thing. City lays
 * out one box array, which Ours turns into a world and PerBox and Merged turn into plain items.
 * View needs the same count as City, because both derive the grid's size from it. Matrices then
 * reads the camera back from the finished world, so both sides share view and projection. People
 * builds a crowd instead, and hands its drawers back through a list for the plain side to read
 * every frame.
 */
using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using EngineColor = CityRush.Engine.Rendering.Color;
using EngineMaterial = CityRush.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;

namespace CityRush.Bench.Render;

/// <summary>
/// The worlds the render benchmark draws, each built twice over: as our scene (mesh drawers in a
/// world) and as plain items for <see cref="PlainDrawing"/> (the same boxes, matrices and colours).
/// </summary>
internal static class RenderScenes
{
    /// <summary>
    /// Boxes are 4 wide, so a spacing of 6 leaves gaps of 2 between them; the street camera in View
    /// stands in one.
    /// </summary>
    public const float Spacing = 6f, CellSize = 64f;
    public static readonly RlColor Sky = new(150, 180, 220, 255);
    private static readonly EngineColor[] Paints =
        [new(0.78f, 0.75f, 0.67f), new(0.55f, 0.59f, 0.67f), new(0.71f, 0.45f, 0.36f), new(0.86f, 0.86f, 0.88f)];

    public readonly record struct Box(Vector3 Center, Vector3 Size, int Paint)
    {
        /// <summary>
        /// Scale comes first because these matrices apply left to right; the other order would
        /// scale the centre's position as well.
        /// </summary>
        public Matrix4x4 Matrix => Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Center);
    }

    /// <summary>A square grid of blocks of random heights, centred on x = 0, starting at z = 0.</summary>
    public static Box[] City(int count)
    {
        // Rounded up so the grid holds every box: 1,000 gives 32 columns and 32 rows, with 8 boxes
        // in the last row.
        int columns = (int)MathF.Ceiling(MathF.Sqrt(count));
        // The fixed seed gives the same city on each call with the same count. Height is drawn
        // before paint for each box, so reordering the two calls changes the whole layout.
        var random = new Random(3);
        var boxes = new Box[count];
        for (int i = 0; i < count; i++)
        {
            // The upper bound is exclusive, so heights run from 2 to 15.5 in steps of 1.5;
            // centring at h / 2 stands each box on y = 0.
            float h = 2f + random.Next(0, 10) * 1.5f;
            var center = new Vector3((i % columns - columns / 2) * Spacing, h / 2f, i / columns * Spacing);
            boxes[i] = new Box(center, new Vector3(4f, h, 4f), random.Next(Paints.Length));
        }
        return boxes;
    }

    public static float Extent(int count) => MathF.Ceiling(MathF.Sqrt(count)) * Spacing;

    /// <summary>A camera high over the grid with all of it in sight, or one in a street with a 150 m far plane.</summary>
    public static (Vector3 eye, Vector3 target, float far) View(int count, bool street)
    {
        // For 1,000 boxes s is 192. The high camera stands at (0, 144, -86.4) with its far plane
        // at 768, beyond the grid's farthest corner. The street camera's x = 3 lies midway between
        // the columns at 0 and 6, whose walls end at 2 and begin at 4.
        float s = Extent(count);
        return street
            ? (new Vector3(3f, 2f, 0.1f * s), new Vector3(3f, 2f, 0.1f * s + 100f), 150f)
            : (new Vector3(0f, 0.75f * s, -0.45f * s), new Vector3(0f, 0f, 0.5f * s), 4f * s);
    }

    /// <summary>Our world: a camera, the sun, fog, and the boxes as mesh drawers (static or spinning).</summary>
    public static World Ours(Box[] boxes, (Vector3 eye, Vector3 target, float far) view, bool isStatic)
    {
        var world = new World();
        var cam = world.CreateObject("Camera", view.eye).AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClip = view.far; });
        cam.Transform.LookAt(view.target);
        world.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = MathHelpers.RotationFromEuler(50, -30, 0);
        var env = RenderSystem.Of(world).Environment;
        env.fog = true;
        env.fogDensity = 0.002f;
        // One material per paint, shared by all boxes of that paint, rather than one per box.
        var materials = Paints.Select(p => EngineMaterial.Lit(p)).ToArray();
        var unitBox = Primitives.Shared(PrimitiveShape.Box);
        for (int i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            var obj = world.CreateObject("Box", b.Center);
            obj.Transform.LocalScale = b.Size;
            obj.AddComponent<MeshDrawer>(d => { d.mesh = unitBox; d.sharedMaterial = materials[b.Paint]; d.isStatic = isStatic; });
            // The phase is the box's index, which the plain side also passes to SpinAngle; the two
            // must stay equal for the turns to correspond.
            if (!isStatic) obj.AddComponent<Spinner>(s => s.phase = i);
        }
        world.Tick(1f / 60f);
        world.EndFrame();
        // Comes last, when every box has its mesh, material, scale and static flag.
        RenderSystem.Of(world).StaticBatches.RebuildAll();
        return world;
    }

    public static (Matrix4x4 view, Matrix4x4 projection) Matrices(World world, int width, int height)
    {
        // The world must already have a main camera. The cast keeps the aspect ratio fractional:
        // 1280 / 720 in integers would be 1, not 1.78.
        var cam = RenderSystem.Of(world).MainCamera!;
        return (cam.WorldToCameraMatrix, cam.GetProjectionMatrix((float)width / height));
    }

    /// <summary>One plain item per box.</summary>
    public static List<PlainDrawing.Item> PerBox(PlainDrawing plain, Box[] boxes)
    {
        // All items share one uploaded cube, which belongs to plain and is unloaded when it is
        // disposed. The list keeps the order of boxes, and callers pair the two by index.
        var cube = plain.Upload(Primitives.Shared(PrimitiveShape.Box));
        var unit = Primitives.Shared(PrimitiveShape.Box).Bounds;
        return boxes.Select(b => new PlainDrawing.Item(cube, b.Matrix, unit.TransformedBy(b.Matrix), ToRl(Paints[b.Paint]))).ToList();
    }

    /// <summary>The boxes merged per cell (our cell size) with their colours in the vertices.</summary>
    public static List<PlainDrawing.Item> Merged(PlainDrawing plain, Box[] boxes)
    {
        var unitBox = Primitives.Shared(PrimitiveShape.Box);
        var items = new List<PlainDrawing.Item>();
        // Floor rather than a bare cast, which would round -0.1 and 0.1 both to 0 and make the
        // cells around zero twice as wide. A box goes wholly to the cell of its centre, even if it
        // straddles an edge.
        foreach (var cell in boxes.GroupBy(b => ((int)MathF.Floor(b.Center.X / CellSize), (int)MathF.Floor(b.Center.Z / CellSize))))
        {
            var builder = new MeshBuilder();
            void Flush()
            {
                // Vertices are already in world space, hence the identity matrix and unchanged
                // bounds; white leaves the vertex colours as they are.
                if (builder.VertexCount == 0) return;
                var mesh = builder.ToMesh();
                items.Add(new PlainDrawing.Item(plain.Upload(mesh), Matrix4x4.Identity, mesh.Bounds, new RlColor(255, 255, 255, 255)));
                builder.Clear();
            }
            foreach (var b in cell)
            {
                // Checked before adding, so a batch is closed before a box could take it past the
                // limit. Upload narrows indices to 16 bits, and an index above 65,535 would wrap.
                if (builder.VertexCount + unitBox.VertexCount > StaticBatcher.MaxVerticesPerBatch) Flush();
                builder.AddMesh(unitBox, b.Matrix, Color32.From(Paints[b.Paint]));
            }
            // Sends the cell's last, partly filled batch; without it those boxes would be missing.
            Flush();
        }
        return items;
    }

    /// <summary>
    /// Expects components from 0 to 1 and truncates: 0.78 becomes 198.
    /// </summary>
    private static RlColor ToRl(EngineColor c) => new((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), (byte)255);

    /// <summary>Turns a dynamic box on the spot, so its drawer is really dynamic.</summary>
    internal sealed class Spinner : Component
    {
        public int phase;
        /// <summary>
        /// Set from the frame count, not added to the last rotation, so the angle can be computed
        /// elsewhere without this component.
        /// </summary>
        protected override void OnFrame() =>
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, SpinAngle(phase, Time.FrameCount));
    }

    /// <summary>
    /// In radians, by frame and not by elapsed time: phase 10 at frame 50 gives 3.7 + 1.0 = 4.7.
    /// </summary>
    public static float SpinAngle(int phase, int frame) => phase * 0.37f + frame * 0.02f;

    // ---------------- humanoids ----------------

    private static readonly EngineColor[] BodyPaints =
        [new(0.87f, 0.68f, 0.55f), new(0.9f, 0.55f, 0.15f), new(0.2f, 0.22f, 0.3f), new(0.12f, 0.1f, 0.1f), new(0.25f, 0.16f, 0.1f)];

    /// <summary>A camera looking at <paramref name="count"/> walking humanoids in ten columns, each
    /// dressed in 18 pieces as the game's people are; the pieces are returned for the plain side.</summary>
    public static World People(int count, List<(MeshDrawer piece, int paint)> pieces)
    {
        var world = new World();
        var cam = world.CreateObject("Camera", new Vector3(0f, 6f, -8f)).AddComponent<Camera>(c => { c.fieldOfView = 60f; c.farClip = 200f; });
        cam.Transform.LookAt(new Vector3(0f, 0.5f, 6f));
        world.CreateObject("Sun").AddComponent<Light>().Transform.Rotation = MathHelpers.RotationFromEuler(50, -30, 0);
        var ground = world.CreateObject("Ground").AddComponent<MeshDrawer>(d =>
        {
            d.mesh = Primitives.Plane(60, 60);
            d.sharedMaterial = EngineMaterial.Lit(new EngineColor(0.36f, 0.42f, 0.34f));
            d.isStatic = true;
        });
        // One controller serves the whole crowd; the parameter name must match the one given to
        // SetFloat below.
        var controller = new AnimatorController("Crowd");
        controller.AddFloat("Speed");
        controller.BaseLayer.AddState("Move", HumanoidClips.Locomotion());
        var paints = BodyPaints.Select(p => EngineMaterial.Lit(p)).ToArray();
        for (int i = 0; i < count; i++)
        {
            // Integer division picks the row: person 23 stands in column 3 of row 2, at x = -2.1,
            // z = 4.4.
            var at = new Vector3((i % 10 - 4.5f) * 1.4f, 0f, i / 10 * 2.2f);
            var body = ProceduralHumanoid.Build(world, "Person" + i, at, new HumanoidBuildOptions
            {
                visuals = part =>
                {
                    // Parented to the bone, so the piece follows the animation and its
                    // LocalToWorld gives the plain side the current pose.
                    var piece = part.BoneTransform.Object.AddChild(part.Name, part.Center);
                    piece.Transform.LocalRotation = part.Rotation;
                    // Only a capsule's height is halved: a part 0.5 tall gets a Y scale of 0.25.
                    var (shape, scale) = part.Shape switch
                    {
                        PartShape.Capsule => (PrimitiveShape.Capsule, new Vector3(part.Size.X, part.Size.Y / 2f, part.Size.Z)),
                        PartShape.Sphere => (PrimitiveShape.Sphere, part.Size),
                        _ => (PrimitiveShape.Box, part.Size),
                    };
                    piece.Transform.LocalScale = scale;
                    // The paint's numeric value indexes BodyPaints, so the enum and that array
                    // must keep the same order.
                    var d = piece.AddComponent<MeshDrawer>(m => { m.mesh = Primitives.Shared(shape); m.sharedMaterial = paints[(int)part.Paint]; });
                    pieces.Add((d, (int)part.Paint));
                },
            });
            var animator = body.GetComponent<Animator>()!;
            animator.controller = controller;
            // Even-numbered people walk at full speed and odd ones at 0.4, so the crowd does not
            // move as one.
            animator.SetFloat("Speed", i % 2 == 0 ? HumanoidClips.WalkSpeed : 0.4f);
        }
        world.Tick(1f / 60f);
        world.EndFrame();
        return world;
    }

    public static RlColor BodyPaint(int paint) => ToRl(BodyPaints[paint]);
}
