using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Input;
using CityRush.Engine.Interface;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Glue;
using Velka;

namespace CityRush.Game.Scenes.Dev;

/// <summary>
/// Rides the district on its own, through the same keys and buttons as a player: it holds keys
/// and clicks the on-screen buttons with the mouse, and the game reads them as it reads anyone's.
/// One lap: a pause at rest, a burnout, a weaving run up the boulevard, a hand-brake slide, a hard
/// stop, a wheelie, the jump, a flat-out run into the wall at the far end, a pause to look at the
/// crash, then back on the bike (the "GET ON" button), the reset key, the "RESET" button, and on to
/// the next bike for the next lap. Riding allocates nothing; the crash makes its ragdolls.
/// </summary>
public sealed class BikeAutopilot : InputOverlay
{
    public enum Phase { Rest, Burnout, Settle, Cruise, Slide, Brake, Wheelie, Approach, Flight, Charge, Crashed, GetOn, StandUp, Reset, NextBike }

    [RequiredReference] public BikeSwitcher? switcher;
    [RequiredReference] public ButtonWidget? getOnButton, resetButton, nextBikeButton;

    /// <summary>The key that stands a bike up (the bike's own reset key).</summary>
    public Key resetKey = Key.R;

    /// <summary>Where the slide starts: past the first crossing, with a clear stretch of road ahead.</summary>
    public static readonly float SlideStart = FirstCrossingExit() + 16f;

    /// <summary>Lets the autopilot ride the gameplay scene's bikes through their HUD.</summary>
    public static BikeAutopilot AddTo(GamePlayWiring scene) =>
        scene.Root.World!.CreateObject("Autopilot").AddComponent<BikeAutopilot>(a =>
        {
            a.switcher = scene.Player;
            a.getOnButton = scene.Hud.GetOn;
            a.resetButton = scene.Hud.ResetButton;
            a.nextBikeButton = scene.Hud.Next;
        });

    // the marks of the ride, from the district's plan
    private static readonly float JumpFootZ = District.Plan.Jump(FirstDistrictPlan.MainJump).Foot.Z;
    private static readonly float CrashWallZ = District.Plan.Landmark(FirstDistrictPlan.CrashWall).Position.Z;

    private static float FirstCrossingExit()
    {
        var first = District.Plan.StreetsOf(StreetKind.CrossStreet).MinBy(c => c.From.Y)!;
        return first.From.Y + first.HalfWidth;
    }

    /// <summary>Speed of the run at the wall: enough to throw the rider however it meets the wall.</summary>
    public const float ChargeSpeed = 40f;

    public Phase CurrentPhase { get; private set; } = Phase.Rest;
    public int Lap { get; private set; }
    /// <summary>Seconds into the current phase.</summary>
    public float PhaseTime { get; private set; }

    // what to hold at the next poll, and the keys of the bike being ridden
    private BikeInput? _keys;
    private bool _accelerate, _reverse, _left, _right, _handBrake, _wheelie, _reset;
    private ButtonWidget? _clicking;
    private int _clickFrames;
    private Vector2 _mouse;

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        PhaseTime += dt;
        ReleaseAll();
        var bike = switcher.Exists() ? switcher.GetCurrentBike() : null;
        _keys = bike?.bikeInput;
        var crash = bike?.bikeReferences.ragdollActivator;
        bool crashed = crash.Exists() && crash.isRagdollActivated;
        if (crashed && CurrentPhase < Phase.Crashed) Enter(Phase.Crashed);
        if (bike == null && !crashed) return;

