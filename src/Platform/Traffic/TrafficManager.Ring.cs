using System.Numerics;
using CityRush.Engine.Rendering;

namespace CityRush.Platform.Traffic;

/// <summary>
/// The spawning ring fitted to the streets round the centre: where lanes are dense the ring is
/// drawn in, so the cars stay close enough to be seen; where they are sparse (a quarter with few
/// streets) it widens, up to <see cref="TrafficManager.spawnMaxRadius"/>, so the count still fits.
/// </summary>
public sealed partial class TrafficManager
{
    /// <summary>Street lane each car of <see cref="count"/> should have inside the ring (metres);
    /// the ring's outer edge is drawn in to the least radius that gives them that. 0 keeps the
    /// ring fixed at <see cref="spawnMaxRadius"/>.</summary>
    public float laneMetresPerCar;
    /// <summary>The fitted ring is never narrower than this (metres beyond <see cref="spawnMinRadius"/>).</summary>
    public float minRingWidth = 50f;

    /// <summary>The ring's outer edge now: cars spawn between <see cref="spawnMinRadius"/> and this.</summary>
    public float SpawnRadius { get; private set; }
    /// <summary>Cars farther than this go back to the pool once out of view (beyond
    /// <see cref="despawnRadius"/> at once, seen or not).</summary>
    public float DespawnDistance { get; private set; }

    private const float RingBin = 5f, RingSample = 5f, RingRefit = 10f;
    private float[] _ringBins = [];
    private float[] _laneNearest = [], _laneFarthest = [];
    private readonly List<int> _ringLanes = new();
    private Vector3 _ringCentre;
    private bool _ringFitted;
    private (float, float, float, float, float, int) _ringSettings;

    /// <summary>Street lanes that reach into the ring (only kept while the ring is fitted).</summary>
    private IReadOnlyList<int> SpawnLanes => laneMetresPerCar > 0f ? _ringLanes : lanes!.StreetLanes;

    /// <summary>Refits the ring when the centre has moved since the last fit.</summary>
    private void FitRing(Vector3 middle)
    {
        if (!(laneMetresPerCar > 0f) || lanes == null)
        {
            SpawnRadius = spawnMaxRadius;
            DespawnDistance = despawnRadius;
            return;
        }
        var settings = (spawnMinRadius, spawnMaxRadius, despawnRadius, laneMetresPerCar, minRingWidth, count);
        if (_ringFitted && settings == _ringSettings && FlatDistance(middle, _ringCentre) < RingRefit) return;
        _ringFitted = true;
        _ringSettings = settings;
        _ringCentre = middle;
        float margin = MathF.Max(0f, despawnRadius - spawnMaxRadius);
        var street = lanes.StreetLanes;
        int bins = (int)MathF.Ceiling(spawnMaxRadius / RingBin) + 1;
        if (_ringBins.Length != bins) _ringBins = new float[bins];
        else Array.Clear(_ringBins);
        if (_laneNearest.Length != street.Count)
        {
            _laneNearest = new float[street.Count]; _laneFarthest = new float[street.Count];
            _ringLanes.Capacity = Math.Max(_ringLanes.Capacity, street.Count);
        }
        // lane metres by distance from the centre, in 5 m rings
        for (int i = 0; i < street.Count; i++)
        {
            var lane = lanes[street[i]];
            // most of the city's lanes lie wholly beyond the widest ring: not sampled
            var (minX, minZ, maxX, maxZ) = lane.GroundBounds();
            float gapX = MathF.Max(0f, MathF.Max(minX - middle.X, middle.X - maxX));
            float gapZ = MathF.Max(0f, MathF.Max(minZ - middle.Z, middle.Z - maxZ));
            if (gapX * gapX + gapZ * gapZ > spawnMaxRadius * spawnMaxRadius)
            {
                _laneNearest[i] = float.PositiveInfinity; _laneFarthest[i] = 0f;
                continue;
            }
            var pts = lane.Points;
            float near = float.PositiveInfinity, far = 0f;
            for (int k = 1; k < pts.Length; k++)
            {
                var a = pts[k - 1]; var b = pts[k];
                float length = FlatDistance(a, b);
                int pieces = Math.Max(1, (int)MathF.Ceiling(length / RingSample));
                float piece = length / pieces;
                for (int p = 0; p < pieces; p++)
                {
                    float d = FlatDistance(Vector3.Lerp(a, b, (p + 0.5f) / pieces), middle);
                    near = MathF.Min(near, d); far = MathF.Max(far, d);
                    int bin = (int)(d / RingBin);
                    if (bin < bins) _ringBins[bin] += piece;
                }
            }
            _laneNearest[i] = near; _laneFarthest[i] = far;
        }
        float need = Math.Max(1, count) * laneMetresPerCar, have = 0f;
        float radius = spawnMaxRadius;
        for (int bin = (int)(spawnMinRadius / RingBin); bin < bins; bin++)
        {
            have += _ringBins[bin];
            if (have >= need) { radius = (bin + 1) * RingBin; break; }
        }
        SpawnRadius = Math.Clamp(radius, MathF.Min(spawnMinRadius + minRingWidth, spawnMaxRadius), spawnMaxRadius);
        DespawnDistance = MathF.Min(SpawnRadius + margin, despawnRadius);
        _ringLanes.Clear();
        for (int i = 0; i < street.Count; i++)
            if (_laneNearest[i] <= SpawnRadius && _laneFarthest[i] >= spawnMinRadius) _ringLanes.Add(street[i]);
    }

    /// <summary>True when a car this far off should leave: beyond the hard limit always, beyond
    /// the ring's despawn distance once the view camera cannot see it.</summary>
    private bool ShouldDespawn(TrafficCar car, float distance, Camera? camera, in Frustum frustum)
    {
        if (distance > despawnRadius) return true;
        if (distance <= DespawnDistance) return false;
        if (camera == null || distance >= camera.farClip) return true;
        var p = car.Transform.Position;
        return !frustum.Intersects(new Bounds(p + new Vector3(0f, 1f, 0f), new Vector3(car.length + 2f, 3f, car.length + 2f)));
    }
}
