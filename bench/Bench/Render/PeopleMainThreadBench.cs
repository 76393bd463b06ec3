using System.Diagnostics;
using System.Runtime.InteropServices;
using CityRush.Desktop.Rendering;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using Raylib_cs;
using EngineColor = CityRush.Engine.Rendering.Color;
using EngineMaterial = CityRush.Engine.Rendering.Material;
using EngineMesh = CityRush.Engine.Rendering.Mesh;

namespace CityRush.Bench.Render;

/// <summary>
/// Where a crowd's cost lies. The 50 walking figures of <c>render-people</c> drawn three ways in one
/// window, the sides taking turns every few frames: figures dressed alike going out together, a
/// draw per figure, and the same scene with nobody. For each, the processor time the main thread
/// spends in drawing (our managed work plus software GL's vertex and triangle work, which runs on
/// the thread that draws) — steadier than wall time on a busy machine — and whole frames, whose
/// rest is the rasteriser threads' work on the figures' triangles. Then the same crowd headless
/// into a backend that draws nothing: our managed animation and drawing alone.
/// </summary>
public static class PeopleMainThreadBench
{
    // a multiple of the three sides' turns, so each side ends on as many ticks as the others
    private const int Figures = 50, Frames = 1500, Turn = 4, Warmup = 120;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private const int ThreadCpuClock = 3;

    private static double ThreadCpuMs()
    {
        ClockGetTime(ThreadCpuClock, out var t);
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }

    private static double Median(List<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? double.NaN : a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    public static void Run()
    {
        if (BenchWindow.Open("render-people-main", 1280, 720))
        {
            try { Window(); }
            finally { Raylib.CloseWindow(); }
        }
        Headless();
    }

    private static void Window()
    {
        var sides = new (string Name, World World, RaylibRenderer Renderer, List<double> DrawCpu, List<double> Frame, List<double> AllCpu)[]
        {
            ("figures together", RenderScenes.People(Figures, new()), null!, new(), new(), new()),
            ("a draw per figure", RenderScenes.People(Figures, new()), null!, new(), new(), new()),
            ("nobody", RenderScenes.People(0, new()), null!, new(), new(), new()),
        };
        using var process = Process.GetCurrentProcess();
        for (int s = 0; s < sides.Length; s++) sides[s].Renderer = new RaylibRenderer(sides[s].World.Log);
        sides[1].Renderer.Paths.FiguresTogether = false;
        try
        {
            for (int f = 0; f < Frames; f++)
            {
                ref var side = ref sides[f / Turn % sides.Length];
                process.Refresh();
                var processBefore = process.TotalProcessorTime;
                var clock = Stopwatch.StartNew();
                side.World.Tick(1f / 60f);
                Raylib.BeginDrawing();
                double before = ThreadCpuMs();
                side.Renderer.DrawWorld(side.World);
                double drawn = ThreadCpuMs();
                Raylib.EndDrawing();
                side.World.EndFrame();
                double frameMs = clock.Elapsed.TotalMilliseconds;
                process.Refresh();
                double allCpu = (process.TotalProcessorTime - processBefore).TotalMilliseconds;
                // each turn's first frame is left out: it pays for the previous side's rasteriser work
                if (f < Warmup || f % Turn == 0) continue;
                side.DrawCpu.Add(drawn - before);
                side.Frame.Add(frameMs);
                side.AllCpu.Add(allCpu);
            }
            // every side has had as many ticks, so its figures stand in the same poses: the pictures
            // of the crowd drawn together and a figure at a time can be laid side by side
            if (Environment.GetEnvironmentVariable("RENDER_PEOPLE_SHOTS") is { Length: > 0 } shots)
                for (int s = 0; s < 2; s++)
                {
                    Raylib.BeginDrawing();
                    sides[s].Renderer.DrawWorld(sides[s].World);
                    Raylib.TakeScreenshot($"{shots}-{(s == 0 ? "together" : "apart")}.png");
                    Raylib.EndDrawing();
                }
            Console.WriteLine($"render-people-main: {Figures} walking figures, 1280x720, {Rlgl.GetVersion()}; sides in turns of {Turn} frames");
            foreach (var side in sides)
                Console.WriteLine($"  {side.Name,-18} main thread drawing {Median(side.DrawCpu):F3} ms processor (mean {side.DrawCpu.Average():F3}); " +
                                  $"whole frame median {Median(side.Frame):F3} ms, processor of every thread {side.AllCpu.Average():F3} ms (mean); {RenderSystem.Of(side.World).Stats.DrawCalls} GL draws ({RenderSystem.Of(side.World).Stats.DrawItems} draw items), {RenderSystem.Of(side.World).Stats.Triangles:N0} triangles");
        }
        finally
        {
            foreach (var side in sides) side.Renderer?.Dispose();
        }
    }

    private static void Headless()
    {
        var world = RenderScenes.People(Figures, new());
        var backend = new Nothing();
        var render = RenderSystem.Of(world);
        var tick = new List<double>();
        var draw = new List<double>();
        for (int f = 0; f < Frames; f++)
        {
            double a = ThreadCpuMs();
            world.Tick(1f / 60f);
            double b = ThreadCpuMs();
            render.Render(backend);
            double c = ThreadCpuMs();
            world.EndFrame();
            if (f < Warmup) continue;
            tick.Add(b - a);
            draw.Add(c - b);
        }
        Console.WriteLine($"  headless, drawing nothing: the world's tick (animation) {Median(tick):F3} ms, our drawing {Median(draw):F3} ms processor (medians)");
    }

    /// <summary>Takes every draw and does nothing.</summary>
    private sealed class Nothing : IRenderBackend
    {
        public int ScreenWidth => 1280;
        public int ScreenHeight => 720;
        public void UploadMesh(EngineMesh mesh) => mesh.GpuHandle = this;
        public void ReleaseMesh(EngineMesh mesh) => mesh.GpuHandle = null;
        public void BeginCamera(in CameraSetup camera, RenderImage? target) { }
        public void DrawMesh(EngineMesh mesh, int subMesh, in System.Numerics.Matrix4x4 localToWorld, EngineMaterial material) { }
        public void DrawMergedFigures(EngineMesh mesh, int subMesh, ReadOnlySpan<MaterialTable> tables, ReadOnlySpan<System.Numerics.Matrix4x4> segments) { }
        public void EndCamera() { }
        public void ClearScreen(EngineColor color) { }
        public void DrawOverlayText(string text, int x, int y, int size, EngineColor color) { }
        public RenderImage GetTemporary(int width, int height, bool withDepth = false) => new(width, height, withDepth) { GpuHandle = this };
        public void ReleaseTemporary(RenderImage image) { }
        public void Blit(RenderImage source, RenderImage destination, EngineMaterial? material = null, int pass = 0) { }
    }
}
