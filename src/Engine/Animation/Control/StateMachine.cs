namespace CityRush.Engine.Animation;

/// <summary>
/// The states of a layer, and nested machines that group states. Entering a state of a nested
/// machine from outside it enters the machine (its behaviours hear it); leaving its last state exits
/// it. Behaviours on a machine also hear the state calls of every state inside it.
/// </summary>
public sealed class StateMachine
{
    private readonly List<MotionState> _states = new();
    private readonly List<StateMachine> _machines = new();
    private readonly List<StateTransition> _anyStateTransitions = new();
    private readonly List<StateBehaviour> _behaviours = new();

    internal StateMachine(string name, StateMachine? parent, AnimatorController? controller)
    {
        this.name = name;
        Parent = parent;
        Controller = controller;
    }

    public readonly string name;
    public StateMachine? Parent { get; }
    internal AnimatorController? Controller { get; }
    /// <summary>The state entered first (the first state added, unless set).</summary>
    public MotionState? defaultState;

    public string FullPath { get; internal set; } = "";
    public int FullPathHash { get; internal set; }

    public IReadOnlyList<MotionState> States => _states;
    public IReadOnlyList<StateMachine> Machines => _machines;
    /// <summary>Transitions tried from whatever state the layer is in (kept on the layer's top machine).</summary>
    public IReadOnlyList<StateTransition> AnyStateTransitions => _anyStateTransitions;
    public IReadOnlyList<StateBehaviour> Behaviours => _behaviours;

    public MotionState AddState(string stateName, MotionSource? motion = null)
    {
        var state = new MotionState(stateName ?? "", motion, this);
        _states.Add(state);
        defaultState ??= state;
        Controller?.Touch();
        return state;
    }

    public StateMachine AddMachine(string machineName)
    {
        var m = new StateMachine(machineName ?? "", this, Controller);
        _machines.Add(m);
        Controller?.Touch();
        return m;
    }

    public StateTransition AddAnyStateTransition(MotionState destination)
    {
        var t = new StateTransition(destination, null);
        Root._anyStateTransitions.Add(t);
        Controller?.Touch();
        return t;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateBehaviour
    {
        _behaviours.Add(behaviour);
        Controller?.Touch();
        return behaviour;
    }

    public StateMachine Root { get { var m = this; while (m.Parent != null) m = m.Parent; return m; } }

    /// <summary>Depth of nesting: 0 for a layer's top machine.</summary>
    public int Depth { get { int d = 0; for (var m = Parent; m != null; m = m.Parent) d++; return d; } }

    internal void CollectStates(List<MotionState> into)
    {
        into.AddRange(_states);
        foreach (var m in _machines) m.CollectStates(into);
    }

    internal void CollectMachines(List<StateMachine> into)
    {
        into.Add(this);
        foreach (var m in _machines) m.CollectMachines(into);
    }

    public override string ToString() => FullPath.Length > 0 ? FullPath : name;
}
