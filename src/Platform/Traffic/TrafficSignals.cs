namespace CityRush.Platform.Traffic;

public enum SignalState { Green, Amber, Red }

/// <summary>
/// The lights of every junction that has them: each junction cycles its light groups in turn —
/// green, amber, then a moment of red all round so the junction clears before the next group goes.
/// Junctions start at different points of the cycle so the city does not change its lights in step.
/// Time is the traffic's own clock, so lights hold while traffic is frozen.
/// </summary>
public sealed class TrafficSignals
{
    public float GreenSeconds { get; }
    public float AmberSeconds { get; }
    public float AllRedSeconds { get; }
    private readonly LaneGraph _lanes;
    private readonly float[] _offsets;

    public TrafficSignals(LaneGraph lanes, float green = 14f, float amber = 3f, float allRed = 2.5f, int seed = 7)
    {
        _lanes = lanes;
        GreenSeconds = MathF.Max(1f, green); AmberSeconds = MathF.Max(0.5f, amber); AllRedSeconds = MathF.Max(0.5f, allRed);
        _offsets = new float[lanes.Junctions.Count];
        var random = new Random(seed);
        for (int j = 0; j < _offsets.Length; j++) _offsets[j] = (float)random.NextDouble() * 60f;
    }

    public float GroupSeconds => GreenSeconds + AmberSeconds + AllRedSeconds;

    /// <summary>Seconds since the traffic started (advanced by its manager).</summary>
    public double Time { get; set; }

    public float CycleSeconds(int junction) => _lanes.Junctions[junction].SignalGroups * GroupSeconds;

    /// <summary>What the lights of a junction show one of its light groups (green where there are none).</summary>
    public SignalState StateOf(int junction, int group)
    {
        var j = _lanes.Junctions[junction];
        if (j.SignalGroups == 0) return SignalState.Green;
        float cycle = j.SignalGroups * GroupSeconds;
        double t = (Time + _offsets[junction]) % cycle;
        int active = Math.Min((int)(t / GroupSeconds), j.SignalGroups - 1);
        if (active != group) return SignalState.Red;
        double within = t - active * GroupSeconds;
        if (within < GreenSeconds) return SignalState.Green;
        return within < GreenSeconds + AmberSeconds ? SignalState.Amber : SignalState.Red;
    }

    /// <summary>What a street lane's light shows at the end of the lane.</summary>
    public SignalState StateFor(Lane lane) => lane.IsConnector ? SignalState.Green : StateOf(lane.Junction, lane.SignalGroup);

    /// <summary>Seconds until a group's light next turns green (0 while it is green).</summary>
    public float SecondsUntilGreen(int junction, int group)
    {
        var j = _lanes.Junctions[junction];
        if (j.SignalGroups == 0) return 0f;
        float cycle = j.SignalGroups * GroupSeconds;
        double t = (Time + _offsets[junction]) % cycle;
        double start = group * GroupSeconds;
        double wait = start - t;
        if (wait <= 0 && -wait < GreenSeconds) return 0f;
        if (wait < 0) wait += cycle;
        return (float)wait;
    }

    /// <summary>Seconds a group may still enter before its light turns red (0 while red).</summary>
    public float SecondsUntilRed(int junction, int group)
    {
        var j = _lanes.Junctions[junction];
        if (j.SignalGroups == 0) return float.PositiveInfinity;
        float cycle = j.SignalGroups * GroupSeconds;
        double t = (Time + _offsets[junction]) % cycle;
        double within = t - group * GroupSeconds;
        if (within < 0 || within >= GreenSeconds + AmberSeconds) return 0f;
        return (float)(GreenSeconds + AmberSeconds - within);
    }
}
