/*
 * Plays a scene without drawing for a set number of equal time steps, then writes the report and
 * returns an exit code. It builds the world through GameSetup like the windowed run, but steps it
 * directly in a loop.
 */
using CityRush.Desktop.Host;
using CityRush.Engine.Services;
using CityRush.Game.Scenes.Dev;

namespace CityRush.Desktop;

/// <summary>Runs the game with no window: fixed 1/60 s frames on a virtual clock.</summary>
public static class HeadlessRun
{
    public static int Run(DesktopOptions options, QuitSignals signals)
    {
        var display = new HeadlessDisplay { Width = options.Width, Height = options.Height };
        var world = GameSetup.CreateWorld(options, display, out var fileLog, new VirtualRealClock());
        var audio = Audio.DesktopAudio.Start(world, options, openDevice: false);
        try
        {
            if (options.ScreenshotPath != null) world.Log.Warning("No screenshot in a headless run: nothing is drawn");
            world.Scenes.Load(options.Scene ?? 0);
            if (options.HeliTest) world.Scenes.Load(world.Scenes.Register(HeliTestScene.Name, HeliTestScene.Build));
            // Without --frames the run is 600 frames, ten seconds of game time, since no window
            // can be closed to end it.
            int frames = options.Frames > 0 ? options.Frames : 600;
            for (int i = 0; i < frames && !world.IsQuitting && signals.Received == null; i++) world.Step(1f / 60f);
            RunEnd.Stop(world, signals.Received);
            world.Log.Info($"Headless run finished after {world.Time.FrameCount} frames");
            GameSetup.FinishReport(world, options);
            return world.UnhandledErrorCount > 0 ? ExitCodes.Error : ExitCodes.Ok;
        }
        finally
        {
            // Audio goes first: closing a capture still writes a line to the log.
            audio.Dispose();
            fileLog?.Dispose();
        }
    }
}
