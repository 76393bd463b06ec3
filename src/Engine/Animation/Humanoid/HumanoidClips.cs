using System.Numerics;

namespace CityRush.Engine.Animation;

/// <summary>
/// Clips for the procedural humanoid (and any humanoid whose bones have no rotation at rest),
/// keyed as offsets from the rest pose. Signs in this frame: a negative X turn swings a thigh or
/// an upper arm forward, a positive X turn bends a knee or tips the torso and head forward, a
/// negative X turn bends an elbow. Walk and run carry root motion at their natural speeds.
/// </summary>
public static class HumanoidClips
{
    public const float WalkSpeed = 1.4f;
    public const float RunSpeed = 3.6f;

    /// <summary>Standing, breathing slowly, weight shifting a little (3 s loop).</summary>
    public static MotionClip Idle()
    {
        var c = new MotionClip("Idle", 3f, loop: true);
        Cycle(c, HumanBone.Chest, 3f, (0f, -1f, 0f, 0f), (0.5f, 1.5f, 0f, 0f), (1f, -1f, 0f, 0f));
        Cycle(c, HumanBone.Head, 3f, (0f, 2f, 0f, 0f), (0.5f, 0f, 2f, 0f), (1f, 2f, 0f, 0f));
        Cycle(c, HumanBone.LeftUpperArm, 3f, (0f, 2f, 0f, -2f), (0.5f, 0f, 0f, -4f), (1f, 2f, 0f, -2f));
        Cycle(c, HumanBone.RightUpperArm, 3f, (0f, 2f, 0f, 2f), (0.5f, 0f, 0f, 4f), (1f, 2f, 0f, 2f));
        Cycle(c, HumanBone.LeftLowerArm, 3f, (0f, -8f, 0f, 0f), (0.5f, -10f, 0f, 0f), (1f, -8f, 0f, 0f));
        Cycle(c, HumanBone.RightLowerArm, 3f, (0f, -8f, 0f, 0f), (0.5f, -10f, 0f, 0f), (1f, -8f, 0f, 0f));
        var hips = c.Track(HumanBone.Hips);
        hips.Position(0f, new Vector3(0.01f, 0f, 0f)).Position(1.5f, new Vector3(-0.01f, -0.005f, 0f)).Position(3f, new Vector3(0.01f, 0f, 0f));
        return c;
    }

    /// <summary>A walking cycle of two steps (1 s), moving forward at <see cref="WalkSpeed"/>.</summary>
    public static MotionClip Walk() => Gait("Walk", 1.0f, WalkSpeed,
        thighKeys: new[] { (0f, -25f), (0.25f, -5f), (0.5f, 18f), (0.75f, -15f), (1f, -25f) },
        kneeKeys: new[] { (0f, 3f), (0.15f, 15f), (0.4f, 5f), (0.55f, 33f), (0.7f, 60f), (0.88f, 18f), (1f, 3f) },
        footKeys: new[] { (0f, -12f), (0.1f, 0f), (0.45f, 8f), (0.55f, 22f), (0.75f, 5f), (1f, -12f) },
        arm: 16f, elbow: 18f, lean: 3f, bob: 0.025f);

    /// <summary>A running cycle of two strides (0.7 s), moving forward at <see cref="RunSpeed"/>.</summary>
    public static MotionClip Run() => Gait("Run", 0.7f, RunSpeed,
        // a short stance that sweeps the foot back under the body, then a high knee swing
        thighKeys: new[] { (0f, -30f), (0.35f, 32f), (0.5f, 15f), (0.75f, -50f), (1f, -30f) },
        kneeKeys: new[] { (0f, 15f), (0.15f, 35f), (0.35f, 20f), (0.5f, 90f), (0.65f, 110f), (0.85f, 60f), (1f, 15f) },
        footKeys: new[] { (0f, -5f), (0.1f, 5f), (0.35f, 30f), (0.6f, 10f), (1f, -5f) },
        arm: 35f, elbow: 80f, lean: 10f, bob: 0.05f);

    /// <summary>Seated with hands forward on a steering wheel (a held pose).</summary>
    public static MotionClip Sit()
    {
        var c = new MotionClip("Sit", 1f, loop: true);
        foreach (var (bone, x) in new[]
        {
            (HumanBone.LeftUpperLeg, -85f), (HumanBone.RightUpperLeg, -85f),
            (HumanBone.LeftLowerLeg, 80f), (HumanBone.RightLowerLeg, 80f),
            (HumanBone.LeftFoot, 5f), (HumanBone.RightFoot, 5f),
            (HumanBone.Spine, -6f), (HumanBone.Head, 4f),
            (HumanBone.LeftLowerArm, -55f), (HumanBone.RightLowerArm, -55f),
        })
            c.Key(bone, 0f, x);
        c.Key(HumanBone.LeftUpperArm, 0f, -45f, 0f, 4f);
        c.Key(HumanBone.RightUpperArm, 0f, -45f, 0f, -4f);
        return c;
    }

