using System.Numerics;
using CityRush.Engine.Core;

namespace CityRush.Bench;

/// <summary>The engine's frame loop alone: 2,000 objects each with one component that works every
/// frame and every physics step.</summary>
public static class FrameLoopBench
{
    private sealed class Mover : Component
    {
        public float speed = 1f;
        protected override void OnFrame() => Transform.LocalPosition += new Vector3(0, 0, speed * Time.FrameTime);
        protected override void OnPhysicsStep() => speed = -speed;
    }

    public static void Run()
    {
        var world = new World();
        for (int i = 0; i < 2000; i++) world.CreateObject("Mover" + i, new Vector3(i, 0, 0)).AddComponent<Mover>();
        var r = Measure.Run(() => world.Step(1f / 60f), warmup: 300, iterations: 3000);
        Measure.Print("frame of 2,000 components", r);
    }
}
