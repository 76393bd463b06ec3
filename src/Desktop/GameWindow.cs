using CityRush.Desktop.Host;
using CityRush.Desktop.Interface;
using CityRush.Desktop.Rendering;
using CityRush.Game.Scenes.Dev;
using Raylib_cs;

namespace CityRush.Desktop;

/// <summary>The game in a Raylib window: the engine's frame loop, drawing and sound.</summary>
public static class GameWindow
{
    public static int Run(DesktopOptions options, DataFolder folder, QuitSignals signals)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new WindowUnavailableException("no display to open a window on (set DISPLAY, run under xvfb-run, or use --headless)");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // no multisampling: under software GL it would cost four times the fill
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        WindowCaptures.OpenWindowIn(folder.CapturesPath, () => Raylib.InitWindow(options.Width, options.Height, "CityRush"));
        if (!Raylib.IsWindowReady())
            throw new WindowUnavailableException("the window could not be opened (no usable display or OpenGL driver)");
        Raylib.SetExitKey(KeyboardKey.Null);

        var display = new RaylibDisplay();
        var world = GameSetup.CreateWorld(options, display, out var fileLog);
        FitToScreen(world.Log);
        if (MouseButtonEvents.TryInstall() is { } why) world.Log.Info($"Clicks quicker than a frame may be missed: {why}");
        var captures = WindowCaptures.For(folder.CapturesPath, world.Log);
        var audio = Audio.DesktopAudio.Start(world, options, openDevice: true);
        var ui = DesktopInterface.Install(world); // window input in, interface drawn over the picture
        ui.Layering = !options.InterfaceLive;
        // the interface finishes the world's screen clear, so a menu painted over whole is not cleared first
        var renderer = new RaylibRenderer(world.Log) { DeferScreenClear = true };
        try
        {
            world.Scenes.Load(options.Scene ?? 0);
            if (options.InterfaceTest) world.Scenes.Load(world.Scenes.Register(InterfaceTestScene.Name, InterfaceTestScene.Build));
            if (options.RenderTest) world.Scenes.Load(world.Scenes.Register(RenderTestScene.Name, RenderTestScene.Build));
            if (options.HeliTest) world.Scenes.Load(world.Scenes.Register(HeliTestScene.Name, HeliTestScene.Build));
            if (options.BikeTest || options.BikeDemo)
                world.Scenes.Load(world.Scenes.Register(BikeTestScene.Name, options.BikeDemo ? BikeTestScene.BuildWithDemoRide : BikeTestScene.Build));
            // the autopilot rides on fixed frames, so a ride (and a screenshot at frame N) is the same
            // whatever the drawing speed; it is shown at 60 frames a second where the machine keeps up
            if (options.Autopilot) Raylib.SetTargetFPS(60);
            WindowPacing.Configure(world);
            int frame = 0;
            bool focused = true, screenshotFailed = false, screenshotTaken = false;
            string? stoppedBy = null;
            while (!world.IsQuitting)
            {
                if (Raylib.WindowShouldClose()) { stoppedBy = "the window was closed"; break; }
                if (signals.Received is { } signal) { stoppedBy = signal; break; }
                // losing the focus is the desktop's going to the background: pause (and save), resume on return
                if (frame > 0 && Raylib.IsWindowFocused() != focused)
                {
                    focused = !focused;
                    world.Log.Info(focused ? "The window has the focus again: the game resumes" : "The window lost the focus: the game pauses");
                    world.Pause(!focused);
                }
                world.Tick(WindowPacing.FrameTime(options, frame, Raylib.GetFrameTime()));

                Raylib.BeginDrawing();
                renderer.DrawWorld(world); // every camera of the scene
                ui.Draw(world, renderer); // the screen interface, over the 3-D drawing
                frame++;
                bool last = options.Frames > 0 && frame >= options.Frames;
                if (last && options.ScreenshotPath != null)
                {
                    screenshotFailed = !Screenshot.Save(options.ScreenshotPath, world.Log);
                    screenshotTaken = true;
                }
                captures.AfterCaptureKey();
                Raylib.EndDrawing();
                world.EndFrame();
                if (last) break;
            }
            // without --frames the screenshot is of the window as the game ends
            if (options.ScreenshotPath != null && !screenshotTaken)
            {
                Raylib.BeginDrawing();
                renderer.DrawWorld(world);
                ui.Draw(world, renderer);
                screenshotFailed = !Screenshot.Save(options.ScreenshotPath, world.Log);
                Raylib.EndDrawing();
            }
            RunEnd.Stop(world, stoppedBy);
            GameSetup.FinishReport(world, options);
            return world.UnhandledErrorCount > 0 || screenshotFailed ? ExitCodes.Error : ExitCodes.Ok;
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

    /// <summary>A window larger than the screen it opened on is cut to the screen.</summary>
    private static void FitToScreen(Engine.Diagnostics.Log log)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int screenW = Raylib.GetMonitorWidth(monitor), screenH = Raylib.GetMonitorHeight(monitor);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (screenW <= 0 || screenH <= 0 || (w <= screenW && h <= screenH)) return;
        int fitW = Math.Max(Math.Min(w, screenW), DesktopOptions.MinWidth), fitH = Math.Max(Math.Min(h, screenH), DesktopOptions.MinHeight);
        Raylib.SetWindowSize(fitW, fitH);
        Raylib.SetWindowPosition(0, 0);
        log.Info($"The window of {w}x{h} does not fit the {screenW}x{screenH} screen; it is {fitW}x{fitH}");
    }
}
