using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Input;
using CityRush.Game.Scenes.City;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Glue;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Scenes.Dev;

/// <summary>
/// Drives the selected car through the district on its own, with the same keys a player uses:
/// a launch up the boulevard to the car's top speed, a hand-brake turn in the last crossing, a full
/// stop, a nitro run back south with the left-hand wheels up the east kerb for a stretch, a crash into
/// the south wall, and the upright key. Driving allocates nothing.
/// </summary>
public sealed class CarAutopilot : InputOverlay
{
    public enum Phase { Rest, Launch, Slow, Turn, Recover, Stop, Nitro, Kerb, Charge, Crashed, Upright, Done }

    public CarController? car;
    public Key gas = Key.W, brake = Key.S, left = Key.A, right = Key.D, handbrake = Key.Space, nitro = Key.LeftShift, upright = Key.U;

    // the marks of the route, from the district's plan
    private static readonly StreetPlan Boulevard = District.Plan.Street(FirstDistrictPlan.Boulevard);
    private static readonly StreetPlan[] Crossings = District.Plan.StreetsOf(StreetKind.CrossStreet).OrderBy(c => c.From.Y).ToArray();

    /// <summary>The crossing the hand-brake turn is made in (the northernmost).</summary>
    public static readonly float TurnZ = Crossings[^1].From.Y;
    /// <summary>Where the stretch of kerb the left-hand wheels climb begins (south of the second crossing from the north).</summary>
    public static readonly float KerbStartZ = Crossings[^2].From.Y - Crossings[^2].HalfWidth - 12f;
    public const float KerbLength = 40f;
    /// <summary>How far out the car runs with its left-hand wheels up on the east kerb (it runs south).</summary>
    public static readonly float KerbLineX = Boulevard.HalfWidth - 0.3f;
    private static readonly float SouthEnd = MathF.Min(Boulevard.From.Y, Boulevard.To.Y);

    public Phase CurrentPhase { get; private set; } = Phase.Rest;
    public float PhaseTime { get; private set; }
    public float TopSpeedReached { get; private set; }

    private bool _gas, _brake, _left, _right, _hand, _nitro, _upright;
    private float _turnStart;

    protected override void OnFrame()
    {
        var c = car;
        _gas = _brake = _left = _right = _hand = _nitro = _upright = false;
        if (c == null || c.IsDestroyed) return;
        PhaseTime += Time.FrameTime;
        var p = c.Transform.Position;
        float kmh = c.speed;
        TopSpeedReached = MathF.Max(TopSpeedReached, kmh);
        switch (CurrentPhase)
        {
            case Phase.Rest:
                if (PhaseTime > 1f) Enter(Phase.Launch);
                break;
            case Phase.Launch:
                _gas = true;
                SteerTo(c, Cars.LaneX, north: true, 25f);
                if (p.Z > TurnZ - 75f) Enter(Phase.Slow);
                break;
            case Phase.Slow:
                _brake = kmh > 72f;
                _gas = kmh < 60f;
                SteerTo(c, Cars.LaneX, north: true, 20f);
                if (p.Z > TurnZ - 8f) { _turnStart = Heading(c); Enter(Phase.Turn); }
                break;
            case Phase.Turn:
                _hand = true;
                _left = true;
                if (Turned(c) > 140f || PhaseTime > 2.5f) Enter(Phase.Recover);
                break;
            case Phase.Recover:
                _gas = kmh < 15f;
                SteerTo(c, -Cars.LaneX, north: false, 18f);
                if (PhaseTime > 1.5f && MathF.Abs(WrapAngle(Heading(c) - 180f)) < 15f) Enter(Phase.Stop);
                if (PhaseTime > 6f) Enter(Phase.Stop);
                break;
            case Phase.Stop:
                _brake = true;
                if (kmh < 1f && PhaseTime > 0.5f) Enter(Phase.Nitro);
                break;
            case Phase.Nitro:
                _gas = true;
                _nitro = PhaseTime < 8f;
                SteerTo(c, Cars.LaneX, north: false, 25f);
                if (p.Z < KerbStartZ + 30f) Enter(Phase.Kerb);
                break;
            case Phase.Kerb:
                _gas = kmh < 45f;
                _brake = kmh > 60f;
                SteerTo(c, p.Z < KerbStartZ - KerbLength ? Cars.LaneX : KerbLineX, north: false, 16f, deadband: 0.8f);
                if (p.Z < KerbStartZ - KerbLength - 25f) Enter(Phase.Charge);
                break;
            case Phase.Charge:
                _gas = kmh < 75f;
                _brake = kmh > 85f;
                SteerTo(c, Cars.LaneX, north: false, 25f);
                if (c.CrashCount > _crashesBefore || p.Z < SouthEnd - 3f || PhaseTime > 40f) Enter(Phase.Crashed);
                break;
            case Phase.Crashed:
                if (PhaseTime > 2f) Enter(Phase.Upright);
                break;
            case Phase.Upright:
                _upright = PhaseTime < 0.1f;
                if (PhaseTime > 2f) Enter(Phase.Done);
                break;
        }
    }

    private int _crashesBefore;

    private void Enter(Phase phase)
    {
        CurrentPhase = phase;
        PhaseTime = 0f;
        if (phase == Phase.Charge && car != null) _crashesBefore = car.CrashCount;
    }

    private static float Heading(CarController c)
    {
        var f = c.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * MathHelpers.Rad2Deg;
    }

    private float Turned(CarController c) => MathF.Abs(WrapAngle(Heading(c) - _turnStart));

    private static float WrapAngle(float a) => a - 360f * MathF.Floor((a + 180f) / 360f);

    /// <summary>Steers at a point <paramref name="lookAhead"/> metres along the boulevard on the line x = <paramref name="lineX"/>.</summary>
    private void SteerTo(CarController c, float lineX, bool north, float lookAhead, float deadband = 1.5f)
    {
        var p = c.Transform.Position;
        float dz = north ? lookAhead : -lookAhead;
        float wanted = MathF.Atan2(lineX - p.X, dz) * MathHelpers.Rad2Deg;
        float error = WrapAngle(wanted - Heading(c));
        if (error > deadband) _right = true;
        else if (error < -deadband) _left = true;
    }

    protected override void Overlay(RawInput raw)
    {
        if (_gas) Hold(raw, gas);
        if (_brake) Hold(raw, brake);
        if (_left) Hold(raw, left);
        if (_right) Hold(raw, right);
        if (_hand) Hold(raw, handbrake);
        if (_nitro) Hold(raw, nitro);
        if (_upright) Hold(raw, upright);
    }
}
