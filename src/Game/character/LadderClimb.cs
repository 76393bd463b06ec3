using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;

namespace CityRush.Game.Character;

/// <summary>
/// Climbing ladders. Inside a ladder's volume the action button (E) brings the character to the
/// ladder's foot, facing the rungs; W and S then climb up and down at the ladder's speed with the
/// climbing clip keeping pace; at the top the character pulls itself over the edge onto the roof,
/// at the foot it steps off. The whole way is travelled, never jumped.
/// </summary>
public class LadderClimb : Component, ITriggerListener
{
    public Key enterInput = Key.E;
    public float enterTime = 0.35f;
    public float clamberTime = 0.9f;
    /// <summary>How far from the rungs the climber's feet are.</summary>
    public float distanceFromRungs = 0.38f;

    public LadderTrigger? targetLadder { get; protected set; }
    public LadderTrigger? currentLadder { get; protected set; }
    public bool enterPressed { get; protected set; }
    public bool entryStarted { get; protected set; }
    public bool isUsingLadder { get; protected set; }
    public bool isExiting { get; protected set; }
    public int climbsFinished { get; private set; }
    /// <summary>Metres climbed up ladders so far.</summary>
    public float heightClimbed { get; private set; }

    protected CharacterControl? cc;
    private Vector3 _from, _to;
    private Quaternion _fromRotation, _toRotation;
    private float _phaseTime;
    private enum Phase { None, Enter, Climb, ClamberUp, ClamberOver }
    private Phase _phase;

    protected override void OnWake() => cc = GetComponent<CharacterControl>();

    public void TriggerEntered(Collider other)
    {
        var ladder = other.GetComponent<LadderTrigger>();
        if (ladder != null) EnteredVolume(ladder);
    }

    public void TriggerExited(Collider other)
    {
        var ladder = other.GetComponent<LadderTrigger>();
        if (ladder != null) LeftVolume(ladder);
    }

    /// <summary>The character is now inside <paramref name="ladder"/>'s volume: it becomes the one the
    /// button enters. Called by the trigger, or by whatever places the character at a ladder.</summary>
    public void EnteredVolume(LadderTrigger ladder) => targetLadder = ladder;

    /// <summary>The character has left <paramref name="ladder"/>'s volume.</summary>
    public void LeftVolume(LadderTrigger ladder)
    {
        if (ladder == targetLadder) targetLadder = null;
    }

    protected override void OnFrame()
    {
        enterPressed = InputSystem.Of(World).GetKeyDown(enterInput);
        if (!isUsingLadder && !entryStarted)
        {
            if (targetLadder != null && targetLadder.autoAction && cc != null && !cc.customAction && cc.input.Z > 0.5f) TriggerEnterLadder();
            else EnterLadderInput();
        }
    }

    /// <summary>Acts on the action button as if it had been pressed this frame, for callers that drive
    /// the character without the keyboard; the entry rules are the same as for the key.</summary>
    public void PressEnter()
    {
        enterPressed = true;
        EnterLadderInput();
    }

    /// <summary>Enters the target ladder when the button was pressed this frame.</summary>
    public virtual void EnterLadderInput()
    {
        if (targetLadder == null || isUsingLadder) return;
        if (enterPressed && !entryStarted) TriggerEnterLadder();
    }

    /// <summary>Starts the entry: the character becomes the ladder's, and is brought to its foot.</summary>
    public virtual void TriggerEnterLadder()
    {
        var ladder = targetLadder;
        if (ladder == null || cc == null || ladder.bottom == null || ladder.top == null) return;
        currentLadder = ladder;
        entryStarted = true;
        // both hands are for the rungs: the weapon goes on the back (H draws it again)
        GetComponent<WeaponHands>()?.HideImmediately();
        cc.customAction = true;
        cc.isCrouching = false;
        cc.isSprinting = false;
        var rb = cc._rigidbody;
        if (rb != null) { rb.Velocity = Vector3.Zero; rb.IsKinematic = true; }
        _from = Transform.Position;
        _fromRotation = Transform.Rotation;
        var spot = ladder.matchTarget != null ? ladder.matchTarget.Position : ladder.bottom.Position - ladder.Facing * distanceFromRungs;
        // never below the foot nor above the top: entering part way up starts there
        spot.Y = Math.Clamp(MathF.Max(spot.Y, ladder.bottom.Position.Y), ladder.bottom.Position.Y, ladder.top.Position.Y - 1.2f);
        _to = spot;
        _toRotation = MathHelpers.LookRotation(MathHelpers.Flatten(ladder.Facing) == Vector3.Zero ? Vector3.UnitZ : Vector3.Normalize(MathHelpers.Flatten(ladder.Facing)), Vector3.UnitY);
        _phase = Phase.Enter;
        _phaseTime = 0f;
        cc.animator?.SetBool(CharacterAnimatorSetup.OnLadder, true);
    }

