using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Engine.Physics;

namespace Zeffrin;

public sealed partial class HelicopterController
{
    /// <summary>How fast the arcade model eases the height toward its target: the fraction of the gap per step.</summary>
    public const float ArcadeHeightEase = 0.005f;
    /// <summary>Arcade target height per unit of lift.</summary>
    public const float ArcadeHeightPerLift = 3f;
    /// <summary>Engine force kept each step while the tank is dry (the wind-down).</summary>
    public const float DryWindDown = 0.975f;

    protected override void OnPhysicsStep()
    {
        var body = HelicopterModel;
        if (body == null || IsExploded) return;
        float step = Time.FixedStep;
        ReadInput();
        Lift(body);
        Move(body, step);
        Tilt(body, step);
        ConsumeFuel(body, step);
    }

    private void ReadInput()
    {
        var system = HelicopterSystemManager.Instance;
        if (system == null) return;
        if (system.controllerType == ControllerType.Mobile)
        {
            var stick = SimpleJoystick.Instance;
            hMove = IsOnGround || stick == null ? Vector2.Zero : new Vector2(stick.HorizontalValue, stick.VerticalValue);
            return;
        }
        var input = InputSystem.Of(World);
        // on the ground the keyboard's last stick is kept (the helicopter sits still under it anyway)
        if (!IsOnGround) hMove = new Vector2(input.GetAxis("Horizontal"), input.GetAxis("Vertical"));
        var slider = GameCanvas.Instance?.slider_Propeller;
        if (slider == null) return;
        if (input.GetKey(Key.Space)) slider.Value += 1f;
        else if (input.GetKey(Key.LeftShift)) slider.Value -= 2f;
    }

    private void Lift(RigidBody body)
    {
        var down = -Transform.Up;
        if (PhysicsWorld.Of(World).RayCast(Transform.Position, down, out var hit, GroundProbeLength, GroundMaskLayer, TriggerPolicy.Ignore))
        {
            distanceToGround = hit.Distance;
            pointToGround = hit.Point;
        }
        float lift = CurrentLift(body);
        if (HelicopterSystemManager.Instance is { gameType: HelicopterGameType.Simulator })
        {
            body.AddRelativeForce(new Vector3(0f, lift, 0f));
            return;
        }
        float target;
        if (lift < ArcadeMinimumLift) { body.UseGravity = true; target = 0f; }
        else { body.UseGravity = false; target = lift * ArcadeHeightPerLift; }
        if (body.IsKinematic) return; // parked: it stays where it was put
        var at = body.Position;
        body.Position = new Vector3(at.X, at.Y + (target - at.Y) * ArcadeHeightEase, at.Z);
    }

    /// <summary>The engine's lift now: engine force × mass, fading to nothing at the effective height.</summary>
    public float CurrentLift(RigidBody body)
    {
        float height = body.Position.Y;
        // an effective height of zero or less gives no lift at all (the slider at its bottom)
        float upFactor = EffectiveHeight > 0f ? 1f - MathHelpers.Clamp01(height / EffectiveHeight) : 0f;
        return EngineForce * upFactor * body.Mass;
    }

    private void Move(RigidBody body, float step)
    {
        float hx = hMove.X, hy = hMove.Y;
        float turn = TurnForce * (hx + (hx * (turnTiltForcePercent - MathF.Abs(hy)) - hx) * MathHelpers.Clamp01(MathF.Max(hy, 0f)));
        hTurn += (turn - hTurn) * MathHelpers.Clamp01(step * TurnForce);
        body.AddRelativeTorque(new Vector3(0f, hTurn * body.Mass, 0f));
        body.AddRelativeForce(new Vector3(0f, 0f, MathF.Max(0f, ForwardForce * hy * body.Mass)));
    }

    private void Tilt(RigidBody body, float step)
    {
        float t = MathHelpers.Clamp01(step);
        hTilt.X += (hMove.X * TurnTiltForce - hTilt.X) * t;
        hTilt.Y += (hMove.Y * ForwardTiltForce - hTilt.Y) * t;
        float yaw = Transform.LocalEulerAngles.Y;
        Transform.LocalRotation = MathHelpers.RotationFromEuler(hTilt.Y, yaw, -hTilt.X);
        // the stick sets pitch and roll outright; only the turn about the vertical is simulated
        if (!body.IsKinematic) body.AngularVelocity = new Vector3(0f, body.AngularVelocity.Y, 0f);
    }

    private void ConsumeFuel(RigidBody body, float step)
    {
        var tank = Gasoline.Instance;
        if (tank == null) return;
        if (tank.CurrentFuel > 0f)
        {
            DryAt = null;
            if (EngineForce > IdleForce)
            {
                float burn = EngineForce * step * tank.FuelConsumptionRate;
                tank.CurrentFuel -= burn;
                FuelBurnt += burn;
                body.Drag = 1f;
            }
            else body.Drag = 0.5f;
            return;
        }
        DryAt ??= Time.Time;
        EngineForce *= DryWindDown;
        if (GameCanvas.Instance?.slider_Propeller is { } slider) slider.Value = EngineForce;
        body.Drag = 0f;
    }
}
