using System.Numerics;

namespace CityRush.Engine.Animation;

/// <summary>
/// A clip made in code: keyed bone tracks over <see cref="length"/> seconds, clip events, and an
/// optional root-motion track that says how far the whole character travels. Between keys the
/// values ease in and out (<see cref="smooth"/>) or move linearly.
/// </summary>
public sealed class MotionClip : MotionSource
{
    private readonly List<BoneTrack> _tracks = new();
    private readonly List<ClipEvent> _events = new();
    private readonly List<PositionKey> _rootPositions = new();
    private readonly List<RotationKey> _rootRotations = new();
    private float _length = 1f;

    public MotionClip(string name, float length, bool loop = false)
    {
        this.name = name ?? "";
        Length = length;
        this.loop = loop;
    }

    /// <summary>Duration in seconds; values that are not finite or not positive are refused.</summary>
    public float Length
    {
        get => _length;
        set { if (float.IsFinite(value) && value > 1e-4f) _length = value; }
    }

    /// <summary>Loops back to the start at the end (normalised time keeps counting loops).</summary>
    public bool loop;
    /// <summary>Ease between keys (zero-tangent cubic) instead of moving linearly.</summary>
    public bool smooth = true;

    public IReadOnlyList<BoneTrack> Tracks => _tracks;
    public IReadOnlyList<ClipEvent> Events => _events;
    public bool HasRootMotion => _rootPositions.Count > 0 || _rootRotations.Count > 0;

    /// <summary>Bumped on every change, so animators know to bind again.</summary>
    public int Version { get; private set; }

    /// <summary>The track of a humanoid bone, made on first use.</summary>
    public BoneTrack Track(HumanBone bone)
    {
        foreach (var t in _tracks) if (t.HumanBone == bone) return t;
        var track = new BoneTrack(bone);
        _tracks.Add(track);
        Version++;
        return track;
    }

    /// <summary>The track of a bone found by object name below the animator, made on first use.</summary>
    public BoneTrack Track(string boneName)
    {
        foreach (var t in _tracks) if (!t.IsHumanBone && t.BoneName == boneName) return t;
        var track = new BoneTrack(boneName);
        _tracks.Add(track);
        Version++;
        return track;
    }

    /// <summary>Adds a rotation key in Euler degrees (Z, then X, then Y) on a humanoid bone.</summary>
    public MotionClip Key(HumanBone bone, float time, float x, float y = 0f, float z = 0f)
    {
        Track(bone).Rotation(time, x, y, z);
        return this;
    }

    public MotionClip KeyPosition(HumanBone bone, float time, Vector3 offset)
    {
        Track(bone).Position(time, offset);
        return this;
    }

    public ClipEvent AddEvent(float time, string operation)
    {
        var e = new ClipEvent(Math.Clamp(float.IsFinite(time) ? time : 0f, 0f, _length), operation);
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
        return e;
    }

    /// <summary>Keys where the character's root is at this time, in the character's own axes at
    /// the clip's start (position, heading in degrees about Y).</summary>
    public MotionClip KeyRoot(float time, Vector3 position, float yawDegrees = 0f)
    {
        if (!float.IsFinite(time)) return this;
        BoneTrack.Insert(_rootPositions, new PositionKey(time, position), static k => k.Time);
        BoneTrack.Insert(_rootRotations, new RotationKey(time, MathHelpers.RotationFromEuler(0f, yawDegrees, 0f)), static k => k.Time);
        Version++;
        return this;
    }

    /// <summary>Clip time in seconds for a normalised time: wrapped when looping, else held at the ends.</summary>
    public float TimeAt(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) return 0f;
        if (loop)
        {
            float f = normalizedTime - MathF.Floor(normalizedTime);
            return f * _length;
        }
        return Math.Clamp(normalizedTime, 0f, 1f) * _length;
    }

    internal Vector3 RootPositionAt(float time) => SampleRootPosition(time);
    internal Quaternion RootRotationAt(float time) => SampleRootRotation(time);

    private Vector3 SampleRootPosition(float time)
    {
        var keys = _rootPositions;
        int n = keys.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = BoneTrack.FindSegment(keys, time, static k => k.Time);
        // root travel is linear between keys: easing it would make walking speed pulse
        float s = BoneTrack.Fraction(keys[i].Time, keys[i + 1].Time, time, smooth: false);
        return Vector3.Lerp(keys[i].Value, keys[i + 1].Value, s);
    }

    private Quaternion SampleRootRotation(float time)
    {
        var keys = _rootRotations;
        int n = keys.Count;
        if (n == 0) return Quaternion.Identity;
        if (n == 1 || time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[n - 1].Time) return keys[n - 1].Value;
        int i = BoneTrack.FindSegment(keys, time, static k => k.Time);
        float s = BoneTrack.Fraction(keys[i].Time, keys[i + 1].Time, time, smooth: false);
        return Quaternion.Slerp(keys[i].Value, keys[i + 1].Value, s);
    }

    /// <summary>How the root moves between two normalised times (from ≤ to), in the character's
    /// axes at <paramref name="fromNormalized"/>. Whole loops in between add whole-cycle travel.</summary>
    internal void RootDelta(float fromNormalized, float toNormalized, out Vector3 deltaPosition, out Quaternion deltaRotation)
    {
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
        if (!HasRootMotion || !(toNormalized > fromNormalized)) return;
        if (!loop)
        {
            Segment(TimeAt(fromNormalized), TimeAt(toNormalized), ref deltaPosition, ref deltaRotation);
            return;
        }
        float startCycle = MathF.Floor(fromNormalized), endCycle = MathF.Floor(toNormalized);
        if (startCycle == endCycle)
        {
            Segment(TimeAt(fromNormalized), TimeAt(toNormalized), ref deltaPosition, ref deltaRotation);
            return;
        }
        Segment(TimeAt(fromNormalized), _length, ref deltaPosition, ref deltaRotation);
        int whole = (int)Math.Min(endCycle - startCycle - 1f, 64f); // a huge step does not spin forever
        for (int i = 0; i < whole; i++) Segment(0f, _length, ref deltaPosition, ref deltaRotation);
        Segment(0f, TimeAt(toNormalized), ref deltaPosition, ref deltaRotation);
    }

    /// <summary>Appends the motion from clip time a to b to a running delta (position in the frame
    /// at the delta's start).</summary>
    private void Segment(float a, float b, ref Vector3 position, ref Quaternion rotation)
    {
        var pa = SampleRootPosition(a); var pb = SampleRootPosition(b);
        var ra = SampleRootRotation(a); var rb = SampleRootRotation(b);
        var inverseA = Quaternion.Inverse(ra);
        var localMove = Vector3.Transform(pb - pa, inverseA); // in the root's axes at time a
        position += Vector3.Transform(localMove, rotation);
        rotation = Quaternion.Normalize(rotation * (inverseA * rb));
    }
}
