using CityRush.Engine.Core;
using com.korvane.games;

namespace CityRush.Game.Character;

/// <summary>
/// Places the target indicators again once the camera has moved for the frame, so a marker sits on
/// its target in the picture that is drawn, not in last frame's; it also keeps the largest error
/// between a marker and its target's projection for the run report.
/// </summary>
public sealed class TargetIndicatorPass : IEngineSystem
{
    public int Order => SystemOrder.TargetIndicators;

    public static TargetIndicatorPass Of(World world) => world.GetSystem<TargetIndicatorPass>() ?? world.AddSystem(new TargetIndicatorPass());

    public void AfterFrame(World world)
    {
        var m = kvTargetManager.For(world);
        if (m == null || !m.IsOnAction || !m.UseIndicator) return;
        m.UpdateIndicators();
        m.MeasureIndicatorError();
    }
}