    /// <summary>Idle, walk and run on one float parameter holding the speed in metres per second.</summary>
    public static LinearBlend Locomotion(string speedParameter = "Speed") =>
        new LinearBlend("Locomotion", speedParameter).Add(0f, Idle()).Add(WalkSpeed, Walk()).Add(RunSpeed, Run());

    /// <summary>A gait from one leg's cycle (keys at phases 0..1 from its heel strike, X degrees);
    /// the other leg runs half a cycle behind and the arms swing against the legs. The hips ride
    /// <paramref name="hipsDrop"/> metres below standing height.</summary>
    public static MotionClip Gait(string name, float length, float speed,
        (float p, float x)[] thighKeys, (float p, float x)[] kneeKeys, (float p, float x)[] footKeys,
        float arm, float elbow, float lean, float bob, float hipsDrop = 0f)
    {
        var c = new MotionClip(name, length, loop: true);
        Phased(c, HumanBone.LeftUpperLeg, length, thighKeys, 0f);
        Phased(c, HumanBone.RightUpperLeg, length, thighKeys, 0.5f);
        Phased(c, HumanBone.LeftLowerLeg, length, kneeKeys, 0f);
        Phased(c, HumanBone.RightLowerLeg, length, kneeKeys, 0.5f);
        Phased(c, HumanBone.LeftFoot, length, footKeys, 0f);
        Phased(c, HumanBone.RightFoot, length, footKeys, 0.5f);

        // arms swing against the legs
        (float p, float x)[] armKeys = { (0f, arm), (0.5f, -arm), (1f, arm) };
        (float p, float x)[] elbowKeys = { (0f, -elbow * 0.6f), (0.5f, -elbow), (1f, -elbow * 0.6f) };
        Phased(c, HumanBone.LeftUpperArm, length, armKeys, 0f, z: -5f);
        Phased(c, HumanBone.RightUpperArm, length, armKeys, 0.5f, z: 5f);
        Phased(c, HumanBone.LeftLowerArm, length, elbowKeys, 0f);
        Phased(c, HumanBone.RightLowerArm, length, elbowKeys, 0.5f);

        // the pelvis dips at each heel strike and turns with the leading leg; the chest turns back
        var hips = c.Track(HumanBone.Hips);
        for (int i = 0; i <= 4; i++)
        {
            float p = i / 4f;
            hips.Position(p * length, new Vector3(0f, -hipsDrop + (i % 2 == 0 ? -bob : bob * 0.4f), 0f));
        }
        hips.Rotation(0f, 0f, 5f, 0f).Rotation(length * 0.5f, 0f, -5f, 0f).Rotation(length, 0f, 5f, 0f);
        c.Track(HumanBone.Spine).Rotation(0f, lean, 0f, 0f).Rotation(length * 0.5f, lean, 0f, 0f).Rotation(length, lean, 0f, 0f);
        c.Track(HumanBone.Chest).Rotation(0f, 0f, -7f, 0f).Rotation(length * 0.5f, 0f, 7f, 0f).Rotation(length, 0f, -7f, 0f);
        c.Track(HumanBone.Head).Rotation(0f, -lean * 0.5f, 2f, 0f).Rotation(length * 0.5f, -lean * 0.5f, -2f, 0f).Rotation(length, -lean * 0.5f, 2f, 0f);

        c.KeyRoot(0f, Vector3.Zero).KeyRoot(length, new Vector3(0f, 0f, speed * length));
        return c;
    }

    /// <summary>Keys X turns given over one cycle starting at <paramref name="phase"/> (0..1).</summary>
    public static void Phased(MotionClip c, HumanBone bone, float length, (float p, float x)[] keys, float phase, float z = 0f)
    {
        var track = c.Track(bone);
        var times = new List<(float t, float x)>();
        foreach (var (p, x) in keys)
        {
            float at = p + phase;
            if (at > 1f) at -= 1f;
            times.Add((at, x));
        }
        // make the shifted cycle start and end on the same value
        times.Sort((a, b) => a.t.CompareTo(b.t));
        float Sample(float t)
        {
            for (int i = 0; i < keys.Length - 1; i++)
            {
                float a = keys[i].p, b = keys[i + 1].p;
                if (t >= a && t <= b) return keys[i].x + (keys[i + 1].x - keys[i].x) * ((t - a) / MathF.Max(b - a, 1e-6f));
            }
            return keys[^1].x;
        }
        float startValue = Sample(phase == 0f ? 0f : 1f - phase);
        if (times[0].t > 1e-4f) times.Insert(0, (0f, startValue));
        if (times[^1].t < 1f - 1e-4f) times.Add((1f, times[0].x));
        foreach (var (t, x) in times) track.Rotation(t * length, x, 0f, z);
    }

    private static void Cycle(MotionClip c, HumanBone bone, float length, params (float p, float x, float y, float z)[] keys)
    {
        var track = c.Track(bone);
        foreach (var (p, x, y, z) in keys) track.Rotation(p * length, x, y, z);
    }
}
