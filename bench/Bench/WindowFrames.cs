using CityRush.Desktop.Host;
using CityRush.Desktop.Interface;
using CityRush.Desktop.Rendering;
using CityRush.Engine.Core;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>Whole frames of a world in the benchmark window: tick, the 3-D drawing, the interface
/// over it, the swap, the end of frame — what the player waits for, timed and with the bytes every
/// thread allocated.</summary>
public sealed class WindowFrames : IDisposable
{
    private readonly World _world;
    private readonly RaylibRenderer _renderer;
    private readonly DesktopInterface _ui;
    private readonly System.Diagnostics.Stopwatch _split = new();
    private double _worldMs, _uiMs, _swapMs, _handOverMs;
    private long _uiDraws, _uiVertices, _layerWidgets, _layerHoles;

    /// <summary>The world's renderer (to switch its drawing paths for a side by side).</summary>
    public RaylibRenderer Renderer => _renderer;

    /// <summary>The window's interface drawing (to switch its layer off for a side by side).</summary>
    public DesktopInterface Interface => _ui;

    /// <summary>Whether the interface is drawn at all (off: what the frame costs without it).</summary>
    public bool DrawInterface { get; set; } = true;

    /// <summary>Whether the interface is drawn by the plain side instead (Raylib's batch, call by call).</summary>
    public bool PlainInterface { get; set; }

    private PlainInterfaceRenderer? _plain;

    /// <summary>Called once the frame is drawn, before the swap (to read the picture back).</summary>
    public Action? BeforeSwap { get; set; }

    /// <summary>Call after the window is open; installs the window's interface drawing on the world.</summary>
    public WindowFrames(World world)
    {
        _world = world;
        _ui = DesktopInterface.Install(world);
        _renderer = new RaylibRenderer(world.Log) { DeferScreenClear = true };
    }

    /// <summary>The window's frame order (to switch the tick while drawing on and off for a side by side).</summary>
    public WindowFrameLoop Loop { get; } = new();

    private Action? _beforeTick;

    public void Frame(Action? beforeTick = null)
    {
        _beforeTick = beforeTick;
        Loop.RunFrame(_steps ??= new Steps(this));
    }

    private Steps? _steps;

    /// <summary>The game window's frame steps, timed, never the last frame.</summary>
    private sealed class Steps(WindowFrames f) : IFrameSteps
    {
        public bool MayTick() => true;

        public void Tick()
        {
            f._beforeTick?.Invoke();
            f._world.Tick(1f / 60f);
        }

        public bool Draw()
        {
            Raylib.BeginDrawing();
            f._split.Restart();
            f._renderer.DrawWorld(f._world);
            f._worldMs += f._split.Elapsed.TotalMilliseconds;
            f._split.Restart();
            f.DrawInterfaceOrNot();
            f._uiMs += f._split.Elapsed.TotalMilliseconds;
            f.BeforeSwap?.Invoke();
            return false;
        }

        public void HandOver()
        {
            f._split.Restart();
            GlFlush.Now();
            f._handOverMs += f._split.Elapsed.TotalMilliseconds;
        }

        public void EndFrame() => f._world.EndFrame();

        public void Present()
        {
            f._split.Restart();
            Raylib.EndDrawing();
            f._swapMs += f._split.Elapsed.TotalMilliseconds;
        }
    }

    private void DrawInterfaceOrNot()
    {
        if (DrawInterface && PlainInterface)
        {
            ((IPendingScreenClear)_renderer).Finish(covered: false); // the plain side draws over a cleared screen
            (_plain ??= new PlainInterfaceRenderer(_world)).Draw(_world);
        }
        else if (DrawInterface)
        {
            _ui.Draw(_world, _renderer);
            _uiDraws += _ui.Renderer.DrawCalls;
            _uiVertices += _ui.Renderer.VerticesSent;
            _layerWidgets += _ui.Renderer.LayerWidgets;
            _layerHoles += _ui.Renderer.LayerHoles;
        }
        else ((IPendingScreenClear)_renderer).Finish(covered: false);
    }

    /// <summary>Time spent handing the frame's drawing to GL (its flush) since the last call: what the
    /// flush itself costs the thread that draws (part of the frame's "rest").</summary>
    public double TakeHandOverMs()
    {
        double ms = _handOverMs;
        _handOverMs = 0;
        return ms;
    }

    /// <summary>The world drawing, interface drawing and swap times summed since the last call.</summary>
    public (double worldMs, double uiMs, double swapMs) TakeSplits()
    {
        var splits = (_worldMs, _uiMs, _swapMs);
        _worldMs = _uiMs = _swapMs = 0;
        return splits;
    }

