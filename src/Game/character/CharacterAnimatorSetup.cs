/*
 * Declares the parameters, states and transitions of one animator graph, plus the names other code
 * uses to drive it. Build makes the parameters first, then the base layer's states and the
 * transitions between them, then the masked upper-body layer. CharacterBuilder hands the Shared
 * result to a new character's animator, and CharacterAnimation writes the locomotion parameters
 * from the motor. The base layer then moves by its own conditions, while the upper layer moves
 * mainly by cross-fades to a state name that CharacterAnimation picks, so the names on both sides
 * must match.
 */
using CityRush.Engine.Animation;

namespace CityRush.Game.Character;

/// <summary>
/// The on-foot animator controller, built once and shared by every character. The base layer plays
/// the locomotion families (each a blend on the measured speed), the air, the roll, the ladder and
/// death; the upper-body layer plays aiming, shooting, reloading, melee, blocking and hits, and is
/// driven by name from code.
/// </summary>
public static class CharacterAnimatorSetup
{
    public const string SpeedParam = "Speed";
    public const string LocoModeParam = "LocoMode";
    public const string InputHorizontal = "InputHorizontal";
    public const string InputVertical = "InputVertical";
    public const string InputMagnitude = "InputMagnitude";
    public const string IsGrounded = "IsGrounded";
    public const string IsSprinting = "IsSprinting";
    public const string IsCrouching = "IsCrouching";
    public const string IsSliding = "IsSliding";
    public const string IsStrafing = "IsStrafing";
    public const string IsRolling = "IsRolling";
    /// <summary>
    /// CharacterAnimation sends 10 here when the measured distance is not finite, which still
    /// passes the "greater than 0.6" test that leads to Fall.
    /// </summary>
    public const string GroundDistance = "GroundDistance";
    public const string VerticalVelocity = "VerticalVelocity";
    public const string IsDeadParam = "IsDead";
    public const string OnLadder = "OnLadder";
    public const string ClimbSpeed = "ClimbSpeed";
    public const string RollTrigger = "Roll";
    public const string HitTrigger = "Hit";
    public const string IsAiming = "IsAiming";
    public const string CanAim = "CanAim";
    public const string ActionState = "ActionState";

    /// <summary>
    /// Must equal the index of the layer Build adds after the base layer (0). CharacterAnimation
    /// skips its upper-body work when the animator has no layer at this index.
    /// </summary>
    public const int UpperBodyLayer = 1;
    /// <summary>
    /// Names both the resting state and its clip. When this state is wanted and no hit or
    /// transition is playing, CharacterAnimation eases the layer weight to 0.
    /// </summary>
    public const string UpperEmpty = "Empty";

    // state names code plays
    public const string Locomotion = "Free Locomotion";
    public const string ClimbState = "Climb Ladder";
    public const string RollState = "Roll";
    public const string DeadState = "Dead";

    /// <summary>
    /// Lazy with a plain factory runs Build once even if several threads ask together; if Build
    /// throws, the same exception comes back on later reads.
    /// </summary>
    private static readonly Lazy<AnimatorController> _shared = new(Build);

    /// <summary>The controller every character plays (built on first use).</summary>
    public static AnimatorController Shared => _shared.Value;

