using CityRush.Engine.Core;

namespace CityRush.Desktop.Host;

/// <summary>How a run ends: a stop from outside (a signal, the window closed) is the application
/// going away, so the engine pauses before it quits, as it would on a phone; both save the progress.</summary>
public static class RunEnd
{
    public static void Stop(World world, string? outsideReason)
    {
        if (outsideReason != null)
        {
            world.Log.Info($"Quitting: {outsideReason}");
            world.Pause(true);
        }
        world.Quit();
    }
}
