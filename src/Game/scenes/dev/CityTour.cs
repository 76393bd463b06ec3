using System.Numerics;
using CityRush.Engine;
using CityRush.Engine.Core;
using CityRush.Engine.Rendering;
using CityRush.Platform.Traffic;

namespace CityRush.Game.Scenes.Dev;

/// <summary>
/// With --autopilot city: a camera shows the city from set places, one every
/// <see cref="FramesPerView"/> frames (the autopilot's frames are fixed, so a screenshot at frame
/// N always shows the same view: view k from frame WarmUpFrames + k × FramesPerView; each is held ten
/// seconds, so traffic has driven into it): a street of the east side in day, rain, fog and storm; a
/// junction with cars waiting at a red light; downtown seen from the rooftop; the avenue. The
/// traffic spawns round the camera.
/// </summary>
public sealed class CityTour : Component
{
    public const int FramesPerView = 600;
    /// <summary>The first view is held this much longer while the traffic fills the streets.</summary>
    public const int WarmUpFrames = 900;
    public TrafficManager? traffic;
    public WeatherManagement? weather;
    public Transform? trafficCentre;

    private Camera? _camera;
    private int _view = -1;

    private readonly record struct View(string Name, Vector3 Eye, Vector3 LookAt, WeatherType Weather, bool StageQueue = false);

    private static readonly View[] Views =
    [
        // the street's eye stands on the pavement, out of the traffic's way
        new("street-day", new Vector3(289.4f, 1.8f, -112f), new Vector3(285f, 2f, 40f), WeatherType.Day),
        new("street-rain", new Vector3(289.4f, 1.8f, -112f), new Vector3(285f, 2f, 40f), WeatherType.Rain),
        new("street-fog", new Vector3(289.4f, 1.8f, -112f), new Vector3(285f, 2f, 40f), WeatherType.Fog),
        new("street-storm", new Vector3(289.4f, 1.8f, -112f), new Vector3(285f, 2f, 40f), WeatherType.Storm),
        new("junction-red", new Vector3(289.8f, 5f, 71f), new Vector3(286f, 0f, 32f), WeatherType.Day, StageQueue: true),
        new("rooftop", new Vector3(10f, 24f, 428f), new Vector3(250f, 8f, 412f), WeatherType.Day),
        new("avenue", new Vector3(-300f, 2.2f, 411f), new Vector3(200f, 4f, 418f), WeatherType.Day),
    ];

    public static int ViewCount => Views.Length;

    protected override void OnFirstFrame()
    {
        foreach (var c in World.FindComponents<Camera>(includeInactive: true)) c.Enabled = false;
        // the tour places the traffic itself
        foreach (var f in World.FindComponents<Glue.FollowCurrentPlayer>()) f.Enabled = false;
        var eye = World.CreateObject("TourCamera");
        eye.Tag = Camera.MainCameraTag;
        _camera = eye.AddComponent<Camera>(c => { c.fieldOfView = 62f; c.farClip = CityRush.Game.Scenes.Gameplay.CityScene.ViewDistance; c.depth = 10f; });
        if (trafficCentre != null) trafficCentre.SetParent(null, keepWorldPose: false);
    }

    protected override void OnFrame()
    {
        if (_camera == null) return;
        if (!_lightsSet) SetLightsForTheQueue();
        int view = Math.Clamp((Time.FrameCount - WarmUpFrames) / FramesPerView, 0, Views.Length - 1);
        if (view == _view) return;
        _view = view;
        var v = Views[view];
        _camera.Transform.SetPositionAndRotation(v.Eye, MathHelpers.LookRotation(Vector3.Normalize(v.LookAt - v.Eye), Vector3.UnitY));
        // traffic gathers round the camera as it does round a player, and drives into the picture
        // (round what it looks at, most of the spawning ring would be in view, where no car may appear)
        if (trafficCentre != null) trafficCentre.Position = v.Eye with { Y = 0f };
        if (weather != null && (view == 0 || weather.weatherType != v.Weather))
        {
            weather.weatherType = v.Weather;
            weather.WeatherSwitching();
        }
        if (v.StageQueue) StageQueue(v.LookAt);
        Log.Info($"City tour: view {view} \"{v.Name}\" from frame {Time.FrameCount}; traffic alive {traffic?.Alive}, spawned {traffic?.SpawnedTotal}, spawning out to {traffic?.SpawnRadius:0} m");
    }

    private bool _lightsSet;

    /// <summary>The northbound street lane that ends nearest the point.</summary>
    private Lane? Approach(Vector3 near)
    {
        var lanes = traffic?.lanes;
        if (lanes == null) return null;
        Lane? approach = null;
        float best = float.MaxValue;
        foreach (int id in lanes.StreetLanes)
        {
            var l = lanes[id];
            var d = l.End - l.Start;
            if (d.Z < 10f || MathF.Abs(d.X) > 1f) continue;     // northbound
            float dist = Vector3.Distance(l.End, near);
            if (dist < best) { best = dist; approach = l; }
        }
        return approach;
    }

    /// <summary>Sets the lights' clock once, before any car is near a light, so the junction of the
    /// queue's view turns red for its northbound street just as that view begins. Moving the clock
    /// later would change lights all over the city under cars already at their stop lines.</summary>
    private void SetLightsForTheQueue()
    {
        var signals = traffic?.Signals;
        if (traffic == null || signals == null) return;
        _lightsSet = true;
        int index = Array.FindIndex(Views, v => v.StageQueue);
        if (index < 0 || Approach(Views[index].LookAt) is not { } approach) return;
        int j = approach.Junction, group = approach.SignalGroup;
        // seconds from now until this group's red begins, and until the view does
        float untilRed = signals.SecondsUntilRed(j, group) is > 0f and var r ? r
            : signals.SecondsUntilGreen(j, group) + signals.GreenSeconds + signals.AmberSeconds;
        float untilView = (WarmUpFrames + index * FramesPerView - Time.FrameCount) / 60f + 0.2f;
        float cycle = signals.CycleSeconds(j);
        float shift = ((untilRed - untilView) % cycle + cycle) % cycle;
        signals.Time += shift;
        // the cars already spawned stood under the old lights: they go back and come again
        traffic.Recall(traffic.Alive);
    }

    /// <summary>Lines up cars behind the stop line of the junction nearest the point, its light
    /// red from the start of the view (see <see cref="SetLightsForTheQueue"/>), so the view shows a queue.</summary>
    private void StageQueue(Vector3 near)
    {
        if (traffic == null || Approach(near) is not { } approach) return;
        traffic.Recall(5);
        // bumper to bumper with a car's gap between them, a bus third
        float front = approach.Length - 1.9f;
        for (int i = 0; i < 4; i++)
        {
            float length = Length(bus: i == 2), centre = front - length * 0.5f;
            var car = traffic.SpawnAt(approach.Id, centre, 0f, bus: i == 2);
            // every bus may be out driving: the farthest cars go back until one is free
            for (int k = 0; car == null && k < traffic.Pool.Count && traffic.Recall(1) > 0; k++)
                car = traffic.SpawnAt(approach.Id, centre, 0f, bus: i == 2);
            front = centre - (car?.length ?? length) * 0.5f - 2.5f;
        }
    }

    private float Length(bool bus)
    {
        float longest = 0f;
        foreach (var t in bus ? traffic!.busTemplates : traffic!.carTemplates)
            if (t?.GetComponent<TrafficCar>() is { } c) longest = MathF.Max(longest, c.length);
        return longest;
    }
}
