namespace CityRush.Engine.Animation;

/// <summary>
/// Code attached to a state (or to a state machine, where it hears every state inside it). The
/// animator calls each callback twice over: the form without the controller, then the form with
/// it, so a subclass overrides whichever it prefers. Every animator gets its own copy of each
/// behaviour (<see cref="Animator.GetBehaviours{T}()"/> finds them), made by <see cref="CreateCopy"/>.
///
/// Order within an animator update: a layer entering a state enters the machines around it first
/// (outermost first), then the state; the state it left is exited when the cross-fade ends, then
/// the machines it left (innermost first). Every frame, each state playing (the current one, then
/// the one faded to) gets an update.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, StateInfo state, int layerIndex) { }
    public virtual void OnStateEnter(Animator animator, StateInfo state, int layerIndex, AnimatorController controller) { }
    public virtual void OnStateUpdate(Animator animator, StateInfo state, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, StateInfo state, int layerIndex, AnimatorController controller) { }
    public virtual void OnStateExit(Animator animator, StateInfo state, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, StateInfo state, int layerIndex, AnimatorController controller) { }
    public virtual void OnStateMachineEnter(Animator animator, int stateMachinePathHash) { }
    public virtual void OnStateMachineEnter(Animator animator, int stateMachinePathHash, AnimatorController controller) { }
    public virtual void OnStateMachineExit(Animator animator, int stateMachinePathHash) { }
    public virtual void OnStateMachineExit(Animator animator, int stateMachinePathHash, AnimatorController controller) { }

    /// <summary>The copy an animator plays with; a shallow copy unless overridden.</summary>
    protected virtual StateBehaviour CreateCopy() => (StateBehaviour)MemberwiseClone();

    internal StateBehaviour Copy() => CreateCopy();
}
