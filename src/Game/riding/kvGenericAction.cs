using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>The extension's action offer: the nearest volume wins, and a new offer is announced to
/// the volume (its validation) and to listeners of the character.</summary>
public class kvGenericAction : GenericActionRunner
{
    public override void CheckForTriggerAction()
    {
        if ((storedActions.Count == 0 && triggerAction == null) || lockTriggerEvents) return;
        var nearest = NearestAction();
        if (!isPlayingAction && nearest != triggerAction)
        {
            triggerAction = nearest;
            if (nearest != null)
            {
                nearest.onValidate.Invoke(Object);
                onEnterTriggerAction.Invoke(nearest);
            }
        }
        TriggerActionInput();
    }
}
