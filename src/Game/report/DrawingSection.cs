using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Report;

/// <summary>
/// The run report's "drawing" section: what the frames drew (mean and most), and how many physics
/// steps slow frames dropped. Draw calls are the world's draws as the backend sent them (GL draws
/// in the window; headless, the items it was asked to draw), draw items what the renderer handed
/// it, and the interface's draws are counted apart. A run without a window draws nothing and
/// reports zero draws.
/// </summary>
public sealed class DrawingSection : IRunReportSection
{
    public string Name => "drawing";

    private long _frames, _draws, _items, _interfaceDraws, _triangles;
    private int _maxDraws, _maxInterfaceDraws, _maxTriangles;

    public void Observe(World world)
    {
        var stats = world.GetSystem<RenderSystem>()?.Stats;
        if (stats == null || stats.Cameras == 0) return; // nothing was drawn this frame
        _frames++;
        _draws += stats.DrawCalls;
        _items += stats.DrawItems;
        _interfaceDraws += stats.InterfaceDrawCalls;
        _triangles += stats.Triangles;
        _maxDraws = Math.Max(_maxDraws, stats.DrawCalls);
        _maxInterfaceDraws = Math.Max(_maxInterfaceDraws, stats.InterfaceDrawCalls);
        _maxTriangles = Math.Max(_maxTriangles, stats.Triangles);
    }

    public void Write(Utf8JsonWriter json, World world)
    {
        json.WriteNumber("framesDrawn", _frames);
        json.WriteNumber("drawCallsMean", Mean(_draws));
        json.WriteNumber("drawCallsMax", _maxDraws);
        json.WriteNumber("drawItemsMean", Mean(_items));
        json.WriteNumber("interfaceDrawCallsMean", Mean(_interfaceDraws));
        json.WriteNumber("interfaceDrawCallsMax", _maxInterfaceDraws);
        json.WriteNumber("trianglesMean", _frames == 0 ? 0 : Math.Round((double)_triangles / _frames));
        json.WriteNumber("trianglesMax", _maxTriangles);
        json.WriteNumber("droppedPhysicsSteps", world.Time.DroppedSteps);
    }

    private double Mean(long total) => _frames == 0 ? 0 : Math.Round((double)total / _frames, 1);
}
