using CityRush.Desktop.Host;
using CityRush.Desktop.Interface;
using CityRush.Desktop.Rendering;
using CityRush.Engine.Core;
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

        // ticking while GL fills the pixels only pays when the ticking thread has a core to itself
        int? rasterisers = options.TickWhileDrawing ? SoftwareGlThreads.LeaveTheDrawingThreadACore() : null;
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
        if (rasterisers != null) world.Log.Info($"Asked software GL for {rasterisers} rasteriser threads, leaving the thread that draws and ticks a core");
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
            var steps = new Steps(world, options, signals, renderer, ui, captures);
            var loop = new WindowFrameLoop { TickWhileDrawing = options.TickWhileDrawing && GlFlush.Available };
            while (loop.RunFrame(steps)) { }
            bool screenshotFailed = steps.ScreenshotFailed;
            // without --frames the screenshot is of the window as the game ends
            if (options.ScreenshotPath != null && !steps.ScreenshotTaken)
            {
                Raylib.BeginDrawing();
                renderer.DrawWorld(world);
                ui.Draw(world, renderer);
                screenshotFailed = !Screenshot.Save(options.ScreenshotPath, world.Log);
                Raylib.EndDrawing();
            }
            RunEnd.Stop(world, steps.StoppedBy);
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

    /// <summary>One window frame's steps: the world's tick and end of frame, the drawing, GL's
    /// hand-over and the window library's end of drawing (swap, frame-rate cap, input).</summary>
    private sealed class Steps(World world, DesktopOptions options, QuitSignals signals, RaylibRenderer renderer,
                               DesktopInterface ui, WindowCaptures captures) : IFrameSteps
    {
        private int _frame;
        private bool _focused = true;

        public bool ScreenshotFailed { get; private set; }
        public bool ScreenshotTaken { get; private set; }
        public string? StoppedBy { get; private set; }

        public bool MayTick()
        {
            if (world.IsQuitting) return false;
            if (Raylib.WindowShouldClose()) { StoppedBy = "the window was closed"; return false; }
            if (signals.Received is { } signal) { StoppedBy = signal; return false; }
            // losing the focus is the desktop's going to the background: pause (and save), resume on return
            if (_frame > 0 && Raylib.IsWindowFocused() != _focused)
            {
                _focused = !_focused;
                world.Log.Info(_focused ? "The window has the focus again: the game resumes" : "The window lost the focus: the game pauses");
                world.Pause(!_focused);
            }
            return true;
        }

        public void Tick() => world.Tick(WindowPacing.FrameTime(options, _frame, Raylib.GetFrameTime()));

        public bool Draw()
        {
            Raylib.BeginDrawing();
            renderer.DrawWorld(world); // every camera of the scene
            ui.Draw(world, renderer); // the screen interface, over the 3-D drawing
            _frame++;
            bool last = options.Frames > 0 && _frame >= options.Frames;
            if (last && options.ScreenshotPath != null)
            {
                ScreenshotFailed = !Screenshot.Save(options.ScreenshotPath, world.Log);
                ScreenshotTaken = true;
            }
            captures.AfterCaptureKey();
            return last;
        }

        public void HandOver() => GlFlush.Now();

        public void EndFrame() => world.EndFrame();

        public void Present() => Raylib.EndDrawing();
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
