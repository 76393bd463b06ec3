namespace CityRush.Engine.Animation;

/// <summary>
/// One layer of a controller: a state machine whose pose is laid over the layers below it with the
/// layer's weight, on the bones of its mask (all bones without one). The first layer always counts
/// fully. With <see cref="ikPass"/>, the animator's IK receivers are called for this layer.
/// </summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, AnimatorController controller)
    {
        this.name = name;
        stateMachine = new StateMachine(name, null, controller);
    }

    public readonly string name;
    public readonly StateMachine stateMachine;
    public float defaultWeight = 1f;
    public BoneMask? mask;
    public bool ikPass;

    public MotionState AddState(string stateName, MotionSource? motion = null) => stateMachine.AddState(stateName, motion);

    public override string ToString() => name;
}
