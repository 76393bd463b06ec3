using CityRush.Engine.Events;
using CityRush.Game.Character;

namespace com.korvane.games;

/// <summary>
/// The extension's AI motor: it tells listeners when the AI has thought, moved and finished its frame,
/// and it picks the movement speed from the speed value the way the player's speeds are picked.
/// </summary>
public class kvAIMotor : AIMotor
{
    public GameEvent onUpdate = new();
    public GameEvent onAnimatorMove = new();
    public GameEvent onLateUpdate = new();

    protected override void OnWake()
    {
        base.OnWake();
        onUpdate.ReportTo(Log);
        onAnimatorMove.ReportTo(Log);
        onLateUpdate.ReportTo(Log);
    }

    public override void UpdateAI()
    {
        base.UpdateAI();
        onUpdate.Invoke();
    }

    public override void LateUpdateAI()
    {
        base.LateUpdateAI();
        onLateUpdate.Invoke();
    }

    public override void AnimatorMoveStep()
    {
        if (animator == null || !isGrounded || ragdolled) return;
        var rb = _rigidbody;
        if (customAction || input.Length() < 0.1f)
        {
            // no root motion of our own: standing is keeping the pose the body has
            Stop();
            return;
        }
        if (lockMovement) { Stop(); return; }
        float velocity = isStrafing ? PickSpeed(strafeSpeed, MathF.Abs(strafeMagnitude)) : PickSpeed(freeSpeed, speed);
        ControlSpeed(velocity);
        if (isCrouching) ControlSpeed(isStrafing ? strafeSpeed.crouchSpeed : freeSpeed.crouchSpeed);
        if (animator != null && !ragdolled && rb != null) onAnimatorMove.Invoke();
    }

    /// <summary>Walk up to 0.5, run up to 1, sprint beyond.</summary>
    public static float PickSpeed(MovementSpeed set, float value) =>
        value <= 0.5f ? set.walkSpeed : value <= 1f ? set.runningSpeed : set.sprintSpeed;
}
