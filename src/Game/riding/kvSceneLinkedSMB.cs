/*
 * Splits the engine's enter, update and exit callbacks into finer steps that subclasses override,
 * and hands them the scene component they serve. Initialize must run first, since it fills in the
 * component and then calls OnStart. OnStateUpdate then compares the layer's transition state with
 * two flags to decide which steps to raise. OnStateEnter clears the first flag and OnStateExit the
 * second, so each pass through the state can raise one post-enter and one pre-exit. Every step is
 * raised twice, first without and then with the controller, so a subclass that overrides both
 * forms gets both calls.
 */
using CityRush.Engine.Animation;

namespace com.korvane.games;

/// <summary>
/// A state behaviour linked to a component of the scene, which turns the engine's state callbacks into
/// a finer set: transition-in updates, one post-enter once the state plays alone, plain updates, one
/// pre-exit when the way out starts, transition-out updates, and the exit.
/// </summary>
public class kvSceneLinkedSMB<T> : SealedSMB where T : class
{
    /// <summary>
    /// Null until Initialize has reached this behaviour, so overrides that may run earlier must
    /// allow for that.
    /// </summary>
    public T? behaviour;
    /// <summary>
    /// True once post-enter has been raised, not during the first frame: it gates the plain updates
    /// and the pre-exit.
    /// </summary>
    private bool isFirstFrame;
    /// <summary>
    /// True from the pre-exit until OnStateExit, so that a way out lasting many updates raises the
    /// pre-exit once.
    /// </summary>
    private bool isLastFrame;

    /// <summary>Links every behaviour of this type on the animator to the component.</summary>
    public static void Initialize(Animator animator, T component)
    {
        // Without an animator nothing is linked and behaviour stays as it was.
        if (animator == null) return;
        foreach (var b in animator.GetBehaviours<kvSceneLinkedSMB<T>>()) b.InternalInitialize(animator, component);
    }

    public void InternalInitialize(Animator animator, T component)
    {
        // Set before OnStart, so that an override of OnStart can already use the component.
        behaviour = component;
        OnStart(animator);
    }

    public virtual void OnStart(Animator animator) { }

    /// <summary>
    /// Sealed, like the other engine callbacks here, so that a subclass cannot skip the flag
    /// handling; it overrides the OnSL methods instead.
    /// </summary>
    public sealed override void OnStateEnter(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller)
    {
        isFirstFrame = false;
        OnSLStateEnter(animator, stateInfo, layerIndex);
        OnSLStateEnter(animator, stateInfo, layerIndex, controller);
    }

    public sealed override void OnStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller)
    {
        // An inactive object raises no step and leaves both flags as they are.
        if (!animator.Object.ActiveSelf) return;
        bool inTransition = animator.IsInTransition(layerIndex);
        // The layer is blending and this state is the one being entered; the path hash tells it
        // from the state being left.
        if (inTransition && animator.GetNextState(layerIndex).fullPathHash == stateInfo.fullPathHash)
        {
            OnSLTransitionToStateUpdate(animator, stateInfo, layerIndex);
            OnSLTransitionToStateUpdate(animator, stateInfo, layerIndex, controller);
        }
        // Tested before the block that sets the flag, so the first update alone raises only
        // post-enter and plain updates start with the next one.
        if (!inTransition && isFirstFrame)
        {
            OnSLStateNoTransitionUpdate(animator, stateInfo, layerIndex);
            OnSLStateNoTransitionUpdate(animator, stateInfo, layerIndex, controller);
        }
        // Needs the flag from post-enter, so a state that is left before it ever played alone gets
        // no pre-exit.
        if (inTransition && !isLastFrame && isFirstFrame)
        {
            isLastFrame = true;
            OnSLStatePreExit(animator, stateInfo, layerIndex);
            OnSLStatePreExit(animator, stateInfo, layerIndex, controller);
        }
        if (!inTransition && !isFirstFrame)
        {
            isFirstFrame = true;
            OnSLStatePostEnter(animator, stateInfo, layerIndex);
            OnSLStatePostEnter(animator, stateInfo, layerIndex, controller);
        }
        // Also runs in the update that raised the pre-exit, right after it. A state blending into
        // itself matches both hash tests and gets both transition updates.
        if (inTransition && animator.GetCurrentState(layerIndex).fullPathHash == stateInfo.fullPathHash)
        {
            OnSLTransitionFromStateUpdate(animator, stateInfo, layerIndex);
            OnSLTransitionFromStateUpdate(animator, stateInfo, layerIndex, controller);
        }
    }

    public sealed override void OnStateExit(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller)
    {
        isLastFrame = false;
        OnSLStateExit(animator, stateInfo, layerIndex);
        OnSLStateExit(animator, stateInfo, layerIndex, controller);
    }

    public sealed override void OnStateMachineEnter(Animator animator, int stateMachinePathHash, AnimatorController controller)
    {
        OnSLStateMachineEnter(animator, stateMachinePathHash);
        OnSLStateMachineEnter(animator, stateMachinePathHash, controller);
    }

    public sealed override void OnStateMachineExit(Animator animator, int stateMachinePathHash, AnimatorController controller)
    {
        OnSLStateMachineExit(animator, stateMachinePathHash);
        OnSLStateMachineExit(animator, stateMachinePathHash, controller);
    }

    public virtual void OnSLStateEnter(Animator animator, StateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStateEnter(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller) { }
    public virtual void OnSLTransitionToStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLTransitionToStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller) { }
    public virtual void OnSLStatePostEnter(Animator animator, StateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStatePostEnter(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller) { }
    public virtual void OnSLStateNoTransitionUpdate(Animator animator, StateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStateNoTransitionUpdate(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller) { }
    public virtual void OnSLStatePreExit(Animator animator, StateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStatePreExit(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller) { }
    public virtual void OnSLTransitionFromStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLTransitionFromStateUpdate(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller) { }
    public virtual void OnSLStateExit(Animator animator, StateInfo stateInfo, int layerIndex) { }
    public virtual void OnSLStateExit(Animator animator, StateInfo stateInfo, int layerIndex, AnimatorController controller) { }
    public virtual void OnSLStateMachineEnter(Animator animator, int stateMachinePathHash) { }
    public virtual void OnSLStateMachineEnter(Animator animator, int stateMachinePathHash, AnimatorController controller) { }
    public virtual void OnSLStateMachineExit(Animator animator, int stateMachinePathHash) { }
    public virtual void OnSLStateMachineExit(Animator animator, int stateMachinePathHash, AnimatorController controller) { }
}
