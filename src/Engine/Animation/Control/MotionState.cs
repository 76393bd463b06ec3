namespace CityRush.Engine.Animation;

/// <summary>
/// A state of a layer's state machine: the motion it plays, its speed (optionally multiplied by a
/// float parameter), a tag that code can test, its outgoing transitions and its behaviours.
/// </summary>
public sealed class MotionState
{
    private readonly List<StateTransition> _transitions = new();
    private readonly List<StateBehaviour> _behaviours = new();

    internal MotionState(string name, MotionSource? motion, StateMachine machine)
    {
        this.name = name;
        this.motion = motion;
        Machine = machine;
        ShortNameHash = Animator.StringToHash(name);
    }

    public readonly string name;
    /// <summary>May be null: the state then holds the pose below it for one second per cycle.</summary>
    public MotionSource? motion;
    public float speed = 1f;
    /// <summary>Float parameter multiplying <see cref="speed"/>; empty for none.</summary>
    public string speedParameter = "";
    public string tag = "";

    private string? _hashedTag;
    private int _tagHash;

    /// <summary>Hash of <see cref="tag"/> (0 for no tag), recomputed only when the tag changes.</summary>
    internal int TagHash
    {
        get
        {
            if (!ReferenceEquals(_hashedTag, tag))
            {
                _hashedTag = tag;
                _tagHash = string.IsNullOrEmpty(tag) ? 0 : Animator.StringToHash(tag);
            }
            return _tagHash;
        }
    }

    public StateMachine Machine { get; }
    public int ShortNameHash { get; }
    /// <summary>"Layer.Machine.State", set when the controller is prepared.</summary>
    public string FullPath { get; internal set; } = "";
    public int FullPathHash { get; internal set; }

    public IReadOnlyList<StateTransition> Transitions => _transitions;
    public IReadOnlyList<StateBehaviour> Behaviours => _behaviours;

    public StateTransition AddTransition(MotionState destination)
    {
        var t = new StateTransition(destination, null);
        _transitions.Add(t);
        Machine.Controller?.Touch();
        return t;
    }

    public StateTransition AddTransition(StateMachine destinationMachine)
    {
        var t = new StateTransition(null, destinationMachine);
        _transitions.Add(t);
        Machine.Controller?.Touch();
        return t;
    }

    /// <summary>Attaches a behaviour; every animator playing the controller gets its own copy.</summary>
    public T AddBehaviour<T>(T behaviour) where T : StateBehaviour
    {
        _behaviours.Add(behaviour);
        Machine.Controller?.Touch();
        return behaviour;
    }

    public T AddBehaviour<T>() where T : StateBehaviour, new() => AddBehaviour(new T());

    public MotionState WithTag(string value) { tag = value ?? ""; return this; }
    public MotionState WithSpeed(float value, string parameter = "") { speed = value; speedParameter = parameter ?? ""; return this; }

    public override string ToString() => FullPath.Length > 0 ? FullPath : name;
}
