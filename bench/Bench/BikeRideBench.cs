using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes.Dev;
using CityRush.Game.Scenes.Vehicles;
using Velka;

namespace CityRush.Bench;

/// <summary>
/// One riding bike on flat ground: throttle held, steering swapped every two seconds and the hand
/// brake pulled now and then, so the bike leans, slides and lays skid marks and smoke. Measured as
/// whole frames of the world (physics, effects, sound) and as the bike controller's own frame plus
/// step, with the managed bytes each allocates.
/// </summary>
public static class BikeRideBench
{
    public static void Run()
    {
        var world = new World();
        var keys = ScriptedInput.Install(world);
        PhysicsWorld.Of(world);
        BikeTestGround.Flat(world, 3000f);
        var template = BikeTemplates.Bike(world, BikeTemplates.StreetBike, BikeTemplates.SkidmarksTemplate(), BikeTemplates.TireSmokeTemplate(), arrowKeys: true);
        var root = world.Clone(template, new Vector3(0f, BikeTemplates.RestHeight, 0f), Quaternion.Identity);
        var bike = root.GetComponent<VelkaBikeController>()!;

        int frame = 0;
        void Script()
        {
            frame++;
            int phase = frame / 120 % 4; // two seconds each
            keys.Hold(Key.UpArrow);
            if (phase == 1) keys.Release(Key.LeftArrow).Hold(Key.RightArrow);
            else { keys.Release(Key.RightArrow).Hold(Key.LeftArrow); }
            if (phase == 3 && frame % 120 < 40) keys.Hold(Key.Space); else keys.Release(Key.Space);
        }
        void Frame()
        {
            Script();
            world.Step(1f / 60f);
        }

        for (int i = 0; i < 600; i++) Frame(); // up to speed, every path taken once
        var whole = Measure.Run(Frame, warmup: 120, iterations: 3000);
        Measure.Print("bike riding, whole world frame (1 bike, physics, effects, sound)", whole);

        void Controller()
        {
            bike.CallPhysicsStep();
            bike.CallFrame();
        }
        var own = Measure.Run(Controller, warmup: 200, iterations: 5000);
        Measure.Print("bike controller alone, one frame + one step (2 rays)", own);
        Console.WriteLine($"bike at {bike.localBikeVelocity.Length():F1} m/s, grounded {bike.bikeIsGrounded}, " +
                          $"{bike.skidmarkController?.NextIndex ?? 0} skid-mark sections, {world.UnhandledErrorCount} errors");
    }
}
