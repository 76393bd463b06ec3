/*
 * Times the gameplay scene's tick, drawing and end of frame with a backend that accepts draws
 * without using a GPU. Run measures two autopilots in turn, each in a world of its own. Measure
 * warms the scene up untimed, then lets FrameSamples time whole frames while a local function adds
 * up the three phases inside them. The backend still hands out handles and pools its temporary
 * images, so the renderer has the objects it asks for.
 */
using System.Diagnostics;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Rendering;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;

namespace CityRush.Bench;

/// <summary>
/// Our own managed work in the gameplay frame, without software GL: the city tour's seven places and
/// the car's route, each frame ticked and drawn through a backend that takes the draws and does
/// nothing with them. What the main thread spends on our code per frame (the tick, and the drawing's
/// statics, culling, occlusion, sorting and submitting), far steadier under load than a window run,
/// and the bytes it allocates.
/// </summary>
public static class GameplayManagedBench
{
    /// <summary>
    /// At 1/60 s a step: 900 frames warm up for 15 s, the city tour is 7 * 600 = 4200 frames or 70
    /// s, and the drive is 1800 frames or 30 s.
    /// </summary>
    private const int Warmup = 900, Views = 7, FramesPerView = 600, DriveFrames = 1800;

    public static void Run()
    {
        Measure(AutopilotSwitch.City, "the city tour's seven places", Views * FramesPerView);
        Measure(AutopilotSwitch.Drive, "the car driving its route among the traffic", DriveFrames);
    }

    /// <summary>
    /// Builds the world, warms it up, measures and prints. The frame count must suit the autopilot,
    /// as nothing here checks that its route was finished.
    /// </summary>
    private static void Measure(string autopilot, string what, int frameCount)
    {
        var world = new World(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
        ScriptedInput.Install(world);
        world.AddSystem(new AutopilotSwitch(autopilot));
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        var system = RenderSystem.Of(world);
        var backend = new NullBackend(1280, 720);
        var sw = new Stopwatch();
        double tickMs = 0, drawMs = 0, endMs = 0;
        // The stopwatch restarts for each phase, so the three sums do not overlap. Passing false
        // runs the same work without adding to them, which keeps the warm-up out of the averages.
        void Frame(bool timed)
        {
            sw.Restart();
            world.Tick(1f / 60f);
            if (timed) tickMs += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            system.Render(backend);
            if (timed) drawMs += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            world.EndFrame();
            if (timed) endMs += sw.Elapsed.TotalMilliseconds;
        }
        for (int i = 0; i < Warmup; i++) Frame(false);
        // The second collection reclaims objects whose finalizers ran after the first, so garbage
        // from loading and warm-up is less likely to be collected during the timed frames.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var samples = new FrameSamples($"gameplay-frame-managed: {what}");
        samples.Run(() => Frame(true), frameCount);
        // Guards the divisions below against zero samples.
        int n = Math.Max(1, samples.Count);
        Console.WriteLine(samples);
        // The phases are averages over the run, while the render statistics describe the last
        // frame only.
        Console.WriteLine($"    per frame: tick {tickMs / n:F3} ms, drawing {drawMs / n:F3} ms, end of frame {endMs / n:F3} ms; " +
                          $"processor {samples.CpuMsPerFrame:F3} ms; last frame {system.Stats}");
        // Counted once after the run, so these figures show the scene as it stands at the end, not
        // an average.
        int merged = 0;
        foreach (var d in system.DynamicDrawers) if (d.IsMerged) merged++;
        Console.WriteLine($"    looked at each frame: {system.DynamicDrawers.Count} moving drawers ({merged} of them drawn through merged meshes), " +
                          $"{system.MergedList.Count} merged meshes, {system.Emitters.Count} particle emitters, {system.StaticBatches.MemberCount} static drawers in {system.StaticBatches.Cells.Count} cells");
        // Comes last because the counts above are read from the gameplay scene.
        world.Scenes.Load(SceneFlow.MenuBuildIndex);
    }

    /// <summary>Takes every draw and does nothing: what is left is the renderer's own work.</summary>
    private sealed class NullBackend(int width, int height) : IRenderBackend
    {
        /// <summary>
        /// One shared object stands for every GPU resource; it only has to be non-null, so that an
        /// uploaded mesh or a new image carries a handle.
        /// </summary>
        private static readonly object Handle = new();
        /// <summary>
        /// Released images by width, height and depth flag, ready to be handed out again.
        /// </summary>
        private readonly Dictionary<(int, int, bool), Stack<RenderImage>> _free = new();
        public long Draws;
        public int ScreenWidth => width;
        public int ScreenHeight => height;
        public void UploadMesh(Mesh mesh) => mesh.GpuHandle = Handle;
        public void ReleaseMesh(Mesh mesh) => mesh.GpuHandle = null;
        public void BeginCamera(in CameraSetup camera, RenderImage? target) { }
        public void DrawMesh(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, Material material) => Draws++;
        public void DrawMerged(Mesh mesh, int subMesh, in Matrix4x4 localToWorld, MaterialTable table, ReadOnlySpan<Matrix4x4> segments) => Draws++;
        public void DrawMeshInstanced(Mesh mesh, int subMesh, ReadOnlySpan<Matrix4x4> localToWorld, Material material) => Draws++;
        public void EndCamera() { }
        public void ClearScreen(Color color) { }
        public void DrawOverlayText(string text, int x, int y, int size, Color color) { }

        /// <summary>
        /// Reuses a released image of exactly the same size and depth flag, and makes one only when
        /// there is none. Once the pool holds enough, repeated requests add no image allocations to
        /// the measured bytes.
        /// </summary>
        public RenderImage GetTemporary(int w, int h, bool withDepth = false)
        {
            if (_free.TryGetValue((w, h, withDepth), out var stack) && stack.Count > 0) return stack.Pop();
            return new RenderImage(w, h, withDepth) { GpuHandle = Handle };
        }

        /// <summary>
        /// The key is rebuilt from the image itself and must match the one GetTemporary looks up. A
        /// released image may be handed to the next caller, so its user must be done with it.
        /// </summary>
        public void ReleaseTemporary(RenderImage image)
        {
            var key = (image.Width, image.Height, image.HasDepth);
            if (!_free.TryGetValue(key, out var stack)) _free[key] = stack = new Stack<RenderImage>();
            stack.Push(image);
        }

        /// <summary>
        /// Copies nothing, so image contents never change here and only the caller's cost of asking
        /// remains.
        /// </summary>
        public void Blit(RenderImage source, RenderImage destination, Material? material = null, int pass = 0) { }
    }
}
