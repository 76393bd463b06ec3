/*
 * Gathers purchases and the driven car's state during the run, then writes them out at the end.
 * Observe copies new purchases from the current garage and, in the gameplay scene, overwrites the
 * car's details with those of the active vehicle, so the last reading remains once garage or car
 * is gone. Write joins these copies with the balance and selected car as they stand at that
 * moment.
 */
using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Platform.Vehicles;

namespace CityRush.Game.Report;

/// <summary>
/// The run report's "garage" section: what was bought with the balance (and at what price), the
/// balance when the garage was first seen and at the end, the car chosen and its performance levels,
/// and in the city that car's maximum speed and the top speed it really reached.
/// </summary>
public sealed class GarageSection : IRunReportSection
{
    public string Name => "garage";

    private readonly List<GarageManager.Purchase> _purchases = new();
    private GarageManager? _garage;
    /// <summary>
    /// Index of the next purchase to copy from _garage; the entries before it are already in
    /// _purchases.
    /// </summary>
    private int _seen;
    private int? _balanceBefore;
    private string _car = "none";
    /// <summary>
    /// The slot order must match the names array in Write.
    /// </summary>
    private readonly int[] _levels = new int[5];
    private float _maxSpeed, _topSpeed;
    private bool _drove;

    public void Observe(World world)
    {
        var garage = GarageManager.instance;
        if (garage != null && !garage.IsDestroyed)
        {
            // A new garage brings its own list, so copying restarts at 0 while the purchases
            // already gathered stay.
            if (garage != _garage) { _garage = garage; _seen = 0; }
            // Set once, so later garages do not change it; a stored balance of 0 also counts as
            // set.
            _balanceBefore ??= world.Preferences.GetInt(ProgressKeys.PlayerCurrency, 0);
            while (_seen < garage.Purchases.Count) _purchases.Add(garage.Purchases[_seen++]);
        }
        if (world.Scenes.ActiveIndex != SceneFlow.GamePlayBuildIndex) return;
        var car = VehicleManager.Of(world).activePlayerVehicle;
        if (car == null || car.IsDestroyed) return;
        var mods = car.GetComponent<ModApplier>();
        if (mods == null) return;
        _car = mods.carID;
        _levels[0] = mods.SpeedLevel; _levels[1] = mods.EngineLevel; _levels[2] = mods.HandlingLevel;
        _levels[3] = mods.BrakeLevel; _levels[4] = mods.NOSLevel;
        _maxSpeed = car.maxspeed;
        _drove = true;
        // The finite test matters because the JSON writer rejects infinity, and one such reading
        // would stay the maximum and fail the section.
        if (car.canControl && float.IsFinite(car.speed) && car.speed > _topSpeed) _topSpeed = car.speed;
    }

    public void Write(Utf8JsonWriter json, World world)
    {
        json.WriteStartArray("purchases");
        foreach (var p in _purchases)
        {
            json.WriteStartObject();
            json.WriteString("item", p.Item);
            json.WriteNumber("price", p.Price);
            json.WriteEndObject();
        }
        json.WriteEndArray();
        json.WriteNumber("spent", _purchases.Sum(p => p.Price));
        // Null means no garage was seen, which a balance of 0 could not tell apart.
        if (_balanceBefore is int before) json.WriteNumber("balanceBefore", before);
        else json.WriteNull("balanceBefore");
        json.WriteNumber("balanceAfter", world.Preferences.GetInt(ProgressKeys.PlayerCurrency, 0));
        json.WriteNumber("selectedCar", GameStats.selectedPlayer);
        json.WriteString("drivenCar", _car);
        json.WriteStartObject("levels");
        string[] names = ["speed", "engine", "handling", "brake", "nos"];
        for (int i = 0; i < names.Length; i++) json.WriteNumber(names[i], _levels[i]);
        json.WriteEndObject();
        // Without a driven car both speeds are left out, while the levels above are written as 0.
        if (_drove)
        {
            json.WriteNumber("maxSpeedKmh", Math.Round(_maxSpeed, 1));
            json.WriteNumber("measuredTopSpeedKmh", Math.Round(_topSpeed, 1));
        }
    }
}
