namespace CityRush.Engine.Animation;

// The per-animator side of a controller: what each layer is playing, resolved transitions and
// conditions, bound clips and this animator's behaviour copies. Built once at binding.

internal sealed class ConditionRuntime
{
    public int Parameter = -1;
    public ConditionMode Mode;
    public float Threshold;
}

internal sealed class TransitionRuntime
{
    public required StateTransition Definition;
    public StateRuntime? Destination;
    public ConditionRuntime[] Conditions = Array.Empty<ConditionRuntime>();
    /// <summary>False when it can never fire (no conditions and no exit time, a missing
    /// parameter, no destination).</summary>
    public bool Usable;
}

internal sealed class StateRuntime
{
    public required MotionState Definition;
    public int Layer;
    /// <summary>The machines around the state, the layer's top machine first.</summary>
    public StateMachine[] Machines = Array.Empty<StateMachine>();
    /// <summary>Indices of <see cref="Machines"/> in the layer's machine list.</summary>
    public int[] MachineIndices = Array.Empty<int>();
    /// <summary>This animator's behaviour copies that hear the state: its machines' (outermost
    /// first), then its own.</summary>
    public StateBehaviour[] Behaviours = Array.Empty<StateBehaviour>();
    public TransitionRuntime[] Transitions = Array.Empty<TransitionRuntime>();
    public int SpeedParameter = -1;

    public MotionClip? Clip;
    public int[]? ClipBinding;
    public LinearBlend? Blend;
    public int BlendParameter = -1;
    public int[][]? BlendBindings;
}

internal enum LayerRequest { None, Play, CrossFade }

internal sealed class LayerRuntime
{
    public required AnimatorLayer Definition;
    public int Index;
    public float Weight;
    /// <summary>1 for each bound bone the layer may move, 0 otherwise; null: every bone.</summary>
    public float[]? Mask;
    public StateRuntime[] States = Array.Empty<StateRuntime>();
    public TransitionRuntime[] AnyState = Array.Empty<TransitionRuntime>();
    public StateRuntime? Default;
    public Dictionary<StateMachine, StateBehaviour[]> MachineBehaviours = new();
    /// <summary>Every machine of the layer, parents before children.</summary>
    public StateMachine[] Machines = Array.Empty<StateMachine>();
    public bool[] MachineEntered = Array.Empty<bool>();
    public bool[] MachineRequired = Array.Empty<bool>();
    public readonly Dictionary<int, StateRuntime> ShortNames = new();
    public readonly Dictionary<int, StateRuntime> FullNames = new();
    public bool Started;

    public StateRuntime? Current;
    public float CurrentTime, CurrentPreviousTime;
    public bool CurrentFresh;
    public StateRuntime? Next;
    public float NextTime, NextPreviousTime;
    public bool NextFresh;
    public float FadeElapsed, FadeDuration;
    public bool FadeFixed;

    public LayerRequest Request;
    public StateRuntime? RequestState;
    /// <summary>Play: normalised start (−∞ keeps the time of a state already playing).
    /// Cross-fade: destination offset, normalised.</summary>
    public float RequestTime;
    /// <summary>Cross-fade length; seconds when <see cref="RequestFixed"/>, else normalised.</summary>
    public float RequestDuration;
    public bool RequestFixed;
    /// <summary>True when <see cref="RequestTime"/> is in seconds.</summary>
    public bool RequestTimeInSeconds;

    public bool InTransition => Next != null;
    public float FadeWeight => Next == null ? 0f : FadeDuration <= 0f ? 1f : Math.Clamp(FadeElapsed / FadeDuration, 0f, 1f);
}