    /// <summary>
    /// Makes a new controller on each call, so characters should take Shared instead. States are
    /// created before the transitions because the transitions hold references to them.
    /// </summary>
    public static AnimatorController Build()
    {
        var c = new AnimatorController("On foot");
        foreach (var f in new[] { SpeedParam, InputHorizontal, InputVertical, InputMagnitude, GroundDistance, VerticalVelocity, "HorizontalInput", "VerticalInput", "HorizontalVelocity" })
            c.AddFloat(f);
        c.AddFloat("AnimationSpeed", 1f);
        c.AddFloat(ClimbSpeed, 0f);
        c.AddInt(LocoModeParam);
        c.AddInt("MoveSet_ID");
        c.AddInt(ActionState);
        foreach (var b in new[] { IsSprinting, IsCrouching, IsSliding, IsStrafing, IsRolling, IsDeadParam, OnLadder, IsAiming, CanAim, "IgnoreFalling", "IgnoreGravity", "FlipAnimation" })
            c.AddBool(b);
        // Starts true so a new character can meet the ground families' conditions before the
        // motor's first values arrive.
        c.AddBool(IsGrounded, true);
        c.AddTrigger(RollTrigger);
        c.AddTrigger(HitTrigger);

        // These clips are reused: as they are in the free and backward blends, and as the source
        // that Sidestep turns into the strafing clips.
        var walk = CharacterClips.Walk();
        var run = CharacterClips.Run();
        var idle = CharacterClips.Idle();
        var baseLayer = c.BaseLayer;
        // The numbers are speeds, matching the measured speed CharacterAnimation normally writes.
        // A clip keyed for one speed must sit at that speed, or the feet slide.
        var free = baseLayer.AddState(Locomotion, new LinearBlend("Free", SpeedParam)
            .Add(0f, idle).Add(CharacterClips.WalkSpeed, walk).Add(CharacterClips.RunSpeed, run).Add(CharacterClips.SprintSpeed, CharacterClips.Sprint()));
        var left = baseLayer.AddState("Strafe Left", new LinearBlend("Left", SpeedParam)
            .Add(0f, idle).Add(CharacterClips.WalkSpeed, CharacterClips.Sidestep(walk, right: false, "StrafeWalkLeft"))
            .Add(CharacterClips.RunSpeed, CharacterClips.Sidestep(run, right: false, "StrafeRunLeft")));
        var right = baseLayer.AddState("Strafe Right", new LinearBlend("Right", SpeedParam)
            .Add(0f, idle).Add(CharacterClips.WalkSpeed, CharacterClips.Sidestep(walk, right: true, "StrafeWalkRight"))
            .Add(CharacterClips.RunSpeed, CharacterClips.Sidestep(run, right: true, "StrafeRunRight")));
        // backward: the forward gaits played in reverse, so the stance foot sweeps forward under a body moving back
        var back = baseLayer.AddState("Backward", new LinearBlend("Back", SpeedParam)
            .Add(0f, idle).Add(CharacterClips.WalkSpeed, walk).Add(CharacterClips.RunSpeed, run)).WithSpeed(-1f);
        // Has its own low range: idle at 0 and the walk at 1.1, so a speed of 0.55 lies midway
        // between the two.
        var crouch = baseLayer.AddState("Crouch", new LinearBlend("Crouched", SpeedParam)
            .Add(0f, CharacterClips.CrouchIdle()).Add(CharacterClips.CrouchWalkSpeed, CharacterClips.CrouchWalk()));
        var jump = baseLayer.AddState("Jump", CharacterClips.Jump());
        var fall = baseLayer.AddState("Fall", CharacterClips.Fall());
        var roll = baseLayer.AddState(RollState, CharacterClips.Roll());
        // Playback is tied to ClimbSpeed, which starts at 0, so the climbing code has to set it
        // for the hands and feet to move.
        var climb = baseLayer.AddState(ClimbState, CharacterClips.Climb()).WithSpeed(1f, ClimbSpeed);
        var dead = baseLayer.AddState(DeadState, CharacterClips.Death());
        baseLayer.stateMachine.defaultState = free;

        var m = baseLayer.stateMachine;
        // Death, ladder and roll exclude one another through their conditions: the ladder needs
        // IsDead false, and the roll needs both IsDead and OnLadder false. Keep those guards when
        // adding another any-state transition.
        m.AddAnyStateTransition(dead).WhenTrue(IsDeadParam).Over(0.2f, fixedTime: true);
        m.AddAnyStateTransition(climb).WhenTrue(OnLadder).WhenFalse(IsDeadParam).Over(0.2f, fixedTime: true);
        m.AddAnyStateTransition(roll).When(RollTrigger, ConditionMode.If).WhenFalse(IsDeadParam).WhenFalse(OnLadder).Over(0.1f, fixedTime: true);
        // ground families, picked by LocoMode while on the ground and not rolling
        foreach (var (state, mode) in new[] { (free, LocoMode.Forward), (left, LocoMode.Left), (right, LocoMode.Right), (back, LocoMode.Backward), (crouch, LocoMode.Crouch) })
        {
            // LocoMode holds one value, so at most one of the five matches; 4, for example,
            // selects Crouch. The casts tie these transitions to the enum's numbers.
            m.AddAnyStateTransition(state).When(LocoModeParam, ConditionMode.EqualTo, (int)mode).WhenTrue(IsGrounded)
                .WhenFalse(IsRolling).WhenFalse(OnLadder).WhenFalse(IsDeadParam).Over(0.2f, fixedTime: true);
        }
        // into the air: a jump when rising, a fall otherwise
        m.AddAnyStateTransition(jump).WhenFalse(IsGrounded).When(VerticalVelocity, ConditionMode.Greater, 1f).WhenFalse(IsRolling)
            .WhenFalse(OnLadder).WhenFalse(IsDeadParam).Over(0.1f, fixedTime: true);
        // The Jump clip lasts 0.4 s, so a longer flight goes on into the looping Fall.
        jump.AddTransition(fall).AtExitTime(1f).Over(0.2f, fixedTime: true);
        // The 0.6 margin keeps small steps and kerbs from starting a fall when ground contact is
        // lost for a moment.
        foreach (var s in new[] { free, left, right, back, crouch })
            s.AddTransition(fall).WhenFalse(IsGrounded).When(GroundDistance, ConditionMode.Greater, 0.6f).WhenFalse(OnLadder).Over(0.25f, fixedTime: true);

        // Weight starts at 0, so the base layer shows alone until CharacterAnimation raises it
        // towards 1.
        var upper = c.AddLayer("UpperBody", 0f, BoneMask.UpperBody());
        // The aiming clips only bring the arms near the weapon; the IK pass then places the hands.
        upper.ikPass = true;
        // keys no bone: the body below plays through untouched
        var empty = upper.AddState(UpperEmpty, new MotionClip(UpperEmpty, 1f, loop: true));
        upper.stateMachine.defaultState = empty;
        // CharacterAnimation asks for "Aim Rifle", "Aim Pistol", "Shoot", "Reload" and "Block" as
        // plain strings, so renaming a state here means changing it there too.
        upper.AddState("Aim Rifle", CharacterClips.AimRifle()).WithTag("Upperbody Pose");
        upper.AddState("Aim Pistol", CharacterClips.AimPistol()).WithTag("Upperbody Pose");
        upper.AddState("Shoot", CharacterClips.Shoot()).WithTag("Upperbody Pose");
        upper.AddState("Reload", CharacterClips.Reload()).WithTag("IsReloading");
        upper.AddState("Equip", CharacterClips.Hit()).WithTag("IsEquipping");
        // The brackets make i + 1 a sum before it joins the text: i = 0 gives "MeleeWeak1", not
        // "MeleeWeak01". The clip index stays zero-based.
        for (int i = 0; i < 3; i++) upper.AddState("MeleeWeak" + (i + 1), CharacterClips.MeleeWeak(i)).WithTag("Attack");
        upper.AddState("MeleeStrong", CharacterClips.MeleeStrong()).WithTag("Attack");
        upper.AddState("Block", CharacterClips.Block()).WithTag("Block");
        var hit = upper.AddState("Hit Reaction", CharacterClips.Hit()).WithTag("Hit");
        // Fires from any upper-body state. While Hit Reaction is current, CharacterAnimation
        // starts no cross-fade and holds the target weight at 1, so the flinch plays out.
        upper.stateMachine.AddAnyStateTransition(hit).When(HitTrigger, ConditionMode.If).Over(0.05f, fixedTime: true);
        // Returning to Empty ends that hold, after which CharacterAnimation can fade back to the
        // pose it wants.
        hit.AddTransition(empty).AtExitTime(1f).Over(0.15f, fixedTime: true);
        return c;
    }
}
