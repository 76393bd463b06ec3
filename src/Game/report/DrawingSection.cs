using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Engine.Rendering;

namespace CityRush.Game.Report;

/// <summary>
/// The run report's "drawing" section: what the frames drew (draw calls and triangles, mean and
/// most), and how many physics steps slow frames dropped. A run without a window draws nothing and
/// reports zero draws.
/// </summary>
public sealed class DrawingSection : IRunReportSection
{
    public string Name => "drawing";

    private long _frames, _draws, _triangles;
    private int _maxDraws, _maxTriangles;

    public void Observe(World world)
    {
        var stats = world.GetSystem<RenderSystem>()?.Stats;
        if (stats == null || stats.Cameras == 0) return; // nothing was drawn this frame
        _frames++;
        _draws += stats.DrawCalls;
        _triangles += stats.Triangles;
        _maxDraws = Math.Max(_maxDraws, stats.DrawCalls);
        _maxTriangles = Math.Max(_maxTriangles, stats.Triangles);
    }

    public void Write(Utf8JsonWriter json, World world)
    {
        json.WriteNumber("framesDrawn", _frames);
        json.WriteNumber("drawCallsMean", _frames == 0 ? 0 : Math.Round((double)_draws / _frames, 1));
        json.WriteNumber("drawCallsMax", _maxDraws);
        json.WriteNumber("trianglesMean", _frames == 0 ? 0 : Math.Round((double)_triangles / _frames));
        json.WriteNumber("trianglesMax", _maxTriangles);
        json.WriteNumber("droppedPhysicsSteps", world.Time.DroppedSteps);
    }
}
