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
        _renderer.DrawWorld(_world);
        _ui.Draw(_world);
        Raylib.EndDrawing();
        _world.EndFrame();
    }

    public FrameSamples Measure(string label, Action? beforeTick, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) Frame(beforeTick);
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var samples = new FrameSamples(label);
        samples.Run(() => Frame(beforeTick), frames);
        Console.WriteLine(samples);
        return samples;
    }

    public void Dispose()
    {
        _ui.Dispose();
        _renderer.Dispose();
    }
}
