using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using Zeffrin;

namespace CityRush.Game.Report;

/// <summary>
/// The run report's "helicopter" section: time in the air, the height it hovered at and the highest it
/// went, its top speed, the fuel used (read off the tank) beside the engine's burn summed step by step,
/// the ammunition (start − fired + picked up = left), enemy hits and kills, pickups, and the time from
/// a dry tank to the explosion.
/// </summary>
public sealed class HelicopterSection : IRunReportSection
{
    /// <summary>Above this the helicopter counts as flying; slower than this, as hovering.</summary>
    public const float AirborneAbove = 1f, HoverBelowSpeed = 1f;

    public string Name => "helicopter";

    private HelicopterController? _heli;
    private GunController? _gun;
    private Gasoline? _tank;
    private float _startFuel, _flightTime, _peak, _topSpeed, _hoverSum, _hoverTime;
    private int _startBullets, _startMissiles;
    private readonly Dictionary<EnemyAI, int> _hits = new();
    private readonly HashSet<EnemyAI> _destroyed = new();
    private int _pickupsSeen = -1, _pickupsLeft;

    public void Observe(World world)
    {
        if (HelicopterController.Instance is { } heli && heli != _heli)
        {
            _heli = heli;
            _gun = heli.GetComponent<GunController>();
            _tank = heli.GetComponent<Gasoline>();
            if (_tank != null) _startFuel = _tank.CurrentFuel + _heli.FuelBurnt - _tank.Refuelled;
            if (_gun != null)
            {
                _startBullets = _gun.Ammo_Machinegun + _gun.ShotsFired - _gun.BulletsPickedUp;
                _startMissiles = _gun.Ammo_Missile + _gun.MissilesFired - _gun.MissilesPickedUp;
            }
        }
        if (_heli == null) return;
        if (!_heli.IsDestroyed && _heli.IsActiveAndEnabled && _heli.HelicopterModel is { } body)
        {
            float dt = world.Time.FrameTime;
            float height = body.Position.Y;
            float speed = body.Velocity.Length();
            if (float.IsFinite(height) && height > _peak) _peak = height;
            if (float.IsFinite(speed) && speed > _topSpeed) _topSpeed = speed;
            if (!_heli.IsOnGround && _heli.DistanceToGround > AirborneAbove && height > AirborneAbove)
            {
                _flightTime += dt;
                if (speed < HoverBelowSpeed) { _hoverSum += height * dt; _hoverTime += dt; }
            }
        }
        Count(world);
    }

    /// <summary>Read off the fight's roster each frame (a handful of enemies and pickups), so no hit
    /// or kill is missed before an enemy's wreck is cleared away.</summary>
    private void Count(World world)
    {
        var roster = HeliRoster.Of(world);
        // enemies are destroyed a few seconds after they blow up: their counts are kept as seen
        var enemies = roster.Enemies;
        for (int i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!_hits.TryGetValue(enemy, out int hits) || hits != enemy.HitsTaken) _hits[enemy] = enemy.HitsTaken;
            if (enemy.IsExploded) _destroyed.Add(enemy);
        }
        int pickups = roster.Pickups.Count;
        if (_pickupsSeen < 0) _pickupsSeen = pickups;
        _pickupsLeft = pickups;
    }

    public void Write(Utf8JsonWriter json, World world)
    {
        json.WriteBoolean("present", _heli != null);
        if (_heli == null) return;
        Count(world);
        json.WriteNumber("flightSeconds", Math.Round(_flightTime, 2));
        json.WriteNumber("hoverHeightMetres", Math.Round(_hoverTime > 0f ? _hoverSum / _hoverTime : 0f, 2));
        json.WriteNumber("peakHeightMetres", Math.Round(_peak, 2));
        json.WriteNumber("topSpeedKmh", Math.Round(_topSpeed * 3.6f, 1));
        float fuelLeft = _tank?.CurrentFuel ?? 0f;
        float refuelled = _tank?.Refuelled ?? 0f;
        json.WriteNumber("fuelStart", Math.Round(_startFuel, 3));
        json.WriteNumber("fuelPickedUp", Math.Round(refuelled, 3));
        json.WriteNumber("fuelLeft", Math.Round(fuelLeft, 3));
        json.WriteNumber("fuelUsed", Math.Round(_startFuel + refuelled - fuelLeft, 3));
        json.WriteNumber("fuelBurnSummed", Math.Round(_heli.FuelBurnt, 3));
        json.WriteStartObject("ammunition");
        Ammo(json, "machineGun", _startBullets, _gun?.ShotsFired ?? 0, _gun?.BulletsPickedUp ?? 0, _gun?.Ammo_Machinegun ?? 0);
        Ammo(json, "missiles", _startMissiles, _gun?.MissilesFired ?? 0, _gun?.MissilesPickedUp ?? 0, _gun?.Ammo_Missile ?? 0);
        json.WriteEndObject();
        json.WriteNumber("shotsFired", _gun?.ShotsFired ?? 0);
        json.WriteNumber("missilesFired", _gun?.MissilesFired ?? 0);
        json.WriteNumber("enemyHits", _hits.Values.Sum());
        json.WriteNumber("enemiesDestroyed", _destroyed.Count);
        json.WriteNumber("pickups", Math.Max(0, _pickupsSeen - _pickupsLeft));
        json.WriteNumber("healthLeft", Math.Round(_heli.Health, 1));
        json.WriteBoolean("exploded", _heli.IsExploded);
        if (_heli.DryAt is { } dry && _heli.ExplodedAt is { } boom) json.WriteNumber("dryToExplosionSeconds", Math.Round(boom - dry, 2));
        else json.WriteNull("dryToExplosionSeconds");
    }

    private static void Ammo(Utf8JsonWriter json, string name, int start, int fired, int pickedUp, int left)
    {
        json.WriteStartObject(name);
        json.WriteNumber("start", start);
        json.WriteNumber("fired", fired);
        json.WriteNumber("pickedUp", pickedUp);
        json.WriteNumber("left", left);
        json.WriteBoolean("balances", start - fired + pickedUp == left);
        json.WriteEndObject();
    }
}
