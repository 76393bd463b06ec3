/*
 * Compares three ways of casting the same rays against settled boxes. Both worlds are built and
 * stepped equally first, then stand still while each local function casts the whole set of origins
 * once per iteration. The three share one hit counter, which is printed after the timings.
 */
using System.Numerics;
using CityRush.Engine.Physics;
using Jitter2.LinearMath;

namespace CityRush.Bench;

/// <summary>1,000 downward ray casts per frame over the benchmark scene: nearest hit through our layer
/// (layer mask and trigger policy applied), all hits into a buffer, and Jitter's own tree query.</summary>
public static class PhysicsRayBench
{
    public static void Run()
    {
        var (world, physics) = PhysicsBenchScene.BuildOurs();
        var plain = PhysicsBenchScene.BuildPlain();
        // Steps both worlds side by side so the dropped boxes come down before any ray is timed.
        for (int i = 0; i < 150; i++) { world.Step(world.Time.FixedStep); plain.Step(world.Time.FixedStep, false); }
        var origins = PhysicsBenchScene.RayOrigins(1000);
        // One buffer serves every cast, so the timed loop allocates no result arrays.
        var buffer = new PhysicsHit[8];
        int hits = 0;

        void Nearest()
        {
            for (int k = 0; k < origins.Length; k++)
                if (physics.RayCast(origins[k], -Vector3.UnitY, out _, 50f)) hits++;
        }
        void All()
        {
            for (int k = 0; k < origins.Length; k++) hits += physics.RayCastAll(origins[k], -Vector3.UnitY, buffer, 50f);
        }
        var down = new JVector(0, -1, 0);
        void Plain()
        {
            for (int k = 0; k < origins.Length; k++)
                if (plain.DynamicTree.RayCast(PhysicsBenchScene.ToJ(origins[k]), down, 50f, null, null, out _, out _, out _)) hits++;
        }

        var n = Measure.Run(Nearest, warmup: 20, iterations: 300);
        var a = Measure.Run(All, warmup: 20, iterations: 300);
        var p = Measure.Run(Plain, warmup: 20, iterations: 300);
        Measure.Print("1,000 ray casts, nearest hit (ours)", n);
        Measure.Print("1,000 ray casts, all hits into a buffer of 8 (ours)", a);
        Measure.Print("1,000 ray casts, nearest hit (plain Jitter tree)", p);
        // The total includes warm-up: each variant runs 320 times, or 320,000 casts.
        Console.WriteLine($"(hits counted: {hits})");
    }
}
