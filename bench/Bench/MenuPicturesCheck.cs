using CityRush.Engine.Interface;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>
/// Pictures of the menu scene on fixed frames, to compare two builds pixel for pixel (for instance
/// with ImageMagick's <c>compare -metric AE</c>): the main menu, the daily panel while its count runs
/// and once it is done and its timer has ticked, and the garage's car list. The frames are
/// paced on the virtual clock and the mouse follows its sweep, so the same build draws the same
/// pictures every run. The folder is <c>MENU_PICTURES</c>, else one in the temporary folder;
/// <c>MENU_PICTURES_LIVE=1</c> draws every widget live (no layer), the picture the layer must match.
/// </summary>
public static class MenuPicturesCheck
{
    public static void Run()
    {
        const int width = 1280, height = 720;
        if (!BenchWindow.Open("menu-pictures", width, height)) return;
        string folder = Environment.GetEnvironmentVariable("MENU_PICTURES") is { Length: > 0 } f ? f : Path.Combine(Path.GetTempPath(), "cityrush-menu-pictures");
        Directory.CreateDirectory(folder);
        bool live = Environment.GetEnvironmentVariable("MENU_PICTURES_LIVE") == "1";
        try
        {
            var menu = new MenuWorld(width, height);
            var world = menu.World;
            using (var frames = new WindowFrames(world))
            {
                frames.Interface.Layering = !live;
                menu.OpenMenu();
                world.FindObject("SaveButton")!.GetComponent<ButtonWidget>()!.InvokeClick();
                Frames(frames, menu, 120);
                Save(frames, menu, Path.Combine(folder, "menu.png"));
                world.FindObject("DailyButton")!.GetComponent<ButtonWidget>()!.InvokeClick();
                world.FindObject("ClaimButton")!.GetComponent<ButtonWidget>()!.InvokeClick();
                Frames(frames, menu, 45); // the count is still running here
                Save(frames, menu, Path.Combine(folder, "daily.png"));
                Frames(frames, menu, 75); // the count done, the timer a second on
                Save(frames, menu, Path.Combine(folder, "daily-later.png"));
            }

            GarageBench.ForgetEarlierWorlds();
            var garage = new MenuWorld(width, height);
            using (var frames = new WindowFrames(garage.World))
            {
                frames.Interface.Layering = !live;
                GarageBench.EnterGarage(garage);
                Frames(frames, garage, 90);
                Save(frames, garage, Path.Combine(folder, "garage.png"));
            }
            Console.WriteLine($"pictures in {folder}");
        }
        finally { Raylib.CloseWindow(); }
    }

    private static void Frames(WindowFrames frames, MenuWorld menu, int count)
    {
        for (int i = 0; i < count; i++) frames.Frame(menu.Advance);
    }

    private static void Save(WindowFrames frames, MenuWorld menu, string path)
    {
        frames.BeforeSwap = () =>
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            if (!Raylib.ExportImage(image, path)) Console.WriteLine($"could not write {path}");
            Raylib.UnloadImage(image);
        };
        frames.Frame(menu.Advance);
        frames.BeforeSwap = null;
    }
}
