using CityRush.Engine.Core;

namespace CityRush.Bench;

/// <summary>One physics step of 500 dynamic boxes on 2,000 static ones: a whole frame of our engine
/// (exactly one step: body sync, solver, reports) against Jitter's step alone, measured in alternating
/// rounds so that both see the same machine.</summary>
public static class PhysicsStepBench
{
    public static void Run()
    {
        var (world, _) = PhysicsBenchScene.BuildOurs();
        var plain = PhysicsBenchScene.BuildPlain();
        float step = world.Time.FixedStep;
        void Ours() => world.Step(step);
        void Plain() => plain.Step(step, false);

        for (int i = 0; i < 150; i++) { Ours(); Plain(); } // let the boxes land and settle

        const int rounds = 6, perRound = 150;
        var ours = new List<double>();
        var theirs = new List<double>();
        double bytes = 0, plainBytes = 0;
        for (int r = 0; r < rounds; r++)
        {
            var a = Measure.Run(Ours, warmup: 5, iterations: perRound);
            var b = Measure.Run(Plain, warmup: 5, iterations: perRound);
            ours.Add(a.MedianMicroseconds);
            theirs.Add(b.MedianMicroseconds);
            bytes = Math.Max(bytes, a.BytesPerIteration);
            plainBytes = Math.Max(plainBytes, b.BytesPerIteration);
            Console.WriteLine($"  round {r + 1}: ours {a.MedianMicroseconds:F0} µs (mean {a.MeanMicroseconds:F0}), plain Jitter {b.MedianMicroseconds:F0} µs (mean {b.MeanMicroseconds:F0})");
        }
        ours.Sort();
        theirs.Sort();
        double oursMedian = ours[rounds / 2], theirsMedian = theirs[rounds / 2];
        Console.WriteLine($"physics step, 500 dynamic + 2,000 static boxes: ours {oursMedian:F0} µs, plain Jitter {theirsMedian:F0} µs, " +
                          $"overhead ratio {oursMedian / theirsMedian:F3} (target 1.15 or less); bytes allocated per step: ours {bytes:F1}, plain Jitter {plainBytes:F1}");
    }
}
