namespace CityRush.Engine.Animation;

/// <summary>What a layer is playing: which state, how far (normalised time counts loops: 2.25 is a
/// quarter into the third cycle), its length and speed. A default value means "no state".</summary>
public readonly struct StateInfo
{
    internal StateInfo(MotionState state, float normalizedTime, float length, float speedMultiplier, bool loop)
    {
        State = state;
        fullPathHash = state.FullPathHash;
        shortNameHash = state.ShortNameHash;
        tagHash = state.TagHash;
        this.normalizedTime = normalizedTime;
        this.length = length;
        speed = state.speed;
        this.speedMultiplier = speedMultiplier;
        this.loop = loop;
    }

    internal MotionState? State { get; }
    public bool IsValid => State != null;
    public string Name => State?.name ?? "";
    public string FullPath => State?.FullPath ?? "";
    public int fullPathHash { get; }
    public int shortNameHash { get; }
    public int tagHash { get; }
    public float normalizedTime { get; }
    /// <summary>Seconds per cycle at speed 1.</summary>
    public float length { get; }
    public float speed { get; }
    public float speedMultiplier { get; }
    public bool loop { get; }

    /// <summary>True for the state's short name or full path ("Run" or "Base Layer.Run").</summary>
    public bool IsName(string name)
    {
        if (State == null || name == null) return false;
        int h = Animator.StringToHash(name);
        return h == fullPathHash || h == shortNameHash;
    }

    public bool IsTag(string tag) => State != null && tag != null && State.tag == tag;

    public override string ToString() => State == null ? "(none)" : $"{FullPath} @{normalizedTime:0.###}";
}

/// <summary>A cross-fade in progress: how far it is (0..1) and how long it lasts.</summary>
public readonly struct TransitionInfo
{
    internal TransitionInfo(float normalizedTime, float durationSeconds, bool fixedDuration)
    {
        this.normalizedTime = normalizedTime;
        duration = durationSeconds;
        hasFixedDuration = fixedDuration;
        IsValid = true;
    }

    public bool IsValid { get; }
    public float normalizedTime { get; }
    /// <summary>Seconds.</summary>
    public float duration { get; }
    public bool hasFixedDuration { get; }
}
