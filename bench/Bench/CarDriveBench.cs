/*
 * Runs three measurements in two worlds. The first world follows the autopilot's route, with each
 * frame timed by hand so that its time and bytes can be sorted by route phase; the same car's
 * controller is then called directly, without stepping that world. The last measurement builds a
 * separate world of cars whose inputs are written before each step.
 */
using System.Diagnostics;
using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Vehicles.Cars;
using CityRush.Platform.Vehicles;

namespace CityRush.Bench;

/// <summary>
/// The car on its scripted route through the gameplay scene, headless: whole frames while it drives
/// (time and managed bytes), and the car controller's own frame plus step (four wheel rays, tyres,
/// effects). Then forty cars driving at once on open ground, the load of the city's traffic.
/// </summary>
public static class CarDriveBench
{
    public static void Run()
    {
        var world = new World(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
        ScriptedInput.Install(world); // no keys of the machine's: the autopilot drives alone
        world.AddSystem(new AutopilotSwitch(AutopilotSwitch.Drive));
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        var pilot = world.FindComponent<CarAutopilot>()!;
        var car = pilot.car!;
        // Lets a second and a half of frames pass unmeasured, so loading and first-use costs stay
        // out of the samples.
        for (int i = 0; i < 90; i++) world.Step(1f / 60f);
        // The second collection reclaims objects whose finalizers have just run, so garbage from
        // loading is less likely to be collected during a timed frame.
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();

        var phaseBytes = new Dictionary<CarAutopilot.Phase, (long bytes, int frames)>();
        var driving = new List<double>();
        long drivingBytes = 0, otherBytes = 0;
        int otherFrames = 0;
        var sw = new Stopwatch();
        // Stops when the route is done or after 4,200 frames, 70 simulated seconds, so a stuck car
        // cannot hang the run.
        while (pilot.CurrentPhase != CarAutopilot.Phase.Done && driving.Count + otherFrames < 60 * 70)
        {
            // The counter covers this thread only, so allocations made on other threads are not
            // included. It is read outside the stopwatch's span.
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            world.Step(1f / 60f);
            sw.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The phase is read after the step, so a frame that changes phase counts towards the
            // new one. A phase seen for the first time starts from (0, 0).
            var (pb, pf) = phaseBytes.GetValueOrDefault(pilot.CurrentPhase);
            phaseBytes[pilot.CurrentPhase] = (pb + bytes, pf + 1);
            // the crash and the pause after it log and play one-shots: counted apart from steady driving
            if (pilot.CurrentPhase < CarAutopilot.Phase.Charge) { driving.Add(sw.Elapsed.TotalMicroseconds); drivingBytes += bytes; }
            else { otherFrames++; otherBytes += bytes; }
        }
        // Sorting in place lets the median and 95th percentile be read by index: with 3,000
        // samples, 1,500 and 2,850. At least one driving frame is needed, since the average of an
        // empty list throws.
        driving.Sort();
        Console.WriteLine($"district, car driving its route (headless whole frame): mean {driving.Average():F1} µs, median {driving[driving.Count / 2]:F1} µs, " +
                          $"p95 {driving[(int)(driving.Count * 0.95)]:F1} µs, {(double)drivingBytes / driving.Count:F1} bytes per frame over {driving.Count} frames");
        // The floor of 1 makes a run with no such frames print 0 bytes instead of NaN.
        Console.WriteLine($"district, run at the wall, crash and upright: {otherFrames} frames, {(double)otherBytes / Math.Max(1, otherFrames):F1} bytes per frame");

        Console.WriteLine("managed bytes by part of the route: " + string.Join(", ", phaseBytes.Select(p => $"{p.Key} {p.Value.bytes} in {p.Value.frames} frames")));

        void Controller()
        {
            car.CallPhysicsStep();
            car.CallFrame();
        }
        var own = Measure.Run(Controller, warmup: 200, iterations: 5000);
        Measure.Print("car controller alone, one frame + one step (4 wheel rays, tyres, effects)", own);

        RunTraffic(40);
    }

    /// <summary>Forty cars on open ground, each driving its own circle, with the physics and everything else of a frame.</summary>
    private static void RunTraffic(int count)
    {
        var world = new World(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
        ScriptedInput.Install(world);
        PhysicsWorld.Of(world);
        var ground = world.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(3000f, 1f, 3000f));
        var skidmarks = CarTemplates.Skidmarks(world);
        var cars = new List<CarController>();
        for (int i = 0; i < count; i++)
        {
            var model = CarModels.TrafficSedans[i % CarModels.TrafficSedans.Count];
            var template = CarTemplates.Build(world, model, withStatus: false, skidmarks);
            // Rows of eight, 40 units apart: car 13 starts at x = 60, z = -40. The extra 0.02
            // starts each car slightly above its rest height.
            var at = new Vector3((i % 8) * 40f - 140f, model.Chassis.RestHeight() + 0.02f, (i / 8) * 40f - 80f);
            var car = world.Clone(template, at, Quaternion.Identity).GetComponent<CarController>()!;
            car.canControl = false;
            car.engineSound!.volume = 0f;
            cars.Add(car);
        }
        void Frame()
        {
            foreach (var c in cars)
            {
                // A simple on-off speed hold: 0.6 throttle below 40 km/h, none from 40 up. With
                // the constant steering it keeps the cars circling, and the inputs are set before
                // the step that uses them.
                c.throttleInput = c.speed < 40f ? 0.6f : 0f;
                c.steerInput = 0.35f;
            }
            world.Step(1f / 60f);
        }
        // Five simulated seconds bring the cars from standstill to driving before Measure starts
        // its own warm-up.
        for (int i = 0; i < 300; i++) Frame();
        var whole = Measure.Run(Frame, warmup: 60, iterations: 1200);
        Measure.Print($"{count} cars driving at once, whole headless frame", whole);
        int grounded = cars.Count(c => c.IsGrounded);
        Console.WriteLine($"{grounded} of {count} cars on their wheels, mean speed {cars.Average(c => c.speed):F1} km/h, {world.UnhandledErrorCount} errors");
    }
}
