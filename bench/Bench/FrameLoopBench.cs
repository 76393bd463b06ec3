using System.Collections;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Timing;

namespace CityRush.Bench;

/// <summary>The engine's frame loop alone: 2,000 objects each with one component that works every
/// frame and every physics step; then the same with a routine per object, and with a repeating
/// delayed call per object, to show the steady state allocates nothing.</summary>
public static class FrameLoopBench
{
    private const int Objects = 2000;

    private sealed class Mover : Component
    {
        public float speed = 1f;
        public int pings;
        protected override void OnFrame() => Transform.LocalPosition += new Vector3(0, 0, speed * Time.FrameTime);
        protected override void OnPhysicsStep() => speed = -speed;
        public void Ping() => pings++;
    }

    private static readonly Wait HalfSecond = Wait.Seconds(0.5f);

    private static IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static IEnumerator Pulse()
    {
        while (true) yield return HalfSecond;
    }

    public static void Run()
    {
        Measure.Print($"frame of {Objects:N0} components", Measure.Run(Build(_ => { }).Frame, warmup: 300, iterations: 3000));
        Measure.Print($"frame of {Objects:N0} components + {Objects:N0} routines waiting a frame",
            Measure.Run(Build(m => m.StartRoutine(EveryFrame())).Frame, warmup: 300, iterations: 3000));
        Measure.Print($"frame of {Objects:N0} components + {Objects:N0} routines waiting 0.5 s",
            Measure.Run(Build(m => m.StartRoutine(Pulse())).Frame, warmup: 300, iterations: 3000));
    }

    private static (World world, Action Frame) Build(Action<Mover> extra)
    {
        var world = new World();
        for (int i = 0; i < Objects; i++)
        {
            var mover = world.CreateObject("Mover" + i, new Vector3(i, 0, 0)).AddComponent<Mover>();
            extra(mover);
        }
        return (world, () => world.Step(1f / 60f));
    }
}
