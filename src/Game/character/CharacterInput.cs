using System.Numerics;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;

namespace CityRush.Game.Character;

/// <summary>
/// Keyboard and mouse for a character on foot: WASD to move (relative to the camera), the mouse or
/// the arrow keys to look, Shift to sprint, C to crouch, Space to jump, Q to roll. Inputs can be
/// locked all together, just the basic movement ones, or only moving; the camera separately.
/// </summary>
public class CharacterInput : Component
{
    public CharacterControl? cc;
    public OrbitCamera? tpCamera;

    public Key forward = Key.W, backward = Key.S, left = Key.A, right = Key.D;
    public Key sprintInput = Key.LeftShift, crouchInput = Key.C, jumpInput = Key.Space, rollInput = Key.Q;
    public Key walkInput = Key.LeftAlt;
    /// <summary>Degrees the view turns per pixel of mouse travel.</summary>
    public float mouseSensitivity = 0.25f;
    /// <summary>Degrees per second the arrow keys turn the view.</summary>
    public float keyLookSpeed = 120f;

    /// <summary>No input at all reaches the character.</summary>
    public bool lockInput { get; set; }
    /// <summary>Move, sprint, crouch, strafe, jump and roll are ignored.</summary>
    public bool lockBasicInput { get; set; }
    public bool lockMoveInput { get; set; }
    public bool lockCameraInput { get; set; }

    protected InputSystem input => InputSystem.Of(World);

    protected override void OnWake() { }

    protected override void OnFirstFrame()
    {
        if (cc == null) InitializeController();
        tpCamera ??= World.FindComponent<OrbitCamera>();
    }

    /// <summary>Takes the controller on this object and readies its motor.</summary>
    public virtual void InitializeController()
    {
        cc = GetComponent<CharacterControl>();
        cc?.Init();
    }

    protected override void OnFrame()
    {
        if (cc == null) return;
        if (lockInput) { cc.input = Vector3.Zero; cc.moveDirection = Vector3.Zero; }
        InputHandle();
        CameraInput();
    }

    /// <summary>The character's inputs, in order.</summary>
    public virtual void InputHandle()
    {
        if (cc == null || lockInput) return;
        MoveInput();
        SprintInput();
        CrouchInput();
        StrafeInput();
        JumpInput();
        RollInput();
    }

    public virtual void MoveInput()
    {
        if (cc == null) return;
        Vector2 m;
        if (lockMoveInput || lockBasicInput) m = Vector2.Zero;
        else
        {
            var inp = input;
            m = new Vector2((inp.GetKey(right) ? 1f : 0f) - (inp.GetKey(left) ? 1f : 0f), (inp.GetKey(forward) ? 1f : 0f) - (inp.GetKey(backward) ? 1f : 0f));
        }
        if (!float.IsFinite(m.X) || !float.IsFinite(m.Y)) m = Vector2.Zero;
        if (m.LengthSquared() > 1f) m = Vector2.Normalize(m);
        cc.input = new Vector3(m.X, 0f, m.Y);
        cc.isWalking = input.GetKey(walkInput);
        var fwd = tpCamera?.FlatForward ?? Vector3.UnitZ;
        var rgt = tpCamera?.FlatRight ?? Vector3.UnitX;
        cc.moveDirection = fwd * m.Y + rgt * m.X;
        cc.strafeFacing = fwd;
    }

    public virtual void SprintInput()
    {
        if (cc == null || lockBasicInput) return;
        cc.Sprint(input.GetKey(sprintInput));
    }

    public virtual void CrouchInput()
    {
        if (cc == null || lockBasicInput) return;
        if (input.GetKeyDown(crouchInput)) cc.Crouch();
    }

    /// <summary>Strafing follows aiming on the shooter layer; plain characters never strafe on their own.</summary>
    public virtual void StrafeInput() { }

    public virtual void JumpInput()
    {
        if (cc == null || lockBasicInput) return;
        if ((input.GetKeyDown(jumpInput)) && cc.JumpConditions()) cc.Jump();
    }

    public virtual void RollInput()
    {
        if (cc == null || lockBasicInput) return;
        bool pressed = input.GetKeyDown(rollInput);
        if (pressed && RollConditions()) cc.Roll();
    }

    /// <summary>May the character roll now: not already rolling (or far enough into it), with some
    /// movement input, stamina for it and no action or jump under way.</summary>
    public virtual bool RollConditions() =>
        cc != null && (!cc.isRolling || cc.canRollAgain) && cc.input.LengthSquared() > 0f && !cc.customAction
        && cc.currentStamina > cc.rollStamina && !cc.isJumping;

    protected virtual void CameraInput()
    {
        if (tpCamera == null || lockCameraInput) return;
        var inp = input;
        float dt = Time.UnscaledFrameTime;
        float yaw = ((inp.GetKey(Key.RightArrow) ? 1f : 0f) - (inp.GetKey(Key.LeftArrow) ? 1f : 0f)) * keyLookSpeed * dt;
        float pitch = ((inp.GetKey(Key.DownArrow) ? 1f : 0f) - (inp.GetKey(Key.UpArrow) ? 1f : 0f)) * keyLookSpeed * 0.5f * dt;
        // the mouse looks around unless it is working the interface (the weapon wheel, buttons)
        var ui = World.GetSystem<InterfaceSystem>();
        bool overUi = ui != null && (ui.IsPointerOverInterface() || ui.PointerTarget() != null);
        if (inp.MousePresent && !overUi && !inp.GetMouseButton(2))
        {
            var d = inp.MouseDelta;
            if (float.IsFinite(d.X) && float.IsFinite(d.Y) && d.LengthSquared() < 250000f)
            {
                yaw += d.X * mouseSensitivity;
                pitch += d.Y * mouseSensitivity;
            }
        }
        if (yaw != 0f || pitch != 0f) tpCamera.RotateCamera(yaw, pitch);
    }
}
