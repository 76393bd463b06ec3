namespace CityRush.Engine.Animation;

public enum ConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    /// <summary>Bool is clear.</summary>
    IfNot,
    Greater,
    Less,
    /// <summary>Int equals the threshold.</summary>
    EqualTo,
    /// <summary>Int differs from the threshold.</summary>
    NotEqualTo,
}

public readonly record struct TransitionCondition(string Parameter, ConditionMode Mode, float Threshold);

/// <summary>
/// A move from a state (or from any state) to another, when all its conditions hold and, with an
/// exit time, when the source has played that far. The two states are cross-faded over
/// <see cref="duration"/>: a fraction of the source state's length, or seconds with
/// <see cref="hasFixedDuration"/>. <see cref="offset"/> is where the destination starts (normalised).
/// A transition with neither conditions nor an exit time never fires.
/// </summary>
public sealed class StateTransition
{
    private readonly List<TransitionCondition> _conditions = new();

    internal StateTransition(MotionState? destination, StateMachine? destinationMachine)
    {
        this.destination = destination;
        this.destinationMachine = destinationMachine;
    }

    /// <summary>The state moved to; when null, the default state of <see cref="destinationMachine"/>.</summary>
    public MotionState? destination;
    public StateMachine? destinationMachine;
    public bool hasExitTime;
    /// <summary>Normalised time of the source at which the transition may fire. Below 1 on a
    /// looping state it is tried once per loop; otherwise whenever the source is past it.</summary>
    public float exitTime = 0.75f;
    public bool hasFixedDuration;
    public float duration = 0.25f;
    public float offset;
    /// <summary>For transitions from any state: may fire while already in the destination.</summary>
    public bool canTransitionToSelf;

    public IReadOnlyList<TransitionCondition> Conditions => _conditions;

    public StateTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        _conditions.Add(new TransitionCondition(parameter ?? "", mode, threshold));
        return this;
    }

    public StateTransition WhenTrue(string parameter) => When(parameter, ConditionMode.If);
    public StateTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);

    public StateTransition AtExitTime(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    /// <summary>Cross-fade length: normalised to the source's length, or seconds when fixed.</summary>
    public StateTransition Over(float length, bool fixedTime = false)
    {
        duration = length;
        hasFixedDuration = fixedTime;
        return this;
    }

    public StateTransition StartingAt(float normalizedOffset)
    {
        offset = normalizedOffset;
        return this;
    }

    internal MotionState? ResolveDestination() => destination ?? destinationMachine?.defaultState;
}
