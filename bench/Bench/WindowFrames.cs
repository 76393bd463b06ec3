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
    private double _worldMs, _uiMs, _swapMs;

    /// <summary>Call after the window is open; installs the window's interface drawing on the world.</summary>
    public WindowFrames(World world)
    {
        _world = world;
        _ui = DesktopInterface.Install(world);
        _renderer = new RaylibRenderer(world.Log);
    }

    public void Frame(Action? beforeTick = null)
    {
        beforeTick?.Invoke();
        _world.Tick(1f / 60f);
        Raylib.BeginDrawing();
        _split.Restart();
        _renderer.DrawWorld(_world);
        _worldMs += _split.Elapsed.TotalMilliseconds;
        _split.Restart();
        _ui.Draw(_world);
        _uiMs += _split.Elapsed.TotalMilliseconds;
        _split.Restart();
        Raylib.EndDrawing();
        _swapMs += _split.Elapsed.TotalMilliseconds;
        _world.EndFrame();
    }

    public FrameSamples Measure(string label, Action? beforeTick, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) Frame(beforeTick);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var samples = new FrameSamples(label);
        _worldMs = _uiMs = _swapMs = 0;
        // processor time of every thread of the process (the game's and the software rasteriser's):
        // the work a frame costs, which the machine's other load changes far less than the wall time
        var process = System.Diagnostics.Process.GetCurrentProcess();
        process.Refresh();
        var cpuBefore = process.TotalProcessorTime;
        samples.Run(() => Frame(beforeTick), frames);
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpuBefore).TotalMilliseconds / Math.Max(1, samples.Count);
        Console.WriteLine(samples);
        Console.WriteLine($"    processor time on all threads: {cpuMs:F2} ms per frame");
        // GL under software rendering works as it is handed draws and finishes the picture at the swap
        Console.WriteLine($"    of which, per frame: world drawing {_worldMs / samples.Count:F2} ms, interface drawing {_uiMs / samples.Count:F2} ms, swap {_swapMs / samples.Count:F2} ms");
        return samples;
    }

    public void Dispose()
    {
        _ui.Dispose();
        _renderer.Dispose();
    }
}