    public FrameSamples Measure(string label, Action? beforeTick, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) Frame(beforeTick);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var side = new Side(label);
        Run(side, beforeTick, frames);
        side.Print();
        return side.Samples;
    }

    /// <summary>
    /// The interface drawn with its layer, without it (all live), by the plain side (Raylib's batch
    /// call by call, <see cref="PlainInterfaceRenderer"/>) and not at all, in alternating rounds of
    /// <paramref name="framesPerRound"/> frames so the machine's load falls on every side alike. Each
    /// round starts after a short warm-up (the layer settles in 30 frames of no change). The side
    /// without the interface gives what the interface costs the frame.
    /// </summary>
    public void MeasureLayering(string label, Action? beforeTick, int warmup, int framesPerRound, int rounds)
    {
        var sides = new[] { new Side(label + ", layered"), new Side(label + ", all live"), new Side(label + ", no interface"), new Side(label + ", plain side") };
        for (int r = 0; r < rounds; r++)
            for (int k = 0; k < sides.Length; k++)
            {
                int s = r % 2 == 0 ? k : sides.Length - 1 - k; // every other round backwards: no side is always first
                _ui.Layering = s == 0;
                DrawInterface = s != 2;
                PlainInterface = s == 3;
                for (int i = 0; i < warmup; i++) Frame(beforeTick);
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                Run(sides[s], beforeTick, framesPerRound);
            }
        _ui.Layering = true;
        DrawInterface = true;
        PlainInterface = false;
        foreach (var side in sides) side.Print();
        Console.WriteLine($"    layered / all live: mean {sides[0].Samples.Mean / sides[1].Samples.Mean:F2}, median {sides[0].Samples.Median / sides[1].Samples.Median:F2}, processor time {sides[0].CpuPerFrame / sides[1].CpuPerFrame:F2}");
        Console.WriteLine($"    layered / plain side: mean {sides[0].Samples.Mean / sides[3].Samples.Mean:F2}, median {sides[0].Samples.Median / sides[3].Samples.Median:F2}, processor time {sides[0].CpuPerFrame / sides[3].CpuPerFrame:F2}");
        string Share(Side side) => $"{side.Samples.Median - sides[2].Samples.Median:F2} ms median, {side.CpuPerFrame - sides[2].CpuPerFrame:F2} ms processor time";
        Console.WriteLine($"    the interface's share (drawn minus not drawn): layered {Share(sides[0])}; all live {Share(sides[1])}; plain side {Share(sides[3])}");
    }

    private sealed class Side(string label)
    {
        public readonly FrameSamples Samples = new(label);
        public double CpuMs, WorldMs, UiMs, SwapMs;
        public long UiDraws, UiVertices, LayerWidgets, LayerHoles, LayerRebuilds;
        public double CpuPerFrame => CpuMs / Math.Max(1, Samples.Count);

        public void Print()
        {
            int n = Math.Max(1, Samples.Count);
            Console.WriteLine(Samples);
            Console.WriteLine($"    processor time on all threads: {CpuPerFrame:F2} ms per frame");
            // GL under software rendering works as it is handed draws and finishes the picture at the swap
            Console.WriteLine($"    of which, per frame: world drawing {WorldMs / n:F2} ms, interface drawing {UiMs / n:F2} ms, swap {SwapMs / n:F2} ms");
            Console.WriteLine($"    interface per frame: {(double)UiDraws / n:F1} GL draws, {(double)UiVertices / n:F0} vertices, {(double)LayerWidgets / n:F0} widgets copied from its layer, {(double)LayerHoles / n:F1} holes in it drawn live; the layer drawn anew {LayerRebuilds} times");
        }
    }

    private void Run(Side side, Action? beforeTick, int frames)
    {
        _worldMs = _uiMs = _swapMs = 0;
        _uiDraws = _uiVertices = _layerWidgets = _layerHoles = 0;
        // processor time of every thread of the process (the game's and the software rasteriser's):
        // the work a frame costs, which the machine's other load changes far less than the wall time
        var process = System.Diagnostics.Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        int rebuildsBefore = _ui.Renderer.LayerRebuilds;
        side.Samples.Run(() => Frame(beforeTick), frames);
        side.LayerRebuilds += _ui.Renderer.LayerRebuilds - rebuildsBefore;
        process.Refresh();
        side.CpuMs += (process.TotalProcessorTime - cpuBefore).TotalMilliseconds;
        side.WorldMs += _worldMs; side.UiMs += _uiMs; side.SwapMs += _swapMs;
        side.UiDraws += _uiDraws; side.UiVertices += _uiVertices; side.LayerWidgets += _layerWidgets; side.LayerHoles += _layerHoles;
    }

    public void Dispose()
    {
        _plain?.Dispose();
        _ui.Dispose();
        _renderer.Dispose();
    }
}
