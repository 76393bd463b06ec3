using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Physics;
using CityRush.Game.Scenes.Gameplay;
using CityRush.Game.Scenes.Glue;
using Zeffrin;

namespace CityRush.Game.Scenes.Dev;

/// <summary>
/// Flies the helicopter on its touch controls, as a player would: the propeller slider holds a
/// height, the stick steers toward the next point. In order: a rest on the pad, lift-off, a circuit,
/// the fight (runs at each ground enemy, missiles and gun fired when their line meets the ground
/// near it), the pickups, then a hover over the water at full power until the tank runs dry, the
/// engine winds down and the helicopter comes down on the water.
/// </summary>
public sealed class HeliAutopilot : Component
{
    public enum Phase { Rest, LiftOff, Circuit, Fight, Pickups, DryOverWater, Done }

    public HeliCombat.Parts? combat;
    public Vector3 water;
    public Vector3[] circuit = [];
    public float cruiseHeight = 45f, fightHeight = 32f;
    /// <summary>A fight that drags on longer than this is given up (the enemies may be out of reach).</summary>
    public float fightTimeLimit = 150f;

    public Phase phase { get; private set; }
    private float _phaseStart;
    private int _point;
    private bool _egress;
    private int _fights;
    private readonly List<CollactableScript> _pickupsLeft = new();

    public double? LandedOnWaterAt { get; private set; }

    protected override void OnFirstFrame()
    {
        if (combat == null) { Log.Warning("HeliAutopilot: nothing to fly"); Enabled = false; return; }
        combat.Boarding.Enter();
        if (combat.System.controllerType != ControllerType.Mobile) HeliKeys.SwapControls();
        // fuel first: it is what keeps the flight going
        _pickupsLeft.AddRange(combat.Pickups.OrderBy(p => p.collactableType == CollactableType.Gasoline ? 0 : 1));
        Begin(Phase.Rest);
    }

    private void Begin(Phase next)
    {
        phase = next;
        _phaseStart = (float)Time.Time;
        _point = 0;
        Log.Info($"Helicopter autopilot: {next} at {Time.Time:0.0} s (frame {Time.FrameCount})");
    }

    private float InPhase => (float)Time.Time - _phaseStart;

    protected override void OnFrame()
    {
        var parts = combat!;
        var heli = parts.Helicopter;
        if (heli.IsDestroyed || heli.IsExploded)
        {
            Stick(0f, 0f);
            if (phase != Phase.Done) Begin(Phase.Done);
            return;
        }
        int fire = 0;
        switch (phase)
        {
            case Phase.Rest:
                Power(0f);
                if (InPhase > 1f) Begin(Phase.LiftOff);
                break;
            case Phase.LiftOff:
                Power(Full);
                Stick(0f, 0f);
                if (heli.Transform.Position.Y > cruiseHeight * 0.8f || InPhase > 15f) Begin(Phase.Circuit);
                break;
            case Phase.Circuit:
                Hold(cruiseHeight);
                if (_point >= circuit.Length) { Begin(Phase.Fight); break; }
                if (FlyTo(circuit[_point], 25f))
                {
                    _point++;
                    Log.Info($"Helicopter autopilot: circuit point {_point} of {circuit.Length} at {Time.Time:0.0} s (frame {Time.FrameCount})");
                    // the second leg is flown from the cockpit
                    if (_point == 1 || _point == 2) parts.Canvas.Game.Click_Button_CameraSwitch();
                }
                break;
            case Phase.Fight:
                fire = Fight();
                break;
            case Phase.Pickups:
                _pickupsLeft.RemoveAll(p => p == null || p.IsDestroyed);
                if (_pickupsLeft.Count == 0 || InPhase > 90f)
                {
                    // refuelled with enemies left: one more fight before the tank is run dry
                    bool enemiesLeft = parts.Enemies.Any(e => e is { IsDestroyed: false, IsExploded: false });
                    Begin(enemiesLeft && _fights < 2 ? Phase.Fight : Phase.DryOverWater);
                    break;
                }
                var pickup = _pickupsLeft[0].Transform.Position;
                Hold(HorizontalDistance(heli.Transform.Position, pickup) < 60f ? pickup.Y : cruiseHeight);
                FlyTo(pickup, 0f, slowWithin: 40f);
                break;
            case Phase.DryOverWater:
                if (HorizontalDistance(heli.Transform.Position, water) > 20f) { Hold(cruiseHeight); FlyTo(water, 0f, slowWithin: 60f); }
                else { Stick(0f, 0f); Power(Full); }
                break;
        }
        Fire(fire);
    }

