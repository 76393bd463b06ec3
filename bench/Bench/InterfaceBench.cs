using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using Raylib_cs;

namespace CityRush.Bench;

/// <summary>The interface's share of a frame: 120 buttons with labels on a canvas, the mouse moving
/// across them (hover changes every few frames), pointer dispatch, tints and the draw list. The window
/// variant draws it too, over an empty screen, and times whole frames.</summary>
public static class InterfaceBench
{
    private static void Buttons(World world)
    {
        var canvas = InterfaceBuilder.CreateCanvas(world);
        for (int i = 0; i < 120; i++)
        {
            var b = InterfaceBuilder.AddButton(canvas, "Button" + i, "Button " + i);
            b.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(10 + i % 12 * 105, 10 + i / 12 * 70), new Vector2(100, 60));
        }
    }

    public static void Run()
    {
        var world = new World();
        var input = ScriptedInput.Install(world);
        Buttons(world);
        var draw = new List<WidgetEntry>();
        int frame = 0;
        void Frame()
        {
            frame++;
            input.MoveMouse(frame * 7 % 1280, frame * 3 % 720);
            world.Step(1f / 60f);
            InterfaceSystem.Of(world).CollectDrawList(draw);
            foreach (var e in draw) if (e.Widget is TextLabel l) l.Layout();
        }
        var r = Measure.Run(Frame, warmup: 300, iterations: 3000);
        Measure.Print("interface frame, 120 buttons (240 widgets)", r);
    }

    public static void RunWindow()
    {
        if (!BenchWindow.Open("interface-frame-window", 1280, 720)) return;
        try
        {
            var world = new World();
            using var frames = new WindowFrames(world);
            var input = ScriptedInput.Install(world);
            Buttons(world);
            int frame = 0;
            void Move() { frame++; input.MoveMouse(frame * 7 % 1280, frame * 3 % 720); }
            Console.WriteLine($"interface frames drawn in a 1280x720 window, {Rlgl.GetVersion()}:");
            frames.MeasureLayering("  120 buttons (240 widgets)", Move, warmup: 40, framesPerRound: 200, rounds: 3);
        }
        finally { Raylib.CloseWindow(); }
    }
}
