using CityRush.Engine.Animation;

namespace com.korvane.games;

/// <summary>The extension's base for behaviours on animation states.</summary>
public class kvStateMachineBehaviour : StateBehaviour
{
    public int toolbarIndex;
}

/// <summary>A state behaviour whose plain callbacks are closed, so subclasses use the forms that
/// carry the controller.</summary>
public class SealedSMB : kvStateMachineBehaviour
{
    public sealed override void OnStateEnter(Animator animator, StateInfo state, int layerIndex) { }
    public sealed override void OnStateUpdate(Animator animator, StateInfo state, int layerIndex) { }
    public sealed override void OnStateExit(Animator animator, StateInfo state, int layerIndex) { }
    public sealed override void OnStateMachineEnter(Animator animator, int stateMachinePathHash) { }
    public sealed override void OnStateMachineExit(Animator animator, int stateMachinePathHash) { }
}
