using CityRush.Engine.Core;
using CityRush.Engine.Services;
using CityRush.Game;
using CityRush.Game.Scenes;
using CityRush.Game.Scenes.Dev;
using CityRush.Platform.Traffic;

namespace CityRush.Bench;

/// <summary>
/// What the forty traffic cars cost a frame of the gameplay scene (the bike riding its lap through
/// the city): the physics step, the traffic's own step and the cars' controllers, with the traffic
/// driving (far cars' bodies moved every step, or every second step as the game does) against the
/// same frames with its holder hidden (every car frozen), in alternating rounds.
/// </summary>
public static class TrafficStepBench
{
    private static readonly string[] Keys =
        ["system PhysicsWorld.PhysicsStep", "TrafficManager.PhysicsStep", "CarController.PhysicsStep", "CarWheel.PhysicsStep", "CarController.Frame"];

    public static void Run()
    {
        var world = new World(new EngineServices { Display = new HeadlessDisplay { Width = 1280, Height = 720 } });
        Engine.Input.ScriptedInput.Install(world);
        world.AddSystem(new AutopilotSwitch(AutopilotSwitch.Bike));
        GameScenes.Install(world);
        world.Scenes.Load(SceneFlow.GamePlayBuildIndex);
        for (int i = 0; i < 300; i++) world.Step(1f / 60f);
        var holder = world.FindObject(TrafficManager.HolderName)!;
        var traffic = TrafficManager.Of(world)!;
        const int rounds = 4, frames = 600;
        var sums = new Dictionary<(int, string), List<double>>();
        string[] sides = ["far cars moved every step", "far cars moved every 2nd step", "traffic hidden"];
        for (int r = 0; r < rounds; r++)
            for (int side = 0; side < sides.Length; side++)
            {
                bool driving = side < 2;
                holder.SetActive(driving);
                traffic.farMoveEvery = side == 0 ? 1 : 2;
                for (int i = 0; i < 30; i++) world.Step(1f / 60f);
                var profile = new FrameProfile();
                world.FrameProbe = profile;
                int near = 0;
                for (int i = 0; i < frames; i++)
                {
                    world.Step(1f / 60f);
                    profile.Frames++;
                    foreach (var c in traffic.ActiveCars) if (c.IsNear) near++;
                }
                world.FrameProbe = null;
                foreach (var key in Keys)
                {
                    if (!sums.TryGetValue((side, key), out var list)) sums[(side, key)] = list = new List<double>();
                    list.Add(profile.MicrosecondsPerFrame(key));
                }
                if (side == 0) Console.WriteLine($"  round {r + 1}: {traffic.Alive} cars alive, {near / (double)frames:F1} near the player on average");
            }
        holder.SetActive(true);
        traffic.farMoveEvery = 2;
        Console.WriteLine($"  median µs per frame over {rounds} rounds of {frames} frames: " + string.Join(" | ", sides));
        foreach (var key in Keys)
            Console.WriteLine($"  {key,-34} " + string.Join(" | ", Enumerable.Range(0, sides.Length).Select(i => $"{Median(sums[(i, key)]),8:F1}")));
    }

    private static double Median(List<double> values)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[sorted.Count / 2];
    }
}
