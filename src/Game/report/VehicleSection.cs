/*
 * Samples the active player vehicle on each Observe call and writes the totals as JSON in Write.
 * Distance, top speed and nitro burns carry on across changes of car, while crashes and damage are
 * read at write time from the last car seen, kept in _car.
 */
using System.Numerics;
using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Report;

/// <summary>
/// The run report's "vehicle" section: the player's car that was driven (the active player vehicle),
/// how far it went while driven, its top speed, its crashes, its nitro burns and the damage it took.
/// </summary>
public sealed class VehicleSection : IRunReportSection
{
    public string Name => "vehicle";

    private CarController? _car;
    private string _driven = "none";
    private Vector3 _last;
    private bool _haveLast, _wasBurning;
    private double _distance;
    private float _topSpeed;
    private int _nitroBurns;

    public void Observe(World world)
    {
        var car = VehicleManager.Of(world).activePlayerVehicle;
        if (car == null || car.IsDestroyed) { _haveLast = false; return; }
        if (car != _car) { _car = car; _haveLast = false; _wasBurning = false; }
        if (!car.canControl || !car.IsActiveAndEnabled) { _haveLast = false; return; }
        _driven = car.Name;
        var p = car.Transform.Position;
        // Adds the straight line between two samples. _haveLast is cleared on a change of car and
        // on any sample without control, so the jump to another position adds nothing.
        if (_haveLast) _distance += Vector3.Distance(p, _last);
        _last = p;
        _haveLast = true;
        // NaN fails the comparison and infinity fails IsFinite, so neither reaches the JSON
        // writer, which throws on them.
        if (car.speed > _topSpeed && float.IsFinite(car.speed)) _topSpeed = car.speed;
        bool burning = car.GetComponent<Player>()?.usingNos ?? false;
        // Counts starts, not samples: off, on, on, off, on gives 2.
        if (burning && !_wasBurning) _nitroBurns++;
        _wasBurning = burning;
    }

    public void Write(Utf8JsonWriter json, World world)
    {
        json.WriteString("driven", _driven);
        json.WriteNumber("distanceMetres", Math.Round(_distance, 1));
        json.WriteNumber("topSpeedKmh", Math.Round(_topSpeed, 1));
        json.WriteNumber("crashes", _car?.CrashCount ?? 0);
        json.WriteNumber("nitroBurns", _nitroBurns);
        json.WriteNumber("damage", Math.Round(_car?.Damage ?? 0f, 3));
        json.WriteNumber("damagingHits", _car?.DamagingHits ?? 0);
    }
}