        switch (CurrentPhase)
        {
            case Phase.Rest:
                if (PhaseTime > 2f) Enter(Phase.Burnout);
                break;
            case Phase.Burnout:
                _accelerate = _reverse = _left = true;
                if (PhaseTime > 2.5f) Enter(Phase.Settle);
                break;
            case Phase.Settle:
                if (PhaseTime > 0.6f) Enter(Phase.Cruise);
                break;
            case Phase.Cruise:
                _accelerate = Speed(bike!) < 24f;
                // weave up the boulevard, then line up on the right-hand lane for the slide
                bool lineUp = Position(bike!).Z > SlideStart - 25f;
                SteerTo(bike!, lineUp ? 4f : 2.5f * MathF.Sin(PhaseTime * 1.1f), 14f);
                if (Position(bike!).Z > SlideStart && Speed(bike!) > 18f) Enter(Phase.Slide);
                break;
            case Phase.Slide:
                // a slide with the rear stepping out to the right: the tyre smokes and marks the road
                _handBrake = true;
                _left = PhaseTime < 0.3f;
                if (PhaseTime > 1.0f) Enter(Phase.Brake);
                break;
            case Phase.Brake:
                _reverse = true;
                SteerTo(bike!, 0f, 6f);
                if (Speed(bike!) < 4f) Enter(Phase.Wheelie);
                break;
            case Phase.Wheelie:
                _accelerate = Speed(bike!) < 14f;
                _wheelie = PhaseTime < 3.2f;
                // a swerve on the back wheel, so the chase camera swings round and shows the bike's side
                SteerTo(bike!, PhaseTime < 2.4f ? 3.5f * MathF.Sin(PhaseTime * 2.2f) : 0f, 8f, deadband: 1f);
                if (PhaseTime > 3.6f) Enter(Phase.Approach);
                break;
            case Phase.Approach:
                _accelerate = Speed(bike!) < 21f;
                SteerTo(bike!, 0f, 20f, deadband: 0.8f);
                if (!bike!.bikeIsGrounded && Position(bike).Z > JumpFootZ) Enter(Phase.Flight);
                if (PhaseTime > 25f) Enter(Phase.Charge);
                break;
            case Phase.Flight:
                if (bike!.bikeIsGrounded && PhaseTime > 0.3f) Enter(Phase.Charge);
                break;
            case Phase.Charge:
                // flat out up the boulevard, then across into the wall at the end at an angle, so the
                // rider and the bike slide along it
                _accelerate = Speed(bike!) < ChargeSpeed;
                bool veer = Position(bike!).Z > CrashWallZ - 28f;
                SteerTo(bike!, veer ? -14f : 5f, veer ? 6f : 25f, deadband: 0.8f);
                if (PhaseTime > 30f) Enter(Phase.GetOn); // never reached the wall: start the lap again
                break;
            case Phase.Crashed:
                if (PhaseTime > 3f) { Click(getOnButton); Enter(Phase.GetOn); }
                break;
            case Phase.GetOn:
                if (PhaseTime > 1f) { _reset = true; Enter(Phase.StandUp); }
                break;
            case Phase.StandUp:
                if (PhaseTime > 1f) { Click(resetButton); Enter(Phase.Reset); }
                break;
            case Phase.Reset:
                if (PhaseTime > 1f) { Click(nextBikeButton); Enter(Phase.NextBike); }
                break;
            case Phase.NextBike:
                if (PhaseTime > 0.5f) { Lap++; Enter(Phase.Rest); }
                break;
        }
    }

    private void Enter(Phase phase)
    {
        CurrentPhase = phase;
        PhaseTime = 0f;
    }

    private void ReleaseAll() => _accelerate = _reverse = _left = _right = _handBrake = _wheelie = _reset = false;

    private static float Speed(VelkaBikeController bike) => bike.localBikeVelocity.Length();

    private static Vector3 Position(VelkaBikeController bike) => bike.Transform.Position;

    /// <summary>Steers toward a point <paramref name="lookAhead"/> metres up the road on the line x = <paramref name="lineX"/>.</summary>
    private void SteerTo(VelkaBikeController bike, float lineX, float lookAhead, float deadband = 2f)
    {
        var rotator = bike.bikeReferences.Rotator;
        if (!rotator.Exists()) return;
        var f = rotator.Forward;
        float heading = MathF.Atan2(f.X, f.Z) * MathHelpers.Rad2Deg;
        var p = Position(bike);
        float wanted = MathF.Atan2(lineX - p.X, lookAhead) * MathHelpers.Rad2Deg;
        float error = wanted - heading;
        error -= 360f * MathF.Floor((error + 180f) / 360f);
        if (error > deadband) _right = true;
        else if (error < -deadband) _left = true;
    }

    /// <summary>Presses the button with the mouse over its middle for two frames, then lets go.</summary>
    private void Click(ButtonWidget? button)
    {
        if (!button.Exists() || !button.Object.ActiveInHierarchy) return;
        var rect = button.GetComponent<ScreenRect>();
        if (rect == null) return;
        _clicking = button;
        _clickFrames = 2;
        _mouse = rect.ScreenBounds.Center;
    }

    protected override void Overlay(RawInput raw)
    {
        var keys = _keys;
        if (keys != null)
        {
            if (_accelerate) Hold(raw, keys.Accelerate);
            if (_reverse) Hold(raw, keys.Reverse);
            if (_left) Hold(raw, keys.SteeringLeft);
            if (_right) Hold(raw, keys.SteeringRight);
            if (_handBrake) Hold(raw, keys.HandBrake);
            if (_wheelie) Hold(raw, keys.Wheelie);
        }
        if (_reset) Hold(raw, resetKey);
        if (_clicking != null)
        {
            raw.MousePresent = true;
            raw.MousePosition = _mouse;
            if (_clickFrames > 0) { HoldMouseButton(raw, 0); _clickFrames--; }
            else _clicking = null; // this poll lets go over the button: the click
        }
    }
}