    /// <summary>Steers the fight; returns what to fire: −1 missiles, 1 the gun, 0 nothing.</summary>
    private int Fight()
    {
        var parts = combat!;
        EnemyAI? target = null;
        float best = float.MaxValue;
        foreach (var e in parts.Enemies)
        {
            if (e == null || e.IsDestroyed || e.IsExploded) continue;
            float d = HorizontalDistance(parts.Helicopter.Transform.Position, e.Transform.Position);
            if (d < best) { best = d; target = e; }
        }
        bool lowFuel = parts.Tank.CurrentFuel < 0.3f * parts.Tank.FuelCapacity && _pickupsLeft.Exists(p => p is { IsDestroyed: false });
        if (target == null || InPhase > fightTimeLimit || lowFuel) { _fights++; Begin(Phase.Pickups); return 0; }
        Hold(fightHeight);
        var at = target.Transform.Position;
        // past it: fly straight on, then turn and come round for another run
        if (best < 30f) _egress = true;
        else if (best > 120f) _egress = false;
        if (_egress)
        {
            Stick(0f, 1f);
            return Aimed(parts.Gun.FiringPoint_Machinegun!, at, 8f) ? 1 : 0;
        }
        FlyTo(at, 0f);
        // the gun in the middle of a run, the missiles either side of it
        if (Aimed(parts.Gun.FiringPoint_Machinegun!, at, 6f)) return 1;
        return Aimed(parts.Gun.FiringPoints_Missiles[0], at, 14f) && parts.Gun.Ammo_Missile > 0 ? -1 : 0;
    }

    /// <summary>Whether a shot along the launcher's line would meet the ground within reach of the target.</summary>
    private bool Aimed(Transform launcher, Vector3 target, float reach)
    {
        var from = launcher.Position;
        var dir = launcher.Forward;
        if (dir.Y > -0.05f) return false;
        float t = (target.Y + 1f - from.Y) / dir.Y;
        var hit = from + dir * t;
        return HorizontalDistance(hit, target) < reach;
    }

    private bool FlyTo(Vector3 target, float arrive, float slowWithin = 0f)
    {
        var heli = combat!.Helicopter.Transform;
        var to = new Vector3(target.X - heli.Position.X, 0f, target.Z - heli.Position.Z);
        float distance = to.Length();
        if (distance <= arrive) return true;
        var forward = heli.Forward;
        float heading = MathF.Atan2(forward.X, forward.Z) * MathHelpers.Rad2Deg;
        float wanted = MathF.Atan2(to.X, to.Z) * MathHelpers.Rad2Deg;
        float error = MathHelpers.LerpAngle(0f, wanted - heading, 1f);
        float forwardStick = MathF.Abs(error) < 35f ? 1f : 0.15f;
        if (slowWithin > 0f && distance < slowWithin) forwardStick *= MathHelpers.Clamp01(distance / slowWithin) * 0.8f + 0.05f;
        Stick(Math.Clamp(error / 25f, -1f, 1f), forwardStick);
        return false;
    }

    /// <summary>The slider as a height hold: the hover value for the height, nudged by the error.</summary>
    private void Hold(float height)
    {
        var heli = combat!.Helicopter;
        float mass = heli.HelicopterModel?.Mass ?? 1f;
        float hover = height * (1f + 0.3f * mass) / (0.3f * mass);
        Power(Math.Clamp(hover + (height - heli.Transform.Position.Y) * 2f, 0f, Full));
    }

    private float Full => combat!.Canvas.Game.slider_Propeller?.MaxValue ?? 100f;

    private void Power(float value)
    {
        var slider = combat!.Canvas.Game.slider_Propeller;
        if (slider != null && MathF.Abs(slider.Value - value) > 0.05f) slider.Value = value;
    }

    private void Stick(float x, float y)
    {
        var stick = combat!.Canvas.Joystick;
        stick.HorizontalValue = x;
        stick.VerticalValue = y;
    }

    private void Fire(int state)
    {
        var canvas = combat!.Canvas.Game;
        if (canvas.isFiringUpdate == state) return;
        if (state == 1) canvas.Click_Button_MachineGun_Down();
        else if (state == -1) canvas.Click_Button_Missle_Down();
        else canvas.Click_Button_Guns_Up();
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
