using CityRush.Engine.Animation;

namespace com.korvane.games;

/// <summary>Sets the game's time scale when its state is entered, left, or reaches a point of its cycle.</summary>
public class kvTimeScaleSMB : kvStateMachineBehaviour
{
    public enum TriggerType { EnterState = 0, NormalizedTime = 1, ExitState = 2 }

    public TriggerType triggerType = TriggerType.EnterState;
    public float normalizedTime = 0.5f;
    public float targetTimeScale = 1f;
    private bool hasTriggered;

    public override void OnStateEnter(Animator animator, StateInfo state, int layerIndex)
    {
        hasTriggered = false;
        if (triggerType == TriggerType.EnterState) SetTimeScale();
    }

    /// <summary>The normalised-time trigger fires once per visit of the state.</summary>
    public override void OnStateUpdate(Animator animator, StateInfo state, int layerIndex)
    {
        if (triggerType != TriggerType.NormalizedTime || hasTriggered) return;
        if (state.normalizedTime % 1f < normalizedTime && state.normalizedTime < 1f) return;
        SetTimeScale();
        hasTriggered = true;
    }

    public override void OnStateExit(Animator animator, StateInfo state, int layerIndex)
    {
        if (triggerType == TriggerType.ExitState) SetTimeScale();
    }

    public virtual void SetTimeScale()
    {
        kvTime.timeScale = targetTimeScale;
        hasTriggered = false;
    }
}
