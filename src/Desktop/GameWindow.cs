using CityRush.Desktop.Interface;
using CityRush.Desktop.Rendering;
using CityRush.Game.Scenes.Dev;
using Raylib_cs;

namespace CityRush.Desktop;

public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>The game in a Raylib window: the engine's frame loop, drawing and sound.</summary>
public static class GameWindow
{
    public static int Run(DesktopOptions options)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("no display to open a window on (set DISPLAY, run under xvfb-run, or use --headless)");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: under software GL it would cost four times the fill
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, "CityRush");
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("the window could not be opened (no usable display or OpenGL driver)");
        Raylib.SetExitKey(KeyboardKey.Null);

        var display = new RaylibDisplay();
        var world = GameSetup.CreateWorld(options, display, out var fileLog);
        var audio = Audio.DesktopAudio.Start(world, options, openDevice: true);
        var ui = DesktopInterface.Install(world); // window input in, interface drawn over the picture
        var renderer = new RaylibRenderer(world.Log);
        try
        {
            world.Scenes.Load(options.Scene ?? 0);
            if (options.InterfaceTest) world.Scenes.Load(world.Scenes.Register(InterfaceTestScene.Name, InterfaceTestScene.Build));
            if (options.RenderTest) world.Scenes.Load(world.Scenes.Register(RenderTestScene.Name, RenderTestScene.Build));
            if (options.BikeTest || options.BikeDemo)
                world.Scenes.Load(world.Scenes.Register(BikeTestScene.Name, options.BikeDemo ? BikeTestScene.BuildWithDemoRide : BikeTestScene.Build));
            // the autopilot rides on fixed frames, so a ride (and a screenshot at frame N) is the same
            // whatever the drawing speed; it is shown at 60 frames a second where the machine keeps up
            if (options.Autopilot) Raylib.SetTargetFPS(60);
            int frame = 0;
            while (!world.IsQuitting)
            {
                if (Raylib.WindowShouldClose()) break;
                float dt = options.Autopilot ? 1f / 60f : Raylib.GetFrameTime();
                world.Tick(frame == 0 ? 1f / 60f : dt);

                Raylib.BeginDrawing();
                renderer.DrawWorld(world); // every camera of the scene
                ui.Draw(world); // the screen interface, over the 3-D drawing
                frame++;
                bool last = options.Frames > 0 && frame >= options.Frames;
                if (last && options.ScreenshotPath != null) Screenshot.Save(options.ScreenshotPath, world.Log);
                Raylib.EndDrawing();
                world.EndFrame();
                if (last) break;
            }
            world.Quit();
            GameSetup.FinishReport(world, options);
            return world.UnhandledErrorCount > 0 ? 1 : 0;
        }
        finally
        {
            audio.Dispose();
            ui.Dispose();
            renderer.Dispose();
            fileLog?.Dispose();
            Raylib.CloseWindow();
        }
    }
}

public static class Screenshot
{
    /// <summary>Saves what has been drawn so far this frame as a PNG.</summary>
    public static void Save(string path, Engine.Diagnostics.Log log)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        Rlgl.DrawRenderBatchActive(); // text and shapes still waiting in Raylib's batch
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) log.Info($"Screenshot saved to {full}"); else log.Error($"Screenshot could not be saved to {full}");
    }
}