    protected override void OnPhysicsStep()
    {
        if (_phase == Phase.None || cc == null || currentLadder == null) return;
        float dt = Time.FixedStep;
        _phaseTime += dt;
        var rb = cc._rigidbody;
        switch (_phase)
        {
            case Phase.Enter:
            {
                float s = MathHelpers.Clamp01(_phaseTime / enterTime);
                Place(rb, Vector3.Lerp(_from, _to, s), Quaternion.Slerp(_fromRotation, _toRotation, s));
                SetClimbSpeed(0f);
                if (s >= 1f) { _phase = Phase.Climb; isUsingLadder = true; }
                break;
            }
            case Phase.Climb:
            {
                float wish = cc.isDead ? 0f : Math.Clamp(cc.input.Z, -1f, 1f);
                float v = wish * currentLadder.climbSpeed;
                var p = Transform.Position + Vector3.UnitY * v * dt;
                float bottomY = currentLadder.bottom!.Position.Y, topY = currentLadder.top!.Position.Y;
                if (v > 0f) heightClimbed += MathF.Min(v * dt, MathF.Max(0f, topY - Transform.Position.Y));
                if (p.Y <= bottomY && wish < 0f) { Place(rb, new Vector3(p.X, bottomY, p.Z), Transform.Rotation); Release(); return; }
                // hands at the top edge: pull over onto the roof
                if (p.Y >= topY - 1.1f && wish > 0f && currentLadder.exitTop != null)
                {
                    _phase = Phase.ClamberUp; _phaseTime = 0f; _from = Transform.Position;
                    _to = new Vector3(p.X, topY + 0.05f, p.Z);
                    isExiting = true;
                    break;
                }
                Place(rb, new Vector3(p.X, MathF.Max(bottomY, p.Y), p.Z), Transform.Rotation);
                SetClimbSpeed(v / (CharacterClips.ClimbRisePerCycle / CharacterClips.ClimbCycle));
                break;
            }
            case Phase.ClamberUp:
            {
                float s = MathHelpers.Clamp01(_phaseTime / (clamberTime * 0.6f));
                heightClimbed += MathF.Max(0f, Vector3.Lerp(_from, _to, s).Y - Transform.Position.Y);
                Place(rb, Vector3.Lerp(_from, _to, s), Transform.Rotation);
                SetClimbSpeed(1f);
                if (s >= 1f) { _phase = Phase.ClamberOver; _phaseTime = 0f; _from = Transform.Position; _to = currentLadder.exitTop!.Position; }
                break;
            }
            case Phase.ClamberOver:
            {
                float s = MathHelpers.Clamp01(_phaseTime / (clamberTime * 0.4f));
                var p = Vector3.Lerp(_from, _to, s);
                p.Y = MathF.Max(p.Y, _from.Y);
                Place(rb, p, Transform.Rotation);
                if (s >= 1f) { climbsFinished++; Release(); }
                break;
            }
        }
    }

    private void Place(RigidBody? rb, Vector3 position, Quaternion rotation)
    {
        if (rb != null && rb.IsInPhysics) { rb.MovePosition(position); rb.MoveRotation(rotation); }
        Transform.SetPositionAndRotation(position, rotation);
    }

    private void SetClimbSpeed(float cyclesPerSecond) => cc?.animator?.SetFloat(CharacterAnimatorSetup.ClimbSpeed, cyclesPerSecond);

    /// <summary>Lets go of the ladder; the character is its own again.</summary>
    public virtual void Release()
    {
        _phase = Phase.None;
        isUsingLadder = false;
        entryStarted = false;
        isExiting = false;
        currentLadder = null;
        if (cc == null) return;
        cc.customAction = false;
        var rb = cc._rigidbody;
        if (rb != null) { rb.IsKinematic = false; rb.Velocity = Vector3.Zero; }
        cc.animator?.SetBool(CharacterAnimatorSetup.OnLadder, false);
        cc.isGrounded = true;
    }
}
