using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Events;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

/// <summary>
/// Runs the scripted moves of the action volumes the character stands in: the volumes entered are
/// stored, one of them is the current offer, and the action button (E) — or walking in, for an
/// automatic one — plays it: the character is carried along its arc while its clip plays, then is
/// its own again.
/// </summary>
public class GenericActionRunner : Component, ITriggerListener
{
    public Key actionInput = Key.E;
    public readonly List<ActionTrigger> storedActions = new();
    public ActionTrigger? triggerAction { get; protected set; }
    public bool lockTriggerEvents { get; set; }
    public bool isPlayingAction { get; protected set; }
    public GameEvent<ActionTrigger> onEnterTriggerAction = new();
    public int actionsDone { get; private set; }

    protected CharacterControl? cc;
    private ActionTrigger? _running;
    private Vector3 _from, _to;
    private float _time;

    protected override void OnWake()
    {
        cc = GetComponent<CharacterControl>();
        onEnterTriggerAction.ReportTo(Log);
    }

    public void TriggerEntered(Collider other)
    {
        var a = other.GetComponent<ActionTrigger>();
        if (a != null && !storedActions.Contains(a)) storedActions.Add(a);
    }

    public void TriggerExited(Collider other)
    {
        var a = other.GetComponent<ActionTrigger>();
        if (a == null) return;
        storedActions.Remove(a);
        if (triggerAction == a && !isPlayingAction) triggerAction = null;
    }

    protected override void OnFrame() => CheckForTriggerAction();

    /// <summary>Makes the most recently entered volume the offer, then reads the action input.</summary>
    public virtual void CheckForTriggerAction()
    {
        if (storedActions.Count == 0 && triggerAction == null) return;
        if (!isPlayingAction && storedActions.Count > 0) triggerAction = storedActions[^1];
        TriggerActionInput();
    }

    /// <summary>The nearest stored volume to the character.</summary>
    public ActionTrigger? NearestAction()
    {
        ActionTrigger? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var a in storedActions)
        {
            if (a == null || a.IsDestroyed) continue;
            float d = Vector3.DistanceSquared(a.Transform.Position, Transform.Position);
            if (d < bestDistance) { bestDistance = d; best = a; }
        }
        return best;
    }

    /// <summary>Starts the offered action on its button (or at once for an automatic one).</summary>
    public virtual void TriggerActionInput()
    {
        var a = triggerAction;
        if (a == null || isPlayingAction || cc == null || cc.customAction || cc.isDead) return;
        if (!a.autoAction && !InputSystem.Of(World).GetKeyDown(actionInput)) return;
        StartAction(a);
    }

    protected void StartAction(ActionTrigger a)
    {
        if (a.endPoint == null) { Log.Warning($"Action '{a.actionName}' has no end point; skipped"); return; }
        _running = a;
        isPlayingAction = true;
        cc!.customAction = true;
        var rb = cc._rigidbody;
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.IsKinematic = true; }
        _from = Transform.Position;
        _to = a.endPoint.Position;
        _time = 0f;
        var flat = MathHelpers.Flatten(_to - _from);
        if (flat.LengthSquared() > 1e-4f) Transform.Rotation = MathHelpers.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
        cc.animator?.CrossFadeInFixedTime(a.animationState, 0.1f, 0);
        a.timesDone++;
        a.onStartAction.Invoke();
    }

    protected override void OnPhysicsStep()
    {
        if (_running == null || cc == null) return;
        _time += Time.FixedStep;
        float s = MathHelpers.Clamp01(_time / MathF.Max(0.05f, _running.duration));
        var p = Vector3.Lerp(_from, _to, s) + Vector3.UnitY * (_running.arcHeight * 4f * s * (1f - s));
        var rb = cc._rigidbody;
        if (rb != null && rb.IsInPhysics) rb.MovePosition(p);
        Transform.Position = p;
        if (s < 1f) return;
        var done = _running;
        _running = null;
        isPlayingAction = false;
        cc.customAction = false;
        if (rb != null) { rb.IsKinematic = false; rb.Velocity = Vector3.Zero; }
        cc.animator?.CrossFadeInFixedTime(CharacterAnimatorSetup.Locomotion, 0.15f, 0);
        actionsDone++;
        done.onEndAction.Invoke();
    }
}
