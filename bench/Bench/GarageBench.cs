using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Engine.Services;
using Raylib_cs;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Glue;

namespace CityRush.Bench;

/// <summary>
/// The garage's showroom as the player sees it: the car turning on the turntable under the orbiting
/// camera, the garage's screen over it, the mouse moving. Headless first (the frame's logic and its
/// bytes), then drawn whole in a window (frame time and frames per second), on the car list and with
/// the performance panel open and its bars filling.
/// </summary>
public static class GarageBench
{
    /// <summary>From the menu into the garage, the player's car shown.</summary>
    internal static void EnterGarage(MenuWorld menu)
    {
        menu.OpenMenu();
        var world = menu.World;
        world.FindObject("SaveButton")?.GetComponent<ButtonWidget>()?.InvokeClick(); // only the first menu of a process opens the profile
        world.FindComponent<GarageEntry>(includeInactive: true)!.Enter();
        GarageManager.instance!.EnablePlayer(5);
    }

    private static void Performance(World world)
    {
        GarageManager.instance!.SelectCustomization(8);
        UpgradeManager.instance!.Speed();
    }

    // the managers of an earlier benchmark's world in this process still hold their static fields and
    // would count as live copies (the alert's copy policy would take the new menu's managers away)
    internal static void ForgetEarlierWorlds()
    {
        AlertMessage.Instance = null;
        MenuManager.Instance = null;
        AudioManager.Instance = null;
        DailyReward.instance = null;
        ProfileManager.isFirst = false;
    }

    public static void Run()
    {
        ForgetEarlierWorlds();
        var menu = new MenuWorld(1280, 720);
        EnterGarage(menu);
        var world = menu.World;
        world.Step(1f / 60f);
        void Frame()
        {
            menu.Advance();
            world.Step(1f / 60f);
        }
        Measure.Print("garage frame, car list, car turning (headless)", Measure.Run(Frame, warmup: 300, iterations: 3000));
        Performance(world);
        Measure.Print("garage frame, performance panel (headless)", Measure.Run(Frame, warmup: 60, iterations: 1200));
    }

    public static void RunWindow()
    {
        const int width = 1280, height = 720;
        if (!BenchWindow.Open("garage-frame", width, height)) return;
        ForgetEarlierWorlds();
        try
        {
            var menu = new MenuWorld(width, height);
            var world = menu.World;
            using var frames = new WindowFrames(world);
            EnterGarage(menu);
            Console.WriteLine($"garage frames drawn in a {width}x{height} window, {Rlgl.GetVersion()}:");
            frames.Measure("  car list, car turning", menu.Advance, warmup: 60, frames: 600);
            Performance(world);
            frames.Measure("  performance panel", menu.Advance, warmup: 5, frames: 300);
        }
        finally { Raylib.CloseWindow(); }
    }
}
