using System.Text.Json;
using CityRush.Engine.Core;
using CityRush.Engine.Diagnostics;
using CityRush.Platform.Traffic;

namespace CityRush.Game.Report;

/// <summary>
/// The run report's "city" section: the traffic (cars alive at the end, spawned and despawned
/// in all, the smallest gap seen between two cars, red-light crossings) and the weather type.
/// </summary>
public sealed class CitySection : IRunReportSection
{
    public string Name => "city";

    private TrafficManager? _traffic;
    private int _nextSearch;
    private int _spawned, _despawned, _violations, _alive;
    private float _minimumGap = float.PositiveInfinity;

    public void Observe(World world)
    {
        if (_traffic == null || _traffic.IsDestroyed)
        {
            // a scene without traffic is looked at again now and then, not every frame
            if (world.Time.FrameCount < _nextSearch) return;
            _nextSearch = world.Time.FrameCount + 60;
            var found = TrafficManager.Of(world);
            if (found == null) return;
            if (_traffic != null) Bank(_traffic);
            _traffic = found;
        }
        _alive = _traffic.Alive;
    }

    /// <summary>Keeps the totals of a traffic whose scene has gone.</summary>
    private void Bank(TrafficManager t)
    {
        _spawned += t.SpawnedTotal; _despawned += t.DespawnedTotal; _violations += t.RedLightViolations;
        _minimumGap = MathF.Min(_minimumGap, t.MinimumGapSeen);
    }

    public void Write(Utf8JsonWriter json, World world)
    {
        var t = _traffic;
        bool live = t != null && !t.IsDestroyed;
        json.WriteNumber("trafficAlive", live ? t!.Alive : _alive);
        json.WriteNumber("trafficSpawned", _spawned + (t?.SpawnedTotal ?? 0));
        json.WriteNumber("trafficDespawned", _despawned + (t?.DespawnedTotal ?? 0));
        float gap = MathF.Min(_minimumGap, t?.MinimumGapSeen ?? float.PositiveInfinity);
        if (float.IsFinite(gap)) json.WriteNumber("minimumGapMetres", Math.Round(gap, 2));
        else json.WriteNull("minimumGapMetres");
        json.WriteNumber("redLightCrossings", _violations + (t?.RedLightViolations ?? 0));
        var weather = WeatherManagement.Instance;
        json.WriteString("weather", weather != null && !weather.IsDestroyed ? weather.weatherType.ToString() : "none");
    }
}
