using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Animation;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;

namespace CityRush.Engine.Tests.Animation;

/// <summary>Small fixtures: a character with two plain bones, clips that turn them, and recorders.</summary>
internal static class AnimationKit
{
    public const float Dt = 0.125f; // exact in binary, so normalised times land on the keys

    public static World NewWorld() => new();

    /// <summary>A root with bones "Arm" and "Leg" and an animator playing <paramref name="controller"/>.</summary>
    public static Animator Character(World world, AnimatorController controller, string name = "Hero")
    {
        var root = world.CreateObject(name);
        root.AddChild("Arm", new Vector3(0.2f, 1.4f, 0f));
        root.AddChild("Leg", new Vector3(0.1f, 0.9f, 0f));
        return root.AddComponent<Animator>(a => a.controller = controller);
    }

    /// <summary>A clip holding bone "Arm" (and optionally "Leg") turned about Y by fixed degrees.</summary>
    public static MotionClip Hold(string name, float armYaw, float? legYaw = null, float length = 1f, bool loop = false)
    {
        var c = new MotionClip(name, length, loop);
        c.Track("Arm").Rotation(0f, 0f, armYaw, 0f);
        if (legYaw.HasValue) c.Track("Leg").Rotation(0f, 0f, legYaw.Value, 0f);
        return c;
    }

    public static float Yaw(Transform t) => Yaw(t.LocalRotation);

    public static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * MathHelpers.Rad2Deg;
    }

    public static Transform Bone(Animator a, string name) => a.Transform.Find(name)!;

    public static int Warnings(World w, string contains) =>
        w.Log.Recent().Count(e => e.Level == LogLevel.Warning && e.Message.Contains(contains));

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        float d = Vector3.Distance(expected, actual);
        Assert.True(d <= tolerance, $"expected {expected}, got {actual} (off by {d})");
    }
}

/// <summary>Writes every state and machine call it hears into a shared log ("A.enter", "M.exit").</summary>
internal sealed class Recorder : StateBehaviour
{
    public List<string> log = new();
    public string label = "";

    public override void OnStateEnter(Animator animator, StateInfo state, int layerIndex) => log.Add($"{state.Name}.enter");
    public override void OnStateUpdate(Animator animator, StateInfo state, int layerIndex) => log.Add($"{state.Name}.update");
    public override void OnStateExit(Animator animator, StateInfo state, int layerIndex) => log.Add($"{state.Name}.exit");
    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) => log.Add($"{label}.enter");
    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) => log.Add($"{label}.exit");

    // copies share the log, so one list shows the order across states and machines
    protected override StateBehaviour CreateCopy() => (StateBehaviour)MemberwiseClone();
}

/// <summary>Records machine calls only (a recorder on a machine would also hear its states).</summary>
internal sealed class MachineRecorder : StateBehaviour
{
    public List<string> log = new();
    public string label = "";
    public override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) => log.Add($"{label}.enter");
    public override void OnStateMachineExit(Animator animator, int stateMachinePathHash) => log.Add($"{label}.exit");
}
