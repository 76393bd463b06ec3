using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Events;

namespace CityRush.Game.Character;

/// <summary>
/// A place where a scripted move can be made (vaulting a low wall, a jump across a gap): a trigger
/// volume that offers the action to a character inside it, the clip to play, and where the move
/// takes the character (<see cref="endPoint"/>, over an arc of <see cref="arcHeight"/>).
/// </summary>
public class ActionTrigger : Component
{
    public string actionName = "Vault";
    /// <summary>Base-layer state played during the move.</summary>
    public string animationState = "Jump";
    public bool autoAction;
    public float duration = 0.8f;
    public Transform? endPoint;
    public float arcHeight = 0.8f;
    /// <summary>Raised with the character's object when this action becomes the one offered to it.</summary>
    public GameEvent<SceneObject> onValidate = new();
    public GameEvent onStartAction = new();
    public GameEvent onEndAction = new();
    public int timesDone { get; internal set; }

    protected override void OnWake()
    {
        onValidate.ReportTo(Log);
        onStartAction.ReportTo(Log);
        onEndAction.ReportTo(Log);
    }
}
