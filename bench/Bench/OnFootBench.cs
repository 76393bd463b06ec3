using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;
using CityRush.Game.Character;
using com.korvane.games;

namespace CityRush.Bench;

/// <summary>
/// People on foot, headless: the player running in circles with a rifle aimed (hand IK, head track,
/// feet planted, camera kept out of walls) and 20 characters walking and running about them, each
/// on its capsule body with its ground check, the whole frame and its bytes; then the player locked on
/// and fighting 20 AI (ten gunmen, ten fist fighters, each with its target indicator), the same figures.
/// </summary>
public static class OnFootBench
{
    public static void Run()
    {
        var world = new World();
        var keys = ScriptedInput.Install(world);
        var ground = world.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 400f));
        for (int i = 0; i < 8; i++)
            world.CreateObject("Wall" + i, new Vector3(MathF.Cos(i * 0.8f) * 14f, 1.5f, MathF.Sin(i * 0.8f) * 14f))
                .AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 3f, 0.4f));
        var player = CharacterBuilder.BuildPlayer(world, Vector3.Zero, 0f);
        player.GetComponent<Inventory>()!.AddItem(ItemCatalog.AssaultRifle, 1, autoEquip: true);
        var crowd = new List<kvThirdPersonController>();
        for (int i = 0; i < 20; i++)
        {
            float a = i / 20f * MathF.Tau;
            crowd.Add(CharacterBuilder.BuildCharacter(world, "Walker" + i, new Vector3(MathF.Cos(a) * 8f, 0f, MathF.Sin(a) * 8f), i * 18f, CharacterLook.Variant(i)));
        }
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        keys.PressMouse(1).Hold(Key.W).Hold(Key.D);
        var camera = (kvThirdPersonCamera)player.GetComponent<kvShooterMeleeInput>()!.tpCamera!;

        float t = 0f;
        void Frame()
        {
            t += 1f / 60f;
            camera.RotateCamera(0.8f, 0f);
            for (int i = 0; i < crowd.Count; i++)
            {
                var c = crowd[i];
                float heading = t * 0.4f + i;
                c.input = new Vector3(0f, 0f, i % 3 == 0 ? 0.4f : 1f);
                c.moveDirection = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            }
            world.Step(1f / 60f);
        }
        var result = Measure.Run(Frame, warmup: 120, iterations: 1200);
        Measure.Print("frame of the player aiming on the run and 20 characters walking and running", result);
        RunFight();
    }

    /// <summary>The player aiming on the run, locked on, and 20 AI that see, chase, strafe, take cover
    /// and shoot or punch, on a walkable graph round the crates.</summary>
    private static void RunFight()
    {
        var (world, hud, fighters, frame) = BuildFight();
        var result = Measure.Run(frame, warmup: 240, iterations: 1200);
        Measure.Print("frame of the player locked on and fighting 20 AI (gunmen and fist fighters)", result);
        int states = 0, paths = 0;
        foreach (var f in fighters) { states += f.statesUsed; paths += f.pathsPlanned; }
        Console.WriteLine($"  AI states used on average: {states / (float)fighters.Count:0.0}; paths planned {paths}; largest indicator error {hud.Manager.largestIndicatorError:0.00} px");
    }

    /// <summary>The same fight with every component's and system's time and bytes put on it.</summary>
    public static void ProfileFight()
    {
        var (world, _, _, frame) = BuildFight();
        for (int i = 0; i < 240; i++) frame();
        var profile = new FrameProfile();
        world.FrameProbe = profile;
        for (int i = 0; i < 1200; i++) { frame(); profile.Frames++; }
        world.FrameProbe = null;
        Console.WriteLine("the player locked on and fighting 20 AI, 20 s headless:");
        profile.Print(top: 30);
    }

    private static (World world, TargetIndicatorBuilder.Parts hud, List<ControlAI> fighters, Action frame) BuildFight()
    {
        var world = new World();
        var keys = ScriptedInput.Install(world);
        var ground = world.CreateObject("Ground", new Vector3(0f, -0.5f, 0f));
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(400f, 1f, 400f));
        for (int i = 0; i < 8; i++)
        {
            var at = new Vector3(MathF.Cos(i * 0.8f) * 12f, 0.6f, MathF.Sin(i * 0.8f) * 12f);
            world.CreateObject("Crate" + i, at).AddComponent<BoxCollider>(b => b.Size = new Vector3(1.6f, 1.2f, 0.8f));
            world.CreateObject("Cover" + i, at * 1.08f - Vector3.UnitY * 0.6f).AddComponent<CoverPoint>();
        }
        world.CreateObject("Walkable").AddComponent<Game.Scenes.Glue.NavigationGround>(n =>
        {
            n.min = new Vector2(-24f); n.max = new Vector2(24f); n.spacing = 1f; n.clearance = 0.45f;
        });
        var hud = TargetIndicatorBuilder.Build(world);
        var player = CharacterBuilder.BuildPlayer(world, Vector3.Zero, 0f);
        player.isImmortal = true;
        player.Object.AddComponent<kvLockOnShooter>();
        player.GetComponent<Inventory>()!.AddItem(ItemCatalog.AssaultRifle, 1, autoEquip: true);
        var fighters = new List<ControlAI>();
        for (int i = 0; i < 20; i++)
        {
            float a = i / 20f * MathF.Tau;
            var at = new Vector3(MathF.Cos(a) * 16f, 0f, MathF.Sin(a) * 16f);
            ControlAI ai = i % 2 == 0
                ? AIBuilder.BuildShooter(world, "Gunman" + i, at, i * 18f + 180f, CharacterLook.Variant(i))
                : AIBuilder.BuildMelee(world, "Boxer" + i, at, i * 18f + 180f, CharacterLook.Variant(i));
            ai.isImmortal = true; // they fight for the whole window
            TargetTagging.AddTarget(ai, ai.Object.Name, hud.Template);
            fighters.Add(ai);
        }
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        keys.PressMouse(1).Hold(Key.A).Tap(Key.Tab);
        var camera = (kvThirdPersonCamera)player.GetComponent<kvShooterMeleeInput>()!.tpCamera!;
        int count = 0;
        void Frame()
        {
            camera.RotateCamera(0.5f, 0f);
            if (++count % 120 == 0) keys.Tap(Key.Tab); // switch targets now and then
            world.Step(1f / 60f);
        }
        return (world, hud, fighters, Frame);
    }
}
