using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;

namespace CityRush.Bench;

/// <summary>The interface's share of a frame: 120 buttons with labels on a canvas, the mouse moving
/// across them (hover changes every few frames), pointer dispatch, tints and the draw list.</summary>
public static class InterfaceBench
{
    public static void Run()
    {
        var world = new World();
        var input = ScriptedInput.Install(world);
        var canvas = InterfaceBuilder.CreateCanvas(world);
        for (int i = 0; i < 120; i++)
        {
            var b = InterfaceBuilder.AddButton(canvas, "Button" + i, "Button " + i);
            b.GetComponent<ScreenRect>()!.Pin(Vector2.Zero, new Vector2(10 + i % 12 * 105, 10 + i / 12 * 70), new Vector2(100, 60));
        }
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
}
