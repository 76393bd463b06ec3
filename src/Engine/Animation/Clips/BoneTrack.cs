using System.Numerics;

namespace CityRush.Engine.Animation;

public readonly record struct RotationKey(float Time, Quaternion Value);
public readonly record struct PositionKey(float Time, Vector3 Value);

/// <summary>
/// The keyed local rotations and positions of one bone over a clip's time. The bone is named either
/// as a <see cref="HumanBone"/> (found through the character's bone map) or by object name. Keys
/// are, by default, offsets from the bone's rest pose (rotation rest × key, position rest + key), so
/// one clip fits every humanoid whatever its proportions.
/// </summary>
public sealed class BoneTrack
{
    private readonly List<RotationKey> _rotations = new();
    private readonly List<PositionKey> _positions = new();

    public BoneTrack(HumanBone bone) { HumanBone = bone; BoneName = HumanBones.NameOf(bone); }
    public BoneTrack(string boneName) { HumanBone = HumanBone.Count; BoneName = boneName ?? ""; }

    /// <summary>The humanoid bone keyed, or <see cref="Animation.HumanBone.Count"/> for a bone named by object name.</summary>
    public HumanBone HumanBone { get; }
    public string BoneName { get; }
    public bool IsHumanBone => HumanBones.IsBone(HumanBone);

    /// <summary>Keys are offsets from the rest pose (true) or whole local values (false).</summary>
    public bool relativeToRest = true;

    public IReadOnlyList<RotationKey> Rotations => _rotations;
    public IReadOnlyList<PositionKey> Positions => _positions;
    public bool HasRotation => _rotations.Count > 0;
    public bool HasPosition => _positions.Count > 0;

    /// <summary>Adds (or replaces, at the same time) a rotation key. Keys that are not finite are refused.</summary>
    public BoneTrack Rotation(float time, Quaternion value)
    {
        if (!float.IsFinite(time) || !Finite.Is(value) || value.LengthSquared() < 1e-12f) return this;
        Insert(_rotations, new RotationKey(time, Quaternion.Normalize(value)), static k => k.Time);
        return this;
    }

    /// <summary>Adds a rotation key from Euler degrees (applied Z, then X, then Y).</summary>
    public BoneTrack Rotation(float time, float x, float y, float z) => Rotation(time, MathHelpers.RotationFromEuler(x, y, z));

    public BoneTrack Position(float time, Vector3 value)
    {
        if (!float.IsFinite(time) || !float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z)) return this;
        Insert(_positions, new PositionKey(time, value), static k => k.Time);
        return this;
    }

    internal Quaternion SampleRotation(float time, bool smooth)
    {
        var keys = _rotations;
        int n = keys.Count;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = FindSegment(keys, time, static k => k.Time);
        var a = keys[i]; var b = keys[i + 1];
        float s = Fraction(a.Time, b.Time, time, smooth);
        return Quaternion.Slerp(a.Value, b.Value, s);
    }

    internal Vector3 SamplePosition(float time, bool smooth)
    {
        var keys = _positions;
        int n = keys.Count;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = FindSegment(keys, time, static k => k.Time);
        var a = keys[i]; var b = keys[i + 1];
        float s = Fraction(a.Time, b.Time, time, smooth);
        return Vector3.Lerp(a.Value, b.Value, s);
    }

    internal static float Fraction(float t0, float t1, float t, bool smooth)
    {
        float span = t1 - t0;
        float s = span > 1e-9f ? Math.Clamp((t - t0) / span, 0f, 1f) : 1f;
        return smooth ? s * s * (3f - 2f * s) : s;
    }

    /// <summary>Index i with keys[i].Time ≤ time &lt; keys[i+1].Time (binary search; no allocation).</summary>
    internal static int FindSegment<T>(List<T> keys, float time, Func<T, float> timeOf)
    {
        int lo = 0, hi = keys.Count - 2;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (timeOf(keys[mid]) <= time) lo = mid; else hi = mid - 1;
        }
        return lo;
    }

    internal static void Insert<T>(List<T> keys, T key, Func<T, float> timeOf)
    {
        float t = timeOf(key);
        int i = keys.Count;
        while (i > 0 && timeOf(keys[i - 1]) > t) i--;
        if (i > 0 && MathF.Abs(timeOf(keys[i - 1]) - t) < 1e-6f) keys[i - 1] = key;
        else keys.Insert(i, key);
    }

}
