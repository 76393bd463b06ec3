namespace CityRush.Engine.Animation;

/// <summary>
/// What an animator plays: parameters and layers of state machines. A controller is a shared asset;
/// each animator keeps its own state, parameter values and behaviour copies. Made in code:
/// <code>
/// var c = new AnimatorController("Rider");
/// c.AddFloat("Speed");
/// var idle = c.BaseLayer.AddState("Idle", idleClip);
/// var walk = c.BaseLayer.AddState("Walk", walkClip);
/// idle.AddTransition(walk).When("Speed", ConditionMode.Greater, 0.1f);
/// </code>
/// </summary>
public sealed class AnimatorController
{
    public const string BaseLayerName = "Base Layer";

    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorLayer> _layers = new();
    private int _preparedVersion = -1;

    public AnimatorController(string name = "Controller")
    {
        this.name = name ?? "";
        var baseLayer = AddLayer(BaseLayerName);
        baseLayer.ikPass = true;
    }

    public readonly string name;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    /// <summary>Bumped on every structural change; animators bind again when it moves.</summary>
    public int Version { get; private set; }
    internal void Touch() => Version++;

    public AnimatorLayer AddLayer(string layerName, float weight = 1f, BoneMask? mask = null)
    {
        var layer = new AnimatorLayer(layerName ?? "", this) { defaultWeight = weight, mask = mask };
        _layers.Add(layer);
        Touch();
        return layer;
    }

    public AnimatorParameter AddParameter(string parameterName, ParameterKind kind)
    {
        foreach (var p in _parameters) if (p.name == parameterName) return p;
        var parameter = new AnimatorParameter(parameterName, kind);
        _parameters.Add(parameter);
        Touch();
        return parameter;
    }

    public AnimatorParameter AddFloat(string parameterName, float value = 0f) { var p = AddParameter(parameterName, ParameterKind.Float); p.defaultFloat = value; return p; }
    public AnimatorParameter AddInt(string parameterName, int value = 0) { var p = AddParameter(parameterName, ParameterKind.Int); p.defaultInt = value; return p; }
    public AnimatorParameter AddBool(string parameterName, bool value = false) { var p = AddParameter(parameterName, ParameterKind.Bool); p.defaultBool = value; return p; }
    public AnimatorParameter AddTrigger(string parameterName) => AddParameter(parameterName, ParameterKind.Trigger);

    /// <summary>Names every state and machine by its full path ("Base Layer.Riding.Enter").</summary>
    internal void Prepare()
    {
        if (_preparedVersion == Version) return;
        foreach (var layer in _layers) Name(layer.stateMachine, layer.name);
        _preparedVersion = Version;

        static void Name(StateMachine m, string path)
        {
            m.FullPath = path;
            m.FullPathHash = Animator.StringToHash(path);
            foreach (var s in m.States)
            {
                s.FullPath = path + "." + s.name;
                s.FullPathHash = Animator.StringToHash(s.FullPath);
            }
            foreach (var child in m.Machines) Name(child, path + "." + child.name);
        }
    }

    /// <summary>Every state of a layer, nested machines included.</summary>
    public List<MotionState> StatesOf(int layerIndex)
    {
        var list = new List<MotionState>();
        if (layerIndex >= 0 && layerIndex < _layers.Count) _layers[layerIndex].stateMachine.CollectStates(list);
        return list;
    }

    public override string ToString() => name;
}
