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
    /// <summary>How far from an enemy the helicopter stops to fire at it, metres.</summary>
    public float standoff = 125f;

    public Phase phase { get; private set; }
    private float _phaseStart;
    private int _point;
    private bool _onPost;
    private EnemyAI? _target;
    private int _missilesSeen;
    private float _missileAt = -100f;
    private Vector3 _postDirection = Vector3.UnitZ;
    private int _postMissiles, _postHealth;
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

    /// <summary>Steers the fight; returns what to fire: −1 missiles, 1 the gun, 0 nothing. Each enemy
    /// is fought from a post <see cref="standoff"/> metres out on the helicopter's side of it: the
    /// helicopter flies there, stops, turns to face it and holds the height at which its launchers'
    /// line (they point down a little) meets the enemy, then fires until it blows up. Aimed from a
    /// hover, every missile lands by its target whatever the physics did on the way there.</summary>
    private int Fight()
    {
        var parts = combat!;
        EnemyAI? target = null;
        float best = float.MaxValue;
        var heli = parts.Helicopter.Transform;
        // by index: an interface's enumerator would be a new object every frame
        var enemies = parts.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (e == null || e.IsDestroyed || e.IsExploded) continue;
            float d = HorizontalDistance(heli.Position, e.Transform.Position);
            if (d < best) { best = d; target = e; }
        }
        bool lowFuel = parts.Tank.CurrentFuel < 0.3f * parts.Tank.FuelCapacity && _pickupsLeft.Exists(p => p is { IsDestroyed: false });
        if (target == null || InPhase > fightTimeLimit || lowFuel) { _fights++; _onPost = false; Begin(Phase.Pickups); return 0; }
        var at = target.Transform.Position;
        if (target != _target) { _target = target; _onPost = false; ChoosePost(at, heli.Position, turn: 0f); }
        var post = at + _postDirection * standoff;
        float fromPost = HorizontalDistance(heli.Position, post);
        if (fromPost > 70f) _onPost = false;
        if (!_onPost)
        {
            if (fromPost < 30f) { _onPost = true; _postMissiles = parts.Gun.MissilesFired; _postHealth = target.Health; }
            Hold(fightHeight);
            FlyTo(post, 0f, slowWithin: 60f);
            return 0;
        }
        // three missiles from here and no harm done: something stands in the way, try another side
        if (target.Health < _postHealth) { _postHealth = target.Health; _postMissiles = parts.Gun.MissilesFired; }
        else if (parts.Gun.MissilesFired - _postMissiles >= 3) { _onPost = false; ChoosePost(at, heli.Position, turn: 55f); return 0; }
        // on the post: face the enemy and hold the height that puts the launchers' line on it
        var launcher = parts.Gun.FiringPoints_Missiles[0];
        float heading = Heading(heli.Forward), wanted = Heading(at - heli.Position);
        float error = MathHelpers.LerpAngle(0f, wanted - heading, 1f);
        Stick(Math.Clamp(error / 20f, -1f, 1f), 0f);
        float down = MathHelpers.Clamp01(-launcher.Forward.Y);
        float tan = down / MathF.Sqrt(MathF.Max(1e-4f, 1f - down * down));
        float reach = HorizontalDistance(launcher.Position, at);
        float launcherHeight = at.Y + 1f + reach * tan;
        Hold(MathF.Max(MinimumHover, launcherHeight - (launcher.Position.Y - heli.Position.Y)));
        if (MathF.Abs(error) > 4f) return 0;
        // missiles as often as they come, the gun in between
        var gun = parts.Gun;
        if (gun.MissilesFired != _missilesSeen) { _missilesSeen = gun.MissilesFired; _missileAt = (float)Time.Time; }
        bool missileDue = (float)Time.Time - _missileAt > gun.Missile_Firing_Interval;
        if (gun.Ammo_Missile > 0 && missileDue && Aimed(launcher, at, 10f)) return -1;
        return gun.Ammo_Machinegun > 0 && Aimed(gun.FiringPoint_Machinegun!, at, 4f) ? 1 : 0;
    }

    /// <summary>The post: out from the enemy toward the helicopter, turned by <paramref name="turn"/>
    /// degrees, then on round the enemy until the line from the post down to it is clear (a stack of
    /// containers or a wall beside an enemy would take every missile).</summary>
    private void ChoosePost(Vector3 enemy, Vector3 helicopter, float turn)
    {
        var away = new Vector3(helicopter.X - enemy.X, 0f, helicopter.Z - enemy.Z);
        away = away.LengthSquared() > 1f ? Vector3.Normalize(away) : Vector3.UnitZ;
        var physics = PhysicsWorld.Of(World);
        var aim = enemy + Vector3.UnitY;
        // what the player's missiles would meet on the way, but for the enemies themselves
        int mask = 0;
        for (int layer = 0; layer < 32; layer++)
            if (layer != HeliLayers.GroundEnemies && physics.LayerCollisions.Collides(HeliLayers.PlayerShots, layer)) mask |= PhysicsLayers.MaskOf(layer);
        for (int k = 0; k < 8; k++)
        {
            var direction = Vector3.Transform(away, Quaternion.CreateFromAxisAngle(Vector3.UnitY, (turn + 45f * k) * MathHelpers.Deg2Rad));
            var from = enemy + direction * standoff + Vector3.UnitY * (standoff * LaunchersDownTan + 1f);
            var to = aim - from;
            _postDirection = direction;
            if (!physics.RayCast(from, to, out var hit, to.Length(), mask, TriggerPolicy.Ignore)
                || Vector3.Distance(hit.Point, enemy) < 10f) return;
        }
    }

    /// <summary>The launchers point about 12° down: the slope of their line, for choosing a post.</summary>
    private const float LaunchersDownTan = 0.2126f;

    /// <summary>The lowest height the arcade lift holds (where the lift is still 6).</summary>
    private const float MinimumHover = 19f;

    private static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * MathHelpers.Rad2Deg;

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
