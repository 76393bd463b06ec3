using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Services;
using Raylib_cs;
using CityRush.Game;
using CityRush.Game.Scenes;

namespace CityRush.Bench;

/// <summary>A frame of the menu scene as the player sees it: the main menu with the balance counting
/// after a claim (the costly case: labels, timer and marks refreshed), and the daily panel open with
/// its countdown running. The frame limiter paces on a virtual clock, so it costs its bookkeeping only.
/// The window variant draws the same frames (the menu's backdrop and its interface) and times them whole,
/// the main menu with the interface's layer and without it in alternating rounds.</summary>
public static class MenuSceneBench
{
    public static void Run()
    {
        var menu = new MenuWorld().OpenMenu();
        var world = menu.World;
        world.FindObject("SaveButton")!.GetComponent<ButtonWidget>()!.InvokeClick();
        var draw = new List<WidgetEntry>();
        void Frame()
        {
            menu.Advance();
            world.Step(1f / 60f);
            InterfaceSystem.Of(world).CollectDrawList(draw);
            foreach (var e in draw) if (e.Widget is TextLabel l) l.Layout();
        }
        var idle = Measure.Run(Frame, warmup: 300, iterations: 3000);
        Measure.Print($"menu frame, main menu ({draw.Count} widgets drawn)", idle);

        world.FindObject("DailyButton")!.GetComponent<ButtonWidget>()!.InvokeClick();
        world.FindObject("ClaimButton")!.GetComponent<ButtonWidget>()!.InvokeClick();
        var counting = Measure.Run(Frame, warmup: 10, iterations: 180); // the count and the ticking timer
        Measure.Print($"menu frame, daily panel counting and ticking ({draw.Count} widgets drawn)", counting);
    }

    public static void RunWindow()
    {
        const int width = 1280, height = 720;
        if (!BenchWindow.Open("menu-frame-window", width, height)) return;
        try
        {
            var menu = new MenuWorld(width, height);
            var world = menu.World;
            using var frames = new WindowFrames(world);
            menu.OpenMenu();
            world.FindObject("SaveButton")!.GetComponent<ButtonWidget>()!.InvokeClick();
            Console.WriteLine($"menu frames drawn in a {width}x{height} window, {Rlgl.GetVersion()}:");
            frames.MeasureLayering("  main menu", menu.Advance, warmup: 40, framesPerRound: 200, rounds: 3);
            world.FindObject("DailyButton")!.GetComponent<ButtonWidget>()!.InvokeClick();
            world.FindObject("ClaimButton")!.GetComponent<ButtonWidget>()!.InvokeClick();
            frames.Measure("  daily panel counting and ticking", menu.Advance, warmup: 5, frames: 180);
        }
        finally { Raylib.CloseWindow(); }
    }
}
